using Kite.Engine.Logging;
using Kite.Engine.Runtime;

namespace Kite.Engine.Audio;

/// <summary>
/// The sound output of one runtime and the voices playing on it. Playing time is counted here on unscaled
/// frame time (sound does not slow with the time scale), so that sources know when their clip has ended
/// whether or not the machine can make a sound. A window runtime opens the machine's output and falls back to
/// a silent one when there is none; a headless runtime is silent.
/// </summary>
public sealed class AudioSystem
{
    readonly EngineRuntime _runtime;
    readonly IAudioBackend _backend;
    readonly List<AudioVoice> _voices = [];
    bool _listenerPaused;
    bool _appPaused;
    float _volume = 1f;

    AudioSystem(EngineRuntime runtime)
    {
        _runtime = runtime;
        _backend = OpenBackend(runtime);
        runtime.PostUpdate += Update;
        runtime.PauseChanged += paused => { _appPaused = paused; ApplyPause(); };
    }

    public static AudioSystem For(EngineRuntime runtime) => runtime.GetSystem(static r => new AudioSystem(r));

    internal static bool TryGet(EngineRuntime runtime, out AudioSystem? system) => runtime.TryGetSystem(out system);

    /// <summary>No sound is heard: the runtime is headless or the machine has no sound output.</summary>
    public bool IsSilent => _backend.IsSilent;

    public string BackendName => _backend.Name;

    public int PlayingVoices => _voices.Count;

    /// <summary>Holds every voice where it is (the listener's pause).</summary>
    public bool Paused
    {
        get => _listenerPaused;
        set
        {
            if (_listenerPaused == value) return;
            _listenerPaused = value;
            ApplyPause();
        }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            _backend.SetMasterVolume(_volume);
        }
    }

    bool Holding => _listenerPaused || _appPaused;

    internal AudioVoice Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        var voice = new AudioVoice(clip, volume, pitch, loop);
        voice.Handle = _backend.Start(clip, volume, pitch);
        if (voice.Handle is not null && Holding) _backend.SetPaused(voice.Handle, true);
        _voices.Add(voice);
        return voice;
    }

    internal void Stop(AudioVoice voice)
    {
        if (voice.Finished) return;
        voice.Finished = true;
        if (voice.Handle is not null) _backend.Stop(voice.Handle);
        _voices.Remove(voice);
    }

    internal void SetVolume(AudioVoice voice, float volume)
    {
        voice.Volume = volume;
        if (voice.Handle is not null) _backend.SetVolume(voice.Handle, volume);
    }

    internal void SetHeld(AudioVoice voice, bool held)
    {
        if (voice.Finished || voice.Held == held) return;
        voice.Held = held;
        if (voice.Handle is not null) _backend.SetPaused(voice.Handle, held || Holding);
    }

    /// <summary>Stops the voices of a clip that is going away, before its decoded sound is released under them.</summary>
    internal void StopVoicesOf(AudioClip clip)
    {
        foreach (var v in _voices.ToArray())
            if (ReferenceEquals(v.Clip, clip)) Stop(v);
    }

    /// <summary>Stops every voice.</summary>
    public void StopAll()
    {
        foreach (var v in _voices.ToArray()) Stop(v);
    }

    /// <summary>Shuts the runtime's audio down if it was ever made (<see cref="Shutdown()"/>).</summary>
    public static void Shutdown(EngineRuntime runtime)
    {
        if (TryGet(runtime, out var audio)) audio!.Shutdown();
    }

    /// <summary>Stops every voice and closes the sound output; the player calls it when the app ends.</summary>
    public void Shutdown()
    {
        StopAll();
        _backend.Dispose();
    }

    void ApplyPause()
    {
        foreach (var v in _voices)
            if (v.Handle is not null) _backend.SetPaused(v.Handle, Holding || v.Held);
    }

    void Update()
    {
        if (_voices.Count == 0 || Holding) return;
        var dt = _runtime.Time.UnscaledDeltaTime;
        foreach (var v in _voices.ToArray())
        {
            if (v.Held) continue;
            var length = v.Clip.Length;
            v.Position += dt * v.Pitch;
            if (v.Position < length) continue;
            if (v.Loop && length > 0)
            {
                v.Position %= length;
                // The output plays a clip once: start it again for the next round.
                if (v.Handle is not null) _backend.Stop(v.Handle);
                v.Handle = _backend.Start(v.Clip, v.Volume, v.Pitch);
                continue;
            }
            v.Position = length;
            Stop(v);
        }
    }

    static IAudioBackend OpenBackend(EngineRuntime runtime)
    {
        if (runtime.Device.IsHeadless)
        {
            Log.Debug("Audio>>> headless runtime: sound is silent");
            return new NullAudioBackend();
        }
        var output = runtime.Options.SoundOutput is { } opening ? opening.Result() : RaylibAudioBackend.TryOpen();
        if (output is not null) return output;
        Log.Warning("Audio>>> no sound output on this machine: sound is silent");
        return new NullAudioBackend();
    }
}
