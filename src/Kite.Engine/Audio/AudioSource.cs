using Kite.Engine.Core;

namespace Kite.Engine.Audio;

/// <summary>
/// Plays a clip on its object: play, stop, pause, loop and volume, and one-shots that overlap the main clip.
/// Disabling the source or deactivating its object stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    readonly List<AudioVoice> _oneShots = [];
    AudioVoice? _voice;
    AudioClip? _clip;
    float _volume = 1f;
    float _pitch = 1f;
    bool _loop;
    bool _mute;
    bool _paused;
    bool _awakePlayed;

    /// <summary>The sound <c>Play</c> plays.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
        }
    }

    /// <summary>Loudness, 0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    /// <summary>Playing speed, from 0.1 to 3; it also shortens or lengthens the playing time.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = Math.Clamp(value, 0.1f, 3f);
    }

    /// <summary>Whether the sound starts again when it ends.</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_voice is not null) _voice.Loop = value;
        }
    }

    /// <summary>Whether the source is silenced (it goes on playing).</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyVolume();
        }
    }

    /// <summary>Plays the clip when the source is first enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Whether the sound plays now (not paused, not ended).</summary>
    public bool IsPlaying => _voice is { Finished: false } && !_paused;

    /// <summary>Seconds into the clip.</summary>
    public float Time => _voice is { Finished: false } v ? (float)v.Position : 0f;

    float EffectiveVolume => _mute ? 0f : _volume;

    AudioSystem System => AudioSystem.For(GameObject.Runtime);

    /// <summary>Plays the clip from its start (restarting it when it plays already).</summary>
    public void Play()
    {
        if (_clip is null || _clip.IsDestroyed || !IsActiveAndEnabled) return;
        StopVoice();
        _paused = false;
        _voice = System.Play(_clip, EffectiveVolume, _pitch, _loop);
    }

    /// <summary>Stops the sound.</summary>
    public void Stop()
    {
        StopVoice();
        _paused = false;
    }

    /// <summary>Holds the clip where it is; <see cref="UnPause"/> goes on from there.</summary>
    public void Pause()
    {
        if (_voice is not { Finished: false } || _paused) return;
        _paused = true;
        System.SetHeld(_voice, true);
    }

    /// <summary>Goes on with a paused sound.</summary>
    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        if (_voice is { Finished: false }) System.SetHeld(_voice, false);
    }

    /// <summary>Plays another clip once over whatever this source plays.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsActiveAndEnabled || clip.IsDestroyed) return;
        _oneShots.RemoveAll(static v => v.Finished);
        _oneShots.Add(System.Play(clip, EffectiveVolume * Math.Clamp(volumeScale, 0f, 1f), _pitch, loop: false));
    }

    protected override void OnEnable()
    {
        if (!PlayOnAwake || _awakePlayed || _clip is null) return;
        _awakePlayed = true;
        Play();
    }

    protected override void OnDisable()
    {
        Stop();
        foreach (var v in _oneShots) System.Stop(v);
        _oneShots.Clear();
    }

    void StopVoice()
    {
        if (_voice is not null) System.Stop(_voice);
        _voice = null;
    }

    void ApplyVolume()
    {
        if (_voice is { Finished: false }) System.SetVolume(_voice, EffectiveVolume);
    }
}
