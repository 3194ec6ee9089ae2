/*
 * Draws red packets in three forms (small icon, closed card, opened card) and two white light
 * effects. The packets are built purely by painting order: body, a shadow under the flap or pocket
 * edge, the edge itself, then trim and clasp, so moving a call changes what covers what. All three
 * share the Clasp helper and the red and gold palette. Sizes follow the box, apart from a few
 * fixed margins and minimum line widths, and Y grows upwards.
 */
using System.Numerics;
using Xingchen.Desktop.Rendering;
using Xingchen.Engine.Widgets;
using static Xingchen.Desktop.Rendering.Colours;

namespace Xingchen.Desktop.Art;

/// <summary>Red packets: red bodies with gold clasps and trim; plus the glow and spark effects.</summary>
internal static class PacketArt
{
    private static readonly Rgba White = Rgba.White;
    private static readonly Rgba Black = Rgba.Black;
    private static readonly Rgba RedTop = Rgb(240, 66, 54);
    private static readonly Rgba RedBottom = Rgb(194, 26, 32);
    private static readonly Rgba RedFlap = Rgb(212, 40, 40);
    private static readonly Rgba RedRim = Rgb(140, 14, 22);
    private static readonly Rgba GoldLight = Rgb(255, 234, 140);
    private static readonly Rgba GoldDeep = Rgb(226, 150, 32);
    private static readonly Rgba GoldRim = Rgb(168, 96, 14);

    /// <summary>The small red-packet icon: an envelope with a rounded flap and a gold coin clasp.</summary>
    public static void Icon(Painter p, in ArtBox b)
    {
        var s = b.Short;
        var min = b.C(-0.33f, -0.44f);
        var max = b.C(0.33f, 0.44f);
        p.RoundedRect(min - new Vector2(0.04f * s), max + new Vector2(0.04f * s), 0.1f * s, RedRim);
        p.RoundedRect(min, max, 0.07f * s, Paint.Vertical(max.Y, RedTop, min.Y, RedBottom));
        var flapY = b.C(0, 0.16f).Y;
        // Shadow of the flap, painted first. It reaches 0.14 of s below flapY and the flap's curve
        // only 0.1, so a crescent up to 0.04 deep stays visible.
        p.Ellipse(new Vector2(b.Centre.X, flapY - 0.02f * s), new Vector2(0.33f * s, 0.12f * s), Alpha(RedRim, 0.5f));
        // The straight upper flap and the ellipse below share one flat colour, so they merge into
        // a single flap with a curved lower edge.
        p.RoundedRect(new Vector2(min.X, flapY), max, 0.07f * s, RedFlap);
        p.Ellipse(new Vector2(b.Centre.X, flapY), new Vector2(0.33f * s, 0.1f * s), RedFlap);
        Clasp(p, new Vector2(b.Centre.X, flapY - 0.06f * s), 0.12f * s);
    }

    /// <summary>A gold disc with a rim, an inner ring and a gloss.</summary>
    private static void Clasp(Painter p, Vector2 c, float r)
    {
        // Every measure is a multiple of r, so the clasp keeps its look at any size. This first
        // disc is the drop shadow, slightly larger and shifted down.
        p.Circle(c + new Vector2(0, -0.12f * r), r * 1.05f, Alpha(Black, 0.25f), 0.15f * r);
        p.Circle(c, r, GoldRim);
        p.Circle(c, r * 0.86f, Paint.Vertical(c.Y + r, GoldLight, c.Y - r, GoldDeep));
        // The minimum keeps the inner ring visible on small clasps; it takes over when r is below
        // 12.5.
        p.Ring(c, r * 0.6f, MathF.Max(1f, r * 0.08f), Alpha(GoldRim, 0.8f));
        p.Ellipse(c + new Vector2(-0.2f, 0.4f) * r, new Vector2(0.35f, 0.16f) * r, Alpha(White, 0.5f));
    }

    /// <summary>The big red packet card, drawn at its real size.</summary>
    public static void Packet(Painter p, in ArtBox b)
    {
        var s = b.Short;
        var r = 0.08f * s;
        // The shadow is 4 units wider on each side whatever the card's size, and sits lower than
        // the card so that it shows mostly beneath.
        p.Shadow(b.Min + new Vector2(-4, -0.03f * b.H), b.Max + new Vector2(4, -0.01f * b.H), r, 0.08f * s, Alpha(Black, 0.4f));
        p.RoundedRect(b.Min, b.Max, r, Paint.Vertical(b.Max.Y, RedTop, b.Min.Y, RedBottom));
        // On a 720 by 1000 card with its bottom at 0, flapY is 620 and the curve dips to 520. The
        // clasp, centred at 565 with a radius near 94, straddles that edge.
        var flapY = b.Max.Y - 0.38f * b.H;
        var bulge = 0.1f * b.H;
        p.Ellipse(new Vector2(b.Centre.X, flapY - 0.015f * b.H), new Vector2(0.5f * b.W, bulge), Alpha(RedRim, 0.45f), 0.02f * b.H);
        // The gradient ends in RedFlap at flapY, the colour of the ellipse that continues the flap
        // downwards.
        p.RoundedRect(new Vector2(b.Min.X, flapY), b.Max, r, Paint.Vertical(b.Max.Y, Rgb(226, 50, 46), flapY, RedFlap));
        p.Ellipse(new Vector2(b.Centre.X, flapY), new Vector2(0.5f * b.W, bulge), RedFlap);
        var trim = b.Inset(0.04f * s, 0.04f * s, 0.04f * s, 0.04f * s);
        p.RoundedRectStroke(trim.Min, trim.Max, r * 0.7f, MathF.Max(2f, 0.012f * s), Alpha(GoldLight, 0.7f));
        Clasp(p, new Vector2(b.Centre.X, flapY - bulge * 0.55f), 0.13f * b.W);
    }

    /// <summary>An opened packet: the flap folded up, a glowing note rising out of the pocket.</summary>
    public static void Open(Painter p, in ArtBox b)
    {
        var s = b.Short;
        var r = 0.08f * s;
        // The top 30% of the box is kept for the raised flap; the body ends here.
        var bodyTop = b.Max.Y - 0.3f * b.H;
        p.Shadow(b.Min + new Vector2(-4, -0.03f * b.H), new Vector2(b.Max.X + 4, bodyTop), r, 0.08f * s, Alpha(Black, 0.4f));
        // The flap narrows by 14% of the width on each side. Its base starts r below bodyTop, so
        // the body drawn next covers it and red shows behind the body's rounded corners instead of
        // a gap.
        Span<Vector2> flap = stackalloc Vector2[]
        {
            new(b.Min.X, bodyTop - r), new(b.Max.X, bodyTop - r), new(b.Max.X - 0.14f * b.W, b.Max.Y), new(b.Min.X + 0.14f * b.W, b.Max.Y),
        };
        p.Polygon(flap, Paint.Vertical(b.Max.Y, Rgb(176, 22, 30), bodyTop, Rgb(210, 38, 40)), r * 0.8f);
        p.RoundedRect(b.Min, new Vector2(b.Max.X, bodyTop), r, Paint.Vertical(bodyTop, Rgb(170, 20, 28), b.Min.Y, RedBottom));
        var glowC = new Vector2(b.Centre.X, bodyTop - 0.05f * b.H);
        // The radius of 0.55 widths passes the packet's sides by 0.05, and the alpha falls from
        // 210 to 0, so the light spills softly outside.
        p.Circle(glowC, 0.55f * b.W, Paint.Radial(glowC, 0.55f * b.W, Rgb(255, 226, 120, 210), Rgb(255, 200, 80, 0)), 0);
        // The note runs from 0.3 to 0.84 of the height, overlapping the pocket on purpose: the
        // front panel drawn later hides its lower part, as if it were tucked in.
        var note = new ArtBox(new Vector2(b.Min.X + 0.12f * b.W, b.Min.Y + 0.3f * b.H), new Vector2(b.Max.X - 0.12f * b.W, bodyTop + 0.14f * b.H));
        p.RoundedRect(note.Min, note.Max, 0.04f * s, Paint.Vertical(note.Max.Y, Rgb(255, 250, 232), note.Min.Y, Rgb(250, 226, 170)));
        p.RoundedRectStroke(note.Min, note.Max, 0.04f * s, MathF.Max(1.5f, 0.01f * s), Alpha(GoldDeep, 0.8f));
        // The clasp sits on the note at 0.72 of the height, clear of the pocket's curve, which
        // peaks at 0.59.
        Clasp(p, new Vector2(note.Centre.X, note.Max.Y - 0.12f * b.H), 0.09f * b.W);
        var pocketTop = b.Min.Y + 0.52f * b.H;
        // Reaches 0.61 of the height against the pocket's 0.59, leaving a thin shadow on the note.
        p.Ellipse(new Vector2(b.Centre.X, pocketTop + 0.01f * b.H), new Vector2(0.5f * b.W, 0.08f * b.H), Alpha(RedRim, 0.45f), 0.015f * b.H);
        p.RoundedRect(b.Min, new Vector2(b.Max.X, pocketTop), r, Paint.Vertical(pocketTop, RedTop, b.Min.Y, RedBottom));
        p.Ellipse(new Vector2(b.Centre.X, pocketTop), new Vector2(0.5f * b.W, 0.07f * b.H), RedTop);
        var trim = new ArtBox(b.Min + new Vector2(0.04f * s), new Vector2(b.Max.X - 0.04f * s, pocketTop - 0.02f * b.H));
        p.RoundedRectStroke(trim.Min, trim.Max, r * 0.7f, MathF.Max(2f, 0.012f * s), Alpha(GoldLight, 0.7f));
    }

    /// <summary>A soft glowing sparkle: a radial glow with a four-pointed glint.</summary>
    public static void Spark(Painter p, in ArtBox b)
    {
        var s = b.Short;
        var c = b.Centre;
        // Both effects here use white alone, so the painter's tint can give them any colour. The
        // alpha reaches 0 at the rim, which hides the circle's edge.
        p.Circle(c, 0.5f * s, Paint.Radial(c, 0.5f * s, Alpha(White, 0.75f), Alpha(White, 0)), 0);
        p.Star(c, 0.5f * s, 0.16f, 0.005f * s, Paint.Radial(c, 0.5f * s, White, Alpha(White, 0.1f)), 0.02f * s, 0, 4);
        p.Circle(c, 0.1f * s, White);
    }

    /// <summary>A glowing ring: a bright band with wider faint halos.</summary>
    public static void GlowRing(Painter p, in ArtBox b)
    {
        var s = b.Short;
        var c = b.Centre;
        // All three bands share one radius and go from wide and faint to narrow and solid. Their
        // alphas add up: where the first two overlap, the cover is 1 - 0.88 * 0.7, about 0.38.
        p.Ring(c, 0.38f * s, 0.22f * s, Alpha(White, 0.12f));
        p.Ring(c, 0.38f * s, 0.13f * s, Alpha(White, 0.3f));
        p.Ring(c, 0.38f * s, 0.055f * s, White);
    }
}
