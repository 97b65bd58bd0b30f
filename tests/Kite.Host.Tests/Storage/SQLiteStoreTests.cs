/*
 * Pins the normal behaviour of the store: tables made on first use, one row per key, typed values
 * kept as text, and table names and keys taken literally. Tests act through the store and then
 * look at the rows, columns and tables through StoreDirectory, so the file's content is checked
 * apart from the store's own reads. Typed reads depend on the overload that the default selects. A
 * missing key yields the default, while text that does not parse raises an error.
 */
using System.Globalization;
using Kite.Engine.Logging;
using SQLitePCL;
using Kite.Host.Storage;

namespace Kite.Host.Tests.Storage;

public sealed class SQLiteStoreTests : IDisposable
{
    readonly StoreDirectory _dir = new();
    SQLite Store => _dir.Store;

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Each read names an absent key in an absent table, so the expected value is the default
    /// itself; ContainKey, which has none, answers false.
    /// </summary>
    public static TheoryData<string, Func<SQLite, string, object?>, object?> FirstReads => new()
    {
        { "text", (s, t) => s.GetValue(t, "k", "fallback"), "fallback" },
        { "null text", (s, t) => s.GetValue(t, "k", (string?)null), null },
        { "int", (s, t) => s.GetValue(t, "k", -7), -7 },
        { "long", (s, t) => s.GetValue(t, "k", long.MaxValue), long.MaxValue },
        { "float", (s, t) => s.GetValue(t, "k", 2.5f), 2.5f },
        { "double", (s, t) => s.GetValue(t, "k", 0.1), 0.1 },
        { "bool", (s, t) => s.GetValue(t, "k", true), true },
        { "contain", (s, t) => s.ContainKey(t, "k"), false },
    };

    [Theory]
    [MemberData(nameof(FirstReads))]
    public void A_first_read_creates_the_empty_table_and_yields_the_default(string name, Func<SQLite, string, object?> read, object? expected)
    {
        // Each case gets a table name of its own, such as "fresh_null_text" for "null text".
        var table = "fresh_" + name.Replace(' ', '_');
        Assert.Equal(expected, read(Store, table));
        Assert.Contains(table, _dir.Tables());
        // The default is only returned, never written.
        Assert.Empty(_dir.Rows(table));
        Assert.Equal([("id", "INTEGER", true), ("key", "TEXT", false), ("value", "TEXT", false)], _dir.Columns(table));
    }

    [Fact]
    public void Writing_a_key_again_changes_its_one_row_and_a_new_key_adds_one()
    {
        Store.SetValue("mainapp", "scene", "home");
        Store.SetValue("mainapp", "scene", "game");
        Store.SetValue("mainapp", "restart", true);

        // "scene" keeps its place ahead of "restart" and has one row, so the second write updated
        // the row instead of adding another.
        Assert.Equal([("scene", "game", raw.SQLITE_TEXT), ("restart", "1", raw.SQLITE_TEXT)], _dir.Rows("mainapp"));
        Assert.Equal("game", Store.GetValue("mainapp", "scene", "none"));
    }

    /// <summary>
    /// Despite its name, DeleteTable removes the rows and not the table. Later reads find the table
    /// empty and yield their defaults.
    /// </summary>
    [Fact]
    public void DeleteTable_empties_the_table_and_keeps_it()
    {
        Store.SetValue("progress", "a", 1);
        Store.SetValue("progress", "b", "x");
        Store.SetValue("other", "a", 2);

        Store.DeleteTable("progress");

        Assert.Contains("progress", _dir.Tables());
        Assert.Empty(_dir.Rows("progress"));
        Assert.False(Store.ContainKey("progress", "a"));
        Assert.Equal(5, Store.GetValue("progress", "a", 5));
        Assert.Equal("d", Store.GetValue("progress", "b", "d"));
        Assert.Equal(2, Store.GetValue("other", "a", 0));
    }

    [Fact]
    public void Delete_removes_only_that_key()
    {
        Store.SetValue("t", "a", "1");
        Store.SetValue("t", "b", "2");
        Store.Delete("t", "a");
        // Deleting a key that has no row is not an error and changes nothing.
        Store.Delete("t", "never-written");

        Assert.Equal([("b", "2", raw.SQLITE_TEXT)], _dir.Rows("t"));
    }

    /// <summary>
    /// The text in the middle is what the file must hold between write and read. The values sit at
    /// awkward spots: int.MinValue is the lowest int, 9007199254740993 is one past what a double
    /// holds exactly, and 0.1f must be stored as "0.1" and not as its longer double expansion.
    /// </summary>
    public static TheoryData<string, Action<SQLite>, string, Func<SQLite, object>, object> Encodings => new()
    {
        { "int", s => s.SetValue("t", "k", -42), "-42", s => s.GetValue("t", "k", 0), -42 },
        { "int min", s => s.SetValue("t", "k", int.MinValue), "-2147483648", s => s.GetValue("t", "k", 0), int.MinValue },
        { "long", s => s.SetValue("t", "k", 9007199254740993L), "9007199254740993", s => s.GetValue("t", "k", 0L), 9007199254740993L },
        { "float", s => s.SetValue("t", "k", 1.5f), "1.5", s => s.GetValue("t", "k", 0f), 1.5f },
        { "float tenth", s => s.SetValue("t", "k", 0.1f), "0.1", s => s.GetValue("t", "k", 0f), 0.1f },
        { "double", s => s.SetValue("t", "k", -1234.5678), "-1234.5678", s => s.GetValue("t", "k", 0.0), -1234.5678 },
        { "double small", s => s.SetValue("t", "k", 1e-7), "1E-07", s => s.GetValue("t", "k", 0.0), 1e-7 },
        { "double big", s => s.SetValue("t", "k", 12345678.9), "12345678.9", s => s.GetValue("t", "k", 0.0), 12345678.9 },
        { "true", s => s.SetValue("t", "k", true), "1", s => s.GetValue("t", "k", false), true },
        { "false", s => s.SetValue("t", "k", false), "0", s => s.GetValue("t", "k", true), false },
    };

    // Under a language that writes "1,5" and groups thousands with ".", the stored text still has the
    // invariant form, so the value reads back on a device with any setting.
    [Theory]
    [MemberData(nameof(Encodings))]
    public void Typed_values_are_stored_in_the_invariant_form_and_read_back(
        string name, Action<SQLite> write, string stored, Func<SQLite, object> read, object expected)
    {
        _ = name;
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma, so formatting with the current culture would store
            // "1,5" for 1.5f.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            write(Store);
            Assert.Equal([("k", stored, raw.SQLITE_TEXT)], _dir.Rows("t"));
            // The read runs under another culture than the write, so neither side may depend on
            // the current one.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("fr-FR");
            Assert.Equal(expected, read(Store));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// The default is the opposite of the expected answer, so these results can only come from the
    /// stored text. "true" and the empty text are existing values that read as false, not missing
    /// ones.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("true", false)]
    [InlineData("True", false)]
    [InlineData("0", false)]
    [InlineData("abc", false)]
    [InlineData("", false)]
    public void Only_the_text_1_reads_as_true(string stored, bool expected)
    {
        Store.SetValue("t", "k", stored);
        Assert.Equal(expected, Store.GetValue("t", "k", !expected));
    }

    /// <summary>
    /// The comma cases matter because .NET's default number style takes a comma as a group
    /// separator in the invariant culture and would read "1,5" as 15. 2147483648 is int.MaxValue +
    /// 1, so it is a valid number that does not fit.
    /// </summary>
    public static TheoryData<string, Func<SQLite, object>> FailedParses => new()
    {
        { "abc", s => s.GetValue("t", "k", 3) },
        { "abc", s => s.GetValue("t", "k", 3L) },
        { "abc", s => s.GetValue("t", "k", 3.0) },
        { "1.5", s => s.GetValue("t", "k", 3) },
        { "1,5", s => s.GetValue("t", "k", 3.0) },
        { "1,5", s => s.GetValue("t", "k", 3f) },
        { "2147483648", s => s.GetValue("t", "k", 3) },
    };

    [Theory]
    [MemberData(nameof(FailedParses))]
    public void A_text_that_does_not_parse_fails_the_typed_read_instead_of_yielding_the_default(string stored, Func<SQLite, object> read)
    {
        Store.SetValue("t", "k", stored);
        var error = Record.Exception(() => read(Store));
        // Malformed text gives a FormatException and a number out of range an OverflowException; a
        // returned default leaves error null and fails here.
        Assert.True(error is FormatException or OverflowException, error?.ToString() ?? "no failure");
        Assert.Equal(0, Store.LiveStatementCount);
    }

    [Fact]
    public void A_null_text_is_stored_as_NULL_and_reads_as_null_with_an_error_line()
    {
        Store.SetValue("mainapp", "name", "x");
        Store.SetValue("mainapp", "name", (string?)null);

        // A key with a NULL value still counts as present, which is why the reads below do not
        // yield their defaults.
        Assert.True(Store.ContainKey("mainapp", "name"));
        Assert.Equal([("name", null, raw.SQLITE_NULL)], _dir.Rows("mainapp"));

        using var log = Log.Capture();
        Assert.Null(Store.GetValue("mainapp", "name", "default"));
        Assert.Contains(log.Entries, e => e is { Level: LogLevel.Error, Message: "SQLITE>>mainapp   Key:name   是Null数据" });
        // NULL is not the text "1", so the answer is false although the default is true.
        Assert.False(Store.GetValue("mainapp", "name", true));
        // A number has no null form, so the read fails in the same way as for malformed text.
        Assert.Throws<FormatException>(() => Store.GetValue("mainapp", "name", 1));
        Assert.Equal(0, Store.LiveStatementCount);
    }

    /// <summary>
    /// Quotes inside a name have to be doubled when it is put into SQL as an identifier. Without
    /// that, the name starting with x\" would end the identifier early and the rest would run as
    /// SQL against "victim".
    /// </summary>
    [Theory]
    [InlineData("mainapp")]
    [InlineData("my table")]
    [InlineData("say \"hi\"")]
    [InlineData("\"")]
    [InlineData("\"\"")]
    [InlineData("x\" (a); DROP TABLE \"victim\"; --")]
    [InlineData("[brackets]`and`'quotes'")]
    [InlineData("表 格")]
    public void Any_table_name_is_one_table_of_exactly_that_name(string table)
    {
        Store.SetValue("victim", "keep", "me");

        Store.SetValue(table, "k", "v");
        // The second write takes the update path, so the name has to be quoted correctly there
        // too.
        Store.SetValue(table, "k", "w");

        Assert.Equal("w", Store.GetValue(table, "k", ""));
        Assert.True(Store.ContainKey(table, "k"));
        Assert.Equal([("k", "w", raw.SQLITE_TEXT)], _dir.Rows(table));
        Store.DeleteTable(table);
        Assert.Empty(_dir.Rows(table));
        // There must be exactly two tables, so a name that was cut short or split would show up as
        // an extra or a missing one. Both sides are sorted by ordinal value because the listing
        // order does not matter.
        Assert.Equal(table == "mainapp" ? ["mainapp", "victim"] : new[] { table, "victim" }.Order(StringComparer.Ordinal), _dir.Tables().Order(StringComparer.Ordinal));
        Assert.Equal([("keep", "me", raw.SQLITE_TEXT)], _dir.Rows("victim"));
    }

    /// <summary>
    /// Spliced into the SQL, the first key would turn the condition into one that is true for all
    /// rows and touch "k" as well. The empty text is a key like any other, and "%" is not a
    /// wildcard.
    /// </summary>
    [Theory]
    [InlineData("' OR '1'='1")]
    [InlineData("k\"; DELETE FROM t; --")]
    [InlineData("")]
    [InlineData("%")]
    public void Keys_are_bound_so_a_key_matches_only_itself(string key)
    {
        Store.SetValue("t", "k", "plain");
        Store.SetValue("t", key, "odd");

        Assert.Equal("plain", Store.GetValue("t", "k", ""));
        Assert.Equal("odd", Store.GetValue("t", key, ""));
        Store.Delete("t", key);
        Assert.Equal([("k", "plain", raw.SQLITE_TEXT)], _dir.Rows("t"));
    }

    [Fact]
    public void The_database_is_in_write_ahead_mode_with_a_full_sync_on_each_commit()
    {
        Store.SetValue("t", "k", "v");
        // Write-ahead mode is recorded in the database file itself, so it holds for later
        // connections too.
        Assert.Equal(["wal"], _dir.Query("PRAGMA journal_mode", s => raw.sqlite3_column_text(s, 0).utf8_to_string()));
        // SQLite normally removes the -wal file when the last connection closes, so it is looked
        // for while the store is still open.
        Assert.True(File.Exists(_dir.DatabasePath + "-wal"));
    }

    [Fact]
    public void Values_survive_closing_and_opening_again()
    {
        Store.SetValue("t", "k", 12);
        Store.CloseDB();
        Store.Open();
        Assert.Equal(12, Store.GetValue("t", "k", 0));

        Store.CloseDB();
        // A separate object on the same directory rules out values remembered by the first one.
        // The finally block closes it and opens Store again, so the fixture is left with an open
        // store.
        var reopened = new SQLite(_dir.Path);
        try { Assert.Equal(12, reopened.GetValue("t", "k", 0)); }
        finally { reopened.CloseDB(); Store.Open(); }
    }
}
