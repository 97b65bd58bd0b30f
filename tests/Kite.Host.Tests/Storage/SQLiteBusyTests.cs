/*
 * Checks how the store behaves while another SQLite connection holds the write lock on its file.
 * Writer plays that other connection: its constructor begins a transaction and inserts a row, and
 * Commit or Dispose ends it. One test commits from a second thread while the store is waiting; the
 * other never commits and lets a shortened wait run out. The table "t" must exist before a Writer
 * is created, so both tests write to it through the store first.
 */
using SQLitePCL;
using Kite.Host.Storage;

namespace Kite.Host.Tests.Storage;

/// <summary>Another connection writing to the same file (a second player, a database viewer): the store waits for it.</summary>
public sealed class SQLiteBusyTests : IDisposable
{
    readonly StoreDirectory _dir = new();
    SQLite Store => _dir.Store;

    public void Dispose() => _dir.Dispose();

    /// <summary>A second connection that has begun a write transaction and inserted a row, not yet committed.</summary>
    sealed class Writer : IDisposable
    {
        readonly sqlite3 _db;

        public Writer(string file)
        {
            Assert.Equal(raw.SQLITE_OK, raw.sqlite3_open_v2(file, out _db, raw.SQLITE_OPEN_READWRITE, null));
            // BEGIN IMMEDIATE takes the write lock at once, where a plain BEGIN would wait for the
            // first write.
            Assert.Equal(raw.SQLITE_OK, raw.sqlite3_exec(_db, "BEGIN IMMEDIATE; INSERT INTO \"t\" (\"key\", \"value\") VALUES ('theirs', 'x')"));
        }

        public void Commit() => Assert.Equal(raw.SQLITE_OK, raw.sqlite3_exec(_db, "COMMIT"));

        /// <summary>
        /// Closing with the transaction still open rolls it back, so a Writer disposed without
        /// Commit leaves no row.
        /// </summary>
        public void Dispose() => raw.sqlite3_close(_db);
    }

    public static TheoryData<string, Action<SQLite>> Writes => new()
    {
        { "insert", s => s.SetValue("t", "mine", "v") },
        { "update", s => s.SetValue("t", "old", "new") },
        { "delete", s => s.Delete("t", "old") },
        { "empty a table", s => s.DeleteTable("other") },
        { "a new table", s => s.SetValue("fresh", "k", "v") },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void A_write_waits_for_another_connections_write_transaction(string row, Action<SQLite> write)
    {
        _ = row;
        Store.SetValue("t", "old", "v");
        Store.SetValue("other", "k", "v");
        using var writer = new Writer(_dir.DatabasePath);
        // Set just before the commit. If the store's write returned without waiting for the lock,
        // the flag would still read 0.
        var committed = 0;
        var other = new Thread(() =>
        {
            // Long enough for the store's write to run into the lock, and it has to stay below the
            // store's default wait or the write would fail.
            Thread.Sleep(400);
            Volatile.Write(ref committed, 1);
            writer.Commit();
        });
        other.Start();

        write(Store);

        Assert.Equal(1, Volatile.Read(ref committed));
        // Joined before the writer goes out of scope, so that its connection is not closed under
        // the committing thread.
        other.Join();
        Assert.Equal("x", Store.GetValue("t", "theirs", "")); // both writes are in the file
        Assert.Equal(0, Store.LiveStatementCount);
    }

    [Fact]
    public void A_lock_held_past_the_wait_fails_with_its_text_and_the_store_works_after()
    {
        Store.SetValue("t", "old", "v");
        // Shortens the wait so that the locked write gives up quickly; the writer in this test
        // never commits.
        Store.BusyTimeoutMilliseconds = 200;
        using (var writer = new Writer(_dir.DatabasePath))
        {
            var error = Assert.Throws<SQLiteException>(() => Store.SetValue("t", "mine", "v"));
            Assert.Contains("database is locked", error.Message);
            Assert.Equal(0, Store.LiveStatementCount);
            Assert.Equal("v", Store.GetValue("t", "old", "")); // reads go on meanwhile
        }
        Store.SetValue("t", "mine", "v");
        Assert.Equal("v", Store.GetValue("t", "mine", ""));
        Assert.Equal("", Store.GetValue("t", "theirs", "")); // the writer that went away wrote nothing
    }
}
