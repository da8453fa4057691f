using System.Diagnostics;

namespace DrivingSchool.Testing;

/// <summary>
/// A folder (and files in it) this process cannot write, for tests of a read-only data folder: the
/// permission bits for an ordinary user and, for root, who writes through those, the file system's
/// immutable attribute (chattr +i). Dispose gives write access back, so the folder can be deleted.
/// </summary>
internal sealed class ReadOnlyPlace : IDisposable
{
    readonly string[] _paths;
    bool _immutable;

    ReadOnlyPlace(string[] paths) => _paths = paths;

    /// <summary>
    /// Makes every one of <paramref name="paths"/> (folders and files) read-only; null when this machine
    /// offers no way to (Windows, or root on a file system without the attribute).
    /// </summary>
    public static ReadOnlyPlace? TryMake(params string[] paths)
    {
        if (OperatingSystem.IsWindows()) return null;
        var place = new ReadOnlyPlace(paths);
        foreach (string path in paths)
            File.SetUnixFileMode(path, File.GetUnixFileMode(path) & ~(UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite));
        if (!paths.Any(CanWrite)) return place;

        place._immutable = Chattr("+i", paths);
        if (place._immutable && !paths.Any(CanWrite)) return place;
        place.Dispose();
        return null;
    }

    public void Dispose()
    {
        if (_immutable) Chattr("-i", _paths);
        _immutable = false;
        if (OperatingSystem.IsWindows()) return;
        foreach (string path in _paths)
        {
            if (File.Exists(path) || Directory.Exists(path))
                File.SetUnixFileMode(path, File.GetUnixFileMode(path) | UnixFileMode.UserWrite);
        }
    }

    // A folder is writable when a file can be made in it; a file, when it opens for writing.
    static bool CanWrite(string path)
    {
        try
        {
            if (Directory.Exists(path))
            {
                string probe = Path.Combine(path, ".write-probe");
                File.WriteAllText(probe, "");
                File.Delete(probe);
            }
            else
            {
                new FileStream(path, FileMode.Open, FileAccess.Write).Dispose();
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    static bool Chattr(string change, string[] paths)
    {
        var info = new ProcessStartInfo("chattr") { RedirectStandardError = true, RedirectStandardOutput = true };
        info.ArgumentList.Add(change);
        foreach (string path in paths) info.ArgumentList.Add(path);
        try
        {
            using var process = Process.Start(info)!;
            if (!process.WaitForExit(10_000)) return false;
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
