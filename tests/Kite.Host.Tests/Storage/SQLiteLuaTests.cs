/*
 * Runs Lua scripts against a store through SQLiteScriptView and checks what the scripts get back.
 * The constructor registers the view type and puts a view over this test's own store into the
 * global "store", so SQLite.Instance is not involved. One theory covers round trips, the other
 * checks that bad arguments and store failures arrive as Lua errors that pcall can catch.
 */
using System.Globalization;
using Kite.Engine.Runtime;
using Kite.Lua;
using Kite.Lua.Native;
using Kite.Host.Storage;

namespace Kite.Host.Tests.Storage;

/// <summary>Real scripts against the store's script view, registered under the store's own name.</summary>
public sealed class SQLiteLuaTests : IDisposable
{
    readonly StoreDirectory _dir = new();
    readonly EngineRuntime _runtime = new();
    readonly LuaState _lua = new(LuaRuntime.LuaJit);

    public SQLiteLuaTests()
    {
        // The registered name matters beyond lookup: the messages for invalid arguments expect it
        // in front of the method name.
        _lua.RegisterType<SQLiteScriptView>("SQLiteExtension.SQLite");
        _lua.SetGlobal("store", SQLiteScriptView.Over(_dir.Store));
    }

    /// <summary>
    /// The Lua state goes first because its global refers to the store that _dir owns.
    /// </summary>
    public void Dispose()
    {
        _lua.Dispose();
        _runtime.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// The default passed to GetValue picks the type of the answer. In the third case true is
    /// stored as "1": read with a boolean default it gives true, and read with a text default it
    /// gives "1", hence "true1". In the nil case the key exists with a NULL value, so ContainKey is
    /// true and the answer is nil, not 'd'.
    /// </summary>
    [Theory]
    // A script number takes the double form: 0.1 comes back as 0.1, not as a float widened to 0.100000001...
    [InlineData("store:SetValue('t', 'k', 0.1); return store:GetValue('t', 'k', 0)", "0.1")]
    [InlineData("store:SetValue('t', 'k', 3); return type(store:GetValue('t', 'k', 0)) .. store:GetValue('t', 'k', '')", "number3")]
    [InlineData("store:SetValue('t', 'b', true); return tostring(store:GetValue('t', 'b', false)) .. store:GetValue('t', 'b', '')", "true1")]
    [InlineData("store:SetValue('t', 's', 'true'); return tostring(store:GetValue('t', 's', true))", "false")]
    [InlineData("store:SetValue('t', 'n', nil); return tostring(store:ContainKey('t', 'n')) .. tostring(store:GetValue('t', 'n', 'd'))", "truenil")]
    [InlineData("return store:GetValue('new table', 'k', 'fallback') .. tostring(store:ContainKey('new table', 'k'))", "fallbackfalse")]
    [InlineData("store:SetValue('say \"hi\"', 'k', 'v'); store:Delete('say \"hi\"', 'k'); return tostring(store:ContainKey('say \"hi\"', 'k'))", "false")]
    [InlineData("store:SetValue('t', 'a', 1); store:DeleteTable('t'); return store:GetValue('t', 'a', 7)", "7")]
    public void Scripts_read_back_what_they_wrote_in_the_type_of_the_default(string script, string expected)
    {
        var results = _lua.DoString(script, "store");
        // Numbers come back as doubles, so they are formatted in the invariant culture to give
        // "0.1" on a machine with any language.
        Assert.Equal(expected, Convert.ToString(results[0], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Some scripts do valid work first. Writing 'abc' succeeds, and only the read with a number as
    /// default fails, because the text does not parse.
    /// </summary>
    [Theory]
    [InlineData("store:SetValue('t', 'k', {})", "invalid arguments to method: SQLiteExtension.SQLite.SetValue")]
    [InlineData("store:SetValue('t', nil, 'v')", "invalid arguments to method: SQLiteExtension.SQLite.SetValue")]
    [InlineData("store:GetValue('t', 'k', function() end)", "invalid arguments to method: SQLiteExtension.SQLite.GetValue")]
    [InlineData("store:GetValue({}, 'k', '')", "invalid arguments to method: SQLiteExtension.SQLite.GetValue")]
    [InlineData("store:SetValue('t', 'k', 'abc'); store:GetValue('t', 'k', 0)", "FormatException")]
    [InlineData("store:SetValue('sqlite_x', 'k', 'v')", "Error with prepare query! error:object name reserved for internal use: sqlite_x")]
    [InlineData("store:CloseDB(); store:ContainKey('t', 'k')", "Error with prepare query! error:")]
    public void Misuse_and_store_failures_are_script_errors(string script, string error)
    {
        // pcall turns the error into ordinary return values: false first, then the message.
        var results = _lua.DoString("local ok, e = pcall(function() " + script + " end) return ok, e", "store");
        Assert.Equal(false, results[0]);
        Assert.Contains(error, (string)results[1]!);
        Assert.Equal(0, _dir.Store.LiveStatementCount);
    }
}
