namespace SQLiteExtension;

/// <summary>
/// What scripts call for <c>SetValue</c> and <c>GetValue</c>: the typed form is chosen by the script type of
/// the value (or default) argument, in this order: string or nil, boolean, number, 64-bit integer object.
/// </summary>
public static class SQLiteScriptView
{
    public const string SetValueError = "invalid arguments to method: SQLiteExtension.SQLite.SetValue";
    public const string GetValueError = "invalid arguments to method: SQLiteExtension.SQLite.GetValue";

    /// <summary>
    /// Stores <paramref name="value"/> under the typed form its script type selects. Scripts' numbers arrive
    /// as <see cref="double"/>, their 64-bit integer objects as <see cref="long"/>.
    /// </summary>
    public static void SetValue(SQLite store, object? tableName, object? key, object? value)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (tableName is not string table || key is not string k) throw new ArgumentException(SetValueError);
        switch (value)
        {
            case null: store.SetValue(table, k, (string?)null); break;
            case string text: store.SetValue(table, k, text); break;
            case bool flag: store.SetValue(table, k, flag); break;
            case long wide: store.SetValue(table, k, wide); break;
            default:
                if (!TryNumber(value, out var number)) throw new ArgumentException(SetValueError);
                store.SetValue(table, k, number);
                break;
        }
    }

    /// <summary>Reads with the typed form that the default's script type selects; the result has that type.</summary>
    public static object? GetValue(SQLite store, object? tableName, object? key, object? defaultValue)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (tableName is not string table || key is not string k) throw new ArgumentException(GetValueError);
        switch (defaultValue)
        {
            case null: return store.GetValue(table, k, (string?)null);
            case string text: return store.GetValue(table, k, text);
            case bool flag: return store.GetValue(table, k, flag);
            case long wide: return store.GetValue(table, k, wide);
            default:
                if (!TryNumber(defaultValue, out var number)) throw new ArgumentException(GetValueError);
                return store.GetValue(table, k, number);
        }
    }

    /// <summary>The call as the script made it: instance, table name, key, value; any other count is invalid.</summary>
    public static void SetValue(ReadOnlySpan<object?> arguments)
    {
        if (arguments.Length != 4 || arguments[0] is not SQLite store) throw new ArgumentException(SetValueError);
        SetValue(store, arguments[1], arguments[2], arguments[3]);
    }

    /// <inheritdoc cref="SetValue(ReadOnlySpan{object?})"/>
    public static object? GetValue(ReadOnlySpan<object?> arguments)
    {
        if (arguments.Length != 4 || arguments[0] is not SQLite store) throw new ArgumentException(GetValueError);
        return GetValue(store, arguments[1], arguments[2], arguments[3]);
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
