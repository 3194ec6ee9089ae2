using System.Runtime.InteropServices;
using Raylib_cs;

namespace Xingchen.Desktop.Rendering;

/// <summary>
/// The few GL calls raylib has no wrapper for, made through the entry points its loader filled in: the
/// addresses of its loader slots are found once, their values are set once a GL context exists.
/// </summary>
internal static unsafe class GlEntryPoints
{
    public const int Texture2D = 0x0DE1;
    public const int TextureMaxLevel = 0x813D;
    public const int Red = 0x1903;
    public const int RedGreen = 0x8227;
    public const int UnsignedByte = 0x1401;

    private static readonly nint BindSlot = Find("glad_glBindTexture");
    private static readonly nint ParameterSlot = Find("glad_glTexParameteri");
    private static readonly nint SubImageSlot = Find("glad_glTexSubImage2D");

    /// <summary>Whether raylib exposes texture binding and parameters at all.</summary>
    public static bool ParametersAvailable => BindSlot != 0 && ParameterSlot != 0;

    /// <summary>Whether texture parameters can be set in the current context.</summary>
    public static bool ParametersUsable => ParametersAvailable && *(nint*)BindSlot != 0 && *(nint*)ParameterSlot != 0;

    /// <summary>Whether a texture's lower mip levels can be written in the current context.</summary>
    public static bool SubImageUsable => ParametersUsable && SubImageSlot != 0 && *(nint*)SubImageSlot != 0;

    public static void Parameters(uint texture, ReadOnlySpan<(int Name, int Value)> values)
    {
        var bind = (delegate* unmanaged<int, uint, void>)*(nint*)BindSlot;
        var parameter = (delegate* unmanaged<int, int, int, void>)*(nint*)ParameterSlot;
        bind(Texture2D, texture);
        foreach (var (name, value) in values)
        {
            parameter(Texture2D, name, value);
        }
        bind(Texture2D, 0);
    }

    /// <summary>Writes a rectangle of one mip level of a one- or two-channel texture. Call only when <see cref="SubImageUsable"/>.</summary>
    public static void SubImage(uint texture, int level, int x, int y, int w, int h, int channels, byte* pixels)
    {
        var bind = (delegate* unmanaged<int, uint, void>)*(nint*)BindSlot;
        var sub = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)*(nint*)SubImageSlot;
        bind(Texture2D, texture);
        sub(Texture2D, level, x, y, w, h, channels == 1 ? Red : RedGreen, UnsignedByte, pixels);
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
