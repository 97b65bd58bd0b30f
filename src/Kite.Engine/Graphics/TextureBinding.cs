namespace Kite.Engine.Graphics;

/// <summary>A texture and the way it is to be sampled in one draw.</summary>
public readonly record struct TextureBinding(ITexture Texture, FilterMode Filter, TextureWrapMode Wrap);
