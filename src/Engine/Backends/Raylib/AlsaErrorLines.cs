using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Drops the ALSA library's own error lines while the sound device is being opened: on a machine without a sound
/// card it writes some thirty of them to standard error before the engine's one-line warning says the same. Does
/// nothing where ALSA is not present.
/// </summary>
internal static unsafe class AlsaErrorLines
{
    // int snd_lib_error_set_handler(snd_lib_error_handler_t handler); a null handler restores ALSA's own printer.
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int> setHandler = Find();

    /// <summary>Runs <paramref name="open"/> with ALSA's error lines dropped, then gives ALSA its printer back.</summary>
    public static T Quiet<T>(Func<T> open)
    {
        if (setHandler == null)
            return open();
        setHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>)&Ignore);
        try
        {
            return open();
        }
        finally
        {
            setHandler(IntPtr.Zero);
        }
    }

    // The handler is variadic in C; taking only the fixed arguments and reading none of them is safe to call so.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(IntPtr file, int line, IntPtr function, int err, IntPtr format)
    {
    }

    private static delegate* unmanaged[Cdecl]<IntPtr, int> Find()
    {
        // The sound library loads this same shared object when it opens the device, so the handler applies there.
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var library))
            return null;
        return NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var export)
            ? (delegate* unmanaged[Cdecl]<IntPtr, int>)export
            : null;
    }
}
