using System.Numerics;
using System.Runtime.InteropServices;
using Kite.Engine.Logging;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using Color = Kite.Engine.Mathematics.Color;

namespace Kite.Engine.Graphics;

/// <summary>
/// The desktop window. Frames are drawn into an off-screen target of the logical screen size, which is then
/// shown letterboxed in the (resizable) window, so the app sees the same screen whatever the window's size.
/// </summary>
public sealed partial class RaylibDevice : IGraphicsDevice
{
    RenderTexture2D _target; // made on the first frame that is not presented directly (see Target)
    PixelImage? _lastFrame;
    bool _disposed;
    bool _inFrame;
    bool _direct, _lastFrameDirect;

    const int OpenAttempts = 5;

    /// <param name="width">Logical screen width.</param>
    /// <param name="height">Logical screen height.</param>
    /// <param name="title">Window title.</param>
    /// <param name="msaa">Samples a pixel of the window: 0 or 1 is off (the cheap choice under software GL), 4 asks
    /// the window system for 4x multisampling, the only count it offers.</param>
    public RaylibDevice(int width, int height, string title, int msaa = 0)
    {
        if (msaa is not (0 or 1 or 4)) throw new ArgumentOutOfRangeException(nameof(msaa), $"Anti-aliasing takes 0, 1 or 4 samples, not {msaa}.");
        Width = width;
        Height = height;
        // Without a display raylib does not fail cleanly: it takes the process down.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("The window could not be opened: no display (run under xvfb-run).");
        var glFlush = s_glFlush.Value;
        X11ComposeTable.LeaveEmpty();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // On a busy machine the X server now and then drops a new connection at once; a moment later it takes it.
        for (var attempt = 1; ; attempt++)
        {
            Raylib.SetConfigFlags(msaa == 4 ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
            Raylib.InitWindow(width, height, title);
            if (Raylib.IsWindowReady()) break;
            Raylib.CloseWindow(); // what the failed start made
            if (attempt == OpenAttempts)
                throw new InvalidOperationException($"The window could not be opened ({OpenAttempts} tries; no display? run under xvfb-run).");
            Log.Debug($"The window did not open (try {attempt}); trying again");
            Thread.Sleep(100 * attempt);
        }
        unsafe { _glFlush = (delegate* unmanaged<void>)glFlush; }
        FitToMonitor();
        Raylib.SetExitKey(KeyboardKey.Null);
        Log.Debug($"Window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} showing a {width}x{height} screen");
    }

    public string Name => "raylib";
    public bool IsHeadless => false;
    public int Width { get; }
    public int Height { get; }

    public WindowEvents PollEvents()
    {
        var mouse = WindowToFramebuffer(Raylib.GetMousePosition());
        return new WindowEvents(
            Raylib.WindowShouldClose(),
            Raylib.IsWindowFocused(),
            Raylib.IsWindowMinimized(),
            mouse,
            Raylib.IsMouseButtonDown(MouseButton.Left),
            Raylib.IsMouseButtonDown(MouseButton.Right));
    }

    /// <summary>
    /// Frames go straight into the window while it shows the screen one to one, saving a full-screen copy a
    /// frame; the last frame then cannot be read back once presented (<see cref="TakeScreenshot"/> refuses).
    /// Off: every frame is drawn off screen first and stays readable.
    /// </summary>
    public bool PresentDirectly { get; set; }

    public void BeginFrame()
    {
        Settle();
        FlushBatch();
        LeaveRenderTarget();
        _direct = PresentDirectly && Raylib.GetRenderWidth() == Width && Raylib.GetRenderHeight() == Height;
        _inFrame = true;
        BindScreen();
    }

    /// <summary>Makes the screen framebuffer (the window's, or the off-screen one) the current target.</summary>
    void BindScreen()
    {
        if (_direct) Raylib.EndTextureMode(); // the window's framebuffer, its viewport and matrices
        else Raylib.BeginTextureMode(Target);
    }

    /// <summary>The off-screen screen framebuffer, made when first needed: a window that shows every frame directly
    /// (the usual case) never holds the memory of one.</summary>
    RenderTexture2D Target
    {
        get
        {
            if (_target.Id != 0) return _target;
            _target = Raylib.LoadRenderTexture(Width, Height);
            if (_target.Id == 0) throw new InvalidOperationException($"Could not create a {Width}x{Height} framebuffer.");
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            return _target;
        }
    }

    public void Clear(Color color)
    {
        Settle();
        FlushBatch();
        CompletePresent();
        Raylib.ClearBackground(ToRl(color)); // colour and depth
        if (_depthInUse) DepthCleared();
    }

    public ITexture CreateTexture(PixelImage image) => new RaylibTexture(this, image);

    public int LiveTextureCount => _liveTextures + _liveTargets.Count;

    int _liveTextures;

    public void DrawQuad(ITexture? texture, in Quad q, Color color)
    {
        Settle();
        FlushBatch();
        CompletePresent();
        var id = TextureId(texture);
        var c = ToRl(color);
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // Counter-clockwise on screen, as the batch expects.
        Vertex(q.P0, q.Uv0);
        Vertex(q.P3, q.Uv3);
        Vertex(q.P2, q.Uv2);
        Vertex(q.P1, q.Uv1);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void DrawText(string text, Vector2 position, float size, Color color)
    {
        Settle();
        FlushBatch();
        CompletePresent();
        Raylib.DrawTextEx(Raylib.GetFontDefault(), text, position, size, size / 10f, ToRl(color));
    }

    public void EndFrame(int targetFrameRate)
    {
        if (!_inFrame) BeginFrame();
        Settle();
        FlushBatch();
        LeaveRenderTarget();
        CompletePresent(); // a frame that drew nothing still shows the last one and its own clear
        if (!_direct) Raylib.EndTextureMode();
        else Rlgl.DrawRenderBatchActive(); // under the frame's matrices, before BeginDrawing resets them
        _inFrame = false;
        _lastFrame = null;
        _lastFrameDirect = _direct;

        // The window's matrices, as drawing a frame into it starts with.
        Raylib.BeginDrawing();
        if (!_direct)
        {
            Raylib.ClearBackground(new RlColor(20, 20, 24, 255));
            var view = Letterbox();
            // Render textures are stored bottom-up: a negative source height flips them upright.
            Raylib.DrawTexturePro(Target.Texture, new Rectangle(0, 0, Width, -Height), view, Vector2.Zero, 0, RlColor.White);
        }
        Rlgl.DrawRenderBatchActive();
        Present(targetFrameRate);
    }

    public PixelImage TakeScreenshot()
    {
        Settle();
        if (_lastFrame is not null) return _lastFrame.Clone();
        if (_inFrame && _direct) return ReadScreen();
        if (_lastFrameDirect)
            throw new InvalidOperationException("The last frame went straight to the window and cannot be read back (PresentDirectly is on).");
        FlushBatch();
        CompletePresent();
        var img = Raylib.LoadImageFromTexture(Target.Texture);
        try
        {
            if (img.Width != Width || img.Height != Height) throw new InvalidOperationException("Reading the framebuffer back failed.");
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[Width * Height * 4];
            unsafe { Marshal.Copy((IntPtr)img.Data, bytes, 0, bytes.Length); }
            var image = new PixelImage(Width, Height, bytes);
            image.FlipVertically();
            _lastFrame = image;
            return image.Clone();
        }
        finally { Raylib.UnloadImage(img); }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Settle();
        FlushBatch();
        LeaveRenderTarget();
        CompletePresent();
        UnloadBatchBuffers();
        foreach (var p in _builtIn) p?.Dispose();
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        Raylib.CloseWindow();
    }

    /// <summary>The window's framebuffer as drawn so far, top row first.</summary>
    unsafe PixelImage ReadScreen()
    {
        FlushBatch();
        CompletePresent();
        Rlgl.DrawRenderBatchActive();
        if (_renderTarget is not null) Rlgl.DisableFramebuffer();
        var p = Rlgl.ReadScreenPixels(Width, Height);
        try
        {
            if (p is null) throw new InvalidOperationException("Reading the window back failed.");
            return new PixelImage(Width, Height, new ReadOnlySpan<byte>(p, Width * Height * 4).ToArray());
        }
        finally
        {
            Raylib.MemFree(p);
            if (_renderTarget is not null) Rlgl.EnableFramebuffer(_renderTarget.Target.Id);
        }
    }

    static void Vertex(Vector2 p, Vector2 uv)
    {
        // Quads count texture rows from the top; textures here are stored bottom row first.
        Rlgl.TexCoord2f(uv.X, 1 - uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    void FitToMonitor()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var mh = Raylib.GetMonitorHeight(monitor);
        var mw = Raylib.GetMonitorWidth(monitor);
        if (mh <= 0 || mw <= 0) return;
        var scale = Math.Min(1f, Math.Min(mw * 0.9f / Width, mh * 0.85f / Height));
        if (scale < 1f) Raylib.SetWindowSize((int)(Width * scale), (int)(Height * scale));
    }

    Rectangle Letterbox()
    {
        float sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        var scale = Math.Min(sw / Width, sh / Height);
        float w = Width * scale, h = Height * scale;
        return new Rectangle((sw - w) / 2, (sh - h) / 2, w, h);
    }

    Vector2 WindowToFramebuffer(Vector2 p)
    {
        var view = Letterbox();
        if (view.Width <= 0 || view.Height <= 0) return Vector2.Zero;
        return new Vector2((p.X - view.X) * Width / view.Width, (p.Y - view.Y) * Height / view.Height);
    }

    static RlColor ToRl(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    sealed class RaylibTexture : ITexture
    {
        readonly RaylibDevice _device;
        public Texture2D Texture;

        public RaylibTexture(RaylibDevice device, PixelImage image)
        {
            _device = device;
            image = BottomUp(image);
            unsafe
            {
                fixed (byte* p = image.Rgba)
                {
                    var img = new Image
                    {
                        Data = p,
                        Width = image.Width,
                        Height = image.Height,
                        Mipmaps = 1,
                        Format = PixelFormat.UncompressedR8G8B8A8,
                    };
                    Texture = Raylib.LoadTextureFromImage(img);
                }
            }
            if (Texture.Id == 0) throw new InvalidOperationException($"Could not create a {image.Width}x{image.Height} texture.");
            IsOpaque = AllOpaque(image.Rgba);
            device._liveTextures++;
        }

        /// <summary>Every pixel has alpha 1 (see RaylibDevice.Opaque).</summary>
        public bool IsOpaque { get; private set; }

        public int Width => Texture.Width;
        public int Height => Texture.Height;

        public void Update(PixelImage image)
        {
            if (image.Width != Width || image.Height != Height)
                throw new ArgumentException($"The texture is {Width}x{Height}; the image is {image.Width}x{image.Height}.");
            image = BottomUp(image);
            _device.FlushBatch();
            IsOpaque = AllOpaque(image.Rgba);
            unsafe
            {
                fixed (byte* p = image.Rgba) Raylib.UpdateTexture(Texture, p);
            }
        }

        static PixelImage BottomUp(PixelImage image)
        {
            var copy = image.Clone();
            copy.FlipVertically();
            return copy;
        }

        public void Dispose()
        {
            if (Texture.Id != 0)
            {
                _device.FlushBatch();
                Raylib.UnloadTexture(Texture);
                _device._liveTextures--;
            }
            Texture = default;
        }
    }
}
