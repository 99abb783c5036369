using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Rumbo.Engine.Raylib.Audio;

/// <summary>
/// The ALSA library's own error printer, turned off while the sound device is looked for. On a machine with no
/// sound card the sound library tries ALSA's devices one by one and ALSA prints each refusal to the error
/// output ("ALSA lib pcm.c: ... Unknown PCM default"), some thirty lines before the game's one line that it
/// runs silent. The printer is a process-wide handler of libasound; with no libasound at all there is nothing
/// to silence.
/// </summary>
internal static unsafe class AlsaErrors
{
    private const string LIBRARY = "libasound.so.2";

    private static nint _library;
    private static delegate* unmanaged[Cdecl]<nint, int> _setHandler;

    /// <summary>Runs <paramref name="open"/> with ALSA's error printer off, and puts the printer back after.</summary>
    public static void Quietly(Action open)
    {
        ArgumentNullException.ThrowIfNull(open);
        var silenced = SetHandler((nint)(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>)&Ignore);
        try
        {
            open();
        }
        finally
        {
            if (silenced)
            {
                // Null restores ALSA's own printer, so a fault while playing is still seen.
                SetHandler(0);
            }
        }
    }

    private static bool SetHandler(nint handler)
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        if (_setHandler == null)
        {
            if (_library == 0 && !NativeLibrary.TryLoad(LIBRARY, out _library))
            {
                return false;
            }

            if (!NativeLibrary.TryGetExport(_library, "snd_lib_error_set_handler", out var export))
            {
                return false;
            }

            _setHandler = (delegate* unmanaged[Cdecl]<nint, int>)export;
        }

        return _setHandler(handler) == 0;
    }

    // ALSA's handler takes (file, line, function, error, format, ...); the variable part is never read here, and
    // on the C calling conventions a callee that reads fewer arguments than were passed is sound.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
