/*
 * Calls the static SetValue and GetValue of SQLiteScriptView directly with the loosely typed
 * arguments a script can pass, without a Lua state. The runtime type of the value decides the
 * stored text, and the runtime type of the default decides how that text is read back. Argument
 * lists outside the accepted types must throw before the store is touched.
 */
using Kite.Lua;
using SQLitePCL;
using Kite.Host.Storage;

namespace Kite.Host.Tests.Storage;

public sealed class SQLiteScriptViewTests : IDisposable
{
    readonly StoreDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    // What scripts hand over: nil, strings, booleans, numbers (doubles) and 64-bit integer objects (longs).
    public static TheoryData<object?, string?, object?, object?> Values => new()
    {
        { "text", "text", "d", "text" },
        { null, null, "d", null },
        { true, "1", false, true },
        { false, "0", true, false },
        { 2.5, "2.5", 0.0, 2.5 },
        { 3.0, "3", 0.0, 3.0 },
        { -1e-9, "-1E-09", 0.0, -1e-9 },
        { 9007199254740993L, "9007199254740993", 0L, 9007199254740993L },
    };

    /// <summary>
    /// The last case, 9007199254740993, is 2^53 + 1, which a double cannot hold; it survives only
    /// if longs are never passed through a double.
    /// </summary>
    [Theory]
    [MemberData(nameof(Values))]
    public void The_script_type_of_the_value_picks_the_form_and_the_read_answers_in_the_defaults_type(
        object? value, string? stored, object? defaultValue, object? expected)
    {
        SQLiteScriptView.SetValue(_dir.Store, "t", "k", value);

        // Null must be a real SQL NULL and not an empty text; other values are stored as text
        // whatever their type.
        Assert.Equal([("k", stored, stored is null ? raw.SQLITE_NULL : raw.SQLITE_TEXT)], _dir.Rows("t"));
        var read = SQLiteScriptView.GetValue(_dir.Store, "t", "k", defaultValue);
        Assert.Equal(expected, read);
        // Pins the type as well as the value: 3.0 is stored as "3" and must still come back as a
        // double.
        Assert.Equal(expected?.GetType(), read?.GetType());
    }

    [Theory]
    [InlineData("5", false)]
    [InlineData("1", true)]
    public void A_text_read_as_a_boolean_is_true_only_for_1(string stored, bool expected)
    {
        SQLiteScriptView.SetValue(_dir.Store, "t", "k", stored);
        // The default is the opposite of the expected answer, so returning the default by mistake
        // would fail the test.
        Assert.Equal(expected, SQLiteScriptView.GetValue(_dir.Store, "t", "k", !expected));
        Assert.Equal(5.0, SQLiteScriptView.GetValue(_dir.Store, "t", "missing", 5.0));
    }

    /// <summary>
    /// The first three rows have a value of an unsupported type; the rest have a table or key that
    /// is not a string. The same triple goes to both methods, with the third item as value in one
    /// and as default in the other.
    /// </summary>
    public static TheoryData<object?, object?, object?> InvalidCalls => new()
    {
        { "t", "k", new object() },
        { "t", "k", new[] { 1 } },
        { "t", "k", 'c' },
        { 1.0, "k", "v" },
        { "t", null, "v" },
        { null, "k", "v" },
        { "t", true, "v" },
    };

    [Theory]
    [MemberData(nameof(InvalidCalls))]
    public void Any_other_argument_list_is_an_invalid_call(object? table, object? key, object? value)
    {
        var set = Assert.Throws<LuaScriptException>(() => SQLiteScriptView.SetValue(_dir.Store, table, key, value));
        var get = Assert.Throws<LuaScriptException>(() => SQLiteScriptView.GetValue(_dir.Store, table, key, value));

        Assert.Equal("invalid arguments to method: SQLiteExtension.SQLite.SetValue", set.Message);
        Assert.Equal("invalid arguments to method: SQLiteExtension.SQLite.GetValue", get.Message);
        // Store calls create a missing table, so its absence shows that the arguments were refused
        // before the store was reached.
        Assert.DoesNotContain("t", _dir.Tables());
    }
}
