/*
 * Turns the host's status text into the clock-in panel's progress line, button state and reward
 * rows, and sends the player's choices back as host commands. Build assembles the nodes and leaves
 * the panel hidden; each opening replays the stored status through ChangeClockPanel, which sets
 * isSign and rebuilds the rows. OnClockBtn then branches on isSign to confirm the day, play a
 * video or show a toast. No counter is raised here, so the display moves on only when another
 * status text is applied.
 */
using System.Globalization;
using Microsoft.Extensions.Logging;
using Xingchen.Engine;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Host;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Engagement;

/// <summary>
/// The host's clock-in campaign: watch the day's videos, then clock in; rewards for days clocked in.
/// Every counter lives on the host; the panel shows its latest status text and forwards the clicks.
/// </summary>
public sealed class ClockInPanel : Component, IClockInPanel, IBackClosable
{
    public const string ObjectName = "ClockInPanel";
    public const int SortOrder = 720;
    public const char Separator = '，';
    public const string DoneToast = "今日已打卡，明天再来吧";

    /// <summary>Rows the list box shows at once; a longer list scrolls.</summary>
    public const int VisibleRows = 5;

    /// <summary>More rewards than this in one status text are not believed: the rest are left out.</summary>
    public const int MaxRows = 60;

    public static ClockInPanel? instance => WorldObjects.Current<ClockInPanel>();

    private static readonly ILogger Log = GameLog.For("ClockInPanel");

    public Node? bg;
    public Template? clockItem;
    public Node? clockParent;
    public ScrollList? clockList;
    public Button? clockBtn;
    public string[] btnSp = Array.Empty<string>();
    public Text? dayTxt;
    public Text? progressTxt;
    public bool isDay;

    private int _isSign;
    private Text? _btnCaption;

    /// <summary>0 more videos needed, 1 enough videos but not confirmed, 2 clocked in today.</summary>
    public int isSign
    {
        get => _isSign;
        // The number and the caption change together, so the button's text matches the branch
        // OnClockBtn will take. Any value but 0 or 1 gets the done caption, just as it gets the
        // done toast there. Without a caption node only the number is stored.
        set
        {
            _isSign = value;
            if (_btnCaption != null)
            {
                _btnCaption.Content = value switch
                {
                    0 => "看视频打卡",
                    1 => "立即打卡",
                    _ => "今日已打卡",
                };
            }
        }
    }

    protected override void Start() => clockBtn?.AddListener(OnClockBtn);

    protected override void OnEnable()
    {
        // ChangeClockPanel ignores texts while the node is off, so opening reads the one held in
        // UserDataDontDstroy. With nothing stored, the empty string makes the call return at once.
        ChangeClockPanel(UserDataDontDstroy.instance?.clockInData ?? "");
        if (bg != null)
        {
            TweenAnimatorTools.OpenPanelAnimator(bg);
        }
    }

    public void OnClockBtn()
    {
        switch (isSign)
        {
            case 1:
                // ChangeClockPanel already sent this command when it set state 1; a press sends it
                // again while the day is still unconfirmed.
                AdUtility.Universal(HostProtocol.Command.DoSign, HostProtocol.Receiver.GameRoot);
                break;
            case 0:
                // Opened by the day-start notice it held the popup queue; the video's reward must show over it.
                PopupQueue.Release(Node);
                var receiver = AndroidCallBack.Instance;
                // The callback is registered before the video is requested, so it is in place when
                // a result comes. It acts on the error status alone; new counts arrive through
                // ChangeClockPanel.
                receiver?.InitActon(status =>
                {
                    if (status == HostProtocol.Status.Error)
                    {
                        receiver.ShowTip("奖励领取失败");
                    }
                }, true);
                AdUtility.playRewardedVideo(3, 0, false);
                break;
            default:
                AndroidCallBack.Instance?.ShowTip(DoneToast);
                break;
        }
    }

    /// <summary>Shows a clock-in status text; one that does not hold the expected fields changes nothing.</summary>
    public void ChangeClockPanel(string data)
    {
        if (!Node.ActiveSelf || string.IsNullOrEmpty(data))
        {
            return;
        }
        // Field 0 is the videos needed, 1 the videos watched, 3 the clocked-in flag, and
        // everything from 4 on is the reward list; field 2 is not read. A text starting "3，1，"
        // therefore shows 观看广告(1/3). The separator is the full-width comma, so the ordinary commas
        // in the list do not split it.
        var fields = data.Split(Separator);
        if (fields.Length < 5
            || !int.TryParse(fields[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var needed)
            || !int.TryParse(fields[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var watched))
        {
            Log.LogWarning("Clock-in status with {Count} fields or counts that are not numbers ignored", fields.Length);
            return;
        }
        if (progressTxt != null)
        {
            progressTxt.Content = "观看广告(" + watched.ToString(CultureInfo.InvariantCulture) + "/" + needed.ToString(CultureInfo.InvariantCulture) + ")";
        }
        // Any flag text other than Status.False counts as clocked in, here and in the branch
        // below.
        isDay = fields[3] != HostProtocol.Status.False;
        if (fields[3] == HostProtocol.Status.False)
        {
            // Enough videos with the day still open: the clock-in is sent without waiting for a
            // press, and state 1 keeps the button usable for sending it again. With 3 needed, 3
            // watched gets here and 2 does not.
            if (watched >= needed)
            {
                SetButtonSprite();
                isSign = 1;
                AdUtility.Universal(HostProtocol.Command.DoSign, HostProtocol.Receiver.GameRoot);
            }
        }
        else
        {
            isSign = 2;
            SetButtonSprite();
        }
        // The reward list is the rest of the text (a list can hold the separator inside its titles).
        var listText = string.Join(Separator, fields, 4, fields.Length - 4).Trim();
        var items = EngagementJson.ReadClockItems(listText);
        // The progress line and button state are already updated by now; a bad list holds back
        // just the day total and the rows.
        if (items == null || items.Count == 0)
        {
            Log.LogWarning("Clock-in reward list ({Length} chars) is empty or does not parse; the rows stay as they were", listText.Length);
            return;
        }
        // Old rows go only after the new list has parsed, and each status builds its rows afresh,
        // so claim buttons start hidden again.
        clockParent?.DestroyChildren();
        if (dayTxt != null)
        {
            // The total is taken from the first entry alone; the check above guarantees there is
            // one.
            dayTxt.Content = "已累计打卡" + items[0].alreadyClockInDays.ToString(CultureInfo.InvariantCulture) + "天";
        }
        if (items.Count > MaxRows)
        {
            Log.LogWarning("Clock-in list has {Count} rewards; the first {Max} are shown", items.Count, MaxRows);
        }
        if (clockItem == null || clockParent == null)
        {
            return;
        }
        var n = Math.Min(items.Count, MaxRows);
        for (var i = 0; i < n; i++)
        {
            var row = clockItem.Instantiate(clockParent);
            row.SetActive(true);
            row.GetComponent<ClockInItem>()?.RefrshItme(items[i]);
        }
        if (clockList != null)
        {
            // Build uses the same gap and half gap for the box height, so spacing changed here
            // alone would no longer fit VisibleRows exactly.
            clockList.Stack(RowGap, RowGap / 2);
            clockList.ScrollToStart();
        }
    }

    private const float RowGap = 12f;

    private void SetButtonSprite()
    {
        var img = clockBtn?.Node.GetComponent<Image>();
        if (img != null && btnSp.Length > 0)
        {
            img.Sprite = btnSp[0];
        }
    }

    public void ChangeItem()
    {
    }

    public void ClosePanel()
    {
        // With no card to animate, or with a parent switched off, the node is turned off directly.
        // Otherwise child 0, the card Build puts under the root, plays the closing animation and
        // the node goes off in its callback, so the panel can still be active when this method
        // returns.
        if (Node.ChildCount == 0 || !Node.ActiveInHierarchy)
        {
            Node.SetActive(false);
            return;
        }
        Tools.ClosePanelAnimator(Node.GetChild(0), () => Node.SetActive(false));
    }

    public void CloseByBack() => ClosePanel();

    public static ClockInPanel Build(Node parent)
    {
        var root = UiKit.Node(parent, ObjectName, 0, 0, 1080 * 1.6f, 1920 * 1.6f);
        root.AddComponent<SortingOverride>().Order = SortOrder;
        var dim = root.AddComponent<Image>();
        dim.Color = new Rgba(0, 0, 0, 0.62f);
        dim.RaycastTarget = true;
        var p = new ClockInPanel();

        var card = UiKit.Image(root, "Bg", "ui/panel", 0, 40, 880, 1280, raycast: true).Node;
        p.bg = card;
        var bar = UiKit.Image(card, "TitleBar", "ui/title_bar", 0, 580, 840, 110);
        UiKit.Label(bar.Node, "Title", "每日打卡", 0, 0, 760, 100, UiKit.TitleSize, Rgba.White).Outline = Rgba.FromBytes(140, 30, 10, 200);
        p.dayTxt = UiKit.Label(card, "dayTxt", "已累计打卡0天", 0, 470, 760, 64, UiKit.BodySize, UiKit.MoneyRed);
        UiKit.Label(card, "Rule", "每天看完视频即可打卡，累计天数领红包", 0, 410, 800, 50, UiKit.SmallSize - 2, UiKit.Ink);
        // The height is 5 × (112 + 12) + 6 = 626, which holds five rows with their gaps.
        p.clockList = ScrollList.Create(card, "ClockList", 0, 30, 780, VisibleRows * (ClockInItem.RowHeight + RowGap) + RowGap / 2, barColor: UiKit.Ink.WithAlpha(0.5f));
        p.clockParent = p.clockList.Content;
        p.clockItem = new Template("ClockInItem", ClockInItem.BuildTemplate);
        p.progressTxt = UiKit.Label(card, "progressTxt", "观看广告(0/0)", 0, -440, 760, 60, UiKit.BodySize, UiKit.Ink);
        p.clockBtn = UiKit.BigButton(card, "clockBtn", "看视频打卡", 0, -530, 520, 120);
        p._btnCaption = p.clockBtn.Node.Find("Text")?.GetComponent<Text>();
        p.btnSp = new[] { "ui/button_green" };
        var close = UiKit.CloseButton(card, 400, 600);
        close.Node.Name = "ClockCloseBtn";
        close.AddListener(p.ClosePanel);

        // Yesterday's coins: the clock-in panel closes first so the two never stack.
        var link = UiKit.Button(card, "YesterdayBtn", "ui/button_secondary", 0, -360, 420, 70, "领取昨日金币 >", 30f);
        link.AddListener(() =>
        {
            p.ClosePanel();
            if (ToromrrowPanel.Instance is { } tomorrow)
            {
                Core.FeatureTable.Show(tomorrow, () => tomorrow.Node.SetActive(true));
            }
        });

        // Switched off before the component is attached, with all fields already set, so the panel
        // starts closed and its first opening finds them complete.
        root.SetActive(false);
        root.AddComponent(p);
        return p;
    }
}
