using Kite.Engine.Assets;
using Kite.Engine.Audio;
using Kite.Engine.Core;
using Kite.Engine.Rendering;

namespace Kite.Host.Script;

/// <summary>References a content author fills in an object template; handed to the script's "Awake".</summary>
public sealed class AssetsRef
{
    /// <summary>Script components the template names.</summary>
    public LuaComponent[] luaComps = [];
    /// <summary>Objects of the template or scene.</summary>
    public GameObject[] gameObjects = [];
    /// <summary>Textures.</summary>
    public Texture[] textures = [];
    /// <summary>Materials.</summary>
    public Material[] materials = [];
    /// <summary>Sprites.</summary>
    public Sprite[] sprites = [];
    /// <summary>Sounds.</summary>
    public AudioClip[] audioClips = [];
    /// <summary>Text assets.</summary>
    public TextAsset[] textAssets = [];
    /// <summary>Texts: settings for the script, as the template writes them.</summary>
    public string[] values = [];
    /// <summary>Any other engine objects.</summary>
    public EngineObject[] uobjects = [];
}
