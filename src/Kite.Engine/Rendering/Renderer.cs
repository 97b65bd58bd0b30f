using Kite.Engine.Core;

namespace Kite.Engine.Rendering;

/// <summary>
/// A component that cameras draw while it is enabled on an active object. Draw order within a camera: sorting
/// layer, then sorting order (higher on top), then distance (farther first).
/// </summary>
public abstract class Renderer : Behaviour, ISortingOrder
{
    /// <summary>The material it draws with; none means the built-in default of the renderer.</summary>
    public Material? SharedMaterial { get; set; }

    /// <summary>The same material as <see cref="SharedMaterial"/>: materials are not copied per renderer.</summary>
    public Material? Material
    {
        get => SharedMaterial;
        set => SharedMaterial = value;
    }

    /// <summary>The sorting layer: higher layers draw over lower ones.</summary>
    public int SortingLayer { get; set; }
    /// <summary>The order within the sorting layer: higher draws over lower.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Seen by some camera in the last frame.</summary>
    public bool IsVisible { get; internal set; }

    internal bool SeenThisFrame { get; set; }

    /// <summary>World-space box of what it draws.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>False when there is nothing to draw (no sprite, no mesh).</summary>
    protected internal abstract bool HasContent { get; }

    protected internal abstract void Draw(RenderContext context);

    internal override void OnBecameLive() => RenderSystem.For(GameObject.Runtime).Add(this);
    internal override void OnBecameDead() => RenderSystem.For(GameObject.Runtime).Remove(this);
}
