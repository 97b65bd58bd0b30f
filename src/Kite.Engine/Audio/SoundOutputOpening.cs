namespace Kite.Engine.Audio;

/// <summary>
/// Opens the machine's sound output on a worker thread: the sound library probes the machine's devices, which
/// takes a while and needs nothing of the window, so it may run while the window opens. The runtime's audio
/// takes the result (<see cref="Runtime.EngineOptions.SoundOutput"/>) instead of opening the output itself.
/// </summary>
public sealed class SoundOutputOpening
{
    readonly Thread _thread;
    RaylibAudioBackend? _output;

    SoundOutputOpening(Action? first) =>
        _thread = new Thread(() =>
        {
            first?.Invoke();
            _output = RaylibAudioBackend.TryOpen();
        }) { IsBackground = true, Name = "Kite sound output" };

    /// <param name="first">Runs on the worker before the sound library is first used (the player quiets its
    /// messages there).</param>
    public static SoundOutputOpening Start(Action? first = null)
    {
        var opening = new SoundOutputOpening(first);
        opening._thread.Start();
        return opening;
    }

    /// <summary>Waits for the opening; null when the machine has no sound output.</summary>
    internal RaylibAudioBackend? Result()
    {
        _thread.Join();
        return _output;
    }
}
