using System.Numerics;
using Xingchen.Desktop.Rendering;
using Xingchen.Engine.Widgets;
using static Xingchen.Desktop.Rendering.Colours;

namespace Xingchen.Desktop.Art;

/// <summary>
/// Art of the red-packet popups and the timed red packets: countdown digits, the rain, the falling and
/// tapped packets, the bubble, the dividend and the guide hand.
/// </summary>
internal static class TimedHbArt
{
    private static readonly Rgba White = Rgba.White;
    private static readonly Rgba Black = Rgba.Black;
    private static readonly Rgba GoldLight = Rgb(255, 234, 140);
    private static readonly Rgba Gold = Rgb(255, 204, 72);
    private static readonly Rgba GoldDeep = Rgb(214, 140, 26);
    private static readonly Rgba GoldRim = Rgb(160, 92, 12);
    private static readonly Rgba Red = Rgb(226, 44, 40);
    private static readonly Rgba RedDeep = Rgb(160, 18, 26);

    // Seven segments a..g (top, upper right, lower right, bottom, lower left, upper left, middle) per digit.
    private static readonly byte[] Segments = { 0b0111111, 0b0000110, 0b1011011, 0b1001111, 0b1100110, 0b1101101, 0b1111101, 0b0000111, 0b1111111, 0b1101111 };

    /// <summary>A gold countdown disc with a red digit.</summary>
    public static ArtRoutine CountdownDisc(int digit) => (Painter p, in ArtBox b) =>
    {
        var s = b.Short;
        var c = b.Centre;
        p.Circle(c + new Vector2(0, -0.04f * s), 0.48f * s, Alpha(Black, 0.3f), 0.05f * s);
        p.Circle(c, 0.47f * s, GoldRim);
        p.Circle(c, 0.42f * s, Paint.Vertical(c.Y + 0.42f * s, GoldLight, c.Y - 0.42f * s, GoldDeep));
        p.Ring(c, 0.34f * s, MathF.Max(1f, 0.025f * s), Alpha(GoldRim, 0.7f));
        Digit(p, c, 0.42f * s, digit, Red, RedDeep);
        p.Ellipse(c + new Vector2(-0.14f, 0.22f) * s, new Vector2(0.16f, 0.07f) * s, Alpha(White, 0.45f));
    };

    /// <summary>A big digit on its own, with a gold outline (the rain's 3-2-1).</summary>
    public static ArtRoutine BigDigit(int digit) => (Painter p, in ArtBox b) =>
    {
        var s = b.Short;
        Digit(p, b.Centre + new Vector2(0, -0.03f * s), 0.86f * s, digit, GoldRim, GoldRim, 0.17f);
        Digit(p, b.Centre, 0.86f * s, digit, GoldLight, Gold);
    };

    /// <summary>A seven-segment digit of the given height, centred.</summary>
    public static void Digit(Painter p, Vector2 c, float height, int digit, Rgba top, Rgba bottom, float thickness = 0.12f)
    {
        var mask = Segments[Math.Clamp(digit, 0, 9)];
        var h = height * 0.5f;
        var w = height * 0.28f;
        var r = height * thickness * 0.5f;
        var paint = Paint.Vertical(c.Y + h, top, c.Y - h, bottom);
        var tl = c + new Vector2(-w, h);
        var tr = c + new Vector2(w, h);
        var ml = c + new Vector2(-w, 0);
        var mr = c + new Vector2(w, 0);
        var bl = c + new Vector2(-w, -h);
        var br = c + new Vector2(w, -h);
        void Seg(int bit, Vector2 a, Vector2 z)
        {
            if ((mask & (1 << bit)) != 0)
            {
                p.Capsule(a, z, r, paint);
            }
        }
        Seg(0, tl, tr);
        Seg(1, tr, mr);
        Seg(2, mr, br);
        Seg(3, bl, br);
        Seg(4, ml, bl);
        Seg(5, tl, ml);
        Seg(6, ml, mr);
    }
}
