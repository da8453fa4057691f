using System.Buffers;

namespace DrivingSchool.Server;

/// <summary>
/// The documents the server hands out, found under its data folder by a request path it does not
/// trust: only plain names (letters, digits, '.', '_', '-', not starting with '.'), no more than a
/// few folders deep, never a folder (no listings), never through a link, never outside the folder.
/// </summary>
internal sealed class DataFiles
{
    const int MaxDepth = 4;
    const int MaxNameLength = 100;

    static readonly SearchValues<char> s_nameChars = SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789._-");

    readonly string _root;

    public DataFiles(string root) => _root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));

    /// <summary>The file at <paramref name="relative"/> ('/'-separated) under the data folder; null when there is none or the path is refused.</summary>
    public string? Find(string relative)
    {
        string[] names = relative.Split('/');
        if (names.Length > MaxDepth) return null;
        foreach (string name in names)
            if (name.Length is 0 or > MaxNameLength || name[0] == '.' || name.AsSpan().ContainsAnyExcept(s_nameChars)) return null;
        string at = _root;
        foreach (string name in names)
        {
            at = Path.Combine(at, name);
            // A link could lead anywhere: what is served lies in the folder itself.
            if (new FileInfo(at).LinkTarget != null) return null;
        }
        string full = Path.GetFullPath(at);
        if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return File.Exists(full) ? full : null;
    }

    /// <summary>The file as it is, or 404.</summary>
    public IResult Serve(string relative) =>
        Find(relative) is { } path ? TypedResults.PhysicalFile(path, ContentType(path)) : TypedResults.NotFound();

    static string ContentType(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".json" => "application/json",
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        _ => "application/octet-stream",
    };
}
