using Kite.Engine.Logging;
using Kite.Engine.Runtime;
using SQLitePCL;

namespace Kite.Host.Storage;

/// <summary>
/// The app's key-value store: one SQLite database file in the persistent data directory, one table per
/// table name, every value kept as text. Each operation prepares, runs and releases its statements afresh,
/// so a read always sees the last write. Main thread only; it takes no locks.
/// </summary>
public sealed class SQLite
{
    const string FileName = "/data.db";

    // One store per data directory for the whole process: a database file is best served by one connection, and
    // runtimes with data directories of their own (tests run several side by side) never share one.
    static readonly Dictionary<string, SQLite> s_stores = new(StringComparer.Ordinal);

    // The store outlives the engine that opened it: code that runs after its thread's engine has ended (the app's
    // way out) still reaches the store that engine used.
    [ThreadStatic] static SQLite? t_last;

    SQLiteScriptView? _view;

    readonly string _persistentDataPath;
    readonly List<sqlite3_stmt> _live = [];
    readonly Dictionary<string, TableStatements> _statements = new(StringComparer.Ordinal);
    sqlite3? _db;

    static SQLite() => Batteries_V2.Init();

    /// <summary>A store over "data.db" in <paramref name="persistentDataPath"/>, opened at once.</summary>
    internal SQLite(string persistentDataPath)
    {
        _persistentDataPath = persistentDataPath;
        Open();
    }

    /// <summary>The store of the running engine, created and opened on first use in its data directory.</summary>
    public static SQLite Instance
    {
        get
        {
            // A failed open leaves no store, so the next access tries again.
            var runtime = EngineRuntime.CurrentOrNull;
            if (runtime is null && t_last is { } last) return last;
            var path = (runtime ?? EngineRuntime.Current).Platform.PersistentDataPath;
            if (t_last is { } previous && previous._persistentDataPath != path) ResetInstance(previous);
            lock (s_stores)
            {
                if (!s_stores.TryGetValue(path, out var store))
                {
                    store = new SQLite(path);
                    s_stores[path] = store;
                }
                return t_last = store;
            }
        }
    }

    internal string DatabasePath => _persistentDataPath + FileName;

    /// <summary>How long an operation waits for another connection's lock before it fails as "database is locked".</summary>
    public const int DefaultBusyTimeoutMilliseconds = 5000;

    int _busyTimeoutMilliseconds = DefaultBusyTimeoutMilliseconds;

    internal int BusyTimeoutMilliseconds
    {
        get => _busyTimeoutMilliseconds;
        set
        {
            _busyTimeoutMilliseconds = value;
            if (_db is not null) raw.sqlite3_busy_timeout(_db, value);
        }
    }

    /// <summary>Statements prepared and not yet released; zero between operations.</summary>
    internal int LiveStatementCount => _live.Count;

    /// <summary>The open connection, or null when closed.</summary>
    internal sqlite3? Connection => _db;

    /// <summary>Opens the database file (done on first use).</summary>
    public void Open()
    {
        if (_db is not null) throw new SQLiteException("Error database already open!", 0);
        var path = DatabasePath;
        int rc = raw.sqlite3_open_v2(path, out var db, raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE, null);
        // A write-protected file opens for reading only: it can be read, and every write raises.
        // Another player on the same data or a database viewer may be writing: wait for its lock a while first.
        if (rc == raw.SQLITE_OK) raw.sqlite3_busy_timeout(db, _busyTimeoutMilliseconds);
        var readOnly = rc == raw.SQLITE_OK && raw.sqlite3_db_readonly(db, "main") == 1;
        if (rc == raw.SQLITE_OK && !readOnly)
        {
            // WAL with a full sync on every commit: a write that has returned survives a killed process
            // and a power cut, and costs one sync instead of the rollback journal's several.
            rc = raw.sqlite3_exec(db, "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL;");
        }
        if (rc != raw.SQLITE_OK)
        {
            // SQLite's own reason travels as the inner exception; the text itself is fixed.
            var reason = new SQLiteException(raw.sqlite3_errmsg(db).utf8_to_string() ?? "", rc);
            raw.sqlite3_close(db);
            throw new IOException("Error with opening database " + path + " !", reason);
        }
        _db = db;
        Log.Info("SQLite>>> open db" + path);
        if (readOnly) Log.Warning("SQLite>>> " + path + " is write-protected: opened for reading only");
    }

    /// <summary>Makes the table when it is not there.</summary>
    public void CreateTable(string tableName) => Ensure(tableName);

    /// <summary>Removes every key of the table.</summary>
    public void DeleteTable(string tableName) => Execute(Ensure(tableName).Empty, 0, null, null);

    /// <summary>Whether the table has the key.</summary>
    public bool ContainKey(string tableName, string key) => Count(Ensure(tableName), key) > 0;

    public void SetValue(string tableName, string key, string? value)
    {
        var table = Ensure(tableName);
        if (Count(table, key) > 0)
            Execute(table.Change, 2, value, key);
        else
            Execute(table.Insert, 2, key, value);
    }

    public void SetValue(string tableName, string key, int value) => SetValue(tableName, key, StoredText.From(value));
    public void SetValue(string tableName, string key, bool value) => SetValue(tableName, key, StoredText.From(value));
    public void SetValue(string tableName, string key, float value) => SetValue(tableName, key, StoredText.From(value));
    public void SetValue(string tableName, string key, double value) => SetValue(tableName, key, StoredText.From(value));
    public void SetValue(string tableName, string key, long value) => SetValue(tableName, key, StoredText.From(value));

    /// <summary>Removes the key and its value from the table.</summary>
    public void Delete(string tableName, string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Execute(Ensure(tableName).DeleteKey, 1, key, null);
    }

    /// <summary>
    /// The stored text, or <paramref name="defaultValue"/> when the key has no row. A stored NULL (or any
    /// value that cannot be read as text) is logged and yields null, not the default.
    /// </summary>
    public string? GetValue(string tableName, string key, string? defaultValue)
    {
        var table = Ensure(tableName);
        if (Count(table, key) <= 0) return defaultValue;

        var statement = SqliteStatement.Prepare(_db, table.Select, _live);
        string? value = null;
        try
        {
            statement.BindText(1, key);
            if (statement.Step())
            {
                try
                {
                    value = statement.ReadText("value", "value"u8);
                }
                catch (SQLiteException)
                {
                    Log.Error("SQLITE>>" + tableName + "   Key:" + key + "   是Null数据");
                }
            }
        }
        catch
        {
            statement.Release(failing: true);
            throw;
        }
        statement.Release(failing: false);
        return value;
    }

    // The typed reads do not fall back to the default when the text does not parse; that failure is raised.
    public int GetValue(string tableName, string key, int defaultValue) =>
        StoredText.ToInt32(GetValue(tableName, key, StoredText.From(defaultValue)));

    public float GetValue(string tableName, string key, float defaultValue) =>
        StoredText.ToSingle(GetValue(tableName, key, StoredText.From(defaultValue)));

    public long GetValue(string tableName, string key, long defaultValue) =>
        StoredText.ToInt64(GetValue(tableName, key, StoredText.From(defaultValue)));

    public double GetValue(string tableName, string key, double defaultValue) =>
        StoredText.ToDouble(GetValue(tableName, key, StoredText.From(defaultValue)));

    public bool GetValue(string tableName, string key, bool defaultValue) =>
        StoredText.ToBoolean(GetValue(tableName, key, StoredText.From(defaultValue)));

    /// <summary>Releases any statement still open and closes the connection; the store stays and can <see cref="Open"/> again.</summary>
    public void CloseDB()
    {
        var db = _db;
        if (db is null) return;
        foreach (var stmt in _live.ToArray())
        {
            raw.sqlite3_reset(stmt);
            raw.sqlite3_finalize(stmt);
        }
        _live.Clear();
        _db = null;
        int rc = raw.sqlite3_close(db);
        if (rc != raw.SQLITE_OK)
            throw new SQLiteException("Error with closing database! error:" + raw.sqlite3_errstr(rc).utf8_to_string(), rc);
    }

    /// <summary>Closes and forgets the running app's store, so that the next access opens a fresh one.</summary>
    internal static void ResetInstance()
    {
        var runtime = EngineRuntime.CurrentOrNull;
        if (runtime is null)
        {
            if (t_last is { } last) ResetInstance(last);
            return;
        }
        SQLite? store;
        lock (s_stores) s_stores.TryGetValue(runtime.Platform.PersistentDataPath, out store);
        if (store is not null) ResetInstance(store);
    }

    // A thread's engine uses one store at a time: the one it used before is closed when it asks for another.
    static void ResetInstance(SQLite store)
    {
        lock (s_stores)
            if (s_stores.TryGetValue(store._persistentDataPath, out var registered) && ReferenceEquals(registered, store))
                s_stores.Remove(store._persistentDataPath);
        if (ReferenceEquals(t_last, store)) t_last = null;
        store.CloseDB();
    }

    /// <summary>The store as scripts see it.</summary>
    internal SQLiteScriptView ScriptView => _view ??= SQLiteScriptView.Over(this);

    TableStatements Ensure(string tableName)
    {
        ArgumentNullException.ThrowIfNull(tableName);
        if (!_statements.TryGetValue(tableName, out var table))
        {
            table = new TableStatements(tableName);
            // Scripts that cycle through many table names must not grow this without bound.
            if (_statements.Count >= 64) _statements.Clear();
            _statements[tableName] = table;
        }
        Execute(table.Ensure, 0, null, null);
        return table;
    }

    long Count(TableStatements table, string key)
    {
        // A NULL key never matches, so every write of one would add another row.
        ArgumentNullException.ThrowIfNull(key);
        var statement = SqliteStatement.Prepare(_db, table.Count, _live);
        long count;
        try
        {
            statement.BindText(1, key);
            count = statement.Step() ? statement.ReadInteger("count", "count"u8) : 0;
        }
        catch
        {
            statement.Release(failing: true);
            throw;
        }
        statement.Release(failing: false);
        return count;
    }

    void Execute(string sql, int parameters, string? first, string? second)
    {
        var statement = SqliteStatement.Prepare(_db, sql, _live);
        try
        {
            if (parameters >= 1) statement.BindText(1, first);
            if (parameters >= 2) statement.BindText(2, second);
            statement.Step();
        }
        catch
        {
            statement.Release(failing: true);
            throw;
        }
        statement.Release(failing: false);
    }
}
