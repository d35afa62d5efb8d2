using System;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Ostrik.Raylib;

/// <summary>
/// The ALSA library's error handler, the one thing of the sound system bound here. Opening the audio device on a
/// machine without a sound card makes ALSA print some forty lines to standard error while the audio library tries
/// its devices in turn; the game says it once itself ("No audio device; sound is off.").
/// </summary>
internal static unsafe class AlsaErrors
{
    private const string Library = "libasound.so.2";

    /// <summary>
    /// Runs <paramref name="action"/> with ALSA's error messages dropped, then gives ALSA its default handler back.
    /// Without the library (not Linux, no ALSA) it simply runs the action.
    /// </summary>
    public static void Silenced(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad(Library, out var lib))
        {
            action();
            return;
        }
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var export))
            {
                action();
                return;
            }
            var setHandler = (delegate* unmanaged[Cdecl]<nint, int>)export;
            setHandler((nint)(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>)&Ignore);
            try
            {
                action();
            }
            finally
            {
                // Null restores ALSA's own handler: a machine with sound keeps its messages.
                setHandler(0);
            }
        }
        finally
        {
            NativeLibrary.Free(lib);
        }
    }

    // ALSA's handler is variadic (file, line, function, err, fmt, ...); one that reads none of its arguments
    // is called the same way as a fixed one.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(nint file, int line, nint function, int err, nint fmt)
    {
    }
}
