namespace Kite.Host.Storage;

/// <summary>
/// The SQL texts of one table. The table name is the only part that varies and cannot be a bound parameter,
/// so it enters as a quoted identifier; keys and values are always bound.
/// </summary>
internal sealed class TableStatements
{
    public TableStatements(string table)
    {
        var name = QuoteIdentifier(table);
        Ensure = $"CREATE TABLE IF NOT EXISTS {name} (\"id\" INTEGER PRIMARY KEY, \"key\" TEXT, \"value\" TEXT)";
        Count = $"SELECT COUNT(\"id\") AS \"count\" FROM {name} WHERE \"key\" = ?1";
        Change = $"UPDATE {name} SET \"value\" = ?1 WHERE \"key\" = ?2";
        Insert = $"INSERT INTO {name} (\"key\", \"value\") VALUES (?1, ?2)";
        Select = $"SELECT \"value\" FROM {name} WHERE \"key\" = ?1";
        DeleteKey = $"DELETE FROM {name} WHERE \"key\" = ?1";
        Empty = $"DELETE FROM {name}";
    }

    public string Ensure { get; }
    public string Count { get; }
    public string Change { get; }
    public string Insert { get; }
    public string Select { get; }
    public string DeleteKey { get; }
    public string Empty { get; }

    /// <summary>Encloses a name in double quotes, doubling every double quote inside it.</summary>
    public static string QuoteIdentifier(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        // SQLite reads SQL text up to the first NUL; a name holding one would cut the statement short.
        if (name.Contains('\0'))
            throw new ArgumentException("A table name cannot hold a NUL character.", nameof(name));
        return "\"" + name.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
    }
}
