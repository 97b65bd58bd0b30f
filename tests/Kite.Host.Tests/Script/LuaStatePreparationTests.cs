using Kite.Engine.Core;
using Kite.Host.Script;
using Kite.Lua;
using Kite.Lua.Native;

namespace Kite.Host.Tests.Script;

[Collection(LuaRuntimesCollection.Name)]
public class LuaStatePreparationTests
{
    const string Main = """
        function Main()
          Engine.GameObject.New("MainRun")
          mains = (mains or 0) + 1
        end
        """;

    [Fact]
    public void The_first_host_starts_on_the_prepared_state_and_the_next_one_on_a_fresh_state()
    {
        using var f = new ScriptHostFixture(LuaLibrary.DefaultRuntime);
        f.Install(("Comm/Main.lua", Main));
        LuaManager.StateFactory = null; // as the player runs: the process's runtime
        using var prepared = LuaStatePreparation.Start();
        HostContext.Current.FirstLuaState = prepared;

        var first = f.Start().State!;
        Assert.Null(prepared.Take()); // the host took it
        Assert.Equal(1.0, f.Global("mains"));
        Assert.NotNull(GameObject.Find("MainRun"));
        // The exposed classes were registered on the worker: scripts reach them by name.
        Assert.Equal([true], f.Lua.DoString("return Engine.GameObject ~= nil and LuaFramework.Util ~= nil"));

        f.CloseHost();
        var second = f.Start().State!;
        Assert.NotSame(first, second);
        Assert.False(LuaManager.IsOpen(first));
        Assert.Equal(1.0, f.Global("mains"));
    }

    [Fact]
    public void A_set_state_factory_wins_over_the_prepared_state()
    {
        using var f = new ScriptHostFixture(LuaRuntime.Lua51);
        f.Install(("Comm/Main.lua", Main));
        using var prepared = LuaStatePreparation.Start();
        HostContext.Current.FirstLuaState = prepared;

        Assert.Equal(LuaRuntime.Lua51, f.Start().State!.Runtime);
        Assert.NotNull(prepared.Take()); // still there; Dispose closes it
    }

    /// <summary>The classes the scripts used while starting are listed once Main has run; the next start binds the
    /// listed ones on the worker, passing over names that are not exposed classes.</summary>
    [Fact]
    public void The_classes_used_at_start_are_listed_and_bound_ahead_at_the_next_start()
    {
        using var f = new ScriptHostFixture(LuaLibrary.DefaultRuntime);
        f.Install(("Comm/Main.lua", """
            function Main()
              local t = Engine.GameObject.New("MainRun").Transform
            end
            """));
        LuaManager.StateFactory = null;
        var list = Path.Combine(Path.GetTempPath(), $"kite-classes-{Guid.NewGuid():N}.txt");
        try
        {
            using (var first = LuaStatePreparation.Start(list))
            {
                HostContext.Current.FirstLuaState = first;
                f.Start();
                Assert.Equal(["Engine.GameObject", "Engine.Transform"], File.ReadAllLines(list));
                f.CloseHost();
            }

            File.AppendAllLines(list, ["Not.A.Class", "Engine.Camera"]);
            using var second = LuaStatePreparation.Start(list);
            var state = second.Take()!;
            try
            {
                Assert.Equal(["Engine.GameObject", "Engine.Transform", "Engine.Camera"], state.BoundClasses());
            }
            finally
            {
                state.Dispose();
            }
        }
        finally
        {
            File.Delete(list);
        }
    }

    [Fact]
    public void The_reach_is_worked_out_ahead_while_the_last_run_needed_it()
    {
        using var f = new ScriptHostFixture(LuaLibrary.DefaultRuntime);
        f.Install(("Comm/Main.lua", """
            function Main()
              local t = Engine.GameObject.New("MainRun").Transform
            end
            """));
        LuaManager.StateFactory = null;
        var list = Path.Combine(Path.GetTempPath(), $"kite-classes-{Guid.NewGuid():N}.txt");
        var mark = Path.ChangeExtension(list, ".reach");
        try
        {
            // No class list yet: worked out ahead; Main gets only exposed classes, so nothing is marked.
            using (var first = LuaStatePreparation.Start(list))
            {
                HostContext.Current.FirstLuaState = first;
                f.Start();
                Assert.True(f.Lua.Surface.ReachWorkedOut);
                Assert.False(f.Lua.Surface.ReachNeeded);
                f.CloseHost();
            }
            Assert.True(File.Exists(list));
            Assert.False(File.Exists(mark));

            // Not ahead now; an object of a class that is not exposed needs it (on first use) and marks the run.
            using (var second = LuaStatePreparation.Start(list))
            {
                var state = second.Take()!;
                try
                {
                    Assert.False(state.Surface.ReachWorkedOut);
                    Assert.Null(state.Surface.ShownAs(typeof(System.Text.StringBuilder)));
                    Assert.True(state.Surface.ReachWorkedOut);
                }
                finally
                {
                    state.Dispose();
                }
            }
            Assert.True(File.Exists(mark));

            // Ahead again; a run that never needs it takes the mark away at its end.
            using (var third = LuaStatePreparation.Start(list))
            {
                var state = third.Take()!;
                try
                {
                    Assert.True(state.Surface.ReachWorkedOut);
                }
                finally
                {
                    state.Dispose();
                }
            }
            Assert.False(File.Exists(mark));
        }
        finally
        {
            File.Delete(list);
            File.Delete(mark);
        }
    }
}
