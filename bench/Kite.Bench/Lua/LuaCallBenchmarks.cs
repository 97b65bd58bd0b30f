using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Kite.Engine.Logging;
using Kite.Lua;
using Kite.Lua.Native;

namespace Kite.Bench.Lua;

/// <summary>
/// Calls across the boundary, ours (LuaJIT and PUC Lua 5.1) against NLua doing the same work in the same run, and
/// against the floor: a bare lua_CFunction that does nothing. Each Lua-side benchmark is a loop of <see cref="N"/> calls.
/// Run: dotnet run -c Release --project bench/Kite.Bench -- --filter '*LuaCall*' --job short
/// On a busy machine: --warmupCount 3 --iterationCount 15 --iterationTime 120 --launchCount 2, several runs, medians.
/// LuaJIT picks its traces per process, so launches can differ by a few nanoseconds on the metamethod paths.
/// </summary>
[MemoryDiagnoser]
public class LuaCallBenchmarks
{
    const int N = 10_000;

    /// <summary>Our runtime; NLua runs its own Lua 5.4 either way, so its rows repeat per runtime.</summary>
    [Params(LuaRuntime.LuaJit, LuaRuntime.Lua51)]
    public LuaRuntime Runtime { get; set; }

    LuaState _kite = null!;
    NLua.Lua _nlua = null!;
    LuaFunction _kStatic = null!, _kInstance = null!, _kGet = null!, _kSet = null!, _kFloor = null!, _kEcho = null!, _kGetV = null!, _kGetVUsed = null!, _kSetV = null!;
    NLua.LuaFunction _nStatic = null!, _nInstance = null!, _nGet = null!, _nSet = null!, _nEcho = null!;

    internal const string Loops = """
        function static_loop(n) local f = T.Static for i = 1, n do f(i) end end
        function instance_loop(n) local t = target for i = 1, n do t:Add(i) end end
        function get_loop(n) local t, x = target for i = 1, n do x = t.Value end return x end
        function set_loop(n) local t = target for i = 1, n do t.Value = i end end
        function echo(x) return x end
        """;

    // Ours only: NLua hands a Vector3 over as a userdata of its own, not a table.
    const string VectorLoops = """
        function getv_loop(n) local t, x = target for i = 1, n do x = t.Position end return x end
        function getv_used_loop(n) local t, s = target, 0 for i = 1, n do local p = t.Position s = s + p.x end return s end
        function setv_loop(n) local t, v = target, Vector3.New(1, 2, 3) for i = 1, n do v.x = i t.Position = v end end
        """;

    [GlobalSetup]
    public void Setup()
    {
        Log.SetConsole(false);
        IsolateNLuaNative();
        _kite = new LuaState(Runtime);
        _kite.RegisterType<BenchTarget>("T");
        _kite.SetGlobal("target", new BenchTarget());
        unsafe { _kite.SetGlobalCFunction("noop", (nint)(delegate* unmanaged<nint, int>)&Noop); }
        _kite.DoString(Loops + "\n" + VectorLoops + "\nfunction floor_loop(n) local f = noop for i = 1, n do f(i) end end");
        _kStatic = _kite.GetFunction("static_loop")!;
        _kInstance = _kite.GetFunction("instance_loop")!;
        _kGet = _kite.GetFunction("get_loop")!;
        _kSet = _kite.GetFunction("set_loop")!;
        _kFloor = _kite.GetFunction("floor_loop")!;
        _kEcho = _kite.GetFunction("echo")!;
        _kGetV = _kite.GetFunction("getv_loop")!;
        _kGetVUsed = _kite.GetFunction("getv_used_loop")!;
        _kSetV = _kite.GetFunction("setv_loop")!;

        _nlua = new NLua.Lua();
        _nlua["target"] = new BenchTarget();
        _nlua.DoString("luanet.load_assembly('Kite.Bench') T = luanet.import_type('Kite.Bench.Lua.BenchTarget')");
        _nlua.DoString(Loops);
        _nStatic = _nlua.GetFunction("static_loop");
        _nInstance = _nlua.GetFunction("instance_loop");
        _nGet = _nlua.GetFunction("get_loop");
        _nSet = _nlua.GetFunction("set_loop");
        _nEcho = _nlua.GetFunction("echo");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _nlua.Dispose();
        _kite.Dispose();
    }

    [UnmanagedCallersOnly]
    static int Noop(nint L) => 0;

    /// <summary>NLua's Lua 5.4 calls its own API through the PLT; our LuaJIT is in the global symbol scope, so the
    /// 5.4 library is opened first with its own symbols bound ahead of the global ones.</summary>
    internal static void IsolateNLuaNative()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "liblua54.so");
        if (File.Exists(path) && Dl.Available) Dl.dlopen(path, Dl.RTLD_NOW | Dl.RTLD_DEEPBIND);
    }

    [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("static")]
    public void Floor_NativeNoop() => _kFloor.Invoke(N);

    [Benchmark(OperationsPerInvoke = N)]
    public void Kite_Static() => _kStatic.Invoke(N);

    [Benchmark(OperationsPerInvoke = N)]
    public void NLua_Static() => _nStatic.Call(N);

    [Benchmark(OperationsPerInvoke = N)]
    public void Kite_Instance() => _kInstance.Invoke(N);

    [Benchmark(OperationsPerInvoke = N)]
    public void NLua_Instance() => _nInstance.Call(N);

    [Benchmark(OperationsPerInvoke = N)]
    public void Kite_PropertyGet() => _kGet.Invoke(N);

    [Benchmark(OperationsPerInvoke = N)]
    public void NLua_PropertyGet() => _nGet.Call(N);

    [Benchmark(OperationsPerInvoke = N)]
    public void Kite_PropertyGet_Vector3() => _kGetV.Invoke(N);

    /// <summary>The read as scripts mostly use it: the table is read from and dropped, so LuaJIT need not make it.</summary>
    [Benchmark(OperationsPerInvoke = N)]
    public void Kite_PropertyGet_Vector3_Used() => _kGetVUsed.Invoke(N);

    [Benchmark(OperationsPerInvoke = N)]
    public void Kite_PropertySet_Vector3() => _kSetV.Invoke(N);

    [Benchmark(OperationsPerInvoke = N)]
    public void Kite_PropertySet() => _kSet.Invoke(N);

    [Benchmark(OperationsPerInvoke = N)]
    public void NLua_PropertySet() => _nSet.Call(N);

    // CallFunction as the host uses it: a global function by name with an argument list, its results as a list.
    // NLua's way to the same: GetFunction(name).Call(args).

    [Benchmark(OperationsPerInvoke = N)]
    public object? Kite_CallFunction()
    {
        object? last = null;
        for (var i = 0; i < N; i++) last = _kite.CallFunction("echo", 1.0);
        return last;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public object? NLua_CallFunction()
    {
        object? last = null;
        for (var i = 0; i < N; i++) last = _nlua.GetFunction("echo").Call(1.0);
        return last;
    }

    // A function held from C#, called with boxed arguments and results on both sides, and ours typed.

    [Benchmark(OperationsPerInvoke = N)]
    public object? Kite_CallHeld()
    {
        object? last = null;
        for (var i = 0; i < N; i++) last = _kEcho.Call(1.0);
        return last;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public double Kite_CallHeld_Typed()
    {
        var sum = 0.0;
        for (var i = 0; i < N; i++) sum += _kEcho.Invoke<double, double>(1.0);
        return sum;
    }

    /// <summary>The floor of a held call: the Lua API calls alone (push the function and the argument, lua_pcall with
    /// the handler at slot 1, read the result, pop), straight from C#, without our checks or the script clock.</summary>
    [Benchmark(OperationsPerInvoke = N)]
    public unsafe double Floor_HeldPCall()
    {
        var api = _kite.Api;
        var L = _kite.MainThread;
        var sum = 0.0;
        for (var i = 0; i < N; i++)
        {
            _kEcho.Push(L);
            api.lua_pushnumber(L, 1.0);
            api.lua_pcall(L, 1, 1, 1);
            sum += api.lua_tonumber(L, -1);
            api.lua_settop(L, -2);
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public object? NLua_CallHeld()
    {
        object? last = null;
        for (var i = 0; i < N; i++) last = _nEcho.Call(1.0);
        return last;
    }
}
