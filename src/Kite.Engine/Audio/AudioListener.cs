using Kite.Engine.Runtime;

namespace Kite.Engine.Audio;

/// <summary>The ears of the current runtime: a global pause and volume for every source.</summary>
public static class AudioListener
{
    static AudioSystem System => AudioSystem.For(EngineRuntime.Current);

    /// <summary>Pauses every sound of the app.</summary>
    public static bool Pause
    {
        get => System.Paused;
        set => System.Paused = value;
    }

    /// <summary>Loudness of every sound of the app, 0 to 1.</summary>
    public static float Volume
    {
        get => System.Volume;
        set => System.Volume = value;
    }
}
