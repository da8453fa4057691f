namespace DrivingSchool.Engine;

/// <summary>
/// The player's saved settings and progress: small int and text values under case-sensitive keys.
/// A key holds one kind at a time; writing the other kind replaces it, and reading the kind a key does
/// not hold gives the default, as if the key were missing.
/// </summary>
public interface IPreferenceStore
{
    /// <summary>The int under <paramref name="key"/>, or <paramref name="fallback"/> when the key holds no int.</summary>
    int ReadInt(string key, int fallback = 0);

    void WriteInt(string key, int value);

    /// <summary>The text under <paramref name="key"/>, or "" when the key holds no text.</summary>
    string ReadText(string key);

    void WriteText(string key, string value);

    /// <summary>
    /// Writes every value of <paramref name="changes"/> in one commit: whatever happens to the process or
    /// the disk, the store afterwards holds all of them or none of them, never a part. Keys whose values
    /// belong together (money and what it bought, money and an unlocked level) are written this way.
    /// </summary>
    void WriteTogether(PreferenceChanges changes);

    /// <summary>
    /// False when what is written now will not outlive the run although the store is meant to keep it:
    /// its file could only be read, could not be opened at all, or its last write failed. Reads and writes
    /// still work for the rest of the run; the game tells the player once.
    /// </summary>
    bool CanSave { get; }

    /// <summary>True when the key holds a value of either kind.</summary>
    bool HasKey(string key);

    /// <summary>Every key with its value (a boxed int or a string), in ordinal key order; for dumps.</summary>
    IReadOnlyDictionary<string, object> Snapshot();
}
