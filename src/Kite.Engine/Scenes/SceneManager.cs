using Kite.Engine.Runtime;

namespace Kite.Engine.Scenes;

/// <summary>Static view of the current runtime's <see cref="SceneSystem"/>.</summary>
public static class SceneManager
{
    static SceneSystem S => EngineRuntime.Current.Scenes;

    public static Scene GetActiveScene() => S.ActiveScene;
    public static bool LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => S.LoadScene(name, mode);
    public static bool LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => S.LoadScene(buildIndex, mode);
    public static SceneLoadOperation? LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => S.LoadSceneAsync(name, mode);
    public static Scene? GetSceneByName(string name) => S.GetSceneByName(name);
    public static bool SetActiveScene(Scene scene) => S.SetActiveScene(scene);
    public static bool UnloadScene(Scene scene) => S.UnloadScene(scene);
    public static int SceneCount => S.LoadedScenes.Count;

    public static event Action<Scene, LoadSceneMode> SceneLoaded
    {
        add => S.SceneLoaded += value;
        remove => S.SceneLoaded -= value;
    }
}
