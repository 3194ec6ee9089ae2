/*
 * Paints small icons as stacks of simple shapes, each method drawing one complete icon into the
 * box it is given. Points come from the box's C and sizes from its short side, so an icon scales
 * as a whole and keeps its proportions. Most shapes are drawn twice, first larger in a dark
 * outline colour and then smaller in their own colour, so the order of the calls must be kept. The
 * methods share only the three colours at the top.
 */
using Xingchen.Desktop.Rendering;
using Xingchen.Engine.Widgets;
using static Xingchen.Desktop.Rendering.Colours;

namespace Xingchen.Desktop.Art;

/// <summary>Icons of the sign-in features: the calendar, the clock-in alarm and the claimed tick.</summary>
internal static class EngagementArt
{
    /// <summary>
    /// Outlines are not strokes: a dark shape is painted first, and what the smaller shape on top
    /// leaves uncovered is the outline. Resizing one of a pair changes the line's thickness.
    /// </summary>
    private static readonly Rgba Outline = Rgb(40, 34, 64);
    private static readonly Rgba Red = Rgb(236, 64, 52);
    private static readonly Rgba Paper = Rgb(255, 250, 240);

    public static void Calendar(Painter p, in ArtBox b)
    {
        var s = b.Short;
        p.RoundedRect(b.C(-0.42f, -0.4f), b.C(0.42f, 0.34f), 0.1f * s, Outline);
        // 0.05 smaller than the dark shape on each side, which sets the outline's thickness.
        p.RoundedRect(b.C(-0.37f, -0.35f), b.C(0.37f, 0.29f), 0.07f * s, Paint.Vertical(b.C(0, 0.29f).Y, Paper, b.C(0, -0.35f).Y, Rgb(236, 226, 210)));
        // The red header has the same top, sides and corner radius as the page, so it covers the
        // page's upper corners exactly.
        p.RoundedRect(b.C(-0.37f, 0.08f), b.C(0.37f, 0.29f), 0.07f * s, Paint.Vertical(b.C(0, 0.29f).Y, Rgb(255, 110, 90), b.C(0, 0.08f).Y, Red));
        // The two binding rings stick up above the page. Both dark capsules come before the grey
        // ones that lie inside them.
        p.Capsule(b.C(-0.2f, 0.2f), b.C(-0.2f, 0.42f), 0.05f * s, Outline);
        p.Capsule(b.C(0.2f, 0.2f), b.C(0.2f, 0.42f), 0.05f * s, Outline);
        p.Capsule(b.C(-0.2f, 0.22f), b.C(-0.2f, 0.4f), 0.028f * s, Rgb(200, 206, 220));
        p.Capsule(b.C(0.2f, 0.22f), b.C(0.2f, 0.4f), 0.028f * s, Rgb(200, 206, 220));
        // A tick on today's page.
        p.Capsule(b.C(-0.16f, -0.12f), b.C(-0.04f, -0.24f), 0.045f * s, Red);
        // Starts where the first stroke ended, and the round ends of the capsules make a smooth
        // corner.
        p.Capsule(b.C(-0.04f, -0.24f), b.C(0.18f, 0.0f), 0.045f * s, Red);
    }

    public static void Clock(Painter p, in ArtBox b)
    {
        var s = b.Short;
        var c = b.C(0, -0.04f);
        // The bells come before the body, which then covers their lower parts so that they seem to
        // sit behind it.
        p.Circle(b.C(-0.28f, 0.3f), 0.14f * s, Outline);
        p.Circle(b.C(0.28f, 0.3f), 0.14f * s, Outline);
        p.Circle(b.C(-0.28f, 0.3f), 0.1f * s, Rgb(252, 196, 48));
        p.Circle(b.C(0.28f, 0.3f), 0.1f * s, Rgb(252, 196, 48));
        // The feet start inside the body's disc, about 0.35 from its centre against a radius of
        // 0.38, so no gap shows once the disc is drawn.
        p.Capsule(b.C(-0.24f, -0.3f), b.C(-0.32f, -0.42f), 0.045f * s, Outline);
        p.Capsule(b.C(0.24f, -0.3f), b.C(0.32f, -0.42f), 0.045f * s, Outline);
        p.Circle(c, 0.38f * s, Outline);
        p.Circle(c, 0.33f * s, Paint.Vertical(c.Y + 0.33f * s, Rgb(255, 120, 96), c.Y - 0.33f * s, Rgb(206, 40, 40)));
        p.Circle(c, 0.26f * s, Paper);
        // Both hands start at the clock's centre, which is 0.04 below the box's, so they are
        // offsets from c and not points from C.
        p.Capsule(c, c + new System.Numerics.Vector2(0, 0.17f) * s, 0.035f * s, Outline);
        p.Capsule(c, c + new System.Numerics.Vector2(0.13f, -0.05f) * s, 0.035f * s, Outline);
        // Drawn last to cover the place where the hands meet.
        p.Circle(c, 0.045f * s, Red);
    }

    public static void Tick(Painter p, in ArtBox b)
    {
        var s = b.Short;
        var c = b.Centre;
        // The white disc is 0.05 larger than the green one, which leaves a white ring that sets
        // the tick apart from its background.
        p.Circle(c, 0.47f * s, Rgb(255, 255, 255));
        p.Circle(c, 0.42f * s, Paint.Vertical(c.Y + 0.42f * s, Rgb(96, 214, 120), c.Y - 0.42f * s, Rgb(34, 150, 70)));
        p.Capsule(b.C(-0.2f, 0.02f), b.C(-0.06f, -0.14f), 0.07f * s, Rgb(255, 255, 255));
        p.Capsule(b.C(-0.06f, -0.14f), b.C(0.22f, 0.18f), 0.07f * s, Rgb(255, 255, 255));
    }

    /// <summary>A clipboard with three ticked lines: the task hub.</summary>
    public static void Task(Painter p, in ArtBox b)
    {
        var s = b.Short;
        p.RoundedRect(b.C(-0.36f, -0.44f), b.C(0.36f, 0.38f), 0.08f * s, Outline);
        p.RoundedRect(b.C(-0.31f, -0.39f), b.C(0.31f, 0.33f), 0.06f * s, Paint.Vertical(b.C(0, 0.33f).Y, Paper, b.C(0, -0.39f).Y, Rgb(236, 226, 210)));
        // The clip lies across the page's top edge at 0.33, from 0.28 to 0.44, so it is drawn
        // after the page.
        p.RoundedRect(b.C(-0.16f, 0.28f), b.C(0.16f, 0.44f), 0.05f * s, Outline);
        p.RoundedRect(b.C(-0.12f, 0.31f), b.C(0.12f, 0.41f), 0.03f * s, Rgb(252, 196, 48));
        for (var i = 0; i < 3; i++)
        {
            // The rows lie at 0.14, -0.06 and -0.26. A fourth at -0.46 would fall below the page,
            // which ends at -0.39.
            var y = 0.14f - i * 0.2f;
            p.Capsule(b.C(-0.22f, y), b.C(-0.15f, y - 0.06f), 0.03f * s, Rgb(34, 150, 70));
            p.Capsule(b.C(-0.15f, y - 0.06f), b.C(-0.06f, y + 0.05f), 0.03f * s, Rgb(34, 150, 70));
            p.Capsule(b.C(0.0f, y), b.C(0.22f, y), 0.03f * s, Rgb(150, 140, 130));
        }
    }

    /// <summary>A red gift box with a gold ribbon: the newcomer entries.</summary>
    public static void Gift(Painter p, in ArtBox b)
    {
        var s = b.Short;
        var gold = Rgb(252, 204, 64);
        p.RoundedRect(b.C(-0.38f, -0.42f), b.C(0.38f, 0.12f), 0.06f * s, Outline);
        p.RoundedRect(b.C(-0.34f, -0.38f), b.C(0.34f, 0.08f), 0.04f * s, Paint.Vertical(b.C(0, 0.08f).Y, Rgb(255, 110, 90), b.C(0, -0.38f).Y, Red));
        // The lid is wider than the box and overlaps its top, 0.06 against 0.12, so it hides the
        // box's upper edge.
        p.RoundedRect(b.C(-0.44f, 0.06f), b.C(0.44f, 0.26f), 0.06f * s, Outline);
        p.RoundedRect(b.C(-0.40f, 0.1f), b.C(0.40f, 0.22f), 0.04f * s, Rgb(255, 96, 80));
        // The ribbon runs from the bottom of the red box to the top of the red lid, which leaves
        // the dark outline whole at both ends.
        p.RoundedRect(b.C(-0.07f, -0.38f), b.C(0.07f, 0.22f), 0.02f * s, gold);
        p.Circle(b.C(-0.13f, 0.33f), 0.1f * s, gold);
        p.Circle(b.C(0.13f, 0.33f), 0.1f * s, gold);
        // The knot covers the gap between the two loops, whose inner edges stop 0.03 to each side
        // of the middle.
        p.Circle(b.C(0f, 0.28f), 0.06f * s, Rgb(230, 160, 30));
    }
}
