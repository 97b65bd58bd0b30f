/*
 * Checks how an AudioSource starts, pauses, loops and stops as frames go by on a runtime without a
 * sound device. The clock advances 0.125 s a frame and the shared clip holds 4000 samples at 8000
 * Hz, so one play lasts exactly four frames and the expected times are multiples of 0.125. xUnit
 * builds a new instance for each test, so each gets its own runtime, clip and source, and Dispose
 * ends the runtime afterwards. Voices are counted through the AudioSystem of that runtime.
 */
using Kite.Engine.Audio;
using Kite.Engine.Core;
using Kite.Engine.Runtime;

namespace Kite.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    readonly EngineRuntime _runtime = new(new EngineOptions { Clock = new FixedStepClock(0.125) });
    readonly AudioClip _clip = AudioClip.Load("half-second", AudioClipTests.Wav(1, 8000, 16, 4000));
    readonly AudioSource _source;

    public AudioSourceTests()
    {
        // One frame passes before the source exists, so the frames a test runs are the only ones
        // its source sees.
        _runtime.Step();
        _source = new GameObject("speaker").AddComponent<AudioSource>();
        _source.Clip = _clip;
    }

    public void Dispose() => _runtime.Dispose();

    [Fact]
    public void A_headless_runtime_plays_silently()
    {
        var audio = AudioSystem.For(_runtime);
        Assert.True(audio.IsSilent);
        Assert.Equal("silent", audio.BackendName);
    }

    /// <summary>
    /// Time is frames times 0.125: three frames give 0.375. The fourth reaches 0.5, the clip's
    /// length, where the source stops and its time goes back to 0.
    /// </summary>
    [Theory]
    [InlineData(0, true, 0f)]
    [InlineData(2, true, 0.25f)]
    [InlineData(3, true, 0.375f)]
    [InlineData(4, false, 0f)]  // the clip is half a second long
    [InlineData(9, false, 0f)]
    public void A_source_plays_for_the_length_of_its_clip(int frames, bool playing, float time)
    {
        _source.Play();
        _runtime.Run(frames);
        Assert.Equal(playing, _source.IsPlaying);
        Assert.Equal(time, _source.Time, 4);
    }

    [Fact]
    public void A_looping_source_goes_round_until_stopped()
    {
        _source.Loop = true;
        _source.Play();
        // Five frames are 0.625 s; less one round of 0.5 s, that leaves 0.125.
        _runtime.Run(5);
        Assert.True(_source.IsPlaying);
        Assert.Equal(0.125f, _source.Time, 4);
        _source.Stop();
        Assert.False(_source.IsPlaying);
        Assert.Equal(0, AudioSystem.For(_runtime).PlayingVoices);
    }

    [Fact]
    public void The_listener_pause_holds_every_source_in_place()
    {
        _source.Play();
        _runtime.Run(2);
        AudioListener.Pause = true;
        // Ten frames are 1.25 s, more than twice the clip, so any progress during the pause would
        // show. Unlike a source's own Pause, the listener's pause leaves IsPlaying true.
        _runtime.Run(10);
        Assert.Equal(0.25f, _source.Time, 4);
        Assert.True(_source.IsPlaying);
        AudioListener.Pause = false;
        // The 0.25 s still left of the clip takes exactly these two frames.
        _runtime.Run(2);
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void Pause_and_unpause_go_on_from_where_the_clip_was()
    {
        _source.Play();
        _runtime.Run(1);
        _source.Pause();
        // Six frames would outlast the clip if it ran on. After UnPause two more add 0.25 to the
        // held 0.125, giving 0.375.
        _runtime.Run(6);
        Assert.False(_source.IsPlaying);
        Assert.Equal(0.125f, _source.Time, 4);
        _source.UnPause();
        _runtime.Run(2);
        Assert.True(_source.IsPlaying);
        Assert.Equal(0.375f, _source.Time, 4);
    }

    [Fact]
    public void Sound_time_does_not_follow_the_time_scale()
    {
        Time.TimeScale = 0f;
        _source.Play();
        // At time scale 0 a source on scaled time would still be at its start; this one finishes
        // its four frames.
        _runtime.Run(4);
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void Disabling_the_source_or_its_object_stops_it()
    {
        _source.Play();
        // A one-shot takes a voice of its own beside the one started by Play, so deactivating the
        // object has two to stop.
        _source.PlayOneShot(_clip);
        Assert.Equal(2, AudioSystem.For(_runtime).PlayingVoices);
        _source.GameObject.SetActive(false);
        Assert.False(_source.IsPlaying);
        Assert.Equal(0, AudioSystem.For(_runtime).PlayingVoices);
        _source.Play(); // an inactive source does not play
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void Play_on_awake_starts_the_clip_when_the_source_is_enabled()
    {
        var go = new GameObject("later");
        // The object is inactive while the component is added, so the clip can be set before the
        // source is first enabled; activation then starts it without a call to Play.
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.Clip = _clip;
        Assert.False(s.IsPlaying);
        go.SetActive(true);
        Assert.True(s.IsPlaying);
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.4f, 0.4f)]
    public void Volume_stays_within_zero_and_one(float set, float expected)
    {
        _source.Volume = set;
        AudioListener.Volume = set;
        Assert.Equal(expected, _source.Volume);
        Assert.Equal(expected, AudioListener.Volume);
    }

    [Fact]
    public void Destroying_a_playing_clip_stops_its_sources_first()
    {
        _source.Play();
        _source.PlayOneShot(_clip);
        _runtime.Run(1);
        // DestroyImmediate takes effect within the call, so the voices are checked with no frame
        // in between.
        Kite.Engine.Core.EngineObject.DestroyImmediate(_clip);
        Assert.False(_source.IsPlaying);
        Assert.Equal(0, AudioSystem.For(_runtime).PlayingVoices);
        _source.Play(); // a destroyed clip does not play again
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void Pitch_speeds_the_playing_time()
    {
        _source.Pitch = 2f;
        _source.Play();
        _runtime.Run(2);
        Assert.False(_source.IsPlaying); // 0.25 s of frames at double speed plays the half second
    }
}
