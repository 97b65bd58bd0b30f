using System.Diagnostics;
using System.Runtime.InteropServices;
using Kite.Engine.Logging;
using Kite.Lua.Native;

namespace Kite.Lua;

/// <summary>
/// The watchdog: one thread looks at every open state. A call from the host that overruns the time limit gets
/// LuaJIT's hook set (PUC Lua's count hook is always on); one that still holds its frame at twice the limit is
/// wedged: whatever holds it (a loop LuaJIT compiled, a long C call such as a pathological pattern, a finalizer
/// that loops, hooks being off in finalizers) the host will not get its frame back, so the watchdog logs the
/// script's last known position and raises <see cref="Wedged"/>, on its own thread; the player ends the process
/// there, as a phone ends an app that stopped answering. The close of a state (lua_close runs every finalizer)
/// and a script's finalizer that the collector runs outside any call (inside a value the host pushes, a full
/// collection) are watched the same way.
/// <para>The last known position comes from the count hook (every so many instructions on PUC Lua, and on LuaJIT
/// once the hook is set), from LuaJIT's last compiled trace (a loop that never ends was compiled just before),
/// and from the finalizer the collector is running; when none of them saw the held call, the watchdog reads the
/// held thread's Lua stack itself, which stands still while the thread is outside the interpreter.</para>
/// </summary>
public sealed unsafe partial class LuaState
{
    /// <summary>Raised on the watchdog's thread, with the line it logged, when a call into the scripts of any
    /// state has held its frame past twice the time limit. The main thread is stuck; the player ends the process.
    /// The handlers live in a class of their own: the player subscribes before its window opens, and touching the
    /// state's own statics there would run their initialisation (and load what they use) on the player's thread.</summary>
    public static event Action<string>? Wedged
    {
        add { lock (WedgedHandlers.Gate) WedgedHandlers.Handlers += value; }
        remove { lock (WedgedHandlers.Gate) WedgedHandlers.Handlers -= value; }
    }

    static class WedgedHandlers
    {
        public static readonly object Gate = new();
        public static Action<string>? Handlers;
    }

    /// <summary>Where a script was last seen running, how it was seen, when, and in which watched call.</summary>
    sealed record Sighting(string Where, string How, long At, int Call);

    Sighting? _lastSeen;
    bool _watched, _closing;

    /// <summary>Counts the watched calls (outermost calls from the host, finalizers outside them, the close).</summary>
    int _watchedCalls;

    /// <summary>The script's last known position and how it is known, for a log line; null when none was seen.</summary>
    public string? LastKnownPosition => _lastSeen is { } s ? $"{s.Where} ({s.How}, {Ago(s.At)} before)" : null;

    static string Ago(long at) => $"{(Stopwatch.GetTimestamp() - at) / (double)Stopwatch.Frequency:0.0} s";

    internal void NotePosition(string where, string how) =>
        _lastSeen = new Sighting(where, how, Stopwatch.GetTimestamp(), Volatile.Read(ref _watchedCalls));

    /// <summary>From the count hook: the line it stopped at.</summary>
    void NoteHookPosition(nint L, lua_Debug* ar)
    {
        if (Api.lua_getinfo(L, (byte*)WhatSourceLine, ar) == 0 || IsPrelude(ar)) return;
        NotePosition($"{Marshal.PtrToStringUTF8((nint)ar->short_src)}:{ar->currentline}", "seen by the count hook");
    }

    /// <summary>From the watchdog's thread: the innermost line of the held thread's stack.</summary>
    void NoteHeldPosition()
    {
        if (_closing) return;
        var L = CallbackL != 0 ? CallbackL : _main;
        lua_Debug ar;
        for (var level = 0; level < 32 && Api.lua_getstack(L, level, &ar) != 0; level++)
        {
            if (Api.lua_getinfo(L, (byte*)WhatSourceLine, &ar) == 0) return;
            if (ar.currentline <= 0 || IsPrelude(&ar)) continue; // a C function, or the binding's own Lua
            NotePosition($"{Marshal.PtrToStringUTF8((nint)ar.short_src)}:{ar.currentline}", "where the thread is held");
            return;
        }
    }

    /// <summary>The prelude's chunks are named "=[kite FILE]".</summary>
    static bool IsPrelude(lua_Debug* ar)
    {
        if (ar->source == null) return false;
        var mark = "=[kite"u8;
        for (var i = 0; i < mark.Length; i++)
            if (ar->source[i] != mark[i]) return false; // stops at the terminator too
        return true;
    }

    static readonly nint WhatSourceLine = Marshal.StringToHGlobalAnsi("Sl");

    // The count hook has only the thread; it finds its state by the limits block it shares with the allocator.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<nint, LuaState> s_byLimits = new();

    static LuaState? ByLimits(LimitBlock* b) => s_byLimits.TryGetValue((nint)b, out var s) ? s : null;

    void StartWatching()
    {
        lock (_watchdogGate) _watched = true;
        s_byLimits[(nint)Limits] = this;
        Watchdog.Add(this);
    }

    /// <summary>After lua_close, before the limits block is freed.</summary>
    void StopWatching()
    {
        Watchdog.Remove(this);
        lock (_watchdogGate) _watched = false;
        if (Limits != null) s_byLimits.TryRemove((nint)Limits, out _);
    }

    /// <summary>Marks the state busy while lua_close runs the finalizers, which the watchdog then watches.</summary>
    void BeginClose()
    {
        lock (_watchdogGate) _closing = true;
        Interlocked.Increment(ref _watchedCalls);
        if (Limits != null) Volatile.Write(ref Limits->EntryStart, Unstamped);
    }

    /// <summary>A finalizer the collector runs outside any call from the host (inside a push, a full collection):
    /// the state counts as busy until it returns. Answers whether it marked it.</summary>
    internal bool EnterFinalizer(string where)
    {
        var b = Limits;
        var marked = b != null && Interlocked.CompareExchange(ref b->EntryStart, Unstamped, 0) == 0;
        if (marked) Interlocked.Increment(ref _watchedCalls);
        NotePosition(where, "running the finalizer set there");
        return marked;
    }

    internal void LeaveFinalizer(bool marked)
    {
        if (marked && Limits != null) Volatile.Write(ref Limits->EntryStart, 0);
    }

    /// <summary>On the watchdog's thread: stamps a call it sees for the first time, sets LuaJIT's hook for one past
    /// the limit, and reports one past twice the limit as wedged.</summary>
    void Watch()
    {
        string? wedged = null;
        lock (_watchdogGate)
        {
            if (!_watched || Limits == null) return;
            var b = Limits;
            var start = Volatile.Read(ref b->EntryStart);
            if (start == 0 || b->Budget == 0) return;
            var now = Stopwatch.GetTimestamp();
            if (start == Unstamped)
            {
                // Fails when the call has ended meanwhile.
                Interlocked.CompareExchange(ref b->EntryStart, now, Unstamped);
                return;
            }
            var ran = now - start;
            if (ran < b->Budget) return;
            // A closing state is being freed: no hook is set on it, and finalizers run with hooks off anyway.
            if (Runtime == LuaRuntime.LuaJit && !_closing && Interlocked.Exchange(ref b->Armed, 1) == 0)
                Api.lua_sethook(_main, (nint)(delegate* unmanaged<nint, lua_Debug*, void>)&CountHookJit, Lua51.LUA_MASKCOUNT, JitHookInstructions);
            else if (ran >= 2 * b->Budget && Interlocked.Exchange(ref b->Reported, 1) == 0)
            {
                // Nothing seen since the call began: the thread is held outside the interpreter (a C function, C#,
                // a compiled loop), where its Lua stack stands still and can be read from here.
                if (_lastSeen is not { } seen || seen.Call != Volatile.Read(ref _watchedCalls)) NoteHeldPosition();
                wedged = $"[Lua] a script has held its frame for {ran / (double)Stopwatch.Frequency:0.0} s, past twice the time limit of " +
                    $"{TimeLimit.TotalSeconds:0.##} s{(_closing ? " (while the state closed)" : "")}; last known position: {LastKnownPosition ?? "none seen"}";
            }
        }
        if (wedged is null) return;
        Log.Error(wedged);
        Volatile.Read(ref WedgedHandlers.Handlers)?.Invoke(wedged);
    }

    /// <summary>One thread for all states, started with the first.</summary>
    static class Watchdog
    {
        const int TickMilliseconds = 100;
        static readonly object Gate = new();
        static LuaState[] s_states = [];
        static Thread? s_thread;

        public static void Add(LuaState state)
        {
            lock (Gate)
            {
                s_states = [.. s_states, state];
                if (s_thread is not null) return;
                s_thread = new Thread(Run) { IsBackground = true, Name = "Lua watchdog" };
                s_thread.Start();
            }
        }

        public static void Remove(LuaState state)
        {
            lock (Gate) s_states = Array.FindAll(s_states, s => !ReferenceEquals(s, state));
        }

        static void Run()
        {
            while (true)
            {
                Thread.Sleep(TickMilliseconds);
                foreach (var state in Volatile.Read(ref s_states))
                {
                    try { state.Watch(); }
                    catch (Exception ex) { Log.Exception(ex, "[Lua] watchdog"); }
                }
            }
        }
    }
}
