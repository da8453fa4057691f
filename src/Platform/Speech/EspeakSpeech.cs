using System.ComponentModel;
using System.Diagnostics;

namespace DrivingSchool.Platform.Speech;

/// <summary>
/// Reads lines aloud with the espeak-ng program, one child process per line. The line goes to the
/// program as a single argument (never through a shell), so quotes, dollars and semicolons in it are
/// only words. The next queued line starts when the previous process exits; processes are started
/// and killed by workers, so the frame never waits for the program. Without espeak-ng on the search path it stays silent and says so once in the log.
/// A line longer than <see cref="MaxPieceLength"/> is read in pieces, one process after another (one
/// argument may hold at most 128 KB on Linux). A line whose process cannot be started is dropped with
/// a log line and the next is read; only when the program is gone, or
/// <see cref="FailuresBeforeSilence"/> lines in a row fail, does the voice fall silent for the run.
/// </summary>
/// <remarks>
/// The exit of a line's process is reported on a worker thread; that thread starts the next line
/// under the same lock the game's calls take, so the queue and the playing process are never seen
/// half-changed. Killing and disposing a process happen outside that lock.
/// </remarks>
public sealed class EspeakSpeech : ITextToSpeech, IDisposable
{
    public const string ProgramName = "espeak-ng";

    /// <summary>The log line of a machine without the program.</summary>
    public const string NotFoundMessage = "speech: espeak-ng not found on PATH; spoken lines are shown as text only";

    /// <summary>The most characters handed to one run of the program; a longer line is read in pieces.</summary>
    public const int MaxPieceLength = 2000;

    /// <summary>Lines in a row whose process cannot be started before the voice gives up for the run.</summary>
    public const int FailuresBeforeSilence = 3;

    readonly object _gate = new();
    readonly Queue<string> _queue = new();
    readonly GameLog? _log;
    readonly string? _childPath;
    string? _program;
    Process? _playing;
    bool _starting;
    bool _disposed;
    int _failures;

    /// <param name="log">Where the one line about a missing or broken program goes.</param>
    /// <param name="searchPath">
    /// Folders to look for the program in, separated as PATH is; null reads this process's PATH.
    /// When given, the child runs with it as its PATH too.
    /// </param>
    public EspeakSpeech(GameLog? log = null, string? searchPath = null)
    {
        _log = log;
        _childPath = searchPath;
        _program = FindProgram(ProgramName, searchPath ?? Environment.GetEnvironmentVariable("PATH") ?? "");
        if (_program is null) _log?.Info(NotFoundMessage);
    }

    /// <summary>The program found, or null when this voice is silent.</summary>
    public string? ProgramPath => _program;

    /// <summary>True while a line's process runs or is being started.</summary>
    public bool IsSpeaking
    {
        get { lock (_gate) return _playing != null || _starting; }
    }

    /// <summary>Lines waiting behind the one being read.</summary>
    public int QueuedCount
    {
        get { lock (_gate) return _queue.Count; }
    }

    public void Speak(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        lock (_gate)
        {
            if (_disposed || _program is null) return;
            foreach (var piece in Pieces(text, MaxPieceLength)) _queue.Enqueue(piece);
            if (_playing is not null || _starting) return;
            // Starting a process takes a few milliseconds: a worker does it, not the frame.
            _starting = true;
        }
        ThreadPool.QueueUserWorkItem(static self => self.StartNext(), this, preferLocal: false);
    }

    void StartNext()
    {
        lock (_gate)
        {
            _starting = false;
            StartNextLocked();
        }
    }

    /// <summary>Drops the queue and lets go of the line being read at once; a worker kills its process and children.</summary>
    public void Stop()
    {
        Process? playing;
        lock (_gate)
        {
            _queue.Clear();
            playing = _playing;
            _playing = null;
        }
        // Finding a process's children reads every process of the machine: a worker does it, not the frame.
        if (playing is not null) ThreadPool.QueueUserWorkItem(static p => Kill(p), playing, preferLocal: false);
    }

    /// <summary>Stops the line being read and waits until its process is killed; lines spoken afterwards are ignored.</summary>
    public void Dispose()
    {
        Process? playing;
        lock (_gate)
        {
            _disposed = true;
            _queue.Clear();
            playing = _playing;
            _playing = null;
        }
        Kill(playing);
    }

    /// <summary>
    /// The first file called <paramref name="name"/> (or name.exe on Windows) that can be run, in the
    /// folders of <paramref name="searchPath"/> in order; null when none is.
    /// </summary>
    public static string? FindProgram(string name, string searchPath)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(searchPath);
        foreach (var folder in searchPath.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!Path.IsPathFullyQualified(folder)) continue;
            string candidate = Path.Combine(folder, OperatingSystem.IsWindows() ? name + ".exe" : name);
            if (IsRunnable(candidate)) return candidate;
        }
        return null;
    }

    static bool IsRunnable(string path)
    {
        try
        {
            if (!File.Exists(path)) return false;
            if (OperatingSystem.IsWindows()) return true;
            const UnixFileMode anyExecute = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
            return (File.GetUnixFileMode(path) & anyExecute) != 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    void StartNextLocked()
    {
        while (_playing is null && _queue.Count > 0 && _program is not null && !_disposed)
        {
            string text = _queue.Dequeue();
            var start = new ProcessStartInfo(_program)
            {
                UseShellExecute = false,
                CreateNoWindow = true,
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            // "--" ends the options, so a line that starts with a dash is read, not parsed.
            start.ArgumentList.Add("--");
            start.ArgumentList.Add(text);
            if (_childPath is not null) start.Environment["PATH"] = _childPath;
            var process = new Process { StartInfo = start, EnableRaisingEvents = true };
            process.Exited += OnExited;
            try
            {
                process.Start();
            }
            catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
            {
                process.Dispose();
                // A program that is gone, or that fails line after line, is given up; one failure only costs its line.
                if (!IsRunnable(_program) || ++_failures >= FailuresBeforeSilence)
                {
                    _log?.Warn($"speech: cannot run {_program} ({e.Message}); spoken lines are shown as text only");
                    _program = null;
                    _queue.Clear();
                    return;
                }
                _log?.Warn($"speech: a line could not be read ({e.Message}); the next one is");
                continue;
            }
            _failures = 0;
            _playing = process;
            // Nothing is read from the program and nothing it prints is kept.
            process.StandardInput.Close();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }
    }

    /// <summary>
    /// <paramref name="text"/> in pieces of at most <paramref name="max"/> characters that join back
    /// into it: each cut falls after the last sentence end or line break inside the piece, else after
    /// its last space, else at the limit (never inside a surrogate pair). A short text is one piece.
    /// </summary>
    internal static IEnumerable<string> Pieces(string text, int max)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(max, 2);
        int start = 0;
        while (text.Length - start > max)
        {
            var window = text.AsSpan(start, max);
            int cut = SentenceEnd(window);
            if (cut <= 0) cut = window.LastIndexOfAny(' ', '\t') + 1;
            if (cut <= 0) cut = char.IsHighSurrogate(window[^1]) ? max - 1 : max;
            yield return text.Substring(start, cut);
            start += cut;
        }
        if (start < text.Length) yield return start == 0 ? text : text[start..];
    }

    /// <summary>Length up to and including the space or line break after the last sentence end in <paramref name="window"/>; 0 when none.</summary>
    static int SentenceEnd(ReadOnlySpan<char> window)
    {
        for (int i = window.Length - 1; i > 0; i--)
        {
            if (window[i] == '\n') return i + 1;
            if (char.IsWhiteSpace(window[i]) && window[i - 1] is '.' or '!' or '?' or ';' or ':') return i + 1;
        }
        return 0;
    }

    void OnExited(object? sender, EventArgs e)
    {
        lock (_gate)
        {
            // A process that was stopped has already been let go.
            if (sender is null || !ReferenceEquals(sender, _playing)) return;
            _playing = null;
            StartNextLocked();
        }
        ((Process)sender).Dispose();
    }

    /// <summary>
    /// Ends a line's process and its children. Called outside the lock: the process reports its
    /// exit while holding a lock of its own and then waits for ours, so killing it under ours could
    /// leave the two waiting for each other.
    /// </summary>
    static void Kill(Process? process)
    {
        if (process is null) return;
        try
        {
            process.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception or NotSupportedException)
        {
            // It had already ended.
        }
        process.Dispose();
    }
}
