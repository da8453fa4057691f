using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace DrivingSchool.Engine;

/// <summary>
/// The preference store the game keeps on disk: one SQLite file with one table, loaded into memory
/// when opened. Reads come from memory; every write is committed and synced before it returns, so
/// neither a killed process nor a power cut loses what it wrote, and <see cref="WriteTogether"/> keeps
/// several keys in step. Nothing here throws at the game for a bad file or a failing disk: a row that
/// cannot be read is skipped (the file as found is copied aside first); an unreadable file is moved
/// aside and replaced; a file that can only be read is shown as it is (<see cref="IsReadOnly"/>); and
/// when nothing can be written the store keeps its values in memory for the run (<see cref="CanSave"/>
/// is then false).
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    const int SchemaVersion = 1;
    const string SetSchemaVersionSql = "PRAGMA user_version = 1";
    const int IntKind = 0;
    const int TextKind = 1;
    const int MinimumFileLength = 512;

    // One log line per bad row up to this many, then one line for the rest.
    const int MaxLoggedBadRows = 10;

    const string CreateTableSql =
        "CREATE TABLE prefs(key TEXT PRIMARY KEY, kind INTEGER NOT NULL, int_value INTEGER, text_value TEXT)";

    const string UpsertSql =
        "INSERT INTO prefs(key, kind, int_value, text_value) VALUES ($key, $kind, $int, $text) " +
        "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, int_value = excluded.int_value, text_value = excluded.text_value";

    // The columns the table must have, in order: name, declared type, part of the primary key.
    static readonly (string Name, string Type, bool Key)[] s_columns =
    [
        ("key", "TEXT", true),
        ("kind", "INTEGER", false),
        ("int_value", "INTEGER", false),
        ("text_value", "TEXT", false),
    ];

    readonly object _gate = new();
    readonly PreferenceMap _map;
    readonly GameLog _log;
    SqliteConnection? _connection;
    SqliteCommand? _upsert;
    SqliteParameter? _keyParam, _kindParam, _intParam, _textParam;
    bool _writesFailing;
    bool _disposed;

    // How a file is opened: for writing; only for reading; or, when SQLite cannot even read it in place
    // (a read-only folder where the shared-memory file cannot be made), as a file that never changes.
    enum Access
    {
        Write,
        Read,
        ReadUnchanging,
    }

    SqlitePreferenceStore(GameLog log, PreferenceMap map, SqliteConnection? connection, string? filePath, bool readOnly = false)
    {
        _log = log;
        _map = map;
        _connection = connection;
        FilePath = filePath;
        IsReadOnly = readOnly;
        if (connection == null) return;

        _upsert = connection.CreateCommand();
        _upsert.CommandText = UpsertSql;
        _keyParam = _upsert.Parameters.Add("$key", SqliteType.Text);
        _kindParam = _upsert.Parameters.Add("$kind", SqliteType.Integer);
        _intParam = _upsert.Parameters.Add("$int", SqliteType.Integer);
        _textParam = _upsert.Parameters.Add("$text", SqliteType.Text);
        _keyParam.Value = "";
        _kindParam.Value = IntKind;
        _intParam.Value = DBNull.Value;
        _textParam.Value = DBNull.Value;
        _upsert.Prepare();
    }

    /// <summary>True when writes go to a file; false when the file could only be read or none could be opened.</summary>
    public bool IsPersistent => _connection != null;

    /// <summary>True when the values were read from <see cref="FilePath"/> but nothing can be written there.</summary>
    public bool IsReadOnly { get; }

    /// <summary>The full path of the file behind the store; null when it only lives in memory.</summary>
    public string? FilePath { get; }

    public bool CanSave
    {
        get { lock (_gate) return _connection != null && !_writesFailing; }
    }

    /// <summary>
    /// Opens the store at <paramref name="filePath"/>, creating the file and its folder when missing.
    /// Never throws for a bad file or folder; the class summary says what happens instead.
    /// </summary>
    public static SqlitePreferenceStore Open(string filePath, GameLog log)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        ArgumentNullException.ThrowIfNull(log);

        string path;
        try
        {
            path = Path.GetFullPath(filePath);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return InMemory(log, $"cannot create the folder for the preference store {filePath}: {e.Message}");
        }

        SetOddJournalsAside(path, log);

        string reason;
        try
        {
            return OpenFile(path, log, Access.Write);
        }
        catch (Exception e) when (IsEnvironmentFault(e))
        {
            // The file may be fine (no permission to write, a read-only disk, a lock): leave it where it is
            // and show what it holds.
            return OpenForReading(path, log, e.Message);
        }
        catch (Exception e) when (e is SqliteException or UnreadableStoreException)
        {
            reason = e.Message;
        }

        string aside;
        try
        {
            aside = MoveAside(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return InMemory(log, $"the preference store {path} was unreadable ({reason}) and could not be moved aside: {e.Message}");
        }

        try
        {
            SqlitePreferenceStore fresh = OpenFile(path, log, Access.Write);
            log.Warn($"the preference store {path} was unreadable ({reason}); moved it to {aside} and started a fresh store");
            return fresh;
        }
        catch (Exception e) when (e is SqliteException or UnreadableStoreException or IOException or UnauthorizedAccessException)
        {
            return InMemory(log, $"the preference store {path} was unreadable ({reason}) and was moved to {aside}, but a fresh store could not be created: {e.Message}");
        }
    }

    public int ReadInt(string key, int fallback = 0)
    {
        lock (_gate) return _map.ReadInt(key, fallback);
    }

    public string ReadText(string key)
    {
        lock (_gate) return _map.ReadText(key);
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _map.HasKey(key);
    }

    public IReadOnlyDictionary<string, object> Snapshot()
    {
        lock (_gate) return _map.Snapshot();
    }

    public void WriteInt(string key, int value)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _map.SetInt(key, value);
            Save(key, IntKind, value, DBNull.Value);
        }
    }

    public void WriteText(string key, string value)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _map.SetText(key, value);
            Save(key, TextKind, DBNull.Value, value);
        }
    }

    /// <summary>
    /// Commits every value in one transaction, then sets them in memory. When the commit fails the file
    /// keeps none of them and, as with a single write that fails, memory keeps all of them for the run.
    /// </summary>
    public void WriteTogether(PreferenceChanges changes)
    {
        ArgumentNullException.ThrowIfNull(changes);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (changes.Count == 0) return;
            SaveTogether(changes);
            _map.Apply(changes);
        }
    }

    // A single statement outside an explicit transaction commits on its own before ExecuteNonQuery returns.
    void Save(string key, int kind, object intValue, object textValue)
    {
        if (_upsert == null) return;
        try
        {
            Upsert(key, kind, intValue, textValue);
            SaveWorked();
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            SaveFailed($"'{key}'", e);
        }
    }

    void SaveTogether(PreferenceChanges changes)
    {
        if (_upsert == null) return;
        SqliteTransaction? transaction = null;
        try
        {
            transaction = _connection!.BeginTransaction();
            _upsert.Transaction = transaction;
            foreach (var (key, value) in changes.Values)
            {
                if (value is int number) Upsert(key, IntKind, number, DBNull.Value);
                else Upsert(key, TextKind, DBNull.Value, value);
            }
            transaction.Commit();
            SaveWorked();
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            SaveFailed(string.Join(", ", changes.Values.Select(v => $"'{v.Key}'").Distinct()), e);
        }
        finally
        {
            _upsert.Transaction = null;
            // Disposing a transaction that did not commit rolls it back; after a failed commit SQLite may
            // already have done so itself.
            try
            {
                transaction?.Dispose();
            }
            catch (SqliteException)
            {
            }
        }
    }

    void Upsert(string key, int kind, object intValue, object textValue)
    {
        _keyParam!.Value = key;
        _kindParam!.Value = kind;
        _intParam!.Value = intValue;
        _textParam!.Value = textValue;
        _upsert!.ExecuteNonQuery();
    }

    void SaveWorked()
    {
        if (!_writesFailing) return;
        _writesFailing = false;
        _log.Info($"preferences are being saved to {FilePath} again");
    }

    void SaveFailed(string keys, Exception e)
    {
        // One line per run of failures: a full disk would otherwise flood the log on every write.
        if (_writesFailing) return;
        _writesFailing = true;
        _log.Error($"cannot save preference {keys} to {FilePath}: {e.Message}; keeping it in memory for this run");
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _upsert?.Dispose();
            _upsert = null;
            _connection?.Dispose();
            _connection = null;
        }
    }

    static SqlitePreferenceStore InMemory(GameLog log, string problem)
    {
        log.Error(problem + "; preferences are kept in memory for this run only");
        return new SqlitePreferenceStore(log, new PreferenceMap(), null, null);
    }

    // The file cannot be opened for writing: show what it holds, if it can be read at all.
    static SqlitePreferenceStore OpenForReading(string path, GameLog log, string whyNotWritable)
    {
        if (!File.Exists(path)) return InMemory(log, $"cannot create the preference store {path}: {whyNotWritable}");
        foreach (Access access in (Access[])[Access.Read, Access.ReadUnchanging])
        {
            // Read as unchanging, SQLite leaves the journal unread: only right when the journal holds nothing.
            if (access == Access.ReadUnchanging && File.Exists(path + "-wal") && new FileInfo(path + "-wal").Length > 0) break;
            try
            {
                return OpenFile(path, log, access, whyNotWritable);
            }
            catch (Exception e) when (IsEnvironmentFault(e))
            {
                // Try the next way of reading.
            }
            catch (Exception e) when (e is SqliteException or UnreadableStoreException)
            {
                return InMemory(log, $"the preference store {path} cannot be written ({whyNotWritable}) and is unreadable ({e.Message})");
            }
        }
        return InMemory(log, $"cannot open the preference store {path}: {whyNotWritable}");
    }

    static SqlitePreferenceStore OpenFile(string path, GameLog log, Access access, string? whyNotWritable = null)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = access == Access.ReadUnchanging ? new Uri(path).AbsoluteUri + "?immutable=1" : path,
            Mode = access == Access.Write ? SqliteOpenMode.ReadWriteCreate : SqliteOpenMode.ReadOnly,
            Cache = SqliteCacheMode.Private,
            // Pooling would keep the file open after Dispose, and block moving it aside.
            Pooling = false,
            // A locked file (another program holding it) should not freeze a frame for long.
            DefaultTimeout = 2,
        }.ToString());
        try
        {
            // A pipe or device in the store's place would hang or never end the first read.
            if (FileKind.OtherThanRegular(path) is { } kind)
                throw new UnreadableStoreException($"it is {kind}, not a regular file");
            // SQLite takes a file shorter than its smallest page for an empty database and overwrites it.
            if (File.Exists(path) && new FileInfo(path).Length is > 0 and < MinimumFileLength)
                throw new UnreadableStoreException("the file is too short to be a database");
            connection.Open();
            // A file the system lets nobody write is opened for reading only, even when asked for writing.
            bool readOnly = access != Access.Write || raw.sqlite3_db_readonly(connection.Handle, "main") == 1;
            // While the file is being checked, closing must not fold its journal into it or delete the
            // journal: an unreadable file is moved aside together with its journal files, as found.
            SetCheckpointOnClose(connection, false);
            var (map, badRows) = LoadOrCreate(connection, readOnly);
            if (readOnly)
            {
                log.Warn($"the preference store {path} can only be read ({whyNotWritable ?? "the file or its folder is read-only"}): "
                    + "the saved progress is shown, but nothing is saved this run");
                LogBadRows(log, path, badRows, "the file cannot be written, so they stay in it");
                connection.Dispose();
                return new SqlitePreferenceStore(log, map, null, path, readOnly: true);
            }
            if (badRows.Count > 0) SetBadRowsAside(connection, path, badRows, log);
            SetConnectionPragmas(connection);
            SetCheckpointOnClose(connection, true);
            return new SqlitePreferenceStore(log, map, connection, path);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    // Checks the file before changing anything in it, so a foreign file is moved aside as it was found.
    static (PreferenceMap Map, List<BadRow> BadRows) LoadOrCreate(SqliteConnection connection, bool readOnly)
    {
        string check = Convert.ToString(Scalar(connection, "PRAGMA quick_check"), CultureInfo.InvariantCulture) ?? "";
        if (check != "ok") throw new UnreadableStoreException("quick_check: " + (check.Length > 200 ? check[..200] + "…" : check));

        long version = (long)Scalar(connection, "PRAGMA user_version")!;
        bool empty = (long)Scalar(connection, "SELECT count(*) FROM sqlite_master")! == 0;
        if (version == 0 && empty)
        {
            // An empty file that cannot be written holds nothing yet, and can be given no table.
            if (readOnly) return (new PreferenceMap(), []);
            SetConnectionPragmas(connection);
            using SqliteTransaction transaction = connection.BeginTransaction();
            Execute(connection, CreateTableSql, transaction);
            Execute(connection, SetSchemaVersionSql, transaction);
            transaction.Commit();
            return (new PreferenceMap(), []);
        }
        if (version != SchemaVersion)
            throw new UnreadableStoreException(empty || version != 0 ? $"unknown layout version {version}" : "it holds tables of another program");

        CheckColumns(connection);
        return LoadRows(connection);
    }

    static void SetCheckpointOnClose(SqliteConnection connection, bool enabled)
    {
        int rc = raw.sqlite3_db_config(connection.Handle, raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, enabled ? 0 : 1, out _);
        if (rc != raw.SQLITE_OK) throw new SqliteException("cannot configure the connection", rc);
    }

    static void SetConnectionPragmas(SqliteConnection connection)
    {
        // WAL is remembered by the file; synchronous has to be set on every connection. FULL syncs the
        // journal at every commit, so a commit survives a power cut too (NORMAL in WAL mode only survives
        // a killed process); it costs about 0.3 ms a write.
        Scalar(connection, "PRAGMA journal_mode = WAL");
        Execute(connection, "PRAGMA synchronous = FULL");
    }

    static void CheckColumns(SqliteConnection connection)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT name, type, pk FROM pragma_table_info('prefs') ORDER BY cid";
        using SqliteDataReader reader = command.ExecuteReader();
        int index = 0;
        while (reader.Read())
        {
            if (index >= s_columns.Length) throw new UnreadableStoreException("the prefs table has extra columns");
            (string name, string type, bool key) = s_columns[index++];
            if (reader.GetString(0) != name
                || !string.Equals(reader.GetString(1), type, StringComparison.OrdinalIgnoreCase)
                || (reader.GetInt64(2) == 1) != key)
                throw new UnreadableStoreException("the prefs table has the wrong columns");
        }
        if (index != s_columns.Length)
            throw new UnreadableStoreException(index == 0 ? "the prefs table is missing" : "the prefs table has the wrong columns");
    }

    // Every readable row goes into the map; a row that breaks the layout is left out and reported.
    static (PreferenceMap Map, List<BadRow> BadRows) LoadRows(SqliteConnection connection)
    {
        var map = new PreferenceMap();
        var bad = new List<BadRow>();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT rowid, key, kind, int_value, text_value FROM prefs";
        using SqliteDataReader reader = command.ExecuteReader();
        while (reader.Read())
        {
            long row = reader.GetInt64(0);
            object key = reader.GetValue(1), kind = reader.GetValue(2), number = reader.GetValue(3), text = reader.GetValue(4);
            if (key is not string name)
                bad.Add(new BadRow(row, $"a key that is not text ({Describe(key)})"));
            else if (kind is long and IntKind)
            {
                if (number is long and >= int.MinValue and <= int.MaxValue) map.SetInt(name, (int)(long)number);
                else bad.Add(new BadRow(row, $"'{Shorten(name)}' is an integer row whose value is not a 32-bit integer ({Describe(number)})"));
            }
            else if (kind is long and TextKind)
            {
                if (text is string value) map.SetText(name, value);
                else bad.Add(new BadRow(row, $"'{Shorten(name)}' is a text row with no text ({Describe(text)})"));
            }
            else
                bad.Add(new BadRow(row, $"'{Shorten(name)}' has an unknown kind ({Describe(kind)})"));
        }
        return (map, bad);
    }

    // Copies the file as found, then drops the bad rows so the next start reads cleanly; when no copy
    // can be made the rows stay where they are, still skipped.
    static void SetBadRowsAside(SqliteConnection connection, string path, List<BadRow> badRows, GameLog log)
    {
        string aside;
        try
        {
            aside = AsideName(path);
            File.Copy(path, aside);
            // The journal holds commits not yet in the file; an empty one holds nothing.
            if (File.Exists(path + "-wal") && new FileInfo(path + "-wal").Length > 0) File.Copy(path + "-wal", aside + "-wal");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogBadRows(log, path, badRows, $"no copy of the file could be made ({e.Message}), so they stay in it");
            return;
        }
        try
        {
            using SqliteTransaction transaction = connection.BeginTransaction();
            using SqliteCommand delete = connection.CreateCommand();
            delete.Transaction = transaction;
            delete.CommandText = "DELETE FROM prefs WHERE rowid = $row";
            SqliteParameter row = delete.Parameters.Add("$row", SqliteType.Integer);
            foreach (BadRow bad in badRows)
            {
                row.Value = bad.Row;
                delete.ExecuteNonQuery();
            }
            transaction.Commit();
            LogBadRows(log, path, badRows, $"the file as found was copied to {aside}");
        }
        catch (SqliteException e)
        {
            LogBadRows(log, path, badRows, $"the file as found was copied to {aside}; they could not be removed ({e.Message})");
        }
    }

    static void LogBadRows(GameLog log, string path, List<BadRow> badRows, string outcome)
    {
        if (badRows.Count == 0) return;
        for (int i = 0; i < Math.Min(badRows.Count, MaxLoggedBadRows); i++)
            log.Warn($"the preference store {path} has a row that cannot be read, skipped: {badRows[i].Problem}");
        string more = badRows.Count > MaxLoggedBadRows ? $" ({badRows.Count - MaxLoggedBadRows} more not listed)" : "";
        log.Warn($"{badRows.Count} unreadable rows of the preference store {path} were skipped{more}; every other row was kept; {outcome}");
    }

    static string Describe(object value) => value switch
    {
        DBNull => "null",
        string text => $"'{Shorten(text)}'",
        byte[] bytes => $"{bytes.Length} bytes",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "?",
    };

    static string Shorten(string text) => text.Length > 60 ? text[..60] + "…" : text;

    static string MoveAside(string path)
    {
        string aside = AsideName(path);
        // A folder in the store's place is moved aside like a file: the game made neither, and it holds nothing the store can read.
        if (Directory.Exists(path)) Directory.Move(path, aside);
        else File.Move(path, aside);
        // The journal files belong to the moved file; SQLite finds them by the same suffixes.
        foreach (string suffix in s_journalSuffixes)
        {
            if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
        }
        return aside;
    }

    // A journal name taken by something that is not a file (a folder, a device, a pipe, a broken link)
    // holds no commit SQLite could read, yet keeps the file beside it from being opened or written at
    // all, every run. It is moved aside, and the store opens as it is.
    static void SetOddJournalsAside(string path, GameLog log)
    {
        foreach (string suffix in s_journalSuffixes)
        {
            string journal = path + suffix;
            string? kind = FileKind.Of(journal);
            // On Linux a link whose kind cannot be told leads nowhere (or round in a loop); File.Exists says yes to it.
            bool brokenLink = kind == null && OperatingSystem.IsLinux() && new FileInfo(journal).LinkTarget != null;
            if (!brokenLink && (kind == null || kind == FileKind.Regular)) continue;
            string what = brokenLink ? "a link to nothing" : kind!;
            try
            {
                string aside = AsideName(path) + suffix;
                if (!brokenLink && Directory.Exists(journal)) Directory.Move(journal, aside);
                else File.Move(journal, aside);
                log.Warn($"the preference store's journal {journal} was {what}, not a file; moved it to {aside}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warn($"the preference store's journal {journal} is {what}, not a file, and could not be moved aside: {e.Message}");
            }
        }
    }

    static readonly string[] s_journalSuffixes = ["-wal", "-shm"];

    // A name beside the file that no earlier set-aside copy has taken.
    static string AsideName(string path)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = $"{path}.corrupt-{stamp}";
        for (int counter = 2; Path.Exists(aside) || Path.Exists(aside + "-wal") || Path.Exists(aside + "-shm"); counter++)
            aside = $"{path}.corrupt-{stamp}-{counter}";
        return aside;
    }

    static bool IsEnvironmentFault(Exception e) => e is IOException or UnauthorizedAccessException || e is SqliteException s && IsEnvironmentFault(s);

    // Errors that say nothing about the file's content: locks, permissions, a full or failing disk.
    static bool IsEnvironmentFault(SqliteException e) => (e.SqliteErrorCode & 0xFF) switch
    {
        raw.SQLITE_PERM or raw.SQLITE_BUSY or raw.SQLITE_LOCKED or raw.SQLITE_NOMEM or raw.SQLITE_READONLY
            or raw.SQLITE_IOERR or raw.SQLITE_FULL or raw.SQLITE_CANTOPEN or raw.SQLITE_AUTH => true,
        _ => false,
    };

    [SuppressMessage("Security", "CA2100", Justification = "Only called with the fixed statements of this class.")]
    static object? Scalar(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    [SuppressMessage("Security", "CA2100", Justification = "Only called with the fixed statements of this class.")]
    static void Execute(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        command.ExecuteNonQuery();
    }

    sealed class UnreadableStoreException(string message) : Exception(message);

    readonly record struct BadRow(long Row, string Problem);
}
