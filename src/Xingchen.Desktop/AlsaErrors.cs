using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Xingchen.Desktop;

/// <summary>
/// ALSA prints its configuration errors straight to the console while the audio device looks for a sound
/// card; on a machine without one that is dozens of lines. This routes them into a counter instead, through
/// the library's own error-handler hook; the audio start-up logs the count once.
/// </summary>
internal static unsafe class AlsaErrors
{
    private static int _count;
    private static bool _installed;

    public static int Count => Volatile.Read(ref _count);

    /// <summary>Installs the quiet handler when the ALSA library is there; answers whether it was.</summary>
    public static bool Quiet()
    {
        if (_installed)
        {
            return true;
        }
        if (!OperatingSystem.IsLinux()
            || !NativeLibrary.TryLoad("libasound.so.2", out var lib)
            || !NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set))
        {
            return false;
        }
        delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler = &OnError;
        ((delegate* unmanaged[Cdecl]<nint, int>)set)((nint)handler);
        _installed = true;
        return true;
    }

    // ALSA's handler is variadic; the fixed leading arguments are read as they are and the rest ignored.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnError(nint file, int line, nint function, int err, nint fmt) => Interlocked.Increment(ref _count);
}
