using System.Globalization;
using System.Text;
using System.Text.Json;

namespace DrivingSchool.Server;

/// <summary>How much the server takes from a client at once, and keeps in all.</summary>
public sealed record ServerLimits
{
    /// <summary>The largest analytics batch, in bytes.</summary>
    public int MaxBatchBytes { get; init; } = 256 * 1024;

    /// <summary>The most events in one batch.</summary>
    public int MaxBatchEvents { get; init; } = 1000;

    /// <summary>The longest line (one event), in bytes.</summary>
    public int MaxLineBytes { get; init; } = 8 * 1024;

    public int MaxNameLength { get; init; } = 64;

    public int MaxTextLength { get; init; } = 2000;

    /// <summary>The size of the events file before it is moved aside as events.jsonl.1 (replacing the one before).</summary>
    public long MaxStoreBytes { get; init; } = 64L * 1024 * 1024;
}

/// <summary>
/// Takes the game's analytics batches: JSON lines of {"time", "name", "text"}. A batch is checked
/// whole before anything is kept, so it is taken entire or refused with the reason; what is kept is
/// rewritten by the server (the three fields and the time it arrived), one line per event, in
/// analytics/events.jsonl under the data folder.
/// </summary>
internal sealed class AnalyticsStore(string dataDir, ServerLimits limits, ILogger log, TimeProvider clock)
{
    public const string FolderName = "analytics";
    public const string FileName = "events.jsonl";

    static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    readonly SemaphoreSlim _gate = new(1, 1);

    public string FilePath { get; } = Path.Combine(dataDir, FolderName, FileName);

    public async Task<IResult> Take(HttpRequest request)
    {
        if (request.ContentLength > limits.MaxBatchBytes) return TooLarge($"a batch may hold {limits.MaxBatchBytes} bytes");
        byte[]? body;
        try
        {
            body = await ReadCapped(request.Body, limits.MaxBatchBytes, request.HttpContext.RequestAborted).ConfigureAwait(false);
        }
        catch (BadHttpRequestException e)
        {
            return TypedResults.Text(e.Message, "text/plain", statusCode: e.StatusCode);
        }
        if (body == null) return TooLarge($"a batch may hold {limits.MaxBatchBytes} bytes");
        var (lines, status, problem) = Check(body);
        if (problem != null)
        {
            log.LogDebug("analytics batch refused: {Problem}", problem);
            return TypedResults.Text(problem, "text/plain", statusCode: status);
        }
        try
        {
            await Append(lines!, request.HttpContext.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The client keeps a batch that was not taken and sends it again later.
            log.LogWarning("analytics cannot be kept in {Path}: {Message}", FilePath, e.Message);
            return TypedResults.Text("the events cannot be kept now", "text/plain", statusCode: StatusCodes.Status503ServiceUnavailable);
        }
        return TypedResults.NoContent();
    }

    static IResult TooLarge(string why) => TypedResults.Text(why, "text/plain", statusCode: StatusCodes.Status413PayloadTooLarge);

    static async Task<byte[]?> ReadCapped(Stream body, int maxBytes, CancellationToken cancel)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int read = await body.ReadAsync(chunk, cancel).ConfigureAwait(false);
            if (read == 0) return buffer.ToArray();
            if (buffer.Length + read > maxBytes) return null;
            buffer.Write(chunk, 0, read);
        }
    }

    (List<byte[]>? Lines, int Status, string? Problem) Check(byte[] body)
    {
        string text;
        try
        {
            text = s_strictUtf8.GetString(body);
        }
        catch (DecoderFallbackException)
        {
            return (null, StatusCodes.Status400BadRequest, "the batch is not UTF-8 text");
        }
        string received = clock.GetUtcNow().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        var kept = new List<byte[]>();
        int number = 0;
        foreach (var raw in text.Split('\n'))
        {
            number++;
            string line = raw.TrimEnd('\r');
            if (line.Trim().Length == 0) continue;
            if (kept.Count == limits.MaxBatchEvents)
                return (null, StatusCodes.Status413PayloadTooLarge, $"a batch may hold {limits.MaxBatchEvents} events");
            if (Encoding.UTF8.GetByteCount(line) > limits.MaxLineBytes)
                return (null, StatusCodes.Status400BadRequest, $"line {number}: longer than {limits.MaxLineBytes} bytes");
            if (Event(line, received) is not { } normal)
                return (null, StatusCodes.Status400BadRequest, $"line {number}: not an event (a JSON object with the texts \"time\", \"name\" and \"text\", the time in ISO 8601, the name of letters, digits and '_' up to {limits.MaxNameLength}, the text up to {limits.MaxTextLength} characters)");
            kept.Add(normal);
        }
        return kept.Count == 0 ? (null, StatusCodes.Status400BadRequest, "the batch holds no events") : (kept, 0, null);
    }

    // The event rewritten by the server, or null when the line is not one.
    byte[]? Event(string line, string received)
    {
        try
        {
            using var document = JsonDocument.Parse(line, new JsonDocumentOptions { MaxDepth = 4 });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            if (Text(root, "time") is not { Length: <= 40 } time
                || !DateTimeOffset.TryParse(time, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out _)) return null;
            if (Text(root, "name") is not { Length: > 0 } name || name.Length > limits.MaxNameLength
                || !name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_')) return null;
            if (Text(root, "text") is not { } eventText || eventText.Length > limits.MaxTextLength) return null;
            using var bytes = new MemoryStream(line.Length + 64);
            using (var json = new Utf8JsonWriter(bytes))
            {
                json.WriteStartObject();
                json.WriteString("received", received);
                json.WriteString("time", time);
                json.WriteString("name", name);
                json.WriteString("text", eventText);
                json.WriteEndObject();
            }
            bytes.WriteByte((byte)'\n');
            return bytes.ToArray();
        }
        catch (JsonException)
        {
            return null;
        }
    }

    static string? Text(JsonElement root, string key) =>
        root.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    async Task Append(List<byte[]> lines, CancellationToken cancel)
    {
        long size = lines.Sum(l => (long)l.Length);
        await _gate.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var info = new FileInfo(FilePath);
            if (info.Exists && info.Length + size > limits.MaxStoreBytes)
            {
                File.Move(FilePath, FilePath + ".1", overwrite: true);
                log.LogInformation("{Path} reached {Bytes} bytes and was moved aside as {Name}.1", FilePath, info.Length, FileName);
            }
            // One write for the batch, so batches never interleave and a batch is kept whole or not at all as far as the disk allows.
            var batch = new byte[size];
            int at = 0;
            foreach (var line in lines)
            {
                line.CopyTo(batch, at);
                at += line.Length;
            }
            await using var file = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
            await file.WriteAsync(batch, CancellationToken.None).ConfigureAwait(false);
        }
        finally
        {
            _gate.Release();
        }
        log.LogDebug("analytics: {Count} events kept", lines.Count);
    }
}
