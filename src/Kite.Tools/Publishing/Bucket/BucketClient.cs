using Amazon;
using Amazon.Runtime;
using Amazon.S3;
using Kite.Tools.Cli;

namespace Kite.Tools.Publishing.Bucket;

/// <summary>
/// The store client of a bucket publish: credentials and region from the SDK's standard chain (environment, shared
/// files, instance roles); an endpoint names another S3-compatible store, addressed by path.
/// </summary>
public static class BucketClient
{
    public static AmazonS3Client Create(string? endpoint)
    {
        var config = new AmazonS3Config
        {
            // Checksums only where the API needs them: other stores do not all take the trailing kind.
            RequestChecksumCalculation = RequestChecksumCalculation.WHEN_REQUIRED,
            ResponseChecksumValidation = ResponseChecksumValidation.WHEN_REQUIRED,
            Timeout = TimeSpan.FromMinutes(2),
            MaxErrorRetry = 2,
        };
        if (endpoint is not null)
        {
            if (!Uri.TryCreate(endpoint, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                throw new UsageException($"--endpoint must be an http or https URL, not '{endpoint}'");
            config.ServiceURL = endpoint;
            config.ForcePathStyle = true;
            if (FallbackRegionFactory.GetRegionEndpoint() is null) config.AuthenticationRegion = "us-east-1";
        }
        try { return new AmazonS3Client(config); }
        catch (AmazonClientException ex)
        {
            throw new BucketPublishException(BucketPublishException.EarlierRelease, $"no credentials for the store: {ex.Message}; nothing was changed", ex);
        }
    }
}
