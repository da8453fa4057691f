namespace DrivingSchool.Engine;

/// <summary>
/// The in-memory side of every preference store: each key maps to a boxed int or a string.
/// Checks the arguments, so both stores reject null keys and texts the same way. Not thread-safe;
/// the stores lock around it.
/// </summary>
internal sealed class PreferenceMap
{
    readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public int Count => _values.Count;

    public int ReadInt(string key, int fallback)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out object? value) && value is int number ? number : fallback;
    }

    public string ReadText(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out object? value) && value is string text ? text : "";
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
    }

    public void SetText(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        _values[key] = value;
    }

    /// <summary>Sets every value of <paramref name="changes"/> in order; they were checked when added.</summary>
    public void Apply(PreferenceChanges changes)
    {
        foreach (var (key, value) in changes.Values) _values[key] = value;
    }

    public IReadOnlyDictionary<string, object> Snapshot() => new SortedDictionary<string, object>(_values, StringComparer.Ordinal);
}
