namespace Kite.Engine.Scenes;

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum LoadSceneMode
{
    /// <summary>Replaces every loaded scene; only persistent objects stay.</summary>
    Single = 0,

    /// <summary>Adds the scene beside those already loaded.</summary>
    Additive = 1,
}
