/*
 * Checks what AudioClip.Load reports about a sound: format, channels, frequency, sample count and
 * length, or the reason it refuses one. WAV input is built in memory by Wav, whose parameters can
 * also bend the header into something unreadable, while Ogg and MP3 input comes from the Fixtures
 * folder through Fixture. Refusals are expected as InvalidDataException with a message naming both
 * the clip and the cause. Wav is internal because the audio source tests build their clip with it
 * too.
 */
using System.Runtime.CompilerServices;
using System.Text;
using Kite.Engine.Audio;
using Kite.Engine.Logging;

namespace Kite.Engine.Tests.Audio;

public sealed class AudioClipTests
{
    /// <summary>A RIFF/WAVE file: a format chunk, optional chunks before the data, and the data.</summary>
    internal static byte[] Wav(int channels, int rate, int bits, int frames, ushort format = 1,
        (string Id, byte[] Body)[]? extraChunks = null, int? claimedDataSize = null)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The RIFF size is not known yet, so a zero holds its place until the finished array is
        // patched at offset 4 with the length less 8, since the id and the size field do not count
        // themselves.
        w.Write(0);
        w.Write("WAVE"u8);
        foreach (var (id, body) in extraChunks ?? [])
        {
            w.Write(Encoding.ASCII.GetBytes(id));
            w.Write(body.Length);
            w.Write(body);
            // RIFF chunks start on even offsets, and the pad byte is not counted in the size: a
            // 5-byte body says 5 but takes 6.
            if ((body.Length & 1) == 1) w.Write((byte)0);
        }
        // With no extra chunks the data chunk starts at byte 36: 12 bytes of RIFF header, 8 of
        // chunk header and 16 of format. The "no data" case cuts the file there.
        w.Write("fmt "u8);
        w.Write(16);
        w.Write(format);
        w.Write((ushort)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((ushort)(channels * bits / 8));
        w.Write((ushort)bits);
        var bytes = frames * channels * bits / 8;
        w.Write("data"u8);
        // A claimed size changes only the number in the header; the body keeps its real length, so
        // the two can disagree.
        w.Write(claimedDataSize ?? bytes);
        w.Write(new byte[bytes]);
        w.Flush();
        var data = ms.ToArray();
        BitConverter.TryWriteBytes(data.AsSpan(4), data.Length - 8);
        return data;
    }

    /// <summary>
    /// The compiler fills in this source file's path at the call, so the fixtures are read from
    /// beside the source and the source tree must be present when the tests run.
    /// </summary>
    static byte[] Fixture(string name, [CallerFilePath] string here = "") =>
        File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", name));

    [Theory]
    [InlineData(1, 8000, 8, 4000, 0.5f)]
    [InlineData(2, 44100, 16, 44100, 1f)]
    [InlineData(1, 22050, 24, 11025, 0.5f)]
    [InlineData(2, 48000, 32, 12000, 0.25f)]
    public void Wav_header_gives_length_channels_and_frequency(int channels, int rate, int bits, int frames, float seconds)
    {
        var clip = AudioClip.Load("beep", Wav(channels, rate, bits, frames));
        // Samples counts frames, not single values: the stereo case with 44100 frames expects
        // 44100, not 88200, and 44100 / 44100 Hz gives its 1 second.
        Assert.Equal((AudioFormat.Wav, channels, rate, (long)frames), (clip.Format, clip.Channels, clip.Frequency, clip.Samples));
        Assert.Equal(seconds, clip.Length, 5);
    }

    [Fact]
    public void Wav_chunks_before_the_data_are_skipped_with_their_padding()
    {
        // The odd 5-byte chunk matters: a reader that ignored its pad byte would look for "junk"
        // one byte early and never reach the data.
        var clip = AudioClip.Load("tagged", Wav(2, 8000, 16, 800, extraChunks: [("LIST", new byte[5]), ("junk", new byte[12])]));
        Assert.Equal(800, clip.Samples);
        Assert.Equal(0.1f, clip.Length, 5);
    }

    [Fact]
    public void Float_wav_is_read()
    {
        var clip = AudioClip.Load("float", Wav(1, 16000, 32, 1600, format: 3));
        Assert.Equal(0.1f, clip.Length, 5);
    }

    [Fact]
    public void A_data_chunk_that_claims_more_than_follows_is_measured_by_what_is_there()
    {
        // The capture has to start before the load to see the warning. 800 mono frames of 16 bits
        // are the 1600 bytes it reports.
        using var log = Log.Capture();
        var clip = AudioClip.Load("cut", Wav(1, 8000, 16, 800, claimedDataSize: 1_000_000));
        Assert.Equal(800, clip.Samples);
        Assert.True(log.Contains(LogLevel.Warning, "'cut': the data chunk says 1000000 bytes but 1600 follow"));
    }

    public static TheoryData<string, byte[], string> BadSounds => new()
    {
        { "empty", [], "is not a WAV, OGG or MP3 sound" },
        { "text", "hello world, not a sound"u8.ToArray(), "is not a WAV, OGG or MP3 sound" },
        { "adpcm", Wav(1, 8000, 16, 10, format: 2), "encoding 2 is not PCM or float" },
        { "no channels", Wav(0, 8000, 16, 10), "it has 0 channels" },
        { "12-bit", Wav(1, 8000, 12, 10), "12-bit samples" },
        { "no data", Wav(1, 8000, 16, 10)[..36], "it has no data chunk" },
        { "no format", [.. "RIFF\0\0\0\0WAVEdata\0\0\0\0"u8], "no format chunk" },
        { "cut format", [.. "RIFF\0\0\0\0WAVEfmt \x10\0\0\0\x01\0"u8], "format chunk is cut short" },
    };

    [Theory]
    [MemberData(nameof(BadSounds))]
    public void Unreadable_sounds_are_refused_with_the_reason(string name, byte[] data, string reason)
    {
        var ex = Assert.Throws<InvalidDataException>(() => AudioClip.Load(name, data));
        Assert.Contains(reason, ex.Message, StringComparison.Ordinal);
        Assert.Contains($"'{name}'", ex.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("tone-1s-stereo-22050.ogg", AudioFormat.Ogg, 0.001f)]
    [InlineData("tone-1s-stereo-22050.mp3", AudioFormat.Mp3, 0.1f)] // MP3 frames pad the end
    public void Compressed_clips_are_measured_without_a_sound_output(string file, AudioFormat format, float tolerance)
    {
        var clip = AudioClip.Load("tone", Fixture(file));
        Assert.Equal(format, clip.Format);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(22050, clip.Frequency);
        Assert.InRange(clip.Length, 1f - tolerance, 1f + tolerance);
    }

    [Fact]
    public void A_broken_ogg_is_refused()
    {
        // 64 bytes keep the Ogg signature at the start, so the clip is still recognised as Ogg and
        // the failure comes from the decoder, not from the format check.
        var data = Fixture("tone-1s-stereo-22050.ogg")[..64];
        var ex = Assert.Throws<InvalidDataException>(() => AudioClip.Load("broken", data));
        Assert.Contains("Ogg decoder could not read it", ex.Message, StringComparison.Ordinal);
    }
}
