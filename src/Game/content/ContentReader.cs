using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace DrivingSchool.Game.content;

/// <summary>Content that cannot be used: names the file and what is wrong with it.</summary>
public sealed class ContentException(string message) : Exception(message);

/// <summary>
/// The one way the game reads its data files: the same JSON rules for every file, the version check,
/// and errors that name the file and the field.
/// </summary>
public static class ContentReader
{
    /// <summary>
    /// The largest content file read, bytes: the shipped files are a few tens of kilobytes, and a file
    /// beyond this is damaged, not content.
    /// </summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>
    /// Case-insensitive names, comments and trailing commas allowed; unknown fields, nulls where a value
    /// is needed, missing required fields and enum values other than one name ("East", not 1 or
    /// "East, South") are refused while reading, not met later as a crash.
    /// </summary>
    public static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
        Converters = { new EnumNameReader() },
    };

    /// <summary>The text of <paramref name="relative"/> under the content folder <paramref name="root"/>.</summary>
    public static string ReadText(string root, string relative)
    {
        try
        {
            using var stream = new FileStream(Path.Combine(root, relative), FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > MaxFileBytes)
                throw new ContentException($"{relative}: the file holds {stream.Length / 1024} KB; a content file holds at most {MaxFileBytes / 1024} KB");
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd();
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
    /// What the parser lets through is then swept: see <see cref="Sweep"/>.
    /// </summary>
    public static T Parse<T>(string json, string file, JsonSerializerOptions? options = null)
    {
        options ??= Json;
        T value;
        try
        {
            value = JsonSerializer.Deserialize<T>(json, options) ?? throw new ContentException($"{file}: the file is empty");
        }
        catch (JsonException e)
        {
            throw new ContentException($"{file}: {Describe(e)}");
        }
        Sweep(value, options, file, "");
        return value;
    }

    /// <summary>
    /// The parser's complaint with the field first. Its own messages mostly name the field already
    /// ("Path: $.cars[1].physics | LineNumber: ..."); missing required fields are named the way the
    /// file writes them, and a complaint of this game's readers gets the field put before it.
    /// </summary>
    static string Describe(JsonException e)
    {
        string where = e.Path?.TrimStart('$', '.') ?? "";
        var missing = Regex.Match(e.Message, "missing required properties including: (?<names>.+?)\\.?$");
        if (missing.Success)
        {
            var names = missing.Groups["names"].Value.Split(", ").Select(n => JsonNamingPolicy.CamelCase.ConvertName(n.Trim('\'')));
            string fields = string.Join(", ", names.Select(n => where.Length == 0 ? n : $"{where}.{n}"));
            return $"{fields} is missing";
        }
        if (where.Length == 0 || e.Message.Contains(e.Path!, StringComparison.Ordinal))
            return e.Message;
        return $"{where}: {e.Message}";
    }

    /// <summary>Refuses a file whose version this game does not read.</summary>
    public static void CheckVersion(int version, int supported, string file) =>
        Check(version >= 1 && version <= supported, file, $"version {version} is not one this game reads (1..{supported})");

    /// <summary>Refuses a file with <paramref name="problem"/> when <paramref name="ok"/> is false.</summary>
    public static void Check(bool ok, string file, string problem)
    {
        if (!ok) throw new ContentException($"{file}: {problem}");
    }

    /// <summary>Is <paramref name="text"/> a colour as the game draws them ("#RRGGBB" or "#RRGGBBAA")?</summary>
    public static bool IsColor(string text)
    {
        try
        {
            Engine.Rgba.FromHex(text);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    /// <summary>
    /// Walks what was read, field by field as the file names them, and refuses what the parser lets
    /// through: a null entry in a list, a field left null that the game needs, a number too large to
    /// hold (1e300 read into a float is infinity) and an enum value that names nothing.
    /// </summary>
    static void Sweep(object value, JsonSerializerOptions options, string file, string path)
    {
        switch (value)
        {
            case string:
                return;
            case float f:
                if (!float.IsFinite(f)) throw new ContentException($"{file}: {path} is not a number the game can use");
                return;
            case double d:
                if (!double.IsFinite(d)) throw new ContentException($"{file}: {path} is not a number the game can use");
                return;
            case Vector3 v:
                if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) throw new ContentException($"{file}: {path} is not made of numbers the game can use");
                return;
            case Enum e:
                if (!Enum.IsDefined(e.GetType(), e))
                    throw new ContentException($"{file}: {path} {Convert.ToInt64(e, CultureInfo.InvariantCulture)} is not one of {string.Join(", ", Enum.GetNames(e.GetType()))}");
                return;
            case IEnumerable list:
                int i = 0;
                foreach (var item in list)
                {
                    string at = $"{path}[{i++}]";
                    if (item is null) throw new ContentException($"{file}: {at} is null; an entry is needed there");
                    Sweep(item, options, file, at);
                }
                return;
        }
        if (value.GetType().IsPrimitive)
            return;
        var info = options.GetTypeInfo(value.GetType());
        if (info.Kind != JsonTypeInfoKind.Object)
            return;
        foreach (var p in info.Properties)
        {
            // Only what the file can set: worked-out properties (a lane point's column) are not content.
            if (p.Get is null || (p.Set is null && p.AssociatedParameter is null))
                continue;
            string at = path.Length == 0 ? JsonNamingPolicy.CamelCase.ConvertName(p.Name) : $"{path}.{JsonNamingPolicy.CamelCase.ConvertName(p.Name)}";
            var field = p.Get(value);
            if (field is null)
            {
                if (!p.IsGetNullable) throw new ContentException($"{file}: {at} is missing");
                continue;
            }
            Sweep(field, options, file, at);
        }
    }

    /// <summary>Reads an enum from exactly one of its names, in any case.</summary>
    sealed class EnumNameReader : JsonConverterFactory
    {
        public override bool CanConvert(Type typeToConvert) => typeToConvert.IsEnum;

        public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
            (JsonConverter)Activator.CreateInstance(typeof(Reader<>).MakeGenericType(typeToConvert))!;

        sealed class Reader<T> : JsonConverter<T>
            where T : struct, Enum
        {
            public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
            {
                string? text = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
                foreach (var value in Enum.GetValues<T>())
                {
                    if (string.Equals(text, value.ToString(), StringComparison.OrdinalIgnoreCase))
                        return value;
                }
                string given = reader.TokenType switch
                {
                    JsonTokenType.String => $"'{text}'",
                    JsonTokenType.Number or JsonTokenType.True or JsonTokenType.False => Encoding.UTF8.GetString(reader.ValueSpan),
                    _ => $"a {reader.TokenType}",
                };
                throw new JsonException($"{given} is not one of {string.Join(", ", Enum.GetNames<T>())}");
            }

            public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) => writer.WriteStringValue(value.ToString());
        }
    }
}
