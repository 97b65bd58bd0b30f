using Kite.Engine.Runtime;

namespace Kite.Engine.Audio;

/// <summary>The ears of the current runtime: a global pause and volume for every source.</summary>
public static class AudioListener
{
    static AudioSystem System => AudioSystem.For(EngineRuntime.Current);

    public static bool Pause
    {
        get => System.Paused;
        set => System.Paused = value;
    }

    public static float Volume
    {
        get => System.Volume;
        set => System.Volume = value;
    }
}
