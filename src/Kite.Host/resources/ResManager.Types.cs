using System.Numerics;
using Kite.Engine.Audio;
using Kite.Engine.Graphics;
using Kite.Engine.Mathematics;
using Kite.Engine.Rendering;

namespace Kite.Host.Resources;

public sealed partial class ResManager
{
    public enum AssetType
    {
        Sprite,
        Texture2D,
        Sprites,
        AudioClip,
        Text,
        Bytes,
    }

    public enum AssetPath
    {
        StreamingAssets,
        Resources,
        PersistentData,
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

        public Asset() { }

        public Asset(string url, AssetType type, AssetPath path, bool cached = false)
        {
            this.url = url;
            this.type = type;
            this.path = path;
            this.cached = cached;
        }

        public string url = "";
        public AssetType type;
        public AssetPath path;
        public Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
        public Texture2D? texture;
        public AudioClip? audioClip;
        public string? text;
        public byte[]? bytes;
        public SpriteMeshType meshType = SpriteMeshType.FullRect;
        public bool textureReadonly = true;
        public TextureWrapMode warpMode = TextureWrapMode.Clamp;
        public bool useSearchPath = true;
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

        public string pathName => path.ToString();

        /// <summary>The cache key: path name followed by url.</summary>
        public string Key => pathName + url;

        public override string ToString() => $"{Key} ({type})";
    }
}
