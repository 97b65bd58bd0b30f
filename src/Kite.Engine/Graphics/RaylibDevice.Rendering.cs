using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Color = Kite.Engine.Mathematics.Color;

namespace Kite.Engine.Graphics;

/// <summary>
/// Render targets, GLSL programs and triangle drawing through rlgl. Every texture on this device is stored
/// bottom row first, so texture coordinates have their origin at the bottom left for images and render
/// targets alike and one coordinate serves every sampler of a program.
/// </summary>
public sealed partial class RaylibDevice
{
    const int GlTextureMagFilter = 0x2800, GlTextureMinFilter = 0x2801, GlTextureWrapS = 0x2802, GlTextureWrapT = 0x2803;
    const int GlNearest = 0x2600, GlLinear = 0x2601, GlLinearMipmapLinear = 0x2703;
    const int GlRepeat = 0x2901, GlClampToEdge = 0x812F, GlMirroredRepeat = 0x8370;
    const int GlFuncAdd = 0x8006;

    const string BuiltInVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main() {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // One program per built-in kind: a branch on a uniform costs every fragment under software GL.
    static string BuiltInFragment(BuiltInProgram kind) => $$"""
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform float _Cutoff;
        out vec4 finalColor;
        void main() {
            vec4 c = texture(_MainTex, fragTexCoord) * {{(kind == BuiltInProgram.Unlit ? "_Color" : "fragColor * _Color")}};
            {{(kind == BuiltInProgram.UI ? "if (c.a < _Cutoff) discard;" : "")}}
            finalColor = c;
        }
        """;

    readonly Dictionary<uint, (FilterMode Filter, TextureWrapMode Wrap)> _samplers = [];
    RaylibRenderTarget? _renderTarget;
    (int X, int Y, int W, int H)? _viewport; // null: the whole target
    readonly RaylibProgram?[] _builtIn = new RaylibProgram?[3];

    // Where draws are to go, when that is not yet where they go (see SetRenderTarget).
    RaylibRenderTarget? _wantedTarget;
    bool _targetPending;

    public IRenderTarget? RenderTarget => _targetPending ? _wantedTarget : _renderTarget;
    public int TargetWidth => (_targetPending ? _wantedTarget : _renderTarget)?.Width ?? Width;
    public int TargetHeight => (_targetPending ? _wantedTarget : _renderTarget)?.Height ?? Height;

    public IRenderTarget CreateRenderTarget(int width, int height, bool mipMaps, int depthBits = 0)
    {
        DepthBits.Checked(depthBits, nameof(depthBits));
        Settle();
        FlushBatch();
        CompletePresent();
        var created = new RaylibRenderTarget(this, width, height, mipMaps, depthBits);
        RestoreBinding();
        return created;
    }

    public void SetRenderTarget(IRenderTarget? target)
    {
        if (target is not null and not RaylibRenderTarget)
            throw new ArgumentException("The render target belongs to another device.", nameof(target));
        if (ReferenceEquals(target, _renderTarget))
        {
            _targetPending = false;
            if (_viewport is not null) SetViewport(0, 0, TargetWidth, TargetHeight);
            return;
        }
        // The switch is made when something next draws, clears or reads: a target left and taken again in
        // between (a painter's every stroke point) keeps its batch going.
        _wantedTarget = (RaylibRenderTarget?)target;
        _targetPending = true;
    }

    /// <summary>Makes the target last set the one draws go to; called before anything draws, clears, reads or
    /// sets the viewport.</summary>
    void Settle()
    {
        if (!_targetPending) return;
        _targetPending = false;
        _viewport = null;
        FlushBatch();
        CompletePresent();
        Rlgl.DrawRenderBatchActive();
        if (_renderTarget is not null || _inFrame) Raylib.EndTextureMode();
        _renderTarget?.Resolve();
        _renderTarget = _wantedTarget;
        _wantedTarget = null;
        if (_renderTarget is not null) Raylib.BeginTextureMode(_renderTarget.Target);
        else if (_inFrame) BindScreen();
    }

    /// <summary>Making or unloading a render target leaves the window's framebuffer bound: this goes back to
    /// where draws were going.</summary>
    void RestoreBinding()
    {
        if (_renderTarget is not null) Raylib.BeginTextureMode(_renderTarget.Target);
        else if (_inFrame) BindScreen();
        else return;
        if (_viewport is { } v) Rlgl.Viewport(v.X, v.Y, v.W, v.H);
    }

    /// <summary>A frame always starts and ends on the screen framebuffer.</summary>
    void LeaveRenderTarget()
    {
        _viewport = null; // beginning texture mode sets the whole target again
        if (_renderTarget is null) return;
        FlushBatch();
        CompletePresent();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
        _renderTarget.Resolve();
        _renderTarget = null;
        if (_inFrame) BindScreen();
    }

    public void SetViewport(int x, int y, int width, int height)
    {
        Settle();
        FlushBatch();
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, width, height);
        _viewport = x == 0 && y == 0 && width == TargetWidth && height == TargetHeight ? null : (x, y, width, height);
    }

    public void ClearTarget(bool clearDepth, bool clearColor, Color color)
    {
        if (!clearDepth && !clearColor) return;
        Settle();
        FlushBatch();
        Rlgl.DrawRenderBatchActive();
        // Now, not when a clear that waits for the swap is made: draws from here on are ordered after it.
        if (_depthInUse && _viewport is null) DepthCleared();
        // While the last frame waits to be swapped, the window's clear waits with it (see CompletePresent).
        if (_swapPending && _renderTarget is null && _pendingClear is null)
        {
            _pendingClear = new PendingClear(clearColor, color, _viewport);
            return;
        }
        CompletePresent();
        Clear(clearColor, color, _viewport);
    }

    /// <summary>Clears colour and depth together, within the viewport when it is not the whole target; a
    /// colour-only clear leaves no depth worth keeping in 2D. Until something draws with depth testing no depth
    /// is cleared at all (under software GL that is a second full-screen write a frame): see UseDepth.</summary>
    void Clear(bool clearColor, Color color, (int X, int Y, int W, int H)? viewport)
    {
        if (!clearColor && !_depthInUse) return;
        if (viewport is { } v)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(v.X, v.Y, v.W, v.H);
        }
        Rlgl.ClearColor(color.R8, color.G8, color.B8, color.A8);
        if (!clearColor) Rlgl.ColorMask(false, false, false, false);
        if (!_depthInUse) Rlgl.DisableDepthMask(); // a clear leaves the buffers it may not write
        Rlgl.ClearScreenBuffers();
        if (!_depthInUse) Rlgl.EnableDepthMask();
        if (!clearColor) Rlgl.ColorMask(true, true, true, true);
        if (viewport is not null) Rlgl.DisableScissorTest();
    }

    public IShaderProgram CreateProgram(string vertexSource, string fragmentSource)
    {
        ArgumentNullException.ThrowIfNull(vertexSource);
        ArgumentNullException.ThrowIfNull(fragmentSource);
        return new RaylibProgram(vertexSource, fragmentSource);
    }

    public void DrawTriangles(ReadOnlySpan<DeviceVertex> vertices, ReadOnlySpan<int> indices, DrawState state)
    {
        Settle();
        foreach (var i in indices)
            if ((uint)i >= (uint)vertices.Length)
                throw new ArgumentOutOfRangeException(nameof(indices), $"Index {i} is outside the {vertices.Length} vertices.");
        if (indices.Length < 3) return;
        if (state.Program is not null and not RaylibProgram)
            throw new ArgumentException("The program belongs to another device.", nameof(state));

        var main = state.MainTexture;
        var key = new BatchKey(
            (RaylibProgram?)state.Program ?? BuiltIn(state.BuiltIn), state.Program is null ? state.BuiltIn : default,
            state.Program is null ? state.Tint : default, state.Program is null ? state.AlphaCutoff : default,
            state.SrcBlend, state.DstBlend, state.DepthTest,
            main is { } m ? TextureId(m.Texture) : Rlgl.GetTextureIdDefault(),
            main?.Filter ?? default, main?.Wrap ?? default, false);
        // A custom program may read positions as given, so only the built-in ones are moved on the CPU (under an
        // affine matrix, which keeps w at 1); other draws go as given, under their matrix, which a batch then shares.
        var onCpu = state.Program is null && IsAffine(state.Matrix);
        var matrix = onCpu ? Matrix4x4.Identity : state.Matrix;
        if (state.DepthTest) BeforeDepthTested();
        var depth = onCpu && IsOpaque(vertices, indices.Length / 3 * 3, state, key, state.Matrix) ? NextOpaqueDepth() : null;
        if (depth is not null) key = key with { Opaque = true };
        var continues = _batchCount > 0 && key == _batchKey && matrix == _batchMatrix &&
            (state.Program is null || SameUniforms(state.Uniforms));
        if (_batchCount > 0 && !continues) DrawBatch();
        // Sampler settings change only between batches: the key holds them, so a batch that goes on has them set.
        if (main is { } binding && !continues) Bind(binding);
        if (!continues)
        {
            _batchKey = key;
            _batchMatrix = matrix;
            _batchUniforms.Clear();
            if (state.Program is not null) _batchUniforms.AddRange(state.Uniforms);
        }
        AppendToBatch(vertices, indices, state.Matrix, onCpu, depth);
    }

    public PixelImage ReadPixels(IRenderTarget? target)
    {
        if (target is not null and not RaylibRenderTarget)
            throw new ArgumentException("The render target belongs to another device.", nameof(target));
        Settle();
        if (target is null && _inFrame && _direct) return ReadScreen();
        FlushBatch();
        CompletePresent();
        Rlgl.DrawRenderBatchActive();
        var texture = target is RaylibRenderTarget rt ? rt.Target.Texture : Target.Texture;
        return ReadTexture(texture);
    }

    static PixelImage ReadTexture(Texture2D texture)
    {
        var img = Raylib.LoadImageFromTexture(texture);
        try
        {
            if (img.Width != texture.Width || img.Height != texture.Height)
                throw new InvalidOperationException("Reading the texture back failed.");
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[img.Width * img.Height * 4];
            unsafe { Marshal.Copy((IntPtr)img.Data, bytes, 0, bytes.Length); }
            var image = new PixelImage(img.Width, img.Height, bytes);
            image.FlipVertically();
            return image;
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>The GL name of a texture of this device, or the default white texture.</summary>
    static uint TextureId(ITexture? texture) => texture switch
    {
        RaylibTexture t => t.Texture.Id,
        RaylibRenderTarget r => r.Target.Texture.Id,
        null => Rlgl.GetTextureIdDefault(),
        _ => throw new ArgumentException("The texture belongs to another device.", nameof(texture)),
    };

    uint Bind(TextureBinding binding)
    {
        var id = TextureId(binding.Texture);
        var mip = binding.Texture switch
        {
            RaylibTexture t => t.Texture.Mipmaps > 1,
            RaylibRenderTarget r => r.MipMaps,
            _ => false,
        };
        if (_samplers.TryGetValue(id, out var s) && s == (binding.Filter, binding.Wrap)) return id;
        _samplers[id] = (binding.Filter, binding.Wrap);
        var min = binding.Filter switch
        {
            FilterMode.Point => GlNearest,
            FilterMode.Trilinear when mip => GlLinearMipmapLinear,
            _ => GlLinear,
        };
        Rlgl.TextureParameters(id, GlTextureMinFilter, min);
        Rlgl.TextureParameters(id, GlTextureMagFilter, binding.Filter == FilterMode.Point ? GlNearest : GlLinear);
        var wrap = binding.Wrap switch
        {
            TextureWrapMode.Repeat => GlRepeat,
            TextureWrapMode.Mirror => GlMirroredRepeat,
            _ => GlClampToEdge,
        };
        Rlgl.TextureParameters(id, GlTextureWrapS, wrap);
        Rlgl.TextureParameters(id, GlTextureWrapT, wrap);
        return id;
    }

    RaylibProgram BuiltIn(BuiltInProgram kind) =>
        _builtIn[(int)kind] ??= new RaylibProgram(BuiltInVertex, BuiltInFragment(kind)) { IsBuiltIn = true };

    unsafe void SetBuiltInUniforms(in BatchKey key)
    {
        var c = new Vector4(key.Tint.R, key.Tint.G, key.Tint.B, key.Tint.A);
        Rlgl.SetUniform(key.Program.Location("_Color"), &c, (int)ShaderUniformDataType.Vec4, 1);
        if (key.Kind != BuiltInProgram.UI) return;
        var cutoff = key.Cutoff;
        Rlgl.SetUniform(key.Program.Location("_Cutoff"), &cutoff, (int)ShaderUniformDataType.Float, 1);
    }

    /// <summary>Sets a custom program's values; extra textures go to units 1.. Returns the units in use.</summary>
    unsafe int SetUniforms(RaylibProgram program, DrawState state)
    {
        var units = 1;
        foreach (var u in state.Uniforms)
        {
            var loc = program.Location(u.Name);
            if (loc < 0) continue;
            switch (u.Kind)
            {
                case ShaderUniformKind.Float:
                    var f = u.Value.X;
                    Rlgl.SetUniform(loc, &f, (int)ShaderUniformDataType.Float, 1);
                    break;
                case ShaderUniformKind.Vector:
                    var v = u.Value;
                    Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
                    break;
                case ShaderUniformKind.Texture when u.Texture is { } binding && u.Name != "_MainTex":
                    var unit = units++;
                    Rlgl.ActiveTextureSlot(unit);
                    Rlgl.EnableTexture(Bind(binding));
                    Rlgl.SetUniform(loc, &unit, (int)ShaderUniformDataType.Int, 1);
                    break;
            }
        }
        return units;
    }

    static int GlFactor(BlendFactor f) => BlendCodes.ToGl(f);

    sealed class RaylibRenderTarget : IRenderTarget
    {
        public RenderTexture2D Target;

        readonly RaylibDevice _device;

        public RaylibRenderTarget(RaylibDevice device, int width, int height, bool mipMaps, int depthBits)
        {
            _device = device;
            if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A render target has a positive size, not {width}x{height}.");
            // raylib's own render textures always carry a depth renderbuffer (its size the driver's choice).
            Target = depthBits == 0 ? LoadColourOnly(width, height) : Raylib.LoadRenderTexture(width, height);
            if (Target.Id == 0 || Target.Texture.Id == 0)
                throw new InvalidOperationException($"Could not create a {width}x{height} render target.");
            MipMaps = mipMaps;
            DepthBits = depthBits;
            Raylib.BeginTextureMode(Target);
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
            Raylib.EndTextureMode();
            device._liveTargets.Add(this);
            device._depthOrders.Remove(Target.Id); // a name used before, now on a cleared depth
        }

        public bool MipMaps { get; }
        public int DepthBits { get; }
        public int Width => Target.Texture.Width;
        public int Height => Target.Texture.Height;

        public void Update(PixelImage image)
        {
            if (image.Width != Width || image.Height != Height)
                throw new ArgumentException($"The target is {Width}x{Height}; the image is {image.Width}x{image.Height}.");
            _device.FlushBatch();
            var rows = image.Clone();
            rows.FlipVertically();
            unsafe
            {
                fixed (byte* p = rows.Rgba) Raylib.UpdateTexture(Target.Texture, p);
            }
        }

        /// <summary>A framebuffer with a colour texture and nothing else, or an empty one when the GL refused.
        /// Unloading it as a render texture frees both: raylib deletes whatever depth is attached, here none.</summary>
        static unsafe RenderTexture2D LoadColourOnly(int width, int height)
        {
            const PixelFormat format = PixelFormat.UncompressedR8G8B8A8;
            var framebuffer = Rlgl.LoadFramebuffer();
            if (framebuffer == 0) return default;
            var colour = Rlgl.LoadTexture(null, width, height, format, 1);
            if (colour != 0)
            {
                Rlgl.FramebufferAttach(framebuffer, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
                if (Rlgl.FramebufferComplete(framebuffer))
                    return new RenderTexture2D
                    {
                        Id = framebuffer,
                        Texture = new Texture2D { Id = colour, Width = width, Height = height, Mipmaps = 1, Format = format },
                    };
                Rlgl.UnloadTexture(colour);
            }
            Rlgl.UnloadFramebuffer(framebuffer);
            return default;
        }

        /// <summary>After drawing: rebuilds the mip chain that sampling will read.</summary>
        public unsafe void Resolve()
        {
            if (!MipMaps) return;
            var levels = 1;
            Rlgl.GenTextureMipmaps(Target.Texture.Id, Width, Height, PixelFormat.UncompressedR8G8B8A8, &levels);
        }

        public void Dispose()
        {
            if (Target.Id != 0)
            {
                _device.Settle();
                _device.FlushBatch();
                _device.CompletePresent();
                _device._liveTargets.Remove(this);
                _device._depthOrders.Remove(Target.Id);
                Raylib.UnloadRenderTexture(Target);
                Target = default;
                if (ReferenceEquals(_device._renderTarget, this)) _device._renderTarget = null;
                _device.RestoreBinding();
            }
        }
    }

    sealed class RaylibProgram : IShaderProgram
    {
        readonly Dictionary<string, int> _locations = [];

        public RaylibProgram(string vertexSource, string fragmentSource)
        {
            Shader = Raylib.LoadShaderFromMemory(vertexSource, fragmentSource);
            if (Shader.Id == 0 || Shader.Id == Rlgl.GetShaderIdDefault())
                throw new InvalidOperationException("The GLSL program did not compile or link (see the graphics log).");
            // The batch binds the main texture to unit 0 through this slot.
            var main = Location("_MainTex");
            if (main < 0) main = Location("texture0");
            unsafe { Shader.Locs[(int)ShaderLocationIndex.MapAlbedo] = main; }
        }

        public Shader Shader;
        public bool IsSupported => true;

        /// <summary>One of the device's own programs, whose values come from the batch key.</summary>
        public bool IsBuiltIn { get; init; }

        public int Location(string name)
        {
            if (_locations.TryGetValue(name, out var loc)) return loc;
            loc = Raylib.GetShaderLocation(Shader, name);
            _locations[name] = loc;
            return loc;
        }

        public void Dispose()
        {
            if (Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(Shader);
            Shader = default;
        }
    }
}
