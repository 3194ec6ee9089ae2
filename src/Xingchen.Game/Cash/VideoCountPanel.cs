/*
 * Runs the popup that stands between a new player and the first withdrawal, with one button that
 * either plays a video or withdraws. The count of watched videos lives in the preferences, and
 * Remaining is worked out from it each time it is read. Activating the node refreshes the texts
 * through OnEnable and ShowText, and the button's caption then decides which way OnPlayClick goes.
 * A finished video raises the stored count; a withdrawal passes through NameIDCardPanel and ends
 * on TiXianPanel.
 */
using System.Globalization;
using Xingchen.Engine;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Storage;
using Xingchen.Engine.Validation;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.Game.Puzzle;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Cash;

/// <summary>
/// The first withdrawal: the player watches the game screen's <c>videoCount</c> rewarded videos, then sends
/// the small withdrawal of the withdrawal panel once ("wxtx" with the trailing 6).
/// </summary>
public sealed class VideoCountPanel : Component, IBackClosable
{
    public const string ObjectName = "VideoCountPanel";
    public const string WithdrawText = "点击提现";
    public const string WatchText = "看视频";

    /// <summary>Videos watched towards the first withdrawal, kept across starts.</summary>
    public const string WatchedKey = "VideoCountWatched";

    public const int SortOrder = 680;

    public static VideoCountPanel? Instance => WorldObjects.Current<VideoCountPanel>();

    public Text contentTxt = null!;
    public Text videoCountTxt = null!;
    public Text text = null!;
    /// <summary>
    /// Held as a Node, not a Text, because only its visibility changes.
    /// </summary>
    public Node successTxt = null!;
    public Button PlayBtn = null!;
    public Button closeBtn = null!;
    /// <summary>
    /// Set when the withdrawal is started; while it is true OnPlayClick returns at once, so a
    /// second tap does not start another.
    /// </summary>
    public bool isClick;

    private bool _started;

    protected override void Start() => Prepare();

    /// <summary>
    /// Called from both Start and OnEnable, so the text is ready whichever runs first; _started
    /// makes later calls do nothing. The required number is therefore written once, while the
    /// remaining number is refreshed on each enable.
    /// </summary>
    private void Prepare()
    {
        if (_started)
        {
            return;
        }
        _started = true;
        contentTxt.Content = "为防止恶意刷新数据，第一次提现请完成<color=red>" + VideoCount.ToString(CultureInfo.InvariantCulture) + "</color>次广告任务";
    }

    protected override void OnEnable()
    {
        Prepare();
        // The animated card is found by position as the root's second child, here and in Close, so
        // the order of the root's children matters.
        Tools.OpenPanelAnimator(Node.GetChild(1));
        ShowText(Remaining);
    }

    /// <summary>The game screen's number of videos before the first withdrawal.</summary>
    public static int VideoCount => Math.Max(0, StarGameMainView.Instance?.videoCount ?? StarGameMainView.DefaultVideoCount);

    public static int Watched => Services.Prefs.GetIntInRange(WatchedKey, 0, 0, 1000);

    /// <summary>
    /// Never negative: with 5 videos required, 2 watched leaves 3, and 7 watched leaves 0, which
    /// ShowText treats as finished.
    /// </summary>
    public static int Remaining => Math.Max(0, VideoCount - Watched);

    public void Open() => Core.FeatureTable.Show(this, () => Node.SetActive(true));

    /// <summary>
    /// The node is deactivated in the callback given to the animator, so it remains active until
    /// that callback runs.
    /// </summary>
    public void Close() => Tools.ClosePanelAnimator(Node.GetChild(1), () => Node.SetActive(false));

    public void CloseByBack() => Close();

    /// <summary>
    /// Switches between the finished and the watching layout. Both branches set all three
    /// visibilities and the button caption, since the same panel may have shown the other layout
    /// before.
    /// </summary>
    public void ShowText(int number)
    {
        if (number <= 0)
        {
            successTxt.SetActive(true);
            contentTxt.Node.SetActive(false);
            videoCountTxt.Node.SetActive(false);
            text.Content = WithdrawText;
            return;
        }
        successTxt.SetActive(false);
        contentTxt.Node.SetActive(true);
        videoCountTxt.Node.SetActive(true);
        text.Content = WatchText;
        // The tier arrives as text in ten-thousandths of a yuan, so "3000" is shown as 0.30. It is
        // empty when there is no TiXianPanel, which takes the same branch as a tier that does not
        // parse.
        var tier = TiXianPanel.instance?.GetNoTiXian() ?? "";
        // No tier with withdrawals left today: the amount is left out rather than shown as 0.
        var amount = Outside.TryWhole(tier, 0, Outside.MaxAmount, out var units)
            ? "<color=red>" + Money.Fixed(Money.FromHostUnits(units), 2) + "</color>元"
            : "（今日提现次数已用完）";
        videoCountTxt.Content = "观看<color=red>" + number.ToString(CultureInfo.InvariantCulture) + "</color>次视频即可提现" + amount;
    }

    public void OnPlayClick()
    {
        if (isClick)
        {
            return;
        }
        // The caption doubles as the state: anything other than WithdrawText means videos are
        // still owed. Code that changes this label also changes what the button does.
        if (text.Content != WithdrawText)
        {
            PlayVideo();
            return;
        }
        // Checked again on the tap because ShowText's finished layout appears without looking at
        // the tiers. With none left, only a tip is shown and isClick stays false, so the player
        // can tap again.
        var panel = TiXianPanel.instance;
        if (panel == null || panel.GetNoTiXian() == "")
        {
            AndroidCallBack.Instance?.ShowTip(TiXianPanel.FullToast);
            return;
        }
        isClick = true;
        NameIDCardPanel.BeforeWithdrawal(() =>
        {
            // The answer shows on the withdrawal panel, so it slides in first.
            Node.SetActive(false);
            GamePanel.instance?.OnTiXianClick();
            panel.NoLowTiXian();
        });
    }

    /// <summary>A rewarded video; each one watched to the end counts towards the first withdrawal.</summary>
    public void PlayVideo()
    {
        // The result handler is registered before the video is requested, so it is in place when
        // the status comes back.
        AndroidCallBack.Instance?.InitActon(status =>
        {
            // Both Suss and False count as a watched video; any other status leaves the count as
            // it was.
            if (status is HostProtocol.Status.Suss or HostProtocol.Status.False)
            {
                // Stored before the visibility check, so a video still counts if the panel was
                // hidden meanwhile; the next OnEnable then shows the new number.
                Services.Prefs.SetInt(WatchedKey, Watched + 1);
                if (Node.ActiveSelf)
                {
                    ShowText(Remaining);
                }
            }
        }, true);
        AdUtility.playRewardedVideo(0, 0, false);
    }

    public static VideoCountPanel Build(Node gameRoot)
    {
        var root = UiKit.PanelFrame(gameRoot, ObjectName, 860, 820, "新人首次提现", out var card);
        root.AddComponent<SortingOverride>().Order = SortOrder;
        var p = new VideoCountPanel();
        UiKit.Image(card, "Icon", "icon/video", 0, 200, 130, 130);
        p.contentTxt = UiKit.Label(card, "contentTxt", "", 0, 60, 760, 110, UiKit.BodySize - 2, UiKit.Ink);
        p.videoCountTxt = UiKit.Label(card, "videoCountTxt", "", 0, -50, 760, 70, UiKit.SmallSize + 2, UiKit.Ink);
        p.successTxt = UiKit.Label(card, "successTxt", "任务已完成，可以提现啦", 0, 0, 760, 100, UiKit.BodySize + 4, UiKit.MoneyRed).Node;
        p.successTxt.SetActive(false);
        p.PlayBtn = UiKit.BigButton(card, "PlayBtn", WatchText, 0, -230, 480, 120);
        // Depends on BigButton naming its caption child "Text"; ShowText and OnPlayClick both work
        // through this reference.
        p.text = p.PlayBtn.Node.Find("Text")!.GetComponent<Text>()!;
        p.PlayBtn.AddListener(p.OnPlayClick);
        p.closeBtn = UiKit.CloseButton(card, 395, 375);
        p.closeBtn.Node.Name = "VideoCountCloseBtn";
        p.closeBtn.AddListener(p.Close);
        root.AddComponent(p);
        root.SetActive(false);
        return p;
    }
}
