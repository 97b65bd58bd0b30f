using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Input;
using Kite.Engine.Logging;
using Kite.Host.Tests.Script;
using Kite.Lua.Native;

namespace Kite.Host.Tests.Input;

/// <summary>The drag-and-drop test pack (tests/packs/drag-drop): its scripts build the game from the sprite
/// input and layout components, and scripted fingers and mouse play it on the fixed clock.</summary>
[Collection(LuaRuntimesCollection.Name)]
public class DragDropPackTests
{
    public static TheoryData<LuaRuntime> Both => new() { LuaRuntime.LuaJit, LuaRuntime.Lua51 };

    static string PackLua()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kite.sln"))) return Path.Combine(dir.FullName, "tests", "packs", "drag-drop", "lua");
        throw new DirectoryNotFoundException("Kite.sln not found above the test binaries");
    }

    // 720x1280 with the 720-wide design: 100 pixels per unit, the world origin at the screen centre.
    static Vector2 Screen(float x, float y) => new(360 + x * 100, 640 + y * 100);

    [Theory]
    [MemberData(nameof(Both))]
    public void The_game_is_played_by_fingers_and_the_mouse(LuaRuntime runtime)
    {
        using var capture = Kite.Engine.Logging.Log.Capture();
        using var f = new ScriptHostFixture(runtime);
        var lua = PackLua();
        f.Install(Directory.GetFiles(lua, "*.lua", SearchOption.AllDirectories)
            .ToDictionary(p => Path.GetRelativePath(lua, p), File.ReadAllText));
        var input = InputSystem.For(f.Host.Runtime).UseScripted();
        f.Start();
        f.Host.Frames(2);
        var fruit = GameObject.Find("Fruit")!;
        string Journal() => (string)f.Lua.DoString("return table.concat(DragDrop.log, ' | ')")[0]!;
        void Play(params Action<ScriptedInput>[] frames)
        {
            var start = f.Host.Runtime.Time.FrameCount + 1;
            for (var i = 0; i < frames.Length; i++) input.At(start + i, frames[i]);
            f.Host.Frames(frames.Length);
        }

        // A finger drops the fruit on empty space: it is left there, then glides back within a quarter second.
        Play(s => s.TouchDown(0, Screen(0, 3)), s => s.TouchMove(0, Screen(1, 1)), s => s.TouchMove(0, Screen(2, 0)), s => s.TouchUp(0));
        Assert.Equal(new Vector2(2, 0), Flat(fruit));
        f.Host.Frames(4);
        Assert.Equal(new Vector2(0, 3), Flat(fruit));

        // The mouse drags it into the basket, where it stays.
        Play(s => s.Press(Screen(0.2f, 3.1f)), s => s.Move(Screen(0.2f, 0)), s => s.Move(Screen(0.5f, -2.9f)), s => s.Release());
        f.Host.Frames(4);
        Assert.Equal(new Vector2(0.3f, -3f), Flat(fruit));

        // The reset button puts it back; a second finger tapping the sky meanwhile is no tap for the layer.
        Play(s => s.TouchDown(0, Screen(2.5f, -5.5f)), s => s.TouchDown(1, Screen(-2, 1)), s => s.TouchUp(1), s => s.TouchUp(0));
        Assert.Equal(new Vector2(0, 3), Flat(fruit));

        // Two fingers at once: one drags the fruit into the basket while the other rests on empty space (longer
        // than a tap lasts, or its lift would be a tap for the layer manager).
        Play(s => s.TouchDown(1, Screen(-2, 1)), s => s.TouchDown(0, Screen(0, 3)), s => s.TouchMove(0, Screen(0, -3)), s => s.TouchUp(0),
            _ => { }, _ => { }, s => s.TouchUp(1));
        Assert.Equal(new Vector2(0, -3), Flat(fruit));

        // A lone tap on empty space reaches the layer manager's listener; a tap on the hint button is the interface's.
        Play(s => s.Press(Screen(-2, 1)), s => s.Release());
        Play(s => s.Press(new Vector2(120, 1080)), s => s.Release());

        Assert.Equal("ready | picked up Fruit | missed, back it goes | picked up Fruit | in the basket | reset"
            + " | picked up Fruit | in the basket | tap on nothing | hint: drag the fruit into the Basket", Journal());
        Assert.Equal("2", GameObject.Find("Score")!.GetComponent<Kite.Engine.UI.Text>()!.Value);
        Assert.Equal([2.0], f.Lua.DoString("return DragDrop.score"));
        Assert.DoesNotContain(capture.Entries, e => e.Level >= LogLevel.Warning);
    }

    static Vector2 Flat(GameObject go) => new(MathF.Round(go.Transform.Position.X, 3), MathF.Round(go.Transform.Position.Y, 3));
}
