namespace Kite.Engine.Audio;

/// <summary>One playing of a clip: where it is, and the backend's handle for it.</summary>
internal sealed class AudioVoice(AudioClip clip, float volume, float pitch, bool loop)
{
    public readonly AudioClip Clip = clip;
    public float Volume = volume;
    public readonly float Pitch = pitch;
    public bool Loop = loop;
    public double Position;
    public object? Handle;
    public bool Finished;

    /// <summary>Paused by its source.</summary>
    public bool Held;
}
