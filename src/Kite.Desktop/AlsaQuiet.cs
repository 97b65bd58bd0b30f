using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kite.Desktop;

/// <summary>
/// ALSA prints a screen of configuration errors to stderr when the machine has no sound card; the audio layer
/// already says in one line that sound is silent. This hands ALSA an error handler that drops its messages.
/// </summary>
public static unsafe class AlsaQuiet
{
    public static void Apply()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        // The handler is variadic in C; on the platforms ALSA runs on a callee may ignore the extra arguments.
        ((delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)set)(&Drop);
    }

    [UnmanagedCallersOnly]
    static void Drop(nint file, int line, nint function, int err, nint format) { }
}
