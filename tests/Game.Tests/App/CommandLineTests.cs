using DrivingSchool.Desktop;
using DrivingSchool.Game.Tests.Support;

namespace DrivingSchool.Game.Tests.App;

public sealed class CommandLineTests
{
    [Fact]
    public void Options_are_read_with_spaces_or_equals_signs()
    {
        var o = LaunchOptions.Parse(["--data-dir", "/tmp/x", "--scene=Mode Selection", "--set-int", "Sound=1", "--set-int", "TotalEarning=-5",
            "--set-text", "Mode=Free Ride=yes", "--headless", "--fixed-step", "0.02", "--quit-after", "3", "--screenshot-at", "2.5=a.png",
            "--input-script", "s.txt", "--dump-prefs", "--platform", "Android"]);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Equal("Mode Selection", o.StartScene);
        Assert.Equal([("Sound", 1), ("TotalEarning", -5)], o.SetInts);
        Assert.Equal([("Mode", "Free Ride=yes")], o.SetTexts);
        Assert.True(o.Headless && o.DumpPrefs && o.FixedStepGiven);
        Assert.Equal(0.02, o.FixedStep);
        Assert.Equal(3, o.QuitAfter);
        Assert.Equal([(2.5, "a.png")], o.Screenshots);
        Assert.Equal("android", o.Platform);
    }

    [Theory]
    [InlineData("0.02", 0.02)]
    [InlineData("1/15", 1.0 / 15)]
    [InlineData("1/240", 1.0 / 240)]
    [InlineData("2/120", 1.0 / 60)]
    public void The_fixed_step_is_a_number_or_a_fraction(string text, double seconds) =>
        Assert.Equal(seconds, LaunchOptions.Parse(["--fixed-step", text]).FixedStep, 1e-12);

    [Theory]
    [InlineData("--bogus")]
    [InlineData("stray")]
    [InlineData("--data-dir")]
    [InlineData("--set-int", "Sound")]
    [InlineData("--set-int", "Sound=loud")]
    [InlineData("--set-int", "Sound=99999999999")]
    [InlineData("--set-text", "=x")]
    [InlineData("--fixed-step", "0")]
    [InlineData("--fixed-step", "1/0")]
    [InlineData("--fixed-step", "1/x")]
    [InlineData("--fixed-step", "2/1")]
    [InlineData("--quit-after", "-1")]
    [InlineData("--measure", "later")]
    [InlineData("--seed", "lucky")]
    [InlineData("--screenshot-at", "soon=a.png")]
    [InlineData("--platform", "toaster")]
    public void Bad_command_lines_are_refused_with_a_reason(params string[] args)
    {
        var e = Assert.Throws<UsageException>(() => LaunchOptions.Parse(args));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    [Fact]
    public void The_program_exits_with_code_2_and_a_message_on_a_wrong_option()
    {
        var (code, _, err) = AppProcess.Run("--frobnicate");
        Assert.Equal(2, code);
        Assert.Contains("unknown option --frobnicate", err, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unknown_start_scene_or_a_bad_input_script_exit_with_code_2()
    {
        using var dir = new TempDir();
        var (code, _, err) = AppProcess.Run("--headless", "--data-dir", dir.Path, "--scene", "Nowhere");
        Assert.Equal(2, code);
        Assert.Contains("no scene named 'Nowhere'", err, StringComparison.Ordinal);

        File.WriteAllText(dir.File("bad.txt"), "1.0 click\n");
        (code, _, err) = AppProcess.Run("--headless", "--data-dir", dir.Path, "--input-script", dir.File("bad.txt"));
        Assert.Equal(2, code);
        Assert.Contains("bad.txt:1", err, StringComparison.Ordinal);
    }
}
