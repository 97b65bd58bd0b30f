namespace Kite.Engine.Audio;

/// <summary>A sound output. Voices are handles that the backend made; playing time is kept by the audio
/// system, so a backend only starts, stops, pauses and sets volume.</summary>
internal interface IAudioBackend : IDisposable
{
    string Name { get; }

    bool IsSilent { get; }

    object? Start(AudioClip clip, float volume, float pitch);

    void Stop(object voice);

    void SetPaused(object voice, bool paused);

    void SetVolume(object voice, float volume);

    void SetMasterVolume(float volume);
}
