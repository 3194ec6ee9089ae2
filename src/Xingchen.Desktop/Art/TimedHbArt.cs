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
        Digit(p, c, 0.44f * s, digit, Red, RedDeep, 0.17f);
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

    /// <summary>The rain entry: a cloud with red packets falling out of it on slanted streaks.</summary>
    public static void RainIcon(Painter p, in ArtBox b)
    {
        var s = b.Short;
        var c = b.Centre;
        for (var i = -1; i <= 1; i++)
        {
            var x = c.X + i * 0.24f * s;
            p.Capsule(new Vector2(x + 0.06f * s, c.Y + 0.05f * s), new Vector2(x - 0.04f * s, c.Y - 0.18f * s), 0.018f * s, Alpha(GoldLight, 0.7f));
        }
        var cloud = Rgb(236, 240, 255);
        var shade = Rgb(190, 198, 232);
        p.Ellipse(c + new Vector2(0, 0.2f) * s, new Vector2(0.42f, 0.15f) * s, shade);
        p.Circle(c + new Vector2(-0.16f, 0.26f) * s, 0.16f * s, cloud);
        p.Circle(c + new Vector2(0.08f, 0.32f) * s, 0.2f * s, cloud);
        p.Circle(c + new Vector2(0.26f, 0.22f) * s, 0.13f * s, cloud);
        p.Ellipse(c + new Vector2(0, 0.2f) * s, new Vector2(0.4f, 0.11f) * s, cloud);
        PacketArt.Icon(p, Sub(c + new Vector2(-0.2f, -0.22f) * s, 0.36f * s));
        PacketArt.Icon(p, Sub(c + new Vector2(0.2f, -0.3f) * s, 0.3f * s));
    }

    /// <summary>The online red packet entry: a packet with a clock badge.</summary>
    public static void OnlineIcon(Painter p, in ArtBox b)
    {
        var s = b.Short;
        var c = b.Centre;
        PacketArt.Icon(p, Sub(c + new Vector2(-0.06f, 0.04f) * s, 0.9f * s));
        var k = c + new Vector2(0.24f, -0.24f) * s;
        var r = 0.2f * s;
        p.Circle(k + new Vector2(0, -0.02f * s), r * 1.08f, Alpha(Black, 0.3f), 0.03f * s);
        p.Circle(k, r, White);
        p.Ring(k, r * 0.9f, 0.035f * s, Rgb(60, 150, 230));
        p.Capsule(k, k + new Vector2(0, r * 0.6f), 0.028f * s, Rgb(40, 40, 60));
        p.Capsule(k, k + new Vector2(r * 0.45f, 0), 0.028f * s, Rgb(40, 40, 60));
    }

    /// <summary>A falling red packet of the rain, with a gold glow so it stands out on the dark sky.</summary>
    public static void RainPacket(Painter p, in ArtBox b)
    {
        var s = b.Short;
        var c = b.Centre;
        p.Circle(c, 0.5f * s, Paint.Radial(c, 0.5f * s, Rgb(255, 220, 120, 150), Rgb(255, 200, 80, 0)), 0);
        PacketArt.Icon(p, Sub(c, 0.92f * s));
    }

    /// <summary>The rain's title plaque: a red ribbon with gold trim over a golden burst.</summary>
    public static void RainTitle(Painter p, in ArtBox b)
    {
        var c = b.Centre;
        p.Ellipse(c, new Vector2(0.5f * b.W, 0.5f * b.H), Paint.Radial(c, 0.5f * b.W, Rgb(255, 210, 90, 170), Rgb(255, 190, 60, 0)), 0);
        var min = new Vector2(b.Min.X + 0.06f * b.W, c.Y - 0.2f * b.H);
        var max = new Vector2(b.Max.X - 0.06f * b.W, c.Y + 0.2f * b.H);
        var r = 0.2f * b.H;
        p.Shadow(min + new Vector2(0, -6), max + new Vector2(0, -6), r, 14, Alpha(Black, 0.4f));
        p.RoundedRect(min, max, r, Paint.Vertical(max.Y, Rgb(236, 60, 50), min.Y, Rgb(176, 20, 30)));
        p.RoundedRectStroke(min + new Vector2(8), max - new Vector2(8), r * 0.8f, 5f, Alpha(GoldLight, 0.9f));
    }

    /// <summary>The "go" burst of the rain: a many-pointed golden star.</summary>
    public static void GoBurst(Painter p, in ArtBox b)
    {
        var s = b.Short;
        var c = b.Centre;
        p.Star(c, 0.5f * s, 0.72f, 0.01f * s, Paint.Radial(c, 0.5f * s, Rgb(255, 236, 150), Rgb(236, 140, 30)), -1, 0, 16);
        p.Circle(c, 0.34f * s, Paint.Radial(c, 0.34f * s, Rgb(230, 50, 46), Rgb(170, 20, 28)));
    }

    /// <summary>The guide hand: a pointing finger in cream with a brown outline.</summary>
    public static void Hand(Painter p, in ArtBox b)
    {
        var s = b.Short;
        var c = b.Centre;
        var skin = Rgb(255, 232, 200);
        var line = Rgb(120, 70, 40);
        var tip = c + new Vector2(0.22f, 0.32f) * s;
        var root = c + new Vector2(0.02f, 0.02f) * s;
        p.Capsule(root, tip, 0.12f * s, line);
        p.RoundedRect(c + new Vector2(-0.34f, -0.44f) * s, c + new Vector2(0.22f, 0.06f) * s, 0.16f * s, line);
        p.Capsule(root, tip, 0.09f * s, skin);
        p.RoundedRect(c + new Vector2(-0.31f, -0.41f) * s, c + new Vector2(0.19f, 0.03f) * s, 0.13f * s, skin);
        p.Ellipse(tip + new Vector2(-0.02f, 0) * s, new Vector2(0.05f, 0.04f) * s, Rgb(255, 246, 236));
    }

    /// <summary>The tap red packet: a packet in a golden halo, with tap ripples at its corner.</summary>
    public static void TapPacket(Painter p, in ArtBox b)
    {
        var s = b.Short;
        var c = b.Centre;
        p.Circle(c, 0.5f * s, Paint.Radial(c, 0.5f * s, Rgb(255, 214, 100, 200), Rgb(255, 190, 60, 0)), 0);
        PacketArt.Icon(p, Sub(c, 0.86f * s));
        var t = c + new Vector2(0.26f, -0.3f) * s;
        p.Ring(t, 0.1f * s, 0.025f * s, Alpha(White, 0.9f));
        p.Ring(t, 0.17f * s, 0.018f * s, Alpha(White, 0.5f));
        p.Circle(t, 0.045f * s, White);
    }

    /// <summary>A glossy soap bubble around a red packet; the tint tells the three bubbles apart.</summary>
    public static ArtRoutine Bubble(Rgba tint, bool question) => (Painter p, in ArtBox b) =>
    {
        var s = b.Short;
        var c = b.Centre;
        p.Circle(c, 0.48f * s, Paint.Radial(c + new Vector2(0.1f, -0.12f) * s, 0.5f * s, Alpha(tint, 0.15f), Alpha(tint, 0.55f)));
        p.Ring(c, 0.46f * s, 0.03f * s, Alpha(White, 0.7f));
        PacketArt.Icon(p, Sub(c + new Vector2(0, -0.02f) * s, 0.56f * s));
        if (question)
        {
            p.Circle(c + new Vector2(0.22f, 0.22f) * s, 0.12f * s, Gold);
            p.Ring(c + new Vector2(0.22f, 0.25f) * s, 0.045f * s, 0.02f * s, RedDeep);
            p.Circle(c + new Vector2(0.22f, 0.15f) * s, 0.018f * s, RedDeep);
        }
        p.Ellipse(c + new Vector2(-0.18f, 0.24f) * s, new Vector2(0.13f, 0.07f) * s, Alpha(White, 0.75f));
        p.Circle(c + new Vector2(0.26f, -0.2f) * s, 0.035f * s, Alpha(White, 0.6f));
    };

    /// <summary>The dividend entry: a stack of gold coins with a rising green arrow.</summary>
    public static void DividendIcon(Painter p, in ArtBox b)
    {
        var s = b.Short;
        var c = b.Centre;
        for (var i = 0; i < 4; i++)
        {
            var y = c.Y - 0.3f * s + i * 0.13f * s;
            var cx = c.X - 0.1f * s;
            p.Ellipse(new Vector2(cx, y - 0.03f * s), new Vector2(0.26f, 0.09f) * s, GoldRim);
            p.Ellipse(new Vector2(cx, y), new Vector2(0.26f, 0.09f) * s, Paint.Vertical(y + 0.09f * s, GoldLight, y - 0.09f * s, GoldDeep));
        }
        var green = Rgb(70, 200, 100);
        var a = c + new Vector2(0.18f, -0.2f) * s;
        var z = c + new Vector2(0.3f, 0.3f) * s;
        p.Capsule(a, z, 0.06f * s, green);
        Span<Vector2> head = stackalloc Vector2[] { z + new Vector2(-0.16f, -0.02f) * s, z + new Vector2(0.06f, 0.14f) * s, z + new Vector2(0.08f, -0.12f) * s };
        p.Polygon(head, green, 0.02f * s);
    }

    /// <summary>The dividend's time pill: dark red with a gold rim and a small clock at its left end.</summary>
    public static void DividendClock(Painter p, in ArtBox b)
    {
        var r = b.H * 0.5f;
        p.RoundedRect(b.Min, b.Max, r, Paint.Vertical(b.Max.Y, Rgb(200, 40, 40), b.Min.Y, Rgb(140, 16, 24)));
        p.RoundedRectStroke(b.Min + new Vector2(3), b.Max - new Vector2(3), r - 3, 3f, Alpha(GoldLight, 0.9f));
        var k = new Vector2(b.Min.X + r, b.Centre.Y);
        p.Circle(k, r * 0.62f, White);
        p.Ring(k, r * 0.56f, r * 0.08f, GoldDeep);
        p.Capsule(k, k + new Vector2(0, r * 0.36f), r * 0.06f, Rgb(60, 40, 40));
        p.Capsule(k, k + new Vector2(r * 0.28f, 0), r * 0.06f, Rgb(60, 40, 40));
    }

    private static ArtBox Sub(Vector2 centre, float size) => new(centre - new Vector2(size / 2), centre + new Vector2(size / 2));
}
