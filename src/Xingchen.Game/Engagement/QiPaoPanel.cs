/*
 * Runs the popup that asks for a video in return for a red packet. Activating the node picks the
 * title from GamePanel's index, plays a sound and pops the card in; the button then requests the
 * video, and the host's answer hides the popup. No reward is paid in this class. Build wires the
 * buttons and leaves the node hidden until a bubble activates it.
 */
using Xingchen.Engine;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Tweening;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Cash;
using Xingchen.Game.Host;
using Xingchen.Game.Puzzle;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Engagement;

/// <summary>The bubble popup: a red packet behind a video, titled by the bubble that opened it.</summary>
public sealed class QiPaoPanel : Component
{
    public const string ObjectName = "QiPaoPanel";
    public const string BubbleTitle = "气泡红包";
    public const string RandomTitle = "随机红包";

    public static QiPaoPanel? Instance => WorldObjects.Current<QiPaoPanel>();

    public Node bg = null!;
    public Node rewardPanel = null!;
    public Text titleTxt = null!;

    private Action<string>? _answer;
    private Action? _hide;

    protected override void Awake()
    {
        _answer = OnVideoAnswer;
        _hide = () => Node.SetActive(false);
    }

    protected override void OnEnable()
    {
        // Read on activation, so the opener must set index before it shows the node; index 0 or a
        // missing GamePanel gives the bubble title.
        if (GamePanel.instance is { index: not 0 })
        {
            titleTxt.Content = RandomTitle;
            AudioManager.PlayVideo(7);
        }
        else
        {
            titleTxt.Content = BubbleTitle;
            AudioManager.PlayVideo(15);
        }
        TweenAnimatorTools.OpenPanelAnimator(bg, () => AdUtility.ShowCardAd(""));
    }

    public void PlayVideoEvent()
    {
        // The handler is registered before the video is requested, so that the answer finds it in
        // place.
        AndroidCallBack.Instance?.InitActon(_answer!, true);
        AdUtility.playRewardedVideo(2, 0, false);
    }

    private void OnVideoAnswer(string status)
    {
        if (status == HostProtocol.Status.Error)
        {
            AndroidCallBack.Instance?.ShowTip("奖励领取失败");
        }
        // Success and failure both end here. The kill comes first so that a running tween cannot
        // overwrite the scale of 0.
        bg.DoKill();
        bg.ScaleUniform = 0f;
        AdUtility.DestroyCardAd();
        Node.SetActive(false);
    }

    public void CloseBtnClick()
    {
        AdUtility.DestroyCardAd();
        AndroidCallBack.Instance?.ShowChaping();
        // The node stays active until the closing animation ends and calls _hide; a video answer
        // hides it at once instead.
        Tools.ClosePanelAnimator(bg, _hide);
    }

    public static QiPaoPanel Build(Node screen)
    {
        var root = UiKit.PanelFrame(screen, ObjectName, 760, 860, BubbleTitle, out var card);
        root.AddComponent<SortingOverride>().Order = 700;
        var title = card.Find("TitleBar/Title")!.GetComponent<Text>()!;
        var content = UiKit.Node(card, "rewardPanel", 0, -40, 700, 700);
        UiKit.Image(content, "Light", "ui/light", 0, 120, 520, 520, Rgba.White.WithAlpha(0.75f));
        UiKit.Image(content, "Bubble", "bubble/hb", 0, 120, 300, 300);
        UiKit.Label(content, "Tip", "看视频领取红包奖励", 0, -110, 640, 70, UiKit.BodySize, UiKit.Ink);
        var video = UiKit.BigButton(content, "VideoBtn", "立即领取", 0, -250);
        UiKit.Image(video.Node, "Video", "icon/video", -205, 0, 64, 64);
        var close = UiKit.CloseButton(card, 350, 400);
        close.Node.Name = "QiPaoCloseBtn";
        var panel = new QiPaoPanel { bg = card, rewardPanel = content, titleTxt = title };
        video.AddListener(panel.PlayVideoEvent);
        close.AddListener(panel.CloseBtnClick);
        BackKey.JoinCloseButton(root, close);
        // Hidden before the component is added, so that building does not run OnEnable with its
        // sound and card ad.
        root.SetActive(false);
        root.AddComponent(panel);
        return panel;
    }
}
