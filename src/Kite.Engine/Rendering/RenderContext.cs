using System.Numerics;
using Kite.Engine.Graphics;
using Kite.Engine.Mathematics;

namespace Kite.Engine.Rendering;

/// <summary>What a renderer needs to draw itself for one camera.</summary>
public sealed class RenderContext
{
    static readonly Material s_defaultSprite = new(Shader.Sprite) { Name = "Default Sprite" };

    readonly DrawState _state;

    internal RenderContext(Camera camera, IGraphicsDevice device, Matrix4x4 viewProjection, DrawState state)
    {
        Camera = camera;
        Device = device;
        ViewProjection = viewProjection;
        _state = state;
    }

    public Camera Camera { get; }
    public IGraphicsDevice Device { get; }

    /// <summary>World to clip space for this camera.</summary>
    public Matrix4x4 ViewProjection { get; internal set; }

    internal bool Uses(IGraphicsDevice device, DrawState state) => ReferenceEquals(Device, device) && ReferenceEquals(_state, state);

    /// <summary>The built-in sprite material, used when a renderer has none.</summary>
    public static Material DefaultSpriteMaterial => s_defaultSprite;

    /// <summary>Draws triangles given in the object's local space through a material.</summary>
    public void Draw(ReadOnlySpan<DeviceVertex> vertices, ReadOnlySpan<int> indices, Matrix4x4 localToWorld,
        Material? material, Texture? mainTexture = null, bool depthTest = false)
    {
        _state.Reset();
        (material ?? s_defaultSprite).Apply(_state, Device, mainTexture);
        _state.DepthTest = depthTest;
        _state.Matrix = localToWorld * ViewProjection;
        Device.DrawTriangles(vertices, indices, _state);
    }

    internal static DeviceVertex V(Vector3 p, Vector2 uv, Color c) => new(p, uv, c);
}
