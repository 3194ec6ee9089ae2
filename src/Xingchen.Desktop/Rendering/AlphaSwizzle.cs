using System.Runtime.InteropServices;
using Raylib_cs;

namespace Xingchen.Desktop.Rendering;

/// <summary>
/// Shows a one-channel texture as white with that channel as alpha, through the GL entry points raylib
/// loaded: half the memory of a grey-alpha texture whose grey is always white, and the same samples.
/// </summary>
internal static unsafe class AlphaSwizzle
{
    private const int Texture2D = 0x0DE1;
    private const int SwizzleR = 0x8E42;
    private const int One = 1;
    private const int Red = 0x1903;

    // Addresses of raylib's loader slots; their values are set once a GL context exists.
    private static readonly nint BindSlot = Find("glad_glBindTexture");
    private static readonly nint ParameterSlot = Find("glad_glTexParameteri");

    /// <summary>Whether raylib exposes the entry points; only then is a one-channel atlas worth packing.</summary>
    public static bool Available => BindSlot != 0 && ParameterSlot != 0;

    /// <summary>Whether <see cref="Apply"/> can work in the current context (swizzles need GL 3.3).</summary>
    public static bool Usable => Available && *(nint*)BindSlot != 0 && *(nint*)ParameterSlot != 0
        && Rlgl.GetVersion() is GlVersion.OpenGl33 or GlVersion.OpenGl43;

    /// <summary>Makes a loaded one-channel texture sample as (1, 1, 1, red). Call only when <see cref="Usable"/>.</summary>
    public static void Apply(uint texture)
    {
        var bind = (delegate* unmanaged<int, uint, void>)*(nint*)BindSlot;
        var parameter = (delegate* unmanaged<int, int, int, void>)*(nint*)ParameterSlot;
        bind(Texture2D, texture);
        parameter(Texture2D, SwizzleR, One);
        parameter(Texture2D, SwizzleR + 1, One);
        parameter(Texture2D, SwizzleR + 2, One);
        parameter(Texture2D, SwizzleR + 3, Red);
        bind(Texture2D, 0);
    }

    private static nint Find(string name)
    {
        try
        {
            return NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)
                && NativeLibrary.TryGetExport(lib, name, out var slot) ? slot : 0;
        }
        catch (Exception ex) when (ex is DllNotFoundException or BadImageFormatException or ArgumentException)
        {
            return 0;
        }
    }
}
