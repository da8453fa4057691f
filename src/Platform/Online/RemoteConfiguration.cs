using System.Text;
using System.Text.Json;
using DrivingSchool.Engine;

namespace DrivingSchool.Platform.Online;

/// <summary>
/// Flags the game reads from its online configuration document ("AdsStatus" …). A flag that was never
/// fetched, failed to fetch or is missing from the document reads as the caller's fallback.
/// </summary>
/// <remarks>
/// <see cref="Start"/> reads the flags the last fetch left in the data folder, so they hold from the
/// first frame, and fetches the document once in the background. What it brings replaces every flag
/// at the start of a frame on the game thread, and the cache with it; a fetch that fails or brings
/// no JSON object leaves both as they were.
/// </remarks>
public class RemoteConfiguration : IDisposable
{
    /// <summary>The flags of the last fetch, in the data folder.</summary>
    public const string CacheFileName = "remote-config.json";

    /// <summary>The largest document (and cache) read; a configuration of flags is a few hundred bytes.</summary>
    public const int MaxDocumentBytes = 64 * 1024;

    /// <summary>How long the fetch may take in all before the cached flags are kept for the run.</summary>
    public static readonly TimeSpan FetchTimeout = TimeSpan.FromSeconds(10);

    // Values can be set on it (tests do), so each engine without a fetched configuration has its own.
    static readonly EngineService<RemoteConfiguration> s_service = new(static () => new RemoteConfiguration());

    readonly Dictionary<string, bool> _flags = new(StringComparer.Ordinal);
    readonly CancellationTokenSource _stop = new();

    public RemoteConfiguration()
    {
    }

    /// <summary>Ends when this run's fetch is over: its flags posted to the game thread, or given up. At once when there is none.</summary>
    public Task Fetched { get; private set; } = Task.CompletedTask;

    /// <summary>The flag <paramref name="key"/>, or <paramref name="fallback"/> when the configuration does not say.</summary>
    public bool GetBool(string key, bool fallback)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_flags) return _flags.TryGetValue(key, out bool value) ? value : fallback;
    }

    /// <summary>Sets what the configuration says for <paramref name="key"/> (the fetch and tests use it).</summary>
    public void SetBool(string key, bool value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_flags) _flags[key] = value;
    }

    void ReplaceAll(IReadOnlyDictionary<string, bool> flags)
    {
        lock (_flags)
        {
            _flags.Clear();
            foreach (var (key, value) in flags) _flags[key] = value;
        }
    }

    /// <summary>
    /// The configuration of a run: the cached flags of <paramref name="dataFolder"/> now, and, with a
    /// services address, one fetch in the background whose flags <paramref name="engine"/> puts in
    /// place at a frame's start. Dispose it to give up a fetch still waiting.
    /// </summary>
    public static RemoteConfiguration Start(GameEngine engine, OnlineServices services, string dataFolder, GameLog log, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentNullException.ThrowIfNull(log);
        var configuration = new RemoteConfiguration();
        string cachePath = Path.Combine(dataFolder, CacheFileName);
        if (ReadCache(cachePath, log) is { } cached) configuration.ReplaceAll(cached);
        if (services.AddressOf(ServicePaths.Configuration) is { } address)
        {
            var limit = timeout ?? FetchTimeout;
            var token = configuration._stop.Token;
            configuration.Fetched = Task.Run(() => configuration.Fetch(engine, services.Downloader, address, cachePath, log, limit, token));
        }
        return configuration;
    }

    async Task Fetch(GameEngine engine, Downloader downloader, Uri address, string cachePath, GameLog log, TimeSpan limit, CancellationToken stop)
    {
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(stop);
        cancel.CancelAfter(limit);
        var result = await downloader.GetAsync(address, MaxDocumentBytes, cancel.Token).ConfigureAwait(false);
        if (stop.IsCancellationRequested) return;
        if (!result.Ok)
        {
            string why = cancel.IsCancellationRequested ? $"{address} did not answer within {limit.TotalSeconds:0.#} s" : result.Problem!;
            log.Warn($"the remote configuration could not be fetched ({why}); the cached or standard flags hold for this run");
            return;
        }
        var flags = Parse(result.Bytes!, address.ToString(), log);
        if (flags == null) return;
        WriteCache(cachePath, flags, log);
        log.Info($"remote configuration from {address}: {flags.Count} flag{(flags.Count == 1 ? "" : "s")}");
        engine.Post(() => ReplaceAll(flags));
    }

    static Dictionary<string, bool>? ReadCache(string path, GameLog log)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            if (info.Length > MaxDocumentBytes)
            {
                log.Warn($"the cached remote configuration {path} is {info.Length} bytes, more than the {MaxDocumentBytes} allowed; it is ignored and replaced at the next fetch");
                return null;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"the cached remote configuration {path} cannot be read ({e.Message}); it is ignored");
            return null;
        }
        var flags = Parse(bytes, path, log);
        if (flags == null) log.Warn($"the cached remote configuration {path} is ignored and replaced at the next fetch");
        return flags;
    }

    /// <summary>
    /// The true/false members of a JSON object; null (logged) for anything else. A member of another
    /// type is logged and left out, so its flag reads as its fallback.
    /// </summary>
    internal static Dictionary<string, bool>? Parse(byte[] bytes, string source, GameLog log)
    {
        var text = bytes.AsMemory();
        if (text.Span.StartsWith(Encoding.UTF8.Preamble)) text = text[Encoding.UTF8.Preamble.Length..];
        try
        {
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.Warn($"{source}: the configuration is {Article(document.RootElement.ValueKind)}, not a JSON object; it is ignored");
                return null;
            }
            var flags = new Dictionary<string, bool>(StringComparer.Ordinal);
            var ignored = new List<string>();
            foreach (var member in document.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) flags[member.Name] = member.Value.GetBoolean();
                else ignored.Add($"\"{member.Name}\" ({Article(member.Value.ValueKind)})");
            }
            if (ignored.Count > 0)
                log.Warn(Printable.Of($"{source}: {ignored.Count} value{(ignored.Count == 1 ? " is" : "s are")} not true or false and left out: {string.Join(", ", ignored)}", 300));
            return flags;
        }
        catch (JsonException e)
        {
            log.Warn(Printable.Of($"{source}: the configuration is not JSON ({e.Message}); it is ignored", 300));
            return null;
        }
    }

    static string Article(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.Null => "null",
        _ => kind.ToString().ToLowerInvariant(),
    };

    // Written beside and moved over, so a kill mid-write leaves the old cache whole.
    static void WriteCache(string path, IReadOnlyDictionary<string, bool> flags, GameLog log)
    {
        string temp = path + ".tmp";
        try
        {
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write))
            using (var json = new Utf8JsonWriter(file, new JsonWriterOptions { Indented = true }))
            {
                json.WriteStartObject();
                foreach (var (key, value) in flags) json.WriteBoolean(key, value);
                json.WriteEndObject();
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"the remote configuration cannot be cached in {path} ({e.Message}); the next run starts from the flags cached before");
            try
            {
                File.Delete(temp);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    /// <summary>The configuration of <paramref name="engine"/>; an empty one (every flag its fallback) until one is installed.</summary>
    public static RemoteConfiguration For(GameEngine engine) => s_service.For(engine);

    public static void Install(GameEngine engine, RemoteConfiguration? configuration) => s_service.Install(engine, configuration);

    /// <summary>Gives up a fetch still waiting; the flags in place stay.</summary>
    public void Dispose()
    {
        _stop.Cancel();
        GC.SuppressFinalize(this);
    }
}
