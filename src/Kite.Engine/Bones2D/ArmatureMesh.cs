using System.Numerics;
using Kite.Engine.Graphics;
using Kite.Engine.Mathematics;
using Kite.Engine.Rendering;

namespace Kite.Engine.Bones2D;

/// <summary>
/// A posed armature as triangles: every visible slot in drawing order (nested armatures in their slot's place),
/// gathered into runs that share a texture and blend mode so that each run is one draw. Positions are in the
/// space <see cref="Build"/> is given a matrix into.
/// </summary>
public sealed class ArmatureMesh
{
    DeviceVertex[] _vertices = new DeviceVertex[64];
    int[] _indices = new int[96];
    readonly List<Run> _runs = [];
    readonly List<SlotPart> _parts = [];

    /// <summary>Triangles that draw together; their indices count from the run's first vertex.</summary>
    public readonly record struct Run(Texture2D? Texture, SlotBlendMode Blend, int FirstVertex, int VertexCount, int FirstIndex, int IndexCount);

    /// <summary>The triangles one slot drew (for hit tests).</summary>
    internal readonly record struct SlotPart(ArmatureInstance Armature, int Slot, int VertexBase, int FirstIndex, int IndexCount);

    /// <summary>Vertices one armature may draw (its nested ones included): far past any character, and a bound on
    /// the frame's work when a file shows one big shared mesh in thousands of slots.</summary>
    public const int MaxVertices = 262_144;

    /// <summary>True when the last build stopped at <see cref="MaxVertices"/>.</summary>
    public bool Truncated { get; private set; }

    /// <summary>How many vertices the mesh has.</summary>
    public int VertexCount { get; private set; }
    /// <summary>How many triangle corners the mesh has.</summary>
    public int IndexCount { get; private set; }

    public ReadOnlySpan<DeviceVertex> Vertices => _vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);
    /// <summary>The parts of the mesh drawn with one picture each.</summary>
    public IReadOnlyList<Run> Runs => _runs;
    internal IReadOnlyList<SlotPart> Parts => _parts;

    /// <summary>Box around the vertices.</summary>
    public Vector2 Min { get; private set; }
    /// <summary>The largest x and y of the mesh's vertices.</summary>
    public Vector2 Max { get; private set; }

    /// <summary>Builds the triangles of <paramref name="armature"/> with positions taken from armature space by
    /// <paramref name="toOutput"/>, colours multiplied by <paramref name="tint"/>.</summary>
    public void Build(ArmatureInstance armature, in Matrix3x2 toOutput, Color tint)
    {
        VertexCount = 0;
        IndexCount = 0;
        _runStart = 0;
        _runVertexStart = 0;
        Truncated = false;
        _runs.Clear();
        _parts.Clear();
        armature.EnsurePose();
        Append(armature, toOutput, tint);
        CloseRun();
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < VertexCount; i++)
        {
            var p = new Vector2(_vertices[i].Position.X, _vertices[i].Position.Y);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        (Min, Max) = VertexCount > 0 ? (min, max) : (Vector2.Zero, Vector2.Zero);
    }

    Texture2D? _runTexture;
    SlotBlendMode _runBlend;
    int _runStart, _runVertexStart;

    void StartRun(Texture2D? texture, SlotBlendMode blend)
    {
        if (IndexCount > _runStart && (texture != _runTexture || blend != _runBlend)) CloseRun();
        if (IndexCount == _runStart) { _runTexture = texture; _runBlend = blend; _runVertexStart = VertexCount; }
    }

    void CloseRun()
    {
        if (IndexCount > _runStart)
            _runs.Add(new Run(_runTexture, _runBlend, _runVertexStart, VertexCount - _runVertexStart, _runStart, IndexCount - _runStart));
        _runStart = IndexCount;
        _runVertexStart = VertexCount;
    }

    void Append(ArmatureInstance a, in Matrix3x2 toOutput, Color tint)
    {
        var pose = a.Pose;
        foreach (var s in pose.DrawOrder)
        {
            if (a.Hidden[s]) continue;
            if (VertexCount >= MaxVertices) { Truncated = true; return; }
            var display = a.DisplayOf(s);
            if (display is null) continue;
            var slot = a.Data.Slots[s];
            var c = a.ColorOf(s);
            // A taken-away offset darkens the channel by its share; an added one is drawn as a second pass.
            var colour = new Color(c.R * tint.R * Dimmed(c.OffsetR), c.G * tint.G * Dimmed(c.OffsetG), c.B * tint.B * Dimmed(c.OffsetB), c.A * tint.A);
            if (colour.A <= 0) continue;
            var added = new Color(Math.Max(c.OffsetR, 0) * tint.R, Math.Max(c.OffsetG, 0) * tint.G, Math.Max(c.OffsetB, 0) * tint.B, colour.A);
            var boneWorld = pose.World[slot.Bone];
            int firstVertex = VertexCount, firstIndex = IndexCount;
            switch (display.Kind)
            {
                case DisplayKind.Armature when a.ChildOf(s) is { } child:
                    Append(child, display.Transform.ToMatrix() * boneWorld * toOutput, colour);
                    break;
                case DisplayKind.Image:
                    if ((a.Swapped[s] ?? a.Atlas?.Get(display.Path)) is { } frame)
                    {
                        AddImage(a, s, frame, display, display.Transform.ToMatrix() * boneWorld * toOutput, colour, slot.BlendMode);
                        AddColour(frame, firstVertex, firstIndex, added, slot.BlendMode);
                    }
                    break;
                case DisplayKind.Mesh:
                    if ((a.Swapped[s] ?? a.Atlas?.Get(display.Path)) is { } meshFrame)
                    {
                        AddMesh(a, s, meshFrame, display, boneWorld, toOutput, colour, slot.BlendMode);
                        AddColour(meshFrame, firstVertex, firstIndex, added, slot.BlendMode);
                    }
                    break;
            }
        }
    }

    static float Dimmed(float offset) => offset < 0 ? Math.Max(0, 1 + offset) : 1;

    /// <summary>
    /// A slot's added colour (the file's positive offsets): its triangles once more, through a white copy of the
    /// atlas that keeps only its alpha, added to what the slot drew. So the colour lands where the picture is, as
    /// much as the picture covers, and lightens dark pixels as much as bright ones. Multiply and screen slots, whose
    /// blending would mix it otherwise, take none.
    /// </summary>
    void AddColour(TextureFrame frame, int firstVertex, int firstIndex, Color added, SlotBlendMode blend)
    {
        var n = VertexCount - firstVertex;
        var k = IndexCount - firstIndex;
        if (n == 0 || added.R + added.G + added.B <= 0 || blend is not (SlotBlendMode.Normal or SlotBlendMode.Add)) return;
        if (VertexCount + n > MaxVertices) { Truncated = true; return; }
        if (frame.Atlas?.Texture?.AlphaOnly is not { } alpha) return;
        var slotBase = _runVertexStart; // the slot's indices count from its run's first vertex
        StartRun(alpha, SlotBlendMode.Add);
        var v0 = Reserve(n, k);
        for (var i = 0; i < n; i++) _vertices[v0 + i] = _vertices[firstVertex + i] with { Color = added };
        var shift = slotBase - firstVertex + v0 - _runVertexStart;
        for (var i = 0; i < k; i++) _indices[IndexCount - k + i] = _indices[firstIndex + i] + shift;
    }

    void AddImage(ArmatureInstance a, int slot, TextureFrame f, DisplayData d, in Matrix3x2 m, Color colour, SlotBlendMode blend)
    {
        var atlas = f.Atlas!;
        StartRun(atlas.Texture, blend);
        var left = -d.PivotX * f.FrameWidth - f.FrameX;
        var top = -d.PivotY * f.FrameHeight - f.FrameY;
        var v = Reserve(4, 6);
        _vertices[v] = Vertex(new Vector2(left, top), m, f.Uv(0, 0, atlas.Width, atlas.Height), colour);
        _vertices[v + 1] = Vertex(new Vector2(left + f.Width, top), m, f.Uv(1, 0, atlas.Width, atlas.Height), colour);
        _vertices[v + 2] = Vertex(new Vector2(left + f.Width, top + f.Height), m, f.Uv(1, 1, atlas.Width, atlas.Height), colour);
        _vertices[v + 3] = Vertex(new Vector2(left, top + f.Height), m, f.Uv(0, 1, atlas.Width, atlas.Height), colour);
        var i = IndexCount - 6;
        var r = v - _runVertexStart;
        _indices[i] = r; _indices[i + 1] = r + 1; _indices[i + 2] = r + 2;
        _indices[i + 3] = r + 2; _indices[i + 4] = r + 3; _indices[i + 5] = r;
        _parts.Add(new SlotPart(a, slot, _runVertexStart, i, 6));
    }

    void AddMesh(ArmatureInstance a, int slot, TextureFrame f, DisplayData d, in Matrix3x2 boneWorld, in Matrix3x2 toOutput, Color colour, SlotBlendMode blend)
    {
        var mesh = d.Mesh!;
        var atlas = f.Atlas!;
        var n = mesh.VertexCount;
        if (VertexCount + n > MaxVertices) { Truncated = true; return; }
        StartRun(atlas.Texture, blend);
        var deform = a.Pose.DeformOf(slot, d);
        var v0 = Reserve(n, mesh.Triangles.Length);
        if (mesh.IsWeighted)
        {
            var world = a.Pose.World;
            var e = 0;
            for (var v = 0; v < n; v++)
            {
                var p = Vector2.Zero;
                for (var k = 0; k < mesh.BoneCounts![v]; k++, e++)
                {
                    var local = new Vector2(mesh.BoundVertices[2 * e], mesh.BoundVertices[2 * e + 1]);
                    if (deform is not null) local += new Vector2(deform[2 * e], deform[2 * e + 1]);
                    p += Vector2.Transform(local, world[mesh.WeightBones[e]]) * mesh.WeightValues[e];
                }
                _vertices[v0 + v] = Vertex(p, toOutput, f.Uv(mesh.Uvs[2 * v], mesh.Uvs[2 * v + 1], atlas.Width, atlas.Height), colour);
            }
        }
        else
        {
            var m = d.Transform.ToMatrix() * boneWorld * toOutput;
            for (var v = 0; v < n; v++)
            {
                var p = new Vector2(mesh.Vertices[2 * v], mesh.Vertices[2 * v + 1]);
                if (deform is not null) p += new Vector2(deform[2 * v], deform[2 * v + 1]);
                _vertices[v0 + v] = Vertex(p, m, f.Uv(mesh.Uvs[2 * v], mesh.Uvs[2 * v + 1], atlas.Width, atlas.Height), colour);
            }
        }
        var first = IndexCount - mesh.Triangles.Length;
        for (var t = 0; t < mesh.Triangles.Length; t++) _indices[first + t] = v0 - _runVertexStart + mesh.Triangles[t];
        _parts.Add(new SlotPart(a, slot, _runVertexStart, first, mesh.Triangles.Length));
    }

    static DeviceVertex Vertex(Vector2 p, in Matrix3x2 m, Vector2 uv, Color c)
    {
        var o = Vector2.Transform(p, m);
        return new DeviceVertex(new Vector3(o, 0), uv, c);
    }

    /// <summary>Room for more vertices and indices; returns the first new vertex.</summary>
    int Reserve(int vertices, int indices)
    {
        if (VertexCount + vertices > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, VertexCount + vertices));
        if (IndexCount + indices > _indices.Length) Array.Resize(ref _indices, Math.Max(_indices.Length * 2, IndexCount + indices));
        var first = VertexCount;
        VertexCount += vertices;
        IndexCount += indices;
        return first;
    }

    /// <summary>The topmost slot whose triangles cover the point (in output space), or null. Transparent parts of a
    /// picture count as covered: a tap near a character's edge should still find it.</summary>
    internal SlotPart? HitTest(Vector2 point)
    {
        for (var i = _parts.Count - 1; i >= 0; i--)
        {
            var part = _parts[i];
            for (var t = part.FirstIndex; t + 2 < part.FirstIndex + part.IndexCount; t += 3)
            {
                var a = _vertices[part.VertexBase + _indices[t]].Position;
                var b = _vertices[part.VertexBase + _indices[t + 1]].Position;
                var c = _vertices[part.VertexBase + _indices[t + 2]].Position;
                if (Inside(point, new(a.X, a.Y), new(b.X, b.Y), new(c.X, c.Y))) return part;
            }
        }
        return null;
    }

    static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Cross(p, a, b), d2 = Cross(p, b, c), d3 = Cross(p, c, a);
        var neg = d1 < 0 || d2 < 0 || d3 < 0;
        var pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    static float Cross(Vector2 p, Vector2 a, Vector2 b) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
}
