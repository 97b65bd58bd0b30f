using Kite.Engine.Core;
using Kite.Engine.Graphics;
using Kite.Engine.Rendering;

namespace Kite.Host.Particles;

/// <summary>
/// The picture a description carries inside itself. No bundle owns it, so it stays on the device only while
/// systems draw with it: the last one to let go frees the texture, and the next one to need it makes it again
/// from the pixels kept here. Configs cloned from one another share one picture and its count of users.
/// </summary>
internal sealed class EmbeddedPicture
{
    readonly PixelImage _pixels;
    readonly string _name;
    Texture2D? _texture;
    int _users;

    public EmbeddedPicture(PixelImage pixels, string name)
    {
        _pixels = pixels;
        _name = name;
    }

    /// <summary>The texture of the picture, made when there is none (or the last one was freed).</summary>
    public Texture2D Texture => _texture is { IsDestroyed: false, IsDestroyPending: false } t ? t : _texture = Texture2D.FromImage(_pixels, _name);

    /// <summary>Whether <paramref name="texture"/> is one this picture made.</summary>
    public bool Made(Texture? texture) => texture is not null && ReferenceEquals(texture, _texture);

    /// <summary>Systems drawing with the picture now.</summary>
    public int Users => _users;

    public void Acquire() => _users++;

    /// <summary>One system fewer; the texture goes with the last.</summary>
    public void Release()
    {
        if (_users == 0 || --_users > 0) return;
        var texture = _texture;
        _texture = null;
        EngineObject.DestroyImmediate(texture);
    }
}
