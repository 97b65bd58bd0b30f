/*
 * Plays one whole round of the sorting game by touch, on both Lua runtimes: one fruit into the
 * wrong basket, then all six into the right ones. Each Drag queues its touches by frame number and
 * steps past them, so the drags run strictly one after another. The outcome is read from the
 * game's Lua globals, its stored values and the scene's objects.
 */
using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Input;
using Kite.Engine.Logging;
using Kite.Host.Storage;
using Kite.Host.Tests.Script;
using Kite.Lua.Native;

namespace Kite.Host.Tests.Sample;

/// <summary>The sorting game (content/ch_003) played by scripted fingers on the fixed clock.</summary>
[Collection(LuaRuntimesCollection.Name)]
public class SortingGameTests
{
    public static TheoryData<LuaRuntime> Both => new() { LuaRuntime.LuaJit, LuaRuntime.Lua51 };

    // 720x1280 with the 720-wide design: 100 pixels per unit, the world origin at the screen centre.
    static Vector2 Screen(Vector2 world) => new(360 + world.X * 100, 640 + world.Y * 100);

    [Theory]
    [MemberData(nameof(Both))]
    public void Every_fruit_dropped_in_its_own_basket_wins_the_round_and_a_wrong_basket_sends_it_back(LuaRuntime runtime)
    {
        using var capture = Log.Capture();
        // As a desktop app: the services answer their defaults without a native side.
        using var f = new ScriptHostFixture(runtime, Kite.Engine.Platform.RuntimePlatform.Desktop);
        SamplePacks.InstallGame(f, "ch_003");
        var input = InputSystem.For(f.Host.Runtime).UseScripted();
        f.Start();
        try { f.Host.Until(() => GameObject.Find("SpriteInput") is not null); }
        catch { throw new Xunit.Sdk.XunitException(string.Join("\n", capture.Entries.Select(e => e.Level + " " + e.Message))); }
        f.Host.Frames(1);

        void Drag(string fruit, string basket)
        {
            var from = Screen(Flat(GameObject.Find(fruit)!));
            var to = Screen(Flat(GameObject.Find(basket)!));
            // With the frame count at 100, the finger goes down at 101, is halfway at 102, over
            // the basket at 103 and up at 104. The eight frames run to 108, which leaves four for
            // the game to settle the drop.
            var start = f.Host.Runtime.Time.FrameCount + 1;
            input.At(start, s => s.TouchDown(0, from));
            input.At(start + 1, s => s.TouchMove(0, Vector2.Lerp(from, to, 0.5f)));
            input.At(start + 2, s => s.TouchMove(0, to));
            input.At(start + 3, s => s.TouchUp(0));
            f.Host.Frames(8);
        }

        var banana = GameObject.Find("banana1")!;
        var home = Flat(banana);
        Drag("banana1", "basket_red");
        // By the end of the drag the fruit must be back where it began; the same banana is dragged
        // again below, starting from there.
        Assert.Equal(home, Flat(banana));

        foreach (var (fruit, basket) in new[] { ("banana1", "basket_yellow"), ("apple2", "basket_red"), ("grapes3", "basket_purple"),
                     ("apple4", "basket_red"), ("grapes5", "basket_purple"), ("banana6", "basket_yellow") })
            Drag(fruit, basket);

        var journal = (string)f.Lua.DoString("return table.concat(Ch003.log, ' | ')")[0]!;
        // Only the beginning is compared: what follows "won in" is left open.
        Assert.StartsWith("ready | wrong basket for banana1 | sorted banana1 | sorted apple2 | sorted grapes3 | sorted apple4"
            + " | sorted grapes5 | sorted banana6 | won in ", journal);
        Assert.Equal([true], f.Lua.DoString("return Ch003.won"));
        Assert.Equal("1", SQLite.Instance.GetValue("ch_003", "rounds_won", ""));
        Assert.NotEqual("", SQLite.Instance.GetValue("ch_003", "best_seconds", ""));
        Assert.Equal(5, Enumerable.Range(1, 5).Count(i => GameObject.Find("Star" + i) is not null));
        // The helper chick cheers the win: it jumps (its first event), then goes back to its idle loop.
        Assert.Equal(["cheer"], f.Lua.DoString("return Ch003.helper.CurrentAnimation"));
        f.Host.Frames(20);
        Assert.Contains(" | helper jump | helper top", (string)f.Lua.DoString("return table.concat(Ch003.log, ' | ')")[0]!);
        Assert.Equal(["idle"], f.Lua.DoString("return Ch003.helper.CurrentAnimation"));
        Assert.DoesNotContain(capture.Entries, e => e.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// Drops z and rounds to three decimals, so 1.23449 and 1.2341 both become 1.234 and small
    /// float differences rarely upset Assert.Equal.
    /// </summary>
    static Vector2 Flat(GameObject go) => new(MathF.Round(go.Transform.Position.X, 3), MathF.Round(go.Transform.Position.Y, 3));
}
