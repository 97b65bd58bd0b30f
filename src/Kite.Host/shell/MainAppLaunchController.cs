/*
 * Drives the loading screen as a chain of callbacks that ends in a single finish. Start runs
 * StartUp, which leads through InitSubApp and InitLoad to the native network answer; that answer
 * either starts the main app's update or ends the launch. Alongside the chain, Update runs the
 * bar, the text and the countdown, and can end the launch before the chain does. LoadFinish is
 * where these ways meet, and its _loadFinished flag lets only the first through. The updater is a
 * shared instance with one slot per callback, so each stage replaces the handlers of the stage
 * before it.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Kite.Engine.Audio;
using Kite.Engine.Core;
using Kite.Engine.Coroutines;
using Kite.Engine.Logging;
using Kite.Engine.Platform;
using Kite.Engine.Rendering;
using Kite.Engine.Templates;
using Kite.Engine.Tweening;
using Kite.Engine.UI;
using Kite.Host.Audio;
using Kite.Host.Services;
using Kite.Host.Update;
using Kite.Host.Resources;
using Kite.Host.Script;
using Kite.Host.Storage;
using EngineTime = Kite.Engine.Runtime.Time;
using UiFont = Kite.Engine.UI.Font;

namespace Kite.Host.Shell;

/// <summary>
/// The loading screen after the launch page: installs the shipped sub apps, waits for the native network check,
/// brings the main app up to date within a time budget counted from the launch mark, then starts the scripts by
/// activating <see cref="luaCom"/>. It reports how the launch went as "resource_loading_finish".
/// </summary>
public sealed class MainAppLaunchController : Behaviour
{
    public const float LOADING_SIZE = 398.0f;
    public const string Table = "mainapp";
    public const string CommBundle = "mainapp/mainapp_comm.unity3d";
    public const string LaunchMusicBundle = "mainapp/mainapp_bgm_launch.unity3d";

    public GameObject? luaCom;
    public CanvasGroup? loadingBarGroup;
    public Image? loadingPro;
    public Text? loadingText;
    public RectTransform? loadingProgressTextParent;
    public Text? loadingProgressText;

    /// <summary>
    /// Taken when the object is constructed; time2 is taken in LoadFinish, so the two enclose the
    /// life of the launch screen.
    /// </summary>
    public DateTime time1 = DateTime.Now;
    public DateTime time2;
    /// <summary>
    /// The text without dots; Update appends the dots to it, so it has to be chosen before
    /// isStarUpdate is set.
    /// </summary>
    public string loText = "loading";
    public int addNum;
    public bool isStarUpdate;
    /// <summary>
    /// Awake overwrites this with the full budget, and it is not counted down; the running value is
    /// _waitTimeOut.
    /// </summary>
    public float launchTimer = 30;
    public bool isFinish;

    /// <summary>
    /// Seconds left for the launch. InitLoad takes off the time since the mark in one step, then
    /// Update takes off each frame's time, so the value can end below zero.
    /// </summary>
    [SerializeField] float _waitTimeOut = 20;
    /// <summary>
    /// Milliseconds as text. It must be set before InitLoad runs; while it is empty, the elapsed
    /// time counts as 0 and the whole budget is left for the update.
    /// </summary>
    internal string _markTime = "";
    /// <summary>
    /// True while Update counts the budget down: from InitLoad until the time-out or LoadFinish.
    /// </summary>
    bool _updateTimeOut;
    /// <summary>
    /// Once true, a network answer no longer starts an update. Set when the budget is already
    /// overspent in InitLoad, and by LoadFinish.
    /// </summary>
    bool _isOverUpdateStep;
    bool _loadFinished;

    /// <summary>
    /// Gathers the fields of the final event along the way; LoadFinish sends a copy and empties it.
    /// </summary>
    readonly Dictionary<string, string> loadingFinishEventDir = new(StringComparer.Ordinal);
    /// <summary>
    /// Keys in the local store that are deleted when the launch starts and again after the report,
    /// so that one launch does not report another's results.
    /// </summary>
    readonly List<string> eventName = ["mainapptxt", "need_update", "update_status"];

    /// <summary>The time-out budget left, in seconds.</summary>
    public float WaitTimeOut => _waitTimeOut;

    public bool IsUpdateTimeOutRunning => _updateTimeOut;

    public bool IsOverUpdateStep => _isOverUpdateStep;

    public void SetMarkTimeString(string marktime) => _markTime = marktime;

    protected override void Awake()
    {
        launchTimer = _waitTimeOut;
        isFinish = false;
    }

    protected override void Start()
    {
        Log.Info("MainAppLaunchController: the launch screen is up");
        StartCoroutine(StartUp());
    }

    // The engine names no plain "Chinese": a Chinese locale is always simplified or traditional.
    static bool IsChinese => Application.SystemLanguage is SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional;

    /// <summary>
    /// Prepares the screen, then waits a tenth of a second before the music and the sub app
    /// installation are started.
    /// </summary>
    IEnumerator StartUp()
    {
        InitUpdateEventData();

        var canvas = GameObject.GetComponent<Canvas>();
        if (canvas is not null) canvas.WorldCamera = Camera.Main;
        if (loadingBarGroup is not null)
        {
            loadingBarGroup.GameObject.SetActive(true);
            // Starts invisible; InitSubApp fades the bar in.
            loadingBarGroup.Alpha = 0;
        }
        if (loadingPro is not null) loadingPro.FillAmount = 0;

        if (IsChinese)
        {
            loText = "加载中";
            // The font arrives through a callback, so the text may first show in its old font;
            // without the bundle or the font it keeps that one.
            AssetBundleManager.Instance.LoadAsset(CommBundle, bundle =>
            {
                if (bundle?.LoadAsset<UiFont>("zh") is { } font && loadingText is not null) loadingText.Font = font;
            });
        }
        else loText = "loading";
        if (loadingText is not null) loadingText.Value = loText;
        isStarUpdate = true;

        // For example, 1080 × 2340 gives 2.17 and switches the layout, while 1080 × 1920 gives
        // 1.78 and keeps the template's resolution.
        if (IsTallScreen(Screen.Width, Screen.Height) && GameObject.GetComponent<CanvasScaler>() is { } scaler)
            scaler.ReferenceResolution = new Vector2(720, 1280);

        yield return new WaitForSeconds(0.1f);

        AssetBundleManager.Instance.LoadAsset(LaunchMusicBundle, bundle =>
        {
            if (bundle?.LoadAsset<AudioClip>("Launch") is { } clip) AudioManager.Instance.PlayBackgroundMusic(clip, true);
        });

        InitSubApp();
    }

    /// <summary>Screens taller than 1.95 times their width lay the launch screen out on 720 × 1280.</summary>
    public static bool IsTallScreen(int width, int height) => width > 0 && (double)height / width > 1.95;

    void InitSubApp()
    {
        loadingBarGroup?.FadeTo(1, 0.25f);
        // A slow creep to 20% shows movement until the first progress report, which replaces it.
        // Sub app progress then covers 20% to 40%: p = 0.5 gives 0.3.
        TweenBar(0.2f, 10f);
        var updater = AppUpdateAndDownloader.Instance;
        updater.OnProgress = p =>
        {
            Log.Info("MainAppLauch sub apps " + p.ToString(CultureInfo.InvariantCulture));
            TweenBar(0.2f + 0.2f * p, 0.15f);
        };
        updater.OnComplete = _ =>
        {
            Log.Info("Copy Sub Finish");
            InitLoad();
        };
        // Called only after the handlers are set, so that a completion raised during the call is
        // not missed.
        updater.InitSubApp();
    }

    void InitLoad()
    {
        Log.Debug(_markTime);
        var elapsed = SecondsSinceMark();
        SendEvent("unzip_finish", new Dictionary<string, string> { ["time_spent"] = elapsed.ToString(CultureInfo.InvariantCulture) });

        _updateTimeOut = true;
        // With 7 seconds gone since the mark, 13 of the 20 are left. After 21 seconds the rest is
        // -1: the update is skipped and the next Update ends the launch. A rest of exactly 0 is
        // not yet over here, but Update ends it as well.
        _waitTimeOut -= elapsed;
        if (_waitTimeOut < 0) _isOverUpdateStep = true;
        loadingFinishEventDir["unzip"] = _waitTimeOut < 0 ? "timeout" : "succcess";

        // Both switches must be set before the network answer can start UpdateGame. They replace
        // the starting values, which are false for UpdateMode and true for DebugMode.
        AppConst.UpdateMode = true;
        AppConst.DebugMode = IsTestMode();

        Log.Info("AddNetworkCheckCallBack");
        PluginManager.Instance.AddNetworkCheckCallBack(OnNetworkIsReady);
    }

    void OnNetworkIsReady(string message)
    {
        Log.Info("Network is OK");
        // The answer comes later from the native side, when this screen may already be gone.
        if (IsDestroyed) return;
        // The decision rests on the plugin manager's state; the message itself is not read.
        var available = PluginManager.netAvailable;
        if (_isOverUpdateStep && available)
        {
            LoadFinish(false, "network answer after the update step");
            return;
        }
        if (!_isOverUpdateStep && available)
        {
            TweenBar(0.4f, 10f);
            loadingFinishEventDir["api_network_status"] = "available";
            var updater = AppUpdateAndDownloader.Instance;
            // The update covers 40% to 80% of the bar: p = 0.5 gives 0.6.
            updater.OnProgress = p => TweenBar(0.4f + 0.4f * p, 0.15f);
            // A finished update is checked once more, which then reports that nothing is left.
            updater.OnComplete = _ => updater.UpdateGame(AppUpdateAndDownloader.MAINAPP, -1);
            updater.OnNoUpdate = OnNoUpdate;
            updater.OnFail = _ => OnUpdateFailed();
            updater.UpdateGame(AppUpdateAndDownloader.MAINAPP, -1);
            return;
        }
        // Without network the scripts start with the content already installed. An answer that
        // comes after the time-out still shows the alert, but LoadFinish then only logs.
        loadingFinishEventDir["api_network_status"] = "unavailable";
        PluginManager.Instance.internalSDk.popAlertDialog(IsChinese ? "请检查网络连接" : "Cannot connect to Internet.Please check your internet connection.");
        LoadFinish(false, "no network");
    }

    void OnNoUpdate()
    {
        // The duration shrinks with what is left of the bar: from 0.4 it takes 0.3 seconds, from
        // 0.8 only 0.1.
        if (loadingPro is not null) TweenBar(0.8f, (1 - loadingPro.FillAmount) * 0.5f);
        ClearUpdaterCallbacks();
        Log.Info("MainAppLauch 更新完成");
        LoadFinish(false, "up to date");
    }

    void OnUpdateFailed()
    {
        // The callbacks go first, so that nothing the cancelled download raises can come back into
        // this screen.
        ClearUpdaterCallbacks();
        AppUpdateAndDownloader.Instance.CancelDownload();
        Log.Info("MainAppLauch 更新失败");
        LoadFinish(false, "update failed");
    }

    static void ClearUpdaterCallbacks()
    {
        var updater = AppUpdateAndDownloader.Instance;
        updater.OnComplete = null;
        updater.OnProgress = null;
        updater.OnNoUpdate = null;
        updater.OnFail = null;
    }

    /// <summary>Moves the bar towards <paramref name="fill"/>; the bar never goes back, so a second round of
    /// progress (the check after an update) cannot make it drop.</summary>
    void TweenBar(float fill, float duration)
    {
        if (loadingPro is null) return;
        // Ends the running tween first, otherwise two would drive the same fill.
        Tweens.Kill(loadingPro);
        loadingPro.FillTo(Math.Max(fill, loadingPro.FillAmount), duration);
    }

    protected override void Update()
    {
        if (loadingPro is not null)
        {
            var fill = loadingPro.FillAmount;
            // The label travels with the bar's end: a fill of 0.5 puts it at x = 199. The
            // percentage below is cut, not rounded, so 0.999 shows 99%.
            if (loadingProgressTextParent is not null)
                loadingProgressTextParent.AnchoredPosition = new Vector2(fill * LOADING_SIZE, loadingProgressTextParent.AnchoredPosition.Y);
            if (loadingProgressText is not null)
                loadingProgressText.Value = string.Format(CultureInfo.InvariantCulture, "{0}%", (int)(fill * 100));
        }

        if (isStarUpdate && loadingText is not null)
        {
            // Counts frames, not time: a dot is added on the 30th, 60th and 90th frame, and the
            // 120th clears them and starts over, about two seconds at 60 frames per second.
            var n = addNum++;
            switch (n)
            {
                case 29: loadingText.Value = loText + " ."; break;
                case 59: loadingText.Value = loText + " . ."; break;
                case 89: loadingText.Value = loText + " . . ."; break;
                case 119:
                    loadingText.Value = loText;
                    addNum = 0;
                    break;
            }
        }

        if (_updateTimeOut)
        {
            _waitTimeOut -= EngineTime.DeltaTime;
            if (_waitTimeOut <= 0)
            {
                _updateTimeOut = false;
                ClearUpdaterCallbacks();
                AppUpdateAndDownloader.Instance.CancelDownload();
                LoadFinish(true, "time-out");
            }
        }
    }

    /// <summary>
    /// Starts the scripts and reports the launch. Both the time-out and a late network answer end here; only the
    /// first call counts, so the scripts start once and the launch is reported once.
    /// </summary>
    void LoadFinish(bool isTimeOut, string reason)
    {
        if (_loadFinished)
        {
            Log.Warning("MainAppLaunchController: the launch has already finished; " + reason + " changes nothing");
            return;
        }
        _loadFinished = true;
        isFinish = true;
        time2 = DateTime.Now;
        _updateTimeOut = false;
        _isOverUpdateStep = true;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"MainAppLaunchController: the scripts start ({reason}) at {EngineTime.TimeSinceStart:0.00} s, {_waitTimeOut:0.00} s of the budget left"));
        luaCom?.SetActive(true);

        CheckUpdataEventData();
        loadingFinishEventDir["time_spent"] = SecondsSinceMark().ToString(CultureInfo.InvariantCulture);
        foreach (var (key, value) in loadingFinishEventDir) Log.Info(key + "==" + value);
        // Sent as a copy, because the dictionary is cleared right after.
        SendEvent("resource_loading_finish", new Dictionary<string, string>(loadingFinishEventDir));
        loadingFinishEventDir.Clear();

        Store(s => s.SetValue(Table, "home_loading_start_time", _markTime));
        InitUpdateEventData();
    }

    /// <summary>
    /// Fills in what the update recorded in the store. An empty mainapptxt counts as "timeout" only
    /// if the network was available, and update_status is reported only when need_update is "yes".
    /// </summary>
    void CheckUpdataEventData()
    {
        Store(s =>
        {
            var mainapptxt = s.GetValue(Table, "mainapptxt", "") ?? "";
            if (mainapptxt.Length > 0) loadingFinishEventDir["mainapptxt"] = mainapptxt;
            else if (loadingFinishEventDir.GetValueOrDefault("api_network_status") == "available")
                loadingFinishEventDir["mainapptxt"] = "timeout";
            var needUpdate = s.GetValue(Table, "need_update", "") ?? "";
            if (needUpdate.Length > 0) loadingFinishEventDir["need_update"] = needUpdate;
            if (needUpdate == "yes")
            {
                var status = s.GetValue(Table, "update_status", "") ?? "";
                loadingFinishEventDir["update_status"] = status.Length > 0 ? status : "timeout";
            }
        });
    }

    void InitUpdateEventData() => Store(s =>
    {
        foreach (var key in eventName) s.Delete(Table, key);
    });

    /// <summary>
    /// A store that cannot be opened or used costs only the records, not the launch; exceptions of
    /// other kinds pass through.
    /// </summary>
    static void Store(Action<SQLite> work)
    {
        try { work(SQLite.Instance); }
        catch (SQLiteException ex) { Log.Error("MainAppLaunchController: the launch records cannot be used: " + ex.Message); }
    }

    /// <summary>
    /// Whole seconds, cut off: a mark of 10000 and a current time of 17900 give 7. A mark that is
    /// not a number gives 0.
    /// </summary>
    long SecondsSinceMark()
    {
        if (!long.TryParse(_markTime, NumberStyles.Integer, CultureInfo.InvariantCulture, out var mark)) return 0;
        var now = long.Parse(Util.GetTimeString(), CultureInfo.InvariantCulture);
        return (now - mark) / 1000;
    }

    /// <summary>
    /// A failing SDK counts as no test mode, so the launch goes on with DebugMode off.
    /// </summary>
    static bool IsTestMode()
    {
        try { return PluginManager.Instance.internalSDk.isTestMode(); }
        catch (Exception ex)
        {
            Log.Exception(ex, "MainAppLaunchController: isTestMode");
            return false;
        }
    }

    // Through the plugin manager's analytics service, which it installs when it wakes.
    static void SendEvent(string name, Dictionary<string, string> data)
    {
        _ = PluginManager.Instance;
        try { HostServices.Analytics.SendEvent(name, data); }
        catch (Exception ex) { Log.Exception(ex, "MainAppLaunchController: " + name); }
    }
}
