using Kite.Host.Services;
using Kite.Engine.Logging;
using Kite.Engine.Platform;
using Kite.Engine.Runtime;
using Kite.Host.Update;
using Kite.Host.Script;
using Kite.Host.Shell;
using Kite.Host.Resources;

namespace Kite.Host.UpdateChild;

/// <summary>
/// One launch's work in a process of its own, either the first-run extraction (the main app, then the shipped
/// sub apps) or the updates (the main app file by file to the given version, then a sub app as a whole pack).
/// Prints "ready" once the updater runs and "done &lt;outcome&gt; &lt;outcome&gt;" at the end.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Log.SetConsole(false);
        if (args is ["extract", var dataRoot, var shipped]) return Extract(dataRoot, shipped);
        if (args is not ["update", _, _, _, _, _])
        {
            Console.Error.WriteLine("usage: Kite.Host.UpdateChild update ROOT MIRROR_URL MAIN_VERSION SUB_APP SUB_VERSION");
            Console.Error.WriteLine("       Kite.Host.UpdateChild extract ROOT SUB_APP_LIST");
            return 2;
        }
        var (root, mirror, mainVersion, subApp, subVersion) = (args[1], args[2], int.Parse(args[3]), args[4], int.Parse(args[5]));
        using var runtime = new EngineRuntime(new EngineOptions { Platform = PlatformOptions.InDirectory(root) });
        HostServices.InternalSdk = new MirrorSdk(mirror);
        AppConst.SetConfig($$"""{"wrapVersion": {{mainVersion}}, "resVersion": 1}""");
        AppConst.UpdateMode = true;

        var updater = AppUpdateAndDownloader.Instance;
        var outcomes = new List<string>();
        updater.OnComplete = a => outcomes.Add("complete:" + a);
        updater.OnFail = a => outcomes.Add("fail:" + a);
        updater.OnNoUpdate = () => outcomes.Add("noupdate");
        updater.UpdateGame(AppUpdateAndDownloader.MAINAPP, mainVersion);
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        var deadline = DateTime.UtcNow.AddSeconds(60);
        var subStarted = false;
        while (DateTime.UtcNow < deadline)
        {
            runtime.Step();
            Thread.Sleep(1);
            if (outcomes.Count == 1 && !subStarted)
            {
                subStarted = true;
                updater.DownloadSonApp(subApp, subVersion);
            }
            if (outcomes.Count == 2) break;
        }
        Console.Out.WriteLine("done " + string.Join(" ", outcomes));
        return outcomes.Count == 2 ? 0 : 1;
    }

    static int Extract(string root, string shipped)
    {
        using var runtime = new EngineRuntime(new EngineOptions { Platform = PlatformOptions.InDirectory(root) });
        AppConst.SetConfig($$"""{"wrapVersion": 12, "resVersion": 3, "androidLocalPro": "{{shipped}}"}""");
        var updater = AppUpdateAndDownloader.Instance;
        var outcomes = new List<string>();
        updater.OnComplete = a =>
        {
            outcomes.Add("complete:" + a);
            if (a == AppUpdateAndDownloader.MAINAPP) updater.InitSubApp();
        };
        updater.OnFail = a => outcomes.Add("fail:" + a);
        updater.InitGame();
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline && outcomes.Count < 2)
        {
            runtime.Step();
            Thread.Sleep(1);
        }
        Console.Out.WriteLine("done " + string.Join(" ", outcomes));
        return outcomes.Count == 2 ? 0 : 1;
    }

    sealed class MirrorSdk(string mirror) : IInternalSdk
    {
        public bool isInCN() => false;
        public string getMainAppUrls() => $$"""{"urls": [{"url": "{{mirror}}"}], "test_urls": [{"url": "{{mirror}}"}]}""";
        public bool isTestMode() => false;
        public void makeToast(string text) { }
    }
}
