using Kite.Engine.Logging;

namespace Kite.Host.Update;

/// <summary>
/// The tries an operation has left after its probe chose a mirror: each transfer is tried a few times on the
/// current mirror, waiting longer each time, and then on the next mirror of the list that comes after it, which
/// the rest of the operation then keeps. A mirror that passed the probe can still fail later (overloaded, half
/// synced); the operation reports failure only when every mirror left has failed the same transfer.
/// </summary>
internal sealed class MirrorFailover
{
    readonly List<ConfigUrls> _mirrors;
    readonly int _attemptsPerMirror;
    readonly float _firstDelay;
    readonly Action<ConfigUrls>? _switched;
    int _mirror;
    int _attempt;

    /// <param name="chosen">The mirror the probe chose; the mirrors after it in <paramref name="list"/> are the fall-backs.</param>
    /// <param name="switched">Told of the mirror the operation moves to.</param>
    public MirrorFailover(ConfigUrls chosen, IEnumerable<ConfigUrls>? list, int attemptsPerMirror, float firstDelay, Action<ConfigUrls>? switched = null)
    {
        _mirrors = [chosen];
        var after = false;
        foreach (var m in list ?? [])
        {
            if (ReferenceEquals(m, chosen)) after = true;
            else if (after && m is not null && !string.IsNullOrEmpty(m.url)) _mirrors.Add(m);
        }
        _attemptsPerMirror = Math.Max(1, attemptsPerMirror);
        _firstDelay = Math.Max(0, firstDelay);
        _switched = switched;
    }

    public ConfigUrls Current => _mirrors[_mirror];

    /// <summary>A new transfer starts: it has all its tries on the current mirror.</summary>
    public void Begin() => _attempt = 0;

    /// <summary>
    /// The current try failed. False when none is left; otherwise <paramref name="delay"/> is how long to wait
    /// before the next one, which may be on the next mirror (<see cref="Current"/>).
    /// </summary>
    public bool NextTry(string what, out float delay)
    {
        _attempt++;
        if (_attempt < _attemptsPerMirror)
        {
            delay = _firstDelay * (1 << Math.Min(_attempt - 1, 10));
            Log.Warning(AppUpdateAndDownloader.LogTag + what + " failed on " + Current.url + "; try " + (_attempt + 1) + " of " + _attemptsPerMirror + " in " + delay + " s");
            return true;
        }
        if (_mirror + 1 >= _mirrors.Count)
        {
            delay = 0;
            Log.Error(AppUpdateAndDownloader.LogTag + what + " failed on every mirror left");
            return false;
        }
        _mirror++;
        _attempt = 0;
        delay = _firstDelay;
        Log.Warning(AppUpdateAndDownloader.LogTag + what + " failed; the operation moves to mirror " + Current.url);
        _switched?.Invoke(Current);
        return true;
    }
}
