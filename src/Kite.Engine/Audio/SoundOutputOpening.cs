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
    int _taken;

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
        Interlocked.Exchange(ref _taken, 1);
        return _output;
    }

    /// <summary>Closes the output if no runtime's audio took it (an app that never made a sound); the audio that
    /// took it closes it itself.</summary>
    public void Close()
    {
        _thread.Join();
        if (Interlocked.Exchange(ref _taken, 1) == 0) _output?.Dispose();
    }
}
