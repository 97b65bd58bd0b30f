using System.Numerics;
using Kite.Engine.Input;
using Kite.Engine.Rendering;
using Kite.Host.Tests.Script;
using Kite.Lua.Native;

namespace Kite.Host.Tests.Surface;

/// <summary>The surface tour pack (tests/packs/surface) on the fixed clock: its scripts build a page view, a
/// masked mesh sprite and a painted picture, and the scripted mouse turns a page and paints.</summary>
[Collection(LuaRuntimesCollection.Name)]
public class SurfacePackTests
{
    public static TheoryData<LuaRuntime> Both => new() { LuaRuntime.LuaJit, LuaRuntime.Lua51 };

    internal static string Pack()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kite.sln"))) return Path.Combine(dir.FullName, "tests", "packs", "surface");
        throw new DirectoryNotFoundException("Kite.sln not found above the test binaries");
    }

    [Theory]
    [MemberData(nameof(Both))]
    public void The_tour_turns_a_page_paints_the_picture_and_keeps_the_wave_in_its_mask(LuaRuntime runtime)
    {
        using var f = new ScriptHostFixture(runtime);
        var lua = Path.Combine(Pack(), "lua");
        f.Install(Directory.GetFiles(lua, "*.lua", SearchOption.AllDirectories).ToDictionary(p => Path.GetRelativePath(lua, p), File.ReadAllText));
        var fx = Path.Combine(Kite.Host.Script.Util.DataPath, "mainapp", "surface_fx.unity3d");
        Directory.CreateDirectory(Path.GetDirectoryName(fx)!);
        File.WriteAllBytes(fx, Kite.Tools.Building.BundleBuilder.BuildFolder(Path.Combine(Pack(), "bundles", "surface_fx"), "mainapp/surface_fx.unity3d"));
        var input = InputSystem.For(f.Host.Runtime).UseScripted();
        f.Start();
        f.Host.Frames(2);
        Assert.True(f.Lua.TryDoString("return table.concat(SurfaceTour.log, ' ')", "log", out var log, out var e), e + f.Lua.LastError);
        Assert.Equal(["ready"], log);

        void Play(params Action<ScriptedInput>[] frames)
        {
            var start = f.Host.Runtime.Time.FrameCount + 1;
            for (var i = 0; i < frames.Length; i++) input.At(start + i, frames[i]);
            f.Host.Frames(frames.Length);
        }

        // Pages sit 400 pixels above the centre; a fling to the left turns to the second page.
        Play(s => s.Press(new(500, 1040)), s => s.Move(new(420, 1040)), s => s.Move(new(330, 1040)), s => s.Release());
        f.Host.Frames(20);
        Assert.Equal([1.0, "1"], f.Lua.DoString("return SurfaceTour.pageView.CurrentPage, table.concat(SurfaceTour.pages, ' ')"));

        // A stroke across the picture at the bottom (3.6 units below the centre) paints more of it.
        f.Lua.DoString("before = SurfaceTour.painter:GetPaintedRatio()");
        Play(s => s.Press(new(300, 280)), s => s.Move(new(360, 270)), s => s.Move(new(420, 290)), s => s.Release());
        Assert.Equal([true], f.Lua.DoString("return SurfaceTour.painter:GetPaintedRatio() > before + 0.005"));

        // Bubbles rise for ten seconds: those that left the top went back to the pool and came out again.
        f.Host.Frames(100);
        var pool = Kite.Host.Pool.PoolManager.Instance;
        var spawnedSoFar = (double)f.Lua.DoString("return SurfaceTour.bubbleCount")[0]!;
        Assert.True(spawnedSoFar >= 25, $"{spawnedSoFar} bubbles");
        Assert.InRange(pool.CountSpawned("bubbles") + pool.CountIdle("bubbles"), 6, 20); // fewer copies than bubbles
        Assert.True(pool.CountIdle("bubbles") > 0 || pool.CountSpawned("bubbles") < spawnedSoFar);

        // The wave's masked picture is empty outside the disc, whatever the wave did to the grid.
        var wave = Kite.Engine.Core.GameObject.Find("Wave")!.GetComponent<Kite.Host.Masks.USprite>()!;
        var masked = wave.MaskedTexture(wave.sprite!, wave.ActiveMask!);
        Assert.Equal(0f, masked.GetPixel(0, 0).A);
        Assert.True(masked.GetPixel(masked.Width / 2, masked.Height / 2).A > 0.9f);
    }
}
