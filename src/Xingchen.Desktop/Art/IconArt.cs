/*
 * Draws the small button and status icons as layers of vector shapes, painted back to front. The
 * public methods take a painter and a box, scale their shapes to the box's shorter side and keep
 * no state between calls, so they can be baked into a texture or drawn live. Many work in two
 * passes, first a slightly grown dark silhouette and then the coloured shape on top, which leaves
 * an even rim. Y grows upwards, so gradients run from the light colour at the higher Y to the dark
 * one below, except where a shape should look sunken.
 */
using System.Numerics;
using Xingchen.Desktop.Rendering;
using Xingchen.Engine.Widgets;
using static Xingchen.Desktop.Rendering.Colours;

namespace Xingchen.Desktop.Art;

/// <summary>Small icons, each a few shapes with a dark outline so they read on any button.</summary>
internal static class IconArt
{
    private static readonly Rgba White = Rgba.White;
    private static readonly Rgba Outline = Rgb(40, 34, 64);
    private static readonly Rgba GoldLight = Rgb(255, 238, 140);
    private static readonly Rgba Gold = Rgb(252, 196, 48);
    /// <summary>
    /// Takes the place of Outline around the coins in Coin and Ladder, so gold is edged in brown
    /// instead of the dark violet.
    /// </summary>
    private static readonly Rgba GoldRim = Rgb(168, 98, 14);

    /// <summary>
    /// A gear. Each tooth adds four corners in rising angle (root, tip, tip, root), so the 32
    /// points walk once round the rim without crossing.
    /// </summary>
    public static void Setting(Painter p, in ArtBox b)
    {
        var s = b.Short;
        var c = b.Centre;
        const int teeth = 8;
        Span<Vector2> pts = stackalloc Vector2[teeth * 4];
        for (var pass = 0; pass < 2; pass++)
        {
            // Even grown, the corner points of a sideways tooth reach only 0.505 * cos(0.15),
            // about 0.499 of s from the centre, just inside a square box's half side.
            var grow = pass == 0 ? 0.045f * s : 0f;
            for (var i = 0; i < teeth; i++)
            {
                var a = MathF.Tau * i / teeth;
                var root = 0.34f * s + grow;
                var tip = 0.46f * s + grow;
                // Teeth are 45 degrees (0.785 rad) apart and each root spans 0.6 rad, which leaves
                // a 0.185 rad valley. A root half-angle above about 0.39 would make neighbours
                // overlap.
                pts[i * 4] = c + Dir(a - 0.3f) * root;
                pts[i * 4 + 1] = c + Dir(a - 0.15f) * tip;
                pts[i * 4 + 2] = c + Dir(a + 0.15f) * tip;
                pts[i * 4 + 3] = c + Dir(a + 0.3f) * root;
            }
            var paint = pass == 0 ? (Paint)Outline : Paint.Vertical(c.Y + 0.46f * s, Rgb(240, 244, 252), c.Y - 0.46f * s, Rgb(150, 166, 196));
            p.Polygon(pts, paint, 0.02f * s);
        }
        p.Circle(c, 0.2f * s, Outline);
        // The gradient is turned over, darker at the top, so the hub looks like a hollow and not a
        // knob.
        p.Circle(c, 0.13f * s, Paint.Vertical(c.Y + 0.13f * s, Rgb(120, 136, 170), c.Y - 0.13f * s, Rgb(200, 210, 228)));
    }

    public static void Hammer(Painter p, in ArtBox b)
    {
        var s = b.Short;
        var handleA = b.C(-0.3f, -0.36f);
        var handleB = b.C(0.1f, 0.1f);
        // The handle goes down before the head, which then hides its upper end.
        p.Capsule(handleA, handleB, 0.1f * s, Outline);
        p.Capsule(handleA, handleB, 0.062f * s, Paint.Linear(b.C(-0.05f, 0.05f), Rgb(232, 160, 90), b.C(0.05f, -0.05f), Rgb(150, 84, 40)));
        var head = b.C(0.12f, 0.14f);
        var along = Vector2.Normalize(new Vector2(1, -1));
        // A quarter turn of along, giving about (0.71, 0.71): up and to the right. The light end
        // of the head's gradient and the highlight both lie on this side.
        var across = new Vector2(-along.Y, along.X);
        Span<Vector2> q = stackalloc Vector2[4];
        for (var pass = 0; pass < 2; pass++)
        {
            var g = pass == 0 ? 0.045f * s : 0f;
            var hl = 0.27f * s + g;
            var ht = 0.11f * s + g;
            q[0] = head - along * hl - across * ht;
            q[1] = head + along * hl - across * ht;
            q[2] = head + along * hl + across * ht;
            q[3] = head - along * hl + across * ht;
            var paint = pass == 0 ? (Paint)Outline : Paint.Linear(head + across * ht, Rgb(246, 248, 252), head - across * ht, Rgb(130, 140, 160));
            p.Polygon(q, paint, 0.03f * s);
        }
        p.Capsule(head - along * 0.2f * s + across * 0.05f * s, head + along * 0.2f * s + across * 0.05f * s, 0.018f * s, Alpha(White, 0.8f));
    }

    /// <summary>
    /// The order of drawing makes the overlaps: the ball comes after the fuse and the cap, so it
    /// covers their lower ends and they seem to rise from behind it.
    /// </summary>
    public static void Bomb(Painter p, in ArtBox b)
    {
        var s = b.Short;
        var c = b.C(-0.05f, -0.08f);
        p.Capsule(b.C(0.15f, 0.16f), b.C(0.25f, 0.3f), 0.03f * s, Rgb(200, 170, 130));
        // The outer colour has alpha 0 at the circle's own radius, so the glow fades out before
        // its edge could show.
        p.Circle(b.C(0.27f, 0.33f), 0.12f * s, Paint.Radial(b.C(0.27f, 0.33f), 0.12f * s, Rgb(255, 250, 200, 255), Rgb(255, 140, 20, 0)), 0);
        p.Star(b.C(0.27f, 0.33f), 0.09f * s, 0.4f, 0.005f * s, Rgb(255, 220, 80), rotation: 0.3f, points: 6);
        var cap = b.C(0.16f, 0.13f);
        p.Circle(cap, 0.11f * s, Outline);
        p.Circle(cap, 0.075f * s, Rgb(110, 114, 130));
        p.Circle(c, 0.38f * s, Outline);
        p.Circle(c, 0.34f * s, Paint.Radial(c + new Vector2(-0.12f, 0.12f) * s, 0.45f * s, Rgb(120, 124, 150), Rgb(22, 22, 34)));
        p.Ellipse(c + new Vector2(-0.13f, 0.14f) * s, new Vector2(0.09f, 0.055f) * s, Alpha(White, 0.55f));
    }

    /// <summary>A small football: a white ball with a dark pentagon in the middle and five around it.</summary>
    public static void Football(Painter p, in ArtBox b)
    {
        var s = b.Short;
        var c = b.Centre;
        var ink = Rgb(34, 34, 44);
        p.Circle(c, 0.47f * s, Outline);
        p.Circle(c, 0.42f * s, Paint.Radial(c + new Vector2(-0.12f, 0.14f) * s, 0.55f * s, Rgb(255, 255, 255), Rgb(186, 192, 206)));
        Span<Vector2> pent = stackalloc Vector2[5];
        // The buffer comes in as a parameter because a local function cannot capture a span; only
        // s is captured.
        void Pentagon(Painter painter, Vector2 at, float r, float turn, Span<Vector2> pts, in Paint paint)
        {
            for (var i = 0; i < 5; i++)
            {
                pts[i] = at + Dir(turn + MathF.Tau * i / 5) * r;
            }
            painter.Polygon(pts, paint, 0.01f * s);
        }
        for (var i = 0; i < 5; i++)
        {
            var a = MathF.PI / 2 + MathF.Tau * i / 5;
            // The seam overlaps both patches. It starts at 0.13, inside the centre pentagon's
            // corner at 0.14, and ends at 0.28, past the outer pentagon's inner corner at 0.34 -
            // 0.085 = 0.255.
            p.Capsule(c + Dir(a) * 0.13f * s, c + Dir(a) * 0.28f * s, 0.018f * s, ink);
            // Adding half a turn points one corner back at the centre, to meet the seam. The
            // farthest corners then lie about 0.412 of s out, still within the white ball's 0.42.
            Pentagon(p, c + Dir(a) * 0.34f * s, 0.085f * s, a + MathF.PI, pent, ink);
        }
        Pentagon(p, c, 0.14f * s, MathF.PI / 2, pent, ink);
        p.Ellipse(c + new Vector2(-0.15f, 0.2f) * s, new Vector2(0.08f, 0.05f) * s, Alpha(White, 0.7f));
    }

    public static void Shuffle(Painter p, in ArtBox b)
    {
        var s = b.Short;
        var ink = Rgb(110, 236, 170);
        var rim = Rgb(18, 84, 60);
        // Both arrows get their rim before either gets its fill. Finishing one arrow at a time
        // would draw the second rim across the first arrow's green where they cross.
        for (var pass = 0; pass < 2; pass++)
        {
            var r = pass == 0 ? 0.085f * s : 0.05f * s;
            var paint = pass == 0 ? (Paint)rim : ink;
            Arrow(p, b.C(-0.42f, 0.22f), b.C(-0.16f, 0.22f), b.C(0.1f, -0.22f), b.C(0.22f, -0.22f), r, s, paint, pass == 0);
            Arrow(p, b.C(-0.42f, -0.22f), b.C(-0.16f, -0.22f), b.C(0.1f, 0.22f), b.C(0.22f, 0.22f), r, s, paint, pass == 0);
        }
    }

    /// <summary>
    /// Strokes the path a-b-c-d with round-ended capsules, which also fill the bends, then adds the
    /// head at d. The head points to the right whatever the direction of c-d, so the last stretch
    /// must run that way.
    /// </summary>
    private static void Arrow(Painter p, Vector2 a, Vector2 b, Vector2 c, Vector2 d, float r, float s, in Paint paint, bool outline)
    {
        p.Capsule(a, b, r, paint);
        p.Capsule(b, c, r, paint);
        p.Capsule(c, d, r, paint);
        // The head's rim grows apart from the stroke radius r. The tip moves out by 1.4 g and the
        // base back by 0.6 g, since a sharp corner must travel further than its sides to keep the
        // rim's width.
        var g = outline ? 0.05f * s : 0f;
        Span<Vector2> head = stackalloc Vector2[]
        {
            new(d.X - g * 0.6f, d.Y - 0.12f * s - g), new(d.X + 0.18f * s + g * 1.4f, d.Y), new(d.X - g * 0.6f, d.Y + 0.12f * s + g),
        };
        p.Polygon(head, paint, 0.02f * s);
    }

    public static void Palette(Painter p, in ArtBox b)
    {
        var s = b.Short;
        var c = b.Centre;
        p.Ellipse(c, new Vector2(0.47f, 0.39f) * s, Outline);
        p.Ellipse(c, new Vector2(0.43f, 0.35f) * s, Paint.Vertical(c.Y + 0.35f * s, Rgb(255, 242, 214), c.Y - 0.35f * s, Rgb(222, 188, 136)));
        // The thumb hole is a dark disc painted on top, not a real opening, so nothing behind the
        // icon shows through.
        p.Circle(c + new Vector2(0.16f, -0.15f) * s, 0.085f * s, Outline);
        // xs and ys are read in pairs, and the same index picks the colour from StarArt.Hues. The
        // dots therefore follow the board's star colours, and Hues must hold at least five
        // entries.
        ReadOnlySpan<float> xs = stackalloc float[] { -0.26f, -0.1f, 0.08f, 0.24f, -0.22f };
        ReadOnlySpan<float> ys = stackalloc float[] { 0.02f, 0.18f, 0.2f, 0.08f, -0.16f };
        for (var i = 0; i < 5; i++)
        {
            var dot = c + new Vector2(xs[i], ys[i]) * s;
            p.Circle(dot, 0.075f * s, Shade(StarArt.Hues[i], 0.6f));
            p.Circle(dot, 0.06f * s, StarArt.Hues[i]);
        }
    }

    public static void Video(Painter p, in ArtBox b)
    {
        var s = b.Short;
        var body = Rgb(255, 112, 84);
        var bodyDark = Rgb(214, 52, 60);
        Span<Vector2> lens = stackalloc Vector2[4];
        for (var pass = 0; pass < 2; pass++)
        {
            var g = pass == 0 ? 0.045f * s : 0f;
            var paint = pass == 0 ? (Paint)Outline : Paint.Vertical(b.C(0, 0.24f).Y, body, b.C(0, -0.24f).Y, bodyDark);
            // The corner radius grows with the box, which keeps the rim equally wide round the
            // corners.
            p.RoundedRect(b.C(-0.44f, -0.25f) - new Vector2(g), b.C(0.16f, 0.25f) + new Vector2(g), 0.08f * s + g, paint);
            // The lens starts at 0.14, inside the body's right edge at 0.16, so no gap opens
            // between them. Both shapes share one pass, so the lens rim never lies over the body's
            // fill.
            lens[0] = b.C(0.14f, -0.06f) + new Vector2(-g, -g * 0.4f);
            lens[1] = b.C(0.44f, -0.2f) + new Vector2(g, -g);
            lens[2] = b.C(0.44f, 0.2f) + new Vector2(g, g);
            lens[3] = b.C(0.14f, 0.06f) + new Vector2(-g, g * 0.4f);
            p.Polygon(lens, paint, 0.02f * s);
        }
        Span<Vector2> play = stackalloc Vector2[] { b.C(-0.2f, -0.12f), b.C(-0.02f, 0f), b.C(-0.2f, 0.12f) };
        p.Polygon(play, White, 0.015f * s);
    }

    public static void Coin(Painter p, in ArtBox b)
    {
        var s = b.Short;
        var c = b.Centre;
        p.Circle(c, 0.47f * s, GoldRim);
        p.Circle(c, 0.42f * s, Paint.Vertical(c.Y + 0.42f * s, GoldLight, c.Y - 0.42f * s, Rgb(232, 150, 24)));
        p.Ring(c, 0.32f * s, 0.03f * s, Alpha(GoldRim, 0.75f));
        var ink = Alpha(GoldRim, 0.95f);
        var r = 0.03f * s;
        // Two arms meet at (0, 0.03), a stem runs down from there and two slightly thinner bars
        // cross it, forming a ¥ sign. The ink is almost opaque, so the overlaps hardly darken.
        p.Capsule(b.C(-0.12f, 0.17f), b.C(0, 0.03f), r, ink);
        p.Capsule(b.C(0.12f, 0.17f), b.C(0, 0.03f), r, ink);
        p.Capsule(b.C(0, 0.03f), b.C(0, -0.19f), r, ink);
        p.Capsule(b.C(-0.1f, -0.03f), b.C(0.1f, -0.03f), r * 0.85f, ink);
        p.Capsule(b.C(-0.1f, -0.11f), b.C(0.1f, -0.11f), r * 0.85f, ink);
        p.Ellipse(c + new Vector2(-0.12f, 0.24f) * s, new Vector2(0.12f, 0.05f) * s, Alpha(White, 0.45f));
    }

    /// <summary>
    /// Unit vector for an angle in radians, anticlockwise from the right: Dir(MathF.PI / 2) points
    /// straight up.
    /// </summary>
    private static Vector2 Dir(float a) => new(MathF.Cos(a), MathF.Sin(a));

    /// <summary>A clock face with two hands, for countdowns.</summary>
    public static void Clock(Painter p, in ArtBox b)
    {
        var s = b.Short;
        var c = b.Centre;
        p.Circle(c, 0.46f * s, Outline);
        p.Circle(c, 0.39f * s, Paint.Vertical(c.Y + 0.39f * s, GoldLight, c.Y - 0.39f * s, Gold));
        p.Circle(c, 0.3f * s, White);
        // The hands are fixed and show no real time. The red hub comes last and, at 0.06 against
        // their 0.045, hides the joint.
        p.Capsule(c, b.C(0, 0.22f), 0.045f * s, Outline);
        p.Capsule(c, b.C(0.16f, -0.06f), 0.045f * s, Outline);
        p.Circle(c, 0.06f * s, Rgb(214, 52, 60));
    }

    /// <summary>Three rising steps with a coin on top: the withdrawal ladder.</summary>
    public static void Ladder(Painter p, in ArtBox b)
    {
        var s = b.Short;
        // One gradient in box coordinates serves all three steps, so the colour at a given height
        // is the same on each.
        var red = Paint.Vertical(b.C(0, 0.2f).Y, Rgb(255, 96, 80), b.C(0, -0.4f).Y, Rgb(200, 36, 40));
        for (var i = 0; i < 3; i++)
        {
            // Steps are 0.26 wide and 0.29 apart, with tops at -0.18, 0.02 and 0.22. The 0.03 gap
            // is narrower than the 0.04 rim, so it fills with outline.
            var x0 = -0.42f + i * 0.29f;
            var top = -0.18f + i * 0.2f;
            var g = 0.04f * s;
            p.RoundedRect(b.C(x0, -0.42f) - new Vector2(g), b.C(x0 + 0.26f, top) + new Vector2(g), 0.05f * s + g, Outline);
            p.RoundedRect(b.C(x0, -0.42f), b.C(x0 + 0.26f, top), 0.05f * s, red);
        }
        // The coin's lower edge, 0.32 - 0.16 = 0.16, falls below the last step's top at 0.22, so
        // it overlaps the step and does not float.
        var coin = b.C(0.3f, 0.32f);
        p.Circle(coin, 0.16f * s, GoldRim);
        p.Circle(coin, 0.13f * s, Paint.Vertical(coin.Y + 0.13f * s, GoldLight, coin.Y - 0.13f * s, Gold));
        p.Ring(coin, 0.08f * s, 0.02f * s, Alpha(GoldRim, 0.8f));
    }
}
