/*
 * Runs one set of rules against the in-memory store and the SQLite store, so that either can stand
 * behind IPreferenceStore. Each test takes a kind from Kinds, wraps a new empty store in a Subject
 * and works through the interface; disposing the Subject closes the store and removes its folder.
 */
using Xunit;

namespace DrivingSchool.Engine.Tests.Storage;

/// <summary>What every preference store must do alike, run against each kind of store.</summary>
public sealed class PreferenceStoreTests
{
    /// <summary>
    /// A new kind needs an entry here and a branch in Subject, which treats any name but "memory"
    /// as SQLite.
    /// </summary>
    public static TheoryData<string> Kinds => ["memory", "sqlite"];

    sealed class Subject : IDisposable
    {
        /// <summary>
        /// Stays null for the memory store, which needs no disk.
        /// </summary>
        readonly TempFolder? _folder;

        public Subject(string kind)
        {
            if (kind == "memory")
            {
                Store = new MemoryPreferenceStore();
                return;
            }
            _folder = new TempFolder();
            Store = SqlitePreferenceStore.Open(_folder.File(DataFolder.PreferenceFileName), GameLog.InMemory());
        }

        public IPreferenceStore Store { get; }

        /// <summary>
        /// The store goes first: the folder holds its open database file, which some systems refuse
        /// to delete. The cast lets a store without Dispose pass.
        /// </summary>
        public void Dispose()
        {
            (Store as IDisposable)?.Dispose();
            _folder?.Dispose();
        }
    }

    /// <summary>
    /// Reading must not create the key either, which the last two checks show.
    /// </summary>
    [Theory, MemberData(nameof(Kinds))]
    public void MissingKeysReadAsDefaults(string kind)
    {
        using var subject = new Subject(kind);
        IPreferenceStore store = subject.Store;

        Assert.Equal(0, store.ReadInt("best-lap"));
        Assert.Equal(-5, store.ReadInt("best-lap", -5));
        Assert.Equal("", store.ReadText("player-name"));
        Assert.False(store.HasKey("best-lap"));
        Assert.Empty(store.Snapshot());
    }

    /// <summary>
    /// A key holds one value of one kind. Reading it as the other kind gives the default, here 9 or
    /// empty text, instead of converting or throwing.
    /// </summary>
    [Theory, MemberData(nameof(Kinds))]
    public void WritingOneKindReplacesTheOther(string kind)
    {
        using var subject = new Subject(kind);
        IPreferenceStore store = subject.Store;

        store.WriteText("slot", "sedan");
        store.WriteInt("slot", 3);
        Assert.Equal(3, store.ReadInt("slot", 9));
        Assert.Equal("", store.ReadText("slot"));

        store.WriteText("slot", "truck");
        Assert.Equal(9, store.ReadInt("slot", 9));
        Assert.Equal("truck", store.ReadText("slot"));
        Assert.True(store.HasKey("slot"));
        Assert.Equal("truck", Assert.Single(store.Snapshot()).Value);
    }

    [Theory, MemberData(nameof(Kinds))]
    public void KeysAreCaseSensitive(string kind)
    {
        using var subject = new Subject(kind);
        IPreferenceStore store = subject.Store;

        store.WriteInt("Coins", 1);
        store.WriteInt("coins", 2);

        Assert.Equal(1, store.ReadInt("Coins"));
        Assert.Equal(2, store.ReadInt("coins"));
        Assert.False(store.HasKey("COINS"));
    }

    [Theory, MemberData(nameof(Kinds))]
    public void NullKeyOrTextIsRejected(string kind)
    {
        using var subject = new Subject(kind);
        IPreferenceStore store = subject.Store;
        // The two calls on PreferenceChanges throw while the change is being recorded, before any
        // store is involved. The empty snapshot afterwards shows that no refused call left a value
        // behind.
        Action[] calls =
        [
            () => store.ReadInt(null!),
            () => store.WriteInt(null!, 1),
            () => store.ReadText(null!),
            () => store.WriteText(null!, "x"),
            () => store.WriteText("name", null!),
            () => store.HasKey(null!),
            () => new PreferenceChanges().SetInt(null!, 1),
            () => new PreferenceChanges().SetText("name", null!),
            () => store.WriteTogether(null!),
        ];

        foreach (Action call in calls) Assert.Throws<ArgumentNullException>(call);
        Assert.Empty(store.Snapshot());
    }

    /// <summary>
    /// "car" starts as text and ends as the number 2, so a batch can also change the kind of a key;
    /// "coins" is set to 1 and then 3, and 3 stays.
    /// </summary>
    [Theory, MemberData(nameof(Kinds))]
    public void WritingTogetherSetsEveryValueAndTheLastOneForAKeyWins(string kind)
    {
        using var subject = new Subject(kind);
        IPreferenceStore store = subject.Store;
        store.WriteText("car", "sedan");

        store.WriteTogether(new PreferenceChanges().SetInt("coins", 1).SetInt("car", 2).SetText("name", "Ada").SetInt("coins", 3));

        Assert.Equal(new Dictionary<string, object> { ["car"] = 2, ["coins"] = 3, ["name"] = "Ada" }, store.Snapshot());
        Assert.True(store.CanSave);
    }

    /// <summary>
    /// Ordinal order goes by character code: the empty key, B (66), a (97), b (98). A
    /// language-aware order would put a before B.
    /// </summary>
    [Theory, MemberData(nameof(Kinds))]
    public void SnapshotHoldsEveryValueInOrdinalKeyOrder(string kind)
    {
        using var subject = new Subject(kind);
        IPreferenceStore store = subject.Store;

        store.WriteInt("b", 2);
        store.WriteText("a", "x");
        store.WriteInt("B", -1);
        store.WriteText("", "empty key");
        IReadOnlyDictionary<string, object> snapshot = store.Snapshot();
        // Written after the snapshot was taken: "c" must not appear in it, so a snapshot cannot be
        // a live view of the store.
        store.WriteInt("c", 3);

        Assert.Equal(new[] { "", "B", "a", "b" }, snapshot.Keys);
        Assert.Equal(new object[] { "empty key", -1, "x", 2 }, snapshot.Values);
    }
}
