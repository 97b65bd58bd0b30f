// The frame bench's floor (bench/frame/run): the same window, sprites and motion as the two apps, moved in C#
// and drawn as one vertex buffer, uploaded and drawn once a frame. What any host on Raylib-cs pays at least.
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

const int W = 720, H = 1280, Size = 32, Warmup = 30;
// An unset variable gives 0 sprites, which still times the empty frame; text that is not a whole
// number makes int.Parse throw before the window opens.
var n = int.Parse(Environment.GetEnvironmentVariable("KITE_BENCH_SPRITES") ?? "0");
var frames = int.Parse(Environment.GetEnvironmentVariable("KITE_BENCH_FRAMES") ?? "200");

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(W, H, "bench");
var pixels = new byte[Size * Size * 4];
for (var y = 0; y < Size; y++)
    for (var x = 0; x < Size; x++)
    {
        var i = (y * Size + x) * 4;
        // Divides by 31, the last index of a 32-pixel side, so the red ramp runs from 0 at x = 0
        // to exactly 255 at x = 31. Changing Size means changing this divisor too.
        pixels[i] = (byte)(x * 255 / 31);
        pixels[i + 1] = (byte)(y * 255 / 31);
        pixels[i + 2] = 128;
        pixels[i + 3] = 255;
    }
Texture2D texture;
unsafe
{
    // Pins the managed array so that its address holds while raylib reads the pixels for the
    // upload.
    fixed (byte* p = pixels)
        texture = Raylib.LoadTextureFromImage(new Image { Data = p, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
}
Raylib.SetTextureFilter(texture, TextureFilter.Bilinear); // as the sprites of both apps are sampled

// The fixed seed gives each run the same starting places and speeds, so timings can be compared.
var random = new Random(1);
var xs = new float[n];
var ys = new float[n];
var vxs = new float[n];
var vys = new float[n];
for (var i = 0; i < n; i++)
{
    // Subtracting Size keeps the whole sprite inside the window, since x and y name its top left
    // corner.
    xs[i] = random.NextSingle() * (W - Size);
    ys[i] = random.NextSingle() * (H - Size);
    vxs[i] = random.NextSingle() * 200 - 100;
    vys[i] = random.NextSingle() * 200 - 100;
}

// The minimum of one quad keeps both arrays non-empty at n = 0, so the buffers are still created
// with a real size.
var vertices = new Vertex[Math.Max(4, n * 4)];
var indices = new ushort[Math.Max(6, n * 6)];
for (var q = 0; q < n; q++)
{
    var v = q * 4;
    // Two triangles share the diagonal of four corners: sprite 1 gets 4, 5, 6, 6, 7, 4. Indices
    // are 16 bits wide, which covers 65536 vertices, or 16384 sprites.
    ushort[] quad = [(ushort)v, (ushort)(v + 1), (ushort)(v + 2), (ushort)(v + 2), (ushort)(v + 3), (ushort)v];
    quad.CopyTo(indices, q * 6);
}
uint vao, vbo;
unsafe
{
    vao = Rlgl.LoadVertexArray();
    Rlgl.EnableVertexArray(vao);
    vbo = Rlgl.LoadVertexBuffer(null, vertices.Length * sizeof(Vertex), true);
    // The offsets 0, 12 and 20 follow the field order of Vertex: three floats, two floats, then
    // four colour bytes. Change them together with the struct.
    Rlgl.SetVertexAttribute(0, 3, 0x1406, false, sizeof(Vertex), 0);
    Rlgl.EnableVertexAttribute(0);
    Rlgl.SetVertexAttribute(1, 2, 0x1406, false, sizeof(Vertex), 12);
    Rlgl.EnableVertexAttribute(1);
    Rlgl.SetVertexAttribute(3, 4, 0x1401, true, sizeof(Vertex), 20);
    Rlgl.EnableVertexAttribute(3);
    // Loaded while the vertex array is bound, so the array remembers this index buffer and the
    // draw needs only the array enabled.
    fixed (ushort* p = indices) Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
    Rlgl.DisableVertexArray();
}
// Pixels (origin top left) to clip space, as the column-major matrix rlgl takes.
var mvp = Matrix4x4.Transpose(Matrix4x4.CreateOrthographicOffCenter(0, W, H, 0, -1, 1));
var shader = Rlgl.GetShaderIdDefault();
int mvpLoc, tintLoc;
unsafe
{
    mvpLoc = Rlgl.GetShaderLocsDefault()[(int)ShaderLocationIndex.MatrixMvp];
    tintLoc = Rlgl.GetShaderLocsDefault()[(int)ShaderLocationIndex.ColorDiffuse];
}
var white = Vector4.One;

var clock = Stopwatch.StartNew();
double started = 0;
for (var frame = 1; frame <= Warmup + frames && !Raylib.WindowShouldClose(); frame++)
{
    if (frame == 2) Console.WriteLine("BENCH first-frame");
    // A constant step makes the motion the same whatever the real frame rate.
    const float dt = 1f / 60;
    for (var i = 0; i < n; i++)
    {
        float x = xs[i] + vxs[i] * dt, y = ys[i] + vys[i] * dt;
        // Only the speed turns; the position stays just past the edge. As the step is constant,
        // the next frame takes the sprite back to about where it was.
        if (x < 0 || x > W - Size) vxs[i] = -vxs[i];
        if (y < 0 || y > H - Size) vys[i] = -vys[i];
        xs[i] = x;
        ys[i] = y;
        var v = i * 4;
        vertices[v] = new Vertex(x, y, 0, 1);
        vertices[v + 1] = new Vertex(x + Size, y, 1, 1);
        vertices[v + 2] = new Vertex(x + Size, y + Size, 1, 0);
        vertices[v + 3] = new Vertex(x, y + Size, 0, 0);
    }
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    if (n > 0)
    {
        // Flushes what raylib has queued, so the direct calls below keep their place in the
        // drawing order.
        Rlgl.DrawRenderBatchActive();
        unsafe
        {
            fixed (Vertex* p = vertices) Rlgl.UpdateVertexBuffer(vbo, p, n * 4 * sizeof(Vertex), 0);
            Rlgl.DisableBackfaceCulling(); // y runs down here, which turns the quads' winding
            Rlgl.EnableShader(shader);
            Rlgl.SetUniformMatrix(mvpLoc, mvp);
            Rlgl.SetUniform(tintLoc, &white, (int)ShaderUniformDataType.Vec4, 1); // raylib sets it only when it draws

            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(texture.Id);
            Rlgl.EnableVertexArray(vao);
            Rlgl.DrawVertexArrayElements(0, n * 6, null);
            Rlgl.DisableVertexArray();
            Rlgl.DisableTexture();
            Rlgl.DisableShader();
            // Restores the culling state that was switched off above for the quads.
            Rlgl.EnableBackfaceCulling();
        }
    }
    Raylib.EndDrawing();
    // The clock is read after the last warm-up frame, so with 200 frames the average covers frames
    // 31 to 230. Closing the window early leaves the average unprinted.
    if (frame == Warmup) started = clock.Elapsed.TotalSeconds;
    if (frame == Warmup + frames)
        Console.WriteLine($"BENCH ms-per-frame {(clock.Elapsed.TotalSeconds - started) * 1000 / frames:F3}");
}
Raylib.CloseWindow();

/// <summary>
/// The sequential layout packs 12 + 8 + 4 = 24 bytes in declaration order, which the attribute
/// offsets and the buffer upload rely on.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
readonly struct Vertex(float x, float y, float u, float v)
{
    public readonly Vector3 Position = new(x, y, 0);
    public readonly Vector2 Uv = new(u, v);
    public readonly uint Rgba = 0xFFFFFFFF;
}
