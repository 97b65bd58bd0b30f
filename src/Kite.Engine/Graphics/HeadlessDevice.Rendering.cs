using System.Numerics;
using Kite.Engine.Logging;
using Kite.Engine.Mathematics;

namespace Kite.Engine.Graphics;

/// <summary>
/// Render targets and triangle drawing in CPU memory. The built-in programs are computed in C#; a program made
/// from GLSL source cannot run here and is drawn as the sprite program (logged once per program).
/// </summary>
public sealed partial class HeadlessDevice
{
    HeadlessRenderTarget? _renderTarget;
    int _live;

    /// <summary>Textures, render targets and programs created and not yet disposed (tests check that destroying frees them).</summary>
    public int LiveResourceCount => _live;

    T Track<T>(T resource) where T : TrackedResource
    {
        _live++;
        resource.Released = () => _live--;
        return resource;
    }

    /// <summary>The pixels draws go to now.</summary>
    PixelImage Target => _renderTarget?.Image ?? _frame;

    public IRenderTarget? RenderTarget => _renderTarget;
    public int TargetWidth => Target.Width;
    public int TargetHeight => Target.Height;

    public IRenderTarget CreateRenderTarget(int width, int height, bool mipMaps) =>
        Track(new HeadlessRenderTarget(new PixelImage(width, height), mipMaps));

    public void SetRenderTarget(IRenderTarget? target)
    {
        if (target is not null and not HeadlessRenderTarget)
            throw new ArgumentException("The render target belongs to another device.", nameof(target));
        _renderTarget = (HeadlessRenderTarget?)target;
    }

    public void ClearTarget(bool clearDepth, bool clearColor, Color color)
    {
        if (!clearColor) return;
        Calls.Add(new DrawCall(DrawCallKind.Clear, _renderTarget, default, color, null));
        Target.Fill(color);
    }

    public IShaderProgram CreateProgram(string vertexSource, string fragmentSource)
    {
        ArgumentNullException.ThrowIfNull(vertexSource);
        ArgumentNullException.ThrowIfNull(fragmentSource);
        return Track(new HeadlessProgram());
    }

    public void DrawTriangles(ReadOnlySpan<DeviceVertex> vertices, ReadOnlySpan<int> indices, DrawState state)
    {
        foreach (var i in indices)
            if ((uint)i >= (uint)vertices.Length)
                throw new ArgumentOutOfRangeException(nameof(indices), $"Index {i} is outside the {vertices.Length} vertices.");
        if (state.Program is HeadlessProgram { Warned: false } p)
        {
            p.Warned = true;
            Log.Warning("Graphics: the headless device cannot run GLSL programs; drawing with the sprite program instead.");
        }
        Calls.Add(new DrawCall(DrawCallKind.Triangles, state.MainTexture?.Texture, default, state.Tint, null));
        SoftwareRasterizer.Draw(Target, vertices, indices, state, Sample);
    }

    public PixelImage ReadPixels(IRenderTarget? target) => target switch
    {
        null => _frame.Clone(),
        HeadlessRenderTarget t => t.Image.Clone(),
        _ => throw new ArgumentException("The render target belongs to another device.", nameof(target)),
    };

    static Color Sample(ITexture texture, Vector2 uv, FilterMode filter, TextureWrapMode wrap) => texture switch
    {
        HeadlessTexture t => SoftwareRasterizer.SampleImage(t.Pixels, uv, filter, wrap),
        HeadlessRenderTarget r => SoftwareRasterizer.SampleImage(r.Image, uv, filter, wrap),
        _ => Color.White,
    };

    /// <summary>Counts itself out of the device once, on the first dispose.</summary>
    abstract class TrackedResource : IDisposable
    {
        public Action? Released { get; set; }

        public void Dispose()
        {
            var released = Released;
            Released = null;
            released?.Invoke();
        }
    }

    sealed class HeadlessRenderTarget(PixelImage image, bool mipMaps) : TrackedResource, IRenderTarget
    {
        public PixelImage Image { get; } = image;
        public bool MipMaps { get; } = mipMaps;
        public int Width => Image.Width;
        public int Height => Image.Height;

        public void Update(PixelImage image)
        {
            if (image.Width != Width || image.Height != Height)
                throw new ArgumentException($"The target is {Width}x{Height}; the image is {image.Width}x{image.Height}.");
            Buffer.BlockCopy(image.Rgba, 0, Image.Rgba, 0, image.Rgba.Length);
        }
    }

    sealed class HeadlessProgram : TrackedResource, IShaderProgram
    {
        public bool Warned { get; set; }
        public bool IsSupported => false;
    }
}
