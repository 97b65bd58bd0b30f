using System.Text;
using Kite.Engine.Core;

namespace Kite.Engine.Assets;

/// <summary>Text or raw bytes from a bundle or the packaged resources (Lua sources, JSON, CSV …).</summary>
public sealed class TextAsset : EngineObject
{
    readonly byte[] _bytes;
    string? _text;

    /// <summary>A text asset of that name.</summary>
    public TextAsset(string name, byte[] bytes) : base(name) => _bytes = bytes;

    /// <summary>A text asset of that name.</summary>
    public TextAsset(string name, string text) : base(name)
    {
        _text = text;
        _bytes = Encoding.UTF8.GetBytes(text);
    }

    /// <summary>The bytes as stored.</summary>
    public byte[] Bytes => _bytes;

    /// <summary>The bytes read as UTF-8, without a leading byte-order mark.</summary>
    public string Text => _text ??= DecodeUtf8(_bytes);

    static string DecodeUtf8(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    public override string ToString() => IsDestroyed ? "null" : Text;
}
