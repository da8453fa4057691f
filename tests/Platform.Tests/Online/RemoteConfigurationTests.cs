/*
 * Follows the remote flags from the cached file to the frame that applies the fetched ones. Start
 * makes the cached flags available at once and fetches config.json in the background; a good
 * answer replaces the cache and is posted to the engine, whose next Step puts it into effect.
 * Fetched completes when the fetch is over, whatever its outcome, so the tests that fetch await it
 * before they step the engine. The last test covers engines that have no fetch at all.
 */
using System.Text;
using DrivingSchool.Platform.Online;
using DrivingSchool.Testing;

namespace DrivingSchool.Platform.Tests.Online;

public sealed class RemoteConfigurationTests : IDisposable
{
    const string Key = "AdsStatus";
    const string CachedFalse = "{\"AdsStatus\":false}";

    readonly string _folder = Directory.CreateTempSubdirectory("remote-config-").FullName;

    string CachePath => Path.Combine(_folder, RemoteConfiguration.CacheFileName);

    // What the server answers; the cache before the run; the flag before the answer and after it;
    // the flags the cache holds afterwards (null: the file as it was); a fragment the log must hold.
    public static TheoryData<string, string?, bool, bool, string?, string?> Runs => new()
    {
        { "no address", CachedFalse, false, false, null, null },
        { "no address", null, true, true, null, null },
        { "false", null, true, false, CachedFalse, "1 flag" },
        { "false", "{\"AdsStatus\":tru", true, false, CachedFalse, "is ignored and replaced at the next fetch" },
        { "false", "[true]", true, false, CachedFalse, "an array, not a JSON object" },
        { "no such key", CachedFalse, false, true, "{}", null },
        { "a text and another flag", CachedFalse, false, true, "{\"Other\":true}", "\"AdsStatus\" (a text)" },
        { "not found", CachedFalse, false, false, null, "answered 404" },
        { "never answers", CachedFalse, false, false, null, "did not answer within 1 s" },
        { "not json", CachedFalse, false, false, null, "the configuration is not JSON" },
        { "an array", CachedFalse, false, false, null, "an array, not a JSON object" },
        { "too long", CachedFalse, false, false, null, "more than the 65536 allowed" },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public async Task The_cache_holds_until_the_fetch_answers_and_only_a_good_answer_replaces_it(
        string answer, string? cacheBefore, bool before, bool after, string? cacheAfter, string? logged)
    {
        // Must come before Start, which reads the cache; null leaves the folder without one, as on
        // a first run.
        if (cacheBefore != null) File.WriteAllText(CachePath, cacheBefore);
        // The row's name picks the answer. The last arm throws because only the rows without an
        // address have no arm, and those must not send a request. In the "too long" row the
        // padding alone fills the 65536 bytes allowed, and the 19 characters around it take the
        // answer over.
        using var server = new LocalHttpServer(r => r.Path != "/config.json" ? HttpAnswer.NotFound : answer switch
        {
            "false" => HttpAnswer.Text(CachedFalse),
            "no such key" => HttpAnswer.Text("{}"),
            "a text and another flag" => HttpAnswer.Text("{\"AdsStatus\":\"no\",\"Other\":true}"),
            "not found" => HttpAnswer.NotFound,
            "never answers" => new HttpAnswer(Hang: true),
            "not json" => HttpAnswer.Text("<html>AdsStatus</html>"),
            "an array" => HttpAnswer.Text("[{\"AdsStatus\":true}]"),
            "too long" => HttpAnswer.Text("{\"AdsStatus\":true," + new string(' ', RemoteConfiguration.MaxDocumentBytes) + "}"),
            _ => throw new InvalidOperationException("asked with no address"),
        });
        using var downloader = new Downloader(TimeSpan.FromSeconds(5));
        var services = new OnlineServices(answer == "no address" ? null : server.BaseAddress, downloader);
        using var engine = new GameEngine();
        var log = GameLog.InMemory();

        // A short timeout only where the row waits for it; elsewhere room for a machine busy with the suite.
        using var configuration = RemoteConfiguration.Start(engine, services, _folder, log, TimeSpan.FromSeconds(answer == "never answers" ? 1 : 10));
        // The fallback is true, so false can only come from a stored flag. That is why the usable
        // caches in the rows hold false: a true here means the cache was missing or ignored.
        Assert.Equal(before, configuration.GetBool(Key, true));
        await configuration.Fetched.WaitAsync(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken);
        // Fetched flags wait in the engine until a step; without this one the value after the
        // fetch would still be the cached one.
        engine.Step(1.0 / 60.0);

        Assert.Equal(after, configuration.GetBool(Key, true));
        // With no new cache expected, the file's text must be unchanged, or the file still absent.
        // Otherwise the parsed flags are compared, so spacing and order do not matter.
        if (cacheAfter == null)
            Assert.Equal(cacheBefore, File.Exists(CachePath) ? File.ReadAllText(CachePath) : null);
        else
            Assert.Equal(Flags(cacheAfter), Flags(File.ReadAllText(CachePath)));
        // Neither a good nor a failed fetch may leave a temporary file beside the cache.
        Assert.False(File.Exists(CachePath + ".tmp"));
        // One request per start, even after a failure; the server runs in the rows without an
        // address too, so zero there means it was not asked.
        Assert.Equal(answer == "no address" ? 0 : 1, server.Seen.Count);
        if (logged != null) Assert.True(log.Contains(logged), string.Join("\n", log.Lines));
    }

    /// <summary>
    /// Sorted by key because a dictionary promises no order. If Parse rejects the text, the null
    /// makes the sort throw and the test fails.
    /// </summary>
    static IEnumerable<KeyValuePair<string, bool>> Flags(string json) =>
        RemoteConfiguration.Parse(Encoding.UTF8.GetBytes(json), "test", GameLog.InMemory())!.OrderBy(p => p.Key, StringComparer.Ordinal);

    [Fact]
    public async Task Fetched_flags_take_effect_at_a_frame_start_on_the_game_thread()
    {
        using var server = new LocalHttpServer(_ => HttpAnswer.Text(CachedFalse));
        using var downloader = new Downloader(TimeSpan.FromSeconds(5));
        using var engine = new GameEngine();

        using var configuration = RemoteConfiguration.Start(engine, new OnlineServices(server.BaseAddress, downloader), _folder, GameLog.InMemory());
        await configuration.Fetched.WaitAsync(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken);

        // The answer has arrived but waits as the engine's single pending post, so the old value
        // holds until Step runs it. Game code therefore sees no flag change in the middle of a
        // frame.
        Assert.True(configuration.GetBool(Key, true));
        Assert.Equal(1, engine.PendingPostCount);
        engine.Step(1.0 / 60.0);
        Assert.False(configuration.GetBool(Key, true));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void An_engine_without_a_fetched_configuration_keeps_its_own_flags()
    {
        // Engines run side by side (tests, a contest in one process): a flag set on one must not reach another.
        using var first = new GameEngine();
        using var second = new GameEngine();
        RemoteConfiguration.For(first).SetBool("AdsStatus", false);

        // The same object must come back for an engine each time, or a flag set through one call
        // would be missing from the next.
        Assert.Same(RemoteConfiguration.For(first), RemoteConfiguration.For(first));
        Assert.False(RemoteConfiguration.For(first).GetBool("AdsStatus", true));
        // True is the fallback passed in, which shows that the second engine has no stored value
        // for the flag.
        Assert.True(RemoteConfiguration.For(second).GetBool("AdsStatus", true));
    }
}
