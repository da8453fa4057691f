namespace DrivingSchool.Engine;

/// <summary>
/// Values that must be stored together, such as money and what it bought: handed to
/// <see cref="IPreferenceStore.WriteTogether"/>, which keeps all of them or none. A later value for a
/// key replaces an earlier one. The arguments are checked as the single writes check them, so a bad
/// key fails here, before anything is written.
/// </summary>
public sealed class PreferenceChanges
{
    readonly List<KeyValuePair<string, object>> _values = new();

    /// <summary>How many values were added (a key set twice counts twice).</summary>
    public int Count => _values.Count;

    /// <summary>The values in the order they were added: a boxed int or a string each.</summary>
    public IReadOnlyList<KeyValuePair<string, object>> Values => _values;

    public PreferenceChanges SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values.Add(new(key, value));
        return this;
    }

    public PreferenceChanges SetText(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        _values.Add(new(key, value));
        return this;
    }
}
