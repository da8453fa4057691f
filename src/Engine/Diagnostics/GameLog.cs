namespace DrivingSchool.Engine;

/// <summary>Severity of a log line; each has a fixed prefix.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The platform log: single lines with fixed prefixes ("[info] ", "[warn] ", "[error] "), written to
/// standard error and to a log file in the data folder. Line breaks inside a message are flattened so
/// every entry stays one line. Thread-safe, because the host and background loaders may log too.
/// Logging never throws: when the log file cannot be written (a full disk) that is said once on the
/// console, the file is given up for the run and the lines go on to the console.
/// </summary>
public sealed class GameLog : IDisposable
{
    public const string InfoPrefix = "[info] ";
    public const string WarningPrefix = "[warn] ";
    public const string ErrorPrefix = "[error] ";

    readonly object _gate = new();
    readonly TextWriter? _console;
    StreamWriter? _file;
    readonly List<string>? _memory;

    /// <summary>Raised after each line is written, with the full prefixed line.</summary>
    public event Action<LogLevel, string>? LineWritten;

    /// <param name="console">Where lines go besides the file (standard error in the app); null for none.</param>
    /// <param name="filePath">The log file; the previous run's file is kept beside it with ".1" appended.</param>
    /// <param name="keepInMemory">Keep every line in <see cref="Lines"/> (tests read it).</param>
    public GameLog(TextWriter? console = null, string? filePath = null, bool keepInMemory = false)
    {
        _console = console;
        if (keepInMemory) _memory = new List<string>();
        if (filePath != null) OpenFile(filePath);
    }

    /// <summary>A log that only remembers its lines; for tests.</summary>
    public static GameLog InMemory() => new(null, null, keepInMemory: true);

    /// <summary>The path of the log file, when there is one.</summary>
    public string? FilePath { get; private set; }

    /// <summary>A snapshot of the lines kept in memory (empty unless the log was made to keep them).</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (_gate) return _memory?.ToArray() ?? []; }
    }

    /// <summary>Starts writing to a log file as well (the app does this once the data folder is known).</summary>
    public void OpenFile(string filePath)
    {
        lock (_gate)
        {
            CloseFile();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
                // A pipe in the log's place would hold the start until something read it. A device is
                // written like a file (a log sent to /dev/null is a choice), so only pipes are refused.
                if (FileKind.Of(filePath) is { } kind && kind is FileKind.NamedPipe or FileKind.Socket)
                    throw new IOException($"it is {kind}, not a regular file");
                // An empty file holds nothing worth keeping; a device or pipe in its place (through a link too)
                // counts as empty, so nothing endless (/dev/zero, /dev/full) is ever copied.
                if (File.Exists(filePath) && LengthOf(filePath) > 0) File.Copy(filePath, filePath + ".1", overwrite: true);
                _file = new StreamWriter(new FileStream(filePath, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
                FilePath = filePath;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                ToConsole(WarningPrefix + "cannot write the log file " + filePath + ": " + e.Message);
            }
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warn(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        string prefix = level switch
        {
            LogLevel.Warning => WarningPrefix,
            LogLevel.Error => ErrorPrefix,
            _ => InfoPrefix,
        };
        string line = prefix + Flatten(message);
        lock (_gate)
        {
            ToConsole(line);
            try
            {
                _file?.WriteLine(line);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // A full disk must not stop the game: say so once, give the file up, keep the console.
                ToConsole(WarningPrefix + "cannot write the log file " + FilePath + ": " + e.Message + "; the log goes on on the console only");
                CloseFile();
            }
            _memory?.Add(line);
        }
        LineWritten?.Invoke(level, line);
    }

    /// <summary>True when some kept line contains <paramref name="text"/>.</summary>
    public bool Contains(string text)
    {
        lock (_gate) return _memory != null && _memory.Exists(l => l.Contains(text, StringComparison.Ordinal));
    }

    static string Flatten(string message) =>
        message.Contains('\n') || message.Contains('\r')
            ? message.Replace("\r\n", " | ", StringComparison.Ordinal).Replace('\n', ' ').Replace('\r', ' ')
            : message;

    public void Dispose()
    {
        lock (_gate) CloseFile();
    }

    static long LengthOf(string path)
    {
        var info = new FileInfo(path);
        return info.LinkTarget == null ? info.Length : (info.ResolveLinkTarget(returnFinalTarget: true) as FileInfo)?.Length ?? 0;
    }

    // Closing flushes what is buffered; on a full disk that fails again, and the file is let go all the same.
    void CloseFile()
    {
        if (_file == null) return;
        try
        {
            _file.Dispose();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
        }
        _file = null;
    }

    // The console is the last place a line can go; a closed one is not worth stopping the game for.
    void ToConsole(string line)
    {
        try
        {
            _console?.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
        }
    }
}
