namespace DrivingSchool.Engine;

/// <summary>Where the game keeps its files for this user: preferences, the log and the lock of a running copy.</summary>
public static class DataFolder
{
    public const string PreferenceFileName = "preferences.db";
    public const string LogFileName = "game.log";

    /// <summary>The methods the last start compiled, for the next start to compile ahead on other cores.</summary>
    public const string StartupProfileFileName = "startup.jitprofile";

    /// <summary>Held locked by the copy of the game that uses the folder; it stays behind, unlocked, after the run.</summary>
    public const string LockFileName = "running.lock";

    /// <summary>
    /// The data folder, created when missing: <paramref name="overridePath"/> (made absolute) when given;
    /// else on Linux $XDG_DATA_HOME/<paramref name="appFolderName"/>, or ~/.local/share/… when that
    /// variable is unset or not an absolute path; else the user's application data folder.
    /// </summary>
    /// <exception cref="IOException">The folder cannot be created.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder cannot be created.</exception>
    public static string Resolve(string? overridePath, string appFolderName)
    {
        string folder = Choose(
            overridePath,
            appFolderName,
            OperatingSystem.IsLinux(),
            Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>The choice behind <see cref="Resolve"/>, with the machine's facts passed in.</summary>
    internal static string Choose(string? overridePath, string appFolderName, bool isLinux, string? xdgDataHome, string homeFolder, string appDataFolder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(appFolderName);
        if (Path.GetFileName(appFolderName) != appFolderName || appFolderName is "." or "..")
            throw new ArgumentException("The app folder name must be a single folder name.", nameof(appFolderName));

        if (!string.IsNullOrWhiteSpace(overridePath)) return Path.GetFullPath(overridePath);
        if (!isLinux) return Path.Combine(appDataFolder, appFolderName);
        string dataHome = !string.IsNullOrEmpty(xdgDataHome) && Path.IsPathFullyQualified(xdgDataHome)
            ? xdgDataHome
            : Path.Combine(homeFolder, ".local", "share");
        return Path.Combine(dataHome, appFolderName);
    }
}
