/*
 * Turns scene nodes into axis-aligned rectangles in canvas units and compares them, so layout
 * tests can ask what lies inside or over what.
 */
using System.Numerics;
using Xingchen.Engine.Scene;

namespace Xingchen.Tests.Harness;

/// <summary>Where nodes land on the canvas, for tests of what covers what.</summary>
public static class Rects
{
    public static (Vector2 Min, Vector2 Max) Screen => (new Vector2(-540, -960), new Vector2(540, 960));

    /// <summary>A node's rectangle in canvas units (rotation ignored).</summary>
    public static (Vector2 Min, Vector2 Max) Of(Node n)
    {
        var (min, max) = n.LocalRect;
        var a = Vector2.Transform(min, n.CanvasMatrix);
        // A mirrored node swaps its corners in the transform, so the minimum and maximum are
        // sorted out again below.
        var b = Vector2.Transform(max, n.CanvasMatrix);
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>
    /// The 0.01 slack on each side absorbs float rounding: a right edge at 540.005 still lies
    /// inside 540.
    /// </summary>
    public static bool Inside((Vector2 Min, Vector2 Max) inner, (Vector2 Min, Vector2 Max) outer) =>
        inner.Min.X >= outer.Min.X - 0.01f && inner.Min.Y >= outer.Min.Y - 0.01f
        && inner.Max.X <= outer.Max.X + 0.01f && inner.Max.Y <= outer.Max.Y + 0.01f;

    /// <summary>
    /// Strict comparisons, so rectangles that merely share an edge do not overlap.
    /// </summary>
    public static bool Overlaps((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;
}
