/*
 * Tells the player how much is missing for a withdrawal and offers a video to earn it. Activating
 * the node runs OnEnable, which has ShowText work out the message from TiXianPanel and then
 * animates the card. ShowText may hide the popup again when nothing is missing. The video button
 * registers a result handler with AndroidCallBack before it asks AdUtility for the video.
 */
using Microsoft.Extensions.Logging;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Cash;
using Xingchen.Game.Host;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Rewards;

/// <summary>
/// The shortfall popup of the withdrawal panel: how much is missing for the first tier with withdrawals
/// left, and a video button to earn it.
/// </summary>
public sealed class FailurePanel : Component, IFailurePanel
{
    public const string ReadyText = "当前可提现";
    public const string VideoFailedToast = "奖励领取失败";

    private static readonly ILogger Log = GameLog.For("FailurePanel");

    public Text contentTxt = null!;
    public Button closebtn = null!;
    public Button GoVideo = null!;

    public bool IsShowing => Node.ActiveSelf;

    /// <summary>
    /// The card is found by position, so it must remain child 0 of the root.
    /// </summary>
    private Node Body => Node.GetChild(0);

    protected override void Awake()
    {
        closebtn.AddListener(CloseEvent);
        GoVideo.AddListener(OnGoVideo);
    }

    protected override void OnEnable()
    {
        ShowText();
        // ShowText can switch the node off when there is no shortfall; the animation is then
        // skipped.
        if (Node.ActiveSelf)
        {
            Tools.OpenPanelAnimator(Body);
        }
    }

    public void ShowText()
    {
        var panel = TiXianPanel.instance;
        if (panel == null)
        {
            return;
        }
        // In this state no amount is worked out, so the balance text need not be readable.
        if (panel.isStateOne)
        {
            contentTxt.Content = ReadyText;
            return;
        }
        // The balance is taken from the text on the withdrawal panel, so a change to that label's
        // format must remain parseable by Money.
        var text = panel.coin_Money.Content;
        if (!Core.Money.TryParse(text, out var have))
        {
            // Without a known balance the shortfall cannot be told; the previous text stays.
            Log.LogWarning("Withdrawable text {Text} is not an amount", text);
            return;
        }
        // Both sides are Money amounts, the target being converted from yuan first. A target of 10
        // yuan with 7.5 in the account leaves 2.5 to show; with 10 in the account it leaves 0 and
        // the popup hides.
        var shortfall = Core.Money.FromYuan(panel.targetTxValue) - have;
        if (shortfall <= 0)
        {
            Node.SetActive(false);
        }
        contentTxt.Content = "您的账户金额不足，还差<color=red>" + Core.Money.Trimmed(shortfall)
            + "</color>元即可提现，您可以点击下方直接领现金按钮快速提现";
    }

    private void OnGoVideo()
    {
        // Registered before the video starts, so its result finds this handler. Only an error is
        // answered here, with a toast; other statuses do nothing in this handler.
        AndroidCallBack.Instance?.InitActon(status =>
        {
            if (status == HostProtocol.Status.Error)
            {
                AndroidCallBack.Instance?.ShowTip(VideoFailedToast);
            }
        }, true);
        AdUtility.playRewardedVideo(2, 2, false);
    }

    /// <summary>
    /// Hides at once, while Close lets the card's animation finish first.
    /// </summary>
    public void CloseEvent() => Node.SetActive(false);

    public void Close() => Tools.ClosePanelAnimator(Body, () => Node.SetActive(false));

    /// <summary>A dimmed backdrop whose first child is the card that pops in.</summary>
    public static FailurePanel Build(Node parent)
    {
        var root = UiKit.Node(parent, "FailurePanel", 0, 0, 1080, 1920);
        var card = UiKit.Image(root, "Main", "ui/panel", 0, 0, 800, 720, raycast: true).Node;
        // The card must stay the first child, so the root itself is the dimming backdrop.
        var dim = root.AddComponent<Image>();
        dim.Color = new Rgba(0, 0, 0, 0.62f);
        dim.RaycastTarget = true;
        // The backdrop is 1.6 times the 1080 by 1920 layout, 1728 by 3072, so the dimming reaches
        // past its edges on screens of other proportions.
        root.Size = new System.Numerics.Vector2(1080 * 1.6f, 1920 * 1.6f);
        var bar = UiKit.Image(card, "TitleBar", "ui/title_bar", 0, 300, 760, 110);
        UiKit.Label(bar.Node, "Title", "余额不足", 0, 0, 680, 100, UiKit.TitleSize, Rgba.White).Outline = Rgba.FromBytes(140, 30, 10, 200);
        var p = new FailurePanel
        {
            contentTxt = UiKit.Label(card, "contentTxt", "", 0, 60, 680, 300, UiKit.BodySize, UiKit.Ink),
        };
        p.GoVideo = UiKit.BigButton(card, "GoVideo", "直接领现金", 0, -230, 520, 120);
        UiKit.Image(p.GoVideo.Node, "Video", "icon/video", -200, 0, 56, 56);
        p.closebtn = UiKit.CloseButton(card, 360, 320);
        p.closebtn.Node.Name = "FailureCloseBtn";
        // Hidden before the component is added, so the popup waits for an explicit activation,
        // which also refreshes its text.
        root.SetActive(false);
        root.AddComponent(p);
        BackKey.JoinCloseButton(root, p.closebtn);
        return p;
    }
}
