/*
 * Measures what the store adds on top of plain SQLite when an existing key is written or read.
 * Setup creates two databases under one temporary folder, one through the store and one through a
 * raw connection, and seeds both with the same row. The raw methods then issue their statements by
 * hand through small helpers that prepare, step, reset and finalize, while the store methods make
 * a single call. Each category has its raw method as the baseline, so the reported ratio is store
 * time over raw time.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Kite.Engine.Logging;
using Kite.Engine.Platform;
using Kite.Engine.Runtime;
using SQLitePCL;
using Kite.Host.Storage;

namespace Kite.Bench.Storage;

/// <summary>
/// The store's SetValue and GetValue of an existing key against the same statements issued straight
/// through SQLitePCLRaw on a connection with the same settings: ensure the table, count the key, then
/// update or select. On tmpfs a sync costs nothing, so the ratio shows the store's own overhead; on disk
/// the sync of each commit is part of both sides.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class SQLiteBench
{
    const string Ensure = "CREATE TABLE IF NOT EXISTS \"bench\" (\"id\" INTEGER PRIMARY KEY, \"key\" TEXT, \"value\" TEXT)";
    const string Count = "SELECT COUNT(\"id\") AS \"count\" FROM \"bench\" WHERE \"key\" = ?1";
    const string Change = "UPDATE \"bench\" SET \"value\" = ?1 WHERE \"key\" = ?2";
    const string Select = "SELECT \"value\" FROM \"bench\" WHERE \"key\" = ?1";

    string _root = "";
    EngineRuntime? _runtime;
    SQLite _store = null!;
    sqlite3 _raw = null!;
    /// <summary>
    /// Shared by both SetValue benchmarks and masked to 0..1023 where used, so consecutive updates
    /// write different text while its length stays between 7 and 10 characters.
    /// </summary>
    int _next;

    [Params("tmpfs", "disk")]
    public string Location { get; set; } = "tmpfs";

    [GlobalSetup]
    public void Setup()
    {
        Log.SetConsole(false);
        // Without /dev/shm the "tmpfs" case falls back to the temp path, and both parameter values
        // then measure the same location.
        var parent = Location == "tmpfs" && Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath();
        _root = Path.Combine(parent, "kite-bench-" + Guid.NewGuid().ToString("N"));
        _runtime = new EngineRuntime(new EngineOptions { Platform = PlatformOptions.InDirectory(_root) });
        _store = SQLite.Instance;
        _store.SetValue("bench", "key", "value 0");

        // SQLite creates the database file but not its folder, so _root must already exist from
        // the runtime and store set up above.
        var path = Path.Combine(_root, "raw.db");
        Check(raw.sqlite3_open_v2(path, out _raw, raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE, null));
        Check(raw.sqlite3_exec(_raw, "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL;"));
        // The seeded row makes CountRaw return 1, so the raw benchmarks take their update and
        // select branches.
        Check(raw.sqlite3_exec(_raw, Ensure + "; INSERT INTO \"bench\" (\"key\", \"value\") VALUES ('key', 'value 0');"));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Both databases live under _root, so their connections are closed before the folder is
        // deleted.
        _store.CloseDB();
        raw.sqlite3_close(_raw);
        _runtime?.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("SetValue")]
    public void SetValueRaw()
    {
        var value = "value " + (++_next & 1023);
        Run(Ensure);
        // The update runs only for a key that is present; the count is a separate statement
        // because the raw side mirrors the store's sequence.
        if (CountRaw("key") > 0)
        {
            Check(raw.sqlite3_prepare_v2(_raw, Change, out var stmt));
            Check(raw.sqlite3_bind_text(stmt, 1, value));
            Check(raw.sqlite3_bind_text(stmt, 2, "key"));
            Done(raw.sqlite3_step(stmt));
            Check(raw.sqlite3_reset(stmt));
            Check(raw.sqlite3_finalize(stmt));
        }
    }

    [Benchmark, BenchmarkCategory("SetValue")]
    public void SetValueStore() => _store.SetValue("bench", "key", "value " + (++_next & 1023));

    [Benchmark(Baseline = true), BenchmarkCategory("GetValue")]
    public string? GetValueRaw()
    {
        Run(Ensure);
        // A missing key gives the empty string, the same default GetValueStore passes to the
        // store.
        if (CountRaw("key") <= 0) return "";
        Check(raw.sqlite3_prepare_v2(_raw, Select, out var stmt));
        Check(raw.sqlite3_bind_text(stmt, 1, "key"));
        // The text is copied into a managed string here because SQLite's column pointer is no
        // longer valid after the reset below.
        string? value = raw.sqlite3_step(stmt) == raw.SQLITE_ROW ? raw.sqlite3_column_text(stmt, 0).utf8_to_string() : null;
        Check(raw.sqlite3_reset(stmt));
        Check(raw.sqlite3_finalize(stmt));
        return value;
    }

    [Benchmark, BenchmarkCategory("GetValue")]
    public string? GetValueStore() => _store.GetValue("bench", "key", "");

    long CountRaw(string key)
    {
        Check(raw.sqlite3_prepare_v2(_raw, Count, out var stmt));
        Check(raw.sqlite3_bind_text(stmt, 1, key));
        long count = raw.sqlite3_step(stmt) == raw.SQLITE_ROW ? raw.sqlite3_column_int64(stmt, 0) : 0;
        Check(raw.sqlite3_reset(stmt));
        Check(raw.sqlite3_finalize(stmt));
        return count;
    }

    void Run(string sql)
    {
        Check(raw.sqlite3_prepare_v2(_raw, sql, out var stmt));
        Done(raw.sqlite3_step(stmt));
        Check(raw.sqlite3_reset(stmt));
        Check(raw.sqlite3_finalize(stmt));
    }

    /// <summary>
    /// For statements that must finish in one step: a returned row counts as a failure too, since
    /// only SQLITE_DONE passes.
    /// </summary>
    static void Done(int rc)
    {
        if (rc != raw.SQLITE_DONE) throw new InvalidOperationException("step: " + rc);
    }

    static void Check(int rc)
    {
        if (rc != raw.SQLITE_OK) throw new InvalidOperationException("sqlite: " + rc);
    }
}
