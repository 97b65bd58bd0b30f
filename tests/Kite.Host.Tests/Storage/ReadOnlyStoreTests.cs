/*
 * Checks that a data.db without write permission can still be opened and read. The test writes one
 * value through a normal store, closes it, takes the write permission away and opens a second
 * store under FileAccessAsNobody. Reads must then succeed, writes must throw, and the log must
 * hold a warning.
 */
using Kite.Engine.Logging;
using Kite.Host.Storage;

namespace Kite.Host.Tests.Storage;

/// <summary>A store that cannot be written still reads.</summary>
public sealed class ReadOnlyStoreTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("kite-readonly-").FullName;

    public void Dispose()
    {
        // The enumeration yields only what lies below the root, so the root itself is prepended.
        // The owner's rights are restored first because the recursive delete needs them.
        foreach (var e in new DirectoryInfo(_root).EnumerateFileSystemInfos("*", SearchOption.AllDirectories).Prepend(new DirectoryInfo(_root)))
            if (OperatingSystem.IsLinux()) e.UnixFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        Directory.Delete(_root, true);
    }

    [Fact]
    public void A_write_protected_data_db_opens_for_reading()
    {
        var store = new SQLite(_root);
        store.SetValue("mainapp", "name", "kite");
        // Closed before the permissions change, so that the second store has to open the protected
        // file afresh.
        store.CloseDB();
        if (OperatingSystem.IsLinux()) File.SetUnixFileMode(_root + "/data.db", UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        using var log = Log.Capture();
        using (new FileAccessAsNobody(_root))
        {
            var readOnly = new SQLite(_root);
            Assert.Equal("kite", readOnly.GetValue("mainapp", "name", ""));
            Assert.Throws<SQLiteException>(() => readOnly.SetValue("mainapp", "name", "other"));
            readOnly.CloseDB();
        }
        Assert.True(log.Contains(LogLevel.Warning, "is write-protected: opened for reading only"));
    }
}
