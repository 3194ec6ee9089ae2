using Xingchen.Engine.Scene;
using Xingchen.Engine.Tweening;

namespace Xingchen.Game.Ui;

/// <summary>A spinning light: one clockwise turn per <see cref="speed"/> seconds, optionally after a one-second blink-in.</summary>
public sealed class BgTween : Component
{
    /// <summary>Seconds per turn.</summary>
    public float speed = 10f;

    public bool iswait = true;

    protected override void Start()
    {
        if (iswait)
        {
            // A tween, not a routine: hiding the node would stop a routine of this component for good.
            Node.SetActive(false);
            var blink = Node.NewSequence();
            blink.AppendInterval(1f).AppendCallback(() => Node.SetActive(true));
        }
        Node.DoRotate(-360f, speed).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
    }
}
