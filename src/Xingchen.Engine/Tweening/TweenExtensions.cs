using System.Numerics;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;

namespace Xingchen.Engine.Tweening;

/// <summary>Tween shortcuts on nodes and widgets; each starts playing at once.</summary>
public static class TweenExtensions
{
    private static TweenRunner RunnerOf(Node node) =>
        node.World?.Tweens ?? throw new InvalidOperationException($"'{node.Name}' is not in a scene: its tweens would have no runner.");

    // The shortcuts' tweens know what they write from what they animate.
    private static Tween Play(Node node, Tween t) => RunnerOf(node).Play(t.SetTarget(node));

    private static Tween Play(Component c, Tween t) => Play(c.Node, t);

    /// <summary>
    /// A number tween with a setter, owned by <paramref name="target"/> (a node or component): it dies with
    /// it, so the setter never reaches a view that is gone.
    /// </summary>
    public static Tween To(this TweenRunner runner, float from, float to, float duration, Action<float> setter, object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return runner.Play(new SetterTween(from, to, duration, setter).SetTarget(target));
    }

    /// <summary>Moves the local (anchored) position.</summary>
    public static Tween DoLocalMove(this Node node, Vector2 to, float duration) =>
        Play(node, new NodeTween(node, NodeTween.Channel.Local, to, duration));

    /// <summary>
    /// The same move as <see cref="DoLocalMove"/>, made by playing <paramref name="earlier"/> again when it is
    /// this node's earlier local move and done (finished or killed): its ease and settings stay, only the end
    /// and the length are new. For views that move the same node over and over, so a move allocates nothing.
    /// </summary>
    public static Tween DoLocalMoveAgain(this Node node, Tween? earlier, Vector2 to, float duration)
    {
        if (earlier is NodeTween move && move.CanMoveAgain(node))
        {
            move.MoveTo(to);
            return move.Replay(duration);
        }
        return node.DoLocalMove(to, duration);
    }

    public static Tween DoAnchorPos(this Node node, Vector2 to, float duration) => node.DoLocalMove(to, duration);

    public static Tween DoLocalMoveX(this Node node, float to, float duration) =>
        Play(node, new NodeTween(node, NodeTween.Channel.LocalX, new Vector2(to, 0f), duration));

    public static Tween DoLocalMoveY(this Node node, float to, float duration) =>
        Play(node, new NodeTween(node, NodeTween.Channel.LocalY, new Vector2(to, 0f), duration));

    /// <summary>Moves the world position (world units).</summary>
    public static Tween DoMove(this Node node, Vector2 to, float duration) =>
        Play(node, new NodeTween(node, NodeTween.Channel.World, to, duration));

    public static Tween DoMoveX(this Node node, float to, float duration) =>
        Play(node, new NodeTween(node, NodeTween.Channel.WorldX, new Vector2(to, 0f), duration));

    public static Tween DoMoveY(this Node node, float to, float duration) =>
        Play(node, new NodeTween(node, NodeTween.Channel.WorldY, new Vector2(to, 0f), duration));

    public static Tween DoScale(this Node node, float to, float duration) => node.DoScale(new Vector2(to, to), duration);

    public static Tween DoScale(this Node node, Vector2 to, float duration) =>
        Play(node, new NodeTween(node, NodeTween.Channel.Scale, to, duration));

    /// <summary>Rotates to an angle in degrees (no wrapping: 0 → 360 turns once).</summary>
    public static Tween DoRotate(this Node node, float toDegrees, float duration) =>
        Play(node, new NodeTween(node, NodeTween.Channel.Rotation, new Vector2(toDegrees, 0f), duration));

    public static Tween DoFade(this CanvasGroup group, float to, float duration) =>
        Play(group, new WidgetTween(group, WidgetTween.Channel.GroupAlpha, to, duration));

    public static Tween DoFade(this Image image, float to, float duration) =>
        Play(image, new WidgetTween(image, WidgetTween.Channel.ImageAlpha, to, duration));

    public static Tween DoFade(this Text text, float to, float duration) =>
        Play(text, new WidgetTween(text, WidgetTween.Channel.TextAlpha, to, duration));

    public static Tween DoFillAmount(this Image image, float to, float duration) =>
        Play(image, new WidgetTween(image, WidgetTween.Channel.ImageFill, to, duration));

    public static Tween DoColor(this Image image, Rgba to, float duration) =>
        Play(image, new ColorTween(image, to, duration));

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
