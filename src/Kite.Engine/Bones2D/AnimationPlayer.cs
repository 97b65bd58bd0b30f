using System.Numerics;

namespace Kite.Engine.Bones2D;

/// <summary>
/// Plays an armature's animations onto its pose: one animation, or several while one fades into another (their
/// bone motions weighted by their fades; slot displays, colours and drawing order from the newest). Events come
/// out in time order from <see cref="Advance"/>.
/// </summary>
public sealed class AnimationPlayer(ArmatureData data)
{
    readonly List<AnimationState> _states = [];
    readonly List<AnimEvent> _events = [];

    public ArmatureData Data { get; } = data;

    /// <summary>Speed of every animation of the armature (1 normal, 0 frozen).</summary>
    public float TimeScale { get; set; } = 1;

    public bool Paused { get; set; }

    public IReadOnlyList<AnimationState> States => _states;

    /// <summary>The newest animation that is not fading out, or null.</summary>
    public AnimationState? Current
    {
        get
        {
            for (var i = _states.Count - 1; i >= 0; i--)
                if (!_states[i].FadingOut) return _states[i];
            return null;
        }
    }

    /// <summary>Starts an animation from its beginning, ending the others at once. <paramref name="playTimes"/>
    /// below 0 takes the animation's own, 0 loops for ever.</summary>
    public AnimationState? Play(string name, int playTimes = -1) => FadeIn(name, 0, playTimes);

    /// <summary>Fades the others out while this one fades in over <paramref name="fadeTime"/> seconds (below 0: the
    /// animation's own fade-in time).</summary>
    public AnimationState? FadeIn(string name, float fadeTime, int playTimes = -1)
    {
        var data = Data.Animation(name);
        if (data is null) return null;
        if (!float.IsFinite(fadeTime)) fadeTime = 0;
        if (fadeTime < 0) fadeTime = data.FadeInTime;
        if (fadeTime <= 0) _states.Clear();
        else foreach (var s in _states) s.StartFade(0, fadeTime);
        var state = new AnimationState(data, playTimes);
        if (fadeTime > 0)
        {
            state.Weight = 0;
            state.StartFade(1, fadeTime);
        }
        _states.Add(state);
        return state;
    }

    /// <summary>Plays from <paramref name="time"/> seconds in.</summary>
    public AnimationState? GotoAndPlay(string name, float time, int playTimes = -1)
    {
        var s = Play(name, playTimes);
        s?.Seek(time);
        return s;
    }

    /// <summary>Shows the pose at <paramref name="time"/> and stays there.</summary>
    public AnimationState? GotoAndStop(string name, float time)
    {
        var s = Play(name);
        if (s is null) return null;
        s.Seek(time);
        s.Stopped = true;
        return s;
    }

    public void Stop()
    {
        foreach (var s in _states) s.Stopped = true;
    }

    /// <summary>Moves every animation on by <paramref name="dt"/> seconds of game time and returns what happened,
    /// in order (the list is reused by the next call).</summary>
    public IReadOnlyList<AnimEvent> Advance(float dt)
    {
        _events.Clear();
        if (Paused || !float.IsFinite(dt) || dt < 0) dt = 0;
        var scaled = dt * (float.IsFinite(TimeScale) ? Math.Max(0, TimeScale) : 0);
        foreach (var s in _states)
        {
            var step = scaled * (float.IsFinite(s.TimeScale) ? Math.Max(0, s.TimeScale) : 0);
            s.AdvanceFade(scaled);
            // A fading-out animation stays where it was: its events were told, and telling more would double them.
            if (!s.FadingOut) s.Advance(step, _events, true);
        }
        _states.RemoveAll(s => s.FadingOut && s.Weight <= 0);
        return _events;
    }

    /// <summary>Writes the animated parts of the pose; <see cref="ArmaturePose.Update"/> then works it out.</summary>
    public void Apply(ArmaturePose pose)
    {
        pose.ResetBones();
        pose.ResetSlots();
        foreach (var s in _states)
        {
            var w = s.Weight;
            if (w <= 0) continue;
            var t = s.CurrentTime;
            var bones = s.Data.Bones;
            for (var i = 0; i < bones.Count; i++) ApplyBone(pose, bones[i], t, w);
            var deforms = s.Data.Deforms;
            for (var i = 0; i < deforms.Count; i++) ApplyDeform(pose, deforms[i], t, w);
        }
        if (Current is { } top)
        {
            var t = top.CurrentTime;
            var slots = top.Data.Slots;
            for (var k = 0; k < slots.Count; k++)
            {
                var st = slots[k];
                if (st.Display is { } display) pose.DisplayIndex[st.Slot] = display.Frames[display.Find(t).Index].Value;
                if (st.Color is { } color)
                {
                    var (i, n, p) = color.Find(t);
                    pose.Colors[st.Slot] = SlotColor.Lerp(color.Frames[i].Value, color.Frames[n].Value, p);
                }
            }
            if (top.Data.ZOrder is { } z) pose.SetDrawOrder(z.Frames[z.Find(t).Index].Value);
        }
    }

    static void ApplyBone(ArmaturePose pose, BoneTimeline bt, float t, float w)
    {
        var b = bt.Bone;
        if (bt.Translate is { } tr)
        {
            var (i, n, p) = tr.Find(t);
            var v = Vector2.Lerp(tr.Frames[i].Value, tr.Frames[n].Value, p);
            pose.AnimX[b] += v.X * w;
            pose.AnimY[b] += v.Y * w;
        }
        if (bt.Rotate is { } ro)
        {
            var (i, n, p) = ro.Find(t);
            var a = ro.Frames[i].Value;
            pose.AnimRotate[b] += (a.Rotate + a.Turn * p) * w;
            pose.AnimSkew[b] += (a.Skew + (ro.Frames[n].Value.Skew - a.Skew) * p) * w;
        }
        if (bt.Scale is { } sc)
        {
            var (i, n, p) = sc.Find(t);
            var v = Vector2.Lerp(sc.Frames[i].Value, sc.Frames[n].Value, p);
            pose.AnimScaleX[b] += (v.X - 1) * w;
            pose.AnimScaleY[b] += (v.Y - 1) * w;
        }
    }

    static void ApplyDeform(ArmaturePose pose, DeformTimeline d, float t, float w)
    {
        if (d.Frames.Frames.Length == 0) return;
        var (i, n, p) = d.Frames.Find(t);
        float[] a = d.Frames.Frames[i].Value, b = d.Frames.Frames[n].Value;
        var into = pose.DeformFor(d.Slot, d.Display);
        for (var k = 0; k < into.Length; k++) into[k] += (a[k] + (b[k] - a[k]) * p) * w;
    }
}
