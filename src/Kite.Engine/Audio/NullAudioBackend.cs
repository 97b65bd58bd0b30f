namespace Kite.Engine.Audio;

/// <summary>No sound output (headless runs, machines without a sound card): nothing is heard, and sources
/// still play for the length of their clips.</summary>
internal sealed class NullAudioBackend : IAudioBackend
{
    public string Name => "silent";
    public bool IsSilent => true;
    public object? Start(AudioClip clip, float volume, float pitch) => null;
    public void Stop(object voice) { }
    public void SetPaused(object voice, bool paused) { }
    public void SetVolume(object voice, float volume) { }
    public void SetMasterVolume(float volume) { }
    public void Dispose() { }
}
