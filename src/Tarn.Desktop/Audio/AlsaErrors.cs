using System.Runtime.InteropServices;

namespace Tarn.Desktop;

/// <summary>
/// Keeps the ALSA library's own error lines ("ALSA lib confmisc.c:855:(parse_card) cannot find card '0'", two dozen
/// of them on a machine without a sound card) off the terminal: the audio device's failure is told once, by the
/// player's log line. Set before the audio device opens; does nothing where ALSA is not installed.
/// </summary>
internal static class AlsaErrors
{
    private static readonly Lock Gate = new();
    private static bool silenced;

    /// <summary>Gives ALSA an error handler that drops its lines, once per process.</summary>
    public static unsafe void Silence()
    {
        if (!OperatingSystem.IsLinux()) return;
        lock (Gate)
        {
            if (silenced) return;
            silenced = true;
            // The library stays loaded: the audio backend opens the same one by name and keeps the handler.
            if (!NativeLibrary.TryLoad("libasound.so.2", out nint alsa) ||
                !NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out nint setHandler)) return;
            ((delegate* unmanaged<nint, int>)setHandler)((nint)(delegate* unmanaged<nint, int, nint, int, nint, void>)&Drop);
        }
    }

    // ALSA's handler is variadic; the arguments after the format are not read, which the C calling convention allows.
    [UnmanagedCallersOnly]
    private static void Drop(nint file, int line, nint function, int error, nint format)
    {
    }
}
