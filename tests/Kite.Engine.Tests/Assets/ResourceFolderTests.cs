using Kite.Engine.Assets;
using Kite.Engine.Core;
using Kite.Engine.Platform;
using Kite.Engine.Resources;
using Kite.Engine.Runtime;

namespace Kite.Engine.Tests.Assets;

public sealed class ResourceFolderTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "kite-res-" + Guid.NewGuid().ToString("N"));
    readonly EngineRuntime _rt;

    public ResourceFolderTests()
    {
        _rt = new EngineRuntime(new EngineOptions { Platform = PlatformOptions.InDirectory(_root) });
        var res = Path.Combine(_root, "Resources");
        Directory.CreateDirectory(Path.Combine(res, "ui"));
        File.WriteAllText(Path.Combine(res, "greeting.txt"), "hello");
        File.WriteAllBytes(Path.Combine(res, "blob.bytes"), [9, 8, 7]);
        File.WriteAllText(Path.Combine(res, "ui", "labels.json"), """{"ok":"OK"}""");
        File.WriteAllText(Path.Combine(_root, "secret.txt"), "outside");
    }

    public void Dispose()
    {
        _rt.Dispose();
        PackagedResources.ConfiguredRoot = null;
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void Loads_text_and_bytes_by_name_without_extension_from_beside_the_packaged_data()
    {
        Assert.Equal("hello", PackagedResources.Load<TextAsset>("greeting")!.Text);
        Assert.Equal(new byte[] { 9, 8, 7 }, PackagedResources.Load<TextAsset>("blob")!.Bytes);
        Assert.Equal("""{"ok":"OK"}""", PackagedResources.Load<TextAsset>("ui/labels")!.Text);
        Assert.Same(PackagedResources.Load<TextAsset>("greeting"), PackagedResources.Load("greeting", typeof(EngineObject)));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("../secret")]
    [InlineData("ui/../../secret")]
    [InlineData("")]
    public void Names_that_find_nothing_inside_the_folder_give_null(string name) =>
        Assert.Null(PackagedResources.Load<TextAsset>(name));

    [Fact]
    public void A_configured_folder_replaces_the_default()
    {
        var other = Path.Combine(_root, "other");
        Directory.CreateDirectory(other);
        File.WriteAllText(Path.Combine(other, "greeting.txt"), "from elsewhere");

        PackagedResources.ConfiguredRoot = other;

        Assert.Equal("from elsewhere", PackagedResources.Load<TextAsset>("greeting")!.Text);
    }

    [Fact]
    public void Loading_asynchronously_finishes_between_frames()
    {
        var request = PackagedResources.LoadAsync("greeting", typeof(TextAsset));
        var missing = PackagedResources.LoadAsync("missing", typeof(TextAsset));

        // The read happens on a worker; frames keep coming until its result is handed back.
        for (var i = 0; i < 2000 && !(request.IsDone && missing.IsDone); i++)
        {
            _rt.Step();
            Thread.Sleep(2);
        }

        Assert.Equal("hello", ((TextAsset)request.Asset!).Text);
        Assert.True(missing.IsDone);
        Assert.Null(missing.Asset);
    }

    [Fact]
    public void Unloading_destroys_and_the_next_load_reads_again()
    {
        var first = PackagedResources.Load<TextAsset>("greeting")!;
        PackagedResources.UnloadAsset(first);
        File.WriteAllText(Path.Combine(_root, "Resources", "greeting.txt"), "changed");

        Assert.True(first.IsDestroyed);
        Assert.Equal("changed", PackagedResources.Load<TextAsset>("greeting")!.Text);
    }
}
