/*
 * Plays clips through raylib's audio device. TryOpen makes the backend once the device is ready;
 * Start then gets the clip's decoded sound from SoundOf, which caches it on the clip, and returns
 * an alias of it wrapped in a Voice. The other calls take that handle back and ignore it once Stop
 * has released it.
 */
using Kite.Engine.Logging;
using Raylib_cs;

namespace Kite.Engine.Audio;

/// <summary>
/// The machine's sound output. Each clip is decoded once into a sound; each voice plays an alias of it, so one
/// clip can sound several times at once.
/// </summary>
internal sealed class RaylibAudioBackend : IAudioBackend
{
    bool _disposed;

    RaylibAudioBackend() { }

    /// <summary>Opens the sound output, or returns null when the machine has none.</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        try
        {
            // A device that is already open is used as it is; Dispose closes it either way.
            if (!Raylib.IsAudioDeviceReady()) Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudioBackend();
        }
        catch (DllNotFoundException ex)
        {
            Log.Warning($"Audio>>> the sound library is missing: {ex.Message}");
        }
        return null;
    }

    public string Name => "raylib";
    public bool IsSilent => false;

    /// <summary>
    /// Returns null when the clip cannot be decoded, so callers must check the handle before
    /// passing it back.
    /// </summary>
    public object? Start(AudioClip clip, float volume, float pitch)
    {
        var baseSound = SoundOf(clip);
        if (baseSound is null) return null;
        var voice = Raylib.LoadSoundAlias(baseSound.Sound);
        // Volume and pitch are set before playing, so the first samples already have them.
        Raylib.SetSoundVolume(voice, volume);
        Raylib.SetSoundPitch(voice, pitch);
        Raylib.PlaySound(voice);
        return new Voice(voice);
    }

    public void Stop(object voice)
    {
        var v = (Voice)voice;
        if (v.Released) return;
        Raylib.StopSound(v.Sound);
        Raylib.UnloadSoundAlias(v.Sound);
        // Marks the alias as gone, so a second Stop or a late pause or volume change does not
        // reach an unloaded sound.
        v.Released = true;
    }

    public void SetPaused(object voice, bool paused)
    {
        var v = (Voice)voice;
        if (v.Released) return;
        if (paused) Raylib.PauseSound(v.Sound);
        else Raylib.ResumeSound(v.Sound);
    }

    public void SetVolume(object voice, float volume)
    {
        var v = (Voice)voice;
        if (!v.Released) Raylib.SetSoundVolume(v.Sound, volume);
    }

    public void SetMasterVolume(float volume) => Raylib.SetMasterVolume(volume);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib.CloseAudioDevice();
    }

    static ClipSound? SoundOf(AudioClip clip)
    {
        // The cache lives on the clip, so a later start skips the decoding.
        if (clip.BackendData is ClipSound cached) return cached;
        var ext = clip.Format switch { AudioFormat.Wav => ".wav", AudioFormat.Ogg => ".ogg", _ => ".mp3" };
        var wave = Raylib.LoadWaveFromMemory(ext, clip.Data);
        unsafe
        {
            if (wave.Data == null)
            {
                Log.Error($"Audio>>> could not decode '{clip.Name}' for playing");
                return null;
            }
        }
        var sound = Raylib.LoadSoundFromWave(wave);
        // The sound holds its own copy of the samples, so the wave can go whether or not the sound
        // is valid.
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(sound))
        {
            Log.Error($"Audio>>> could not make a sound of '{clip.Name}'");
            return null;
        }
        var made = new ClipSound(sound);
        // Stored only on success; a clip that failed is tried again at its next start.
        clip.BackendData = made;
        return made;
    }

    sealed class Voice(Sound sound)
    {
        public readonly Sound Sound = sound;
        public bool Released;
    }

    /// <summary>
    /// Owns the samples that every alias of the clip shares, so the clip's voices have to be
    /// stopped before this is disposed.
    /// </summary>
    sealed class ClipSound(Sound sound) : IDisposable
    {
        public readonly Sound Sound = sound;
        bool _unloaded;

        public void Dispose()
        {
            // Does nothing once the device is closed, and unloads at most once.
            if (_unloaded || !Raylib.IsAudioDeviceReady()) return;
            _unloaded = true;
            Raylib.UnloadSound(Sound);
        }
    }
}
