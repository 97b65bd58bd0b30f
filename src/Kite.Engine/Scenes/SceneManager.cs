using Kite.Engine.Runtime;

namespace Kite.Engine.Scenes;

/// <summary>Static view of the current runtime's <see cref="SceneSystem"/>.</summary>
public static class SceneManager
{
    static SceneSystem S => EngineRuntime.Current.Scenes;

    /// <summary>The scene new objects go into.</summary>
    public static Scene GetActiveScene() => S.ActiveScene;
    /// <summary>Loads the scene of that name (built in, or of a loaded bundle) at the end of the frame; Single replaces the loaded scenes, Additive adds it. False when there is no such scene.</summary>
    public static bool LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => S.LoadScene(name, mode);
    /// <summary>Loads the scene of that build index at the end of the frame; false when there is none.</summary>
    public static bool LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => S.LoadScene(buildIndex, mode);
    /// <summary>Loads the scene over the coming frames; <c>coroutine.waitfor</c> the operation to wait for it. Nil when there is no such scene.</summary>
    public static SceneLoadOperation? LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => S.LoadSceneAsync(name, mode);
    /// <summary>The loaded scene of that name, or nil.</summary>
    public static Scene? GetSceneByName(string name) => S.GetSceneByName(name);
    /// <summary>Makes a loaded scene the one new objects go into.</summary>
    public static bool SetActiveScene(Scene scene) => S.SetActiveScene(scene);
    /// <summary>Unloads a scene loaded beside others, destroying its objects.</summary>
    public static bool UnloadScene(Scene scene) => S.UnloadScene(scene);
    /// <summary>How many scenes are loaded.</summary>
    public static int SceneCount => S.LoadedScenes.Count;

    public static event Action<Scene, LoadSceneMode> SceneLoaded
    {
        add => S.SceneLoaded += value;
        remove => S.SceneLoaded -= value;
    }
}
