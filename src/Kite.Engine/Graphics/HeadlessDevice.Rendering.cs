using System.Runtime.CompilerServices;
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
    Viewport? _viewport; // null: the whole target

    // Depth per pixel image, made on the first depth-tested draw (GL's clear value: the far plane).
    readonly ConditionalWeakTable<PixelImage, float[]> _depth = [];

    internal float[] DepthOf(PixelImage image) => _depth.GetValue(image, static i => NewDepth(i.Width * i.Height));

    static float[] NewDepth(int n)
    {
        var d = new float[n];
        Array.Fill(d, 1f);
        return d;
    }

    void ClearDepth(PixelImage image)
    {
        if (_depth.TryGetValue(image, out var d)) Array.Fill(d, 1f);
    }

    // Draws on the screen wait here until someone looks at the pixels: most headless frames are never read.
    // They are kept from the last full clear on; the last frame's are copied aside when it ends.
    readonly HeadlessRecording _pending = new(), _lastPending = new();
    PixelImage? _last;

    /// <summary>Textures, render targets and programs created and not yet disposed (tests check that destroying frees them).</summary>
    public int LiveResourceCount => _live;

    public int LiveTextureCount => _liveTextures;

    int _liveTextures;

    T Track<T>(T resource) where T : TrackedResource
    {
        _live++;
        var texture = resource is ITexture;
        if (texture) _liveTextures++;
        resource.Released = () =>
        {
            _live--;
            if (texture) _liveTextures--;
        };
        return resource;
    }

    /// <summary>The pixels draws go to now, with the screen's waiting draws done first.</summary>
    PixelImage Target => _renderTarget?.Image ?? ResolvedFrame();

    /// <summary>How often waiting screen draws were rasterised (a frame nobody reads costs none).</summary>
    internal int Replays { get; private set; }

    PixelImage ResolvedFrame()
    {
        if (_pending.Count > 0) Replays++;
        _pending.Replay(_frame, this);
        _pending.Reset();
        return _frame;
    }

    /// <summary>The finished frame is kept as its draws; the pixels are made when asked for.</summary>
    void FinishFrame()
    {
        if (!_pending.StartsWithClear)
        {
            // Without a clear the frame builds on the last one: draw now, or the waiting list would grow forever.
            _last = ResolvedFrame().Clone();
            _lastPending.Reset();
            return;
        }
        _lastPending.CopyFrom(_pending);
        _last = null;
    }

    PixelImage LastFrame()
    {
        if (_lastPending.Count == 0 && _last is not null) return _last;
        var image = _lastPending.StartsWithClear || _last is null ? new PixelImage(_frame.Width, _frame.Height) : _last;
        Replays++;
        _lastPending.Replay(image, this);
        _lastPending.Reset();
        return _last = image;
    }

    public IRenderTarget? RenderTarget => _renderTarget;
    // The size alone needs no pixels: asking for it must not draw the waiting screen draws.
    public int TargetWidth => _renderTarget?.Width ?? _frame.Width;
    public int TargetHeight => _renderTarget?.Height ?? _frame.Height;

    public IRenderTarget CreateRenderTarget(int width, int height, bool mipMaps, int depthBits = 0) =>
        Track(new HeadlessRenderTarget(new PixelImage(width, height), mipMaps, DepthBits.Checked(depthBits, nameof(depthBits))));

    public void SetRenderTarget(IRenderTarget? target)
    {
        if (target is not null and not HeadlessRenderTarget)
            throw new ArgumentException("The render target belongs to another device.", nameof(target));
        _renderTarget = (HeadlessRenderTarget?)target;
        _viewport = null;
    }

    public void SetViewport(int x, int y, int width, int height)
    {
        var w = TargetWidth;
        var h = TargetHeight;
        _viewport = x == 0 && y == 0 && width == w && height == h ? null : new Viewport(x, y, width, height);
    }

    public void ClearTarget(bool clearDepth, bool clearColor, Color color)
    {
        if (!clearColor && !clearDepth) return;
        Calls.Add(new DrawCall(DrawCallKind.Clear, _renderTarget, default, color, null));
        var viewport = _viewport;
        if (_renderTarget is not null)
        {
            // A stroke's scratch target is cleared before every stroke point: mostly it is clear already.
            var toClear = clearColor && !(viewport is null && _renderTarget.IsAll(color));
            Clear(_renderTarget.Image, viewport, toClear, clearDepth, color);
            if (clearColor) _renderTarget.Cleared(viewport, color);
            return;
        }
        _pending.AddClear(viewport, clearColor, clearDepth, color);
    }

    internal void Clear(PixelImage image, Viewport? viewport, bool clearColor, bool clearDepth, Color color)
    {
        if (viewport is not { } v)
        {
            if (clearColor) image.Fill(color);
            if (clearDepth) ClearDepth(image);
            return;
        }
        var depth = clearDepth && _depth.TryGetValue(image, out var d) ? d : null;
        var (x0, y0, x1, y1) = v.Rows(image.Width, image.Height);
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
        {
            if (clearColor) image.SetPixel(x, y, color);
            if (depth is not null) depth[y * image.Width + x] = 1f;
        }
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
        if (_renderTarget is not null)
        {
            var image = _renderTarget.Image;
            var depth = state.DepthTest && _renderTarget.DepthBits != 0 ? DepthOf(image) : null;
            // A target read by its own draw changes under it: its ink is no guide then.
            var sourceInk = state.MainTexture?.Texture is HeadlessRenderTarget s && s != _renderTarget ? s.Ink : (PixelBounds?)null;
            _renderTarget.Drew(SoftwareRasterizer.Draw(image, depth, _viewport, vertices, indices, state, Pixels,
                _renderTarget.Ink, sourceInk));
            return;
        }
        // Later: copies of everything the draw reads, render-target pixels included (they may change meanwhile).
        var source = state.MainTexture is { } main ? Pixels(main.Texture) : null;
        if (state.MainTexture?.Texture is HeadlessRenderTarget) source = source?.Clone();
        _pending.AddTriangles(vertices, indices, state, source, _viewport);
    }

    public PixelImage ReadPixels(IRenderTarget? target) => target switch
    {
        null => ResolvedFrame().Clone(),
        HeadlessRenderTarget t => t.Image.Clone(),
        _ => throw new ArgumentException("The render target belongs to another device.", nameof(target)),
    };

    static PixelImage? Pixels(ITexture texture) => texture switch
    {
        HeadlessTexture t => t.Pixels,
        HeadlessRenderTarget r => r.Image,
        _ => null,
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

    sealed class HeadlessRenderTarget(PixelImage image, bool mipMaps, int depthBits) : TrackedResource, IRenderTarget
    {
        public PixelImage Image { get; } = image;

        /// <summary>Outside these bounds every pixel is clear (all four bytes 0): draws that would leave such
        /// pixels as they are skip them. A new target is all clear.</summary>
        public PixelBounds Ink { get; private set; } = PixelBounds.Empty;

        public void Drew(PixelBounds written) => Ink = Ink.Union(written);

        public void Cleared(Viewport? viewport, Color color)
        {
            var area = viewport is { } v ? Rows(v) : PixelBounds.Whole(Image);
            if (!IsClear(color)) Drew(area);
            else if (area.Intersect(Ink) == Ink) Ink = PixelBounds.Empty;
        }

        /// <summary>Whether every pixel is known to be <paramref name="color"/> already.</summary>
        public bool IsAll(Color color) => Ink.IsEmpty && IsClear(color);

        static bool IsClear(Color c) => c.R8 == 0 && c.G8 == 0 && c.B8 == 0 && c.A8 == 0;

        PixelBounds Rows(Viewport v)
        {
            var (x0, y0, x1, y1) = v.Rows(Width, Height);
            return new PixelBounds(x0, y0, x1, y1);
        }
        public bool MipMaps { get; } = mipMaps;
        public int DepthBits { get; } = depthBits;
        public int Width => Image.Width;
        public int Height => Image.Height;

        public void Update(PixelImage image)
        {
            if (image.Width != Width || image.Height != Height)
                throw new ArgumentException($"The target is {Width}x{Height}; the image is {image.Width}x{image.Height}.");
            Buffer.BlockCopy(image.Rgba, 0, Image.Rgba, 0, image.Rgba.Length);
            Ink = PixelBounds.Whole(Image);
        }
    }

    sealed class HeadlessProgram : TrackedResource, IShaderProgram
    {
        public bool Warned { get; set; }
        public bool IsSupported => false;
    }
}
