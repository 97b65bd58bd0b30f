namespace Kite.Engine.Scenes;

/// <summary>A scene that can be loaded by name: its build index and the code that fills it.</summary>
public sealed record SceneEntry(string Name, int BuildIndex, Action<Scene> Build);

/// <summary>Where scenes come from: the host's built-in list, or the scenes of a loaded bundle.</summary>
public interface ISceneSource
{
    bool TryFind(string name, out SceneEntry entry);
}
