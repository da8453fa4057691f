using System.Globalization;
using DrivingSchool.Desktop;
using DrivingSchool.Game.Tests.Support;

namespace DrivingSchool.Game.Tests.App;

public sealed class AutopilotRunTests
{
    [Fact]
    public void The_autopilot_option_is_read_and_explained()
    {
        Assert.True(LaunchOptions.Parse(["--autopilot", "--headless"]).Autopilot);
        Assert.False(LaunchOptions.Parse(["--headless"]).Autopilot);
        Assert.Contains("--autopilot", LaunchOptions.Usage, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("Training", "autopilot: LevelComplete earning 100 time ", 0)]
    [InlineData("Carrier", "autopilot: LevelComplete earning 200 time ", 0)]
    public void A_headless_autopilot_run_prints_its_result_and_exits_by_the_outcome(string mode, string line, int exitCode)
    {
        using var dir = new TempDir();
        var (code, stdout, err) = AppProcess.Run("--headless", "--autopilot", "--data-dir", dir.Path, "--seed", "3",
            "--set-text", $"Mode={mode}", "--set-text", "Vehicle=Car", "--set-int", "Car=1", "--set-int", "TrainingLevels=1", "--set-int", "CarrierLevels=1");
        Assert.True(code == exitCode, $"exit {code}; {err}");
        Assert.Contains(line, stdout, StringComparison.Ordinal);
    }

    // The lesson is parked with more than a quarter of its minute left and the mission survived, both
    // without a fine: three stars each.
    [Theory]
    [InlineData("Training", "TrainingLevels", "UnlockedTrainingLevel", "150", "TrainingStars1")]
    [InlineData("Carrier", "CarrierLevels", "UnlockedCarrierLevel", "250", "CarrierStars1")]
    public void The_prefs_dumped_after_a_completed_level_show_the_paid_wallet_the_raised_unlock_and_the_stars(string mode, string levelKey, string unlockKey, string wallet, string starsKey)
    {
        using var dir = new TempDir();
        var (code, stdout, err) = AppProcess.Run("--headless", "--autopilot", "--dump-prefs", "--data-dir", dir.Path, "--seed", "3",
            "--set-text", $"Mode={mode}", "--set-text", "Vehicle=Car", "--set-int", "Car=1", "--set-int", $"{levelKey}=1",
            "--set-int", $"{unlockKey}=1", "--set-int", "TotalEarning=50");
        Assert.True(code == 0, $"exit {code}; {err}");
        var json = stdout[stdout.IndexOf('{', StringComparison.Ordinal)..];
        using var prefs = System.Text.Json.JsonDocument.Parse(json);
        string Value(string key) => prefs.RootElement.GetProperty(key).ToString();
        // 50 in the wallet plus the level's earning; level 1 was the highest unlocked, so level 2 opens.
        Assert.Equal(wallet, Value("TotalEarning"));
        Assert.Equal("2", Value(unlockKey));
        Assert.Equal("0", Value("Fines"));
        Assert.Equal("3", Value(starsKey));
    }

    // At 15 frames a second, seed 7 once left the car standing over the line of a signal crossing,
    // held there by traffic, when its light turned yellow; it set off and met the red in the zone.
    [Theory]
    [InlineData("1/15")]
    [InlineData("1/240")]
    public void Lesson_20_passes_without_a_fine_at_any_frame_step(string step)
    {
        using var dir = new TempDir();
        var (code, stdout, err) = AppProcess.Run("--headless", "--autopilot", "--data-dir", dir.Path, "--seed", "7", "--fixed-step", step,
            "--set-text", "Mode=Training", "--set-text", "Vehicle=Car", "--set-int", "Car=1", "--set-int", "TrainingLevels=20");
        Assert.True(code == 0, $"exit {code}; {stdout}; {err}");
        Assert.Contains("autopilot: LevelComplete earning 100 time ", stdout, StringComparison.Ordinal);
    }

    [Fact]
    public void In_multi_the_autopilot_enters_its_name_alone_in_a_room_and_parks_in_the_contest_bay()
    {
        // Its own room server, on a port of this test's: another copy of the game on 5090 is none of its business.
        using var dir = new TempDir();
        var (code, stdout, err) = AppProcess.Run("--headless", "--autopilot", "--data-dir", dir.Path, "--seed", "1", "--player-name", "Robo",
            "--set-text", "Mode=Multi", "--set-text", "Vehicle=Car", "--set-int", "Car=1", "--quit-after", "150", "--udp-port", FreePort.Udp().ToString(CultureInfo.InvariantCulture));
        Assert.True(code == 0, $"exit {code}; {stdout}; {err}");
        Assert.Contains("autopilot: LevelComplete earning 100 time ", stdout, StringComparison.Ordinal);
        Assert.Contains("rooms: this copy of the game serves rooms on 127.0.0.1", err, StringComparison.Ordinal);
    }

    /// <summary>
    /// Two copies on one machine with no set-up: the first serves the room, the second joins it, and
    /// the race ends one winning and one losing. While they share the room both keep to the wall
    /// clock, so this takes the drive's real time (under a minute).
    /// </summary>
    [Fact]
    public void Two_copies_meet_in_the_first_copy_s_room_and_one_wins_the_race_and_the_other_loses()
    {
        string port = FreePort.Udp().ToString(CultureInfo.InvariantCulture);
        using var dirA = new TempDir();
        using var dirB = new TempDir();
        string[] Args(TempDir dir, string name, string seed) => ["--headless", "--autopilot", "--data-dir", dir.Path, "--seed", seed, "--player-name", name,
            "--wait-players", "2", "--set-text", "Mode=Multi", "--set-text", "Vehicle=Car", "--set-int", "Car=1", "--quit-after", "200", "--udp-port", port];
        using var a = new AppProcess(Args(dirA, "Ann", "1"));
        a.WaitForError("rooms: this copy of the game serves rooms on 127.0.0.1", TimeSpan.FromSeconds(60));
        using var b = new AppProcess(Args(dirB, "Ben", "2"));
        int codeA = a.WaitForExit(TimeSpan.FromSeconds(240)), codeB = b.WaitForExit(TimeSpan.FromSeconds(60));

        string Outcome(AppProcess app) => app.StandardOutput.Split('\n').FirstOrDefault(l => l.StartsWith("autopilot: ", StringComparison.Ordinal))?.Split(' ')[1] ?? "none";
        Assert.True(b.StandardError.Contains("with 2 players", StringComparison.Ordinal) || a.StandardError.Contains("with 2 players", StringComparison.Ordinal),
            $"the copies never met; {a.StandardError}; {b.StandardError}");
        Assert.Equal(["Crash", "LevelComplete"], new[] { Outcome(a), Outcome(b) }.Order());
        Assert.Equal([0, 1], new[] { codeA, codeB }.Order());
    }

    [Fact]
    public void A_run_that_ends_without_a_result_exits_with_one()
    {
        // The lesson takes longer than the run is given, so nothing ends the attempt before the run is stopped.
        using var dir = new TempDir();
        var (code, stdout, err) = AppProcess.Run("--headless", "--autopilot", "--data-dir", dir.Path, "--seed", "3",
            "--set-text", "Mode=Training", "--set-text", "Vehicle=Car", "--set-int", "Car=1", "--set-int", "TrainingLevels=1", "--quit-after", "2");
        Assert.True(code == 1, $"exit {code}; {err}");
        Assert.DoesNotContain("autopilot:", stdout, StringComparison.Ordinal);
    }

    /// <summary>Nothing would ever end these drives: the run is refused at once instead of running until it is stopped.</summary>
    [Theory]
    [InlineData("FreeRide", 1, "only training lessons, the career and the multiplayer contest drive themselves, not \"FreeRide\"")]
    [InlineData("", 1, "no mode is chosen")]
    [InlineData("Training", 0, "there is no lesson 0 (\"TrainingLevels\" is 1 to 20)")]
    [InlineData("Training", 99999, "there is no lesson 99999")]
    [InlineData("Training", -1, "there is no lesson -1")]
    public void A_drive_the_autopilot_cannot_play_exits_with_code_2_at_once(string mode, int lesson, string message)
    {
        using var dir = new TempDir();
        List<string> args = ["--headless", "--autopilot", "--data-dir", dir.Path, "--set-text", "Vehicle=Car", "--set-int", "Car=1"];
        if (mode.Length > 0) args.AddRange(["--set-text", $"Mode={mode}"]);
        if (lesson != 0) args.AddRange(["--set-int", $"TrainingLevels={lesson}"]);
        using var app = new AppProcess(args);
        int code = app.WaitForExit(TimeSpan.FromSeconds(60));
        Assert.True(code == 2, $"exit {code}; {app.StandardError}");
        Assert.Contains("--autopilot: " + message, app.StandardError, StringComparison.Ordinal);
        Assert.DoesNotContain("autopilot:", app.StandardOutput, StringComparison.Ordinal);
    }
}
