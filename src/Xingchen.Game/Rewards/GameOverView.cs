using Xingchen.Engine;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Tweening;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.Game.Puzzle;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Rewards;

/// <summary>
/// The panel of a failed level: restart from level 1, or continue the same level with the run's score
/// after a rewarded video. Created once by the game screen and then hidden and shown again.
/// </summary>
public sealed class GameOverView : Component, StarGameMainView.IGameOverPanel
{
    public const float LightTurnSeconds = 10f;
    public const float RearmSeconds = 3f;
    public const string TipText = "请稍后再试";

    public static GameOverView? Instance => WorldObjects.Current<GameOverView>();

    public Button CXKSBtn = null!;
    public Button JXYXBtn = null!;
    public Node lightBg = null!;
    public Template Adtip = null!;
    public bool isthreeOk = true;
    public float times;

    // Ticks only while the continue window is armed, so the idle panel costs nothing.
    protected override bool WantsUpdate => !isthreeOk;

    protected override void Awake()
    {
        WorldObjects.Keep(this);
        CXKSBtn.AddListener(CXKSVoid);
        JXYXBtn.AddListener(JXYXVoid);
        SpinLight();
    }

    public void OpenPanel()
    {
        Node.SetActive(true);
        SpinLight();
    }

    /// <summary>One full turn per 10 s, forever.</summary>
    private void SpinLight()
    {
        // Restarting from wherever an earlier spin left the light would make every later turn shorter.
        lightBg.DoKill();
        lightBg.Rotation = 0f;
        lightBg.DoRotate(360f, LightTurnSeconds).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
    }

    /// <summary>Restart from level 1.</summary>
    public void CXKSVoid()
    {
        T.ButtonSound();
        Node.SetActive(false);
        StarGameMainView.Instance?.CXKS();
    }

    /// <summary>
    /// Continue: a press asks for a video and arms a 3-second window in which further presses only show
    /// the tip; a watched video lays out a new board of the lost level, keeping the run's score.
    /// </summary>
    public void JXYXVoid()
    {
        T.ButtonSound();
        if (!isthreeOk)
        {
            ShowTip();
            return;
        }
        isthreeOk = false;
        AndroidCallBack.Instance?.InitActon(OnContinueVideo, true);
        AdUtility.playRewardedVideo(2, 2, false);
    }

    private void OnContinueVideo(string status)
    {
        switch (status)
        {
            case HostProtocol.Status.Suss:
                if (Node.ActiveSelf)
                {
                    ClosePanel();
                    StarGameMainView.Instance?.JXYX();
                }
                break;
            case HostProtocol.Status.Close:
                break;
            default:
                // No video (none ready, the day's limit, an error): the receiver has toasted why; the tip says try later.
                if (Node.ActiveInHierarchy)
                {
                    ShowTip();
                }
                break;
        }
    }

    public void ClosePanel() => Node.SetActive(false);

    public override void Update()
    {
        if (isthreeOk)
        {
            return;
        }
        times += World.Clock.DeltaTime;
        if (times >= RearmSeconds)
        {
            times = 0f;
            isthreeOk = true;
        }
    }

    /// <summary>The tip floats up and fades, then goes; a tween keeps it going even if the panel hides.</summary>
    private void ShowTip()
    {
        var tip = Adtip.Instantiate(Node);
        var group = tip.GetComponent<CanvasGroup>() ?? tip.AddComponent<CanvasGroup>();
        var seq = tip.NewSequence();
        seq.AppendInterval(1f)
            .Append(group.DoFade(0f, 1f).SetEase(Ease.Linear))
            .Join(tip.DoMoveY(tip.WorldPosition.Y + 2f, 1f).SetEase(Ease.Linear))
            .InsertCallback(3f, tip.Destroy);
    }

    public static Node Build()
    {
        var root = UiKit.PanelFrame(null, "GameOverView", 860, 900, "挑战失败", out var card);
        var light = UiKit.Image(null, "lightBg", "ui/light", 0, 60, 1300, 1300, Rgba.White.WithAlpha(0.75f));
        light.Node.SetParent(root, card.SiblingIndex);
        UiKit.Image(card, "Icon", "icon/hb", 0, 150, 200, 200);
        UiKit.Label(card, "Text", "很遗憾，未达到本关目标分", 0, -20, 760, 80, UiKit.BodySize, UiKit.Ink);
        var view = new GameOverView
        {
            lightBg = light.Node,
            CXKSBtn = UiKit.BigButton(card, "CXKSBtn", "重新开始", 0, -170),
            JXYXBtn = UiKit.Button(card, "JXYXBtn", "ui/button_secondary", 0, -330, 520, 120, "继续游戏", UiKit.BodySize),
            Adtip = new Template("Adtip", BuildTip),
        };
        root.AddComponent(view);
        return root;
    }

    private static Node BuildTip()
    {
        var tip = UiKit.Image(null, "Adtip", "ui/toast", 0, -560, 700, 110);
        tip.Node.AddComponent<CanvasGroup>();
        UiKit.Label(tip.Node, "Text", TipText, 0, 0, 660, 90, UiKit.BodySize, Rgba.White);
        return tip.Node;
    }
}
