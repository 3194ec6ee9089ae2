using System.Numerics;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;

namespace Xingchen.Engine.Tweening;

/// <summary>Tween shortcuts on nodes and widgets; each starts playing at once.</summary>
public static class TweenExtensions
{
    private static TweenRunner RunnerOf(Node node) =>
        node.World?.Tweens ?? throw new InvalidOperationException($"'{node.Name}' is not in a scene: its tweens would have no runner.");

    private static Tween Play(Node node, string property, Tween t) => RunnerOf(node).Play(t.SetTarget(node).Writes(property));

    private static Tween Play(Component c, string property, Tween t) => RunnerOf(c.Node).Play(t.SetTarget(c.Node).Writes(c.GetType().Name + "." + property));

    /// <summary>
    /// A number tween with a setter, owned by <paramref name="target"/> (a node or component): it dies with
    /// it, so the setter never reaches a view that is gone.
    /// </summary>
    public static Tween To(this TweenRunner runner, float from, float to, float duration, Action<float> setter, object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var t = new Tween(duration, null, e => setter(from + (to - from) * e));
        return runner.Play(t.SetTarget(target));
    }

    /// <summary>Moves the local (anchored) position.</summary>
    public static Tween DoLocalMove(this Node node, Vector2 to, float duration)
    {
        var from = Vector2.Zero;
        return Play(node, "LocalPosition", new Tween(duration, () => from = node.LocalPosition, e => node.LocalPosition = Vector2.Lerp(from, to, e)));
    }

    public static Tween DoAnchorPos(this Node node, Vector2 to, float duration) => node.DoLocalMove(to, duration);

    public static Tween DoLocalMoveX(this Node node, float to, float duration)
    {
        var from = 0f;
        return Play(node, "LocalPosition.X", new Tween(duration, () => from = node.LocalPosition.X, e => node.LocalPosition = node.LocalPosition with { X = from + (to - from) * e }));
    }

    public static Tween DoLocalMoveY(this Node node, float to, float duration)
    {
        var from = 0f;
        return Play(node, "LocalPosition.Y", new Tween(duration, () => from = node.LocalPosition.Y, e => node.LocalPosition = node.LocalPosition with { Y = from + (to - from) * e }));
    }

    /// <summary>Moves the world position (world units).</summary>
    public static Tween DoMove(this Node node, Vector2 to, float duration)
    {
        var from = Vector2.Zero;
        return Play(node, "LocalPosition", new Tween(duration, () => from = node.WorldPosition, e => node.WorldPosition = Vector2.Lerp(from, to, e)));
    }

    public static Tween DoMoveX(this Node node, float to, float duration)
    {
        var from = 0f;
        return Play(node, "LocalPosition.X", new Tween(duration, () => from = node.WorldPosition.X, e => node.WorldPosition = node.WorldPosition with { X = from + (to - from) * e }));
    }

    public static Tween DoMoveY(this Node node, float to, float duration)
    {
        var from = 0f;
        return Play(node, "LocalPosition.Y", new Tween(duration, () => from = node.WorldPosition.Y, e => node.WorldPosition = node.WorldPosition with { Y = from + (to - from) * e }));
    }

    public static Tween DoScale(this Node node, float to, float duration) => node.DoScale(new Vector2(to, to), duration);

    public static Tween DoScale(this Node node, Vector2 to, float duration)
    {
        var from = Vector2.One;
        return Play(node, "Scale", new Tween(duration, () => from = node.Scale, e => node.Scale = Vector2.Lerp(from, to, e)));
    }

    /// <summary>Rotates to an angle in degrees (no wrapping: 0 → 360 turns once).</summary>
    public static Tween DoRotate(this Node node, float toDegrees, float duration)
    {
        var from = 0f;
        return Play(node, "Rotation", new Tween(duration, () => from = node.Rotation, e => node.Rotation = from + (toDegrees - from) * e));
    }

    public static Tween DoFade(this CanvasGroup group, float to, float duration)
    {
        var from = 1f;
        return Play(group, "Alpha", new Tween(duration, () => from = group.Alpha, e => group.Alpha = from + (to - from) * e));
    }

    public static Tween DoFade(this Image image, float to, float duration)
    {
        var from = 1f;
        return Play(image, "Color.A", new Tween(duration, () => from = image.Alpha, e => image.Alpha = from + (to - from) * e));
    }

    public static Tween DoFade(this Text text, float to, float duration)
    {
        var from = 1f;
        return Play(text, "Alpha", new Tween(duration, () => from = text.Alpha, e => text.Alpha = from + (to - from) * e));
    }

    public static Tween DoFillAmount(this Image image, float to, float duration)
    {
        var from = 0f;
        return Play(image, "FillAmount", new Tween(duration, () => from = image.FillAmount, e => image.FillAmount = from + (to - from) * e));
    }

    public static Tween DoColor(this Image image, Rgba to, float duration)
    {
        var from = Rgba.White;
        return Play(image, "Color", new Tween(duration, () => from = image.Color, e => image.Color = new Rgba(
            from.R + (to.R - from.R) * e, from.G + (to.G - from.G) * e, from.B + (to.B - from.B) * e, from.A + (to.A - from.A) * e)));
    }

    /// <summary>Kills every tween targeting this node.</summary>
    public static void DoKill(this Node node, bool complete = false) => RunnerOf(node).KillTarget(node, complete);

    /// <summary>A sequence owned by a node: killed with the node's tweens and when the node is destroyed.</summary>
    public static Sequence NewSequence(this Node node) => (Sequence)RunnerOf(node).Play(new Sequence().SetTarget(node));

    /// <summary>
    /// A sequence owned by a component, not by any node it animates: its callbacks run for as long as the
    /// component lives, whatever happens to the nodes, and never after it is destroyed.
    /// </summary>
    public static Sequence NewSequence(this Component owner) => (Sequence)RunnerOf(owner.Node).Play(new Sequence().SetTarget(owner));
}
