/*
 * Builds and runs a panel of task rows under two balance labels and a count of the day's red
 * packets. Build fills the whole widget tree first and adds the view to the root last, so the
 * view's lifecycle methods find the list and labels set. Start loads or resets the saved count,
 * then hides the node; from then on showing the node refreshes the coins and count through
 * OnEnable. While a packet is on screen, StepAsideForPacket and the packet's Closed event hide the
 * view and bring it back, sharing one flag.
 */
using System.Globalization;
using Xingchen.Engine;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.Game.Puzzle;
using Xingchen.Game.Rewards;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Engagement;

/// <summary>
/// The daily withdrawal view: stepped tasks whose progress is the day's, the red packets collected today
/// (at most 46) and the local balance.
/// </summary>
public sealed class MeiRiTiXianView : Component, IBackClosable
{
    public const string ObjectName = "MeiRiTiXianView";
    public const int SortOrder = 650;
    public const int MaxHbNum = 46;
    public const string HbNumKey = "MeiRiTiXianHBNum";
    public const string HbDateKey = "SaveMeiRiTiXianDate";
    public const string TaskHookDateKey = "Savedaydate";

    public static MeiRiTiXianView? Instance => WorldObjects.Current<MeiRiTiXianView>();

    public ItemManger? itemManger;
    public Text? playerYuE;
    public Text? JiFen;
    public Text? meiRiTiXianHBNum;
    public string saveMeiRiTiXianDate = "";
    public int hbNum;
    public ScrollList? list;

    /// <summary>
    /// False until Start has finished, so an enable during building neither fills the labels nor
    /// reports a show.
    /// </summary>
    private bool _ready;
    /// <summary>
    /// Set only when the view hid itself for a packet; it tells that closing apart from one while
    /// the view was not open.
    /// </summary>
    private bool _backAfterPacket;
    private readonly Action<float> _onPacketClosed;

    /// <summary>
    /// Kept in a field so that Awake and OnDestroy hand the event the same delegate. It is made
    /// here because a field initializer cannot refer to the instance method ComeBack.
    /// </summary>
    public MeiRiTiXianView() => _onPacketClosed = _ => ComeBack();

    protected override void Awake()
    {
        GiveHBDoubleView.Closed += _onPacketClosed;
    }

    protected override void OnDestroy()
    {
        // The event is static and would otherwise keep a destroyed view referenced and called.
        GiveHBDoubleView.Closed -= _onPacketClosed;
    }

    // Built shown so the day's reset runs at start; then it hides until opened.
    protected override void Start()
    {
        var p = Services.Prefs;
        // A stored count outside the range is pulled back into it: 60 loads as 46, -3 as 0.
        hbNum = Math.Clamp(p.GetInt(HbNumKey, hbNum), 0, MaxHbNum);
        var today = Services.Now.Day.ToString(CultureInfo.InvariantCulture);
        if (p.GetString(HbDateKey, "") != today)
        {
            p.SetString(HbDateKey, today);
            hbNum = 0;
            p.SetInt(HbNumKey, hbNum);
        }
        saveMeiRiTiXianDate = today;
        ShowHbNum();
        // This has its own date key, apart from the count's, so either daily step can run without
        // the other.
        if (p.GetString(TaskHookDateKey, "") != today)
        {
            StarGameMainView.Instance?.AddMeiRiRenWu(0);
            p.SetString(TaskHookDateKey, today);
        }
        list?.Stack(12f, 6f);
        // Set before hiding, so the next time the node is shown OnEnable does its work.
        _ready = true;
        Node.SetActive(false);
    }

    protected override void OnEnable()
    {
        if (!_ready)
        {
            return;
        }
        if (JiFen != null)
        {
            JiFen.Content = AdUtility.GetCoin().ToString(CultureInfo.InvariantCulture);
        }
        ShowHbNum();
        T.Report("payoff_show");
    }

    private void ShowHbNum()
    {
        if (meiRiTiXianHBNum != null)
        {
            meiRiTiXianHBNum.Content = hbNum.ToString(CultureInfo.InvariantCulture) + "/" + MaxHbNum.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// Adds one packet and saves at once. At 45 the count becomes 46; at 46 the call changes
    /// nothing.
    /// </summary>
    public void AddHBNum()
    {
        if (hbNum > MaxHbNum - 1)
        {
            return;
        }
        hbNum += 1;
        ShowHbNum();
        Services.Prefs.SetInt(HbNumKey, hbNum);
    }

    public void Open() => Tools.OpenPanelFrame(Node);

    public void CloseView() => Node.SetActive(false);

    public void CloseByBack() => CloseView();

    public void OpenWeiXin()
    {
    }

    /// <summary>A claimed step's red packet is about to show: the view hides and comes back when it closes.</summary>
    public void StepAsideForPacket()
    {
        if (Node.ActiveSelf)
        {
            _backAfterPacket = true;
            Node.SetActive(false);
        }
    }

    private void ComeBack()
    {
        if (!_backAfterPacket)
        {
            return;
        }
        // Cleared before showing, so one step aside gives one return. Showing the node runs
        // OnEnable again, which rereads the coins and reports another show.
        _backAfterPacket = false;
        Node.SetActive(true);
    }

    /// <summary>
    /// One entry per row, in display order. A kind may appear twice to split its steps: PassLevel
    /// has 1, 3, 5 in one row and 8, 12 in a later one. Build numbers rows by position, so
    /// inserting an entry renumbers those after it.
    /// </summary>
    private static readonly (string Kind, string Start, string End, int[] Steps)[] Rows =
    {
        (TaskEvents.Login, "", "", new[] { 1 }),
        (TaskEvents.PassLevel, "通过关卡(", ")", new[] { 1, 3, 5 }),
        (TaskEvents.WatchVideo, "观看视频(", ")", new[] { 1, 3, 5 }),
        (TaskEvents.UseProp, "使用道具(", ")", new[] { 1, 3, 5 }),
        (TaskEvents.CollectHb, "领取红包(", ")", new[] { 1, 2, 3 }),
        (TaskEvents.PassLevel, "通过关卡(", ")", new[] { 8, 12 }),
        (TaskEvents.WatchVideo, "观看视频(", ")", new[] { 6, 10 }),
    };

    public static MeiRiTiXianView Build(Node parent)
    {
        var root = UiKit.PanelFrame(parent, ObjectName, 900, 1500, "每日提现", out var card);
        root.AddComponent<SortingOverride>().Order = SortOrder;
        var v = new MeiRiTiXianView();
        var money = UiKit.Image(card, "Money", "ui/panel_dark", 0, 530, 820, 200).Node;
        UiKit.Label(money, "Caption", "我的余额", -200, 50, 340, 50, UiKit.SmallSize, UiKit.Cream);
        v.playerYuE = UiKit.Label(money, "playerYuE", "0.0000元", -200, -20, 380, 80, 56, UiKit.Gold);
        // The lambda reads the balance whenever it is called, whereas the coin label below is
        // filled only in OnEnable.
        BalanceLabel.Follow(v.playerYuE, Purse.Cash, () => Money.UnitBalance(Money.FromYuan(T.playerYuE)));
        UiKit.Label(money, "CoinCaption", "我的金币", 220, 50, 300, 50, UiKit.SmallSize, UiKit.Cream);
        v.JiFen = UiKit.Label(money, "JiFen", "0", 220, -20, 300, 80, 48, UiKit.Gold);
        UiKit.Label(card, "HbCaption", "今日已领红包", -120, 380, 360, 60, UiKit.BodySize - 4, UiKit.Ink);
        v.meiRiTiXianHBNum = UiKit.Label(card, "meiRiTiXianHBNum", "0/46", 150, 380, 200, 60, UiKit.BodySize, UiKit.MoneyRed);
        v.list = ScrollList.Create(card, "TaskList", 0, -200, 840, 1000, barColor: UiKit.Ink.WithAlpha(0.5f));
        var manager = root.AddComponent<ItemManger>();
        manager.meiRiTiXianView = v;
        manager.tip = new Template("ADTip", () => HbPopupTemplate.BuildTip(VideoGate.NotReadyTip));
        for (var i = 0; i < Rows.Length; i++)
        {
            var (kind, start, end, steps) = Rows[i];
            // Rows are numbered from "1", and each gets CloseView so that it can hide the panel.
            var row = ItemController.BuildRow(v.list.Content, (i + 1).ToString(CultureInfo.InvariantCulture), kind, start, end, steps, v.CloseView);
            row.itemManger = manager;
            manager.itemControllers.Add(row);
        }
        v.itemManger = manager;
        var close = UiKit.CloseButton(card, 410, 700);
        close.Node.Name = "MeiRiCloseBtn";
        close.AddListener(v.CloseView);
        root.AddComponent(v);
        NewAddHbPane.Bind(HubEntry.DailyCash, root, v.Open);
        return v;
    }
}
