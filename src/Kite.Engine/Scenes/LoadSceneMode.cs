namespace Kite.Engine.Scenes;

public enum LoadSceneMode
{
    /// <summary>Replaces every loaded scene; only persistent objects stay.</summary>
    Single = 0,

    /// <summary>Adds the scene beside those already loaded.</summary>
    Additive = 1,
}
