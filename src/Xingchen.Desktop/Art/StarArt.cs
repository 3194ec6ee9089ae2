using System.Numerics;
using Xingchen.Desktop.Rendering;
using Xingchen.Engine.Widgets;
using static Xingchen.Desktop.Rendering.Colours;

namespace Xingchen.Desktop.Art;

/// <summary>The board's stars, the selection frame, the gift-box badges and the small progress star.</summary>
internal static class StarArt
{
    /// <summary>
    /// One hue per star colour, far apart in hue and each at its own lightness, so the five also differ
    /// printed in grey: purple darkest, then red, blue, green, yellow lightest (grey levels about 70, 103,
    /// 141, 170 and 206 of 255).
    /// </summary>
    public static readonly Rgba[] Hues =
    {
        Rgb(230, 48, 52),
        Rgb(110, 220, 70),
        Rgb(255, 214, 40),
        Rgb(60, 160, 255),
        Rgb(100, 36, 170),
    };

    private static readonly Rgba White = Rgba.White;
    private static readonly Rgba GoldLight = Rgb(255, 236, 140);
    private static readonly Rgba Gold = Rgb(255, 204, 64);
    private static readonly Rgba GoldDeep = Rgb(214, 140, 24);
    private static readonly Rgba GoldRim = Rgb(160, 92, 12);

    /// <summary>Five bold inner shapes with five different outlines: round, three corners, five points, a cross, four corners.</summary>
    private enum Mark
    {
        Dot,
        Triangle,
        SmallStar,
        Plus,
        Diamond,
    }

    public static void Red(Painter p, in ArtBox b) => Star(p, b, 0, Mark.Dot);

    public static void Green(Painter p, in ArtBox b) => Star(p, b, 1, Mark.Triangle);

    public static void Yellow(Painter p, in ArtBox b) => Star(p, b, 2, Mark.SmallStar);

    public static void Blue(Painter p, in ArtBox b) => Star(p, b, 3, Mark.Plus);

    public static void Purple(Painter p, in ArtBox b) => Star(p, b, 4, Mark.Diamond);

    /// <summary>
    /// A chunky five-pointed star with rounded tips that spans about 94% of the box: dark rim, body lit from
    /// the upper left, a soft sheen and a bright specular fleck, then the colour's own mark in the middle.
    /// </summary>
    private static void Star(Painter p, in ArtBox b, int hue, Mark mark)
    {
        var s = b.Short;
        var c = b.Centre + new Vector2(0, -0.047f * s);
        var colour = Hues[hue];
        var outer = 0.6f * s;
        const float inner = 0.52f;
        p.Star(c + new Vector2(0, -0.025f * s), outer * 0.97f, inner, outer * 0.08f, Alpha(Rgba.Black, 0.28f), 0.03f * s);
        p.Star(c, outer, inner, outer * 0.08f, Shade(colour, 0.55f));
        var light = c + new Vector2(-0.12f, 0.16f) * s;
        p.Star(c, outer * 0.88f, inner, outer * 0.07f, Paint.Radial(light, 0.55f * s, Tint(colour, 0.32f), Shade(colour, 0.86f)));
        p.Star(c + new Vector2(-0.03f, 0.05f) * s, outer * 0.52f, inner, outer * 0.05f, Alpha(White, 0.16f), 0.06f * s);
        p.Capsule(c + new Vector2(-0.2f, 0.12f) * s, c + new Vector2(-0.12f, 0.2f) * s, 0.035f * s, Alpha(White, 0.75f));
        DrawMark(p, c + new Vector2(0, -0.02f * s), s, mark, Shade(colour, 0.45f));
    }

    /// <summary>A small white shape with a dark edge so it reads on light and dark stars alike.</summary>
    private static void DrawMark(Painter p, Vector2 c, float s, Mark mark, Rgba edge)
    {
        var e = 0.022f * s;
        var ink = Alpha(White, 0.95f);
        edge = Alpha(edge, 0.85f);
        switch (mark)
        {
            case Mark.Dot:
                p.Circle(c, 0.09f * s + e, edge);
                p.Circle(c, 0.09f * s, ink);
                break;
            case Mark.Triangle:
                Triangle(p, c, 0.15f * s + e * 1.8f, edge);
                Triangle(p, c, 0.15f * s, ink);
                break;
            case Mark.Diamond:
                Diamond(p, c, 0.18f * s + e * 1.6f, 0.09f * s + e * 1.6f, edge);
                Diamond(p, c, 0.18f * s, 0.09f * s, ink);
                break;
            case Mark.SmallStar:
                p.Star(c, 0.17f * s + e * 1.6f, 0.46f, 0.01f * s, edge);
                p.Star(c, 0.17f * s, 0.46f, 0.008f * s, ink);
                break;
            case Mark.Plus:
                var arm = 0.12f * s;
                var r = 0.038f * s;
                p.Capsule(c - new Vector2(arm, 0), c + new Vector2(arm, 0), r + e, edge);
                p.Capsule(c - new Vector2(0, arm), c + new Vector2(0, arm), r + e, edge);
                p.Capsule(c - new Vector2(arm, 0), c + new Vector2(arm, 0), r, ink);
                p.Capsule(c - new Vector2(0, arm), c + new Vector2(0, arm), r, ink);
                break;
        }
    }

    /// <summary>A triangle standing on its base, its centre of area on <paramref name="c"/>.</summary>
    private static void Triangle(Painter p, Vector2 c, float r, in Paint paint)
    {
        Span<Vector2> pts = stackalloc Vector2[] { c + new Vector2(0, r), c + new Vector2(-r * 0.87f, -r * 0.5f), c + new Vector2(r * 0.87f, -r * 0.5f) };
        p.Polygon(pts, paint, r * 0.1f);
    }

    /// <summary>A tall, narrow diamond: <paramref name="r"/> up and down, <paramref name="w"/> to either side.</summary>
    private static void Diamond(Painter p, Vector2 c, float r, float w, in Paint paint)
    {
        Span<Vector2> pts = stackalloc Vector2[] { c + new Vector2(0, -r), c + new Vector2(w, 0), c + new Vector2(0, r), c + new Vector2(-w, 0) };
        p.Polygon(pts, paint, w * 0.12f);
    }

    /// <summary>The selection frame: a bright gold rounded square with a soft glow, drawn at its real size.</summary>
    public static void Frame(Painter p, in ArtBox b)
    {
        var s = b.Short;
        var w = MathF.Max(3f, 0.07f * s);
        var r = 0.2f * s;
        p.RoundedRectStroke(b.Min, b.Max, r, w * 2.2f, Alpha(Gold, 0.28f));
        var inner = b.Inset(w * 0.5f, w * 0.5f, w * 0.5f, w * 0.5f);
        p.RoundedRectStroke(inner.Min, inner.Max, r - w * 0.5f, w, Paint.Vertical(b.Max.Y, GoldLight, b.Min.Y, Gold));
        var hair = b.Inset(w * 0.9f, w * 0.9f, w * 0.9f, w * 0.9f);
        p.RoundedRectStroke(hair.Min, hair.Max, r - w, MathF.Max(1.5f, w * 0.25f), Alpha(Rgb(255, 252, 220), 0.9f));
    }

    public static void BoxRed(Painter p, in ArtBox b) => Box(p, b, 0);

    public static void BoxGreen(Painter p, in ArtBox b) => Box(p, b, 1);

    public static void BoxYellow(Painter p, in ArtBox b) => Box(p, b, 2);

    public static void BoxBlue(Painter p, in ArtBox b) => Box(p, b, 3);

    public static void BoxPurple(Painter p, in ArtBox b) => Box(p, b, 4);

    /// <summary>A gift box with a gold ribbon and bow, outlined in white like a sticker so it reads on any star.</summary>
    private static void Box(Painter p, in ArtBox box, int hue)
    {
        // Inset so the sticker edge stays inside the texture.
        var m = box.Short * 0.05f;
        var b = box.Inset(m, m, m, m);
        var s = b.Short;
        var colour = Hues[hue];
        var rim = Shade(colour, 0.5f);
        var o = 0.05f * s;
        for (var pass = 0; pass < 3; pass++)
        {
            // Pass 0: white sticker edge; 1: dark rim; 2: the box itself.
            var grow = pass == 0 ? o * 2f : pass == 1 ? o * 0.7f : 0f;
            var bodyPaint = pass == 0 ? (Paint)White : pass == 1 ? rim : Paint.Vertical(b.C(0, 0.04f).Y, Tint(colour, 0.1f), b.C(0, -0.42f).Y, Shade(colour, 0.78f));
            var lidPaint = pass == 0 ? (Paint)White : pass == 1 ? rim : Paint.Vertical(b.C(0, 0.2f).Y, Tint(colour, 0.35f), b.C(0, 0.02f).Y, colour);
            var bowPaint = pass == 0 ? (Paint)White : pass == 1 ? (Paint)GoldRim : Paint.Vertical(b.C(0, 0.4f).Y, GoldLight, b.C(0, 0.2f).Y, GoldDeep);
            var g = new Vector2(grow);
            p.Ellipse(b.C(-0.13f, 0.29f), new Vector2(0.14f, 0.1f) * s + g, bowPaint);
            p.Ellipse(b.C(0.13f, 0.29f), new Vector2(0.14f, 0.1f) * s + g, bowPaint);
            p.RoundedRect(b.C(-0.36f, -0.43f) - g, b.C(0.36f, 0.06f) + g, 0.06f * s + grow, bodyPaint);
            p.RoundedRect(b.C(-0.43f, 0.0f) - g, b.C(0.43f, 0.21f) + g, 0.05f * s + grow, lidPaint);
        }
        var ribbon = Paint.Linear(b.C(-0.07f, 0), GoldLight, b.C(0.07f, 0), GoldDeep);
        p.RoundedRect(b.C(-0.075f, -0.43f), b.C(0.075f, 0.21f), 0.01f * s, ribbon);
        p.Rect(b.C(-0.36f, -0.005f), b.C(0.36f, 0.012f), Alpha(Rgba.Black, 0.18f), Alpha(Rgba.Black, 0.18f));
        p.Ellipse(b.C(-0.13f, 0.29f), new Vector2(0.06f, 0.035f) * s, Alpha(GoldRim, 0.8f));
        p.Ellipse(b.C(0.13f, 0.29f), new Vector2(0.06f, 0.035f) * s, Alpha(GoldRim, 0.8f));
        p.Circle(b.C(0, 0.24f), 0.065f * s, Paint.Vertical(b.C(0, 0.3f).Y, GoldLight, b.C(0, 0.18f).Y, GoldDeep));
        p.RoundedRect(b.C(-0.32f, 0.14f), b.C(-0.12f, 0.185f), 0.02f * s, Alpha(White, 0.35f));
    }

    /// <summary>A small gold star (progress marks).</summary>
    public static void ProgressStar(Painter p, in ArtBox b)
    {
        var s = b.Short;
        var c = b.Centre + new Vector2(0, -0.047f * s);
        var outer = 0.6f * s;
        p.Star(c, outer, 0.5f, outer * 0.08f, GoldRim);
        p.Star(c, outer * 0.86f, 0.5f, outer * 0.07f, Paint.Radial(c + new Vector2(-0.1f, 0.16f) * s, 0.5f * s, Rgb(255, 246, 170), Rgb(248, 178, 30)));
        p.Capsule(c + new Vector2(-0.18f, 0.1f) * s, c + new Vector2(-0.1f, 0.18f) * s, 0.035f * s, Alpha(White, 0.7f));
    }
}
