namespace Kite.Tools.Publishing.Bucket;

/// <summary>
/// An upload to a bucket that did not finish, with what a device now sees there, told by the exit code:
/// 3 the earlier release (no index was replaced), 4 some packs new and the rest as before (each pack whole),
/// 5 the new release in full, with files of the earlier one left that could not be removed.
/// </summary>
public sealed class BucketPublishException(int exitCode, string message, Exception? inner = null) : Exception(message, inner)
{
    public const int EarlierRelease = 3, PartlyNew = 4, NewReleaseNotPruned = 5;

    public int ExitCode { get; } = exitCode;
}
