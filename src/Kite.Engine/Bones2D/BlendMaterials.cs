/*
 * Makes one material per special blend mode when the class is initialised and hands out those same
 * shared instances, so changing a returned material changes it for every user of that mode.
 */
using Kite.Engine.Graphics;
using Kite.Engine.Rendering;

namespace Kite.Engine.Bones2D;

/// <summary>The sprite material for each slot blend mode (normal is the renderer's own).</summary>
internal static class BlendMaterials
{
    static readonly Material s_add = Make("Bones Add", BlendFactor.SrcAlpha, BlendFactor.One);
    /// <summary>
    /// Source times destination, plus destination times one minus source alpha: an opaque 0.5 over
    /// 0.8 gives 0.4.
    /// </summary>
    static readonly Material s_multiply = Make("Bones Multiply", BlendFactor.DstColor, BlendFactor.OneMinusSrcAlpha);
    static readonly Material s_screen = Make("Bones Screen", BlendFactor.One, BlendFactor.OneMinusSrcColor);

    static Material Make(string name, BlendFactor src, BlendFactor dst)
    {
        var m = new Material(Shader.Sprite) { Name = name };
        m.SetFloat(Material.BlendSrcProperty, (int)src);
        m.SetFloat(Material.BlendDstProperty, (int)dst);
        return m;
    }

    public static Material? For(SlotBlendMode mode, Material? normal) => mode switch
    {
        SlotBlendMode.Add => s_add,
        SlotBlendMode.Multiply => s_multiply,
        SlotBlendMode.Screen => s_screen,
        _ => normal,
    };
}
