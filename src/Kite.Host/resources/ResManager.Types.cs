using System.Numerics;
using Kite.Engine.Audio;
using Kite.Engine.Graphics;
using Kite.Engine.Mathematics;
using Kite.Engine.Rendering;

namespace Kite.Host.Resources;

public sealed partial class ResManager
{
    /// <summary>What a loaded resource becomes.</summary>
    public enum AssetType
    {
        /// <summary>One sprite of the whole picture.</summary>
        Sprite,
        /// <summary>A texture.</summary>
        Texture2D,
        /// <summary>The sprites of a sprite sheet (a picture and its atlas).</summary>
        Sprites,
        /// <summary>A sound.</summary>
        AudioClip,
        /// <summary>A text.</summary>
        Text,
        /// <summary>The file's bytes.</summary>
        Bytes,
    }

    /// <summary>Which folder a resource's url is relative to.</summary>
    public enum AssetPath
    {
        /// <summary>The data shipped with the app.</summary>
        StreamingAssets,
        /// <summary>The app's packaged resources, by name.</summary>
        Resources,
        /// <summary>The app's own folder (installed packs).</summary>
        PersistentData,
        /// <summary>The app's cache folder.</summary>
        TemporaryCache,
    }

    /// <summary>How sprites made from loaded pictures are meshed.</summary>
    public enum SpriteMeshType
    {
        FullRect,
        Tight,
    }

    /// <summary>A request for a resource and, once loaded, the cached resource itself.</summary>
    public sealed class Asset
    {
        Sprite? _sprite;

        /// <summary>An empty request: fill in its fields before loading it.</summary>
        public Asset() { }

        /// <summary>A request for the resource at <c>url</c> in the folder <c>path</c>, to load as <c>type</c>; <c>cached</c> keeps it when scenes change.</summary>
        public Asset(string url, AssetType type, AssetPath path, bool cached = false)
        {
            this.url = url;
            this.type = type;
            this.path = path;
            this.cached = cached;
        }

        /// <summary>Where the resource is, relative to its place (<c>path</c>).</summary>
        public string url = "";
        /// <summary>What the resource becomes: a sprite, a texture, a sprite sheet, a sound, a text or bytes.</summary>
        public AssetType type;
        /// <summary>Which folder <c>url</c> is in.</summary>
        public AssetPath path;
        /// <summary>The sprites of a sprite sheet, by name.</summary>
        public Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
        /// <summary>The loaded picture.</summary>
        public Texture2D? texture;
        /// <summary>The loaded sound.</summary>
        public AudioClip? audioClip;
        /// <summary>The loaded text.</summary>
        public string? text;
        /// <summary>The loaded bytes (a Lua string).</summary>
        public byte[]? bytes;
        /// <summary>How sprites made from the picture are meshed.</summary>
        public SpriteMeshType meshType = SpriteMeshType.FullRect;
        /// <summary>Load the picture as not readable: its pixels cannot be read back (<c>GetPixel</c>).</summary>
        public bool textureReadonly = true;
        /// <summary>How the picture repeats beyond its edges.</summary>
        public TextureWrapMode warpMode = TextureWrapMode.Clamp;
        /// <summary>Put the manager's <c>searchPath</c> before <c>url</c>.</summary>
        public bool useSearchPath = true;
        /// <summary>Keep the asset when a scene is replaced.</summary>
        public bool cached;

        /// <summary>The single sprite; made on first read from the whole picture (pivot in the middle, 100 pixels a unit).</summary>
        public Sprite? sprite
        {
            get
            {
                if (_sprite is null && texture is { IsDestroyed: false } t)
                {
                    _sprite = Sprite.Create(t, new Rect(0, 0, t.Width, t.Height), new Vector2(0.5f, 0.5f), 100f);
                    _sprite.Name = t.Name;
                }
                return _sprite;
            }
            set => _sprite = value;
        }

        internal Sprite? SpriteIfMade => _sprite;

        /// <summary>The name of <c>path</c>.</summary>
        public string pathName => path.ToString();

        /// <summary>The cache key: path name followed by url.</summary>
        public string Key => pathName + url;

        public override string ToString() => $"{Key} ({type})";
    }
}
