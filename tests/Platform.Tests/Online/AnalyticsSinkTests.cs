/*
 * Runs the analytics sink against a temporary folder and, where an answer matters, a local HTTP
 * server whose reply the test picks. A test queues events, awaits Flush under a time limit, then
 * reads the event file or the bodies the server recorded; one line parser serves both. The clock
 * stands still at noon, so timestamps can be compared as literal text. Folder, downloader and log
 * belong to one test instance, and two sinks made within a test share them, which is how a second
 * run of the game is imitated.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using DrivingSchool.Platform.Online;
using DrivingSchool.Testing;

namespace DrivingSchool.Platform.Tests.Online;

public sealed class AnalyticsSinkTests : IDisposable
{
    static readonly DateTime Noon = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// Longer than the downloader's five seconds, so a request that times out still ends inside the
    /// wait.
    /// </summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    readonly string _folder = Directory.CreateTempSubdirectory("analytics-").FullName;
    readonly Downloader _downloader = new(TimeSpan.FromSeconds(5));
    readonly GameLog _log = GameLog.InMemory();

    string EventFile => Path.Combine(_folder, AnalyticsSink.FileName);

    /// <summary>
    /// Each call opens a new sink on the same folder and log. A null address stands for a game that
    /// has no server to send to.
    /// </summary>
    AnalyticsSink Sink(Uri? address, long maxFileBytes = AnalyticsSink.DefaultMaxFileBytes) =>
        new(new OnlineServices(address, _downloader), _folder, _log, () => Noon, maxFileBytes);

    static LocalHttpServer Server(int status) => new(r => r.Path == "/analytics" ? new HttpAnswer(status) : HttpAnswer.NotFound);

    /// <summary>
    /// Throws on a line that is not JSON or lacks one of the three texts, so a test that parses a
    /// file also proves its lines whole. A newline inside a text does not split a record, because
    /// JSON holds it escaped.
    /// </summary>
    static List<(string Time, string Name, string Text)> Events(string lines) =>
        lines.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line =>
        {
            using var json = JsonDocument.Parse(line);
            var e = json.RootElement;
            return (e.GetProperty("time").GetString()!, e.GetProperty("name").GetString()!, e.GetProperty("text").GetString()!);
        }).ToList();

    /// <summary>
    /// Bodies are joined in the order of arrival with nothing between them, so several batches
    /// parse only if each one ends with a newline.
    /// </summary>
    static string Posted(LocalHttpServer server) =>
        string.Concat(server.Seen.Where(r => r.Method == "POST").Select(r => Encoding.UTF8.GetString(r.Body)));

    [Fact]
    public async Task Every_event_is_a_line_of_time_name_and_text_and_without_an_address_stays_on_disk()
    {
        using (var sink = Sink(null))
        {
            sink.GameStart();
            sink.CustomEvent("GameQuit_GameplayTime: 1:2:5");
            sink.CustomEvent("quote \" and\nnew line");
            // Fifty characters over the limit; the expected line below holds just the first
            // MaxTextLength of them.
            sink.CustomEvent(new string('x', AnalyticsSink.MaxTextLength + 50));
            await sink.Flush().WaitAsync(Patience, TestContext.Current.CancellationToken);
        }

        Assert.Equal(
            [
                ("2026-03-01T12:00:00.000Z", "GameStart", ""),
                ("2026-03-01T12:00:00.000Z", "CustomEvent", "GameQuit_GameplayTime: 1:2:5"),
                ("2026-03-01T12:00:00.000Z", "CustomEvent", "quote \" and\nnew line"),
                ("2026-03-01T12:00:00.000Z", "CustomEvent", new string('x', AnalyticsSink.MaxTextLength)),
            ],
            Events(File.ReadAllText(EventFile)));
        Assert.False(File.Exists(Path.Combine(_folder, AnalyticsSink.SentFileName)));
    }

    [Fact]
    public async Task Each_event_reaches_the_server_once()
    {
        using var server = Server(204);
        using var sink = Sink(server.BaseAddress);
        var cancel = TestContext.Current.CancellationToken;

        sink.GameStart();
        sink.CustomEvent("first");
        await sink.Flush().WaitAsync(Patience, cancel);
        // Nothing was queued since the last flush, so this one must not post the same events
        // again; a repeat would show up in the list of texts below.
        await sink.Flush().WaitAsync(Patience, cancel);
        sink.CustomEvent("second");
        await sink.Flush().WaitAsync(Patience, cancel);

        Assert.Equal(["", "first", "second"], Events(Posted(server)).Select(e => e.Text));
        Assert.All(server.Seen, r => Assert.Equal("/analytics", r.Path));
        // Sending does not take lines out of the file: all three events are still there.
        Assert.Equal(3, Events(File.ReadAllText(EventFile)).Count);
    }

    [Fact]
    public async Task Events_a_server_refused_go_with_the_next_run()
    {
        using var server = Server(500);
        var cancel = TestContext.Current.CancellationToken;
        using (var first = Sink(server.BaseAddress))
        {
            first.CustomEvent("refused");
            // The 500 does not make Flush throw. The failure is visible only in the log, and the
            // event stays due.
            await first.Flush().WaitAsync(Patience, cancel);
        }
        Assert.True(_log.Contains("could not be sent"));
        Assert.Contains("refused", Posted(server), StringComparison.Ordinal);

        server.Answer = r => new HttpAnswer(204);
        // Counted after the first sink is disposed, so a request made while it closed is not
        // mistaken for one of the next run.
        int before = server.Seen.Count;
        using var next = Sink(server.BaseAddress);
        next.CustomEvent("later");
        await next.Flush().WaitAsync(Patience, cancel);

        var taken = string.Concat(server.Seen.Skip(before).Select(r => Encoding.UTF8.GetString(r.Body)));
        Assert.Equal(["refused", "later"], Events(taken).Select(e => e.Text));
    }

    [Fact]
    public void The_quit_writes_every_event_and_gives_up_on_a_server_that_never_answers()
    {
        using var server = new LocalHttpServer(_ => new HttpAnswer(Hang: true));
        // Disposed by hand instead of with using, because the time Dispose takes is what the test
        // measures.
        var sink = Sink(server.BaseAddress);
        sink.GameStart();
        sink.CustomEvent("GameQuit_GameplayTime: 0:0:3");

        var clock = Stopwatch.StartNew();
        sink.Dispose();

        // A bound on the wait, not a speed: twice the quit's allowance and then some for a slow machine.
        Assert.True(clock.Elapsed < AnalyticsSink.QuitWait * 2 + TimeSpan.FromSeconds(5), $"the quit waited {clock.Elapsed}");
        Assert.Equal(["", "GameQuit_GameplayTime: 0:0:3"], Events(File.ReadAllText(EventFile)).Select(e => e.Text));
    }

    [Fact]
    public async Task The_file_keeps_its_newest_whole_lines_under_the_cap()
    {
        const long cap = 8 * 1024;
        using var sink = Sink(null, cap);
        for (int i = 0; i < 400; i++)
        {
            // One line is about 137 characters, so 400 of them come to some 54,000, far above the
            // cap of 8192. Flushing after every tenth event makes the file meet the cap
            // repeatedly, not just once at the end.
            sink.CustomEvent($"event {i} " + new string('.', 60));
            if (i % 10 == 9) await sink.Flush().WaitAsync(Patience, TestContext.Current.CancellationToken);
        }

        string text = File.ReadAllText(EventFile);
        Assert.InRange(text.Length, 1, cap);
        var events = Events(text);
        Assert.StartsWith("event 399 ", events[^1].Text, StringComparison.Ordinal);
        // About 59 lines fit under the cap; more than 20 shows that trimming does not throw away
        // nearly everything.
        Assert.True(events.Count > 20);
    }

    [Fact]
    public async Task Lines_that_are_not_events_are_passed_over_and_a_cut_line_is_closed()
    {
        // Written before the sink exists, like leftovers of an earlier run: text that is no JSON,
        // an object whose time is a number, one good event, and a line cut off without its
        // newline.
        File.WriteAllText(EventFile,
            "garbage\n{\"time\":1,\"name\":\"x\",\"text\":\"y\"}\n"
            + "{\"time\":\"2026-02-01T00:00:00.000Z\",\"name\":\"CustomEvent\",\"text\":\"kept\"}\n"
            + "{\"time\":\"2026-02-01T00:00:");
        using var server = Server(204);
        using var sink = Sink(server.BaseAddress);

        sink.CustomEvent("new");
        await sink.Flush().WaitAsync(Patience, TestContext.Current.CancellationToken);

        Assert.Equal(["kept", "new"], Events(Posted(server)).Select(e => e.Text));
        // The cut line gets its newline before the new event is added. Otherwise both would form
        // one unreadable line and the new event would be lost with it.
        Assert.EndsWith("\"2026-02-01T00:00:\n{\"time\":\"2026-03-01T12:00:00.000Z\",\"name\":\"CustomEvent\",\"text\":\"new\"}\n", File.ReadAllText(EventFile), StringComparison.Ordinal);
    }

    public void Dispose()
    {
        _downloader.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
