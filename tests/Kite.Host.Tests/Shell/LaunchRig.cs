using System.Text.Json;
using Kite.Engine.Core;
using Kite.Engine.Logging;
using Kite.Engine.Platform;
using Kite.Engine.Runtime;
using Kite.Engine.UI;
using Kite.Host.Services;
using Kite.Host.Shell;
using Kite.Host.Tests.Update;
using Kite.Host.Update;
using Kite.Tools.Packing;
using Kite.Tools.Publishing;
using Kite.Host.Resources;
using Kite.Host.Script;
using Kite.Host.Storage;

namespace Kite.Host.Tests.Shell;

/// <summary>
/// The app's own start in a fresh runtime on a fixed clock: the sample main-app pack packaged, the same (or a
/// newer) pack on a real content server, the launch scene loaded. Frames sleep a millisecond each, so that the
/// server's answers (real time) arrive well inside the launch's budget (app time).
/// </summary>
public sealed class LaunchRig : IAsyncDisposable
{
    static readonly Lazy<string> s_packaged = new(() => BuildPack(Path.Combine(RepoRoot, "content", "mainapp"), "packaged"));

    readonly List<HostFixture> _earlier = [];
    readonly Func<PlatformOptions, PlatformOptions> _options;

    LaunchRig(HostFixture host, PublishedServer server, string work, Func<PlatformOptions, PlatformOptions> options)
    {
        Host = host;
        Server = server;
        Work = work;
        _options = options;
    }

    public HostFixture Host { get; private set; }
    public PublishedServer Server { get; }
    public string Work { get; }
    public TestNativeSide Native { get; private set; } = null!;
    public RecordingAnalytics Events { get; } = new();
    public LogCapture Log { get; private set; } = Kite.Engine.Logging.Log.Capture();
    public string Persistent => Host.Persistent;

    public static string RepoRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Kite.sln"))) return dir.FullName;
            throw new InvalidOperationException("the repository is not above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>A rig whose server holds the packaged content, or the content of <paramref name="serverPack"/>.</summary>
    public static async Task<LaunchRig> StartAsync(string? serverPack = null, int screenWidth = 720, int screenHeight = 1280)
    {
        var work = Directory.CreateTempSubdirectory("kite-launch-").FullName;
        Func<PlatformOptions, PlatformOptions> options = o => o with { ScreenWidth = screenWidth, ScreenHeight = screenHeight };
        var host = new HostFixture(step: 1.0 / 60, platformOptions: options);
        foreach (var file in Directory.GetFiles(s_packaged.Value)) File.Copy(file, Path.Combine(host.Streaming, Path.GetFileName(file)));
        File.WriteAllText(Path.Combine(host.Streaming, "config.json"), """{ "wrapVersion": 1, "resVersion": 1 }""");

        var serverRoot = Path.Combine(work, "server");
        Publisher.Publish(serverPack ?? s_packaged.Value, "android", "production", 1, serverRoot);
        var server = await PublishedServer.StartAsync(serverRoot);
        var rig = new LaunchRig(host, server, work, options);
        rig.Prepare();
        rig.UseMirror(server.Mirror("m1"));
        return rig;
    }

    void Prepare()
    {
        Native = new TestNativeSide(Host.Runtime) { MainAppUrls = Native?.MainAppUrls ?? "" };
        NativeBridge.For(Host.Runtime).Side = Native;
        _ = PluginManager.Instance; // installs its analytics service; the test records in its place
        HostServices.Analytics = Events;
        LuaManager.RegisterComponentTypes();
        ShellScenes.Register(Host.Runtime.Scenes);
    }

    /// <summary>Ends this process of the app and starts the next on the same data, packaged data and server.</summary>
    public void Restart()
    {
        SQLite.ResetInstance();
        Host.Runtime.Dispose();
        _earlier.Add(Host);
        Host = new HostFixture(step: 1.0 / 60, platformOptions: _options, root: Host.Root);
        Prepare();
        Events.Sent.Clear();
        Log.Dispose();
        Log = Kite.Engine.Logging.Log.Capture();
    }

    /// <summary>The sample main app with its entry script changed, so that the server has an update.</summary>
    public static string BuildNewerPack(string marker)
    {
        var source = Path.Combine(Directory.CreateTempSubdirectory("kite-newer-").FullName, "mainapp");
        CopyTree(Path.Combine(RepoRoot, "content", "mainapp"), source);
        var main = Path.Combine(source, "lua", "Comm", "Main.lua");
        File.WriteAllText(main, File.ReadAllText(main).Replace("function Main.Start()\n", $"function Main.Start()\n  LuaFramework.Util.Log(\"{marker}\")\n"));
        return BuildPack(source, "newer");
    }

    static string BuildPack(string source, string name)
    {
        var outDir = Path.Combine(Directory.CreateTempSubdirectory("kite-pack-" + name + "-").FullName);
        PackBuilder.Build(source, "mainapp", outDir);
        return outDir;
    }

    static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    public void UseMirror(string url)
    {
        var mirror = new[] { new { url, slash = "/", suffix = "" } };
        Native.MainAppUrls = JsonSerializer.Serialize(new { urls = mirror, test_urls = mirror });
    }

    public void Start() => Host.Runtime.Scenes.LoadScene(ShellScenes.Launch);

    public MainAppLaunchController? Controller => GameObject.FindObjectOfType<MainAppLaunchController>(includeInactive: true);

    public bool ScriptsStarted => LuaManager.IsInited && Log.Contains("mainapp: started");

    /// <summary>Steps a frame, sleeping a millisecond so that the server's answers keep pace with app time.</summary>
    public void Frame()
    {
        Host.Runtime.Step();
        Thread.Sleep(1);
    }

    public void FramesUntil(Func<bool> done, int maxFrames = 3000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (done()) return;
            Frame();
        }
        Assert.Fail($"not reached after {maxFrames} frames; log: {string.Join(" | ", Log.Messages.TakeLast(25))}");
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Frame();
    }

    public string Record(string key) => SQLite.Instance.GetValue("mainapp", key, "") ?? "";

    public string Installed(string path) => Path.Combine(Persistent, path);

    public float AppTime => Kite.Engine.Runtime.Time.TimeSinceStart;

    public async ValueTask DisposeAsync()
    {
        Log.Dispose();
        SQLite.ResetInstance();
        await Server.DisposeAsync();
        Host.Dispose();
        foreach (var earlier in _earlier) earlier.Dispose();
        try { Directory.Delete(Work, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// The phone's native side as the launch meets it: the ready handshake answered with the network state (between
/// frames, later, or never), the mirror list, alerts kept; every other call answers with an empty value.
/// </summary>
public sealed class TestNativeSide(EngineRuntime runtime) : INativeSide
{
    public bool Available = true;
    public bool AnswerAtOnce = true;
    public string MainAppUrls = "";
    public List<string> Alerts { get; } = [];
    public int ReadyCalls;
    public bool HasPending { get; private set; }

    public object GetStaticField(string className, string fieldName) => className;
    public object NewObject(string className, object?[] args) => className;
    public object GetActivity() => "activity";
    public void Release(object target) { }

    public object? Call(object target, string method, Type result, object?[] args)
    {
        switch (method)
        {
            case "unityIsReady":
                ReadyCalls++;
                HasPending = true;
                if (AnswerAtOnce) Answer();
                break;
            case "popAlertDialog":
                Alerts.Add(args[0]?.ToString() ?? "");
                break;
            case "getMainAppDynamicUrls":
                return MainAppUrls;
        }
        if (result == typeof(void)) return null;
        if (result == typeof(string)) return "";
        return result.IsValueType ? Activator.CreateInstance(result) : null;
    }

    /// <summary>Delivers the network answer the way the native side does: a message between frames.</summary>
    public void Answer()
    {
        HasPending = false;
        runtime.Platform.InternetReachability = Available ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        NativeBridge.For(runtime).Deliver("[PluginManager]", "OnNetworkIsReady", Available ? "available" : "unavailable");
    }
}
