using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Color = Kite.Engine.Mathematics.Color;

namespace Kite.Engine.Graphics;

/// <summary>
/// Consecutive draws of the built-in programs that share a texture, sampling, colour, blending and depth mode
/// are collected here, moved to clip space on the CPU, and go to GL as one draw when the state changes or
/// anything else is about to touch the target. Draw order is kept, so the renderers' sorting holds.
/// </summary>
public sealed partial class RaylibDevice
{
    const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    // One upload: vertices as 16-bit indices reach them, and indices for two triangles a vertex pair (quads);
    // bigger batches go in several uploads.
    const int BatchVertices = 65536, BatchIndices = 3 * 32768;
    // Buffers used in turn, so that filling one does not wait for the GL to finish drawing the last.
    const int BatchBuffers = 3;
    // Vertices (a quad has four) after which a growing batch is drawn and flushed while more come.
    const int StreamVertices = 4096;

    [StructLayout(LayoutKind.Sequential)]
    struct BatchVertex
    {
        public Vector3 Position;
        public Vector2 Uv;
        public uint Rgba;
    }

    /// <summary>What draws must share to go out together.</summary>
    readonly record struct BatchKey(
        RaylibProgram Program, BuiltInProgram Kind, Color Tint, float Cutoff, BlendFactor Src, BlendFactor Dst,
        bool DepthTest, uint Texture, FilterMode Filter, TextureWrapMode Wrap, bool Opaque);

    readonly BatchVertex[] _batch = new BatchVertex[BatchVertices];
    readonly ushort[] _batchIndices = new ushort[BatchIndices];
    readonly uint[] _batchArrays = new uint[BatchBuffers], _batchBuffers = new uint[BatchBuffers], _batchElements = new uint[BatchBuffers];
    int _batchCount, _batchIndexCount, _batchNext;
    BatchKey _batchKey;
    // What the batch's vertices go through on the GPU: identity where they were moved on the CPU.
    Matrix4x4 _batchMatrix = Matrix4x4.Identity;
    // A custom program's values for the whole batch (none for the built-in ones).
    readonly DrawState _batchState = new();
    List<ShaderUniform> _batchUniforms => _batchState.Uniforms;

    bool SameUniforms(List<ShaderUniform> uniforms)
    {
        if (uniforms.Count != _batchUniforms.Count) return false;
        for (var i = 0; i < uniforms.Count; i++)
            if (uniforms[i] != _batchUniforms[i]) return false;
        return true;
    }

    /// <summary>Triangles in clip space already (an affine matrix keeps w at 1) can share one draw.</summary>
    static bool IsAffine(in Matrix4x4 m) => m.M14 == 0 && m.M24 == 0 && m.M34 == 0 && m.M44 == 1;

    /// <param name="onCpu">Whether the vertices are moved by <paramref name="given"/> here (else the batch's
    /// matrix moves them on the GPU).</param>
    /// <param name="depth">The clip-space depth of an opaque draw (see RaylibDevice.Opaque), else null.</param>
    unsafe void AppendToBatch(ReadOnlySpan<DeviceVertex> vertices, ReadOnlySpan<int> indices, in Matrix4x4 given, bool onCpu, float? depth)
    {
        var matrix = onCpu ? given : Matrix4x4.Identity;
        var triangles = indices.Length - indices.Length % 3;
        if (vertices.Length > BatchVertices || triangles > BatchIndices)
        {
            // Too big to share indices within one upload: triangle by triangle.
            for (var t = 0; t < triangles; t += 3)
            {
                if (_batchCount + 3 > BatchVertices || _batchIndexCount + 3 > BatchIndices) DrawBatch();
                for (var k = 0; k < 3; k++)
                {
                    _batchIndices[_batchIndexCount++] = (ushort)_batchCount;
                    Put(ref _batch[_batchCount++], vertices[indices[t + k]], matrix);
                }
            }
            return;
        }
        if (_batchCount + vertices.Length > BatchVertices || _batchIndexCount + triangles > BatchIndices) DrawBatch();
        var first = _batchCount;
        if (depth is { } z)
        {
            StartOpaqueDraw();
            for (var i = 0; i < vertices.Length; i++) Put(ref _batch[_batchCount++], vertices[i], matrix).Position.Z = z;
        }
        else
            for (var i = 0; i < vertices.Length; i++) Put(ref _batch[_batchCount++], vertices[i], matrix);
        for (var i = 0; i < triangles; i++) _batchIndices[_batchIndexCount++] = (ushort)(first + indices[i]);
        // An opaque run is held whole: it goes out last draw first. Into a render target a flush costs more than
        // it gains (a painter's frame of 60 stroke points, one batch: 0.7 ms, 2.8 ms with one every 1,024 vertices).
        if (depth is null && _batchCount >= StreamVertices && !_swapPending && _renderTarget is null && _glFlush != null) StreamBatch();
    }

    /// <summary>A long batch goes out in parts, each handed to the rasteriser at once: under software GL the
    /// rasteriser threads then draw one part while this thread prepares the next.</summary>
    unsafe void StreamBatch()
    {
        DrawBatch();
        _glFlush();
    }

    static ref BatchVertex Put(ref BatchVertex o, in DeviceVertex v, in Matrix4x4 matrix)
    {
        o.Position = Vector3.Transform(v.Position, matrix);
        o.Uv = v.Uv;
        o.Rgba = Pack(v.Color);
        return ref o;
    }

    /// <summary>Sends what the batch holds; everything that draws by other means calls this first.</summary>
    void FlushBatch()
    {
        if (_batchCount > 0) DrawBatch();
    }

    void DrawBatch()
    {
        Submit(_batchKey, _batchMatrix, _batchKey.Program.IsBuiltIn ? null : _batchState);
        _batchCount = _batchIndexCount = _drawCount = 0;
    }

    /// <summary>Draws the buffered vertices and indices.</summary>
    unsafe void Submit(in BatchKey key, in Matrix4x4 mvp, DrawState? custom)
    {
        CompletePresent();
        // Whatever raylib still holds was drawn before this.
        Rlgl.DrawRenderBatchActive();
        if (key.DepthTest && !_depthInUse) UseDepth();
        var slot = _batchNext;
        _batchNext = (_batchNext + 1) % BatchBuffers;
        if (_batchArrays[slot] == 0) CreateBatchBuffer(slot);
        fixed (BatchVertex* p = _batch) Rlgl.UpdateVertexBuffer(_batchBuffers[slot], p, _batchCount * sizeof(BatchVertex), 0);
        // The element buffer is bound through the vertex array: ours must be the bound one while it is filled.
        Rlgl.EnableVertexArray(_batchArrays[slot]);
        fixed (ushort* p = key.Opaque ? ReversedIndices() : _batchIndices) Rlgl.UpdateVertexBufferElements(_batchElements[slot], p, _batchIndexCount * sizeof(ushort), 0);
        Rlgl.DisableVertexArray();

        Rlgl.SetBlendFactors(GlFactor(key.Src), GlFactor(key.Dst), GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.Custom);
        Rlgl.DisableBackfaceCulling();
        if (key.DepthTest)
        {
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
        }
        if (key.Opaque) BeginOpaque();
        var shader = key.Program.Shader;
        Rlgl.EnableShader(shader.Id);
        var mvpLoc = shader.Locs[(int)ShaderLocationIndex.MatrixMvp];
        // rlgl takes column-major matrices: the transpose of System.Numerics' row-vector form.
        if (mvpLoc >= 0) Rlgl.SetUniformMatrix(mvpLoc, Matrix4x4.Transpose(mvp));
        var units = 1;
        if (custom is null) SetBuiltInUniforms(key);
        else units = SetUniforms(key.Program, custom);
        var mainLoc = shader.Locs[(int)ShaderLocationIndex.MapAlbedo];
        var zero = 0;
        if (mainLoc >= 0) Rlgl.SetUniform(mainLoc, &zero, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(key.Texture);

        Rlgl.EnableVertexArray(_batchArrays[slot]);
        Rlgl.DrawVertexArrayElements(0, _batchIndexCount, null);
        Rlgl.DisableVertexArray();

        for (var u = units - 1; u >= 0; u--)
        {
            Rlgl.ActiveTextureSlot(u);
            Rlgl.DisableTexture();
        }
        Rlgl.DisableShader();
        if (key.DepthTest) Rlgl.DisableDepthTest();
        if (key.Opaque) EndOpaque();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
    }

    bool _depthInUse;
    readonly HashSet<RaylibRenderTarget> _liveTargets = [];

    /// <summary>
    /// The first draw with depth testing. Until now clears left depth alone and nothing wrote any, so every
    /// framebuffer's depth is cleared here: what it would hold had each clear before included depth.
    /// </summary>
    void UseDepth()
    {
        _depthInUse = true;
        _depthOrders.Clear();
        var bound = Rlgl.GetActiveFramebuffer();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.DisableFramebuffer();
        Rlgl.ClearScreenBuffers();
        if (_target.Id != 0) ClearDepthOf(_target.Id);
        foreach (var rt in _liveTargets)
            if (rt.DepthBits != 0) ClearDepthOf(rt.Target.Id);
        Rlgl.ColorMask(true, true, true, true);
        if (bound != 0) Rlgl.EnableFramebuffer(bound);
        else Rlgl.DisableFramebuffer();

        static void ClearDepthOf(uint framebuffer)
        {
            Rlgl.EnableFramebuffer(framebuffer);
            Rlgl.ClearScreenBuffers();
        }
    }

    unsafe void CreateBatchBuffer(int slot)
    {
        var vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        var vbo = Rlgl.LoadVertexBuffer(null, BatchVertices * sizeof(BatchVertex), true);
        if (vao == 0 || vbo == 0) throw new InvalidOperationException("Could not create a vertex buffer for drawing.");
        // The locations raylib binds vertexPosition, vertexTexCoord and vertexColor to in every program.
        Rlgl.SetVertexAttribute(0, 3, GlFloat, false, sizeof(BatchVertex), 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 2, GlFloat, false, sizeof(BatchVertex), 12);
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, sizeof(BatchVertex), 20);
        Rlgl.EnableVertexAttribute(3);
        var ebo = Rlgl.LoadVertexBufferElement(null, BatchIndices * sizeof(ushort), true);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        if (ebo == 0) throw new InvalidOperationException("Could not create an index buffer for drawing.");
        _batchArrays[slot] = vao;
        _batchBuffers[slot] = vbo;
        _batchElements[slot] = ebo;
    }

    void UnloadBatchBuffers()
    {
        for (var i = 0; i < BatchBuffers; i++)
        {
            if (_batchArrays[i] == 0) continue;
            Rlgl.UnloadVertexBuffer(_batchBuffers[i]);
            Rlgl.UnloadVertexBuffer(_batchElements[i]);
            Rlgl.UnloadVertexArray(_batchArrays[i]);
            _batchArrays[i] = _batchBuffers[i] = _batchElements[i] = 0;
        }
    }

    static uint Pack(Color c) => c.R8 | (uint)c.G8 << 8 | (uint)c.B8 << 16 | (uint)c.A8 << 24;
}
