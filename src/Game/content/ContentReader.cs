using System.Text.Json;
using System.Text.Json.Serialization;

namespace DrivingSchool.Game.content;

/// <summary>Content that cannot be used: names the file and what is wrong with it.</summary>
public sealed class ContentException(string message) : Exception(message);

/// <summary>
/// The one way the game reads its data files: the same JSON rules for every file, the version check,
/// and errors that name the file and, where the parser knows it, the field.
/// </summary>
public static class ContentReader
{
    /// <summary>
    /// Case-insensitive names, comments and trailing commas allowed; unknown fields, nulls where a value
    /// is needed, missing required fields and enum values given as numbers are refused while reading,
    /// not met later as a crash.
    /// </summary>
    public static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false) },
    };

    /// <summary>The text of <paramref name="relative"/> under the content folder <paramref name="root"/>.</summary>
    public static string ReadText(string root, string relative)
    {
        try
        {
            return File.ReadAllText(Path.Combine(root, relative));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{relative}: cannot read it ({e.Message})");
        }
    }

    /// <summary>Reads and parses <paramref name="relative"/> under <paramref name="root"/>.</summary>
    public static T Read<T>(string root, string relative) => Parse<T>(ReadText(root, relative), relative);

    /// <summary>
    /// Parses a file's text; errors name <paramref name="file"/> and the field the parser stopped at.
    /// A file with rules of its own passes <paramref name="options"/> built on <see cref="Json"/>.
    /// </summary>
    public static T Parse<T>(string json, string file, JsonSerializerOptions? options = null)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(json, options ?? Json) ?? throw new ContentException($"{file}: the file is empty");
        }
        catch (JsonException e)
        {
            // The parser's message names the field ("Path: $.cars[1].physics") and the line.
            throw new ContentException($"{file}: {e.Message}");
        }
    }

    /// <summary>Refuses a file whose version this game does not read.</summary>
    public static void CheckVersion(int version, int supported, string file) =>
        Check(version >= 1 && version <= supported, file, $"version {version} is not one this game reads (1..{supported})");

    /// <summary>Refuses a file with <paramref name="problem"/> when <paramref name="ok"/> is false.</summary>
    public static void Check(bool ok, string file, string problem)
    {
        if (!ok) throw new ContentException($"{file}: {problem}");
    }
}
