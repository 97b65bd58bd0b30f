/*
 * Drives AudioManager inside an engine runtime on a fixed clock, with silent clips built in
 * memory. One test follows the playback position of the background music and what StopAll leaves
 * playing; the other starts two runtimes in turn on one directory to see that volumes and mutes
 * come back. Both take AudioManager.Instance once a runtime exists and call SQLite.ResetInstance
 * before that runtime is disposed.
 */
using Kite.Engine.Audio;
using Kite.Engine.Platform;
using Kite.Engine.Runtime;
using Kite.Host.Audio;
using Kite.Host.Tests.Script;
using Kite.Host.Storage;

namespace Kite.Host.Tests.Audio;

[Collection(LuaRuntimesCollection.Name)]
public class AudioManagerTests
{
    /// <summary>A second of silence as 16-bit mono PCM in a WAV file.</summary>
    static AudioClip Clip(string name)
    {
        const int rate = 8000;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The u8 literals go out as bare bytes, where a string would get a length prefix. The RIFF
        // size counts what follows it: 4 for "WAVE", 24 for the format chunk, 8 for the data
        // header and 16000 of samples, 16036 in all.
        w.Write("RIFF"u8); w.Write(36 + rate * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(rate * 2); w.Write(new byte[rate * 2]);
        w.Flush();
        return AudioClip.Load(name, ms.ToArray());
    }

    [Fact]
    public void Background_music_with_continue_goes_on_and_StopAll_keeps_it_unless_asked()
    {
        using var host = new HostFixture(step: 0.1);
        var audio = AudioManager.Instance;
        var launch = Clip("Launch");
        audio.PlayBackgroundMusic(launch, true);
        // Three steps of 0.1 s stay well inside the one-second clip, so the position is above zero
        // and a restart shows as a smaller value.
        host.Frames(3);
        var bgm = audio.GameObject.GetComponents<AudioSource>()[0];
        var position = bgm.Time;
        Assert.True(position > 0);

        audio.PlayBackgroundMusic(launch, true);
        Assert.True(bgm.Time >= position, "continue started the music over");
        audio.PlayBackgroundMusic(launch);
        Assert.True(bgm.Time < position, "without continue the music starts over");

        audio.PlayMusic(Clip("Song"));
        audio.PlaySound(Clip("Pop"));
        audio.StopAll(false);
        Assert.True(audio.IsBackgroundMusicPlaying);
        Assert.False(audio.IsMusicPlaying);
        audio.StopAll(true);
        Assert.False(audio.IsBackgroundMusicPlaying);
        SQLite.ResetInstance();
    }

    [Fact]
    public void Volumes_and_mutes_are_kept_across_launches()
    {
        var root = Directory.CreateTempSubdirectory("kite-audio-").FullName;
        try
        {
            // The block disposes the first runtime before the second opens the same directory, so
            // the values read below can't come from the first one's objects.
            using (var first = new EngineRuntime(new EngineOptions { Clock = new FixedStepClock(0.1), Platform = PlatformOptions.InDirectory(root) }))
            {
                var audio = AudioManager.Instance;
                audio.MusicVolume = 0.25f;
                audio.SoundMute = true;
                audio.BackgroundMusicVolume = 7f; // out of range: clamped
                SQLite.ResetInstance();
            }
            using var second = new EngineRuntime(new EngineOptions { Clock = new FixedStepClock(0.1), Platform = PlatformOptions.InDirectory(root) });
            var again = AudioManager.Instance;
            // 0.25 has an exact binary form, so it can be compared without a tolerance.
            Assert.Equal(0.25f, again.MusicVolume);
            Assert.True(again.SoundMute);
            Assert.False(again.MusicMute);
            Assert.Equal(1f, again.BackgroundMusicVolume);
            SQLite.ResetInstance();
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
