/*
 * Puts a named pipe where a regular file belongs and checks that opening the log or the preference
 * store neither hangs nor fails. Each open runs on another thread under a ten-second limit, so a
 * blocked open ends the test with a timeout instead of stalling the run.
 */
using DrivingSchool.Testing;
using Xunit;

namespace DrivingSchool.Engine.Tests.Storage;

/// <summary>
/// A named pipe where the game keeps its log or its preferences would hold the start until something
/// wrote to it; both are refused without ever being opened, and the game goes on.
/// </summary>
public sealed class PipeInPlaceTests
{
    [Fact]
    public async Task A_pipe_in_the_logs_place_leaves_the_log_on_the_console()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "named pipes are Unix files");
        using var folder = new TempFolder();
        string path = folder.File(DataFolder.LogFileName);
        NamedPipe.Create(path);
        var console = new StringWriter();

        using var log = await Task.Run(() => new GameLog(console, path)).WaitAsync(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken);
        log.Info("still here");

        // No path means the log goes to the console alone. The check for a ".1" file shows that
        // the pipe was not moved aside as an old log.
        Assert.Null(log.FilePath);
        Assert.Contains($"cannot write the log file {path}: it is a named pipe, not a regular file", console.ToString(), StringComparison.Ordinal);
        Assert.Contains("[info] still here", console.ToString(), StringComparison.Ordinal);
        Assert.False(File.Exists(path + ".1"));
    }

    [Fact]
    public async Task A_pipe_in_the_stores_place_is_moved_aside_for_a_fresh_store()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "named pipes are Unix files");
        using var folder = new TempFolder();
        string path = folder.File(DataFolder.PreferenceFileName);
        NamedPipe.Create(path);
        var log = GameLog.InMemory();

        using var store = await Task.Run(() => SqlitePreferenceStore.Open(path, log)).WaitAsync(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken);
        store.WriteInt("TotalEarning", 300);

        // Unlike the log, the store moves the pipe away and takes over its path, so it can save.
        Assert.True(store.CanSave);
        Assert.Single(Directory.GetFiles(folder.Path, DataFolder.PreferenceFileName + ".corrupt-*"));
        Assert.True(log.Contains("it is a named pipe, not a regular file"));
        // The first store is still open here, so the value must have reached the file when it was
        // written, not on closing.
        using var again = SqlitePreferenceStore.Open(path, GameLog.InMemory());
        Assert.Equal(300, again.ReadInt("TotalEarning"));
    }
}
