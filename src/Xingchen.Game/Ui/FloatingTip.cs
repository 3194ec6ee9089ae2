using Xingchen.Engine.Scene;
using Xingchen.Engine.Tweening;
using Xingchen.Engine.Widgets;

namespace Xingchen.Game.Ui;

/// <summary>A short tip that floats up and fades: shown 1 s, fades over 1 s while rising 2 world units, gone 2 s later.</summary>
public static class FloatingTip
{
    public static Node Show(Template tip, Node parent)
    {
        var node = tip.Instantiate(parent);
        var group = node.GetComponent<CanvasGroup>() ?? node.AddComponent<CanvasGroup>();
        var seq = node.NewSequence();
        seq.AppendInterval(1f)
            .Append(group.DoFade(0f, 1f).SetEase(Ease.Linear))
            .Join(node.DoMoveY(node.WorldPosition.Y + 2f, 1f).SetEase(Ease.Linear))
            .AppendInterval(2f)
            .AppendCallback(node.Destroy);
        return node;
    }
}
