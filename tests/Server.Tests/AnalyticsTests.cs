/*
 * Posts event batches to a running server over HTTP and checks both the status and what lands in
 * analytics/events.jsonl under its data folder. Batches pairs a case label with the expected
 * status and number of stored lines, and Batch turns that label into the bytes to send. The first
 * test shows that a batch is stored whole or leaves no file at all. The second posts one event at
 * a time until the store has to move its file aside.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace DrivingSchool.Server.Tests;

public sealed class AnalyticsTests
{
    /// <summary>
    /// Low limits let a case cross a limit by one: 6 events against 5, 201 characters of text
    /// against 200, 4097 bytes against 4096.
    /// </summary>
    static readonly ServerLimits Small = new() { MaxBatchBytes = 4096, MaxBatchEvents = 5, MaxLineBytes = 1024, MaxTextLength = 200 };

    /// <summary>
    /// One valid event of 94 bytes. Its text is what the stored file is searched for, so a batch
    /// that is to be kept must end with it.
    /// </summary>
    const string Good = "{\"time\":\"2026-03-01T12:00:00.000Z\",\"name\":\"CustomEvent\",\"text\":\"GameQuit_GameplayTime: 1:2:5\"}";

    /// <summary>
    /// The arguments are raw JSON fragments, so a string brings its own quotes. That lets a case
    /// pass a bare number, as in time: "1700000000".
    /// </summary>
    static string Event(string time = "\"2026-03-01T12:00:00.000Z\"", string name = "\"GameStart\"", string text = "\"\"") =>
        $"{{\"time\":{time},\"name\":{name},\"text\":{text}}}";

    // The batch's bytes, whether it goes without a length, the status, and how many events are kept.
    public static TheoryData<string, int, int> Batches => new()
    {
        { "two events, an extra field", 204, 2 },
        { "crlf and blank lines", 204, 2 },
        { "empty", 400, 0 },
        { "not json", 400, 0 },
        { "an array", 400, 0 },
        { "a number for the time", 400, 0 },
        { "a time that is not one", 400, 0 },
        { "a name with a space", 400, 0 },
        { "no text", 400, 0 },
        { "text too long", 400, 0 },
        { "line too long", 400, 0 },
        { "good then bad", 400, 0 },
        { "not utf-8", 400, 0 },
        { "too many events", 413, 0 },
        { "too many bytes", 413, 0 },
        { "too many bytes, no length", 413, 0 },
    };

    /// <summary>
    /// A label without an arm falls through to the last one, which serves "too many bytes, no
    /// length": 60 × 94 + 59 newlines = 5699 bytes, sent chunked. "line too long" uses 180 six-byte
    /// escapes, 1080 bytes on the wire but 180 characters once decoded, so it breaks the line limit
    /// of 1024 and not the text limit. The 4097 zero bytes are not JSON either, yet 413 is
    /// expected, so size is judged before content.
    /// </summary>
    static (byte[] Body, bool Chunked) Batch(string what) => what switch
    {
        "two events, an extra field" => (Utf8(Event() + "\n" + Good.Replace("{", "{\"evil\":\"x\",", StringComparison.Ordinal) + "\n"), false),
        "crlf and blank lines" => (Utf8("\r\n" + Event() + "\r\n\r\n" + Good), false),
        "empty" => (Utf8("\n\n"), false),
        "not json" => (Utf8("time=now\n"), false),
        "an array" => (Utf8("[" + Good + "]\n"), false),
        "a number for the time" => (Utf8(Event(time: "1700000000")), false),
        "a time that is not one" => (Utf8(Event(time: "\"yesterday\"")), false),
        "a name with a space" => (Utf8(Event(name: "\"Game Start\"")), false),
        "no text" => (Utf8("{\"time\":\"2026-03-01T12:00:00Z\",\"name\":\"GameStart\"}"), false),
        "text too long" => (Utf8(Event(text: "\"" + new string('x', 201) + "\"")), false),
        "line too long" => (Utf8(Event(text: "\"" + string.Concat(Enumerable.Repeat("\\u0041", 180)) + "\"")), false),
        "good then bad" => (Utf8(Good + "\n{\"time\":"), false),
        "not utf-8" => ([.. Utf8(Event(text: "\"")), 0xC3, 0x28, .. Utf8("\"")], false),
        "too many events" => (Utf8(string.Join("\n", Enumerable.Repeat(Event(), 6))), false),
        "too many bytes" => (new byte[4097], false),
        _ => (Utf8(string.Join("\n", Enumerable.Repeat(Good, 60))), true),
    };

    static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    [Theory]
    [MemberData(nameof(Batches))]
    public async Task A_batch_is_kept_whole_as_the_server_writes_it_or_refused_whole(string what, int status, int kept)
    {
        await using var server = await RunningServer.Start(Small);
        var (body, chunked) = Batch(what);
        using var content = chunked ? (HttpContent)new StreamContent(new MemoryStream(body)) : new ByteArrayContent(body);
        // The length of a MemoryStream is known and would be sent. Setting the header to null
        // stops that, so the body goes chunked and the server learns its size while reading.
        if (chunked) content.Headers.ContentLength = null;

        using var answer = await server.Client.PostAsync(new Uri(server.Address, "analytics"), content, TestContext.Current.CancellationToken);

        Assert.Equal((HttpStatusCode)status, answer.StatusCode);
        string stored = Path.Combine(server.DataDir, "analytics", "events.jsonl");
        // A refused batch must not even create the file. In "good then bad" the first line is
        // valid, so writing line by line would fail here.
        if (kept == 0)
        {
            Assert.False(File.Exists(stored));
            return;
        }
        var lines = File.ReadAllLines(stored);
        Assert.Equal(kept, lines.Length);
        foreach (var line in lines)
        {
            using var json = JsonDocument.Parse(line);
            // Names and order are both compared: the server puts its own "received" first, and the
            // extra "evil" field of the first case must be gone.
            Assert.Equal(["received", "time", "name", "text"], json.RootElement.EnumerateObject().Select(p => p.Name));
        }
        Assert.Contains("GameQuit_GameplayTime: 1:2:5", lines[^1], StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_events_file_is_moved_aside_at_its_cap_so_the_folder_stays_bounded()
    {
        await using var server = await RunningServer.Start(new ServerLimits { MaxStoreBytes = 2000 });
        // The posts carry 30 × 95 = 2850 bytes, more than one file of 2000 may hold, so at least
        // one move has to happen.
        for (int i = 0; i < 30; i++)
        {
            using var content = new ByteArrayContent(Utf8(Good + "\n"));
            using var answer = await server.Client.PostAsync(new Uri(server.Address, "analytics"), content, TestContext.Current.CancellationToken);
            Assert.Equal(HttpStatusCode.NoContent, answer.StatusCode);
        }

        // Directory.GetFiles promises no order, hence the sort. The exact list also rules out a
        // second old file such as events.jsonl.2.
        var files = Directory.GetFiles(Path.Combine(server.DataDir, "analytics")).Select(Path.GetFileName).Order(StringComparer.Ordinal);
        Assert.Equal(["events.jsonl", "events.jsonl.1"], files);
        Assert.All(Directory.GetFiles(Path.Combine(server.DataDir, "analytics")), f => Assert.InRange(new FileInfo(f).Length, 1, 2000));
    }
}
