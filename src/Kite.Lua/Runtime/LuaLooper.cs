using Kite.Engine.Core;
using Kite.Engine.Runtime;

namespace Kite.Lua.Runtime;

/// <summary>
/// The per-frame driver: attached to the host's object, it forwards the frame, late-frame and fixed-step updates
/// to the scripts' UpdateBeat, LateUpdateBeat and FixedUpdateBeat.
/// </summary>
public sealed class LuaLooper : Behaviour
{
    public LuaState? State { get; set; }

    protected override void Update()
    {
        if (State is not { IsOpen: true } s) return;
        var t = EngineRuntime.Current.Time;
        s.CallUpdate(t.DeltaTime, t.UnscaledDeltaTime);
    }

    protected override void LateUpdate()
    {
        if (State is { IsOpen: true } s) s.CallLateUpdate();
    }

    protected override void FixedUpdate()
    {
        if (State is { IsOpen: true } s) s.CallFixedUpdate(EngineRuntime.Current.Time.FixedDeltaTime);
    }

    protected override void OnDestroy() => State = null;
}
