using System.Collections;
using System.Globalization;

namespace DrivingSchool.Game.content;

/// <summary>
/// The bounds of one kind of record in a content file, written as a table: each row names a field as
/// the file writes it, reads it, and gives the least and the greatest value the game takes. A number
/// is bounded by value, a text by its length and a list by its number of entries. The bounds are wide
/// enough for any content the game is meant to hold and narrow enough that no file can make it take
/// minutes to build or gigabytes of memory.
/// </summary>
/// <example><code>
/// static readonly ContentLimits&lt;SignalTimes&gt; s_signals = new()
/// {
///     { "green", s =&gt; s.Green, 1, 120 },
/// };
/// </code></example>
public sealed class ContentLimits<T> : IEnumerable
{
    readonly List<(string Field, Func<T, string?> Problem)> _rows = [];

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public void Add(string field, Func<T, int> read, int min, int max) =>
        _rows.Add((field, t =>
        {
            int v = read(t);
            return v >= min && v <= max ? null : $"{v} is outside {min}..{max}";
        }));

    /// <summary>A finite number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public void Add(string field, Func<T, float> read, float min, float max) =>
        _rows.Add((field, t =>
        {
            float v = read(t);
            return float.IsFinite(v) && v >= min && v <= max ? null : $"{Show(v)} is outside {Show(min)}..{Show(max)}";
        }));

    /// <summary>A text of <paramref name="min"/> to <paramref name="max"/> characters, or a list of as many entries; null counts as none.</summary>
    public void Add(string field, Func<T, IEnumerable?> read, int min, int max) =>
        _rows.Add((field, t =>
        {
            var items = read(t);
            int n = items switch
            {
                null => 0,
                string s => s.Length,
                ICollection c => c.Count,
                _ => items.Cast<object?>().Count(),
            };
            if (n >= min && n <= max)
                return null;
            return items is string ? $"is {n} characters long, outside {min}..{max}" : $"has {n} entries, outside {min}..{max}";
        }));

    /// <summary>What is wrong with <paramref name="item"/> as "field problem" after <paramref name="prefix"/>, or null.</summary>
    public string? Problem(T item, string prefix)
    {
        foreach (var (field, problem) in _rows)
        {
            if (problem(item) is { } p)
                return $"{prefix}{field} {p}";
        }
        return null;
    }

    /// <summary>Refuses <paramref name="item"/> of <paramref name="file"/> at its first value outside its bounds.</summary>
    public void Check(T item, string file, string prefix)
    {
        if (Problem(item, prefix) is { } p)
            throw new ContentException($"{file}: {p}");
    }

    static string Show(float v) => v.ToString(CultureInfo.InvariantCulture);

    IEnumerator IEnumerable.GetEnumerator() => _rows.GetEnumerator();
}
