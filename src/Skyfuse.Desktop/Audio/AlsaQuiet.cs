using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Skyfuse.Desktop;

/// <summary>
/// On Linux machines without a sound card, ALSA writes a dozen lines of configuration errors to stderr while the
/// audio device is probed. The game already says "no audio device" once in its own log, so ALSA's own error
/// printer is swapped for one that prints nothing. Where there is no ALSA, nothing happens.
/// </summary>
internal static unsafe class AlsaQuiet
{
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Ignore(IntPtr file, int line, IntPtr function, int err, IntPtr fmt) { }

    public static void Apply()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
            if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
            // The handler is variadic in C; a callee that ignores the extra arguments is safe with the cdecl
            // convention, where the caller cleans them up.
            var setHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>, int>)set;
            setHandler(&Ignore);
        }
        catch (Exception) { /* sound is optional; so is silencing it */ }
    }
}
