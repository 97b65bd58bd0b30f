using System.Runtime.InteropServices;
using SQLitePCL;

namespace Kite.Host.Storage;

/// <summary>
/// One prepared statement of the store: bound with text, stepped once, read by column name, then released.
/// The owner releases it on every path; a release that follows a failure never hides that failure.
/// </summary>
internal sealed class SqliteStatement
{
    readonly sqlite3 _db;
    readonly List<sqlite3_stmt> _live;
    sqlite3_stmt? _stmt;

    SqliteStatement(sqlite3 db, sqlite3_stmt stmt, List<sqlite3_stmt> live)
    {
        _db = db;
        _stmt = stmt;
        _live = live;
        live.Add(stmt);
    }

    /// <summary>Prepares <paramref name="sql"/> on an open connection; <paramref name="db"/> null means closed.</summary>
    public static SqliteStatement Prepare(sqlite3? db, string sql, List<sqlite3_stmt> live)
    {
        if (db is null)
            throw new SQLiteException("Error with prepare query! error:" + raw.sqlite3_errstr(raw.SQLITE_MISUSE).utf8_to_string(),
                raw.SQLITE_MISUSE);
        int rc = raw.sqlite3_prepare_v2(db, sql, out var stmt);
        if (rc != raw.SQLITE_OK)
        {
            var message = Message(db);
            stmt?.Dispose();
            throw new SQLiteException("Error with prepare query! error:" + message, rc);
        }
        return new SqliteStatement(db, stmt, live);
    }

    sqlite3_stmt Handle => _stmt ?? throw new InvalidOperationException("The statement was released.");

    /// <summary>Binds text to a 1-based parameter; null binds SQL NULL.</summary>
    public void BindText(int index, string? value)
    {
        int rc = value is null
            ? raw.sqlite3_bind_null(Handle, index)
            : raw.sqlite3_bind_text(Handle, index, value);
        if (rc != raw.SQLITE_OK)
            throw new SQLiteException("SQLite fail to bind string with error: " + Message(_db), rc);
    }

    /// <summary>Runs the statement once; true when it produced a row.</summary>
    public bool Step()
    {
        int rc = raw.sqlite3_step(Handle);
        if (rc == raw.SQLITE_ROW) return true;
        if (rc == raw.SQLITE_DONE) return false;
        throw new SQLiteException("SQLite step fail! error: " + Message(_db), rc);
    }

    /// <summary>The text of the column named <paramref name="column"/> (<paramref name="utf8Column"/> in UTF-8).</summary>
    public string ReadText(string column, ReadOnlySpan<byte> utf8Column)
    {
        int index = ColumnIndex(column, utf8Column);
        if (raw.sqlite3_column_type(Handle, index) != raw.SQLITE_TEXT)
            throw new SQLiteException("SQLite wrong field type (expecting String) : " + column, 0);
        return raw.sqlite3_column_text(Handle, index).utf8_to_string();
    }

    /// <summary>The integer of the column named <paramref name="column"/> (<paramref name="utf8Column"/> in UTF-8).</summary>
    public long ReadInteger(string column, ReadOnlySpan<byte> utf8Column)
    {
        int index = ColumnIndex(column, utf8Column);
        if (raw.sqlite3_column_type(Handle, index) != raw.SQLITE_INTEGER)
            throw new SQLiteException("SQLite wrong field type (expecting Integer) : " + column, 0);
        return raw.sqlite3_column_int64(Handle, index);
    }

    unsafe int ColumnIndex(string column, ReadOnlySpan<byte> utf8Column)
    {
        var stmt = Handle;
        int count = raw.sqlite3_column_count(stmt);
        for (int i = 0; i < count; i++)
        {
            // Compared as UTF-8 in place: names are read on every operation and need no string.
            var name = raw.sqlite3_column_name(stmt, i);
            fixed (byte* text = name)
            {
                // A null name means SQLite could not allocate it.
                if (text is null)
                    throw new SQLiteException("SQLite fail to read column's names and types! error: " + Message(_db),
                        raw.sqlite3_errcode(_db));
                if (MemoryMarshal.CreateReadOnlySpanFromNullTerminated(text).SequenceEqual(utf8Column)) return i;
            }
        }
        throw new SQLiteException("SQLite unknown field name: " + column, 0);
    }

    /// <summary>
    /// Resets and finalizes. Finalize runs even when reset reports an error. With <paramref name="failing"/>
    /// set, an error is already on its way to the caller: reset then only repeats the step's error code, so
    /// release errors are swallowed rather than raised in its place.
    /// </summary>
    public void Release(bool failing)
    {
        var stmt = _stmt;
        if (stmt is null) return;
        _stmt = null;
        _live.Remove(stmt);
        int reset = raw.sqlite3_reset(stmt);
        int finalize = raw.sqlite3_finalize(stmt);
        if (failing) return;
        if (reset != raw.SQLITE_OK) throw new SQLiteException("Error with sqlite3_reset!", reset);
        if (finalize != raw.SQLITE_OK) throw new SQLiteException("Error with sqlite3_finalize!", finalize);
    }

    static string Message(sqlite3 db) => raw.sqlite3_errmsg(db).utf8_to_string() ?? "";
}
