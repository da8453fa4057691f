/*
 * Serves HTTP on a loopback port so that tests can decide each answer, down to malformed bytes.
 * The constructor starts listening and runs AcceptLoop in the background, which gives each
 * connection a Serve task; that reads requests one after another, records them, calls Answer and
 * writes the result. Connections are served side by side, so Answer can be called from several
 * threads at once. Dispose cancels the shared token, which ends the accept loop and any answer
 * that hangs.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace DrivingSchool.Testing;

/// <summary>One request as the test server saw it.</summary>
internal sealed record HttpRequestSeen(string Method, string Path, byte[] Body);

/// <summary>
/// What the test server answers: a status, a body and headers; <see cref="Chunked"/> sends the body
/// without a length; <see cref="Hang"/> never answers; <see cref="Raw"/> is sent as it is.
/// </summary>
internal sealed record HttpAnswer(int Status = 200, byte[]? Body = null, string ContentType = "application/json",
    bool Chunked = false, bool Hang = false, byte[]? Raw = null, IReadOnlyDictionary<string, string>? Headers = null)
{
    public static HttpAnswer Text(string body, int status = 200) => new(status, Encoding.UTF8.GetBytes(body));

    public static HttpAnswer Bytes(byte[] body, string contentType = "application/octet-stream") => new(200, body, contentType);

    public static readonly HttpAnswer NotFound = new(404, Encoding.UTF8.GetBytes("not found"), "text/plain");
}

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 for tests of downloads: answers each request with what
/// <see cref="Answer"/> returns for it (raw socket, so a test can also send broken answers).
/// </summary>
internal sealed class LocalHttpServer : IDisposable
{
    readonly TcpListener _listener;
    readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Locked on itself, since Serve tasks add to it while a test reads.
    /// </summary>
    readonly List<HttpRequestSeen> _seen = new();

    public LocalHttpServer(Func<HttpRequestSeen, HttpAnswer> answer)
    {
        Answer = answer;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        // The port is known only once the listener has started, so the address is built after
        // this. Clients can connect at once and wait in the backlog until AcceptLoop takes them.
        _listener.Start();
        BaseAddress = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>
    /// Read anew for each request, so a replacement takes effect on connections already open.
    /// </summary>
    public Func<HttpRequestSeen, HttpAnswer> Answer { get; set; }

    public Uri BaseAddress { get; }

    public IReadOnlyList<HttpRequestSeen> Seen
    {
        // A copy, so a test can go through it while requests keep coming in.
        get { lock (_seen) return _seen.ToArray(); }
    }

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            // Not awaited, so a hanging or slow connection does not hold up the next one.
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            // Keeps the connection for further requests until ReadRequest returns null.
            while (await ReadRequest(stream) is { } request)
            {
                // Recorded before answering, so requests that hang or get a broken answer are seen
                // too.
                lock (_seen) _seen.Add(request);
                var answer = Answer(request);
                if (answer.Hang)
                {
                    // Sends nothing and keeps the connection open until Dispose cancels the token.
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    return;
                }
                await stream.WriteAsync(answer.Raw ?? Format(answer), _stop.Token);
                // Raw bytes may carry no valid length, so closing the connection marks their end.
                if (answer.Raw != null) return;
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    static byte[] Format(HttpAnswer answer)
    {
        var body = answer.Body ?? [];
        var head = new StringBuilder();
        head.Append($"HTTP/1.1 {answer.Status} {(answer.Status == 200 ? "OK" : "Status")}\r\n");
        head.Append($"Content-Type: {answer.ContentType}\r\n");
        foreach (var (name, value) in answer.Headers ?? new Dictionary<string, string>()) head.Append($"{name}: {value}\r\n");
        if (!answer.Chunked)
        {
            // The length tells the client where the body ends while the connection stays open.
            head.Append($"Content-Length: {body.Length}\r\n\r\n");
            return [.. Encoding.ASCII.GetBytes(head.ToString()), .. body];
        }
        head.Append("Transfer-Encoding: chunked\r\n\r\n");
        var output = new List<byte>(Encoding.ASCII.GetBytes(head.ToString()));
        // Each chunk has its size in hex before it: a body of 5000 bytes goes out as 4096 (1000)
        // and 904 (388).
        for (int at = 0; at < body.Length; at += 4096)
        {
            int length = Math.Min(4096, body.Length - at);
            output.AddRange(Encoding.ASCII.GetBytes($"{length:X}\r\n"));
            output.AddRange(body.AsSpan(at, length).ToArray());
            output.AddRange("\r\n"u8.ToArray());
        }
        // A chunk of size zero ends the body; an empty body consists of this alone.
        output.AddRange("0\r\n\r\n"u8.ToArray());
        return output.ToArray();
    }

    /// <summary>
    /// Returns null when the client closes before the request is complete or the head passes 64
    /// KiB; Serve then closes the connection without an answer.
    /// </summary>
    static async Task<HttpRequestSeen?> ReadRequest(NetworkStream stream)
    {
        var head = new List<byte>();
        // Reading byte by byte stops exactly at the blank line, so no part of the body is
        // swallowed with the head.
        var one = new byte[1];
        while (!EndsWithBlankLine(head))
        {
            if (await stream.ReadAsync(one) == 0) return null;
            head.Add(one[0]);
            if (head.Count > 64 * 1024) return null;
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
        var first = lines[0].Split(' ');
        // Stays 0 without a Content-Length header, and the body is then empty.
        int length = 0;
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            if (colon > 0 && line[..colon].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                length = int.Parse(line[(colon + 1)..].Trim());
        }
        var body = new byte[length];
        // One read may bring only part of the body, so it repeats until length bytes are in.
        for (int read = 0; read < length;)
        {
            int n = await stream.ReadAsync(body.AsMemory(read));
            if (n == 0) return null;
            read += n;
        }
        // "GET /a?b=1 HTTP/1.1" gives GET and /a?b=1: the query stays in the path.
        return new HttpRequestSeen(first[0], first.Length > 1 ? first[1] : "/", body);
    }

    static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _stop.Dispose();
    }
}
