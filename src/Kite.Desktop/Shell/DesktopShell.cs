using System.Numerics;
using Kite.Engine.Graphics;
using Kite.Engine.Logging;
using Kite.Engine.Platform;
using Kite.Engine.Runtime;
using Raylib_cs;

namespace Kite.Desktop.Shell;

/// <summary>
/// Plays the phone's native shell on the desktop: it answers the native calls of the app, draws its ads,
/// dialogs, toasts and loading view above the app, takes the pointer before the app when one of them is hit,
/// and sends its answers as messages to named scene objects, delivered between frames.
/// </summary>
public sealed class DesktopShell
{
    const string Tag = "Shell>> ";
    readonly EngineRuntime _runtime;
    readonly List<ShellOverlay> _overlays = [];
    readonly List<Timer> _timers = []; // a class, not a tuple: see Timer
    bool _pointerWasDown;
    bool _lostFocus;

    DesktopShell(EngineRuntime runtime, ShellProfile profile)
    {
        _runtime = runtime;
        Profile = profile;
        Ads = new ShellAds(this);
        Internal = new ShellInternalServices(this);
        Analytics = new ShellAnalytics(this);
        MoreGames = new ShellMoreGames(this);
        Permissions = new ShellPermissions(this);
        Activity = new ShellActivity(this);
        Native = new DesktopNativeSide(Activity);
        Native.AddClass("com.common.android.InternalInterfaceManager", Internal);
        Native.AddClass("com.common.android.ads.AdsManager", Ads);
        Native.AddClass("com.common.android.analyticscenter.AnalyticsManager", Analytics);
        Native.AddClass("com.common.android.permission.PermissionHelper", Permissions);
        Native.AddClass("com.common.android.moregame.MoreGames", MoreGames);
        Native.AddClass("com.common.android.utils.TovSDK", new ShellUtility(this));
        runtime.Platform.InternetReachability = profile.Reachability;
    }

    /// <summary>Installs a shell as the runtime's native side; it then runs with the runtime's frames.</summary>
    public static DesktopShell Install(EngineRuntime runtime, ShellProfile profile)
    {
        var shell = new DesktopShell(runtime, profile);
        NativeBridge.For(runtime).Side = shell.Native;
        runtime.EndOfFrame += shell.OnEndOfFrame;
        runtime.FocusChanged += shell.OnFocusChanged;
        Log.Info($"{Tag}desktop shell answers the native services (network {runtime.Platform.InternetReachability.ToString()})");
        return shell;
    }

    public ShellProfile Profile { get; }
    public DesktopNativeSide Native { get; }
    public ShellAds Ads { get; }
    public ShellInternalServices Internal { get; }
    public ShellAnalytics Analytics { get; }
    public ShellMoreGames MoreGames { get; }
    public ShellPermissions Permissions { get; }
    public ShellActivity Activity { get; }
    public EngineRuntime Runtime => _runtime;

    /// <summary>The shell's clock: app time that a fixed-step run advances deterministically.</summary>
    public double Now => _runtime.Time.UnscaledTime;

    public IReadOnlyList<ShellOverlay> Overlays => _overlays;

    public int ScreenWidth => _runtime.Platform.ScreenWidth;
    public int ScreenHeight => _runtime.Platform.ScreenHeight;

    public string PersistentDir => _runtime.Platform.PersistentDataPath;

    public NetworkReachability Network
    {
        get => _runtime.Platform.InternetReachability;
        set
        {
            if (_runtime.Platform.InternetReachability == value) return;
            _runtime.Platform.InternetReachability = value;
            Log.Info(Tag + "network is now " + value);
            Toast("Network: " + NetworkName(value));
        }
    }

    public static string NetworkName(NetworkReachability r) => r switch
    {
        NetworkReachability.ReachableViaLocalAreaNetwork => "wifi",
        NetworkReachability.ReachableViaCarrierDataNetwork => "on",
        _ => "off",
    };

    /// <summary>Sends a native answer to a named object; it arrives at the start of the next frame.</summary>
    public void Send(string? objectName, string method, string message)
    {
        if (string.IsNullOrEmpty(objectName))
        {
            Log.Warning($"{Tag}{method}({message}) has no callback object yet");
            return;
        }
        Log.Debug($"{Tag}-> {objectName}.{method}({message})");
        NativeBridge.For(_runtime).Deliver(objectName, method, message);
    }

    public void After(double seconds, Action work) => _timers.Add(new Timer(Now + seconds, work));

    /// <summary>Work due at a time. A class: ahead-of-time code holds no list of a tuple over a value type, which
    /// would be compiled at every start.</summary>
    sealed class Timer(double due, Action work)
    {
        public readonly double Due = due;
        public readonly Action Work = work;
    }

    public T Show<T>(T overlay) where T : ShellOverlay
    {
        _overlays.Add(overlay);
        OverlayShown?.Invoke(overlay);
        return overlay;
    }

    /// <summary>An overlay went up (tests and tools watch the shell through these two).</summary>
    public event Action<ShellOverlay>? OverlayShown;

    /// <summary>An overlay was taken down, at the end of the frame that closed it.</summary>
    public event Action<ShellOverlay>? OverlayClosed;

    public void Remove(ShellOverlay overlay) => overlay.Close();

    public void Toast(string message) => Show(new ToastOverlay(message, Now + Profile.ToastSeconds));

    public void Alert(string title, string message, params (string, Action)[] buttons) =>
        Show(new AlertOverlay(title, message, buttons.Length > 0 ? buttons : [("OK", () => { })]));

    /// <summary>
    /// The shell sees the pointer first: over an overlay it presses the overlay and the app gets the pointer
    /// with its buttons up.
    /// </summary>
    public WindowEvents TakePointer(WindowEvents ev)
    {
        var down = ev.MouseLeftDown;
        var pressed = down && !_pointerWasDown;
        _pointerWasDown = down;
        var hit = TopOverlayAt(ev.MousePosition);
        if (hit is null) return ev;
        if (pressed) hit.Press(ev.MousePosition, ScreenWidth, ScreenHeight);
        return ev with { MouseLeftDown = false, MouseRightDown = false };
    }

    /// <summary>A tap at a point, as the window would report it (up, down, up).</summary>
    public bool Tap(Vector2 p)
    {
        var taken = TopOverlayAt(p) is not null;
        TakePointer(new WindowEvents(false, true, false, p, false, false));
        TakePointer(new WindowEvents(false, true, false, p, true, false));
        TakePointer(new WindowEvents(false, true, false, p, false, false));
        return taken;
    }

    ShellOverlay? TopOverlayAt(Vector2 p)
    {
        for (var i = _overlays.Count - 1; i >= 0; i--)
        {
            var o = _overlays[i];
            if (o.Closed) continue;
            if (o.Modal || o.Area(ScreenWidth, ScreenHeight).Contains(p)) return o;
        }
        return null;
    }

    /// <summary>The window lost and regained focus, as a phone app goes to the background and back.</summary>
    public void EnterForeground() => Send("[GlobalManager]", "OnApplicationWillEnterForeground", "");

    void OnFocusChanged(bool focused)
    {
        if (!focused) _lostFocus = true;
        else if (_lostFocus)
        {
            _lostFocus = false;
            EnterForeground();
        }
    }

    void OnEndOfFrame()
    {
        var now = Now;
        for (var i = 0; i < _timers.Count; i++)
        {
            if (_timers[i].Due > now) continue;
            var work = _timers[i].Work;
            _timers.RemoveAt(i--);
            try { work(); }
            catch (Exception ex) { Log.Exception(ex, "Shell timer"); }
        }
        foreach (var o in _overlays.ToArray()) o.Tick(now);
        for (var i = _overlays.Count - 1; i >= 0; i--)
        {
            if (!_overlays[i].Closed) continue;
            var gone = _overlays[i];
            _overlays.RemoveAt(i);
            OverlayClosed?.Invoke(gone);
        }
        if (_runtime.Device is RaylibDevice) ReadKeys();
        Ads.Tick(now);
        Internal.Tick(now);
        foreach (var o in _overlays) o.Draw(_runtime.Device, now);
    }

    // N: next network state; F: back to the foreground; M (held): blow into the microphone; Esc: close the top dialog.
    void ReadKeys()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.N))
            Network = Network switch
            {
                NetworkReachability.ReachableViaLocalAreaNetwork => NetworkReachability.ReachableViaCarrierDataNetwork,
                NetworkReachability.ReachableViaCarrierDataNetwork => NetworkReachability.NotReachable,
                _ => NetworkReachability.ReachableViaLocalAreaNetwork,
            };
        if (Raylib.IsKeyPressed(KeyboardKey.F)) EnterForeground();
        Internal.Blowing = Raylib.IsKeyDown(KeyboardKey.M);
        if (Raylib.IsKeyPressed(KeyboardKey.Escape) && _overlays.LastOrDefault(o => o is AlertOverlay) is { } alert) alert.Close();
    }
}
