using System.Diagnostics;
using SQLitePCL;
using Kite.Host.Storage;
using Writer = Kite.Host.StoreWriter.Program;

namespace Kite.Host.Tests.Storage;

/// <summary>
/// A writer process is killed (SIGKILL) in the middle of a stream of writes. What it acknowledged must be in
/// the file, the file must open and pass SQLite's integrity check, and no key may hold two rows.
/// </summary>
public sealed class SQLiteCrashTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "kite-crash-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(20)]   // still inserting the first round of keys
    [InlineData(300)]  // updating keys that exist
    public void Every_acknowledged_write_survives_a_killed_writer(int killAfter)
    {
        var acknowledged = RunAndKill(killAfter);
        Assert.True(acknowledged.Count >= killAfter);

        var file = Path.Combine(_root, "files") + "/data.db";
        Assert.Equal(["ok"], StoreDirectory.Query(file, "PRAGMA integrity_check", s => raw.sqlite3_column_text(s, 0).utf8_to_string()));
        var rows = StoreDirectory.Query(file, "SELECT \"key\", \"value\" FROM \"crash\"",
            s => (Key: raw.sqlite3_column_text(s, 0).utf8_to_string(), Value: long.Parse(raw.sqlite3_column_text(s, 1).utf8_to_string())));
        Assert.Equal(rows.Count, rows.Select(r => r.Key).Distinct().Count());

        // The write in flight when the kill came may or may not have landed; nothing else may differ.
        long inFlight = acknowledged.Max() + 1;
        var stored = rows.ToDictionary(r => r.Key, r => r.Value);
        for (int k = 0; k < Writer.KeyCount; k++)
        {
            var key = "k" + k;
            var last = acknowledged.Where(i => i % Writer.KeyCount == k).DefaultIfEmpty(-1).Max();
            var allowed = inFlight % Writer.KeyCount == k ? new[] { last, inFlight } : [last];
            var actual = stored.TryGetValue(key, out var value) ? value : -1;
            Assert.True(allowed.Contains(actual), $"{key}: stored {actual}, last acknowledged {last}, in flight {inFlight}");
        }

        var reopened = new SQLite(Path.Combine(_root, "files"));
        try { Assert.Equal(acknowledged.Max(), reopened.GetValue("crash", "k" + acknowledged.Max() % Writer.KeyCount, -1L)); }
        finally { reopened.CloseDB(); }
    }

    List<long> RunAndKill(int killAfter)
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "Kite.Host.StoreWriter.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(writer);
        start.ArgumentList.Add(_root);

        using var process = Process.Start(start)!;
        var acknowledged = new List<long>();
        try
        {
            // The guard only keeps a broken writer from hanging the run; it is not a measure of speed.
            var guard = Stopwatch.StartNew();
            while (acknowledged.Count < killAfter)
            {
                var line = process.StandardOutput.ReadLine();
                if (line is null)
                    Assert.Fail("The writer stopped on its own: " + process.StandardError.ReadToEnd());
                acknowledged.Add(long.Parse(line));
                if (guard.Elapsed > TimeSpan.FromMinutes(2)) Assert.Fail("The writer made no progress.");
            }
        }
        finally
        {
            process.Kill(entireProcessTree: true);
        }
        // Lines already in the pipe were written by writes that had returned.
        for (var line = process.StandardOutput.ReadLine(); line is not null; line = process.StandardOutput.ReadLine())
            if (long.TryParse(line, out var i)) acknowledged.Add(i);
        process.WaitForExit();
        Assert.Equal(137, process.ExitCode);
        Assert.Equal(Enumerable.Range(0, acknowledged.Count).Select(i => (long)i), acknowledged);
        return acknowledged;
    }
}
