using Kite.Engine.Logging;
using Kite.Engine.Platform;
using Kite.Host.Storage;

namespace Kite.Host.Tests.Storage;

/// <summary>Data that cannot be written: the store still reads, the player says what is wrong.</summary>
public sealed class ReadOnlyStoreTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("kite-readonly-").FullName;

    public void Dispose()
    {
        foreach (var e in new DirectoryInfo(_root).EnumerateFileSystemInfos("*", SearchOption.AllDirectories).Prepend(new DirectoryInfo(_root)))
            if (OperatingSystem.IsLinux()) e.UnixFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        Directory.Delete(_root, true);
    }

    [Fact]
    public void A_write_protected_data_db_opens_for_reading()
    {
        var store = new SQLite(_root);
        store.SetValue("mainapp", "name", "kite");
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

    public static TheoryData<string, string> Unusable() => new()
    {
        { "read-only", "cannot be written" },
        { "a file", "is a file, not a directory" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_data_directory_that_cannot_hold_files_is_refused_with_its_reason(string kind, string reason)
    {
        var dataDir = Path.Combine(_root, "data");
        if (kind == "a file") File.WriteAllText(dataDir, "x");
        else
        {
            Directory.CreateDirectory(dataDir);
            FileAccessAsNobody.Lock(dataDir);
            if (OperatingSystem.IsLinux()) File.SetUnixFileMode(dataDir, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        }
        var options = PlatformOptions.DesktopDefaults(dataDir);
        using (new FileAccessAsNobody(_root))
        {
            var error = Assert.Throws<IOException>(options.PrepareWritableDirectories);
            Assert.Contains(reason, error.Message);
            Assert.Contains(dataDir, error.Message);
        }
    }
}
