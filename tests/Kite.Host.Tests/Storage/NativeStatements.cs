using System.Runtime.InteropServices;
using SQLitePCL;

namespace Kite.Host.Tests.Storage;

/// <summary>
/// Asks SQLite itself which statements are open on a connection, past any bookkeeping of the wrapper:
/// a connection with one left open cannot close ("unable to close due to unfinalized statements").
/// </summary>
internal static partial class NativeStatements
{
    // sqlite3_stmt *sqlite3_next_stmt(sqlite3 *pDb, sqlite3_stmt *pStmt);
    [LibraryImport("e_sqlite3")]
    private static partial IntPtr sqlite3_next_stmt(IntPtr db, IntPtr stmt);

    public static int Count(sqlite3 db)
    {
        int count = 0;
        for (var stmt = sqlite3_next_stmt(db.DangerousGetHandle(), IntPtr.Zero); stmt != IntPtr.Zero;
             stmt = sqlite3_next_stmt(db.DangerousGetHandle(), stmt))
            count++;
        return count;
    }
}
