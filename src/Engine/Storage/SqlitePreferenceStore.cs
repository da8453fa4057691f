using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace DrivingSchool.Engine;

/// <summary>
/// The preference store the game keeps on disk: one SQLite file with one table, loaded into memory
/// when opened. Reads come from memory; every write is committed before it returns, so a killed
/// process loses nothing it wrote. Nothing here throws at the game for a bad file or a failing disk:
/// an unreadable file is moved aside and replaced, and when nothing can be written the store keeps
/// its values in memory for the run (<see cref="IsPersistent"/> is then false).
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    const int SchemaVersion = 1;
    const string SetSchemaVersionSql = "PRAGMA user_version = 1";
    const int IntKind = 0;
    const int TextKind = 1;
    const int MinimumFileLength = 512;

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

    SqlitePreferenceStore(GameLog log, PreferenceMap map, SqliteConnection? connection, string? filePath)
    {
        _log = log;
        _map = map;
        _connection = connection;
        FilePath = filePath;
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

    /// <summary>True when writes go to a file; false for the in-memory stand-in used when none could be opened.</summary>
    public bool IsPersistent => _connection != null;

    /// <summary>The full path of the file behind the store; null when it only lives in memory.</summary>
    public string? FilePath { get; }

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

        string reason;
        try
        {
            return OpenFile(path, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException || e is SqliteException s && IsEnvironmentFault(s))
        {
            // The file may be fine (locked, no permission, disk trouble): leave it where it is.
            return InMemory(log, $"cannot open the preference store {path}: {e.Message}");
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
            SqlitePreferenceStore fresh = OpenFile(path, log);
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

    // A single statement outside an explicit transaction commits on its own before ExecuteNonQuery returns.
    void Save(string key, int kind, object intValue, object textValue)
    {
        if (_upsert == null) return;
        try
        {
            _keyParam!.Value = key;
            _kindParam!.Value = kind;
            _intParam!.Value = intValue;
            _textParam!.Value = textValue;
            _upsert.ExecuteNonQuery();
            if (_writesFailing)
            {
                _writesFailing = false;
                _log.Info($"preferences are being saved to {FilePath} again");
            }
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            // One line per run of failures: a full disk would otherwise flood the log on every write.
            if (_writesFailing) return;
            _writesFailing = true;
            _log.Error($"cannot save preference '{key}' to {FilePath}: {e.Message}; keeping it in memory for this run");
        }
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

    static SqlitePreferenceStore OpenFile(string path, GameLog log)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            // Pooling would keep the file open after Dispose, and block moving it aside.
            Pooling = false,
            // A locked file (a second copy of the game) should not freeze a frame for long.
            DefaultTimeout = 2,
        }.ToString());
        try
        {
            // SQLite takes a file shorter than its smallest page for an empty database and overwrites it.
            if (File.Exists(path) && new FileInfo(path).Length is > 0 and < MinimumFileLength)
                throw new UnreadableStoreException("the file is too short to be a database");
            connection.Open();
            // While the file is being checked, closing must not fold its journal into it or delete the
            // journal: an unreadable file is moved aside together with its journal files, as found.
            SetCheckpointOnClose(connection, false);
            PreferenceMap map = LoadOrCreate(connection);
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
    static PreferenceMap LoadOrCreate(SqliteConnection connection)
    {
        string check = Convert.ToString(Scalar(connection, "PRAGMA quick_check"), CultureInfo.InvariantCulture) ?? "";
        if (check != "ok") throw new UnreadableStoreException("quick_check: " + (check.Length > 200 ? check[..200] + "…" : check));

        long version = (long)Scalar(connection, "PRAGMA user_version")!;
        bool empty = (long)Scalar(connection, "SELECT count(*) FROM sqlite_master")! == 0;
        if (version == 0 && empty)
        {
            SetConnectionPragmas(connection);
            using SqliteTransaction transaction = connection.BeginTransaction();
            Execute(connection, CreateTableSql, transaction);
            Execute(connection, SetSchemaVersionSql, transaction);
            transaction.Commit();
            return new PreferenceMap();
        }
        if (version != SchemaVersion)
            throw new UnreadableStoreException(empty || version != 0 ? $"unknown layout version {version}" : "it holds tables of another program");

        CheckColumns(connection);
        SetConnectionPragmas(connection);
        return LoadRows(connection);
    }

    static void SetCheckpointOnClose(SqliteConnection connection, bool enabled)
    {
        int rc = raw.sqlite3_db_config(connection.Handle, raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, enabled ? 0 : 1, out _);
        if (rc != raw.SQLITE_OK) throw new SqliteException("cannot configure the connection", rc);
    }

    static void SetConnectionPragmas(SqliteConnection connection)
    {
        // WAL is remembered by the file; synchronous has to be set on every connection.
        Scalar(connection, "PRAGMA journal_mode = WAL");
        Execute(connection, "PRAGMA synchronous = NORMAL");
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

    static PreferenceMap LoadRows(SqliteConnection connection)
    {
        var map = new PreferenceMap();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT key, kind, int_value, text_value FROM prefs";
        using SqliteDataReader reader = command.ExecuteReader();
        while (reader.Read())
        {
            object key = reader.GetValue(0), kind = reader.GetValue(1), number = reader.GetValue(2), text = reader.GetValue(3);
            if (key is not string name) throw new UnreadableStoreException("a row has no text key");
            if (kind is long and IntKind && number is long and >= int.MinValue and <= int.MaxValue)
                map.SetInt(name, (int)(long)number);
            else if (kind is long and TextKind && text is string value)
                map.SetText(name, value);
            else
                throw new UnreadableStoreException($"the row for '{name}' holds no valid value");
        }
        return map;
    }

    static string MoveAside(string path)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = $"{path}.corrupt-{stamp}";
        for (int counter = 2; File.Exists(aside) || File.Exists(aside + "-wal") || File.Exists(aside + "-shm"); counter++)
            aside = $"{path}.corrupt-{stamp}-{counter}";

        File.Move(path, aside);
        // The journal files belong to the moved file; SQLite finds them by the same suffixes.
        foreach (string suffix in (string[])["-wal", "-shm"])
        {
            if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
        }
        return aside;
    }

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
}
