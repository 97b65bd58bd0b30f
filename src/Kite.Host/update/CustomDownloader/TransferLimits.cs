using Kite.Engine.Networking;

namespace Kite.Host.Update.CustomDownloader;

/// <summary>
/// How long a transfer may go without enough data (<see cref="StallSeconds"/>, 0: no limit; fewer than
/// <see cref="StallBytes"/> in a window is a stall) and how many bytes its body may have (0: no limit).
/// </summary>
public sealed record TransferLimits(double StallSeconds, int StallBytes, long MaxBytes)
{
    public const double DefaultStallSeconds = 20;
    public const int DefaultStallBytes = 1024;
    public const long DefaultFileBytes = 128L * 1024 * 1024;

    /// <summary>What a single file held in memory gets unless its user says otherwise.</summary>
    public static readonly TransferLimits ForFiles = new(DefaultStallSeconds, DefaultStallBytes, DefaultFileBytes);

    internal void ApplyTo(WebRequest request)
    {
        if (StallSeconds <= 0) return;
        request.StallTimeout = StallSeconds;
        request.StallBytes = Math.Max(1, StallBytes);
    }
}
