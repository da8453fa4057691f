/*
 * Runs the app as a separate process with --headless and judges it from outside: by its exit code,
 * the preferences that --dump-prefs prints as JSON on standard output, the log text on standard
 * error and the files it leaves. Each test has its own temporary data folder, so stored values
 * pass only between runs that share it.
 */
using System.Text.Json;
using DrivingSchool.Engine;
using DrivingSchool.Game.Tests.Support;

namespace DrivingSchool.Game.Tests.App;

public sealed class HeadlessRunTests
{
    [Fact]
    public void Keys_set_on_the_command_line_round_trip_through_a_headless_run()
    {
        using var dir = new TempDir();
        // Four seconds leave time for the splash to give way to the main menu, which the log check
        // below needs. The second run only reads preferences, so 0.1 is enough.
        var (code, stdout, err) = AppProcess.Run("--headless", "--data-dir", dir.Path, "--set-text", "Mode=Training", "--set-int", "TotalEarning=250",
            "--quit-after", "4", "--dump-prefs");
        Assert.True(code == 0, err);
        var prefs = JsonDocument.Parse(stdout).RootElement;
        Assert.Equal("Training", prefs.GetProperty("Mode").GetString());
        Assert.Equal(250, prefs.GetProperty("TotalEarning").GetInt32());
        Assert.Contains("scene 'Mode Selection' is active", err, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(dir.Path, "game.log")));

        // A second run reads what the first one stored.
        (code, stdout, _) = AppProcess.Run("--headless", "--data-dir", dir.Path, "--quit-after", "0.1", "--dump-prefs");
        Assert.Equal(0, code);
        // This run sets nothing itself, so 250 can only come from the shared data folder.
        Assert.Equal(250, JsonDocument.Parse(stdout).RootElement.GetProperty("TotalEarning").GetInt32());
    }

    [Fact]
    public void A_process_killed_right_after_its_writes_loses_none_of_them()
    {
        using var dir = new TempDir();
        var args = new List<string> { "--headless", "--data-dir", dir.Path };
        for (int i = 0; i < 50; i++)
        {
            args.Add("--set-int");
            args.Add($"K{i}={i * 7}");
        }
        args.AddRange(["--set-text", "Mode=Carrier"]);
        using (var p = new AppProcess(args))
        {
            // The kill must wait for this log line, or it could land before the writes were made.
            p.WaitForError("preferences written from the command line", TimeSpan.FromSeconds(60));
            p.Kill();
        }
        using var store = SqlitePreferenceStore.Open(Path.Combine(dir.Path, DataFolder.PreferenceFileName), GameLog.InMemory());
        // The values run from K0=0 to K49=343, so a lost or swapped write shows up under its own
        // key.
        for (int i = 0; i < 50; i++) Assert.Equal(i * 7, store.ReadInt($"K{i}"));
        Assert.Equal("Carrier", store.ReadText("Mode"));
    }

    [Fact]
    public void A_scripted_headless_run_plays_the_menu_and_quits_through_the_exit_dialog()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("play.txt"), """
            # main menu is up at 3.5 s
            4.0 click Canvas/Modes/FreeRide
            # the garage: its back key returns to the main menu
            5.0 key-press Escape
            6.0 key-press Escape
            6.5 click Canvas/ExitDialog/Panel/Yes
            """);
        var (code, stdout, err) = AppProcess.Run("--headless", "--data-dir", dir.Path, "--input-script", dir.File("play.txt"), "--quit-after", "30", "--dump-prefs");
        Assert.True(code == 0, err);
        Assert.Equal("FreeRide", JsonDocument.Parse(stdout).RootElement.GetProperty("Mode").GetString());
        Assert.Contains("quit requested", err, StringComparison.Ordinal);
        // The 30 s limit is only a fallback. If a click or key missed its target, the run would
        // end by that limit and log this text.
        Assert.DoesNotContain("quitting after 30", err, StringComparison.Ordinal);
    }
}
