/*
 * Paints the interface's backdrop, cards, buttons, bars and badges as vector shapes, taking
 * positions and most sizes from the ArtBox and sending each shape to the Painter. Y grows upwards
 * here, so Max.Y is the top edge and a negative Y offset moves a shadow down. Within a method the
 * calls run back to front: a later shape covers an earlier one, so reordering them changes the
 * picture. The only state beyond fixed colours is the twinkle table, filled once when the type
 * initialises and only read afterwards; movement comes from b.Time alone.
 */
using System.Numerics;
using Xingchen.Desktop.Rendering;
using Xingchen.Engine.Widgets;
using static Xingchen.Desktop.Rendering.Colours;

namespace Xingchen.Desktop.Art;

/// <summary>Interface shapes, drawn at the node's real size so edges stay crisp at any scale.</summary>
internal static class UiArt
{
    private static readonly Rgba White = Rgba.White;
    private static readonly Rgba Black = Rgba.Black;
    private static readonly Rgba GoldLight = Rgb(255, 232, 130);
    private static readonly Rgba Gold = Rgb(255, 204, 72);
    private static readonly Rgba GoldDeep = Rgb(214, 146, 30);

    // ---------- background ----------

    private const int TwinkleCount = 96;
    private static readonly Vector4[] Twinkles = MakeTwinkles();

    /// <summary>Fixed twinkle dots: (u, v, size, phase), from a fixed seed so every run shows the same sky.</summary>
    private static Vector4[] MakeTwinkles()
    {
        var dots = new Vector4[TwinkleCount];
        // The seed must not be zero: shifts and XORs keep zero at zero, which would put all the
        // dots in one corner at size 0.
        var state = 0x2545F491u;
        float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            // The low 24 bits fit a float exactly, so the largest result is 16777215/16777216 and
            // 1 is never reached.
            return (state & 0xFFFFFF) / (float)0x1000000;
        }
        for (var i = 0; i < dots.Length; i++)
        {
            // Size is drawn before u, v and phase; changing the order of these Next calls gives a
            // different sky.
            var size = Next();
            // Squaring favours small dots: a draw of 0.5 gives size 0.25, and passing the 0.6
            // sparkle limit in NightSky takes a draw above about 0.775.
            dots[i] = new Vector4(Next(), Next(), size * size, Next() * MathF.Tau);
        }
        return dots;
    }

    /// <summary>Night sky: deep blue at the top into violet, a faint haze and sparse twinkling dots.</summary>
    public static void NightSky(Painter p, in ArtBox b)
    {
        // The two gradients meet at this height, 45% up the box, with the same colour on both
        // sides, so no seam shows.
        var mid = b.Min.Y + b.H * 0.45f;
        p.Rect(new Vector2(b.Min.X, mid), b.Max, Rgb(8, 12, 44), Rgb(30, 28, 92));
        p.Rect(b.Min, new Vector2(b.Max.X, mid), Rgb(30, 28, 92), Rgb(78, 40, 122));
        // Dot sizes are given for a box 1080 wide; at 540 they halve.
        var scale = b.W / 1080f;
        // The gradient radius equals the ellipse's half width, so the haze has faded to nothing at
        // its left and right ends.
        p.Ellipse(b.At(0.25f, 0.3f), new Vector2(0.5f * b.W, 0.12f * b.H), Paint.Radial(b.At(0.25f, 0.3f), 0.5f * b.W, Rgb(120, 80, 200, 40), Rgb(120, 80, 200, 0)), 0);
        p.Ellipse(b.At(0.8f, 0.7f), new Vector2(0.45f * b.W, 0.1f * b.H), Paint.Radial(b.At(0.8f, 0.7f), 0.45f * b.W, Rgb(200, 90, 200, 34), Rgb(200, 90, 200, 0)), 0);
        for (var i = 0; i < Twinkles.Length; i++)
        {
            var d = Twinkles[i];
            var c = b.At(d.X, d.Y);
            var r = (1.2f + 3.2f * d.Z) * scale;
            // The base of 0.35 to 0.9 grows with size and the sine scales it by 0.5 to 1, so a dot
            // dims but never goes out. The phase also sets the speed, from 0.8 to about 2.7
            // radians per unit of time, which keeps the dots from pulsing together.
            var a = (0.35f + 0.55f * d.Z) * (0.75f + 0.25f * MathF.Sin(b.Time * (0.8f + d.W * 0.3f) + d.W));
            p.Circle(c, r * 2.4f, Paint.Radial(c, r * 2.4f, Alpha(White, a * 0.5f), Alpha(White, 0)), 0);
            p.Circle(c, r * 0.7f, Alpha(White, a));
            if (d.Z > 0.6f)
            {
                var len = r * 4.5f;
                // The floor holds the thinnest arms at 0.6: size 0.61 gives r of about 3.15, and
                // 18% of that would be only 0.57 at scale 1.
                var thin = MathF.Max(0.6f * scale, r * 0.18f);
                p.Capsule(c - new Vector2(len, 0), c + new Vector2(len, 0), thin, Alpha(White, a * 0.45f));
                p.Capsule(c - new Vector2(0, len), c + new Vector2(0, len), thin, Alpha(White, a * 0.45f));
            }
        }
    }

    // ---------- cards ----------

    public static void Panel(Painter p, in ArtBox b)
    {
        // A short side of 500 gives 30; the limits take over below about 267 and above about 733.
        var r = Math.Clamp(0.06f * b.Short, 16f, 44f);
        var drop = Math.Clamp(0.02f * b.H, 6f, 16f);
        p.Shadow(b.Min + new Vector2(-4, -drop), b.Max + new Vector2(4, -drop * 0.3f), r, 36f, Alpha(Black, 0.38f));
        p.RoundedRect(b.Min, b.Max, r, Paint.Vertical(b.Max.Y, Rgb(255, 252, 244), b.Min.Y, Rgb(248, 232, 206)));
        p.RoundedRectStroke(b.Min, b.Max, r, 3f, Rgb(232, 200, 150));
        var inner = b.Inset(10, 10, 10, 10);
        // Taking the 10 unit inset off the radius keeps both corner curves concentric; r is at
        // least 16, so 6 or more remains.
        p.RoundedRectStroke(inner.Min, inner.Max, r - 10, 1.5f, Rgb(240, 220, 185, 200));
    }

    public static void PanelDark(Painter p, in ArtBox b)
    {
        var r = Math.Clamp(0.08f * b.Short, 12f, 36f);
        p.RoundedRect(b.Min, b.Max, r, Paint.Vertical(b.Max.Y, Rgb(24, 18, 48, 176), b.Min.Y, Rgb(10, 8, 26, 176)));
        p.RoundedRectStroke(b.Min, b.Max, r, 2f, Alpha(White, 0.14f));
    }

    public static void TitleBar(Painter p, in ArtBox b)
    {
        var r = Math.Clamp(0.3f * b.H, 8f, 30f);
        p.RoundedRect(b.Min, b.Max, r, Paint.Vertical(b.Max.Y, Rgb(240, 84, 60), b.Min.Y, Rgb(192, 30, 40)));
        // Inset takes left, top, right, bottom, so the gloss keeps the upper 45% of the bar less 4
        // units.
        var gloss = b.Inset(r * 0.5f, 4, r * 0.5f, b.H * 0.55f);
        p.RoundedRect(gloss.Min, gloss.Max, r * 0.6f, Paint.Vertical(gloss.Max.Y, Alpha(White, 0.3f), gloss.Min.Y, Alpha(White, 0.04f)));
        p.RoundedRectStroke(b.Min, b.Max, r, MathF.Max(3f, 0.06f * b.H), Paint.Vertical(b.Max.Y, GoldLight, b.Min.Y, GoldDeep));
    }

    public static void Banner(Painter p, in ArtBox b)
    {
        var h = b.H;
        var w = b.W;
        // The height limit stops a long banner growing long tails: 800 by 120 gives min(112, 108)
        // = 108.
        var tail = MathF.Min(0.14f * w, 0.9f * h);
        var drop = 0.16f * h;
        var tailTop = b.Max.Y - 0.25f * h;
        var tailBottom = b.Min.Y;
        var notch = 0.4f * tail;
        var back = Rgb(150, 30, 120);
        var midY = (tailTop + tailBottom) * 0.5f;
        // The tail reaches 1.6 tail widths inwards while the body starts at 1, so the inner end
        // stays hidden behind the body. The fifth point pulls the outer edge in to form the notch.
        Span<Vector2> left = stackalloc Vector2[]
        {
            new(b.Min.X, tailBottom), new(b.Min.X + tail * 1.6f, tailBottom), new(b.Min.X + tail * 1.6f, tailTop), new(b.Min.X, tailTop), new(b.Min.X + notch, midY),
        };
        Span<Vector2> right = stackalloc Vector2[]
        {
            new(b.Max.X, tailTop), new(b.Max.X - tail * 1.6f, tailTop), new(b.Max.X - tail * 1.6f, tailBottom), new(b.Max.X, tailBottom), new(b.Max.X - notch, midY),
        };
        p.Polygon(left, Paint.Vertical(tailTop, Shade(back, 1.1f), tailBottom, Shade(back, 0.75f)), 3f);
        p.Polygon(right, Paint.Vertical(tailTop, Shade(back, 1.1f), tailBottom, Shade(back, 0.75f)), 3f);
        var body = new ArtBox(new Vector2(b.Min.X + tail, b.Min.Y + drop), new Vector2(b.Max.X - tail, b.Max.Y));
        var r = 0.12f * h;
        p.Shadow(body.Min + new Vector2(0, -6), body.Max + new Vector2(0, -6), r, 16f, Alpha(Black, 0.3f));
        p.RoundedRect(body.Min, body.Max, r, Paint.Vertical(body.Max.Y, Rgb(236, 84, 200), body.Min.Y, Rgb(150, 48, 196)));
        var edge = MathF.Max(3f, 0.07f * body.H);
        // The gold strips are 2.2 edges tall, but the face drawn later covers their inner 0.6,
        // leaving a straight-sided band of 1.6 edges. With a body 100 high, edge is 7 and 11.2
        // units of gold show.
        p.RoundedRect(new Vector2(body.Min.X, body.Max.Y - edge * 2.2f), body.Max, r, Paint.Vertical(body.Max.Y, GoldLight, body.Max.Y - edge * 2.2f, GoldDeep));
        p.RoundedRect(body.Min, new Vector2(body.Max.X, body.Min.Y + edge * 2.2f), r, Paint.Vertical(body.Min.Y + edge * 2.2f, Gold, body.Min.Y, GoldDeep));
        var face = body.Inset(0, edge * 1.6f, 0, edge * 1.6f);
        p.Rect(face.Min, face.Max, Rgb(232, 80, 200), Rgb(156, 50, 196));
        p.Rect(new Vector2(face.Min.X, face.Max.Y - face.H * 0.4f), face.Max, Alpha(White, 0.2f), Alpha(White, 0.02f));
    }

    public static void Toast(Painter p, in ArtBox b) => p.RoundedRect(b.Min, b.Max, b.H * 0.5f, Alpha(Black, 0.72f));

    public static void HudPill(Painter p, in ArtBox b)
    {
        p.RoundedRect(b.Min, b.Max, b.H * 0.5f, Paint.Vertical(b.Max.Y, Rgb(12, 10, 34, 140), b.Min.Y, Rgb(0, 0, 0, 110)));
        p.RoundedRectStroke(b.Min, b.Max, b.H * 0.5f, 2f, Alpha(White, 0.18f));
    }

    public static void Round(Painter p, in ArtBox b)
    {
        // A corner radius of zero or less counts as unset and falls back to 20% of the short side,
        // at most 24.
        var r = b.CornerRadius > 0 ? b.CornerRadius : MathF.Min(0.2f * b.Short, 24f);
        p.RoundedRect(b.Min, b.Max, r, White);
    }

    public static void Circle(Painter p, in ArtBox b) => p.Ellipse(b.Centre, new Vector2(b.W, b.H) * 0.5f, White);

    // ---------- buttons ----------

    public static void ButtonPrimary(Painter p, in ArtBox b) =>
        Button(p, b, Rgb(255, 222, 96), Rgb(255, 146, 28), Rgb(196, 86, 12));

    public static void ButtonSecondary(Painter p, in ArtBox b) =>
        Button(p, b, Rgb(120, 200, 255), Rgb(40, 112, 232), Rgb(22, 62, 156));

    public static void ButtonGreen(Painter p, in ArtBox b) =>
        Button(p, b, Rgb(150, 236, 110), Rgb(40, 172, 70), Rgb(20, 110, 44));

    public static void ButtonGrey(Painter p, in ArtBox b) =>
        Button(p, b, Rgb(214, 214, 218), Rgb(150, 152, 160), Rgb(100, 102, 110));

    /// <summary>A rounded button: soft shadow, a darker lip along the bottom, a vertical gradient face and a gloss.</summary>
    private static void Button(Painter p, in ArtBox b, Rgba top, Rgba bottom, Rgba lip)
    {
        // The outer limit matters only below a height of 20, where the minimum of 10 would exceed
        // half the height: a height of 16 gives 8, a height of 100 gives 36.
        var r = MathF.Min(0.5f * b.H, Math.Clamp(0.36f * b.H, 10f, 48f));
        var lipH = Math.Clamp(0.1f * b.H, 3f, 14f);
        p.Shadow(b.Min + new Vector2(2, -lipH * 0.8f), b.Max + new Vector2(-2, -lipH * 0.8f), r, lipH * 1.6f, Alpha(Black, 0.25f));
        p.RoundedRect(b.Min, b.Max, r, lip);
        // The lip fills the whole box and the face stops lipH above the bottom, so the lip shows
        // only as a dark edge below it.
        var face = b.Inset(0, 0, 0, lipH);
        p.RoundedRect(face.Min, face.Max, r, Paint.Vertical(face.Max.Y, top, face.Min.Y, bottom));
        var gloss = face.Inset(r * 0.45f, face.H * 0.08f, r * 0.45f, face.H * 0.5f);
        // Half the gloss height caps the radius: for a button 100 high the gloss is 37.8 high, so
        // 18.9 is used instead of 25.2.
        p.RoundedRect(gloss.Min, gloss.Max, MathF.Min(r * 0.7f, gloss.H * 0.5f), Paint.Vertical(gloss.Max.Y, Alpha(White, 0.42f), gloss.Min.Y, Alpha(White, 0.06f)));
        p.RoundedRectStroke(b.Min, b.Max, r, MathF.Max(1.5f, 0.03f * b.H), Alpha(Shade(lip, 0.7f), 0.6f));
    }

    public static void ButtonClose(Painter p, in ArtBox b)
    {
        var s = b.Short;
        var c = b.Centre;
        p.Circle(c + new Vector2(0, -0.04f * s), 0.48f * s, Alpha(Black, 0.3f), 0.04f * s);
        p.Circle(c, 0.47f * s, Rgb(255, 246, 232));
        p.Circle(c, 0.39f * s, Paint.Vertical(c.Y + 0.4f * s, Rgb(246, 104, 86), c.Y - 0.4f * s, Rgb(196, 36, 40)));
        p.Ellipse(c + new Vector2(0, 0.2f * s), new Vector2(0.26f, 0.12f) * s, Alpha(White, 0.25f));
        // Each arm ends about 0.28 s from the centre, caps included, well inside the red disc of
        // 0.39 s.
        var d = 0.16f * s;
        p.Capsule(c + new Vector2(-d, -d), c + new Vector2(d, d), 0.055f * s, White);
        p.Capsule(c + new Vector2(-d, d), c + new Vector2(d, -d), 0.055f * s, White);
    }

    // ---------- bars and badges ----------

    public static void BarBackground(Painter p, in ArtBox b)
    {
        var r = b.H * 0.5f;
        // Darker at the top than at the bottom, the reverse of BarFill, so the track looks sunken
        // and the fill raised.
        p.RoundedRect(b.Min, b.Max, r, Paint.Vertical(b.Max.Y, Rgb(20, 12, 40, 235), b.Min.Y, Rgb(52, 34, 84, 235)));
        p.RoundedRectStroke(b.Min, b.Max, r, MathF.Max(2f, 0.1f * b.H), Alpha(Black, 0.35f));
        p.RoundedRectStroke(b.Min, b.Max, r, 1.5f, Alpha(White, 0.2f));
    }

    /// <summary>
    /// Paints its whole box and reads no progress value, so the box itself has to carry the filled
    /// length.
    /// </summary>
    public static void BarFill(Painter p, in ArtBox b)
    {
        var r = b.H * 0.5f;
        p.RoundedRect(b.Min, b.Max, r, Paint.Vertical(b.Max.Y, Rgb(255, 238, 140), b.Min.Y, Rgb(242, 158, 22)));
        var gloss = b.Inset(r * 0.6f, b.H * 0.12f, r * 0.6f, b.H * 0.55f);
        p.RoundedRect(gloss.Min, gloss.Max, gloss.H * 0.5f, Alpha(White, 0.4f));
        p.RoundedRectStroke(b.Min, b.Max, r, MathF.Max(1.5f, 0.06f * b.H), Rgb(196, 114, 10, 170));
    }

    public static void Badge(Painter p, in ArtBox b)
    {
        var s = b.Short;
        var c = b.Centre;
        p.Circle(c + new Vector2(0, -0.03f * s), 0.49f * s, Alpha(Black, 0.3f), 0.04f * s);
        p.Circle(c, 0.48f * s, Paint.Vertical(c.Y + 0.48f * s, GoldLight, c.Y - 0.48f * s, GoldDeep));
        // The gradient centre sits 0.12 s above the disc's, so the top stays brighter while the
        // bottom edge, 0.53 s away, lies past the 0.45 s radius and gets the darkest red.
        p.Circle(c, 0.41f * s, Paint.Radial(c + new Vector2(0, 0.12f * s), 0.45f * s, Rgb(214, 44, 48), Rgb(132, 10, 22)));
        p.Ring(c, 0.35f * s, MathF.Max(1.5f, 0.022f * s), Alpha(Gold, 0.85f));
        p.Ellipse(c + new Vector2(0, 0.22f * s), new Vector2(0.24f, 0.1f) * s, Alpha(White, 0.16f));
    }

    /// <summary>Golden rays spreading from the centre, for spinning behind rewards.</summary>
    public static void Light(Painter p, in ArtBox b)
    {
        var s = b.Short;
        var c = b.Centre;
        // Keep this even: long and short rays alternate, and an odd count would put two long ones
        // side by side where the circle closes.
        const int rays = 14;
        // Allocated once outside the loop, because stack memory taken inside it would pile up
        // until the method returns.
        Span<Vector2> tri = stackalloc Vector2[3];
        for (var i = 0; i < rays; i++)
        {
            var a = MathF.Tau * i / rays;
            var half = i % 2 == 0 ? 0.1f : 0.065f;
            var len = (i % 2 == 0 ? 0.5f : 0.42f) * s;
            tri[0] = c;
            tri[1] = c + new Vector2(MathF.Cos(a - half), MathF.Sin(a - half)) * len;
            tri[2] = c + new Vector2(MathF.Cos(a + half), MathF.Sin(a + half)) * len;
            // The gradient ends at the ray's own length, so long and short rays both fade out at
            // their tips.
            p.Polygon(tri, Paint.Radial(c, len, Rgb(255, 236, 150, 200), Rgb(255, 200, 80, 0)), 0, 0.012f * s);
        }
        // Drawn last to cover the point where the rays meet.
        p.Circle(c, 0.26f * s, Paint.Radial(c, 0.26f * s, Rgb(255, 246, 200, 220), Rgb(255, 220, 120, 0)), 0.02f * s);
    }
}
