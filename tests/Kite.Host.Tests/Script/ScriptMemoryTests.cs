using Kite.Host.Shell;
using Kite.Lua.Native;

namespace Kite.Host.Tests.Script;

/// <summary>Pixels a script makes count against its memory ceiling with its Lua heap.</summary>
[Collection(LuaRuntimesCollection.Name)]
public sealed class ScriptMemoryTests
{
    [Theory]
    [MemberData(nameof(UtilScriptTests.Both), MemberType = typeof(UtilScriptTests))]
    public void Textures_a_script_makes_count_against_its_memory_ceiling(LuaRuntime runtime)
    {
        using var f = new ScriptHostFixture(runtime);
        AppConst.SetConfig("""{"luaMemoryLimitMB": 48}""");
        try
        {
            f.Install(("Comm/Main.lua", "function Main() end"));
            f.Start();
            if (!f.Lua.HasMemoryCeiling) return;
            // 32 MB of pixels fits below 48 MB; a second such texture does not, nor a 64 MB render target, though
            // the heap holds a few hundred KB.
            f.Lua.DoString("First = Engine.Texture2D.New(2048, 4096)");
            foreach (var more in new[] { "Second = Engine.Texture2D.New(2048, 4096)", "Second = Engine.RenderTexture.New(4096, 4096, 0)",
                         "First:Reinitialize(4096, 4096)" })
            {
                Assert.False(f.Lua.TryDoString(more, "more", out _, out var error), more);
                Assert.Contains("memory ceiling of 48 MB", error);
            }
            Assert.False(f.Lua.TryDoString("Engine.Texture2D.New(32768, 32769)", "wrap", out _, out var wrap));
            Assert.Contains("1 to 8192 pixels a side, not 32768x32769", wrap);
            Assert.Equal([2048.0], f.Lua.DoString("return First.Width"));
            // Destroyed, its pixels no longer count.
            f.Lua.DoString("Engine.EngineObject.Destroy(First) First = nil");
            f.Host.Frames(1);
            Assert.Equal([4096.0], f.Lua.DoString("Second = Engine.Texture2D.New(2048, 4096) return Second.Height"));
        }
        finally
        {
            AppConst.SetConfig("{}");
        }
    }
}
