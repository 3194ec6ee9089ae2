using System.Numerics;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Tweening;

namespace Xingchen.Game.Ui;

/// <summary>The target-reached badge: a pop, then it flies to its resting place and shrinks.</summary>
public sealed class GXGG : Component
{
    public Node? GXGGOrigin;
    private Vector2 _home;

    protected override void Awake() => _home = Node.WorldPosition;

    protected override void OnEnable()
    {
        Node.DoKill();
        Node.WorldPosition = _home;
        Node.ScaleUniform = 1f;
        var seq = Node.NewSequence();
        seq.Append(Node.DoScale(1.3f, 0.3f));
        if (GXGGOrigin != null)
        {
            seq.Append(Node.DoMove(GXGGOrigin.WorldPosition, 0.5f));
            seq.Join(Node.DoScale(0.6f, 0.5f));
        }
        else
        {
            seq.Append(Node.DoScale(0.6f, 0.5f));
        }
    }
}

/// <summary>A badge that throbs four times, settles and hides itself.</summary>
public sealed class WMXC : Component
{
    protected override void OnEnable()
    {
        Node.DoKill();
        var seq = Node.NewSequence();
        seq.Append(Node.DoScale(1.2f, 0.5f).SetLoops(4, LoopType.Yoyo))
            .Append(Node.DoScale(1f, 0.5f))
            .AppendCallback(() => Node.SetActive(false));
    }
}
