using System.Numerics;
using Xingchen.Engine.Scene;

namespace Xingchen.Engine.Widgets;

/// <summary>A component whose node cuts its descendants to its own rectangle, for drawing and for taps.</summary>
public interface IClipper
{
    bool ClipsChildren { get; }
}

/// <summary>Cuts the node's descendants to its rectangle (a ticker's window, for instance).</summary>
public sealed class RectClip : Component, IClipper
{
    public bool ClipsChildren => true;
}

/// <summary>An axis-aligned rectangle in canvas units (origin at the centre, y up).</summary>
public readonly record struct CanvasRect(Vector2 Min, Vector2 Max)
{
    public bool IsEmpty => Max.X <= Min.X || Max.Y <= Min.Y;

    public bool Contains(Vector2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;

    public bool Overlaps(in CanvasRect other) =>
        other.Min.X < Max.X && other.Max.X > Min.X && other.Min.Y < Max.Y && other.Max.Y > Min.Y;

    public CanvasRect Intersect(in CanvasRect other) =>
        new(Vector2.Max(Min, other.Min), Vector2.Min(Max, other.Max));
}

/// <summary>
/// Where a node may show: the intersection of the rectangles of every clipping ancestor. The renderer
/// turns it into a scissor rectangle, the pointer refuses taps outside it.
/// </summary>
public static class Clipping
{
    /// <summary>The bounding rectangle of a node in canvas space (its corners under its full transform).</summary>
    public static CanvasRect BoundsOf(Node node)
    {
        var m = node.CanvasMatrix;
        var (min, max) = node.LocalRect;
        var a = Vector2.Transform(min, m);
        var b = Vector2.Transform(max, m);
        var c = Vector2.Transform(new Vector2(min.X, max.Y), m);
        var d = Vector2.Transform(new Vector2(max.X, min.Y), m);
        return new CanvasRect(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    /// <summary>
    /// Answers false when no ancestor clips this node; otherwise the visible area, which may be empty.
    /// The node's own clipper cuts only its children, not the node itself.
    /// </summary>
    public static bool TryGetClip(Node node, out CanvasRect clip)
    {
        clip = default;
        var found = false;
        for (var p = node.Parent; p != null; p = p.Parent)
        {
            if (!Clips(p))
            {
                continue;
            }
            var r = BoundsOf(p);
            clip = found ? clip.Intersect(r) : r;
            found = true;
        }
        return found;
    }

    /// <summary>True when a tap at this canvas point may reach the node (inside every clipping ancestor).</summary>
    public static bool AllowsPoint(Node node, Vector2 canvasPoint)
    {
        for (var p = node.Parent; p != null; p = p.Parent)
        {
            if (Clips(p) && !p.ContainsCanvasPoint(canvasPoint))
            {
                return false;
            }
        }
        return true;
    }

    private static bool Clips(Node n)
    {
        var components = n.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IClipper { ClipsChildren: true } && components[i].Enabled)
            {
                return true;
            }
        }
        return false;
    }
}
