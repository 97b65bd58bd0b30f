using System.Globalization;
using System.Text;
using Kite.Lua.Native;

namespace Kite.Lua.Tests;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CrowdedCodeWindowCollection
{
    public const string Name = "crowded code window";
}

/// <summary>When the rest of the process has taken the address space near LuaJIT's library (a thread's malloc
/// arena is 64 MB), only the reserve is left for machine code. Code compiled after that must still find room, not
/// make LuaJIT drop every trace each time it needs more.</summary>
[Collection(CrowdedCodeWindowCollection.Name)]
public class CrowdedCodeWindowTests
{
    [Fact]
    public void Traces_keep_compiling_when_the_window_near_the_library_is_full()
    {
        using var lua = new LuaState(LuaRuntime.LuaJit);
        if (!McodeReserve.Enabled) return;
        // The first trace places LuaJIT's code area; then the reserve holds what was free around it.
        lua.DoString("local x = 0 for i = 1, 1000 do x = x + i end");
        Assert.True(lua.HasTrace(1));
        // About 200 KB of machine code: more than LuaJIT's default piece of 64 KB, within its budget of 512 KB.
        const int loops = 400;
        var code = new StringBuilder();
        for (var k = 0; k < loops; k++)
            code.Append(CultureInfo.InvariantCulture,
                $"function L{k}(n) local s, t, u, v = 0, 1, 2, 3 for i = 1, n do s = s + (i * {k + 1}) % 7 t = t * 1.0001 + s / (i + {k}) " +
                $"u = (u + t * i) % 1000 + s v = v * 0.5 + u / (t + 1) - (i % 3) * s end return s + t + u + v end\n");
        code.Append($"function All() for k = 0, {loops - 1} do _G['L' .. k](200) end end");
        lua.DoString(code.ToString());
        using var all = lua.GetFunction("All")!;
        var areas = CodeAreas();
        Assert.NotEmpty(areas);
        var taken = TakeFreeWindow();
        try
        {
            Assert.True(all.Invoke());
        }
        finally
        {
            foreach (var (p, length) in taken) LibC.munmap(p, length);
        }
        // A flush drops every trace and numbers them from 1 again; without one, a trace per loop is still there
        // (with 64 KB pieces about half of them are gone, whatever was compiled since the last flush).
        var compiled = Enumerable.Range(1, loops + 20).Count(lua.HasTrace);
        Assert.True(compiled >= loops * 9 / 10, $"{compiled} traces left after compiling {loops} loops");
        Assert.Equal([true], lua.DoString("return (jit.status())"));
        // All of it went into the area the first trace opened: no other piece was needed. (A piece can also land in
        // a gap the process frees meanwhile, which would hide the flushes above.)
        Assert.Equal(areas, CodeAreas());
    }

    /// <summary>Executable anonymous mappings in the window: LuaJIT's code areas (.NET's own code is double-mapped
    /// from a memfd, so it has a name).</summary>
    static List<string> CodeAreas()
    {
        var (low, high) = McodeReserve.Window;
        return Maps().Where(m => m.Start < high && m.End > low && m.Line.Split(' ', StringSplitOptions.RemoveEmptyEntries) is var f
                && f[1].Contains('x') && f.Length == 5)
            .Select(m => m.Line).ToList();
    }

    static IEnumerable<(long Start, long End, string Line)> Maps()
    {
        foreach (var line in File.ReadAllLines("/proc/self/maps"))
        {
            var range = line[..line.IndexOf(' ')].Split('-');
            yield return (long.Parse(range[0], NumberStyles.HexNumber), long.Parse(range[1], NumberStyles.HexNumber), line);
        }
    }

    /// <summary>Maps every free gap of the window inaccessible, as the rest of a busy process would.</summary>
    static List<(nint, nuint)> TakeFreeWindow()
    {
        var taken = new List<(nint, nuint)>();
        foreach (var (start, end) in McodeReserve.FreeGaps()) Take(taken, start, end);
        return taken;
    }

    static void Take(List<(nint, nuint)> taken, long start, long end)
    {
        var p = LibC.mmap((nint)start, (nuint)(end - start), LibC.PROT_NONE,
            LibC.MAP_PRIVATE | LibC.MAP_ANONYMOUS | LibC.MAP_NORESERVE | LibC.MAP_FIXED_NOREPLACE);
        if (p != LibC.MAP_FAILED) taken.Add((p, (nuint)(end - start)));
    }
}
