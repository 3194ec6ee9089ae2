using Xingchen.Engine.Scene;
using Xingchen.Engine.Tweening;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;

namespace Xingchen.Game.Puzzle;

/// <summary>One board star: its cell, colour, widgets and its two pulse animations.</summary>
public sealed class Star : Component, IBoardCell
{
    /// <summary>Draw order of a highlighted star, above its neighbours.</summary>
    public const int HighlightOrder = 2;

    public int m_x;
    public int m_y;
    public StarColorEnum m_color;
    public Button? m_btn;
    public Image? m_image;
    public Node? m_rectTran;
    public Tween? tween;
    private Tween? _hintPulse;

    int IBoardCell.Column { get => m_x; set => m_x = value; }

    int IBoardCell.Row { get => m_y; set => m_y = value; }

    StarColorEnum IBoardCell.Colour => m_color;

    /// <summary>Off the board, its node kept for a later board (see <c>StarGameMainView.RetireStar</c>).</summary>
    internal bool Parked;

    /// <summary>The star's fall, played again for each later one.</summary>
    internal Tween? fall;

    /// <summary>The level end's blink, kept with the group it fades, so a reused star replays it.</summary>
    internal Sequence? Blink;
    internal CanvasGroup? BlinkGroup;

    /// <summary>Destroyed, or broken and parked: either way gone from the game's point of view.</summary>
    public new bool IsDestroyed => base.IsDestroyed || Parked;

    protected override void Awake()
    {
        m_btn = Node.GetComponent<Button>();
        m_image = Node.GetComponent<Image>();
        m_rectTran = Node;
    }

    public Button? GetButton()
    {
        if (m_btn == null || m_btn.IsDestroyed)
        {
            m_btn = Node.GetComponent<Button>();
        }
        return m_btn;
    }

    /// <summary>Selection highlight: the frame, a pulse to 1.1 and its own draw order so it stays tappable.</summary>
    public void StarTip(bool isShow)
    {
        var kuang = Node.Find("kuang");
        if (isShow)
        {
            kuang?.SetActive(true);
            tween?.Kill();
            tween = Node.DoScale(1.1f, 0.6f).SetLoops(-1, LoopType.Yoyo);
            var sorting = Node.GetComponent<SortingOverride>() ?? Node.AddComponent<SortingOverride>();
            sorting.Order = HighlightOrder;
            sorting.Raycastable = true;
        }
        else
        {
            kuang?.SetActive(false);
            tween?.Kill();
            tween = null;
            Node.ScaleUniform = 1f;
            if (!T.isDeleteCanvas)
            {
                var sorting = Node.GetComponent<SortingOverride>();
                if (sorting != null)
                {
                    Node.RemoveComponent(sorting);
                }
            }
        }
    }

    /// <summary>Hint pulse: the scale breathes down to 0.9 and back.</summary>
    public void ShowStarTip(bool isShow)
    {
        tween?.Kill();
        tween = null;
        if (isShow)
        {
            // The hint comes back after every idle spell: the star replays its own pulse, not a new one.
            tween = _hintPulse is { IsActive: false } again ? again.Replay(0.6f) : _hintPulse = Node.DoScale(0.9f, 0.6f).SetLoops(-1, LoopType.Yoyo);
        }
        else
        {
            Node.ScaleUniform = 1f;
        }
    }
}
