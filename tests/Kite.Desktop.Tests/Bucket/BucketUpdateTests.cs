using Kite.Desktop.Tests.Tour;
using Kite.TestSupport;

namespace Kite.Desktop.Tests.Bucket;

/// <summary>
/// The app updating from a bucket that `kite publish --to` filled, through the store's own HTTP address as a CDN
/// would pass it on: a first start that updates the shipped main app, then a release that changed one script.
/// </summary>
public sealed class BucketUpdateTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("kite-bucket-").FullName;
    readonly S3Store _store;

    public BucketUpdateTests() => _store = new S3Store(Path.Combine(_dir, "store"));

    public void Dispose()
    {
        _store.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    void PublishToBucket(string packs)
    {
        foreach (var tree in new[] { "production", "test" })
            ScriptedPlayer.Kite(_store.CredentialEnvironment, "publish", packs, "--platform", "android", "--tree", tree, "--version", "1",
                "--to", $"s3://{S3Store.Bucket}/kids-app", "--endpoint", _store.Endpoint);
    }

    string Start()
    {
        var (code, stdout, stderr) = ScriptedPlayer.RunProcess("--headless", "--content", Path.Combine(_dir, "StreamingAssets"),
            "--server", $"{_store.Endpoint}/{S3Store.Bucket}/kids-app/", "--data-dir", Path.Combine(_dir, "data"),
            "--fixed-dt", "0.05", "--frames", "300");
        Assert.True(code == 0, $"exit {code}\n{stdout}{stderr}");
        return stdout + stderr;
    }

    [Fact]
    public void A_device_updates_from_the_bucket_on_its_first_start_and_again_after_a_new_release()
    {
        PublishToBucket(SampleAppTourTests.PackSampleContent(_dir));
        var first = Start();
        Assert.Contains("need_update==yes", first);
        Assert.Contains("mainapp: started (content 2)", first);

        var overlay = Path.Combine(_dir, "release-3");
        Directory.CreateDirectory(Path.Combine(overlay, "lua", "Comm"));
        File.WriteAllText(Path.Combine(overlay, "lua", "Comm", "ContentVersion.lua"), "-- the third release\nreturn { ContentVersion = 3 }\n");
        _store.ClearLog();
        PublishToBucket(SampleAppTourTests.PackSampleContent(_dir, overlay));
        // Only the main app's script archive, its unpacked bundle, that digest and the index changed, in each tree.
        Assert.Equal(8, _store.Log.Count);
        Assert.EndsWith("/mainapp.txt", _store.Log[3]);

        var second = Start();
        Assert.Contains("need_update==yes", second);
        Assert.Contains("mainapp: started (content 3)", second);
    }
}
