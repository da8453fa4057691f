/*
 * Runs the game as a separate process for tests and gives them folders that clean up after
 * themselves. The constructor starts the program at once, and both its output streams are gathered
 * in the background into buffers that share one lock. A test then waits for the exit or for a text
 * on standard error, and reads the buffers. Disposing ends a program that is still running.
 */
using System.Diagnostics;
using System.Text;

namespace DrivingSchool.Game.Tests.Support;

/// <summary>Runs the game program (DrivingSchool.dll beside the tests) as a child process.</summary>
public sealed class AppProcess : IDisposable
{
    readonly Process _process;
    readonly StringBuilder _out = new();
    readonly StringBuilder _err = new();
    /// <summary>
    /// Guards both builders: the output callbacks run on other threads than the test, and
    /// StringBuilder is not made for use by several threads at once.
    /// </summary>
    readonly object _gate = new();

    public AppProcess(IEnumerable<string> args, IDictionary<string, string?>? environment = null)
    {
        // The redirects and the environment changes need UseShellExecute to be off.
        var info = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "DrivingSchool.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        // These come on top of the inherited environment, and a name already there is overridden.
        if (environment != null)
            foreach (var (k, v) in environment) info.Environment[k] = v;
        _process = new Process { StartInfo = info };
        // Null data marks the end of the stream and is not a line. The handlers are attached
        // before the start so that no output is missed.
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_gate) _out.AppendLine(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_gate) _err.AppendLine(e.Data); };
        _process.Start();
        // Both streams are read all the time; a child writing to a full pipe that nobody empties
        // would hang.
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string StandardOutput { get { lock (_gate) return _out.ToString(); } }

    public string StandardError { get { lock (_gate) return _err.ToString(); } }

    /// <summary>Waits for the program to end; fails the test when it runs past the limit.</summary>
    public int WaitForExit(TimeSpan limit)
    {
        if (!_process.WaitForExit(limit))
        {
            _process.Kill(entireProcessTree: true);
            throw new Xunit.Sdk.XunitException($"the game did not exit within {limit.TotalSeconds} s; stderr:\n{StandardError}");
        }
        // The wait with a limit can return before the last output lines have been delivered. This
        // one, without a limit, also waits for the readers to finish, so the buffers are complete
        // afterwards.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Waits until standard error holds <paramref name="text"/>.</summary>
    public void WaitForError(string text, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (!StandardError.Contains(text, StringComparison.Ordinal))
        {
            // A program that has ended will not write the text any more, so the wait stops there
            // instead of using up the limit.
            if (_process.HasExited || DateTime.UtcNow > until)
                throw new Xunit.Sdk.XunitException($"never saw '{text}'; stderr:\n{StandardError}");
            Thread.Sleep(20);
        }
    }

    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public static (int Code, string Out, string Err) Run(params string[] args)
    {
        using var p = new AppProcess(args);
        // The exit must come first: the two outputs are complete only after WaitForExit has
        // returned.
        int code = p.WaitForExit(TimeSpan.FromSeconds(120));
        return (code, p.StandardOutput, p.StandardError);
    }

    public void Dispose()
    {
        // Disposing a Process only lets go of the handle, so a child left running by a failed test
        // has to be killed first.
        if (!_process.HasExited) Kill();
        _process.Dispose();
    }
}

/// <summary>A temporary folder for one test, deleted afterwards.</summary>
public sealed class TempDir : IDisposable
{
    /// <summary>
    /// Property initializers run before the constructor body, so Path already has its value here.
    /// </summary>
    public TempDir() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "cds-test-" + Guid.NewGuid().ToString("N"));

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // A file still held open must not fail a test that has passed, so the folder is then left
        // behind.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
