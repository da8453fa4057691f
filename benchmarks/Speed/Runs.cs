/*
 * Runs external programs to completion, captures what they print and picks numbers out of it, and
 * can provide an X display through Xvfb. Runner.Run blocks until the program ends or its limit
 * passes, appends a transcript to the log and returns a RunOutput for Number to search. A
 * VirtualDisplay reaches a program only if its Name is put in the environment passed to Runner,
 * and must stay undisposed while such programs run.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace DrivingSchool.Speed;

/// <summary>One program run: its exit code and what it printed, standard output first.</summary>
internal sealed record RunOutput(int ExitCode, string Text)
{
    /// <summary>
    /// Takes the first match, so standard output wins over standard error. The pattern needs a
    /// first group that parses as a number: null means no match, while unparsable text throws.
    /// </summary>
    public double? Number(Regex pattern) =>
        pattern.Match(Text) is { Success: true } m ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : null;
}

/// <summary>Starts the programs of the table with the display, and writes everything they print to the log.</summary>
internal sealed class Runner(string logPath, IReadOnlyDictionary<string, string> environment)
{
    public RunOutput Run(string file, IReadOnlyList<string> args, TimeSpan limit, IReadOnlyDictionary<string, string>? extra = null)
    {
        var start = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (k, v) in environment) start.Environment[k] = v;
        // Applied last, so on the same key extra overrides environment, which overrides the
        // inherited value.
        foreach (var (k, v) in extra ?? new Dictionary<string, string>()) start.Environment[k] = v;
        using var p = Process.Start(start) ?? throw new InvalidOperationException($"could not start {file}");
        // Both pipes are drained while the program runs; a full one would block it until the
        // limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            // Children may hold the output pipes open, which would stall the reads below. A
            // timed-out run is still logged and returned.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
        var text = stdout.Result + stderr.Result;
        string env = extra is { Count: > 0 } ? string.Concat(extra.Select(e => $"{e.Key}={e.Value} ")) : "";
        File.AppendAllText(logPath, $"$ {env}{file} {string.Join(' ', args.Select(Quoted))}\n(exit {(p.HasExited ? p.ExitCode : -1)})\n{text}\n");
        return new RunOutput(p.ExitCode, text);
    }

    static string Quoted(string a) => a.Contains(' ', StringComparison.Ordinal) ? $"\"{a}\"" : a;
}

/// <summary>A virtual display of the table's own, for a machine without one; closed with the table.</summary>
internal sealed class VirtualDisplay : IDisposable
{
    readonly Process _server;

    VirtualDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    public string Name { get; }

    public static VirtualDisplay Start()
    {
        for (int n = 91; n < 140; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
            var p = Process.Start(start) ?? throw new InvalidOperationException("could not start Xvfb");
            // Waits up to 100 × 50 ms = 5 s for the socket; if the server exits first, the next
            // number is tried.
            for (int i = 0; i < 100 && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) Thread.Sleep(50);
            if (!p.HasExited) return new VirtualDisplay(p, $":{n}");
        }
        throw new InvalidOperationException("no virtual display could be started (is Xvfb installed?)");
    }

    public void Dispose()
    {
        if (!_server.HasExited) _server.Kill();
        _server.WaitForExit();
        _server.Dispose();
    }
}
