/*
 * Runs the game's remote configuration and analytics classes against a live server and compares
 * both ends. A flag written into the server's config.json must reach the game, and two events sent
 * by the game must appear in the server's events file. The game keeps its own data in a separate
 * temporary folder, and its in-memory log must end without warnings.
 */
using DrivingSchool.Engine;
using DrivingSchool.Platform.Online;

namespace DrivingSchool.Server.Tests;

/// <summary>The game's own online layer against this server: the paths and formats agree.</summary>
public sealed class GameAgainstServerTests
{
    [Fact]
    public async Task The_game_reads_its_flags_here_and_its_events_are_kept_here()
    {
        await using var server = await RunningServer.Start();
        var cancel = TestContext.Current.CancellationToken;
        // The flag is false here while the fallback passed to GetBool is true, so reading false
        // proves that the value came from the server. The file is written after the server has
        // started.
        File.WriteAllText(Path.Combine(server.DataDir, "config.json"), "{\"AdsStatus\": false}");
        string gameData = Directory.CreateTempSubdirectory("game-data-").FullName;
        try
        {
            using var downloader = new Downloader(TimeSpan.FromSeconds(10));
            var services = new OnlineServices(server.Address, downloader);
            using var engine = new GameEngine();
            var log = GameLog.InMemory();

            using (var configuration = RemoteConfiguration.Start(engine, services, gameData, log))
            {
                // The order matters: the fetch is awaited, one frame is stepped, and then the flag
                // is read. The time limit turns a hang into a failure.
                await configuration.Fetched.WaitAsync(TimeSpan.FromSeconds(20), cancel);
                engine.Step(1.0 / 60.0);
                Assert.False(configuration.GetBool("AdsStatus", true), string.Join("\n", log.Lines));
            }
            using (var analytics = new AnalyticsSink(services, gameData, log, () => new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc)))
            {
                analytics.GameStart();
                analytics.CustomEvent("GameQuit_GameplayTime: 1:2:5");
                // Flush is awaited before the sink is disposed and the server's file is read, so
                // both events have been sent by then.
                await analytics.Flush().WaitAsync(TimeSpan.FromSeconds(20), cancel);
            }

            var kept = File.ReadAllLines(Path.Combine(server.DataDir, "analytics", "events.jsonl"));
            Assert.Equal(2, kept.Length);
            Assert.Contains("\"name\":\"GameStart\"", kept[0], StringComparison.Ordinal);
            Assert.Contains("\"text\":\"GameQuit_GameplayTime: 1:2:5\"", kept[1], StringComparison.Ordinal);
            // A warning would show trouble that the online layer had logged instead of throwing.
            Assert.DoesNotContain(log.Lines, l => l.StartsWith(GameLog.WarningPrefix, StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(gameData, recursive: true);
        }
    }
}
