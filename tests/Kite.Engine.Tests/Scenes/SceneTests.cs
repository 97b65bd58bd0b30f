/*
 * Checks scene loading through the static SceneManager, which acts on the runtime held by the
 * fixture. xUnit builds a new instance for each test, so the constructor registers three scenes
 * and starts an empty load record each time, and Dispose ends the runtime. A test asks for a load,
 * runs frames so that it takes effect, then looks at the live objects, the active scene and the
 * record.
 */
using Kite.Engine.Core;
using Kite.Engine.Scenes;

namespace Kite.Engine.Tests.Scenes;

public class SceneTests : IDisposable
{
    readonly EngineFixture _f = new();
    readonly List<string> _loaded = [];

    public SceneTests()
    {
        // Registration order sets the build index: Menu is 0, Game 1, Hud 2. Tests that load by
        // number rely on it.
        _f.Runtime.Scenes.Register("Menu", s => new GameObject("menu-root"));
        _f.Runtime.Scenes.Register("Game", s => new GameObject("game-root"));
        _f.Runtime.Scenes.Register("Hud", s => new GameObject("hud-root"));
        _f.Runtime.Scenes.SceneLoaded += (s, m) => _loaded.Add($"{s.Name}:{m}");
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_load_happens_at_the_end_of_the_frame_and_replaces_all_but_persistent_objects()
    {
        SceneManager.LoadScene("Menu");
        Assert.Null(GameObject.Find("menu-root")); // not before the frame ends
        _f.Frames(1);
        var menu = GameObject.Find("menu-root")!;
        Assert.Equal("Menu", SceneManager.GetActiveScene().Name);
        Assert.Equal(0, SceneManager.GetActiveScene().BuildIndex);

        var keeper = new GameObject("keeper");
        var keeperChild = new GameObject("keeper-child");
        keeperChild.Transform.SetParent(keeper.Transform);
        EngineObject.DontDestroyOnLoad(keeperChild); // marks the whole root
        var loose = new GameObject("loose");

        // Index 1 is Game, the second scene registered.
        SceneManager.LoadScene(1);
        _f.Frames(1);

        Assert.True(menu.IsDestroyed);
        Assert.True(loose.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.False(keeperChild.IsDestroyed);
        Assert.Equal("Game", SceneManager.GetActiveScene().Name);
        Assert.NotNull(GameObject.Find("game-root"));
        Assert.Equal(["Menu:Single", "Game:Single"], _loaded);
    }

    [Fact]
    public void Additive_loads_keep_the_active_scene_and_put_objects_in_the_new_one()
    {
        SceneManager.LoadScene("Game");
        _f.Frames(1);
        SceneManager.LoadScene("Hud", LoadSceneMode.Additive);
        _f.Frames(1);

        Assert.Equal("Game", SceneManager.GetActiveScene().Name);
        Assert.Equal(2, SceneManager.SceneCount);
        Assert.Equal("Hud", GameObject.Find("hud-root")!.Scene.Name);
        Assert.Equal(["Game:Single", "Hud:Additive"], _loaded);

        // Unloading needs no frame to pass: the root can no longer be found right after the call.
        Assert.True(SceneManager.UnloadScene(SceneManager.GetSceneByName("Hud")!));
        Assert.Null(GameObject.Find("hud-root"));
    }

    [Fact]
    public void An_unknown_scene_is_refused_with_a_logged_error()
    {
        using var log = Kite.Engine.Logging.Log.Capture();
        Assert.False(SceneManager.LoadScene("Nowhere"));
        // Three scenes are registered, so index 7 is out of range.
        Assert.False(SceneManager.LoadScene(7));
        Assert.True(log.Contains("Nowhere"));
    }

    [Fact]
    public void The_async_form_completes_with_the_scene_and_a_second_load_asked_by_a_handler_waits_a_frame()
    {
        var op = SceneManager.LoadSceneAsync("Menu")!;
        _f.Runtime.Scenes.SceneLoaded += (s, _) =>
        {
            // Without the name check, the Game load would raise this handler and ask for Game
            // again.
            if (s.Name == "Menu") SceneManager.LoadScene("Game");
        };
        _f.Frames(1);
        Assert.True(op.IsDone);
        Assert.Equal("Menu", op.Scene!.Name);
        // The handler has already asked for Game, but that request waits for the next frame's end.
        Assert.Equal("Menu", SceneManager.GetActiveScene().Name);
        _f.Frames(1);
        Assert.Equal("Game", SceneManager.GetActiveScene().Name);
    }
}
