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
/// The level-pass red packet: open it with a rewarded video, or close it and go on. Every third close
/// asks the host for a full-screen video.
/// </summary>
public sealed class GuoGuangHBView : Component, ILevelPassPanel
{
    public const string ObjectName = "GuoGuangHBView";

    /// <summary>Above the game screen and its panels, below the toast.</summary>
    public const int SortOrder = 800;

    public const float CloseDelay = 2.5f;
    public const string LevelPassTitle = "过关红包";
    public const string SurpriseTitle = "惊喜红包";
    public const string FailedToast = "奖励领取失败";

    /// <summary>The claim of a passed level's packet: owed from the pass until it is opened or closed.</summary>
    public const string ClaimPrefix = "levelpass:";
    public const string NotReadyToast = AndroidCallBack.VideoBusyToast;

    public static GuoGuangHBView? Instance => WorldObjects.Current<GuoGuangHBView>();

    static GuoGuangHBView() => WorldStatics.Register<GuoGuangHBView>(() =>
    {
        _offered = null;
    });

    /// <summary>
    /// Records the packet of a passed level as owed, in the frame that saves the pass. Its reward comes
    /// from the host's video, so nothing local is paid: the claim only keeps the packet to be offered.
    /// </summary>
    public static void OfferLevelPass(int level)
    {
        var key = ClaimPrefix + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Only the latest pass's packet is owed: the board has moved on past any earlier one left unsettled,
        // and keeping them would fill the pending list with packets nobody can open.
        foreach (var pending in Ledger.Pending.ToArray())
        {
            if (pending.Claim != key && pending.Claim.StartsWith(ClaimPrefix, StringComparison.Ordinal))
            {
                Ledger.Drop(pending.Claim);
            }
        }
        Ledger.Offer(Purse.Cash, 0, LevelPassTitle, key);
        _offered = key;
    }

    public Button KAI = null!;
    public Button Close = null!;
    public Text titleTxt = null!;
    public Node light = null!;
    public Node main = null!;
    public int closeCount;

    /// <summary>The passed level's claim the packet on screen settles; none for a surprise packet.</summary>
    public string? claim;

    // The claim of the latest pass, taken by the next level-pass showing.
    private static string? _offered;

    // Cached so a show allocates no new delegates.
    private Action? _showLight;
    private Action? _showClose;
    private Action? _hideAfterPop;

    private string CloseCountKey => Node.Name + "closeCount";

    public bool IsShowing => Node.ActiveSelf;

    protected override void Awake()
    {
        closeCount = Services.Prefs.GetInt(CloseCountKey, 0);
        _showLight = () => light.SetActive(true);
        _showClose = () => Close.Node.SetActive(true);
        _hideAfterPop = () =>
        {
            AdUtility.DestroyCardAd();
            Close.Node.SetActive(false);
            Node.SetActive(false);
        };
        KAI.AddListener(ShowVideo);
        Close.AddListener(OnCloseClick);
    }

    public void Show(string title)
    {
        var owed = title == LevelPassTitle ? _offered : null;
        _offered = null;
        Show(title, owed);
    }

    private void Show(string title, string? owed) => Core.FeatureTable.Show(this, () =>
    {
        titleTxt.Content = title;
        claim = owed;
        Node.SetActive(true);
    });

    /// <summary>A passed level's packet left unopened by an earlier run: shown again, on the board laid out since.</summary>
    private bool OfferAgain(PendingClaim pending)
    {
        if (StarGameMainView.Instance is { } game)
        {
            game.isLoadNextLevel = false;
        }
        Show(LevelPassTitle, pending.Claim);
        return true;
    }

    // Opened or closed: the packet is no longer owed.
    private void Settle()
    {
        if (claim != null)
        {
            Ledger.Drop(claim);
            claim = null;
        }
    }

    protected override void OnEnable()
    {
        AdUtility.ShowCardAd("");
        Close.Node.SetActive(false);
        light.SetActive(false);
        main.DoKill();
        main.ScaleUniform = 0f;
        main.DoScale(1f, 0.2f).SetEase(Ease.Linear).OnComplete(_showLight!);
        Invoke(_showClose!, CloseDelay);
    }

    /// <summary>Open the packet with a rewarded video.</summary>
    public void ShowVideo()
    {
        AndroidCallBack.Instance?.InitActon(OnVideoAnswer, true);
        AdUtility.playRewardedVideo(2, 0, false);
    }

    private void OnVideoAnswer(string status)
    {
        switch (status)
        {
            case HostProtocol.Status.Suss:
                // The reward itself is shown by the reward receiver; the next board does not wait for it.
                Settle();
                AdUtility.DestroyCardAd();
                Node.SetActive(false);
                NextBoardAfterPass();
                break;
            case HostProtocol.Status.Error:
                AndroidCallBack.Instance?.ShowTip(FailedToast);
                break;
            case "NoAd":
            case HostProtocol.Status.False:
                AndroidCallBack.Instance?.ShowTip(NotReadyToast);
                break;
        }
    }

    /// <summary>Close without opening: the next board starts at once after a passed level.</summary>
    public void OnCloseClick()
    {
        Settle();
        AdUtility.DestroyCardAd();
        NextBoardAfterPass();
        closeCount += 1;
        if (closeCount % 3 == 0)
        {
            closeCount = 0;
            AdUtility.showFullscreenVideo();
        }
        Services.Prefs.SetInt(CloseCountKey, closeCount);
        Close.Node.SetActive(false);
        AdUtility.DestroyCardAd();
        Node.SetActive(false);
    }

    /// <summary>However the packet closes after a passed level, the next board follows, once.</summary>
    private static void NextBoardAfterPass()
    {
        var game = StarGameMainView.Instance;
        if (game != null && game.isLoadNextLevel)
        {
            // Cleared here, or the next reward popup's OK would lay out yet another board.
            game.isLoadNextLevel = false;
            game.SelectReset();
        }
    }

    public void KaiShowNext() => ClosePanel();

    /// <summary>Pops the packet out, then hides the panel.</summary>
    public void ClosePanel() => Tools.ClosePanelAnimator(main, _hideAfterPop);

    /// <summary>The panel, hidden, under <paramref name="parent"/>.</summary>
    public static GuoGuangHBView Build(Node parent)
    {
        // The shared packet frame, a little larger: the open button takes the clasp.
        var (root, light, main) = HbPopupTemplate.Frame(parent, ObjectName, SortOrder, 120, 1250, 0.85f, 1000);
        var title = UiKit.Label(main, "titleTxt", "过关红包", 0, 330, 600, 110, 72, UiKit.Gold);
        title.Outline = HbPopupTemplate.TitleOutline;
        UiKit.Label(main, "Tip", "恭喜获得一个红包", 0, 220, 600, 70, UiKit.BodySize, UiKit.Cream);
        // The open button sits on the packet's clasp.
        var kai = UiKit.Button(main, "KAI", "ui/circle", 0, 65, 210, 210, "开", 96f, UiKit.Ink);
        kai.GetComponent<Image>()!.Color = UiKit.Gold;
        UiKit.Image(main, "VideoIcon", "icon/video", -150, -170, 70, 70);
        UiKit.Label(main, "VideoTip", "观看视频开红包", 40, -170, 380, 70, UiKit.BodySize, UiKit.Cream);
        var close = UiKit.CloseButton(main, 320, 470);
        close.Node.Name = "HbCloseBtn";

        var view = new GuoGuangHBView
        {
            KAI = kai,
            Close = close,
            titleTxt = title,
            light = light,
            main = main,
        };
        root.SetActive(false);
        root.AddComponent(view);
        BackKey.JoinCloseButton(root, close);
        UnclaimedRewardPanel.Own(ClaimPrefix, view.OfferAgain);
        return view;
    }
}
