using Kite.Host.Services;
using System.Globalization;
using Kite.Engine.Platform;
using Kite.Host.Update;
using Kite.Host.Script;
using Kite.Host.Shell;
using Kite.Host.Resources;
using Kite.Host.Storage;

namespace Kite.Host.Tests.Update;

/// <summary>
/// The updater in a fresh runtime on a fixed clock, with its own record store in the persistent directory and
/// every callback written to <see cref="Calls"/> ("progress:0.25", "complete:mainapp", "fail:ch_002", "noupdate").
/// </summary>
public sealed class UpdaterRig : IDisposable
{
    readonly SQLite _store;

    public SQLite Store => _store;

    public UpdaterRig(RuntimePlatform platform = RuntimePlatform.Android, IInternalSdk? sdk = null, Action<string>? beforeStore = null)
    {
        Host = new HostFixture(step: 0.1, platform: platform);
        beforeStore?.Invoke(Host.Persistent);
        Sdk = sdk as TestSdk ?? new TestSdk();
        HostServices.InternalSdk = sdk ?? Sdk;
        HostServices.Analytics = Events;
        Updater = AppUpdateAndDownloader.Instance;
        _store = new SQLite(Host.Persistent);
        Updater.Store = _store;
        Updater.probeTimeout = 1;
        Updater.OnProgress = p => Calls.Add("progress:" + p.ToString("0.####", CultureInfo.InvariantCulture));
        Updater.OnComplete = a => Calls.Add("complete:" + a);
        Updater.OnFail = a => Calls.Add("fail:" + a);
        Updater.OnNoUpdate = () => Calls.Add("noupdate");
    }

    public HostFixture Host { get; }
    public AppUpdateAndDownloader Updater { get; }

    /// <summary>The updater's limits and retries in this runtime.</summary>
    public UpdateSettings Settings => HostContext.For(Host.Runtime).Updates;
    public TestSdk Sdk { get; }
    public RecordingAnalytics Events { get; } = new();
    public List<string> Calls { get; } = [];
    public string P => Host.Persistent;
    public string S => Host.Streaming;

    public bool Ended => Calls.Any(c => !c.StartsWith("progress:", StringComparison.Ordinal));

    public List<string> Progress => Calls.Where(c => c.StartsWith("progress:", StringComparison.Ordinal)).ToList();

    public List<string> Outcomes => Calls.Where(c => !c.StartsWith("progress:", StringComparison.Ordinal)).ToList();

    public string Record(string key) => _store.GetValue("mainapp", key, "") ?? "";

    /// <summary>Steps frames, sleeping a little each, until an outcome arrives (transfers run on real time).</summary>
    public void RunToEnd(double seconds = 30) => RunUntil(() => Ended, seconds);

    public void RunUntil(Func<bool> done, double seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail($"no outcome after {seconds} s; calls: {string.Join(", ", Calls)}");
            Host.Runtime.Step();
            Thread.Sleep(1);
        }
    }

    public void SetConfig(int wrapVersion = 12, int resVersion = 3, string android = "", bool testLocalUrl = false) =>
        AppConst.SetConfig($$"""{"wrapVersion": {{wrapVersion}}, "resVersion": {{resVersion}}, "androidLocalPro": "{{android}}", "iosLocalPro": "{{android}}", "testLocalUrl": {{(testLocalUrl ? "true" : "false")}}}""");

    public void Dispose()
    {
        _store.CloseDB();
        Host.Dispose();
    }
}

/// <summary>An internal SDK whose answers a test sets; it remembers the toasts it was asked to show.</summary>
public sealed class TestSdk : IInternalSdk
{
    public bool InChina;
    public string MainAppUrls = "";
    public bool TestMode;
    public int UrlRequests;
    public List<string> Toasts { get; } = [];

    public bool isInCN() => InChina;

    public string getMainAppUrls()
    {
        UrlRequests++;
        return MainAppUrls;
    }

    public bool isTestMode() => TestMode;

    public void makeToast(string text) => Toasts.Add(text);
}

public sealed class RecordingAnalytics : IAnalyticsService
{
    public List<(string Name, IReadOnlyDictionary<string, string> Data)> Sent { get; } = [];

    public List<string> Names => Sent.Select(e => e.Name).ToList();

    public void SendEvent(string eventName, IReadOnlyDictionary<string, string> data) => Sent.Add((eventName, data));
}
