namespace DrivingSchool.Engine;

/// <summary>A preference store that lives only as long as the process; for tests and headless runs.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    readonly object _gate = new();
    readonly PreferenceMap _map = new();

    public int ReadInt(string key, int fallback = 0)
    {
        lock (_gate) return _map.ReadInt(key, fallback);
    }

    public void WriteInt(string key, int value)
    {
        lock (_gate) _map.SetInt(key, value);
    }

    public string ReadText(string key)
    {
        lock (_gate) return _map.ReadText(key);
    }

    public void WriteText(string key, string value)
    {
        lock (_gate) _map.SetText(key, value);
    }

    public void WriteTogether(PreferenceChanges changes)
    {
        ArgumentNullException.ThrowIfNull(changes);
        lock (_gate) _map.Apply(changes);
    }

    /// <summary>True unless set otherwise: this store is never meant to outlive the process. Tests set it to stand for a store that cannot save.</summary>
    public bool CanSave { get; init; } = true;

    public bool HasKey(string key)
    {
        lock (_gate) return _map.HasKey(key);
    }

    public IReadOnlyDictionary<string, object> Snapshot()
    {
        lock (_gate) return _map.Snapshot();
    }
}
