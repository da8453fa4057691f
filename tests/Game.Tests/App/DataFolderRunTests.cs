using System.Text.Json;
using DrivingSchool.Engine;
using DrivingSchool.Game.Tests.Support;
using DrivingSchool.Testing;

namespace DrivingSchool.Game.Tests.App;

public sealed class DataFolderRunTests
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    [Fact]
    public void A_second_copy_on_the_same_data_folder_is_refused_and_a_killed_copy_leaves_no_lock()
    {
        using var dir = new TempDir();
        // Without a time to quit, the first copy runs until it is killed.
        using (var first = new AppProcess(["--headless", "--data-dir", dir.Path]))
        {
            first.WaitForError("scene 'Splash' is active", Limit);

            var (code, _, err) = AppProcess.Run("--headless", "--data-dir", dir.Path, "--quit-after", "0.1");

            Assert.Equal(1, code);
            Assert.Contains("Another copy of the game is already running with the data folder " + dir.Path, err, StringComparison.Ordinal);
            // The first copy's log is left alone.
            Assert.Contains("scene 'Splash' is active", File.ReadAllText(dir.File(DataFolder.LogFileName)), StringComparison.Ordinal);
            first.Kill();
        }

        var (again, _, againErr) = AppProcess.Run("--headless", "--data-dir", dir.Path, "--quit-after", "0.1");
        Assert.True(again == 0, againErr);
    }

    [Theory]
    [InlineData("/proc")]
    [InlineData("an empty read-only folder")]
    public void A_data_folder_that_can_never_hold_progress_is_refused_with_exit_code_2(string folder)
    {
        using var dir = new TempDir();
        using var locked = folder == "/proc" ? null : ReadOnlyPlace.TryMake(dir.Path) ?? throw Xunit.Sdk.SkipException.ForSkip("no way to make a folder read-only here");
        string path = folder == "/proc" ? "/proc" : dir.Path;
        if (folder == "/proc" && !Directory.Exists(path)) Assert.Skip("needs /proc");

        var (code, _, err) = AppProcess.Run("--headless", "--data-dir", path, "--quit-after", "0.1");

        Assert.Equal(2, code);
        Assert.Contains($"--data-dir {path}: no progress is saved there", err, StringComparison.Ordinal);
    }

    [Fact]
    public void A_read_only_data_folder_shows_the_saved_progress_and_says_it_cannot_save()
    {
        using var dir = new TempDir();
        var (code, _, err) = AppProcess.Run("--headless", "--data-dir", dir.Path, "--set-int", "TotalEarning=250", "--quit-after", "0.1");
        Assert.True(code == 0, err);
        using var locked = ReadOnlyPlace.TryMake([dir.Path, .. Directory.GetFiles(dir.Path)])
            ?? throw Xunit.Sdk.SkipException.ForSkip("no way to make a folder read-only here");

        (code, string stdout, err) = AppProcess.Run("--headless", "--data-dir", dir.Path, "--quit-after", "0.1", "--dump-prefs");

        Assert.True(code == 0, err);
        Assert.Equal(250, JsonDocument.Parse(stdout).RootElement.GetProperty("TotalEarning").GetInt32());
        Assert.Contains("can only be read", err, StringComparison.Ordinal);
        Assert.Contains("nothing is saved this run", err, StringComparison.Ordinal);
    }
}
