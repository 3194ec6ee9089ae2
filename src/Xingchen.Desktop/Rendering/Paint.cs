using System.Numerics;
using Xingchen.Engine.Widgets;

namespace Xingchen.Desktop.Rendering;

/// <summary>How a shape is coloured at a point: one colour, a linear gradient or a radial one.</summary>
internal readonly struct Paint
{
    private readonly Rgba _a;
    private readonly Rgba _b;
    private readonly Vector2 _p0;
    private readonly Vector2 _axis;
    private readonly float _invLengthSq;
    private readonly byte _kind;

    private Paint(byte kind, Rgba a, Rgba b, Vector2 p0, Vector2 axis, float invLengthSq)
    {
        _kind = kind;
        _a = a;
        _b = b;
        _p0 = p0;
        _axis = axis;
        _invLengthSq = invLengthSq;
    }

    public static Paint Solid(Rgba colour) => new(0, colour, colour, default, default, 0);

    /// <summary>Colour <paramref name="a"/> at p0 blending to <paramref name="b"/> at p1 (clamped beyond).</summary>
    public static Paint Linear(Vector2 p0, Rgba a, Vector2 p1, Rgba b)
    {
        var axis = p1 - p0;
        var len = axis.LengthSquared();
        return new Paint(1, a, b, p0, axis, len > 0 ? 1f / len : 0f);
    }

    /// <summary>Top-to-bottom gradient between two heights (local y up).</summary>
    public static Paint Vertical(float yTop, Rgba top, float yBottom, Rgba bottom) =>
        Linear(new Vector2(0, yTop), top, new Vector2(0, yBottom), bottom);

    /// <summary>Colour <paramref name="inner"/> at the centre blending to <paramref name="outer"/> at the radius.</summary>
    public static Paint Radial(Vector2 centre, float radius, Rgba inner, Rgba outer) =>
        new(2, inner, outer, centre, default, radius > 0 ? 1f / radius : 0f);

    public static implicit operator Paint(Rgba colour) => Solid(colour);

    public Rgba At(Vector2 p)
    {
        switch (_kind)
        {
            case 1:
                return Colours.Lerp(_a, _b, Math.Clamp(Vector2.Dot(p - _p0, _axis) * _invLengthSq, 0f, 1f));
            case 2:
                return Colours.Lerp(_a, _b, Math.Clamp(Vector2.Distance(p, _p0) * _invLengthSq, 0f, 1f));
            default:
                return _a;
        }
    }
}

internal static class Colours
{
    public static Rgba Rgb(byte r, byte g, byte b, byte a = 255) => Rgba.FromBytes(r, g, b, a);

    public static Rgba Lerp(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Rgba Mul(Rgba a, Rgba b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Same hue, brightness scaled (alpha kept).</summary>
    public static Rgba Shade(Rgba c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    /// <summary>Blends toward white by t.</summary>
    public static Rgba Tint(Rgba c, float t) => new(c.R + (1 - c.R) * t, c.G + (1 - c.G) * t, c.B + (1 - c.B) * t, c.A);

    public static Rgba Alpha(Rgba c, float a) => c with { A = c.A * a };
}
