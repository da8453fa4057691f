using System.Diagnostics;

namespace DrivingSchool.Testing;

/// <summary>Makes a named pipe (FIFO) with the system's mkfifo, for tests of files that must never be waited on.</summary>
internal static class NamedPipe
{
    public static void Create(string path)
    {
        using var mkfifo = Process.Start(new ProcessStartInfo("mkfifo") { ArgumentList = { path }, UseShellExecute = false })
            ?? throw new InvalidOperationException("mkfifo did not start");
        mkfifo.WaitForExit();
        if (mkfifo.ExitCode != 0) throw new InvalidOperationException($"mkfifo {path} failed with exit code {mkfifo.ExitCode}");
    }
}
