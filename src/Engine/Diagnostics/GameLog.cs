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
            _file?.Dispose();
            _file = null;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
                if (File.Exists(filePath)) File.Copy(filePath, filePath + ".1", overwrite: true);
                _file = new StreamWriter(new FileStream(filePath, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
                FilePath = filePath;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _console?.WriteLine(WarningPrefix + "cannot write the log file " + filePath + ": " + e.Message);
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
            _console?.WriteLine(line);
            try
            {
                _file?.WriteLine(line);
            }
            catch (IOException)
            {
                // A full disk must not stop the game; the console still has the line.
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
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
