using Kite.Engine.Core;
using Kite.Engine.Graphics;
using Kite.Engine.Logging;
using Kite.Engine.Platform;

namespace Kite.Engine.UI;

/// <summary>
/// A TrueType font asset. The device rasterises it lazily, at a few pixel sizes, with the glyphs that the texts
/// drawn with it have needed so far (printable ASCII always); a text with new characters reloads the atlas.
/// </summary>
public sealed class Font : EngineObject
{
    static readonly int[] Buckets = [12, 16, 24, 32, 48, 64, 96, 128];
    static readonly string[] SystemFonts =
    [
        // Latin and Chinese in one face first; the fallback font has Chinese only.
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
    ];
    static Font? s_default;
    static bool s_defaultTried;

    readonly object _sync = new();
    readonly HashSet<int> _codepoints = [];
    // Per device (runtimes on several threads may share a font), per pixel size.
    readonly System.Runtime.CompilerServices.ConditionalWeakTable<IGraphicsDevice, Dictionary<int, (IFont Font, int Version)>> _atlases = new();
    int _version;
    int _failedVersion = -1;

    /// <summary>A font from the bytes of a TTF or OTF file.</summary>
    public Font(byte[] data, string name = "Font") : base(name)
    {
        ArgumentNullException.ThrowIfNull(data);
        data = FontCollection.FirstFont(data, name);
        CheckHeader(data, name);
        Data = data;
        for (var c = 32; c < 127; c++) _codepoints.Add(c);
    }

    /// <summary>The font file's bytes.</summary>
    public byte[] Data { get; }

    /// <summary>The font texts use when they have none: set by the host, else the first system font found.</summary>
    public static Font? Default
    {
        get
        {
            if (s_default is { IsDestroyed: false } || s_defaultTried) return s_default is { IsDestroyed: false } ? s_default : null;
            s_defaultTried = true;
            foreach (var path in SystemFonts)
            {
                if (!File.Exists(path)) continue;
                try { return s_default = Read(path); }
                catch (IOException ex) { Log.Warning($"Font {path} could not be read: {ex.Message}"); }
            }
            return null;
        }
        set { s_default = value; s_defaultTried = true; }
    }

    /// <summary>A font file of the app's own directories.</summary>
    public static Font FromFile(string path) => Read(AppFiles.Resolve(path, write: false));

    static Font Read(string path) => new(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    /// <summary>Adds the characters of <paramref name="text"/> to those the atlases carry.</summary>
    public void RequestCharacters(string text)
    {
        lock (_sync)
        {
            foreach (var rune in text.EnumerateRunes())
                if (rune.Value >= 32 && _codepoints.Add(rune.Value)) _version++;
        }
    }

    /// <summary>The device font for drawing <paramref name="text"/> at about <paramref name="size"/> device pixels.</summary>
    public IFont? GetDeviceFont(IGraphicsDevice device, float size, string text)
    {
        if (IsDestroyed) return null;
        RequestCharacters(text);
        var bucket = Bucket(size);
        lock (_sync)
        {
            var atlases = _atlases.GetOrCreateValue(device);
            if (atlases.TryGetValue(bucket, out var atlas) && atlas.Version == _version) return atlas.Font;
            if (_failedVersion == _version) return atlas.Font;
            try
            {
                var font = device.CreateFont(Data, bucket, _codepoints);
                atlas.Font?.Dispose();
                atlases[bucket] = (font, _version);
                return font;
            }
            catch (Exception ex) when (ex is InvalidOperationException or ArgumentException)
            {
                // Keep drawing with the older atlas (missing glyphs) rather than nothing; say so once per version.
                if (_failedVersion != _version) Log.Error($"Font '{Name}': {ex.Message}");
                _failedVersion = _version;
                return atlas.Font;
            }
        }
    }

    /// <summary>A single TrueType or OpenType font (collections were reduced to their first font before this).</summary>
    static void CheckHeader(byte[] data, string name)
    {
        if (data.Length < 12) throw new ArgumentException($"Font '{name}' is not font data ({data.Length} bytes).", nameof(data));
        var tag = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data);
        switch (tag)
        {
            case 0x00010000 or 0x74727565 /* true */ or 0x4F54544F /* OTTO */: return;
            default:
                throw new ArgumentException($"Font '{name}' is not a TrueType or OpenType font (it starts with 0x{tag:X8}).", nameof(data));
        }
    }

    static int Bucket(float size)
    {
        foreach (var b in Buckets)
            if (size <= b) return b;
        return Buckets[^1];
    }

    void ReleaseAtlases()
    {
        lock (_sync)
        {
            foreach (var (_, atlases) in _atlases)
            {
                foreach (var (font, _) in atlases.Values) font.Dispose();
                atlases.Clear();
            }
            _atlases.Clear();
        }
    }

    protected override void OnDestroyObject() => ReleaseAtlases();
}
