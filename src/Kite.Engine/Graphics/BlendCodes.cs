namespace Kite.Engine.Graphics;

/// <summary>The GL numbers of the blend factors: what the window device hands to GL, and what files written for
/// GL programs (particle descriptions) store.</summary>
public static class BlendCodes
{
    public const int GlZero = 0;
    public const int GlOne = 1;
    public const int GlSrcColor = 0x0300;
    public const int GlOneMinusSrcColor = 0x0301;
    public const int GlSrcAlpha = 0x0302;
    public const int GlOneMinusSrcAlpha = 0x0303;
    public const int GlDstAlpha = 0x0304;
    public const int GlOneMinusDstAlpha = 0x0305;
    public const int GlDstColor = 0x0306;
    public const int GlOneMinusDstColor = 0x0307;
    public const int GlSrcAlphaSaturate = 0x0308;

    public static int ToGl(BlendFactor f) => f switch
    {
        BlendFactor.Zero => GlZero,
        BlendFactor.One => GlOne,
        BlendFactor.DstColor => GlDstColor,
        BlendFactor.SrcColor => GlSrcColor,
        BlendFactor.OneMinusDstColor => GlOneMinusDstColor,
        BlendFactor.SrcAlpha => GlSrcAlpha,
        BlendFactor.OneMinusSrcColor => GlOneMinusSrcColor,
        BlendFactor.DstAlpha => GlDstAlpha,
        BlendFactor.OneMinusDstAlpha => GlOneMinusDstAlpha,
        BlendFactor.SrcAlphaSaturate => GlSrcAlphaSaturate,
        BlendFactor.OneMinusSrcAlpha => GlOneMinusSrcAlpha,
        _ => GlOne,
    };

    /// <summary>The factor of a GL number, or null for a number that names none.</summary>
    public static BlendFactor? FromGl(int code) => code switch
    {
        GlZero => BlendFactor.Zero,
        GlOne => BlendFactor.One,
        GlSrcColor => BlendFactor.SrcColor,
        GlOneMinusSrcColor => BlendFactor.OneMinusSrcColor,
        GlSrcAlpha => BlendFactor.SrcAlpha,
        GlOneMinusSrcAlpha => BlendFactor.OneMinusSrcAlpha,
        GlDstAlpha => BlendFactor.DstAlpha,
        GlOneMinusDstAlpha => BlendFactor.OneMinusDstAlpha,
        GlDstColor => BlendFactor.DstColor,
        GlOneMinusDstColor => BlendFactor.OneMinusDstColor,
        GlSrcAlphaSaturate => BlendFactor.SrcAlphaSaturate,
        _ => null,
    };
}
