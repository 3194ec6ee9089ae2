using Xingchen.Engine.Scene;
using Xingchen.Engine.Tweening;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Puzzle;

/// <summary>
/// The hammer guide on first play: a hand pointing at the hammer and a short note. It takes no taps of
/// its own except its close button, and fades away once the player has scored. While a popup is on
/// screen or waiting (the newcomer red packet, the day's first notices), or any panel covers the board,
/// it stays out of sight, so it never shows together with one.
/// </summary>
public sealed class DeleteStarGuildView : Component
{
    public static DeleteStarGuildView? Instance => WorldObjects.Current<DeleteStarGuildView>();

    public Button btn = null!;
    public Node shou = null!;
    public bool isnextpanel;
    private CanvasGroup _group = null!;
    private bool _shown = true;

    // Ticks only until it has faded.
    protected override bool WantsUpdate => !isnextpanel;

    protected override void Awake()
    {
        _group = GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();
        btn.AddListener(OnCloseClick);
    }

    protected override void Start()
    {
        // Only the very first play shows the guide; the game screen has decided that by now.
        if (T.startGuild != 0)
        {
            Node.SetActive(false);
            return;
        }
        shou.DoLocalMoveY(shou.LocalPosition.Y + 30f, 0.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        ShowWhenFree();
    }

    public void OnCloseClick()
    {
        Node.SetActive(false);
        T.startGuild = 1;
    }

    public override void Update()
    {
        if (isnextpanel)
        {
            return;
        }
        if (T.score != 0)
        {
            SetShown(false);
            isnextpanel = true;
            return;
        }
        ShowWhenFree();
    }

    /// <summary>Whether the guide is on screen now (it waits while a popup is open or queued).</summary>
    public bool IsShown => _shown && Node.ActiveInHierarchy;

    // Nor while a panel of its own covers the board (a draw, the chest, the level ladder), nor while the
    // colour change is armed: its picker is then the tip on the board.
    private void ShowWhenFree() =>
        SetShown(PopupQueue.Current == null && PopupQueue.WaitingCount == 0 && !Dimming.AnyOnCanvas
            && StarGameMainView.Instance is not { isChange: true });

    private void SetShown(bool shown)
    {
        if (shown == _shown)
        {
            return;
        }
        _shown = shown;
        _group.Alpha = shown ? 1f : 0f;
        // Invisible, its close button must not catch taps meant for the board.
        _group.BlocksRaycasts = shown;
    }

    /// <summary>Points at the hammer button of the props bar (its centre is at 126, −812 on the screen).</summary>
    public static DeleteStarGuildView Build(Node parent)
    {
        var root = UiKit.Node(parent, "DeleteStarGuildView", 0, 0, 1080, 1920);
        root.AddComponent<CanvasGroup>();
        // Above a star lifted for a prop, like the hammer it points at.
        root.AddComponent<SortingOverride>().Order = StarGameMainView.PointerOrder;
        // In the strip under the props bar, so it covers neither a star nor a feature's entry.
        var note = UiKit.Image(root, "Note", "ui/panel", -40, -928, 560, 60).Node;
        UiKit.Label(note, "Text", "锤子可以消除任意一个星星", -30, 0, 460, 52, UiKit.SmallSize, UiKit.Ink);
        var close = UiKit.CloseButton(note, 250, 0, 52);
        // There is no hand art yet: a tilted hammer bobs over the button instead.
        var hand = UiKit.Image(root, "shou", "icon/hammer", 196, -752, 100, 100);
        hand.Node.Rotation = 30f;
        var view = new DeleteStarGuildView { btn = close, shou = hand.Node };
        root.AddComponent(view);
        return view;
    }
}
