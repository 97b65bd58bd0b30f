using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kite.Engine.Graphics;

/// <summary>
/// Opaque draws front to back. A draw of the built-in programs whose every fragment comes out with alpha 1 (an
/// opaque texture, colours of alpha 1, blending that then copies the source) looks the same drawn without
/// blending. Such draws get a depth each, nearer for every later one, and a run of them goes out in reverse with
/// the depth test on: the rasteriser then skips the fragments that later draws cover, which is most of them where
/// many sprites overlap (under software GL, most of a busy frame). The pixels are those of drawing in order.
/// This is done on the screen's framebuffer; render textures are drawn in order as they were.
/// Depth-tested draws need the target's depth as their own draws left it: a target is cleared of these depths
/// before its first one, and takes no more of them until its depth is cleared whole.
/// </summary>
public sealed partial class RaylibDevice
{
    // A step of four 24-bit depth units, in clip space, so that neighbours never round together.
    const float DepthStep = 1f / (1 << 21);

    /// <summary>What a framebuffer's depth holds: draws given a depth here down to <see cref="Next"/> (1: none),
    /// or the depth of depth-tested draws.</summary>
    struct DepthOrder
    {
        public float Next;
        public bool Tested;
    }

    // By framebuffer name; 0 is the window's.
    readonly Dictionary<uint, DepthOrder> _depthOrders = [];
    int[]? _drawStarts;
    ushort[]? _reversed;
    int _drawCount;

    uint CurrentFramebuffer => _renderTarget is not null ? _renderTarget.Target.Id : _direct || !_inFrame ? 0u : _target.Id;

    ref DepthOrder OrderOf(uint framebuffer)
    {
        ref var order = ref CollectionsMarshal.GetValueRefOrAddDefault(_depthOrders, framebuffer, out var existed);
        if (!existed) order.Next = 1;
        return ref order;
    }

    /// <summary>After the whole depth of the current framebuffer was cleared.</summary>
    void DepthCleared() => OrderOf(CurrentFramebuffer) = new DepthOrder { Next = 1 };

    /// <summary>Whether a batchable draw comes out with alpha 1 everywhere, within the depth range (the depth
    /// it is given must not change what the near and far planes cut off).</summary>
    static bool IsOpaque(ReadOnlySpan<DeviceVertex> vertices, int triangles, DrawState state, in BatchKey key, in Matrix4x4 m)
    {
        if (vertices.Length > BatchVertices || triangles > BatchIndices || state.DepthTest) return false;
        if (key.Tint.A < 1 || key.Kind == BuiltInProgram.UI && key.Cutoff > 1) return false;
        if (!IsCopy(key.Src, key.Dst)) return false;
        if (state.MainTexture is { } main && main.Texture is not RaylibTexture { IsOpaque: true }) return false;
        var colours = key.Kind != BuiltInProgram.Unlit;
        foreach (ref readonly var v in vertices)
        {
            if (colours && v.Color.A8 != 255) return false;
            var z = v.Position.X * m.M13 + v.Position.Y * m.M23 + v.Position.Z * m.M33 + m.M43;
            if (!(z >= -1 && z <= 1)) return false;
        }
        return true;
    }

    /// <summary>Blending that, for a source of alpha 1, writes the source as it is.</summary>
    static bool IsCopy(BlendFactor src, BlendFactor dst) =>
        src is BlendFactor.SrcAlpha or BlendFactor.One && dst is BlendFactor.OneMinusSrcAlpha or BlendFactor.Zero;

    /// <summary>The depth of the next opaque draw into the current framebuffer, or null when that one holds
    /// the depth of depth-tested draws.</summary>
    float? NextOpaqueDepth()
    {
        // The screen only: with depth-tested draws into render textures, closing the window has crashed the
        // next window's start in the software GL driver (tests open many).
        if (_renderTarget is not null) return null;
        if (!_depthInUse)
        {
            FlushBatch();
            CompletePresent();
            UseDepth();
        }
        var framebuffer = CurrentFramebuffer;
        ref var order = ref OrderOf(framebuffer);
        if (order.Tested) return null;
        if (order.Next - DepthStep < -1)
        {
            // Out of depths (millions of draws since the last clear): start again on a cleared depth.
            FlushBatch();
            CompletePresent();
            Clear(false, default, null);
            order = ref OrderOf(framebuffer);
            order = new DepthOrder { Next = 1 };
        }
        order.Next -= DepthStep;
        return order.Next;
    }

    /// <summary>Before a depth-tested draw: the depths given to opaque draws go.</summary>
    void BeforeDepthTested()
    {
        var framebuffer = CurrentFramebuffer;
        ref var order = ref OrderOf(framebuffer);
        if (order.Tested) return;
        if (!_depthInUse || order.Next < 1)
        {
            FlushBatch();
            CompletePresent();
            if (!_depthInUse) UseDepth();
            else Clear(false, default, null);
            order = ref OrderOf(framebuffer);
        }
        order = new DepthOrder { Next = 1, Tested = true };
    }

    /// <summary>Notes where the next draw of an opaque batch starts.</summary>
    void StartOpaqueDraw()
    {
        _drawStarts ??= new int[BatchIndices / 3];
        _drawStarts[_drawCount++] = _batchIndexCount;
    }

    /// <summary>The batch's indices with its draws in reverse order (each draw's own triangles as they were).</summary>
    ushort[] ReversedIndices()
    {
        _reversed ??= new ushort[BatchIndices];
        var end = _batchIndexCount;
        var at = 0;
        for (var d = _drawCount - 1; d >= 0; d--)
        {
            var start = _drawStarts![d];
            _batchIndices.AsSpan(start, end - start).CopyTo(_reversed.AsSpan(at));
            at += end - start;
            end = start;
        }
        return _reversed;
    }

    static void BeginOpaque()
    {
        Rlgl.DisableColorBlend();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
    }

    static void EndOpaque()
    {
        Rlgl.DisableDepthTest();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Every pixel's alpha is 255 (RGBA bytes).</summary>
    static bool AllOpaque(ReadOnlySpan<byte> rgba)
    {
        var pixels = MemoryMarshal.Cast<byte, uint>(rgba);
        var alpha = BitConverter.IsLittleEndian ? 0xFF000000u : 0xFFu;
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var mask = new Vector<uint>(alpha);
            for (; i + Vector<uint>.Count <= pixels.Length; i += Vector<uint>.Count)
                if (!Vector.EqualsAll(new Vector<uint>(pixels[i..]) & mask, mask)) return false;
        }
        for (; i < pixels.Length; i++)
            if ((pixels[i] & alpha) != alpha) return false;
        return true;
    }
}
