/*
 * Drives the store into failures of preparing, stepping, opening and argument checking, and pins
 * the exception type and text that reach the caller. Many tests also check that no statement stays
 * open, by the store's own LiveStatementCount and by NativeStatements, which asks SQLite directly.
 * StoreDirectory supplies the store and a way to run setup SQL on its file. Tests that close the
 * store open it again only where they go on using it.
 */
using Kite.Engine.Logging;
using SQLitePCL;
using Kite.Host.Storage;

namespace Kite.Host.Tests.Storage;

/// <summary>Failures of the SQLite layer reach the caller with their texts, and leave no statement behind.</summary>
public sealed class SQLiteFailureTests : IDisposable
{
    readonly StoreDirectory _dir = new();
    SQLite Store => _dir.Store;

    public void Dispose() => _dir.Dispose();

    // Each case shapes the file with a second connection so that one statement of the store fails.
    public static TheoryData<string, string?, Action<SQLite>, string> Failures => new()
    {
        // Names starting "sqlite_" are SQLite's own: creating the table cannot be prepared.
        { "prepare", null, s => s.SetValue("sqlite_mine", "k", "v"), "Error with prepare query! error:object name reserved for internal use: sqlite_mine" },
        { "prepare on read", null, s => s.GetValue("sqlite_mine", "k", 1), "Error with prepare query! error:object name reserved for internal use: sqlite_mine" },
        { "prepare select", "CREATE TABLE \"t\" (\"id\" INTEGER PRIMARY KEY, \"key\" TEXT, \"val\" TEXT)",
            s => s.SetValue("t", "k", "v"), "Error with prepare query! error:table t has no column named value" },
        { "step insert", "CREATE TABLE \"t\" (\"id\" INTEGER PRIMARY KEY, \"key\" TEXT, \"value\" TEXT NOT NULL)",
            s => s.SetValue("t", "k", (string?)null), "SQLite step fail! error: NOT NULL constraint failed: t.value" },
        { "step update", "CREATE TABLE \"t\" (\"id\" INTEGER PRIMARY KEY, \"key\" TEXT, \"value\" TEXT CHECK (\"value\" <> 'bad')); INSERT INTO \"t\" (\"key\", \"value\") VALUES ('k', 'good')",
            s => s.SetValue("t", "k", "bad"), "SQLite step fail! error: CHECK constraint failed: value" },
        { "step delete", "CREATE TABLE \"t\" (\"id\" INTEGER PRIMARY KEY, \"key\" TEXT, \"value\" TEXT); INSERT INTO \"t\" (\"key\", \"value\") VALUES ('k', 'v'); CREATE TRIGGER \"keep\" BEFORE DELETE ON \"t\" BEGIN SELECT RAISE(ABORT, 'rows stay'); END",
            s => s.Delete("t", "k"), "SQLite step fail! error: rows stay" },
        { "step empty", "CREATE TABLE \"t\" (\"id\" INTEGER PRIMARY KEY, \"key\" TEXT, \"value\" TEXT); INSERT INTO \"t\" (\"key\", \"value\") VALUES ('k', 'v'); CREATE TRIGGER \"keep\" BEFORE DELETE ON \"t\" BEGIN SELECT RAISE(ABORT, 'rows stay'); END",
            s => s.DeleteTable("t"), "SQLite step fail! error: rows stay" },
    };

    /// <summary>
    /// The setup SQL must run before the operation, because it puts a table "t" in place whose
    /// columns, constraints or trigger make the store's own statement fail. For example, a table
    /// with "val" instead of "value" fails at prepare, while a NOT NULL column lets the insert
    /// prepare and fails it at the step.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failing_statement_raises_its_text_and_is_released(string name, string? setup, Action<SQLite> operation, string expected)
    {
        // The name only labels the case in the test output.
        _ = name;
        if (setup is not null) _dir.Execute(setup);

        var error = Assert.Throws<SQLiteException>(() => operation(Store));

        Assert.Equal(expected, error.Message);
        Assert.Equal(0, Store.LiveStatementCount);
        // The store's count could miss a statement it never recorded, so SQLite is asked as well.
        Assert.Equal(0, NativeStatements.Count(Store.Connection!));
        // The store still works on other tables, and the connection closes cleanly: nothing was left open.
        Store.SetValue("other", "k", "v");
        Assert.Equal("v", Store.GetValue("other", "k", ""));
        Store.CloseDB();
    }

    /// <summary>
    /// A control for the checks above: it shows that the native count really rises to 1 for an open
    /// statement, so a 0 elsewhere means something.
    /// </summary>
    [Fact]
    public void The_native_count_sees_a_statement_left_open()
    {
        // Prepared through the raw API, so the store has no part in opening or finalizing it.
        Assert.Equal(raw.SQLITE_OK, raw.sqlite3_prepare_v2(Store.Connection!, "SELECT 1", out var stmt));
        Assert.Equal(1, NativeStatements.Count(Store.Connection!));
        raw.sqlite3_finalize(stmt);
        Assert.Equal(0, NativeStatements.Count(Store.Connection!));
    }

    [Fact]
    public void A_value_that_is_not_text_reads_as_null_with_the_error_line()
    {
        // A TEXT column does not convert blobs, so x'00ff' keeps its blob type in the row.
        _dir.Execute("CREATE TABLE \"t\" (\"id\" INTEGER PRIMARY KEY, \"key\" TEXT, \"value\" TEXT); INSERT INTO \"t\" (\"key\", \"value\") VALUES ('blob', x'00ff')");
        using var log = Log.Capture();

        // The row exists, so the default is not used: null comes back and the log tells why.
        Assert.Null(Store.GetValue("t", "blob", "default"));

        Assert.Contains(log.Entries, e => e is { Level: LogLevel.Error, Message: "SQLITE>>t   Key:blob   是Null数据" });
        Assert.Equal(0, NativeStatements.Count(Store.Connection!));
        Store.CloseDB();
    }

    [Fact]
    public void Every_operation_after_CloseDB_fails_until_Open()
    {
        Store.SetValue("t", "k", "v");
        Store.CloseDB();

        // Covers creating, emptying, looking up, writing, deleting and reading, because each must
        // report the closed connection instead of using it.
        Action<SQLite>[] operations =
        [
            s => s.CreateTable("t"), s => s.DeleteTable("t"), s => s.ContainKey("t", "k"), s => s.SetValue("t", "k", 1),
            s => s.Delete("t", "k"), s => s.GetValue("t", "k", ""), s => s.GetValue("t", "k", true),
        ];
        foreach (var operation in operations)
        {
            var error = Assert.Throws<SQLiteException>(() => operation(Store));
            // The part after "error:" is SQLite's own text for a misuse result.
            Assert.Equal("Error with prepare query! error:bad parameter or other API misuse", error.Message);
        }

        // The store is already closed here, so this second CloseDB must do no harm and must not
        // stop Open from working.
        Store.CloseDB();
        Store.Open();
        Assert.Equal("v", Store.GetValue("t", "k", ""));
    }

    [Fact]
    public void Open_on_an_open_store_fails_and_keeps_the_connection()
    {
        // Open must refuse before it touches the current connection; the write and read that
        // follow show that the connection still works.
        var error = Assert.Throws<SQLiteException>(Store.Open);
        Assert.Equal("Error database already open!", error.Message);
        Store.SetValue("t", "k", "still open");
        Assert.Equal("still open", Store.GetValue("t", "k", ""));
    }

    [Fact]
    public void Open_logs_the_file_it_opened()
    {
        // The store was opened before the log capture began, so it is closed and opened again to
        // produce the line.
        Store.CloseDB();
        using var log = Log.Capture();
        Store.Open();
        Assert.Contains(log.Entries, e => e is { Level: LogLevel.Info } && e.Message == "SQLite>>> open db" + _dir.Path + "/data.db");
    }

    /// <summary>
    /// "missing directory" has no case in the switch: nothing is created, so the parent of data.db
    /// does not exist.
    /// </summary>
    [Theory]
    [InlineData("missing directory")]
    [InlineData("directory in the way")]
    [InlineData("not a database")]
    public void A_file_that_cannot_be_opened_fails_with_its_path(string situation)
    {
        var root = Path.Combine(_dir.Path, "elsewhere");
        var file = root + "/data.db";
        switch (situation)
        {
            // Creates the parent too, and leaves a directory where the database file should be.
            case "directory in the way": Directory.CreateDirectory(file); break;
            case "not a database":
                Directory.CreateDirectory(root);
                // SQLite does not look at the header when it opens a file, only on first use. The
                // constructor therefore has to touch the content for this case to fail there and
                // not at a later read.
                File.WriteAllText(file, new string('x', 4096));
                break;
        }

        // The outer exception names the file and the inner one carries the SQLite failure, so a
        // caller can report both.
        var error = Assert.Throws<IOException>(() => new SQLite(root));

        Assert.Equal("Error with opening database " + file + " !", error.Message);
        Assert.IsType<SQLiteException>(error.InnerException);
    }

    [Fact]
    public void A_null_key_or_table_name_is_refused_before_anything_is_written()
    {
        Assert.Throws<ArgumentNullException>(() => Store.SetValue("t", null!, "v"));
        Assert.Throws<ArgumentNullException>(() => Store.SetValue(null!, "k", "v"));
        Assert.Throws<ArgumentNullException>(() => Store.Delete("t", null!));
        // Two of the refused calls name "t", and neither may leave a row there.
        Assert.Empty(_dir.Rows("t"));
    }

    /// <summary>
    /// SQLite takes a NUL as the end of the statement text, so "a\0b" cannot pass through as a
    /// whole name. The last check makes sure that no table starting with "a" was made from the part
    /// before it.
    /// </summary>
    [Fact]
    public void A_table_name_holding_a_NUL_is_refused()
    {
        var error = Assert.Throws<ArgumentException>(() => Store.SetValue("a\0b", "k", "v"));
        Assert.Contains("NUL", error.Message);
        Assert.DoesNotContain(_dir.Tables(), t => t.StartsWith('a'));
    }
}
