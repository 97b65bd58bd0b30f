/*
 * Turns the bytes of a sound file into an AudioClip that carries its channel count, sample rate
 * and length. Load asks Detect for the format by content, then hands over to LoadWav, which walks
 * the header without decoding, or to LoadDecoded, which decodes the whole sound once to learn the
 * same facts. Both give the clip the undecoded bytes. Input that is refused by these checks ends
 * in an InvalidDataException naming the sound.
 */
using System.Buffers.Binary;
using System.Text;
using Kite.Engine.Logging;
using Raylib_cs;

namespace Kite.Engine.Audio;

/// <summary>Reads the facts of WAV (its header, read here), OGG and MP3 (decoded once) sounds.</summary>
public static class AudioClipLoader
{
    const ushort FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    public static AudioClip Load(string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(data);
        return Detect(data) switch
        {
            AudioFormat.Wav => LoadWav(name, data),
            AudioFormat.Ogg => LoadDecoded(name, data, AudioFormat.Ogg, ".ogg"),
            AudioFormat.Mp3 => LoadDecoded(name, data, AudioFormat.Mp3, ".mp3"),
            _ => throw new InvalidDataException($"'{name}' is not a WAV, OGG or MP3 sound."),
        };
    }

    /// <summary>The format the bytes are in, or null.</summary>
    public static AudioFormat? Detect(ReadOnlySpan<byte> data)
    {
        // Bytes 4 to 7 hold the RIFF size and are skipped; the WAVE tag is needed because other
        // kinds of file also start with RIFF.
        if (data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8)) return AudioFormat.Wav;
        if (data.Length >= 4 && data[..4].SequenceEqual("OggS"u8)) return AudioFormat.Ogg;
        if (data.Length >= 3 && data[..3].SequenceEqual("ID3"u8)) return AudioFormat.Mp3;
        // Eleven set bits mark a frame: FF FB passes since FB & E0 is E0, while FF D8 gives C0 and
        // fails.
        if (data.Length >= 2 && data[0] == 0xFF && (data[1] & 0xE0) == 0xE0) return AudioFormat.Mp3; // frame sync
        return null;
    }

    /// <summary>Walks the RIFF chunks for "fmt " and "data".</summary>
    static AudioClip LoadWav(string name, byte[] data)
    {
        var span = data.AsSpan();
        int channels = 0, rate = 0, bits = 0, blockAlign = 0;
        ushort format = 0;
        // Minus one means no data chunk was seen, so an empty chunk of size 0 still loads, with a
        // length of zero.
        long dataBytes = -1;
        var pos = 12;
        while (pos + 8 <= span.Length)
        {
            var id = Encoding.ASCII.GetString(span.Slice(pos, 4));
            var size = BinaryPrimitives.ReadUInt32LittleEndian(span.Slice(pos + 4, 4));
            var body = pos + 8;
            var available = span.Length - body;
            if (id == "fmt ")
            {
                if (size < 16 || available < 16) throw Bad(name, "its format chunk is cut short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 2, 2));
                // Capped before the cast, as a rate above int.MaxValue would turn negative.
                rate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(span.Slice(body + 4, 4)));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 12, 2));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 14, 2));
                // The extensible form keeps the real encoding in the first two bytes of its
                // sub-format, at offset 24, so 26 bytes must be there.
                if (format == FormatExtensible && size >= 40 && available >= 26)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 24, 2));
            }
            else if (id == "data")
            {
                dataBytes = size;
                if (size > available)
                {
                    // Recorders that were cut off leave the size of what they meant to write.
                    Log.Warning($"Audio>>> '{name}': the data chunk says {size} bytes but {available} follow; using those");
                    dataBytes = available;
                }
                // The walk ends here, so a format chunk is found only when it comes before the
                // data.
                break;
            }
            // A 5-byte chunk with its body at 20 puts the next header at 26.
            pos = (int)Math.Min(int.MaxValue, body + (long)size + (size & 1)); // chunks are padded to even sizes
        }

        // Checked first, or a missing chunk would be reported as encoding 0.
        if (channels == 0 && rate == 0 && bits == 0) throw Bad(name, "it has no format chunk");
        if (format is not (FormatPcm or FormatFloat)) throw Bad(name, $"its encoding {format} is not PCM or float");
        if (channels is < 1 or > 8) throw Bad(name, $"it has {channels} channels");
        if (rate <= 0) throw Bad(name, $"its sample rate is {rate}");
        if (bits is not (8 or 16 or 24 or 32) || (format == FormatFloat && bits != 32)) throw Bad(name, $"it has {bits}-bit samples");
        if (dataBytes < 0) throw Bad(name, "it has no data chunk");
        // Without a block size, 2 channels of 16 bits make 4 bytes a frame, so 176400 data bytes
        // are 44100 frames. The checks above keep the divisor above zero, and a partial last frame
        // is dropped.
        var frameBytes = blockAlign > 0 ? blockAlign : channels * bits / 8;
        return new AudioClip(name, AudioFormat.Wav, data, channels, rate, dataBytes / frameBytes);
    }

    static unsafe AudioClip LoadDecoded(string name, byte[] data, AudioFormat format, string extension)
    {
        // The decoder needs no sound output, so silent machines still learn the clip's length.
        var wave = Raylib.LoadWaveFromMemory(extension, data);
        try
        {
            if (wave.Data == null || wave.SampleCount == 0 || wave.SampleRate == 0 || wave.Channels == 0)
                throw Bad(name, $"the {format} decoder could not read it");
            return new AudioClip(name, format, data, (int)wave.Channels, (int)wave.SampleRate, wave.SampleCount);
        }
        finally
        {
            // The decoded samples are native memory, so they are freed on the throwing path too.
            if (wave.Data != null) Raylib.UnloadWave(wave);
        }
    }

    static InvalidDataException Bad(string name, string why) => new($"The sound '{name}' cannot be read: {why}.");
}
