using System.Globalization;
using System.Text.Json;

namespace Kite.Engine.Assets;

/// <summary>
/// An asset of a bundle before it is decoded: its kind, name, file bytes and settings (a sprite's rect, pivot and
/// pixels per unit, a texture's filter and wrap). Decoders of every kind start from here.
/// </summary>
public sealed class AssetEntry
{
    byte[]? _bytes;
    Func<byte[]>? _read;

    public AssetEntry(string name, string kind, string? file, byte[]? bytes, JsonElement meta, IAssetSource? source = null)
    {
        Name = name;
        Kind = kind;
        File = file;
        _bytes = bytes;
        Meta = meta;
        Source = source;
    }

    /// <summary>An entry whose file is read when its bytes are first asked for (a bundle unpacks only what is used).
    /// Reading may throw <see cref="BundleException"/> when the file turns out damaged.</summary>
    public static AssetEntry Deferred(string name, string kind, string file, Func<byte[]> read, JsonElement meta, IAssetSource? source = null) =>
        new(name, kind, file, null, meta, source) { _read = read };

    public string Name { get; }
    public string Kind { get; }

    /// <summary>The asset's file inside the bundle; null for assets made only of settings.</summary>
    public string? File { get; }

    /// <summary>The file's bytes; empty when the asset has no file.</summary>
    public ReadOnlyMemory<byte> Bytes
    {
        get
        {
            if (_bytes is null && _read is not null)
            {
                _bytes = _read();
                _read = null;
            }
            return _bytes ?? ReadOnlyMemory<byte>.Empty;
        }
    }

    public bool HasFile => _bytes is not null || _read is not null;

    public JsonElement Meta { get; }

    /// <summary>The bundle or resource folder the asset belongs to.</summary>
    public IAssetSource? Source { get; }

    /// <summary>The bundle the asset belongs to; null for packaged resources.</summary>
    public AssetBundle? Bundle => Source as AssetBundle;

    /// <summary>A name for messages: "bundle:asset".</summary>
    public string DisplayName => Source is null ? Name : $"{Source.Name}:{Name}";

    public string? GetString(string key) =>
        Meta.ValueKind == JsonValueKind.Object && Meta.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    public float GetFloat(string key, float fallback)
    {
        if (Meta.ValueKind == JsonValueKind.Object && Meta.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number)
            return v.GetSingle();
        return fallback;
    }

    public bool GetBool(string key, bool fallback)
    {
        if (Meta.ValueKind == JsonValueKind.Object && Meta.TryGetProperty(key, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False)
            return v.GetBoolean();
        return fallback;
    }

    /// <summary>A numeric array setting such as "rect" [x, y, w, h] or "pivot" [x, y]; null when absent or malformed.</summary>
    public float[]? GetFloats(string key)
    {
        if (Meta.ValueKind != JsonValueKind.Object || !Meta.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Array) return null;
        var list = new List<float>();
        foreach (var x in v.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) return null;
            list.Add(x.GetSingle());
        }
        return list.ToArray();
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{DisplayName} ({Kind}{(_bytes is null ? "" : $", {_bytes.Length} bytes")})");
}
