/*
 * Checks that a log whose file cannot be written warns once on the console and keeps taking
 * messages, by linking the log path to a device that refuses writes.
 */
using DrivingSchool.Engine.Tests.Storage;
using Xunit;

namespace DrivingSchool.Engine.Tests.Diagnostics;

public sealed class GameLogTests
{
    [Fact]
    public void AFullDiskIsReportedOnceAndLoggingGoesOn()
    {
        // Every write to /dev/full fails as on a full disk (ENOSPC).
        if (!File.Exists("/dev/full")) Assert.Skip("needs /dev/full");
        using var folder = new TempFolder();
        string path = folder.File(DataFolder.LogFileName);
        File.CreateSymbolicLink(path, "/dev/full");
        var console = new StringWriter();

        var log = new GameLog(console, path, keepInMemory: true);
        log.Info("one");
        log.Warn("two");
        log.Error("three");
        log.Dispose();
        // A second Dispose must be harmless and add no further warning.
        log.Dispose();

        string[] lines = console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // Three messages plus one warning, which comes right after the first message, at index 1.
        Assert.Equal(4, lines.Length);
        Assert.Equal(["[info] one", "[warn] two", "[error] three"], lines.Where((_, i) => i != 1));
        Assert.StartsWith(GameLog.WarningPrefix + "cannot write the log file " + path, lines[1], StringComparison.Ordinal);
        // The warning is not kept in memory with the messages.
        Assert.Equal(3, log.Lines.Count);
        Assert.False(File.Exists(path + ".1"));
    }
}
