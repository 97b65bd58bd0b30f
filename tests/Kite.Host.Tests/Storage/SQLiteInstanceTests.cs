/*
 * Covers SQLite.Instance, the store shared by the whole process, and the script view built on it.
 * The first access opens data.db in the data directory of the running engine, so each test creates
 * an EngineRuntime over its own temporary directory before touching Instance. Because the instance
 * is static, Dispose resets it between tests, and the shared collection keeps tests that use it
 * from running side by side.
 */
using Kite.Engine.Platform;
using Kite.Engine.Runtime;
using Kite.Host.Storage;

namespace Kite.Host.Tests.Storage;

/// <summary>The process-wide store. Tests elsewhere that use it join this collection so that they run one at a time.</summary>
[Collection(InstanceCollection)]
public sealed class SQLiteInstanceTests : IDisposable
{
    /// <summary>
    /// xUnit runs the tests of one collection one after another, so any class that touches
    /// SQLite.Instance has to carry this name.
    /// </summary>
    public const string InstanceCollection = "SQLite.Instance";

    readonly string _root = Path.Combine(Path.GetTempPath(), "kite-instance-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Reset before the directory is deleted, so that the next test does not get a store bound
        // to this one's path.
        SQLite.ResetInstance();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_first_access_opens_data_db_in_the_running_engines_data_directory()
    {
        var platform = PlatformOptions.InDirectory(_root);
        using (var runtime = new EngineRuntime(new EngineOptions { Platform = platform }))
        {
            var store = SQLite.Instance;
            Assert.Same(store, SQLite.Instance);
            store.SetValue("mainapp", "scene", "home");
        }
        // The store outlives the engine that created it and keeps its file.
        Assert.Equal("home", SQLite.Instance.GetValue("mainapp", "scene", ""));
        // Read through StoreDirectory.Query from the expected path, which proves where the file
        // lies and not just that the store remembers the value.
        Assert.Equal(["home"], StoreDirectory.Query(platform.PersistentDataPath + "/data.db",
            "SELECT \"value\" FROM \"mainapp\"", s => SQLitePCL.raw.sqlite3_column_text(s, 0).utf8_to_string()));
    }

    [Fact]
    public void A_failed_first_open_leaves_no_store_and_the_next_access_tries_again()
    {
        var platform = PlatformOptions.InDirectory(_root);
        using var runtime = new EngineRuntime(new EngineOptions { Platform = platform });
        // Without its directory SQLite cannot create data.db, so the first access fails.
        Directory.Delete(platform.PersistentDataPath, recursive: true);

        var error = Assert.Throws<IOException>(() => SQLite.Instance);
        Assert.Equal("Error with opening database " + platform.PersistentDataPath + "/data.db !", error.Message);

        // Only the directory is put back, with no reset in between: the failed attempt must not
        // have been kept as the instance.
        Directory.CreateDirectory(platform.PersistentDataPath);
        SQLite.Instance.SetValue("t", "k", 3);
        Assert.Equal(3, SQLite.Instance.GetValue("t", "k", 0));
    }

    [Fact]
    public void After_CloseDB_the_same_store_opens_again()
    {
        using var runtime = new EngineRuntime(new EngineOptions { Platform = PlatformOptions.InDirectory(_root) });
        var store = SQLite.Instance;
        store.SetValue("t", "k", true);
        store.CloseDB();

        // CloseDB does not clear the instance. Access returns the same closed object, whose
        // operations fail until Open is called on it.
        Assert.Same(store, SQLite.Instance);
        Assert.Throws<SQLiteException>(() => SQLite.Instance.GetValue("t", "k", false));
        SQLite.Instance.Open();
        Assert.True(SQLite.Instance.GetValue("t", "k", false));
    }

    [Fact]
    public void Scripts_see_the_process_wide_store()
    {
        using var runtime = new EngineRuntime(new EngineOptions { Platform = PlatformOptions.InDirectory(_root) });
        var view = SQLiteScriptView.Instance;
        Assert.Same(SQLite.Instance, view.Store);
        Assert.Same(view, SQLiteScriptView.Instance);

        // The view is kept only as long as its store. After a reset, a kept view would still point
        // at the old store, so a new one must be built over the new instance.
        SQLite.ResetInstance();
        Assert.NotSame(view, SQLiteScriptView.Instance);
        Assert.Same(SQLite.Instance, SQLiteScriptView.Instance.Store);
    }
}
