using Kite.Engine.Core;
using Kite.Engine.Runtime;

namespace Kite.Engine.Audio;

/// <summary>
/// A sound as encoded bytes with its decoded facts (length, channels, frequency). The bytes are decoded for
/// playing only when a sound output plays the clip, so a silent machine keeps nothing but the facts.
/// </summary>
public sealed class AudioClip : EngineObject
{
    internal AudioClip(string name, AudioFormat format, byte[] data, int channels, int frequency, long samples) : base(name)
    {
        Format = format;
        Data = data;
        Channels = channels;
        Frequency = frequency;
        Samples = samples;
    }

    /// <summary>How the sound is stored.</summary>
    public AudioFormat Format { get; }

    /// <summary>Sample frames per channel.</summary>
    public long Samples { get; }

    /// <summary>How many channels the sound has (1 mono, 2 stereo).</summary>
    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Seconds.</summary>
    public float Length => Frequency > 0 ? (float)((double)Samples / Frequency) : 0f;

    internal byte[] Data { get; }

    /// <summary>What a sound output made of the clip; released with the clip.</summary>
    internal IDisposable? BackendData { get; set; }

    /// <summary>Reads a clip from WAV, OGG Vorbis or MP3 bytes; the format is told by the bytes themselves.</summary>
    /// <exception cref="InvalidDataException">The bytes are no sound this engine can read.</exception>
    public static AudioClip Load(string name, byte[] data) => AudioClipLoader.Load(name, data);

    protected override void OnDestroyObject()
    {
        if (EngineRuntime.CurrentOrNull is { } runtime && AudioSystem.TryGet(runtime, out var audio)) audio!.StopVoicesOf(this);
        BackendData?.Dispose();
        BackendData = null;
    }
}
