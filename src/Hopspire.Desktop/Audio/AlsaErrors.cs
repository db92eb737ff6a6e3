using System.Runtime.InteropServices;

namespace Hopspire.Desktop;

/// <summary>
/// Linux's sound library prints its own errors straight to the terminal: with no sound server and no sound card,
/// opening the audio device writes a couple of dozen "ALSA lib ..." lines that say nothing the player can act on.
/// The game logs one line of its own when no device opens, so the library's printer is replaced by one that drops
/// everything. The library is only looked up, never required: where it is missing (or not Linux) nothing happens.
/// </summary>
internal static unsafe class AlsaErrors
{
    private static IntPtr library;

    /// <summary>Call before the audio device is opened; later calls do nothing. True when the printer was replaced.</summary>
    public static bool Silence()
    {
        if (!OperatingSystem.IsLinux()) return false;
        if (library != IntPtr.Zero) return true;
        // Kept loaded for the life of the process: the audio layer loads the same library later and gets this
        // instance, with the quiet printer, and its own unload must not take the handler's library away.
        if (!NativeLibrary.TryLoad("libasound.so.2", out var handle)) return false;
        if (!NativeLibrary.TryGetExport(handle, "snd_lib_error_set_handler", out var setHandler))
        {
            NativeLibrary.Free(handle);
            return false;
        }
        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler;
        if (set(&Ignore) != 0)
        {
            NativeLibrary.Free(handle);
            return false;
        }
        library = handle;
        return true;
    }

    // The library declares its printer with a variable argument list after these five; a function that takes the
    // five and ignores the rest is safe to call that way on the platforms' C calling conventions.
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Ignore(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }
}
