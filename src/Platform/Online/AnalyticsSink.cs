using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;
using DrivingSchool.Engine;

namespace DrivingSchool.Platform.Online;

/// <summary>
/// The game's analytics: every event is one JSON line (time, name, text) appended to
/// <see cref="FileName"/> in the data folder and, with a services address, posted from there in
/// batches. The game thread only queues a line; one background worker writes and sends, so a slow
/// disk or server never holds a frame.
/// </summary>
/// <remarks>
/// What the server has taken is remembered as a byte count in <see cref="SentFileName"/>: a batch
/// that fails stays in the file and goes with the next one, in this run or the next. The file is
/// kept under a size cap by dropping its oldest lines. Disposing writes what is queued and tries one
/// last send, waiting at most <see cref="QuitWait"/> for it.
/// </remarks>
public sealed class AnalyticsSink : IAnalytics, IDisposable
{
    public const string FileName = "analytics.jsonl";

    /// <summary>How many bytes at the start of <see cref="FileName"/> the server has taken.</summary>
    public const string SentFileName = "analytics.sent";

    /// <summary>The name of the standard game-start event; custom events are named <see cref="CustomEventName"/>.</summary>
    public const string GameStartName = "GameStart";

    public const string CustomEventName = "CustomEvent";

    /// <summary>The longest event text kept; a longer one is cut.</summary>
    public const int MaxTextLength = 1000;

    /// <summary>The largest batch posted, in bytes and in events (the server takes up to four times either).</summary>
    public const int MaxBatchBytes = 64 * 1024;

    public const int MaxBatchEvents = 250;

    /// <summary>The size the event file is kept under.</summary>
    public const long DefaultMaxFileBytes = 1024 * 1024;

    /// <summary>How long a send that failed waits before the next try in the same run.</summary>
    public static readonly TimeSpan RetryAfter = TimeSpan.FromMinutes(1);

    /// <summary>The longest the quit waits for the last send.</summary>
    public static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(2);

    const string BatchContentType = "application/x-ndjson";

    readonly string _path;
    readonly string _sentPath;
    readonly GameLog _log;
    readonly Func<DateTime> _clock;
    readonly Uri? _sendTo;
    readonly Downloader _downloader;
    readonly long _maxFileBytes;
    readonly ConcurrentQueue<byte[]> _queued = new();
    readonly ConcurrentQueue<TaskCompletionSource> _flushes = new();
    readonly SemaphoreSlim _wake = new(0);
    readonly CancellationTokenSource _stop = new();
    readonly Task _worker;
    long _retryAt;
    bool _writeWarned;
    volatile bool _quitting;
    int _disposed;

    /// <param name="services">Where batches go (<see cref="ServicePaths.Analytics"/> under its address); none without an address.</param>
    /// <param name="dataFolder">Where the event file lives.</param>
    /// <param name="clock">The calendar time that stamps each event.</param>
    public AnalyticsSink(OnlineServices services, string dataFolder, GameLog log, Func<DateTime> clock, long maxFileBytes = DefaultMaxFileBytes)
    {
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxFileBytes, 4L * 1024);
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _path = Path.Combine(dataFolder, FileName);
        _sentPath = Path.Combine(dataFolder, SentFileName);
        _sendTo = services.AddressOf(ServicePaths.Analytics);
        _downloader = services.Downloader;
        _maxFileBytes = maxFileBytes;
        // The first round sends what an earlier run could not.
        _wake.Release();
        _worker = Task.Run(Work);
    }

    public void GameStart() => Queue(GameStartName, "");

    public void CustomEvent(string text) => Queue(CustomEventName, text ?? "");

    void Queue(string name, string text)
    {
        if (_disposed != 0) return;
        if (text.Length > MaxTextLength) text = text[..MaxTextLength];
        _queued.Enqueue(Line(_clock(), name, text));
        _wake.Release();
    }

    // One event as the bytes of its line, the line break included.
    static byte[] Line(DateTime time, string name, string text)
    {
        using var bytes = new MemoryStream(128);
        using (var json = new Utf8JsonWriter(bytes))
        {
            json.WriteStartObject();
            json.WriteString("time", time.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            json.WriteString("name", name);
            json.WriteString("text", text);
            json.WriteEndObject();
        }
        bytes.WriteByte((byte)'\n');
        return bytes.ToArray();
    }

    /// <summary>
    /// Writes every event queued so far and, with an address, sends what the server has not taken
    /// (even within <see cref="RetryAfter"/> of a failure). Ends when that is done.
    /// </summary>
    public Task Flush()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (_disposed != 0 || _worker.IsCompleted)
        {
            done.SetResult();
            return done.Task;
        }
        _flushes.Enqueue(done);
        _wake.Release();
        return done.Task;
    }

    async Task Work()
    {
        while (true)
        {
            try
            {
                await _wake.WaitAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                break;
            }
            while (_wake.Wait(0))
            {
            }
            bool quitting = _quitting;
            var flushes = new List<TaskCompletionSource>();
            while (_flushes.TryDequeue(out var f)) flushes.Add(f);
            try
            {
                WriteQueued();
                if (_sendTo != null && (quitting || flushes.Count > 0 || Environment.TickCount64 >= Interlocked.Read(ref _retryAt)))
                    await SendPending(_sendTo, _stop.Token).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // The worker must outlive any surprise: analytics never take the game down.
                _log.Warn($"analytics: {e.GetType().Name}: {e.Message}");
            }
            foreach (var f in flushes) f.TrySetResult();
            if (quitting) break;
        }
        // Events queued after the last round are still written.
        try
        {
            WriteQueued();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        while (_flushes.TryDequeue(out var f)) f.TrySetResult();
    }

    void WriteQueued()
    {
        if (_queued.IsEmpty) return;
        var lines = new List<byte[]>();
        while (_queued.TryDequeue(out var line)) lines.Add(line);
        // A burst larger than half the cap keeps its newest events.
        long room = _maxFileBytes / 2;
        int first = lines.Count;
        while (first > 0 && room >= lines[first - 1].Length) room -= lines[--first].Length;
        if (first > 0) _log.Warn($"analytics: {first} events came at once beyond the file's cap of {_maxFileBytes} bytes and were dropped");
        int coming = (int)(_maxFileBytes / 2 - room);
        try
        {
            long length = File.Exists(_path) ? new FileInfo(_path).Length : 0;
            if (length + coming > _maxFileBytes) Trim(coming);
            using var file = new FileStream(_path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
            // A line a killed run left unfinished is closed first, so the new ones stay lines of their own.
            if (file.Length > 0)
            {
                file.Seek(-1, SeekOrigin.End);
                if (file.ReadByte() != '\n') file.WriteByte((byte)'\n');
            }
            file.Seek(0, SeekOrigin.End);
            for (int i = first; i < lines.Count; i++) file.Write(lines[i]);
            _writeWarned = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_writeWarned) _log.Warn($"analytics events cannot be written to {_path} ({e.Message}); they are lost until it can be written");
            _writeWarned = true;
        }
    }

    // Drops the oldest lines so that the file and what comes next fill at most half the cap.
    void Trim(int coming)
    {
        byte[] all = File.ReadAllBytes(_path);
        long room = _maxFileBytes / 2 - coming;
        int cut = all.Length;
        if (room > 0)
        {
            int from = (int)Math.Max(0, all.Length - room);
            int newline = from == 0 ? -1 : Array.IndexOf(all, (byte)'\n', from - 1);
            cut = from == 0 ? 0 : newline < 0 ? all.Length : newline + 1;
        }
        long sent = ReadSent(all);
        long unsentDropped = _sendTo == null ? 0 : CountLines(all, (int)Math.Min(sent, cut), cut);
        string temp = _path + ".tmp";
        File.WriteAllBytes(temp, all.AsSpan(cut).ToArray());
        File.Move(temp, _path, overwrite: true);
        if (_sendTo != null || File.Exists(_sentPath)) WriteSent(Math.Max(0, sent - cut));
        string never = unsentDropped > 0 ? $", {unsentDropped} of them never sent" : "";
        _log.Info($"analytics: {_path} reached its cap of {_maxFileBytes} bytes; its oldest {CountLines(all, 0, cut)} events were dropped{never}");
    }

    static long CountLines(byte[] bytes, int from, int to)
    {
        long n = 0;
        for (int i = from; i < to; i++)
            if (bytes[i] == '\n') n++;
        return n;
    }

    async Task SendPending(Uri sendTo, CancellationToken cancel)
    {
        while (!cancel.IsCancellationRequested)
        {
            byte[] all;
            try
            {
                if (!File.Exists(_path)) return;
                all = File.ReadAllBytes(_path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return;
            }
            long sent = ReadSent(all);
            if (sent >= all.Length) return;
            var (batch, events, end) = NextBatch(all, (int)sent);
            if (end == sent) return; // only a line still unfinished
            if (events == 0)
            {
                // Only lines that are not events (a damaged file): passed over, never sent.
                WriteSent(end);
                continue;
            }
            string? problem = await _downloader.PostAsync(sendTo, batch, BatchContentType, cancel).ConfigureAwait(false);
            if (problem != null)
            {
                if (!cancel.IsCancellationRequested)
                    _log.Warn($"analytics: {events} event{(events == 1 ? "" : "s")} could not be sent ({problem}); they are kept and sent later");
                Interlocked.Exchange(ref _retryAt, Environment.TickCount64 + (long)RetryAfter.TotalMilliseconds);
                return;
            }
            WriteSent(end);
        }
    }

    // The whole lines from `start` that fit one batch, without those that are not events; `end` is where the next batch begins.
    static (byte[] Batch, int Events, int End) NextBatch(byte[] all, int start)
    {
        using var batch = new MemoryStream();
        int events = 0;
        int at = start;
        while (at < all.Length && events < MaxBatchEvents)
        {
            int newline = Array.IndexOf(all, (byte)'\n', at);
            if (newline < 0) break; // a line still being written, or cut off by a kill: not yet
            var line = all.AsSpan(at, newline - at);
            if (batch.Length + line.Length + 1 > MaxBatchBytes && events > 0) break;
            if (line.Length + 1 <= MaxBatchBytes && IsEvent(line))
            {
                batch.Write(line);
                batch.WriteByte((byte)'\n');
                events++;
            }
            at = newline + 1;
        }
        return (batch.ToArray(), events, at);
    }

    static bool IsEvent(ReadOnlySpan<byte> line)
    {
        try
        {
            var reader = new Utf8JsonReader(line);
            using var document = JsonDocument.ParseValue(ref reader);
            var root = document.RootElement;
            return root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("time", out var time) && time.ValueKind == JsonValueKind.String
                && root.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String
                && root.TryGetProperty("text", out var text) && text.ValueKind == JsonValueKind.String;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    // What the server has taken, as a byte count at a line's start; 0 (all again) when the mark is missing or makes no sense.
    long ReadSent(byte[] all)
    {
        long sent;
        try
        {
            if (!File.Exists(_sentPath) || !long.TryParse(File.ReadAllText(_sentPath).Trim(), out sent)) return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
        if (sent <= 0 || sent > all.Length) return 0;
        if (all[sent - 1] == '\n') return sent;
        int newline = Array.IndexOf(all, (byte)'\n', (int)sent);
        return newline < 0 ? all.Length : newline + 1;
    }

    void WriteSent(long sent)
    {
        try
        {
            string temp = _sentPath + ".tmp";
            File.WriteAllText(temp, sent.ToString(CultureInfo.InvariantCulture));
            File.Move(temp, _sentPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warn($"analytics: {_sentPath} cannot be written ({e.Message}); sent events may be sent again");
        }
    }

    /// <summary>
    /// Writes what is queued and tries one last send, waiting at most <see cref="QuitWait"/> for the
    /// server; what it did not take stays for the next run.
    /// </summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _quitting = true;
        _wake.Release();
        if (!_worker.Wait(QuitWait))
        {
            _stop.Cancel();
            // A cancelled send ends at once; the worker then only writes the events still queued.
            _worker.Wait(QuitWait);
        }
        _stop.Cancel();
    }
}
