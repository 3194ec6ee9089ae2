using System.Numerics;

namespace Xingchen.Desktop.Art;

/// <summary>The rectangle a sprite is drawn into, in local units (y up), plus what some art varies by.</summary>
internal readonly struct ArtBox
{
    public ArtBox(Vector2 min, Vector2 max, float time = 0f, float cornerRadius = 0f)
    {
        Min = min;
        Max = max;
        Time = time;
        CornerRadius = cornerRadius;
    }

    public Vector2 Min { get; }
    public Vector2 Max { get; }

    /// <summary>Seconds of game time, for art that twinkles.</summary>
    public float Time { get; }

    /// <summary>The image's own corner radius, for art that honours it.</summary>
    public float CornerRadius { get; }

    public float W => Max.X - Min.X;
    public float H => Max.Y - Min.Y;
    public float Short => MathF.Min(W, H);
    public Vector2 Centre => (Min + Max) * 0.5f;

    /// <summary>A point by fractions of the box: u from the left, v from the top.</summary>
    public Vector2 At(float u, float v) => new(Min.X + u * W, Max.Y - v * H);

    /// <summary>A point offset from the centre in units of the short side (x right, y up).</summary>
    public Vector2 C(float x, float y) => Centre + new Vector2(x, y) * Short;

    public ArtBox Inset(float left, float top, float right, float bottom) =>
        new(new Vector2(Min.X + left, Min.Y + bottom), new Vector2(Max.X - right, Max.Y - top), Time, CornerRadius);

    public ArtBox Offset(Vector2 by) => new(Min + by, Max + by, Time, CornerRadius);
}

internal delegate void ArtRoutine(Rendering.Painter p, in ArtBox box);
