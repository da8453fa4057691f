using System.Globalization;
using DrivingSchool.Engine;
using DrivingSchool.Platform.Online;

namespace DrivingSchool.Game.monetization;

/// <summary>
/// The cache of one downloaded catalogue, directly in the data folder: the descriptor as it was
/// downloaded, and one icon per app named by its index alone, so nothing a server sends chooses a
/// path. Replacing the catalogue writes every new file aside first and then moves them in, with
/// the old icons gone before the new descriptor lands, so a stop halfway never pairs an icon with
/// the wrong app. Safe to call from a pool thread; calls on one cache take turns.
/// </summary>
public abstract class CatalogueFiles
{
    /// <summary>The largest descriptor read or downloaded.</summary>
    public const int MaxDescriptorBytes = 64 * 1024;

    /// <summary>The largest icon file downloaded or read.</summary>
    public const int MaxIconBytes = 1024 * 1024;

    /// <summary>The largest icon side, in pixels.</summary>
    public const int MaxIconSide = 1024;

    /// <summary>The most apps a catalogue may list (each costs a download and a file).</summary>
    public const int MaxApps = 32;

    const string TempSuffix = ".tmp";

    /// <summary>What a descriptor that no longer reads is renamed to, beside its old name.</summary>
    public const string SetAsideSuffix = ".bad";

    readonly object _gate = new();

    private protected CatalogueFiles(string settingsFileName, string iconFilePrefix)
    {
        SettingsFileName = settingsFileName;
        IconFilePrefix = iconFilePrefix;
    }

    /// <summary>The descriptor's file name.</summary>
    public string SettingsFileName { get; }

    /// <summary>What every icon file's name starts with; the index and ".png" follow.</summary>
    public string IconFilePrefix { get; }

    public string GetSettingsFilePath(string dataFolder) => Path.Combine(dataFolder, SettingsFileName);

    public bool ConfigFileExists(string dataFolder) => File.Exists(GetSettingsFilePath(dataFolder));

    /// <summary>The icon file of app <paramref name="index"/> (whatever picture format the server sent, under ".png").</summary>
    public string GetImagePath(string dataFolder, int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        return Path.Combine(dataFolder, IconFilePrefix + index.ToString(CultureInfo.InvariantCulture) + ".png");
    }

    /// <summary>The pixels of the picture in <paramref name="filePath"/>; null when it is missing, too large or not a whole PNG or JPEG.</summary>
    public ImageData? LoadPNG(string filePath, out string? problem)
    {
        byte[] bytes;
        lock (_gate)
        {
            try
            {
                if (!File.Exists(filePath))
                {
                    problem = "it is missing";
                    return null;
                }
                if (new FileInfo(filePath).Length > MaxIconBytes)
                {
                    problem = $"it is larger than {MaxIconBytes} bytes";
                    return null;
                }
                bytes = File.ReadAllBytes(filePath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = e.Message;
                return null;
            }
        }
        return DownloadedImage.Decode(bytes, MaxIconSide, out problem);
    }

    /// <summary>A sprite showing all of <paramref name="tex"/>.</summary>
    public static Sprite SpriteFromTex2d(ImageData tex, string name = "icon")
    {
        ArgumentNullException.ThrowIfNull(tex);
        return new Sprite(tex, name);
    }

    /// <summary>The icon of app <paramref name="index"/> as a sprite; null with the reason when it cannot be shown.</summary>
    public Sprite? GetSprite(string dataFolder, int index, out string? problem)
    {
        var path = GetImagePath(dataFolder, index);
        var tex = LoadPNG(path, out problem);
        return tex == null ? null : SpriteFromTex2d(tex, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>The cached descriptor's text; null with the reason when it cannot be read.</summary>
    internal string? ReadDescriptor(string dataFolder, out string? problem)
    {
        var path = GetSettingsFilePath(dataFolder);
        lock (_gate)
        {
            try
            {
                long length = new FileInfo(path).Length;
                if (length > MaxDescriptorBytes)
                {
                    problem = $"it is {length} bytes, more than the {MaxDescriptorBytes} a descriptor may have";
                    return null;
                }
                problem = null;
                return File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = e.Message;
                return null;
            }
        }
    }

    /// <summary>
    /// Renames the descriptor that no longer reads to its name plus <see cref="SetAsideSuffix"/> and
    /// removes the icons, which belonged to it; null when done, else why not.
    /// </summary>
    internal string? SetAside(string dataFolder)
    {
        var path = GetSettingsFilePath(dataFolder);
        lock (_gate)
        {
            try
            {
                File.Move(path, path + SetAsideSuffix, overwrite: true);
                DeleteIcons(dataFolder);
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return e.Message;
            }
        }
    }

    /// <summary>
    /// Makes <paramref name="descriptor"/> (written verbatim) and <paramref name="icons"/> (icon i
    /// from element i) the whole cache; null when done, else why not. Nothing of the old cache is
    /// touched until every new file has been written aside.
    /// </summary>
    internal string? Replace(string dataFolder, byte[] descriptor, IReadOnlyList<byte[]> icons)
    {
        var path = GetSettingsFilePath(dataFolder);
        var written = new List<(string Temp, string Final)>();
        lock (_gate)
        {
            try
            {
                Directory.CreateDirectory(dataFolder);
                for (int i = 0; i < icons.Count; i++)
                    written.Add(WriteAside(GetImagePath(dataFolder, i), icons[i]));
                var settings = WriteAside(path, descriptor);
                DeleteIcons(dataFolder);
                File.Move(settings.Temp, settings.Final, overwrite: true);
                foreach (var (temp, final) in written) File.Move(temp, final, overwrite: true);
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                foreach (var (temp, _) in written) TryDelete(temp);
                TryDelete(path + TempSuffix);
                return e.Message;
            }
        }
    }

    /// <summary>Adds the icon of app <paramref name="index"/> to the cache; null when done, else why not.</summary>
    internal string? WriteIcon(string dataFolder, int index, byte[] bytes)
    {
        lock (_gate)
        {
            string? temp = null;
            try
            {
                Directory.CreateDirectory(dataFolder);
                (temp, var final) = WriteAside(GetImagePath(dataFolder, index), bytes);
                File.Move(temp, final, overwrite: true);
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (temp != null) TryDelete(temp);
                return e.Message;
            }
        }
    }

    /// <summary>Removes the icon of app <paramref name="index"/> (one that no longer shows); quietly does nothing when it cannot.</summary>
    internal void DeleteIcon(string dataFolder, int index)
    {
        lock (_gate) TryDelete(GetImagePath(dataFolder, index));
    }

    static (string Temp, string Final) WriteAside(string final, byte[] bytes)
    {
        string temp = final + TempSuffix;
        File.WriteAllBytes(temp, bytes);
        return (temp, final);
    }

    // Every icon file of this cache: the prefix, a decimal index and ".png", nothing else.
    void DeleteIcons(string dataFolder)
    {
        if (!Directory.Exists(dataFolder)) return;
        foreach (var file in Directory.EnumerateFiles(dataFolder, IconFilePrefix + "*.png"))
        {
            var name = Path.GetFileName(file.AsSpan());
            var index = name[IconFilePrefix.Length..^".png".Length];
            if (index.Length > 0 && !index.ContainsAnyExceptInRange('0', '9')) File.Delete(file);
        }
    }

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next replacement, which writes over it.
        }
    }
}
