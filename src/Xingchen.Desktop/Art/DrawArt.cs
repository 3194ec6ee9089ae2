/*
 * Draws the pictures of the lucky draws from plain shapes, with no image files. Some methods are
 * routines that paint straight away; Wheel, Slot and Go take options and return a routine that
 * remembers them. Sizes come mostly from the box's short side, and points from its At (fractions,
 * v from the top) or C (short sides from the centre, y up). Later shapes cover earlier ones, so
 * the order of the calls is part of each picture.
 */
using System.Numerics;
using Xingchen.Desktop.Rendering;
using Xingchen.Engine.Widgets;
using static Xingchen.Desktop.Rendering.Colours;

namespace Xingchen.Desktop.Art;

/// <summary>Art of the lucky draws: the two wheels with their rim, pointer and hub, the draw board's slots, the phone, the chest and the card.</summary>
internal static class DrawArt
{
    /// <summary>
    /// The palette shared by the methods below. Changing one of these recolours several pictures at
    /// once.
    /// </summary>
    private static readonly Rgba Cream = Rgb(255, 244, 214);
    private static readonly Rgba Red = Rgb(226, 50, 44);
    private static readonly Rgba RedDeep = Rgb(160, 20, 30);
    /// <summary>
    /// A bare Gold in this class means this field and not Rgba.Gold.
    /// </summary>
    private static readonly Rgba Gold = Rgb(255, 206, 80);
    private static readonly Rgba GoldLight = Rgb(255, 236, 150);
    private static readonly Rgba GoldRim = Rgb(170, 100, 16);
    private static readonly Rgba Orange = Rgb(255, 150, 60);
    private static readonly Rgba Ink = Rgb(60, 30, 20);

    /// <summary>
    /// A wheel of <paramref name="n"/> sectors. Sector k spans [start + k w, start + (k + 1) w] degrees,
    /// turning with <paramref name="clockwise"/> from the top; even sectors light, odd ones red.
    /// </summary>
    public static ArtRoutine Wheel(int n, float startDegrees, bool clockwise) => (Painter p, in ArtBox b) =>
    {
        var s = b.Short;
        var c = b.Centre;
        var r = 0.49f * s;
        p.Circle(c, r, GoldRim);
        // Ten points: the centre and nine along the arc. The buffer is made once, outside the
        // loop, and refilled for each sector, because stack memory taken inside a loop is not
        // released until the method returns.
        Span<Vector2> fan = stackalloc Vector2[10];
        var w = 360f / n;
        for (var k = 0; k < n; k++)
        {
            fan[0] = c;
            for (var j = 0; j <= 8; j++)
            {
                // Eight steps along the arc make the straight edges look round. With n = 8 and a
                // start of -22.5, w is 45 and sector 0 runs from -22.5 to 22.5, centred on the
                // top.
                var deg = startDegrees + k * w + w * j / 8f;
                var a = deg * MathF.PI / 180f;
                // Angle 0 points straight up, since sine is 0 and cosine 1. At 90 degrees the
                // clockwise form gives (1, 0), the right side, and the other gives (-1, 0), the
                // left.
                var dir = clockwise ? new Vector2(MathF.Sin(a), MathF.Cos(a)) : new Vector2(-MathF.Sin(a), MathF.Cos(a));
                fan[j + 1] = c + dir * (r * 0.96f);
            }
            var light = k % 2 == 0;
            // The light and red sectors alternate all the way round only for an even n; with 7,
            // sectors 6 and 0 are neighbours and both light.
            p.Polygon(fan[..10], light ? Paint.Radial(c, r, Rgb(255, 252, 236), Cream) : Paint.Radial(c, r, Rgb(246, 90, 70), Red));
        }
        // The dividing lines get a loop of their own, after the sectors, because otherwise each
        // next sector would paint over half of the line it shares. The angle must match the one
        // used for the sector edges.
        for (var k = 0; k < n; k++)
        {
            var a = (startDegrees + k * w) * MathF.PI / 180f;
            var dir = clockwise ? new Vector2(MathF.Sin(a), MathF.Cos(a)) : new Vector2(-MathF.Sin(a), MathF.Cos(a));
            p.Capsule(c + dir * (0.12f * s), c + dir * (r * 0.95f), 0.006f * s, Alpha(GoldRim, 0.85f));
        }
        // Drawn last, over the ends of the sectors and of the dividing lines, to hide their edges.
        p.Ring(c, r * 0.97f, 0.02f * s, Gold);
    };

    /// <summary>The turntable's dark red rim that carries the lamps.</summary>
    public static void Rim(Painter p, in ArtBox b)
    {
        var s = b.Short;
        var c = b.Centre;
        // A dark disc set slightly lower than the rim, so that only its bottom edge shows, as a
        // shadow. It must come before the rim.
        p.Circle(c + new Vector2(0, -0.015f * s), 0.5f * s, Alpha(Rgba.Black, 0.35f), 0.03f * s);
        p.Circle(c, 0.49f * s, Paint.Radial(c, 0.5f * s, Rgb(200, 40, 50), RedDeep));
        p.Ring(c, 0.485f * s, 0.012f * s, GoldLight);
        p.Ring(c, 0.445f * s, 0.01f * s, Gold);
    }

    /// <summary>The pointer above the wheel: a gold drop pointing down.</summary>
    public static void Pointer(Painter p, in ArtBox b)
    {
        // Two shoulders near the top and a tip at v = 0.98, almost the bottom of the box. The dark
        // triangle and disc come first, and the smaller gold ones on top leave them showing as an
        // outline.
        Span<Vector2> tri = stackalloc Vector2[] { b.At(0.08f, 0.28f), b.At(0.92f, 0.28f), b.At(0.5f, 0.98f) };
        p.Polygon(tri, GoldRim, 0.04f * b.Short);
        // Disc sizes follow the box's width, not its short side, so they keep in step with the
        // shoulders, which are placed by fractions of the width.
        p.Circle(b.At(0.5f, 0.3f), 0.42f * b.W, GoldRim);
        p.Circle(b.At(0.5f, 0.3f), 0.36f * b.W, Paint.Vertical(b.Max.Y, GoldLight, b.Min.Y, Gold));
        Span<Vector2> inner = stackalloc Vector2[] { b.At(0.2f, 0.34f), b.At(0.8f, 0.34f), b.At(0.5f, 0.9f) };
        p.Polygon(inner, Gold, 0.03f * b.Short);
        p.Circle(b.At(0.5f, 0.3f), 0.16f * b.W, Red);
    }

    /// <summary>The wheel's hub button: a gold disc with a red face.</summary>
    public static void Hub(Painter p, in ArtBox b)
    {
        var s = b.Short;
        var c = b.Centre;
        p.Circle(c + new Vector2(0, -0.03f * s), 0.49f * s, Alpha(Rgba.Black, 0.35f), 0.04f * s);
        p.Circle(c, 0.48f * s, Paint.Vertical(c.Y + 0.48f * s, GoldLight, c.Y - 0.48f * s, GoldRim));
        // The gradient's centre lies above the disc's, which makes the face look lit from above;
        // the pale ellipse adds the shine.
        p.Circle(c, 0.4f * s, Paint.Radial(c + new Vector2(0, 0.1f * s), 0.45f * s, Rgb(250, 90, 70), RedDeep));
        p.Ellipse(c + new Vector2(0, 0.2f * s), new Vector2(0.26f, 0.1f) * s, Alpha(Rgba.White, 0.3f));
    }

    /// <summary>A slot of the draw board, plain or lit.</summary>
    public static ArtRoutine Slot(bool lit) => (Painter p, in ArtBox b) =>
    {
        var r = 0.14f * b.Short;
        if (lit)
        {
            // The glow starts 4 units outside the slot, so a lit slot paints beyond its box and
            // needs free space around it.
            p.Shadow(b.Min - new Vector2(4), b.Max + new Vector2(4), r, 18, Alpha(Rgb(255, 230, 90), 0.9f));
            p.RoundedRect(b.Min, b.Max, r, Paint.Vertical(b.Max.Y, GoldLight, b.Min.Y, Orange));
            // The inset and line width are fixed units while the corner radius follows the box, so
            // the border looks heavier on a small slot.
            p.RoundedRectStroke(b.Min + new Vector2(5), b.Max - new Vector2(5), r * 0.8f, 7f, Rgb(255, 255, 255));
        }
        else
        {
            p.RoundedRect(b.Min, b.Max, r, Paint.Vertical(b.Max.Y, Rgb(255, 250, 236), b.Min.Y, Rgb(248, 222, 186)));
            p.RoundedRectStroke(b.Min + new Vector2(4), b.Max - new Vector2(4), r * 0.8f, 4f, Alpha(GoldRim, 0.5f));
        }
    };

    /// <summary>The board's draw button: red when free, green with a play mark for a video draw.</summary>
    public static ArtRoutine Go(bool video) => (Painter p, in ArtBox b) =>
    {
        var r = 0.16f * b.Short;
        var top = video ? Rgb(110, 220, 120) : Rgb(255, 96, 70);
        var bottom = video ? Rgb(30, 150, 70) : RedDeep;
        p.Shadow(b.Min, b.Max, r, 12, Alpha(Rgba.Black, 0.4f));
        p.RoundedRect(b.Min, b.Max, r, Paint.Vertical(b.Max.Y, top, b.Min.Y, bottom));
        p.RoundedRectStroke(b.Min + new Vector2(6), b.Max - new Vector2(6), r * 0.8f, 6f, GoldLight);
        if (video)
        {
            // Puts the play mark in the upper right corner, clear of the middle. With a short side
            // of 100, s is 9 and the triangle runs from 9 left of this point to 9.9 right of it.
            var c = b.At(0.82f, 0.18f);
            var s = 0.09f * b.Short;
            Span<Vector2> play = stackalloc Vector2[] { c + new Vector2(-s, s), c + new Vector2(-s, -s), c + new Vector2(s * 1.1f, 0) };
            p.Polygon(play, Rgba.White);
        }
    };

    /// <summary>A phone with a cracked-piece mark: the fragment prize.</summary>
    public static void Phone(Painter p, in ArtBox b)
    {
        var s = b.Short;
        // C measures in short sides on both axes, so the phone keeps its shape, 0.52 by 0.88, even
        // in a box that is not square.
        p.RoundedRect(b.C(-0.26f, -0.44f), b.C(0.26f, 0.44f), 0.08f * s, Rgb(40, 44, 70));
        p.RoundedRect(b.C(-0.22f, -0.34f), b.C(0.22f, 0.36f), 0.04f * s, Paint.Vertical(b.C(0, 0.36f).Y, Rgb(120, 200, 255), b.C(0, -0.34f).Y, Rgb(70, 110, 230)));
        p.Circle(b.C(0, -0.395f), 0.03f * s, Rgb(200, 204, 220));
        Span<Vector2> piece = stackalloc Vector2[] { b.C(0.02f, 0.2f), b.C(0.2f, 0.05f), b.C(0.05f, -0.12f), b.C(-0.14f, 0.02f) };
        p.Polygon(piece, Alpha(Rgba.White, 0.55f));
    }

    /// <summary>A wooden treasure chest with gold bands and a glowing lock.</summary>
    public static void Chest(Painter p, in ArtBox b)
    {
        var s = b.Short;
        var wood = Paint.Vertical(b.C(0, 0.1f).Y, Rgb(190, 100, 40), b.C(0, -0.4f).Y, Rgb(120, 56, 20));
        // The shadow, the body and then the lid: the lid starts at 0.04, below the body's top at
        // 0.08, so no gap can show between them.
        p.Shadow(b.C(-0.44f, -0.42f), b.C(0.44f, 0.1f), 0.05f * s, 16, Alpha(Rgba.Black, 0.4f));
        p.RoundedRect(b.C(-0.42f, -0.4f), b.C(0.42f, 0.08f), 0.05f * s, wood);
        p.RoundedRect(b.C(-0.44f, 0.04f), b.C(0.44f, 0.34f), 0.14f * s, Paint.Vertical(b.C(0, 0.34f).Y, Rgb(214, 120, 50), b.C(0, 0.04f).Y, Rgb(150, 70, 26)));
        // This band covers 0.02 to 0.1 and so hides the overlap of lid and body. The upright bands
        // and the lock follow, to lie over both.
        p.RoundedRect(b.C(-0.44f, 0.02f), b.C(0.44f, 0.1f), 0.02f * s, Gold);
        p.RoundedRect(b.C(-0.3f, -0.4f), b.C(-0.22f, 0.34f), 0.02f * s, Gold);
        p.RoundedRect(b.C(0.22f, -0.4f), b.C(0.3f, 0.34f), 0.02f * s, Gold);
        p.RoundedRect(b.C(-0.09f, -0.12f), b.C(0.09f, 0.12f), 0.03f * s, Paint.Vertical(b.C(0, 0.12f).Y, GoldLight, b.C(0, -0.12f).Y, GoldRim));
        p.Circle(b.C(0, 0.01f), 0.03f * s, Ink);
        // The sparkles reach up to 0.49, just inside the 0.5 edge of a square box.
        p.Star(b.C(0.3f, 0.42f), 0.07f * s, 0.4f, 0.005f * s, GoldLight, -1, 0, 4);
        p.Star(b.C(-0.34f, 0.4f), 0.05f * s, 0.4f, 0.004f * s, GoldLight, -1, 0, 4);
    }

    /// <summary>The face-down side of a senior card: red with a gold star.</summary>
    public static void CardBack(Painter p, in ArtBox b)
    {
        var r = 0.12f * b.Short;
        p.Shadow(b.Min, b.Max, r, 12, Alpha(Rgba.Black, 0.4f));
        p.RoundedRect(b.Min, b.Max, r, Paint.Vertical(b.Max.Y, Rgb(240, 80, 64), b.Min.Y, RedDeep));
        p.RoundedRectStroke(b.Min + new Vector2(8), b.Max - new Vector2(8), r * 0.8f, 5f, GoldLight);
        // The gradient spans the star's own height, not the card's, so the star shows the full
        // change from light to deep gold.
        p.Star(b.Centre, 0.3f * b.Short, 0.45f, 0.02f * b.Short, Paint.Vertical(b.Centre.Y + 0.3f * b.Short, GoldLight, b.Centre.Y - 0.3f * b.Short, Gold));
    }

    /// <summary>The draw entry's icon: a small wheel with its pointer.</summary>
    public static void EntryIcon(Painter p, in ArtBox b)
    {
        var s = b.Short;
        // Reuses the big wheel in a smaller square box, 0.84 on a side and centred at -0.04. The
        // start of -22.5 puts the middle of a light sector at the top, under the pointer.
        Wheel(8, -22.5f, false)(p, new ArtBox(b.C(-0.42f, -0.46f), b.C(0.42f, 0.38f)));
        // Centred on the wheel's own centre, so it must move with the box above.
        p.Circle(b.C(0, -0.04f), 0.1f * s, Gold);
        // The wheel's top is near 0.37 and the tip reaches down to 0.3, so the pointer overlaps
        // the wheel and has to be drawn after it.
        Span<Vector2> tip = stackalloc Vector2[] { b.C(-0.09f, 0.47f), b.C(0.09f, 0.47f), b.C(0, 0.3f) };
        p.Polygon(tip, Gold);
    }
}
