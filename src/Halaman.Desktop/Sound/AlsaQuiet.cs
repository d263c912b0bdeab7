using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Halaman.Desktop.Sound;

/// <summary>
/// On a machine without a sound card, ALSA prints a dozen lines of its own to the terminal
/// while the device is looked for. The app says what matters in one log line, so ALSA's own
/// error printer is replaced with one that prints nothing. Where ALSA is absent this does nothing.
/// </summary>
internal static unsafe class AlsaQuiet
{
    private static bool done;

    public static void Apply()
    {
        if (done || !OperatingSystem.IsLinux())
            return;
        done = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib) ||
            !NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var setHandler))
            return;
        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler;
        set(&Ignore);
        // The library stays loaded: ALSA keeps the handler for as long as the process uses sound.
    }

    // ALSA's handler is variadic; one that takes the fixed arguments and ignores the rest is safe to call.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
