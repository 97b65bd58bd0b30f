using Kite.Engine.Logging;
using Kite.Host.Update.CustomDownloader;

namespace Kite.Host.Update;

/// <summary>
/// What a server may make the updater wait for, hold in memory or write, and how it tries again: mirrors are
/// hostile input, and a transfer that hangs or never ends must still end in a callback. Per runtime, in the
/// host's context (<see cref="HostContext.Updates"/>), out of the scripts' reach: pack code cannot lift them.
/// </summary>
public sealed class UpdateSettings
{
    const string LogTag = AppUpdateAndDownloader.LogTag;

    /// <summary>Seconds within which every transfer must receive <see cref="transferStallBytes"/>, or it fails as stalled.</summary>
    public double transferStallSeconds = TransferLimits.DefaultStallSeconds;

    /// <summary>Bytes a transfer must receive in each stall window; a trickle below it is a stall.</summary>
    public int transferStallBytes = TransferLimits.DefaultStallBytes;

    /// <summary>Largest index or digest file, held in memory.</summary>
    public long maxTextBytes = 16L * 1024 * 1024;

    /// <summary>Largest single file of a file-by-file update, held in memory until it is written.</summary>
    public long maxFileBytes = TransferLimits.DefaultFileBytes;

    /// <summary>Largest streamed download whose size no digest gives (an archive without one, a single file).</summary>
    public long maxArchiveBytes = 2L * 1024 * 1024 * 1024;

    /// <summary>Most bytes the archives of one pack may unpack to, in all.</summary>
    public long maxUnpackedBytes = 4L * 1024 * 1024 * 1024;

    /// <summary>Tries of one transfer on a mirror before the operation moves to the next mirror.</summary>
    public int transferAttempts = 3;

    /// <summary>Seconds before the second try of a transfer; each further try on the same mirror waits twice as long.</summary>
    public float retryDelay = 1f;

    /// <summary>Bytes a whole-pack install leaves free on the data directory's disk beyond what it needs.</summary>
    public long freeSpaceMargin = 32L * 1024 * 1024;

    /// <summary>
    /// The Ed25519 public key (base64) whose signature every index must carry (index name + ".sig"); empty: indexes
    /// are not signed and no signature is asked for. A key that does not parse refuses every index.
    /// </summary>
    public string indexPublicKey = "";

    /// <summary>Free bytes on the disk that holds a path; unknown counts as plenty.</summary>
    internal Func<string, long> FreeSpaceOf = FreeSpaceAt;

    static long FreeSpaceAt(string path)
    {
        try { return new DriveInfo(Path.GetFullPath(path)).AvailableFreeSpace; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException) { return long.MaxValue; }
    }

    /// <summary>False, with the reason logged, when <paramref name="needed"/> bytes and the margin do not fit at <paramref name="path"/>.</summary>
    internal bool HasRoomFor(string path, long needed, string what)
    {
        var free = FreeSpaceOf(path);
        if (needed <= 0 || free - freeSpaceMargin >= needed) return true;
        Log.Error(LogTag + what + " needs " + needed + " bytes and " + freeSpaceMargin + " to spare, but only " + free + " are free");
        return false;
    }

    internal TransferLimits TextLimits => new(transferStallSeconds, transferStallBytes, maxTextBytes);

    internal TransferLimits FileLimits => new(transferStallSeconds, transferStallBytes, maxFileBytes);

    /// <summary>A streamed body: at most <paramref name="size"/> bytes when a digest gives it, else the setting.</summary>
    internal TransferLimits StreamLimits(long size) => new(transferStallSeconds, transferStallBytes, size >= 0 ? Math.Max(1, size) : maxArchiveBytes);
}
