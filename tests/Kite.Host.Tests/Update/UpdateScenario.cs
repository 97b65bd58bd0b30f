using System.Text.Json;
using Kite.Engine.Platform;
using Kite.Tools.Publishing;
using Kite.Host.Script;
using Kite.Host.Shell;
using Kite.Host.Resources;

namespace Kite.Host.Tests.Update;

/// <summary>The updater against a content server whose tree the content tool published.</summary>
public sealed class UpdateScenario : IAsyncDisposable
{
    UpdateScenario(UpdaterRig rig, PublishedServer server, string work)
    {
        Rig = rig;
        Server = server;
        Work = work;
    }

    public UpdaterRig Rig { get; }
    public PublishedServer Server { get; }
    public string Work { get; }

    public static async Task<UpdateScenario> StartAsync(RuntimePlatform platform = RuntimePlatform.Android, Action<string>? beforeStore = null)
    {
        var work = Directory.CreateTempSubdirectory("kite-scenario-").FullName;
        var serverRoot = Path.Combine(work, "server");
        Directory.CreateDirectory(serverRoot);
        var rig = new UpdaterRig(platform, beforeStore: beforeStore);
        var server = await PublishedServer.StartAsync(serverRoot);
        var scenario = new UpdateScenario(rig, server, work);
        rig.SetConfig(wrapVersion: 12);
        AppConst.UpdateMode = true;
        scenario.UseMirrors(("m1", "/", ""));
        return scenario;
    }

    /// <summary>Builds pack <paramref name="id"/> and publishes it under version <paramref name="version"/> of the test tree; returns its index.</summary>
    public Dictionary<string, string> Publish(string id, int version, int rawFiles = 3, string salt = "v1", int changedFrom = 0,
        string tree = "test", int bigFileBytes = 0, string? signingKey = null)
    {
        var packs = Path.Combine(Work, "packs-" + Guid.NewGuid().ToString("N")[..8]);
        var built = PackSource.Build(Work, id, packs, rawFiles, salt, changedFrom, bigFileBytes);
        Publisher.Publish(packs, "android", tree, version, Server.Root, signingKey);
        return PackSource.Index(Path.Combine(packs, built.Index));
    }

    public string ServerFile(int version, string path, string tree = "test") => Path.Combine(Server.Root, "android", tree, version.ToString(), path);

    /// <summary>The native mirror list: (mirror name or full URL, slash, suffix), used as both lists.</summary>
    public void UseMirrors(params (string Mirror, string Slash, string Suffix)[] mirrors)
    {
        var list = mirrors.Select(m => new { url = m.Mirror.Length == 0 || m.Mirror.StartsWith("http", StringComparison.Ordinal) ? m.Mirror : Server.Mirror(m.Mirror), slash = m.Slash, suffix = m.Suffix }).ToArray();
        Rig.Sdk.MainAppUrls = JsonSerializer.Serialize(new { urls = list, test_urls = list });
    }

    /// <summary>Runs UpdateGame to its outcome and returns the callbacks seen.</summary>
    public List<string> Update(string app = "mainapp", int version = 12)
    {
        Rig.Calls.Clear();
        Rig.Updater.UpdateGame(app, version);
        Rig.RunToEnd();
        return Rig.Outcomes;
    }

    public List<string> DownloadSonApp(string app, int version)
    {
        Rig.Calls.Clear();
        Rig.Updater.DownloadSonApp(app, version);
        Rig.RunToEnd();
        return Rig.Outcomes;
    }

    /// <summary>Forgets the launch records, as the launch controller does between launches.</summary>
    public void ClearRecords()
    {
        foreach (var key in new[] { "mainapptxt", "need_update", "update_status" }) Rig.Store.Delete("mainapp", key);
    }

    public string LocalIndex(string app) => File.ReadAllText(Path.Combine(Rig.P, app + ".txt"));

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        Rig.Dispose();
        try { Directory.Delete(Work, recursive: true); } catch (IOException) { }
    }
}
