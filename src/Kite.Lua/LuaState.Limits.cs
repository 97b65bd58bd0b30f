using System.Diagnostics;
using System.Runtime.InteropServices;
using Kite.Engine.Logging;
using Kite.Lua.Native;

namespace Kite.Lua;

/// <summary>
/// What a script may take of the machine: a memory ceiling for the state, and a time limit for one call from the
/// host into Lua (a frame's event, Main, a behaviour's callback).
/// <para>Memory: the state's allocator is wrapped (lua_setallocf; LuaJIT's x64 GC64 build allows it as PUC Lua
/// does, though not a custom allocator at lua_newstate on non-GC64 x64) by a native stub that counts the bytes
/// the state holds and refuses growth past the ceiling while a script runs, which the script sees as a "not
/// enough memory" error. Inside a C# function called from Lua nothing is refused: an error there would unwind
/// through managed frames. Where native stubs are not available there is no ceiling.</para>
/// <para>Time: a count hook looks at the clock; past the limit it swaps in a native hook that raises a script error
/// at the next instruction. PUC Lua keeps the count hook on all the time (it costs a counter per instruction).
/// LuaJIT checks hooks only in its interpreter, never in compiled traces, and a hook would slow its interpreter, so
/// there a watchdog thread sets the hook only once a call has overrun: a loop still interpreted is then
/// interrupted, while a loop already compiled to a trace cannot be: past twice the limit the watchdog reports the
/// frame as wedged (LuaState.Watchdog.cs).</para>
/// <para>A call does not read the clock: reading it cost about as much as the call itself. It only marks that it
/// runs; the watchdog (on PUC Lua the count hook) stamps the time it first sees the call running, so a call is
/// measured from a little after its start and is interrupted late by up to one look, never early.</para>
/// </summary>
public sealed unsafe partial class LuaState
{
    /// <summary>Read by native code (the counting allocator) at these offsets.</summary>
    [StructLayout(LayoutKind.Explicit)]
    internal struct LimitBlock
    {
        [FieldOffset(0)] public nint OriginalAlloc;
        [FieldOffset(8)] public nint OriginalUd;
        [FieldOffset(16)] public long Used;
        [FieldOffset(24)] public long Limit;
        /// <summary>1 while a script runs (refuse growth past the limit), 0 in C# code.</summary>
        [FieldOffset(32)] public int Enforce;
        /// <summary>1 once the ceiling refused an allocation (cleared when the error is reported).</summary>
        [FieldOffset(36)] public int Refused;
        /// <summary>1 once the running call was interrupted.</summary>
        [FieldOffset(40)] public int Tripped;
        /// <summary>1 when the watchdog set LuaJIT's hook.</summary>
        [FieldOffset(44)] public int Armed;
        /// <summary>1 once the watchdog has logged the running call.</summary>
        [FieldOffset(48)] public int Reported;
        /// <summary>0 when no call from the host runs; <see cref="Unstamped"/> while one runs that has not been
        /// seen yet; else the Stopwatch time it was first seen running.</summary>
        [FieldOffset(56)] public long EntryStart;
        [FieldOffset(64)] public long Budget;
        [FieldOffset(72)] public nint RaiseHook;
    }

    public const long DefaultMemoryLimit = 512L << 20;
    const long Unstamped = 1;
    const int PucHookInstructions = 1_000_000;
    const int JitHookInstructions = 1000;

    internal LimitBlock* Limits;
    readonly object _watchdogGate = new();

    static readonly nint InterruptMessage = Marshal.StringToHGlobalAnsi("the script kept its frame from ending past the time limit and was interrupted");

    /// <summary>Bytes the state may hold while scripts run (0: no ceiling). Default 512 MB.</summary>
    public long MemoryLimit
    {
        get => Limits->Limit;
        set => Limits->Limit = Math.Max(0, value);
    }

    /// <summary>How long one call from the host into Lua may run before it is reported and interrupted
    /// (<see cref="TimeSpan.Zero"/>, the default: no limit; the script host sets one).</summary>
    public TimeSpan TimeLimit
    {
        get => TimeSpan.FromSeconds(Limits->Budget / (double)Stopwatch.Frequency);
        set => Limits->Budget = value <= TimeSpan.Zero ? 0 : (long)(value.TotalSeconds * Stopwatch.Frequency);
    }

    /// <summary>Whether <see cref="MemoryLimit"/> is enforced here (native stubs exist).</summary>
    public bool HasMemoryCeiling { get; private set; }

    /// <summary>Whether an overrunning call can be interrupted here (native stubs exist); else it is only logged.</summary>
    public bool CanInterrupt => Limits->RaiseHook != 0;

    /// <summary>Raised on the main thread when a call that overran <see cref="TimeLimit"/> has been interrupted,
    /// with the message logged; for an error screen.</summary>
    public event Action<string>? Interrupted;

    void InstallLimits()
    {
        Limits = (LimitBlock*)NativeMemory.AllocZeroed((nuint)sizeof(LimitBlock));
        nint ud;
        Limits->OriginalAlloc = Api.lua_getallocf(_main, &ud);
        Limits->OriginalUd = ud;
        Limits->Used = Api.lua_gc(_main, Lua51.LUA_GCCOUNT, 0) * 1024L + Api.lua_gc(_main, Lua51.LUA_GCCOUNTB, 0);
        Limits->Limit = DefaultMemoryLimit;
        Limits->RaiseHook = RaiseThunks.ErrorHook(Api.Library.GetExport("luaL_where"), Api.Library.GetExport("lua_pushstring"),
            Api.Library.GetExport("lua_concat"), Api.lua_error, InterruptMessage);
        var allocator = RaiseThunks.CountingAllocator(0, 8, 16, 24, 32, 36);
        if (allocator != 0) Api.lua_setallocf(_main, allocator, (nint)Limits);
        HasMemoryCeiling = allocator != 0;
        if (Runtime == LuaRuntime.Lua51)
            Api.lua_sethook(_main, (nint)(delegate* unmanaged<nint, lua_Debug*, void>)&CountHookPuc, Lua51.LUA_MASKCOUNT, PucHookInstructions);
        StartWatching();
    }

    /// <summary>Before lua_close: LuaJIT frees its own arena only when it finds its own allocator.</summary>
    void RemoveLimits()
    {
        if (Limits == null) return;
        if (_main != 0) Api.lua_setallocf(_main, Limits->OriginalAlloc, Limits->OriginalUd);
    }

    void FreeLimits()
    {
        if (Limits == null) return;
        NativeMemory.Free(Limits);
        Limits = null;
    }

    [UnmanagedCallersOnly]
    static void CountHookPuc(nint L, lua_Debug* ar) => CountHook(LuaLibrary.Load(LuaRuntime.Lua51).Api, L, ar, PucHookInstructions);

    [UnmanagedCallersOnly]
    static void CountHookJit(nint L, lua_Debug* ar) => CountHook(LuaLibrary.Load(LuaRuntime.LuaJit).Api, L, ar, 0);

    /// <summary>The clock check every so many instructions. Past the limit the raising hook takes over.</summary>
    static void CountHook(Lua51 api, nint L, lua_Debug* ar, int keepCount)
    {
        nint ud;
        api.lua_getallocf(L, &ud);
        var b = (LimitBlock*)ud;
        ByLimits(b)?.NoteHookPosition(L, ar);
        var start = Volatile.Read(ref b->EntryStart);
        // PUC Lua's hook stamps the call itself, as soon as it sees it (the watchdog may be a tick later).
        if (start == Unstamped && keepCount != 0) Interlocked.CompareExchange(ref b->EntryStart, Stopwatch.GetTimestamp(), Unstamped);
        if (start <= Unstamped || b->Budget == 0 || Stopwatch.GetTimestamp() - start < b->Budget)
        {
            // LuaJIT's hook was set by the watchdog for a call that has ended since.
            if (keepCount == 0 && Interlocked.Exchange(ref b->Armed, 0) != 0) api.lua_sethook(L, 0, 0, 0);
            return;
        }
        if (b->RaiseHook == 0) return; // no native hook on this platform: reported only
        b->Tripped = 1;
        api.lua_sethook(L, b->RaiseHook, Lua51.LUA_MASKCOUNT, 1);
    }

    /// <summary>Around every protected call from C#: the ceiling applies to the script, and the outermost call is
    /// marked as running.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    bool EnterScript(out int outerEnforce)
    {
        var b = Limits;
        outerEnforce = b->Enforce;
        b->Enforce = 1;
        if (b->EntryStart != 0) return false;
        _watchedCalls++; // the watchdog's thread reads it; a sighting names the call it was made in
        Volatile.Write(ref b->EntryStart, Unstamped);
        return true;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    void LeaveScript(bool outermost, int outerEnforce)
    {
        var b = Limits;
        b->Enforce = outerEnforce;
        if (!outermost) return;
        Volatile.Write(ref b->EntryStart, 0);
        if ((b->Tripped | b->Armed | b->Reported) != 0) AfterOverrun();
    }

    void AfterOverrun()
    {
        var b = Limits;
        var tripped = b->Tripped != 0;
        b->Tripped = 0;
        Volatile.Write(ref b->Reported, 0);
        if (Runtime == LuaRuntime.Lua51)
            Api.lua_sethook(_main, (nint)(delegate* unmanaged<nint, lua_Debug*, void>)&CountHookPuc, Lua51.LUA_MASKCOUNT, PucHookInstructions);
        else
            lock (_watchdogGate)
            {
                Interlocked.Exchange(ref b->Armed, 0);
                Api.lua_sethook(_main, 0, 0, 0);
            }
        if (!tripped) return;
        var message = $"[Lua] a script kept its frame from ending for more than {TimeLimit.TotalSeconds:0.#} s and was interrupted";
        Log.Error(message);
        Interrupted?.Invoke(message);
    }

    /// <summary>The refusal of the ceiling, worded for the log.</summary>
    string MemoryError(int status, string? message)
    {
        var refused = Limits->Refused != 0;
        Limits->Refused = 0;
        if (status != Lua51.LUA_ERRMEM || !refused)
            return message ?? (status == Lua51.LUA_ERRMEM ? "not enough memory" : "error object is not a string");
        return CeilingReached;
    }

    string CeilingReached => $"not enough memory: the scripts reached their memory ceiling of {Limits->Limit >> 20} MB";

    /// <summary>
    /// Counts <paramref name="delta"/> bytes the scripts hold outside the Lua heap (the pixels of textures) against
    /// <see cref="MemoryLimit"/> together with the heap, so that the heap's next growth sees them too. A growth
    /// that would pass the ceiling is refused with <see cref="InsufficientMemoryException"/>, which a script
    /// sees as its error, unless <paramref name="refuse"/> is false (what was held before the state existed).
    /// </summary>
    public void CountOutsideHeap(long delta, bool refuse = true)
    {
        if (Limits == null) return;
        if (delta > 0 && refuse) RefuseBeyondCeiling(delta);
        Interlocked.Add(ref Limits->Used, delta);
    }

    /// <summary>Throws when <paramref name="bytes"/> more would pass the ceiling: for what C# is about to hand to the
    /// scripts, which the allocator does not refuse inside a C# call.</summary>
    internal void RefuseBeyondCeiling(long bytes)
    {
        var b = Limits;
        if (!HasMemoryCeiling || b->Limit == 0 || Volatile.Read(ref b->Used) + bytes <= b->Limit) return;
        throw new InsufficientMemoryException(CeilingReached);
    }

    /// <summary>Bytes left below the ceiling, or -1 without one.</summary>
    internal long MemoryRoom => !HasMemoryCeiling || Limits->Limit == 0 ? -1 : Math.Max(0, Limits->Limit - Volatile.Read(ref Limits->Used));
}
