using Raylib_cs;

namespace Xingchen.Desktop.Rendering;

/// <summary>
/// Shows a one-channel texture as white with that channel as alpha, through the GL entry points raylib
/// loaded: half the memory of a grey-alpha texture whose grey is always white, and the same samples.
/// </summary>
internal static class AlphaSwizzle
{
    private const int SwizzleR = 0x8E42;
    private const int One = 1;

    /// <summary>Whether raylib exposes the entry points; only then is a one-channel atlas worth packing.</summary>
    public static bool Available => GlEntryPoints.ParametersAvailable;

    /// <summary>Whether <see cref="Apply"/> can work in the current context (swizzles need GL 3.3).</summary>
    public static bool Usable => GlEntryPoints.ParametersUsable
        && Rlgl.GetVersion() is GlVersion.OpenGl33 or GlVersion.OpenGl43;

    /// <summary>Makes a loaded one-channel texture sample as (1, 1, 1, red). Call only when <see cref="Usable"/>.</summary>
    public static void Apply(uint texture) => GlEntryPoints.Parameters(texture,
        [(SwizzleR, One), (SwizzleR + 1, One), (SwizzleR + 2, One), (SwizzleR + 3, GlEntryPoints.Red)]);
}
