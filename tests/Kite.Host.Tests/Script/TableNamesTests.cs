/*
 * Checks that a script can use the exposed classes under their long table names and that the short
 * global names stand for the same classes. The first test runs one chunk that builds objects and
 * leaves its results in Lua globals, which the test then reads back as host objects. The second
 * follows the listeners of a messenger behaviour through removal and the destruction of its
 * object. Both run on each runtime with a host of their own.
 */
using Kite.Host.Input;
using Kite.Lua.Native;

namespace Kite.Host.Tests.Script;

/// <summary>A pack written to the exposed table's names: the drags with their enumerations, the bus and the
/// behaviour that owns listeners, the audio manager, the masked painter's types and the permission script.</summary>
[Collection(LuaRuntimesCollection.Name)]
public sealed class TableNamesTests
{
    public static TheoryData<LuaRuntime> Runtimes => new() { LuaRuntime.LuaJit, LuaRuntime.Lua51 };

    /// <summary>
    /// Names are proved by use: a missing class or enumeration member raises an error in the chunk,
    /// and TryDoString then returns false with the message that the assertion shows.
    /// </summary>
    [Theory]
    [MemberData(nameof(Runtimes))]
    public void A_pack_reaches_every_name_of_the_table_and_the_short_names_are_the_same_classes(LuaRuntime runtime)
    {
        using var f = new ScriptHostFixture(runtime);
        f.Install(("Comm/Main.lua", "function Main() end"));
        f.Start();
        // Variables without "local" become globals, which is how drag, ui, same and the rest get
        // out of the chunk; making one local would hide it from f.Global.
        Assert.True(f.Lua.TryDoString("""
            local go = Engine.GameObject.New("fruit")
            drag = go:AddComponent(Zel_SpriteDrag.SpriteDrag)
            drag.dragBackEffect = Zel_SpriteDrag.SpriteDrag.DragBackEffect.None
            drag.triggerType = Zel_SpriteDrag.SpriteDrag.TriggerType.LongPress
            local card = Engine.GameObject.New("card")
            card:AddComponent(Engine.RectTransform)
            ui = card:AddComponent(Zel_UGUIDrag.UGUIDrag)
            ui.triggerType = Zel_UGUIDrag.UGUIDrag.TriggerType.Press
            ui.dragBackEffect = Zel_UGUIDrag.UGUIDrag.DragBackEffect.Glide
            same = SpriteDrag == Zel_SpriteDrag.SpriteDrag and UIDrag == Zel_UGUIDrag.UGUIDrag
              and Messenger == Zel_Messenger.Messenger and AudioManager == Zel_Audio.AudioManager
            audio = Zel_Audio.AudioManager.Instance ~= nil
            permission = RuntimePermissionScript.getInstance() == RuntimePermissionScript.getInstance()
            inside = Zel_Painter.RenderTexturePainter.PaintType.InsideLines:ToInt()
            """, "names", out _, out var e), e);
        // Lua numbers come back as doubles, hence 2.0 for the enumeration value that ToInt
        // returned.
        Assert.Equal([true, true, true, 2.0], new[] { f.Global("same"), f.Global("audio"), f.Global("permission"), f.Global("inside") });
        // IsType demands the exact host class, so this shows which type the table's name created.
        // returnOnMiss is not set by the script, so false is the component's own default.
        var drag = Assert.IsType<SpriteDrag>(f.Global("drag"));
        Assert.Equal((DragBackEffect.None, TriggerType.LongPress, false), (drag.dragBackEffect, drag.triggerType, drag.returnOnMiss));
        var ui = Assert.IsType<UIDrag>(f.Global("ui"));
        Assert.Equal((DragBackEffect.Glide, TriggerType.Press), (ui.dragBackEffect, ui.triggerType));
    }

    [Theory]
    [MemberData(nameof(Runtimes))]
    public void Listeners_added_through_an_objects_messenger_behaviour_leave_with_the_object(LuaRuntime runtime)
    {
        using var f = new ScriptHostFixture(runtime);
        f.Install(("Comm/Main.lua", "function Main() end"));
        f.Start();
        // The handlers append their name and the broadcast number to heard, so the final text
        // records both who was called and in what order. onWin and other are kept in locals
        // because RemoveListener is given the same function value that was added.
        Assert.True(f.Lua.TryDoString("""
            heard = {}
            screen = Engine.GameObject.New("screen")
            local m = screen:AddComponent(Zel_Messenger.MessengerBehaviour)
            local function onWin(n) heard[#heard + 1] = "screen" .. n end
            local function other(n) heard[#heard + 1] = "other" .. n end
            m:AddListener("win", onWin)
            m:AddListener("win", other)
            Zel_Messenger.Messenger.AddListener("win", function(n) heard[#heard + 1] = "global" .. n end)
            Zel_Messenger.Messenger.Broadcast("win", 1)
            m:RemoveListener("win", other)
            Zel_Messenger.Messenger.Broadcast("win", 2)
            Engine.EngineObject.Destroy(screen)
            """, "listen", out _, out var e), e);
        // Gives the destroyed object a frame to go away before the last broadcast.
        f.Host.Frames(1);
        Assert.True(f.Lua.TryDoString("Zel_Messenger.Messenger.Broadcast('win', 3); return table.concat(heard, ' ')", "after", out var r, out e), e);
        // Broadcast 1 reaches all three handlers in the order they were added. Broadcast 2 comes
        // after "other" is removed, so it reaches screen and global. Broadcast 3 comes after the
        // object's destruction, which took onWin along, so the listener added directly on the bus
        // is the one left.
        Assert.Equal("screen1 other1 global1 screen2 global2 global3", r![0]);
    }
}
