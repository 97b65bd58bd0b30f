/*
 * Turns ad callbacks, overlay changes and audio pauses into one ordered list of strings, so that a
 * test can compare a whole sequence at once. The constructor subscribes to the rig's plugin
 * manager, runtime and shell, so it must run before the action under test. A test passes
 * RewardCallback or InterstitialCallback to a request to get its answer into the same list.
 */
using Kite.Desktop.Shell;
using Kite.Engine.Audio;
using Kite.Host.Services;

namespace Kite.Desktop.Tests.Shell;

/// <summary>Writes down what the plugin manager's handlers, callbacks, alerts and the audio pause saw, in order.</summary>
public sealed class AdRecorder
{
    readonly ShellRig _rig;
    readonly List<string> _events = [];

    public AdRecorder(ShellRig rig)
    {
        _rig = rig;
        var p = rig.Plugins;
        p.OnAdsShowHandler += t => Add("show " + (int)t);
        p.OnAdsWillRemoveHandler += t => Add("will remove " + (int)t);
        p.OnAdsRemoveHandler += t => Add("remove " + (int)t);
        p.OnAdsRewardHandler += (item, amount, skipped) => Add($"reward handler {item} {amount} {skipped}");
        p.OnAdsShowTimeoutHandler += t => Add("timeout " + (int)t);
        rig.Runtime.EndOfFrame += Watch;
        rig.S.OverlayShown += o =>
        {
            if (o is AlertOverlay a) Add("alert " + a.Message);
            if (o is LoadingOverlay) Add("loading view");
        };
        rig.S.OverlayClosed += o =>
        {
            if (o is LoadingOverlay) Add("loading view gone");
        };
    }

    public IReadOnlyList<string> Events => _events;

    public Action<string, int, bool> RewardCallback => (item, amount, skipped) => Add($"reward {item} {amount} {skipped}");

    public Action<bool> InterstitialCallback => done => Add("interstitial reward " + done);

    public void Add(string e) => _events.Add(e);

    // Audio pause changes, noted once a frame.
    bool _paused;

    /// <summary>
    /// Compares with the last noted state at the frame's end, so a pause set and undone within one
    /// frame leaves no entry.
    /// </summary>
    void Watch()
    {
        if (AudioListener.Pause == _paused) return;
        _paused = AudioListener.Pause;
        Add(_paused ? "audio paused" : "audio resumed");
    }
}
