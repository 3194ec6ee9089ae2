using System.Numerics;

namespace Xingchen.Desktop.Rendering;

/// <summary>The shape vocabulary the procedural art is drawn with.</summary>
internal sealed partial class Painter
{
    private Vector2[] _corners = new Vector2[32];

    /// <param name="feather">Width of the fading edge in local units; negative means one pixel (plain anti-aliasing).</param>
    public void RoundedRect(Vector2 min, Vector2 max, float radius, in Paint paint, float feather = -1)
    {
        if (max.X <= min.X || max.Y <= min.Y)
        {
            return;
        }
        PathRoundedRect(min, max, radius);
        FillPath((min + max) * 0.5f, paint, feather);
    }

    /// <summary>An outline of the given width just inside the rectangle.</summary>
    public void RoundedRectStroke(Vector2 min, Vector2 max, float radius, float width, in Paint paint)
    {
        var h = new Vector2(width * 0.5f);
        if (max.X - min.X <= width || max.Y - min.Y <= width)
        {
            return;
        }
        PathRoundedRect(min + h, max - h, MathF.Max(0, radius - width * 0.5f));
        StrokePath(width, paint);
    }

    /// <summary>
    /// A soft shadow: a rounded rectangle whose edge fades over <paramref name="blur"/> units, inset by half
    /// of it so the shadow's visual extent matches the rectangle plus half the blur.
    /// </summary>
    public void Shadow(Vector2 min, Vector2 max, float radius, float blur, in Paint paint)
    {
        var h = new Vector2(blur * 0.5f);
        RoundedRect(min + h, max - h, MathF.Max(0, radius - blur * 0.5f), paint, blur);
    }

    public void Ellipse(Vector2 centre, Vector2 radii, in Paint paint, float feather = -1)
    {
        if (radii.X <= 0 || radii.Y <= 0)
        {
            return;
        }
        PathEllipse(centre, radii);
        FillPath(centre, paint, feather);
    }

    public void Circle(Vector2 centre, float radius, in Paint paint, float feather = -1) =>
        Ellipse(centre, new Vector2(radius), paint, feather);

    /// <summary>A circular band of the given width centred on the radius.</summary>
    public void Ring(Vector2 centre, float radius, float width, in Paint paint)
    {
        if (radius <= 0 || width <= 0)
        {
            return;
        }
        PathEllipse(centre, new Vector2(radius));
        StrokePath(width, paint);
    }

    /// <summary>A polygon (convex, or star-shaped around its vertex average) with optionally rounded corners.</summary>
    public void Polygon(ReadOnlySpan<Vector2> corners, in Paint paint, float cornerRadius = 0, float feather = -1)
    {
        var centre = Vector2.Zero;
        foreach (var c in corners)
        {
            centre += c;
        }
        centre /= corners.Length;
        PathFillet(corners, cornerRadius);
        FillPath(centre, paint, feather);
    }

    /// <summary>A star with rounded tips; its top point is straight up, turned by <paramref name="rotation"/> radians.</summary>
    public void Star(Vector2 centre, float outer, float innerRatio, float cornerRadius, in Paint paint, float feather = -1, float rotation = 0, int points = 5)
    {
        var n = points * 2;
        if (_corners.Length < n)
        {
            _corners = new Vector2[n];
        }
        for (var i = 0; i < n; i++)
        {
            var a = MathF.PI / 2f + rotation + MathF.PI * i / points;
            var r = (i & 1) == 0 ? outer : outer * innerRatio;
            _corners[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        PathFillet(_corners.AsSpan(0, n), cornerRadius);
        FillPath(centre, paint, feather);
    }

    /// <summary>A thick line with round ends.</summary>
    public void Capsule(Vector2 a, Vector2 b, float radius, in Paint paint)
    {
        var d = b - a;
        var angle = d.LengthSquared() > 1e-8f ? MathF.Atan2(d.Y, d.X) : 0f;
        Reset();
        var r = new Vector2(radius);
        AddArc(b, r, angle - MathF.PI / 2f, angle + MathF.PI / 2f);
        AddArc(a, r, angle + MathF.PI / 2f, angle + MathF.PI * 1.5f);
        FillPath((a + b) * 0.5f, paint, -1);
    }

    /// <summary>Replaces each corner with a circular arc of the radius (shrunk where edges are short).</summary>
    private void PathFillet(ReadOnlySpan<Vector2> corners, float radius)
    {
        Reset();
        var n = corners.Length;
        for (var i = 0; i < n; i++)
        {
            var p = corners[i];
            if (radius <= 0)
            {
                Add(p);
                continue;
            }
            var prev = corners[(i + n - 1) % n];
            var next = corners[(i + 1) % n];
            var toPrev = prev - p;
            var toNext = next - p;
            var lp = toPrev.Length();
            var ln = toNext.Length();
            if (lp < 1e-6f || ln < 1e-6f)
            {
                Add(p);
                continue;
            }
            var u = toPrev / lp;
            var v = toNext / ln;
            var half = MathF.Acos(Math.Clamp(Vector2.Dot(u, v), -1f, 1f)) * 0.5f;
            if (half < 1e-3f || half > MathF.PI / 2f - 1e-3f)
            {
                Add(p);
                continue;
            }
            var tan = MathF.Tan(half);
            var d = MathF.Min(radius / tan, MathF.Min(lp, ln) * 0.5f);
            var r = d * tan;
            var centre = p + Vector2.Normalize(u + v) * (r / MathF.Sin(half));
            var t1 = p + u * d;
            var t2 = p + v * d;
            var a1 = MathF.Atan2(t1.Y - centre.Y, t1.X - centre.X);
            var a2 = MathF.Atan2(t2.Y - centre.Y, t2.X - centre.X);
            var sweep = a2 - a1;
            while (sweep > MathF.PI)
            {
                sweep -= MathF.Tau;
            }
            while (sweep < -MathF.PI)
            {
                sweep += MathF.Tau;
            }
            AddArc(centre, new Vector2(r), a1, a1 + sweep);
        }
    }
}
