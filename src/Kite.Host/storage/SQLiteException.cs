namespace Kite.Host.Storage;

/// <summary>A failure of the SQLite layer under the key-value store, raised to the caller of the operation.</summary>
public sealed class SQLiteException : Exception
{
    public SQLiteException(string message, int resultCode) : base(message) => ResultCode = resultCode;

    /// <summary>SQLite's result code for the failure, or 0 when the failure is the store's own check.</summary>
    public int ResultCode { get; }
}
