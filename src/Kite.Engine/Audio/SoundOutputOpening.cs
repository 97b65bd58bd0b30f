namespace Kite.Engine.Audio;

/// <summary>
/// Opens the machine's sound output on a worker thread: the sound library probes the machine's devices, which
/// takes a while and needs nothing of the window, so it may run beside other work. The runtime's audio takes the
/// result (<see cref="Runtime.EngineOptions.SoundOutput"/>) instead of opening the output itself. An opening may be
/// made before it begins (<see cref="Prepare"/>), so that its owner chooses when the library loads: while it
/// does, it holds the dynamic loader, which every other thread's next library or first native call waits for.
/// </summary>
public sealed class SoundOutputOpening
{
    readonly Thread _thread;
    RaylibAudioBackend? _output;
    int _begun;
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
        var opening = Prepare(first);
        opening.Begin();
        return opening;
    }

    /// <summary>An opening that begins when <see cref="Begin"/> is called, or when the output is first needed.</summary>
    public static SoundOutputOpening Prepare(Action? first = null) => new(first);

    /// <summary>Starts the worker (once; later calls do nothing).</summary>
    public void Begin()
    {
        if (Interlocked.Exchange(ref _begun, 1) == 0) _thread.Start();
    }

    /// <summary>Waits for the opening (beginning it if it has not begun); null when the machine has no sound output,
    /// or when the opening was closed before it began.</summary>
    internal RaylibAudioBackend? Result()
    {
        Begin();
        if ((_thread.ThreadState & ThreadState.Unstarted) != 0) return null; // closed before it began
        _thread.Join();
        Interlocked.Exchange(ref _taken, 1);
        return _output;
    }

    /// <summary>Closes the output if no runtime's audio took it (an app that never made a sound); the audio that
    /// took it closes it itself. An opening that never began opens nothing.</summary>
    public void Close()
    {
        if (Interlocked.Exchange(ref _begun, 1) == 0) return;
        _thread.Join();
        if (Interlocked.Exchange(ref _taken, 1) == 0) _output?.Dispose();
    }
}
