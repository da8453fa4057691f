/*
 * Feeds FrameMeter hand-picked times through BeforeFrame and AfterFrame pairs, then checks the
 * text that Report returns, so no window or real clock is involved.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using DrivingSchool.Desktop;

namespace DrivingSchool.Game.Tests.App;

public sealed partial class FrameMeterTests
{
    [Fact]
    public void Work_after_the_last_frame_does_not_count_towards_the_frames()
    {
        // The frame at 0.5 falls in the 1 s warm-up and is left out. Those at 1, 2, 3 and 4 count,
        // so a frame exactly at the limit is measured.
        var meter = new FrameMeter(warmUpSeconds: 1);
        meter.BeforeFrame(0.5);
        meter.AfterFrame();
        for (int i = 0; i < 4; i++)
        {
            meter.BeforeFrame(1 + i);
            meter.AfterFrame();
        }

        // What the run does between its last frame and the report: shutting down, writing logs.
        var shutdown = new byte[8 << 20];
        // Keeps the otherwise unused array from being optimised away.
        GC.KeepAlive(shutdown);

        string report = meter.Report();
        Assert.StartsWith("measure: 4 frames", report);
        var perFrame = PerFrame().Match(report);
        Assert.True(perFrame.Success, report);
        long bytes = long.Parse(perFrame.Groups[1].Value, CultureInfo.InvariantCulture);
        // Spread over 4 frames, the 8 MiB would add 2 MiB to each, twice this 1 MiB bound.
        Assert.True(bytes < 1 << 20, $"the shutdown's allocation was shared out over the frames: {report}");
    }

    [Fact]
    public void A_run_that_ends_in_its_warm_up_says_so()
    {
        var meter = new FrameMeter(warmUpSeconds: 5);
        meter.BeforeFrame(1);
        meter.AfterFrame();
        Assert.Contains("no frames after the warm-up", meter.Report());
    }

    [GeneratedRegex(@"; (\d+) bytes allocated per frame")]
    private static partial Regex PerFrame();
}
