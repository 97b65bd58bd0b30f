using Kite.Engine.Audio;
using Kite.Engine.Core;
using Kite.Engine.Logging;
using Kite.Host.Storage;

namespace Kite.Host.Audio;

/// <summary>
/// The app's sound: one background-music track, one music track (a song or a narration over the background) and
/// short sound effects. Each of the three has a volume and a mute switch that the app keeps in the key-value store,
/// so that a child's "sound off" holds across launches.
/// </summary>
public sealed class AudioManager : Manager<AudioManager>
{
    /// <summary>Table of the key-value store holding the settings.</summary>
    public const string SettingsTable = "audio";

    const int MaxEffects = 8;

    AudioSource? m_bgm;
    AudioSource? m_music;
    readonly List<AudioSource> m_effects = [];
    readonly AudioChannelSettings m_bgmSettings = new("bgm");
    readonly AudioChannelSettings m_musicSettings = new("music");
    readonly AudioChannelSettings m_soundSettings = new("sound");

    protected override void OnManagerAwake()
    {
        m_bgm = Source(loop: true);
        m_music = Source(loop: false);
        foreach (var settings in new[] { m_bgmSettings, m_musicSettings, m_soundSettings }) settings.Load();
        Apply();
    }

    AudioSource Source(bool loop)
    {
        var source = GameObject.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Loop = loop;
        return source;
    }

    AudioSource Bgm => m_bgm ?? throw new InvalidOperationException("AudioManager is not started");
    AudioSource MusicSource => m_music ?? throw new InvalidOperationException("AudioManager is not started");

    /// <summary>The background music playing, or null.</summary>
    public AudioClip? CurrentBackgroundMusic => Bgm.IsPlaying ? Bgm.Clip : null;

    /// <summary>Whether background music plays now.</summary>
    public bool IsBackgroundMusicPlaying => Bgm.IsPlaying;

    /// <summary>Whether the music channel plays now.</summary>
    public bool IsMusicPlaying => MusicSource.IsPlaying;

    /// <summary>
    /// Plays <paramref name="clip"/> as the looping background music. With <paramref name="isContinue"/> a clip that
    /// is already the background music and playing goes on where it is, instead of starting over.
    /// </summary>
    public void PlayBackgroundMusic(AudioClip? clip, bool isContinue = false)
    {
        if (clip is null) return;
        var bgm = Bgm;
        if (isContinue && ReferenceEquals(bgm.Clip, clip) && bgm.IsPlaying) return;
        bgm.Clip = clip;
        bgm.Loop = true;
        bgm.Play();
    }

    /// <summary>Stops the background music.</summary>
    public void StopBackgroundMusic() => Bgm.Stop();

    /// <summary>Pauses the background music where it is.</summary>
    public void PauseBackgroundMusic() => Bgm.Pause();

    /// <summary>Goes on with paused background music.</summary>
    public void ResumeBackgroundMusic() => Bgm.UnPause();

    /// <summary>Plays <paramref name="clip"/> on the music track, replacing what it played.</summary>
    public void PlayMusic(AudioClip? clip, bool loop = false)
    {
        if (clip is null) return;
        var music = MusicSource;
        music.Clip = clip;
        music.Loop = loop;
        music.Play();
    }

    /// <summary>Stops the music channel.</summary>
    public void StopMusic() => MusicSource.Stop();

    /// <summary>Plays a sound effect; up to eight at once, the oldest gives way.</summary>
    public AudioSource? PlaySound(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null) return null;
        var source = m_effects.FirstOrDefault(s => !s.IsPlaying);
        if (source is null)
        {
            if (m_effects.Count < MaxEffects) m_effects.Add(source = Source(loop: false));
            else
            {
                source = m_effects[0];
                m_effects.RemoveAt(0);
                m_effects.Add(source);
            }
        }
        source.Clip = clip;
        source.Volume = m_soundSettings.Volume * Math.Clamp(volumeScale, 0f, 1f);
        source.Mute = m_soundSettings.Mute;
        source.Play();
        return source;
    }

    /// <summary>Stops every sound effect playing.</summary>
    public void StopAllSounds()
    {
        foreach (var source in m_effects) source.Stop();
    }

    /// <summary>Stops the music and every sound effect, and the background music too when asked.</summary>
    public void StopAll(bool includeBackgroundMusic)
    {
        StopMusic();
        StopAllSounds();
        if (includeBackgroundMusic) StopBackgroundMusic();
    }

    /// <summary>Volume of the background music, 0 to 1; kept between runs.</summary>
    public float BackgroundMusicVolume { get => m_bgmSettings.Volume; set => Set(m_bgmSettings, value, m_bgmSettings.Mute); }
    /// <summary>Volume of the music channel, 0 to 1; kept between runs.</summary>
    public float MusicVolume { get => m_musicSettings.Volume; set => Set(m_musicSettings, value, m_musicSettings.Mute); }
    /// <summary>Volume of the sound effects, 0 to 1; kept between runs.</summary>
    public float SoundVolume { get => m_soundSettings.Volume; set => Set(m_soundSettings, value, m_soundSettings.Mute); }
    /// <summary>Whether the background music is silenced; kept between runs.</summary>
    public bool BackgroundMusicMute { get => m_bgmSettings.Mute; set => Set(m_bgmSettings, m_bgmSettings.Volume, value); }
    /// <summary>Whether the music channel is silenced; kept between runs.</summary>
    public bool MusicMute { get => m_musicSettings.Mute; set => Set(m_musicSettings, m_musicSettings.Volume, value); }
    /// <summary>Whether the sound effects are silenced; kept between runs.</summary>
    public bool SoundMute { get => m_soundSettings.Mute; set => Set(m_soundSettings, m_soundSettings.Volume, value); }

    void Set(AudioChannelSettings settings, float volume, bool mute)
    {
        settings.Volume = Math.Clamp(float.IsFinite(volume) ? volume : 1f, 0f, 1f);
        settings.Mute = mute;
        settings.Save();
        Apply();
    }

    void Apply()
    {
        Bgm.Volume = m_bgmSettings.Volume;
        Bgm.Mute = m_bgmSettings.Mute;
        MusicSource.Volume = m_musicSettings.Volume;
        MusicSource.Mute = m_musicSettings.Mute;
        foreach (var source in m_effects) source.Mute = m_soundSettings.Mute;
    }

    /// <summary>Volume and mute of one channel, as kept in the store ("bgm_volume", "bgm_mute", …).</summary>
    sealed class AudioChannelSettings(string name)
    {
        public float Volume = 1f;
        public bool Mute;

        public void Load()
        {
            try
            {
                var store = SQLite.Instance;
                var volume = store.GetValue(SettingsTable, name + "_volume", 1f);
                Volume = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f;
                Mute = store.GetValue(SettingsTable, name + "_mute", false);
            }
            catch (Exception ex) when (ex is SQLiteException or FormatException)
            {
                Log.Error($"AudioManager: the {name} settings cannot be read, the defaults hold: {ex.Message}");
            }
        }

        public void Save()
        {
            try
            {
                var store = SQLite.Instance;
                store.SetValue(SettingsTable, name + "_volume", Volume);
                store.SetValue(SettingsTable, name + "_mute", Mute);
            }
            catch (SQLiteException ex)
            {
                Log.Error($"AudioManager: the {name} settings cannot be kept: {ex.Message}");
            }
        }
    }
}
