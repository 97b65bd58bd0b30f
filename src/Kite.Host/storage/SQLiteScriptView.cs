using Kite.Lua;

namespace Kite.Host.Storage;

/// <summary>
/// The store as scripts see it, registered under the store's own name ("SQLiteExtension.SQLite"). Scripts
/// hand over untyped values, so <c>SetValue</c> and <c>GetValue</c> each have one form here that picks the
/// store's typed form by the script type of the third argument, in this order: string or nil, boolean,
/// number, 64-bit integer. Left to the binding's overload scoring, a script number would pick whichever of
/// the int, float, double and long forms came first.
/// </summary>
public sealed class SQLiteScriptView
{
    /// <summary>The error of a <c>SetValue</c> whose arguments are not a table name, a key and a value.</summary>
    public const string SetValueError = "invalid arguments to method: SQLiteExtension.SQLite.SetValue";
    /// <summary>The error of a <c>GetValue</c> whose arguments are not a table name, a key and a default.</summary>
    public const string GetValueError = "invalid arguments to method: SQLiteExtension.SQLite.GetValue";

    SQLiteScriptView(SQLite store) => Store = store;

    /// <summary>The view of the running app's store (created and opened on first use).</summary>
    public static SQLiteScriptView Instance => SQLite.Instance.ScriptView;

    internal SQLite Store { get; }

    internal static SQLiteScriptView Over(SQLite store) => new(store);

    /// <summary>Opens the database file (done on first use).</summary>
    public void Open() => Store.Open();
    /// <summary>Makes the table when it is not there.</summary>
    public void CreateTable(string tableName) => Store.CreateTable(tableName);
    /// <summary>Removes every key of the table.</summary>
    public void DeleteTable(string tableName) => Store.DeleteTable(tableName);
    /// <summary>Whether the table has the key.</summary>
    public bool ContainKey(string tableName, string key) => Store.ContainKey(tableName, key);
    /// <summary>Removes the key and its value from the table.</summary>
    public void Delete(string tableName, string key) => Store.Delete(tableName, key);
    /// <summary>Closes the database; the next use opens it again.</summary>
    public void CloseDB() => Store.CloseDB();

    public void SetValue(object? tableName, object? key, object? value) => SetValue(Store, tableName, key, value);

    public object? GetValue(object? tableName, object? key, object? defaultValue) => GetValue(Store, tableName, key, defaultValue);

    public override string ToString() => "SQLiteExtension.SQLite";

    /// <summary>
    /// Stores <paramref name="value"/> under the typed form its script type selects. Script numbers arrive as
    /// <see cref="double"/>, 64-bit integer objects as <see cref="long"/>.
    /// </summary>
    public static void SetValue(SQLite store, object? tableName, object? key, object? value)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (tableName is not string table || key is not string k) throw new LuaScriptException(SetValueError);
        switch (value)
        {
            case null: store.SetValue(table, k, (string?)null); break;
            case string text: store.SetValue(table, k, text); break;
            case bool flag: store.SetValue(table, k, flag); break;
            case long wide: store.SetValue(table, k, wide); break;
            default:
                if (!TryNumber(value, out var number)) throw new LuaScriptException(SetValueError);
                store.SetValue(table, k, number);
                break;
        }
    }

    /// <summary>Reads with the typed form that the default's script type selects; the result has that type.</summary>
    public static object? GetValue(SQLite store, object? tableName, object? key, object? defaultValue)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (tableName is not string table || key is not string k) throw new LuaScriptException(GetValueError);
        switch (defaultValue)
        {
            case null: return store.GetValue(table, k, (string?)null);
            case string text: return store.GetValue(table, k, text);
            case bool flag: return store.GetValue(table, k, flag);
            case long wide: return store.GetValue(table, k, wide);
            default:
                if (!TryNumber(defaultValue, out var number)) throw new LuaScriptException(GetValueError);
                return store.GetValue(table, k, number);
        }
    }

    // A script number is a double; other numeric boxes a binding may hand over are numbers too.
    static bool TryNumber(object value, out double number)
    {
        switch (value)
        {
            case double d: number = d; return true;
            case float f: number = f; return true;
            case int i: number = i; return true;
            default: number = 0; return false;
        }
    }
}
