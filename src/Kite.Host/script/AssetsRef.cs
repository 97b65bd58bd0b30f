using Kite.Engine.Assets;
using Kite.Engine.Audio;
using Kite.Engine.Core;
using Kite.Engine.Rendering;

namespace Kite.Host.Script;

/// <summary>References a content author fills in an object template; handed to the script's "Awake".</summary>
public sealed class AssetsRef
{
    public LuaComponent[] luaComps = [];
    public GameObject[] gameObjects = [];
    public Texture[] textures = [];
    public Material[] materials = [];
    public Sprite[] sprites = [];
    public AudioClip[] audioClips = [];
    public TextAsset[] textAssets = [];
    public string[] values = [];
    public EngineObject[] uobjects = [];
}
