/*
 * Checks textures and render textures over their whole life: decoding and encoding, pixel layout,
 * size limits, memory counting, device resources and destruction. The constructor starts a runtime
 * on a 16x16 headless device that the tests draw with, and Dispose ends it. Pixels on the device
 * are read back by making a render texture active and calling ReadPixels on a readable texture, in
 * that order. Destroy needs a runtime step before its effect can be checked, while
 * DestroyImmediate does not.
 */
using Kite.Engine.Core;
using Kite.Engine.Graphics;
using Kite.Engine.Logging;
using Kite.Engine.Mathematics;
using Kite.Engine.Rendering;
using Kite.Engine.Runtime;

namespace Kite.Engine.Tests.Rendering;

public sealed class TextureTests : IDisposable
{
    // A 16x8 baseline JPEG of pure red, written by a few lines of our own (one DC value a block).
    const string RedJpeg = "/9j/2wBDAAEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQH/wAARCAAIABADAREAAhEAAxEA/8QAHwAAAQUBAQEBAQEAAAAAAAAAAAECAwQFBgcICQoL/8QAFBABAAAAAAAAAAAAAAAAAAAAAP/aAAwDAQACAAMAAD8A/F9+U7+/gAP/2Q==";

    readonly HeadlessDevice _device = new(16, 16);
    readonly EngineRuntime _runtime;

    public TextureTests() => _runtime = new EngineRuntime(new EngineOptions { Device = _device });

    public void Dispose() => _runtime.Dispose();

    [Fact]
    public void Png_bytes_round_trip_with_rows_counted_from_the_bottom()
    {
        var source = PaintingScenarios.CornerTexture();
        var copy = Texture2D.FromImageBytes(source.EncodeToPNG(), "copy");
        Assert.NotNull(copy);
        Assert.Equal((2, 2), (copy.Width, copy.Height));
        // Comparing the arrays shows that decoding undoes encoding; the two corners below also pin
        // which row is row 0.
        Assert.Equal(source.GetPixels(), copy.GetPixels());
        Assert.Equal(Color.Red, copy.GetPixel(0, 0));
        Assert.Equal(Color.White, copy.GetPixel(1, 1));
    }

    [Fact]
    public void The_alpha_copy_is_white_with_the_pictures_alpha_follows_new_pixels_and_goes_with_its_texture()
    {
        var source = new Texture2D(2, 1);
        source.SetPixel(0, 0, new Color(1, 0, 0, 0.5f));
        source.SetPixel(1, 0, Color.Clear);
        source.Apply();
        // The copy is made once and handed out again until Apply publishes new pixels. Apply
        // destroys the old copy, so a holder must ask for AlphaOnly again.
        var alpha = source.AlphaOnly!;
        Assert.Same(alpha, source.AlphaOnly);
        // 0.5 × 255 = 127.5 is stored as the byte 128, so the alpha read back is 128/255 and not
        // exactly 0.5.
        Assert.Equal(new Color(1, 1, 1, 128 / 255f), alpha.GetPixel(0, 0));
        Assert.Equal(new Color(1, 1, 1, 0), alpha.GetPixel(1, 0));
        source.SetPixel(1, 0, Color.Blue);
        source.Apply();
        Assert.True(alpha.IsDestroyed);
        var again = source.AlphaOnly!;
        Assert.Equal(Color.White, again.GetPixel(1, 0));
        EngineObject.DestroyImmediate(source);
        Assert.True(again.IsDestroyed);
        // A destroyed source answers null here, unlike GetPixel, which throws once its texture is
        // destroyed.
        Assert.Null(source.AlphaOnly);
    }

    /// <summary>
    /// In the first row 32768 × 32769 pixels × 4 bytes is 2^32 + 131,072, which 32-bit arithmetic
    /// cuts to 131,072. A check on the byte count alone would let it through, so the sides
    /// themselves have to be tested.
    /// </summary>
    [Theory]
    [InlineData(32768, 32769)] // its byte count wrapped to 128 KB
    [InlineData(8193, 1)]
    [InlineData(1, 8193)]
    [InlineData(0, 4)]
    [InlineData(4, -1)]
    public void A_texture_is_1_to_8192_pixels_a_side(int width, int height)
    {
        // The same sizes go through both constructors and Reinitialize, whose false result is
        // turned into an ArgumentException. The text about the limit is asked for when both sides
        // are positive; for zero or negative sides an ArgumentException of any kind is enough.
        foreach (var make in new Func<object>[] { () => new Texture2D(width, height), () => new RenderTexture(width, height), () => new Texture2D(2, 2).Reinitialize(width, height) ? 0 : throw new ArgumentException() })
            Assert.Contains(width > 0 && height > 0 ? "1 to 8192 pixels a side" : "", Assert.ThrowsAny<ArgumentException>(make).Message);
        // The limit itself is allowed, on either side.
        Assert.Equal((8192, 8192), (new Texture2D(8192, 1).Width, new RenderTexture(1, 8192).Height));
    }

    [Fact]
    public void A_picture_that_declares_more_than_8192_pixels_a_side_is_not_decoded()
    {
        var png = PaintingScenarios.CornerTexture().EncodeToPNG();
        png[16..20].AsSpan().Clear();
        // A PNG has 8 signature bytes, then the header chunk's 4-byte length and 4-byte type, so
        // its width stands at byte 16, big-endian. The height stays 2, hence 100000x2 in the log.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 100_000);
        var jpeg = Convert.FromBase64String(RedJpeg);
        // FF C0 opens the JPEG frame header. After the 2 marker bytes come a 2-byte length and 1
        // byte of precision, so the height is at +5; the width behind it stays 16.
        var sof = jpeg.AsSpan().IndexOf([(byte)0xFF, (byte)0xC0]);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(sof + 5), 40_000);
        using var log = Log.Capture();
        Assert.Null(Texture2D.FromImageBytes(png));
        Assert.True(log.Contains(LogLevel.Error, "100000x2 is larger than 8192 pixels a side"));
        Assert.Null(Texture2D.FromImageBytes(jpeg));
        Assert.True(log.Contains(LogLevel.Error, "16x40000 is larger than 8192 pixels a side"));
    }

    [Fact]
    public void Texture_pixels_are_counted_while_they_live_and_a_refused_growth_takes_nothing()
    {
        var memory = ExternalMemory.For(_runtime);
        var png = PaintingScenarios.CornerTexture().EncodeToPNG();
        var start = memory.Held;
        var t = new Texture2D(64, 32);
        var rt = new RenderTexture(16, 16);
        // Four bytes a pixel: 64 × 32 × 4 = 8,192 for the texture and 16 × 16 × 4 = 1,024 for the
        // render texture. Resizing or loading an image replaces the texture's share, it does not
        // add to it.
        Assert.Equal(start + 64 * 32 * 4 + 16 * 16 * 4, memory.Held);
        t.Reinitialize(8, 8);
        Assert.Equal(start + 8 * 8 * 4 + 16 * 16 * 4, memory.Held);
        Assert.True(t.LoadImage(png));
        Assert.Equal(start + 2 * 2 * 4 + 16 * 16 * 4, memory.Held);
        EngineObject.DestroyImmediate(t);
        EngineObject.DestroyImmediate(rt);
        Assert.Equal(start, memory.Held);

        var told = new List<long>();
        // The counter hears a change before it is made and refuses it by throwing. The delta is
        // noted first, so refused requests are in the list too.
        memory.Counter = delta => { told.Add(delta); if (delta > 1000) throw new InsufficientMemoryException("ceiling"); };
        Assert.Throws<InsufficientMemoryException>(() => new Texture2D(100, 100));
        Assert.Throws<InsufficientMemoryException>(() => new RenderTexture(100, 100));
        var small = new Texture2D(4, 4);
        Assert.Throws<InsufficientMemoryException>(() => small.Reinitialize(100, 100));
        Assert.Equal((4, 4), (small.Width, small.Height));
        // The small texture's 4 × 4 × 4 = 64 bytes are what remains: the refused requests left the
        // total and the texture's size as they were.
        Assert.Equal(start + 64, memory.Held);
        // A resize reports the difference, 40,000 - 64 = 39,936, and a refused request is not
        // followed by a negative delta to take it back.
        Assert.Equal([40000, 40000, 64, 40000 - 64], told);
    }

    [Fact]
    public void Jpeg_bytes_decode()
    {
        var t = Texture2D.FromImageBytes(Convert.FromBase64String(RedJpeg));
        Assert.NotNull(t);
        Assert.Equal((16, 8), (t.Width, t.Height));
        // JPEG goes through a lossy colour conversion, so up to 3 steps of 255 are allowed.
        BlendCases.AssertClose(Color.Red, t.GetPixel(3, 5), 3f / 255f);
    }

    [Fact]
    public void Bytes_that_are_no_image_give_null_and_a_logged_error()
    {
        using var capture = Log.Capture();
        Assert.Null(Texture2D.FromImageBytes("not an image"u8.ToArray(), "broken"));
        var png = PngEncoder.Encode(new PixelImage(2, 2));
        // 20 bytes end inside the header chunk, so the signature is right but there is no complete
        // picture. The name passed in is what the log entry shows.
        Assert.Null(Texture2D.FromImageBytes(png[..20], "truncated"));
        Assert.True(capture.Contains(LogLevel.Error, "'broken' could not be decoded"));
        Assert.True(capture.Contains(LogLevel.Error, "'truncated' could not be decoded"));
    }

    /// <summary>
    /// The picture is one pixel wide and two high, so the lower pixel's bytes come first. In RGB24
    /// a row is 3 bytes with no padding, 6 in all, and alpha is left out.
    /// </summary>
    [Theory]
    [InlineData(TextureFormat.RGBA32, new byte[] { 10, 20, 30, 40, 50, 60, 70, 80 })]
    [InlineData(TextureFormat.ARGB32, new byte[] { 40, 10, 20, 30, 80, 50, 60, 70 })]
    [InlineData(TextureFormat.RGB24, new byte[] { 10, 20, 30, 50, 60, 70 })]
    public void Raw_data_lists_bottom_row_first_in_the_format_layout(TextureFormat format, byte[] expected)
    {
        var t = new Texture2D(1, 2, format);
        t.SetPixel(0, 0, Color.FromBytes(10, 20, 30, 40)); // bottom
        t.SetPixel(0, 1, Color.FromBytes(50, 60, 70, 80)); // top
        Assert.Equal(expected, t.GetRawTextureData());

        var other = new Texture2D(1, 2, format);
        other.LoadRawTextureData(expected);
        Assert.Equal(t.GetPixels(), other.GetPixels());
    }

    [Fact]
    public void Non_readable_texture_refuses_pixel_access_but_still_draws()
    {
        var t = Texture2D.FromImageBytes(PaintingScenarios.CornerTexture().EncodeToPNG(), "locked", markNonReadable: true)!;
        Assert.False(t.IsReadable);
        Assert.Throws<InvalidOperationException>(() => t.GetPixel(0, 0));
        Assert.Throws<InvalidOperationException>(() => t.EncodeToPNG());

        var rt = new RenderTexture(2, 2);
        // The texture refuses to give its pixels, so they are checked through the device: draw it
        // into a render texture of the same size, then read that back.
        RenderCommands.Blit(t, rt);
        var read = new Texture2D(2, 2);
        RenderTexture.Active = rt;
        read.ReadPixels(new Rect(0, 0, 2, 2), 0, 0);
        Assert.Equal(PaintingScenarios.CornerTexture().GetPixels(), read.GetPixels());
    }

    [Fact]
    public void Destroying_textures_frees_their_device_memory()
    {
        var before = _device.LiveResourceCount;
        var t = PaintingScenarios.CornerTexture();
        var rt = new RenderTexture(4, 4);
        RenderCommands.Blit(t, rt);
        // One resource for the texture and one for the render texture, both in place once the blit
        // has used them.
        Assert.Equal(before + 2, _device.LiveResourceCount);

        Kite.Engine.Core.EngineObject.Destroy(t);
        Kite.Engine.Core.EngineObject.Destroy(rt);
        // Destroy waits for the step; the device memory is still held until then.
        _runtime.Step();
        Assert.Equal(before, _device.LiveResourceCount);
        Assert.Throws<ObjectDisposedException>(() => t.GetPixel(0, 0));
    }

    [Fact]
    public void Released_render_texture_comes_back_cleared_on_next_use()
    {
        var rt = new RenderTexture(2, 2);
        RenderCommands.Blit(Texture2D.WhiteTexture, rt);
        rt.Release();
        Assert.False(rt.IsCreated());
        var read = new Texture2D(2, 2);
        // Making a released render texture active creates it again. It must come back transparent,
        // not with the white it held before Release.
        RenderTexture.Active = rt;
        Assert.True(rt.IsCreated());
        read.ReadPixels(new Rect(0, 0, 2, 2), 0, 0);
        Assert.Equal(Color.Clear, read.GetPixel(1, 1));
    }

    [Fact]
    public void Texture_that_outlives_its_runtime_moves_to_the_next_device()
    {
        var t = PaintingScenarios.CornerTexture();
        RenderCommands.Blit(t, new RenderTexture(2, 2));
        var firstCount = _device.LiveResourceCount;
        // The test class's own Dispose calls this a second time after the test, so ending a
        // runtime twice has to work.
        _runtime.Dispose();

        var second = new HeadlessDevice(4, 4);
        using var runtime = new EngineRuntime(new EngineOptions { Device = second });
        var rt = new RenderTexture(2, 2);
        RenderCommands.Blit(t, rt);
        // The texture is uploaded anew to the second device beside the new render texture, which
        // makes 2; destroying it later leaves 1.
        Assert.Equal(2, second.LiveResourceCount);
        RenderTexture.Active = rt;
        var read = new Texture2D(2, 2);
        read.ReadPixels(new Rect(0, 0, 2, 2), 0, 0);
        Assert.Equal(t.GetPixels(), read.GetPixels());

        Kite.Engine.Core.EngineObject.DestroyImmediate(t);
        Assert.Equal(1, second.LiveResourceCount);
        // The count was taken before the first runtime ended, so neither ending it nor destroying
        // the texture may have released anything there.
        Assert.Equal(firstCount, _device.LiveResourceCount); // the old device is never called again
    }

    /// <summary>
    /// Loading takes the picture's size, here 4x4 to 1x1, so the raw data is one pixel. ARGB32 and
    /// RGBA32 stay as they are; RGB24 has no room for the picture's alpha and becomes RGBA32.
    /// </summary>
    [Theory]
    [InlineData(TextureFormat.ARGB32, TextureFormat.ARGB32, new byte[] { 128, 255, 0, 0 })]
    [InlineData(TextureFormat.RGBA32, TextureFormat.RGBA32, new byte[] { 255, 0, 0, 128 })]
    [InlineData(TextureFormat.RGB24, TextureFormat.RGBA32, new byte[] { 255, 0, 0, 128 })] // alpha is kept
    public void Loaded_image_keeps_a_four_byte_format(TextureFormat before, TextureFormat after, byte[] firstPixel)
    {
        var image = new PixelImage(1, 1);
        image.SetPixel(0, 0, Color.FromBytes(255, 0, 0, 128));
        var t = new Texture2D(4, 4, before);
        Assert.True(t.LoadImage(PngEncoder.Encode(image)));
        Assert.Equal(after, t.Format);
        Assert.Equal(firstPixel, t.GetRawTextureData());
    }
}
