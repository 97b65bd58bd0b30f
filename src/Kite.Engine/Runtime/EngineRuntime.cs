using Kite.Engine.Coroutines;
using Kite.Engine.Core;
using Kite.Engine.Graphics;
using Kite.Engine.Logging;
using Kite.Engine.Platform;
using Kite.Engine.Scenes;

namespace Kite.Engine.Runtime;

/// <summary>
/// One running engine: its objects, scenes, time, coroutines and platform, and the frame loop that drives
/// them. The runtime belongs to the thread that created it (the main thread); the static views
/// (<see cref="Time"/>, <see cref="SceneManager"/>, <see cref="Application"/>) read the current thread's runtime.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    [ThreadStatic] static EngineRuntime? t_current;

    readonly List<EngineObject> _destroyQueue = [];
    readonly List<(EngineObject Obj, double Due)> _delayedDestroy = [];
    readonly List<EngineObject> _destroyBuffer = [];
    readonly Dictionary<Type, object> _systems = [];
    readonly int _thread;
    readonly string? _ownedRoot;
    bool _disposed;

    public EngineRuntime(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        if (t_current is { _disposed: false })
            throw new InvalidOperationException("This thread already runs an engine; dispose it first.");
        t_current = this;
        _thread = Environment.CurrentManagedThreadId;

        Options = options;
        Clock = options.Clock ?? new FixedStepClock();
        if (options.Platform is null)
            _ownedRoot = Path.Combine(Path.GetTempPath(), "kite-runtime-" + Guid.NewGuid().ToString("N"));
        Platform = new PlatformServices(options.Platform ?? PlatformOptions.InDirectory(_ownedRoot!));
        Device = options.Device ?? new HeadlessDevice(Platform.ScreenWidth, Platform.ScreenHeight);
        Time = new FrameTime(Clock.Now);
        Objects = new ObjectRegistry();
        Lifecycle = new Lifecycle(this);
        Coroutines = new CoroutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        Scenes = new SceneSystem(this);
        MainThread = new MainThreadQueue();
    }

    /// <summary>The runtime of the calling thread.</summary>
    public static EngineRuntime Current =>
        t_current is { _disposed: false } r ? r : throw new InvalidOperationException("No engine runtime runs on this thread.");

    public static EngineRuntime? CurrentOrNull => t_current is { _disposed: false } r ? r : null;

    public EngineOptions Options { get; }
    public IClock Clock { get; }
    public FrameTime Time { get; }
    public PlatformServices Platform { get; }
    public IGraphicsDevice Device { get; }
    public ObjectRegistry Objects { get; }
    public Lifecycle Lifecycle { get; }
    public CoroutineScheduler Coroutines { get; }
    public InvokeScheduler Invokes { get; }
    public SceneSystem Scenes { get; }
    public MainThreadQueue MainThread { get; }

    public bool QuitRequested { get; private set; }

    /// <summary>
    /// The runtime's one instance of an engine subsystem (physics, rendering, input, …), made by
    /// <paramref name="create"/> on first use and living as long as the runtime.
    /// </summary>
    public T GetSystem<T>(Func<EngineRuntime, T> create) where T : class
    {
        lock (_systems)
        {
            if (_systems.TryGetValue(typeof(T), out var existing)) return (T)existing;
            var made = create(this);
            _systems[typeof(T)] = made;
            return made;
        }
    }

    /// <summary>The subsystem if it has been made, without making it.</summary>
    public bool TryGetSystem<T>(out T? system) where T : class
    {
        lock (_systems)
        {
            var found = _systems.TryGetValue(typeof(T), out var existing);
            system = existing as T;
            return found;
        }
    }

    /// <summary>What the window last reported (pointer and buttons); the player sets it before each frame.</summary>
    public WindowEvents WindowEvents { get; set; } = new(false, true, false, System.Numerics.Vector2.Zero, false, false);

    /// <summary>Before the behaviours' updates: input is read here.</summary>
    public event Action? PreUpdate;

    /// <summary>After each fixed step's behaviours (physics contacts are found here).</summary>
    public event Action? FixedStep;

    /// <summary>After Update and the coroutines (tweens run here).</summary>
    public event Action? PostUpdate;

    /// <summary>After LateUpdate: draw the frame.</summary>
    public event Action? Render;

    /// <summary>After end-of-frame coroutines, before deferred destruction.</summary>
    public event Action? EndOfFrame;

    public event Action<bool>? FocusChanged;
    public event Action<bool>? PauseChanged;

    /// <summary>Runs one frame: time, main-thread work, input, starts, fixed steps, updates, coroutines, render,
    /// end of frame, deferred destruction, scene loads, preferences.</summary>
    public void Step()
    {
        CheckThread();
        Clock.OnFrame();
        Time.BeginFrame(Clock.Now);

        MainThread.Drain();
        Raise(PreUpdate, "PreUpdate");
        Lifecycle.RunStarts();
        RunFixedSteps();

        Lifecycle.Update();
        Invokes.Run();
        Coroutines.ResumeFrame();
        Raise(PostUpdate, "PostUpdate");
        Lifecycle.LateUpdate();

        Raise(Render, "Render");

        Coroutines.ResumeEndOfFrame();
        Raise(EndOfFrame, "EndOfFrame");
        ProcessDestruction();
        Scenes.ProcessPendingLoads();
        Platform.Preferences.Save();
    }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Run(int frames)
    {
        for (var i = 0; i < frames && !QuitRequested; i++) Step();
    }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>The window gained or lost focus.</summary>
    public void SetFocus(bool focused)
    {
        // Called every frame: the notice (and the closure it captures) only on a change.
        if (Platform.IsFocused != focused) FocusChangedTo(focused);
    }

    void FocusChangedTo(bool focused)
    {
        Platform.IsFocused = focused;
        Lifecycle.Broadcast("OnApplicationFocus", b => b.CallOnApplicationFocus(focused));
        Raise(FocusChanged, focused, "FocusChanged");
    }

    /// <summary>The app went to the background (paused) or came back.</summary>
    public void SetPaused(bool paused)
    {
        if (Platform.IsPaused != paused) PausedChangedTo(paused);
    }

    void PausedChangedTo(bool paused)
    {
        Platform.IsPaused = paused;
        Lifecycle.Broadcast("OnApplicationPause", b => b.CallOnApplicationPause(paused));
        Raise(PauseChanged, paused, "PauseChanged");
    }

    internal void Destroy(EngineObject obj, float delay)
    {
        if (delay > 0)
        {
            _delayedDestroy.Add((obj, Time.Time + delay));
            return;
        }
        if (obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        if (obj is GameObject go)
        {
            // The whole subtree goes with it: none of it may start in the meantime.
            foreach (var o in go.SelfAndDescendants(includeInactive: true))
            {
                o.IsDestroyPending = true;
                foreach (var c in o.Components) c.IsDestroyPending = true;
            }
        }
        _destroyQueue.Add(obj);
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            case GameObject go: Lifecycle.DestroyObject(go); break;
            case Component c: Lifecycle.DestroyComponent(c); break;
            default: obj.DestroyInternal(); break;
        }
    }

    void RunFixedSteps()
    {
        var t = Time;
        t.FixedAccumulator += t.DeltaTime;
        var steps = 0;
        // A stalled frame runs a bounded number of steps; the rest of the backlog is dropped.
        var maxSteps = Math.Max(1, (int)MathF.Ceiling(t.MaximumDeltaTime / t.FixedDeltaTime));
        while (t.FixedAccumulator >= t.FixedDeltaTime - 1e-6f && steps < maxSteps)
        {
            t.FixedAccumulator -= t.FixedDeltaTime;
            t.FixedTime += t.FixedDeltaTime;
            t.InFixedStep = true;
            try
            {
                Lifecycle.FixedUpdate();
                Raise(FixedStep, "FixedStep");
                Coroutines.ResumeFixed();
            }
            finally { t.InFixedStep = false; }
            steps++;
        }
        if (steps == maxSteps && t.FixedAccumulator > t.FixedDeltaTime) t.FixedAccumulator = 0;
    }

    void ProcessDestruction()
    {
        if (_delayedDestroy.Count > 0)
        {
            var now = Time.Time;
            for (var i = _delayedDestroy.Count - 1; i >= 0; i--)
            {
                if (_delayedDestroy[i].Due > now) continue;
                var obj = _delayedDestroy[i].Obj;
                _delayedDestroy.RemoveAt(i);
                if (!obj.IsDestroyed) _destroyQueue.Add(obj);
            }
        }
        // Destroying may queue more (OnDestroy destroying others): drain until empty.
        while (_destroyQueue.Count > 0)
        {
            _destroyBuffer.Clear();
            _destroyBuffer.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            foreach (var obj in _destroyBuffer) DestroyNow(obj);
        }
        _destroyBuffer.Clear();
    }

    /// <summary>Tells behaviours the app ends, destroys every object and saves preferences.</summary>
    public void Shutdown()
    {
        if (_disposed) return;
        Lifecycle.Broadcast("OnApplicationQuit", static b => b.CallOnApplicationQuit());
        foreach (var go in Objects.All.Where(o => o.Transform.Parent is null).ToArray()) DestroyNow(go);
        Platform.Preferences.Save();
    }

    public void Dispose()
    {
        if (_disposed) return;
        try { Shutdown(); }
        finally
        {
            _disposed = true;
            MainThread.Close();
            Device.Dispose();
            if (ReferenceEquals(t_current, this)) t_current = null;
            if (_ownedRoot is not null)
            {
                try { Directory.Delete(_ownedRoot, recursive: true); } catch (IOException) { }
            }
        }
    }

    void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != _thread)
            throw new InvalidOperationException("The engine runs on the thread that created it; post work through MainThread.");
    }

    // Every frame raises these: the invocation list is walked without copying it.
    static void Raise(Action? handler, string name)
    {
        if (handler is null) return;
        foreach (var d in Delegate.EnumerateInvocationList(handler))
        {
            try { d(); }
            catch (Exception ex) { Log.Exception(ex, $"{name} handler"); }
        }
    }

    static void Raise(Action<bool>? handler, bool value, string name)
    {
        if (handler is null) return;
        foreach (var d in Delegate.EnumerateInvocationList(handler))
        {
            try { d(value); }
            catch (Exception ex) { Log.Exception(ex, $"{name} handler"); }
        }
    }
}
