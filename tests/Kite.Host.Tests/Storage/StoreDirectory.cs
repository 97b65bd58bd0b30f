using SQLitePCL;
using Kite.Host.Storage;

namespace Kite.Host.Tests.Storage;

/// <summary>
/// A temporary data directory with a store over its "data.db", and a second, independent connection to
/// the same file for looking at what the store really wrote.
/// </summary>
public sealed class StoreDirectory : IDisposable
{
    // The store loads the native library once; the probe connections rely on it too.
    static StoreDirectory() => System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(SQLite).TypeHandle);

    public StoreDirectory()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kite-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        Store = new SQLite(Path);
    }

    public string Path { get; }
    public string DatabasePath => Path + "/data.db";
    public SQLite Store { get; }

    /// <summary>The rows of <paramref name="table"/> as (key, value, SQLite type of the value).</summary>
    public List<(string? Key, string? Value, int Type)> Rows(string table) =>
        Query($"SELECT \"key\", \"value\", typeof(\"value\") FROM {TableStatements.QuoteIdentifier(table)} ORDER BY \"id\"",
            s => (Text(s, 0), Text(s, 1), raw.sqlite3_column_type(s, 1)));

    /// <summary>Names of the tables in the file, from the schema.</summary>
    public List<string> Tables() =>
        Query("SELECT name FROM sqlite_master WHERE type = 'table' ORDER BY name", s => Text(s, 0)!);

    /// <summary>(name, declared type, primary key) of each column of <paramref name="table"/>, in order.</summary>
    public List<(string Name, string Type, bool Key)> Columns(string table) =>
        Query($"SELECT name, type, pk FROM pragma_table_info({Literal(table)}) ORDER BY cid",
            s => (Text(s, 0)!, Text(s, 1)!, raw.sqlite3_column_int(s, 2) == 1));

    /// <summary>Runs every statement of <paramref name="sql"/> on a second connection.</summary>
    public void Execute(string sql)
    {
        Check(raw.sqlite3_open_v2(DatabasePath, out var db, raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE, null), db, "open");
        try { Check(raw.sqlite3_exec(db, sql), db, sql); }
        finally { Assert.Equal(raw.SQLITE_OK, raw.sqlite3_close(db)); }
    }

    public List<T> Query<T>(string sql, Func<sqlite3_stmt, T> read) => Query(DatabasePath, sql, read);

    public static List<T> Query<T>(string file, string sql, Func<sqlite3_stmt, T> read)
    {
        Check(raw.sqlite3_open_v2(file, out var db, raw.SQLITE_OPEN_READWRITE, null), db, "open");
        try
        {
            var rows = new List<T>();
            Check(raw.sqlite3_prepare_v2(db, sql, out var stmt), db, sql);
            try
            {
                int rc;
                while ((rc = raw.sqlite3_step(stmt)) == raw.SQLITE_ROW) rows.Add(read(stmt));
                if (rc != raw.SQLITE_DONE) Check(rc, db, sql);
            }
            finally
            {
                raw.sqlite3_finalize(stmt);
            }
            return rows;
        }
        finally
        {
            Assert.Equal(raw.SQLITE_OK, raw.sqlite3_close(db));
        }
    }

    static void Check(int rc, sqlite3 db, string what)
    {
        if (rc != raw.SQLITE_OK)
            throw new InvalidOperationException($"{what}: {rc} {raw.sqlite3_errmsg(db).utf8_to_string()}");
    }

    static string? Text(sqlite3_stmt s, int column) =>
        raw.sqlite3_column_type(s, column) == raw.SQLITE_NULL ? null : raw.sqlite3_column_text(s, column).utf8_to_string();

    static string Literal(string text) => "'" + text.Replace("'", "''", StringComparison.Ordinal) + "'";

    public void Dispose()
    {
        try { Store.CloseDB(); }
        finally
        {
            try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
