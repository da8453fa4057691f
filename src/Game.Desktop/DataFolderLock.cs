using DrivingSchool.Engine;

namespace DrivingSchool.Desktop;

/// <summary>
/// Keeps a second copy of the game off a data folder that one is already using: two copies would each
/// keep their own idea of the wallet and overwrite each other's purchases. The lock is the system's
/// exclusive lock on <see cref="DataFolder.LockFileName"/>, held open for the whole run; the system lets
/// it go when the process ends in any way, so a killed game leaves no lock behind.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    readonly FileStream? _file;

    DataFolderLock(FileStream? file) => _file = file;

    /// <summary>
    /// Takes the lock of <paramref name="folder"/>. A folder no file can be written in needs none, as
    /// nothing will be written there; the store says so itself. Nor is one taken on a lock name that is
    /// not a regular file.
    /// </summary>
    /// <exception cref="StartupProblem">Another copy of the game holds the lock.</exception>
    public static DataFolderLock Take(string folder)
    {
        string path = Path.Combine(folder, DataFolder.LockFileName);
        // A lock name taken by a device (a link to /dev/null) would be one lock shared by every folder
        // linked so, and a pipe or a folder locks nothing: the run goes on without a lock, as when no file can be made.
        if (FileKind.OtherThanRegular(path) != null) return new DataFolderLock(null);
        try
        {
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (HeldElsewhere(e))
        {
            throw new StartupProblem($"Another copy of the game is already running with the data folder {folder}. "
                + "Close it first, or start this one with another --data-dir.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new DataFolderLock(null);
        }
    }

    // The lock is taken: on Linux and macOS the system's "would block" (EWOULDBLOCK, 11 and 35), on
    // Windows a sharing or lock violation (32, 33).
    static bool HeldElsewhere(IOException e) =>
        e.GetType() == typeof(IOException) && (e.HResult is 11 or 35 || (e.HResult & 0xFFFF) is 32 or 33);

    public void Dispose() => _file?.Dispose();
}
