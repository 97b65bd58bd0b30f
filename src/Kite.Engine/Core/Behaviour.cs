using System.Collections;
using Kite.Engine.Coroutines;
using Kite.Engine.Runtime;

namespace Kite.Engine.Core;

/// <summary>
/// A component that can be enabled and receives the frame's life-cycle calls: Awake, OnEnable, Start, FixedUpdate,
/// Update, LateUpdate, OnDisable, OnDestroy, and the application's focus, pause and quit notices.
/// </summary>
public abstract class Behaviour : Component
{
    bool _enabled = true;

    /// <summary>Whether the behaviour runs: a disabled one gets no Update and no events of its own.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed || !Awoken || !GameObject.ActiveInHierarchy) return;
            var runtime = EngineRuntime.Current;
            if (value) runtime.Lifecycle.Enable(this);
            else runtime.Lifecycle.Disable(this);
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => !IsDestroyed && _enabled && GameObject.ActiveInHierarchy;

    internal bool Started { get; set; }
    internal bool EnabledCalled { get; set; }

    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnApplicationFocus(bool hasFocus) { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }

    // The runtime calls the life-cycle through these, so that subclasses anywhere override plain protected methods.
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnApplicationFocus(bool hasFocus) => OnApplicationFocus(hasFocus);
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallOnApplicationQuit() => OnApplicationQuit();

    /// <summary>Runs the routine until its first yield now, then once per frame as it asks. It stops when the
    /// object is destroyed or deactivated.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return EngineRuntime.Current.Coroutines.Start(routine, this);
    }

    /// <summary>Stops a routine that <c>StartCoroutine</c> started.</summary>
    public void StopCoroutine(Coroutine? coroutine)
    {
        if (coroutine is not null) EngineRuntime.Current.Coroutines.Stop(coroutine);
    }

    /// <summary>Stops every routine this behaviour started.</summary>
    public void StopAllCoroutines() => EngineRuntime.Current.Coroutines.StopAll(this);

    /// <summary>Calls the method of that name on this behaviour after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) =>
        EngineRuntime.Current.Invokes.Schedule(this, methodName, delay, repeatRate: 0f);

    /// <summary>Calls the method of that name after the delay and then every <c>repeatRate</c> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate) =>
        EngineRuntime.Current.Invokes.Schedule(this, methodName, delay, repeatRate);

    /// <summary>Cancels every call this behaviour has waiting.</summary>
    public void CancelInvoke() => EngineRuntime.Current.Invokes.Cancel(this, null);

    /// <summary>Cancels the waiting calls of that method.</summary>
    public void CancelInvoke(string methodName) => EngineRuntime.Current.Invokes.Cancel(this, methodName);

    /// <summary>Whether a call of that method is waiting.</summary>
    public bool IsInvoking(string methodName) => EngineRuntime.Current.Invokes.IsInvoking(this, methodName);
}
