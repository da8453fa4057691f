/*
 * Exercises the SQLite preference store against real files: plain reopening, damaged or foreign
 * files, odd things in the place of the file or its journals, failing writes, bad rows and
 * read-only places. Most tests prepare the path, open the store with an in-memory log, then check
 * three things: what the store reports, what was logged and what lies on disk. Reopening the path
 * afterwards tells saved values from those held in memory. OpenRaw, Execute and Scalar go round
 * the store to inspect or spoil its database.
 */
using System.Diagnostics.CodeAnalysis;
using DrivingSchool.Testing;
using Microsoft.Data.Sqlite;
using Xunit;
using Xunit.Sdk;

namespace DrivingSchool.Engine.Tests.Storage;

public sealed class SqlitePreferenceStoreTests : IDisposable
{
    /// <summary>
    /// Must match the table the store expects, since tests hand it over as a valid one. Kind 0 is a
    /// row with an integer and kind 1 a row with text. SQLite lets a TEXT primary key be null,
    /// which one of the bad rows uses.
    /// </summary>
    const string GoodTable = "CREATE TABLE prefs(key TEXT PRIMARY KEY, kind INTEGER NOT NULL, int_value INTEGER, text_value TEXT);";

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so cases never share a folder.
    /// The field is set before the constructor body runs, which needs it for the path.
    /// </summary>
    readonly TempFolder _folder = new();
    readonly string _path;

    public SqlitePreferenceStoreTests() => _path = _folder.File(DataFolder.PreferenceFileName);

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The values are edge cases: both ends of the int range, empty text as opposed to a missing
    /// key, characters outside the basic plane, a key that changes kind, and two keys that differ
    /// in case.
    /// </summary>
    [Fact]
    public void ValuesSurviveReopen()
    {
        IReadOnlyDictionary<string, object> written;
        using (var store = SqlitePreferenceStore.Open(_path, GameLog.InMemory()))
        {
            Assert.True(store.IsPersistent);
            Assert.Equal(_path, store.FilePath);
            store.WriteInt("lowest", int.MinValue);
            store.WriteInt("highest", int.MaxValue);
            store.WriteText("empty", "");
            store.WriteText("name", "Zoë 運転 🚗");
            store.WriteInt("swapped", 4);
            store.WriteText("swapped", "now text");
            store.WriteText("Name", "other case");
            written = store.Snapshot();
        }

        var log = GameLog.InMemory();
        using (var reopened = SqlitePreferenceStore.Open(_path, log))
        {
            Assert.Equal(written, reopened.Snapshot());
            Assert.Equal("", reopened.ReadText("empty"));
            Assert.True(reopened.HasKey("empty"));
        }
        // A clean reopen must say nothing, so a line in the log can be taken as a sign of trouble.
        Assert.Empty(log.Lines);

        using SqliteConnection raw = OpenRaw(_path);
        // SQLite integers come back as long, hence 1L. The journal mode is stored in the file, so
        // a separate connection sees the one the store chose.
        Assert.Equal(1L, Scalar(raw, "PRAGMA user_version"));
        Assert.Equal("wal", Scalar(raw, "PRAGMA journal_mode"));
    }

    [Fact]
    public void AThousandWritesAllSurviveReopen()
    {
        using (var store = SqlitePreferenceStore.Open(_path, GameLog.InMemory()))
        {
            for (int i = 0; i < 1000; i++)
            {
                if (i % 2 == 0) store.WriteInt($"k{i:D4}", i * 7);
                else store.WriteText($"k{i:D4}", $"v{i}");
            }
        }

        using var reopened = SqlitePreferenceStore.Open(_path, GameLog.InMemory());
        Assert.Equal(1000, reopened.Snapshot().Count);
        for (int i = 0; i < 1000; i++)
        {
            // The default is -1 because k0000 holds 0, which could not be told from a missing key
            // with the usual default.
            if (i % 2 == 0) Assert.Equal(i * 7, reopened.ReadInt($"k{i:D4}", -1));
            else Assert.Equal($"v{i}", reopened.ReadText($"k{i:D4}"));
        }
    }

    public static TheoryData<string> BrokenFiles =>
        ["random bytes", "one byte", "another program's tables", "wrong columns", "unknown version", "damaged pages"];

    /// <summary>
    /// Whatever is wrong with the file, the outcome is the same: the old bytes survive under a new
    /// name, one warning names that place, and an empty store that can save takes over the path.
    /// </summary>
    [Theory, MemberData(nameof(BrokenFiles))]
    public void UnreadableFileIsMovedAsideAndAFreshStoreStarted(string broken)
    {
        WriteBrokenFile(_path, broken);
        byte[] original = File.ReadAllBytes(_path);
        // Five junk bytes play the journal of the broken file. It must move along under the
        // matching name; left behind, it would sit beside the fresh database as if it belonged to
        // that.
        byte[] journal = [1, 2, 3, 4, 5];
        File.WriteAllBytes(_path + "-wal", journal);
        var log = GameLog.InMemory();

        using (var store = SqlitePreferenceStore.Open(_path, log))
        {
            Assert.True(store.IsPersistent);
            Assert.Empty(store.Snapshot());
            Assert.Equal(0, store.ReadInt("best-lap"));
            store.WriteInt("best-lap", 61);
        }

        // The pattern also matches the moved journals, so they are filtered out to leave the
        // database itself.
        string aside = Assert.Single(
            Directory.GetFiles(_folder.Path, DataFolder.PreferenceFileName + ".corrupt-*"),
            f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
        Assert.Matches(@"\.corrupt-\d{8}-\d{6}$", aside);
        Assert.Equal(original, File.ReadAllBytes(aside));
        Assert.Equal(journal, File.ReadAllBytes(aside + "-wal"));

        string line = Assert.Single(log.Lines);
        Assert.StartsWith(GameLog.WarningPrefix, line, StringComparison.Ordinal);
        Assert.Contains("unreadable", line, StringComparison.Ordinal);
        Assert.Contains(aside, line, StringComparison.Ordinal);
        Assert.Contains("fresh store", line, StringComparison.Ordinal);

        var reopenLog = GameLog.InMemory();
        using var reopened = SqlitePreferenceStore.Open(_path, reopenLog);
        Assert.Equal(61, reopened.ReadInt("best-lap"));
        Assert.Empty(reopenLog.Lines);
    }

    /// <summary>
    /// The moved files are named by time down to the second, and these rounds can fall within one
    /// second, so the names must still come out different or an earlier file would be lost.
    /// </summary>
    [Fact]
    public void RepeatedBreakageKeepsEveryMovedFile()
    {
        for (int round = 0; round < 3; round++)
        {
            File.WriteAllText(_path, $"not a database, round {round}");
            using var store = SqlitePreferenceStore.Open(_path, GameLog.InMemory());
            Assert.True(store.IsPersistent);
        }

        string[] aside = Directory.GetFiles(_folder.Path, DataFolder.PreferenceFileName + ".corrupt-*");
        // The order in which a folder lists its files is not guaranteed, so the texts are sorted
        // before comparing.
        Assert.Equal(
            new[] { "not a database, round 0", "not a database, round 1", "not a database, round 2" },
            aside.Select(File.ReadAllText).Order(StringComparer.Ordinal));
    }

    public static TheoryData<string> UnusablePlaces => ["folder is a file", "read-only folder"];

    /// <summary>
    /// With nothing readable at the path and no way to create it, the store runs from memory. That
    /// is logged as an error, not a warning, because nothing from this run will be kept.
    /// </summary>
    [Theory, MemberData(nameof(UnusablePlaces))]
    public void UnusablePlaceFallsBackToMemory(string place)
    {
        // In the first case a plain file stands where the path needs a folder; in the second the
        // folder exists but refuses new files.
        string path = place switch
        {
            "folder is a file" => Path.Combine(_folder.File("blocker"), DataFolder.PreferenceFileName),
            _ => _folder.File(Path.Combine("locked", DataFolder.PreferenceFileName)),
        };
        switch (place)
        {
            case "folder is a file":
                File.WriteAllText(_folder.File("blocker"), "");
                break;
            default:
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                break;
        }
        // TryMake gives null where folders cannot be locked, and the test is then skipped.
        // Declared before the store, the lock is released after the store has closed.
        using var locked = place == "read-only folder"
            ? ReadOnlyPlace.TryMake(Path.GetDirectoryName(path)!) ?? throw SkipException.ForSkip("this machine has no way to make a folder read-only")
            : null;
        var log = GameLog.InMemory();

        using var store = SqlitePreferenceStore.Open(path, log);
        store.WriteText("name", "Ada");

        Assert.False(store.IsPersistent);
        Assert.False(store.CanSave);
        Assert.Null(store.FilePath);
        Assert.Equal("Ada", store.ReadText("name"));
        Assert.StartsWith(GameLog.ErrorPrefix, Assert.Single(log.Lines), StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.corrupt-*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// The folder is moved whole, with the file inside it, rather than deleted or treated as an
    /// unusable place.
    /// </summary>
    [Fact]
    public void AFolderInTheStoresPlaceIsMovedAsideForAFreshStore()
    {
        Directory.CreateDirectory(_path);
        File.WriteAllText(Path.Combine(_path, "note.txt"), "kept");
        var log = GameLog.InMemory();

        using (var store = SqlitePreferenceStore.Open(_path, log))
        {
            Assert.True(store.CanSave);
            Assert.Empty(store.Snapshot());
            store.WriteInt("TotalEarning", 300);
        }

        string aside = Assert.Single(Directory.GetDirectories(_folder.Path, DataFolder.PreferenceFileName + ".corrupt-*"));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "note.txt")));
        Assert.Contains("it is a folder", Assert.Single(log.Lines), StringComparison.Ordinal);
        using var again = SqlitePreferenceStore.Open(_path, GameLog.InMemory());
        Assert.Equal(300, again.ReadInt("TotalEarning"));
    }

    /// <summary>
    /// Each kind of thing is tried in the place of both files that SQLite keeps beside a database
    /// in WAL mode.
    /// </summary>
    public static TheoryData<string, string> OddJournals => new()
    {
        { "-wal", "a folder" }, { "-wal", "a link to a device" }, { "-wal", "a link to nothing" }, { "-wal", "a named pipe" },
        { "-shm", "a folder" }, { "-shm", "a link to a device" }, { "-shm", "a link to nothing" }, { "-shm", "a named pipe" },
    };

    [Theory, MemberData(nameof(OddJournals))]
    public void AJournalThatIsNotAFileIsMovedAsideAndTheProgressBesideItKept(string suffix, string thing)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "folders, devices, pipes and links in a journal's place are told apart on Linux");
        using (var earlier = SqlitePreferenceStore.Open(_path, GameLog.InMemory()))
            earlier.WriteTogether(new PreferenceChanges().SetInt("TotalEarning", 900).SetInt("Vehicle2", 1));
        string journal = _path + suffix;
        // Closing the earlier store removed its journals, so the place is free and the saved
        // values are all in the main file.
        Assert.False(Path.Exists(journal));
        switch (thing)
        {
            case "a folder": Directory.CreateDirectory(journal); break;
            // Reading /dev/zero never reaches an end, so following this link as if it were a
            // journal could go on for ever.
            case "a link to a device": File.CreateSymbolicLink(journal, "/dev/zero"); break;
            case "a link to nothing": File.CreateSymbolicLink(journal, _folder.File("gone")); break;
            default: NamedPipe.Create(journal); break;
        }
        var log = GameLog.InMemory();

        using (var store = SqlitePreferenceStore.Open(_path, log))
        {
            Assert.True(store.CanSave);
            // The journal alone is moved; the database stays in place with its 900. Moving both,
            // as for a broken database, would lose the player's progress.
            Assert.Equal(900, store.ReadInt("TotalEarning"));
            store.WriteInt("TotalEarning", 300);
        }

        string warning = Assert.Single(log.Lines);
        Assert.StartsWith(GameLog.WarningPrefix, warning, StringComparison.Ordinal);
        Assert.Contains($"journal {journal} was ", warning, StringComparison.Ordinal);
        Assert.Contains("moved it to", warning, StringComparison.Ordinal);
        // Looks for entries of any type, since what was moved may be a folder, a link or a pipe.
        Assert.Single(Directory.GetFileSystemEntries(_folder.Path, DataFolder.PreferenceFileName + ".corrupt-*" + suffix));
        using var again = SqlitePreferenceStore.Open(_path, GameLog.InMemory());
        Assert.Equal(300, again.ReadInt("TotalEarning"));
        Assert.Equal(1, again.ReadInt("Vehicle2"));
    }

    /// <summary>
    /// One log line covers a row of failed writes, and one more tells when saving works again, so a
    /// lasting fault does not fill the log.
    /// </summary>
    [Fact]
    public void FailedWriteIsLoggedOnceAndKeptInMemory()
    {
        var log = GameLog.InMemory();
        using (var store = SqlitePreferenceStore.Open(_path, log))
        {
            // Dropping the table from a second connection makes the store's next writes fail while
            // its own connection stays open.
            using (SqliteConnection raw = OpenRaw(_path)) Execute(raw, "DROP TABLE prefs");

            store.WriteInt("coins", 10);
            store.WriteText("name", "Ada");
            Assert.Equal(10, store.ReadInt("coins"));
            Assert.Equal("Ada", store.ReadText("name"));
            string error = Assert.Single(log.Lines);
            Assert.StartsWith(GameLog.ErrorPrefix, error, StringComparison.Ordinal);
            Assert.Contains("coins", error, StringComparison.Ordinal);

            using (SqliteConnection raw = OpenRaw(_path)) Execute(raw, GoodTable);
            // With the table back, this write succeeds and logs the recovery as the second line.
            store.WriteInt("coins", 11);
            Assert.StartsWith(GameLog.InfoPrefix, log.Lines[1], StringComparison.Ordinal);
            Assert.Equal(2, log.Lines.Count);
        }

        using var reopened = SqlitePreferenceStore.Open(_path, GameLog.InMemory());
        Assert.Equal(11, reopened.ReadInt("coins"));
        // The successful write saved its own key and did not repeat earlier failed ones, so "name"
        // was lost with the memory of that run.
        Assert.False(reopened.HasKey("name"));
    }

    [Fact]
    public void ACommitThatFailsPartWayLeavesTheFileAsItWas()
    {
        var log = GameLog.InMemory();
        using (var store = SqlitePreferenceStore.Open(_path, log))
        {
            store.WriteTogether(new PreferenceChanges().SetInt("TotalEarning", 900).SetText("Mode", "Training"));
            Assert.True(store.CanSave);
            // From here on the file rejects the Vehicle2 row, while TotalEarning alone could still
            // be written. The batch holds both, so it fails as a whole.
            StoreFaults.RefuseWritesOf(_path, "Vehicle2");

            store.WriteTogether(new PreferenceChanges().SetInt("TotalEarning", 400).SetInt("Vehicle2", 1));

            // The run goes on with what was written, as after any failed write; the file has none of it.
            Assert.Equal(400, store.ReadInt("TotalEarning"));
            Assert.Equal(1, store.ReadInt("Vehicle2"));
            Assert.False(store.CanSave);
            string error = Assert.Single(log.Lines);
            Assert.StartsWith(GameLog.ErrorPrefix, error, StringComparison.Ordinal);
            // The message names each key of the failed batch, including TotalEarning, which had no
            // fault of its own.
            Assert.Contains("'TotalEarning', 'Vehicle2'", error, StringComparison.Ordinal);
        }

        using var reopened = SqlitePreferenceStore.Open(_path, GameLog.InMemory());
        // The old 900 is back and Vehicle2 is missing: a half-saved purchase, with the money gone
        // and no vehicle, cannot come out of a failed batch.
        Assert.Equal(new Dictionary<string, object> { ["Mode"] = "Training", ["TotalEarning"] = 900 }, reopened.Snapshot());
    }

    // Rows a damaged or tampered store may hold: each must cost only itself.
    public static TheoryData<string, string, string> BadRows => new()
    {
        { "unknown kind", "('bad', 7, 1, NULL)", "'bad' has an unknown kind (7)" },
        { "kind as text", "('bad', 'int', 1, NULL)", "'bad' has an unknown kind ('int')" },
        { "integer beyond 32 bits", "('bad', 0, 4294967296, NULL)", "not a 32-bit integer (4294967296)" },
        { "text in the integer column", "('bad', 0, 'lots', NULL)", "not a 32-bit integer ('lots')" },
        { "fraction in the integer column", "('bad', 0, 1.5, NULL)", "not a 32-bit integer (1.5)" },
        { "text row without text", "('bad', 1, 5, NULL)", "'bad' is a text row with no text (null)" },
        { "bytes in the text column", "('bad', 1, NULL, x'00ff')", "'bad' is a text row with no text (2 bytes)" },
        { "null key", "(NULL, 0, 5, NULL)", "a key that is not text (null)" },
        { "bytes as key", "(x'6b6579', 0, 5, NULL)", "a key that is not text (3 bytes)" },
    };

    /// <summary>
    /// The row text gives key, kind, int_value and text_value in table order. The number 4294967296
    /// is 2 to the power 32, which would turn into 0 if it were cut to 32 bits instead of refused.
    /// </summary>
    [Theory, MemberData(nameof(BadRows))]
    public void ABadRowIsSkippedAndEveryGoodRowKept(string name, string row, string problem)
    {
        // The name labels the case in the test results; the discard marks it as used.
        _ = name;
        var good = new Dictionary<string, object> { ["Mode"] = "Training", ["TotalEarning"] = 900, ["Vehicle2"] = 1 };
        WriteStore(good, "INSERT INTO prefs VALUES " + row);
        // Read before the store opens the file, because the store then removes the bad row; the
        // copy set aside must match this earlier state.
        byte[] found = File.ReadAllBytes(_path);
        var log = GameLog.InMemory();

        using (var store = SqlitePreferenceStore.Open(_path, log))
        {
            Assert.Equal(good, store.Snapshot());
            Assert.True(store.CanSave);
        }

        // One line describes the row and the second sums up and names the copy. Here the file is
        // copied, not moved, as the good rows go on being used in place.
        Assert.Equal(2, log.Lines.Count);
        Assert.All(log.Lines, line => Assert.StartsWith(GameLog.WarningPrefix, line, StringComparison.Ordinal));
        Assert.Contains(problem, log.Lines[0], StringComparison.Ordinal);
        string aside = Assert.Single(Directory.GetFiles(_folder.Path, DataFolder.PreferenceFileName + ".corrupt-*"));
        Assert.Contains("copied to " + aside, log.Lines[1], StringComparison.Ordinal);
        Assert.Equal(found, File.ReadAllBytes(aside));

        // The bad row is gone from the store, so the next start reads cleanly.
        var reopenLog = GameLog.InMemory();
        using var reopened = SqlitePreferenceStore.Open(_path, reopenLog);
        Assert.Equal(good, reopened.Snapshot());
        Assert.Empty(reopenLog.Lines);
    }

    /// <summary>
    /// Ten rows are listed one by one and the eleventh line sums up: 25 bad rows in all, 25 - 10 =
    /// 15 not listed.
    /// </summary>
    [Fact]
    public void ManyBadRowsTakeElevenLogLines()
    {
        WriteStore(new Dictionary<string, object> { ["TotalEarning"] = 900 },
            "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 25) INSERT INTO prefs SELECT 'bad' || i, 9, NULL, NULL FROM n");
        var log = GameLog.InMemory();

        using var store = SqlitePreferenceStore.Open(_path, log);

        Assert.Equal(900, store.ReadInt("TotalEarning"));
        Assert.Equal(11, log.Lines.Count);
        Assert.Contains("25 unreadable rows", log.Lines[^1], StringComparison.Ordinal);
        Assert.Contains("15 more not listed", log.Lines[^1], StringComparison.Ordinal);
    }

    public static TheoryData<string> ReadOnlyPlaces =>
        ["read-only file", "read-only folder", "read-only folder and file", "read-only folder holding a killed run's journal"];

    /// <summary>
    /// A store that can be read but not written still shows its values. Changes last for the run,
    /// the file stays untouched and one warning is logged, with nothing moved aside.
    /// </summary>
    [Theory, MemberData(nameof(ReadOnlyPlaces))]
    public void AStoreThatCannotBeWrittenShowsWhatItHolds(string place)
    {
        string folder = _folder.File("data");
        string path = Path.Combine(folder, DataFolder.PreferenceFileName);
        var saved = new Dictionary<string, object> { ["Mode"] = "Carrier", ["TotalEarning"] = 900 };
        if (place == "read-only folder holding a killed run's journal")
        {
            // The files as a run killed after its writes leaves them: the last commits only in the journal.
            using var running = SqlitePreferenceStore.Open(_path, GameLog.InMemory());
            running.WriteTogether(new PreferenceChanges().SetText("Mode", "Carrier").SetInt("TotalEarning", 900));
            Directory.CreateDirectory(folder);
            // The copy is made while the store is still open, because closing it would fold the
            // journal into the main file and delete it.
            foreach (string suffix in (string[])["", "-wal", "-shm"]) File.Copy(_path + suffix, path + suffix);
            // Guards the set-up: with an empty journal this case would no longer test reading
            // values from it.
            Assert.True(new FileInfo(path + "-wal").Length > 0);
        }
        else
        {
            using var earlier = SqlitePreferenceStore.Open(path, GameLog.InMemory());
            earlier.WriteTogether(new PreferenceChanges().SetText("Mode", "Carrier").SetInt("TotalEarning", 900));
        }
        string[] files = Directory.GetFiles(folder);
        byte[] found = File.ReadAllBytes(path);
        // The file list was taken after the earlier store closed, so in the journal case it
        // includes the copied -wal and -shm files, which get locked too.
        string[] locked = place switch
        {
            "read-only file" => [path],
            "read-only folder" => [folder],
            _ => [folder, .. files],
        };
        var log = GameLog.InMemory();

        // The usings end in reverse order: the store closes, then the lock is lifted, so that the
        // checks below can open the path for writing.
        using (ReadOnlyPlace.TryMake(locked) ?? throw SkipException.ForSkip("this machine has no way to make a folder read-only"))
        using (var store = SqlitePreferenceStore.Open(path, log))
        {
            Assert.Equal(saved, store.Snapshot());
            Assert.True(store.IsReadOnly);
            Assert.False(store.IsPersistent);
            Assert.False(store.CanSave);
            // The path is still reported, unlike in the fallback to memory, where it is null.
            Assert.Equal(path, store.FilePath);
            store.WriteInt("TotalEarning", 50);
            Assert.Equal(50, store.ReadInt("TotalEarning"));
        }

        string warning = Assert.Single(log.Lines);
        Assert.StartsWith(GameLog.WarningPrefix, warning, StringComparison.Ordinal);
        Assert.Contains("can only be read", warning, StringComparison.Ordinal);
        Assert.Equal(found, File.ReadAllBytes(path));
        Assert.Empty(Directory.GetFiles(folder, "*.corrupt-*"));
        using var writable = SqlitePreferenceStore.Open(path, GameLog.InMemory());
        // The 50 written above is not here, which shows that it stayed in memory.
        Assert.Equal(saved, writable.Snapshot());
    }

    // A store written by the store itself, with rows added behind its back.
    void WriteStore(Dictionary<string, object> good, string addRows)
    {
        // The store is closed before the raw connection adds its rows, so it cannot notice them
        // until the next opening.
        using (var store = SqlitePreferenceStore.Open(_path, GameLog.InMemory()))
        {
            var changes = new PreferenceChanges();
            foreach (var (key, value) in good)
            {
                // Values must be int or string; any other type fails in the cast.
                if (value is int number) changes.SetInt(key, number);
                else changes.SetText(key, (string)value);
            }
            store.WriteTogether(changes);
        }
        using SqliteConnection raw = OpenRaw(_path);
        Execute(raw, addRows);
    }

    /// <summary>
    /// Makes one kind of broken file for each name in BrokenFiles. A name without its own branch is
    /// treated as "damaged pages" by the last arm of the switch but skips the scribbling, so a new
    /// name needs a branch here.
    /// </summary>
    static void WriteBrokenFile(string path, string broken)
    {
        if (broken == "random bytes")
        {
            var bytes = new byte[8192];
            // The fixed seed gives the same bytes on each run, so a failure can be repeated.
            new Random(1234).NextBytes(bytes);
            File.WriteAllBytes(path, bytes);
            return;
        }
        if (broken == "one byte")
        {
            File.WriteAllText(path, "x");
            return;
        }

        using (SqliteConnection raw = OpenRaw(path))
        {
            // Each script spoils one thing: foreign tables, the right version with wrong columns,
            // or the right columns with version 2. The last one is valid so far, with 300 rows of
            // 100 characters, over 30,000 bytes, so that the table fills several pages.
            Execute(raw, broken switch
            {
                "another program's tables" => "CREATE TABLE scores(name TEXT, points INTEGER); INSERT INTO scores VALUES ('ada', 3);",
                "wrong columns" => "CREATE TABLE prefs(key TEXT PRIMARY KEY, value TEXT); PRAGMA user_version = 1;",
                "unknown version" => GoodTable + "PRAGMA user_version = 2;",
                _ => GoodTable + "PRAGMA user_version = 1; WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 300) "
                    + "INSERT INTO prefs SELECT 'key' || i, 1, NULL, printf('%.100c', 'x') FROM n;",
            });
        }
        if (broken != "damaged pages") return;

        // Keep the first page (header and schema) and scribble over the table's pages.
        using var file = new FileStream(path, FileMode.Open, FileAccess.Write);
        // SQLite's default page is 4096 bytes, so the header, version and table definition stay
        // intact and the damage appears when rows are read.
        file.Position = 4096;
        file.Write(Enumerable.Repeat((byte)0xA5, (int)file.Length - 4096).ToArray());
    }

    /// <summary>
    /// Without pooling, disposing the connection really closes the file. A pooled one would keep it
    /// open and get in the way of moving or overwriting it. Opening a missing path creates the
    /// database.
    /// </summary>
    static SqliteConnection OpenRaw(string path)
    {
        var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        return connection;
    }

    /// <summary>
    /// Gives the first column of the first row, or null when the statement returns no row.
    /// </summary>
    [SuppressMessage("Security", "CA2100", Justification = "Test statements are fixed text.")]
    static object? Scalar(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    /// <summary>
    /// Runs all statements in the text, separated by semicolons, which the scripts for broken files
    /// depend on. A failing statement throws, so a faulty set-up ends the test at once.
    /// </summary>
    [SuppressMessage("Security", "CA2100", Justification = "Test statements are fixed text.")]
    static void Execute(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
