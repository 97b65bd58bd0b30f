namespace Kite.Engine.Graphics;

/// <summary>
/// The screen draws of one headless frame, kept until someone looks at the pixels. Vertices, indices and draw
/// states live in buffers reused from frame to frame, so recording a draw allocates nothing once they have grown.
/// </summary>
internal sealed class HeadlessRecording
{
    struct Op
    {
        public bool IsClear, ClearColor, ClearDepth, IsQuad;
        public Quad Quad;
        public Mathematics.Color Color;
        public Viewport? Viewport;
        public int V0, VN, I0, IN;
        public DrawState? State;
        public PixelImage? Source;
    }

    readonly List<Op> _ops = [];
    readonly List<DrawState> _states = [];
    DeviceVertex[] _vertices = new DeviceVertex[64];
    int[] _indices = new int[96];
    int _vertexCount, _indexCount, _stateCount;
    PixelImage? _source;
    readonly SoftwareRasterizer.PixelSource _sourceOfDraw;

    public HeadlessRecording() => _sourceOfDraw = _ => _source;

    /// <summary>A clear of the whole target came first: the frame does not build on the one before.</summary>
    public bool StartsWithClear { get; private set; }

    public int Count => _ops.Count;

    public void Reset()
    {
        _ops.Clear(); // lets go of the pixels the draws read; the buffers stay
        _vertexCount = _indexCount = _stateCount = 0;
        StartsWithClear = false;
    }

    public void AddClear(Viewport? viewport, bool clearColor, bool clearDepth, Mathematics.Color color)
    {
        if (clearColor && clearDepth && viewport is null)
        {
            Reset();
            StartsWithClear = true;
        }
        _ops.Add(new Op { IsClear = true, ClearColor = clearColor, ClearDepth = clearDepth, Color = color, Viewport = viewport });
    }

    /// <summary>Copies the draw; <paramref name="source"/> is the main texture's pixels as they are to be read.</summary>
    public void AddTriangles(ReadOnlySpan<DeviceVertex> vertices, ReadOnlySpan<int> indices, DrawState state, PixelImage? source, Viewport? viewport)
    {
        Grow(ref _vertices, _vertexCount + vertices.Length);
        Grow(ref _indices, _indexCount + indices.Length);
        vertices.CopyTo(_vertices.AsSpan(_vertexCount));
        indices.CopyTo(_indices.AsSpan(_indexCount));
        if (_stateCount == _states.Count) _states.Add(new DrawState());
        var copy = _states[_stateCount++];
        copy.Reset();
        copy.Matrix = state.Matrix;
        copy.MainTexture = state.MainTexture;
        copy.Tint = state.Tint;
        copy.AlphaCutoff = state.AlphaCutoff;
        copy.SrcBlend = state.SrcBlend;
        copy.DstBlend = state.DstBlend;
        copy.BuiltIn = state.BuiltIn;
        copy.DepthTest = state.DepthTest;
        _ops.Add(new Op
        {
            V0 = _vertexCount, VN = vertices.Length, I0 = _indexCount, IN = indices.Length,
            State = copy, Source = source, Viewport = viewport,
        });
        _vertexCount += vertices.Length;
        _indexCount += indices.Length;
    }

    /// <summary>A quad of the device's own drawing (overlays); <paramref name="source"/> as for triangles.</summary>
    public void AddQuad(in Quad quad, PixelImage? source, Mathematics.Color tint) =>
        _ops.Add(new Op { IsQuad = true, Quad = quad, Source = source, Color = tint });

    /// <summary>Makes this a copy of <paramref name="other"/>, into this recording's own buffers.</summary>
    public void CopyFrom(HeadlessRecording other)
    {
        Reset();
        StartsWithClear = other.StartsWithClear;
        foreach (var op in other._ops)
        {
            if (op.IsClear || op.IsQuad) _ops.Add(op);
            else AddTriangles(other._vertices.AsSpan(op.V0, op.VN), other._indices.AsSpan(op.I0, op.IN), op.State!, op.Source, op.Viewport);
        }
    }

    /// <summary>Draws what was recorded into <paramref name="image"/>, in order.</summary>
    public void Replay(PixelImage image, HeadlessDevice device)
    {
        foreach (var op in _ops)
        {
            if (op.IsClear)
            {
                device.Clear(image, op.Viewport, op.ClearColor, op.ClearDepth, op.Color);
                continue;
            }
            if (op.IsQuad)
            {
                HeadlessDevice.Rasterize(image, op.Source, op.Quad, op.Color);
                continue;
            }
            _source = op.Source;
            var state = op.State!;
            SoftwareRasterizer.Draw(image, state.DepthTest ? device.DepthOf(image) : null, op.Viewport,
                _vertices.AsSpan(op.V0, op.VN), _indices.AsSpan(op.I0, op.IN), state, _sourceOfDraw);
        }
        _source = null;
    }

    static void Grow<T>(ref T[] buffer, int needed)
    {
        if (needed > buffer.Length) Array.Resize(ref buffer, Math.Max(needed, buffer.Length * 2));
    }
}
