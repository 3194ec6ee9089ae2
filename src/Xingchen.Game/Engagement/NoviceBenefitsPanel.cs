/*
 * Runs the seven-day newcomer task panel: day tabs, four task rows, the total bar and a countdown.
 * Awake reads the day's targets from the data file, Start builds the tabs and rows from templates,
 * and each later change of day or counters redraws the same rows through Refresh. The selected
 * day, nowDay, is shared state: the rows read it through Instance to find their claim keys, and a
 * claimed row calls back into RefrashNewPlayerHB to be paid. Enabling the panel restarts the
 * countdown and then schedules a redraw, in that order, because restarting the countdown stops all
 * routines.
 */
using System.Collections;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Xingchen.Engine;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Routines;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Host;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Engagement;

/// <summary>
/// The newcomer benefits: seven day tabs of four tasks (collect red packets, pass levels, finish tasks,
/// watch videos). Each claimed task adds its day's amount to the newcomer red-packet total, shown as a
/// bar against 88.88; a countdown shows what is left of the activity since the first visit.
/// </summary>
public sealed class NoviceBenefitsPanel : Component, IBackClosable
{
    public const string ObjectName = "NoviceBenefitsPanel";
    public const string DataPath = "tasks/NoviceBenefitsRoot";
    public const int SortOrder = 650;
    public const float TotalTarget = 88.88f;
    /// <summary>
    /// The number of tabs made, and the fewest days the data file may hold without a warning.
    /// NoviceTaskItem.RewardByDay has one entry for each of them.
    /// </summary>
    public const int DayCount = 7;

    private static readonly ILogger Log = GameLog.For("NoviceBenefits");

    public static NoviceBenefitsPanel? Instance => WorldObjects.Current<NoviceBenefitsPanel>();

    public Template? dayTemplate;
    public Node? daysParent;
    /// <summary>
    /// Text set here before Awake is parsed as it stands; the resource is loaded only when this is
    /// null.
    /// </summary>
    public string? data;
    /// <summary>
    /// Text before the target, indexed by row id, with taskStr_B holding the text after it. The
    /// length of this list also decides how many rows are created.
    /// </summary>
    public List<string> taskStr_F = new() { "累计领取红包", "累计通过", "累计完成", "累计观看" };
    public List<string> taskStr_B = new() { "元", "关", "个任务", "次视频" };
    public Template? itemTemplate;
    public Node? ItemParent;
    public ScrollList? list;
    /// <summary>
    /// The selected day, from 0. It has to be set before rows are redrawn, since they build their
    /// claim keys from it.
    /// </summary>
    public int nowDay;
    /// <summary>
    /// Length of the activity in days, counted from the stored first visit.
    /// </summary>
    public int activityDay = 5;
    public Text? DJSTimes;
    public Text? totalTxt;
    public Button? backBtn;
    public Button? addTask;
    public NoviceBenefitsRoot? jsonData;
    public NoviceBenefitsDataItem? dayItem;
    public readonly List<NoviceTaskItem> ItemLists = new();
    public Image? moneyFill;
    public Node? testControls;

    private readonly List<Button> _tabs = new();
    /// <summary>
    /// True once Start has made the rows; a delayed refresh that comes earlier does nothing.
    /// </summary>
    private bool _built;

    protected override void Awake()
    {
        // Runs before Start, so the first rows already have day 0's targets.
        dayItem = ReadData();
    }

    protected override void Start()
    {
        backBtn?.AddListener(ClosePanel);
        InsDays();
        CreateItems(0);
        RefrashNewPlayerHB(0);
        // Lays out the rows, so it has to follow CreateItems.
        list?.Stack(14f, 7f);
        _built = true;
    }

    protected override void OnEnable()
    {
        testControls?.SetActive(HostSettings.DebugKeys);
        // Must come before StartRefresh: it stops all routines of the panel, and a refresh started
        // first would be stopped with them.
        ComputingTime();
        StartRefresh();
    }

    /// <summary>Parses the data file once; answers the selected day's targets (null when the file has no such day).</summary>
    public NoviceBenefitsDataItem? ReadData()
    {
        // A failed parse leaves an empty root here, so the file is not read again, the warning is
        // logged once and every day answers null. A file with too few days is kept, and the days
        // it has still work.
        if (jsonData == null)
        {
            data ??= Services.Resources.LoadText(DataPath);
            jsonData = TaskJson.Read<NoviceBenefitsRoot>(data);
            if (jsonData == null || jsonData.NoviceBenefitsData.Count < DayCount)
            {
                Log.LogWarning("Newcomer data {Path} is missing, does not parse or has fewer than {Days} days", DataPath, DayCount);
                jsonData ??= new NoviceBenefitsRoot();
            }
        }
        var days = jsonData.NoviceBenefitsData;
        return nowDay >= 0 && nowDay < days.Count ? days[nowDay] : null;
    }

    public void InsDays()
    {
        if (dayTemplate == null || daysParent == null)
        {
            return;
        }
        for (var n = 1; n <= DayCount; n++)
        {
            var tab = dayTemplate.Instantiate(daysParent);
            tab.Name = "day_" + n.ToString(CultureInfo.InvariantCulture);
            // Centres the row of tabs on the fourth: day 1 sits at -336, day 4 at 0 and day 7 at
            // 336.
            tab.LocalPosition = new System.Numerics.Vector2((n - 4) * 112f, 0);
            if (tab.Find("Text")?.GetComponent<Text>() is { } label)
            {
                label.Content = string.Format(CultureInfo.InvariantCulture, "第{0}天", n);
            }
            if (tab.GetComponent<Button>() is { } button)
            {
                // A copy for this pass of the loop. The listeners would otherwise share n, which
                // is 8 by the time a tab is pressed.
                var index = n - 1;
                button.AddListener(() => OnClickDaysEvent(index));
                _tabs.Add(button);
            }
        }
        ShowSelectedTab();
    }

    /// <summary>A day tab: its position among the tabs is the day shown.</summary>
    public void OnClickDaysEvent(int index)
    {
        // ReadData answers for nowDay, so the new day is set first and put back if the file has no
        // such day.
        var previous = nowDay;
        nowDay = index;
        var item = ReadData();
        if (item == null)
        {
            // A day the data file does not have cannot be shown; the current one stays.
            nowDay = previous;
            return;
        }
        dayItem = item;
        ShowSelectedTab();
        Refresh();
    }

    private void ShowSelectedTab()
    {
        for (var i = 0; i < _tabs.Count; i++)
        {
            if (_tabs[i].Node.GetComponent<Image>() is { } img)
            {
                img.Sprite = i == nowDay ? "ui/button_primary" : "ui/button_secondary";
            }
        }
    }

    /// <summary>
    /// The order here is the row ids' order: red packets, levels, tasks, videos. With no day loaded
    /// the targets are four zeros.
    /// </summary>
    private int[] Targets() => dayItem == null
        ? new int[4]
        : new[] { dayItem.hbTarget, dayItem.arriveLevel, dayItem.finishTask, dayItem.watchVideo };

    /// <summary>
    /// Adds new rows and removes none, so it is meant to run once, from Start; a second call would
    /// append another set. Refresh updates the existing rows instead.
    /// </summary>
    public void CreateItems(int index)
    {
        nowDay = index;
        if (itemTemplate == null || ItemParent == null)
        {
            return;
        }
        var targets = Targets();
        for (var id = 0; id < taskStr_F.Count; id++)
        {
            var row = itemTemplate.Instantiate(ItemParent);
            row.Name = "day_" + (id + 1).ToString(CultureInfo.InvariantCulture);
            if (row.GetComponent<NoviceTaskItem>() is not { } item)
            {
                continue;
            }
            item.goDo = ClosePanel;
            ItemLists.Add(item);
            item.GiveItemValue(index, id, RowText(id, targets), Target(targets, id));
        }
    }

    public void Refresh()
    {
        var targets = Targets();
        for (var id = 0; id < ItemLists.Count; id++)
        {
            ItemLists[id].GiveItemValue(nowDay, id, RowText(id, targets), Target(targets, id));
        }
        RefrashNewPlayerHB(0);
    }

    private static int Target(int[] targets, int id) => id < targets.Length ? targets[id] : 0;

    /// <summary>
    /// Joins prefix, target and unit: row 1 with a target of 10 reads "累计通过10关". A row without a
    /// unit entry ends after the number.
    /// </summary>
    private string RowText(int id, int[] targets) =>
        taskStr_F[id] + Target(targets, id).ToString(CultureInfo.InvariantCulture) + (id < taskStr_B.Count ? taskStr_B[id] : "");

    /// <summary>Pays a claimed row into the total (under its day and row), then redraws the bar.</summary>
    public void RefrashNewPlayerHB(float money, string claim)
    {
        NewAddHbData.Instance?.AddNewPlayerHb(money, claim);
        // Passes 0 because the stored total already contains the payment; passing the money again
        // would draw it twice.
        RefrashNewPlayerHB(0);
    }

    /// <summary>
    /// Only draws: money is added to the shown total and not stored. The bar is the share of 88.88,
    /// so a total of 22.22 fills a quarter, and anything above the target stays at full.
    /// </summary>
    public void RefrashNewPlayerHB(float money)
    {
        var counters = NewAddHbData.Instance;
        var total = (counters?.newPlayerHb ?? 0f) + money;
        if (moneyFill != null)
        {
            moneyFill.FillAmount = Math.Clamp(total / TotalTarget, 0f, 1f);
        }
        if (totalTxt != null)
        {
            totalTxt.Content = Core.Money.Trimmed(Core.Money.FromYuan(total)) + "/" + Core.Money.Yuan(Core.Money.FromYuan(TotalTarget));
        }
    }

    // ---------- the countdown ----------

    public string StartKey => "ServerTime" + Node.Name;

    /// <summary>The start of the activity: the first visit's time, stored the first time it is asked.</summary>
    public DateTime GetFirstTime(string gameName)
    {
        // Holds the node's name, so renaming the node would begin a new activity period for
        // players who already have one. StartKey builds the same key.
        var key = "ServerTime" + gameName;
        var stored = Services.Prefs.GetString(key, "");
        if (stored == "")
        {
            stored = Tools.GetTime();
            Services.Prefs.SetString(key, stored);
        }
        if (DateTime.TryParse(stored, CultureInfo.InvariantCulture, DateTimeStyles.None, out var start))
        {
            return start;
        }
        // Kept as it is (nothing lost); the activity is shown as starting now until it is readable.
        Log.LogWarning("Stored start of the newcomer activity does not parse: {Text}", Engine.Validation.Outside.ForLog(stored));
        return Services.Now;
    }

    public void ComputingTime()
    {
        var start = GetFirstTime(Node.Name);
        // Read through Tools.GetTime like the stored start, so both ends of the subtraction come
        // from the same source; the services' clock steps in if the text does not parse.
        if (!DateTime.TryParse(Tools.GetTime(), CultureInfo.InvariantCulture, DateTimeStyles.None, out var now))
        {
            now = Services.Now;
        }
        var left = start.AddDays(activityDay) - now;
        // An activity that is over shows zeros, never a negative time.
        if (left < TimeSpan.Zero)
        {
            left = TimeSpan.Zero;
        }
        // Whole days, cut and not rounded; Hours, Minutes and Seconds give the rest. Started 50.5
        // hours ago, a 5-day activity has 69.5 hours left: 2 days, 21 hours, 30 minutes.
        var days = (int)left.TotalDays;
        if (DJSTimes != null)
        {
            DJSTimes.Content = "截止时间:" + days.ToString("00", CultureInfo.InvariantCulture) + "天" + left.Hours.ToString("00", CultureInfo.InvariantCulture) + "时"
                + left.Minutes.ToString("00", CultureInfo.InvariantCulture) + "分 " + left.Seconds.ToString("00", CultureInfo.InvariantCulture) + "秒";
        }
        // Ends the countdown of an earlier call, so two never write to the label in turn.
        StopAllRoutines();
        StartRoutine(StartDJSTime(days, left.Hours, left.Minutes, left.Seconds));
    }

    /// <summary>
    /// Counts down on its own numbers without asking the clock again, so any drift lasts until the
    /// next ComputingTime. With all four at zero it ends at once.
    /// </summary>
    public IEnumerator StartDJSTime(int days, int hours, int minutes, int seconds)
    {
        while (days > 0 || hours > 0 || minutes > 0 || seconds > 0)
        {
            // Borrows from the next larger unit: 1 day 0:00:00 becomes 0 days 23:59:59. The loop
            // runs only while something is left, so days cannot drop below zero.
            seconds -= 1;
            if (seconds < 0)
            {
                seconds = 59;
                minutes -= 1;
                if (minutes < 0)
                {
                    minutes = 59;
                    hours -= 1;
                    if (hours < 0)
                    {
                        hours = 23;
                        days -= 1;
                    }
                }
            }
            yield return Wait.Seconds(1f);
            if (DJSTimes != null)
            {
                DJSTimes.Content = string.Format(CultureInfo.InvariantCulture, "截止时间:{0}天 {1}时 {2}分 {3}秒", days, hours, minutes, seconds);
            }
        }
    }

    public void StartRefresh() => StartRoutine(RefreshSoon());

    /// <summary>
    /// Picks up counters that changed while the panel was closed. On a first opening where Start
    /// has not finished, skipping is harmless to the display because Start draws the same rows
    /// itself.
    /// </summary>
    private IEnumerator RefreshSoon()
    {
        yield return Wait.Seconds(0.1f);
        if (_built)
        {
            Refresh();
        }
    }

    public void Open() => Tools.OpenPanelFrame(Node);

    public void ClosePanel() => Node.SetActive(false);

    public void CloseByBack() => ClosePanel();

    public static NoviceBenefitsPanel Build(Node parent)
    {
        var root = UiKit.PanelFrame(parent, ObjectName, 920, 1400, "新人福利", out var card);
        root.AddComponent<SortingOverride>().Order = SortOrder;
        var p = new NoviceBenefitsPanel();
        p.DJSTimes = UiKit.Label(card, "DJSTimes", "", 0, 560, 820, 50, UiKit.SmallSize, UiKit.MoneyRed);
        var totalCard = UiKit.Image(card, "Total", "ui/panel_dark", 0, 430, 820, 170).Node;
        UiKit.Image(totalCard, "Hb", "hb/packet", -330, 0, 110, 132);
        UiKit.Label(totalCard, "Caption", "新人红包", -50, 44, 360, 50, UiKit.BodySize - 4, UiKit.Gold, TextAnchor.MiddleLeft);
        p.moneyFill = UiKit.ProgressBar(totalCard, "moneyFill", 50, -20, 560, 44);
        p.totalTxt = UiKit.Label(p.moneyFill.Node.Parent!, "totalTxt", "0/88.88元", 0, 0, 540, 40, UiKit.SmallSize - 4, Rgba.White);
        p.totalTxt.Outline = Rgba.FromBytes(90, 20, 20, 220);
        UiKit.Label(totalCard, "Rule", "完成任务攒红包，满88.88元可提现", 50, -62, 560, 36, UiKit.SmallSize - 8, UiKit.Cream);
        p.daysParent = UiKit.Node(card, "Days", 0, 290, 820, 80);
        p.dayTemplate = new Template("day", () => UiKit.Button(null, "day", "ui/button_secondary", 0, 0, 104, 66, "第1天", 24f).Node);
        p.list = ScrollList.Create(card, "TaskList", 0, -130, 840, 750, barColor: UiKit.Ink.WithAlpha(0.5f));
        p.ItemParent = p.list.Content;
        p.itemTemplate = new Template("NoviceTaskItem", NoviceTaskItem.BuildTemplate);
        var close = UiKit.CloseButton(card, 420, 660);
        close.Node.Name = "NoviceCloseBtn";
        p.backBtn = close;

        // Test controls: one event of each kind, so every row can be filled on a test run.
        p.testControls = UiKit.Node(card, "TestControls", 0, -560, 820, 80);
        var names = new[] { "+红包", "+关卡", "+任务", "+视频" };
        for (var i = 0; i < names.Length; i++)
        {
            // Each button needs its own copy of i. It is also the task number, so the names above
            // must keep the order of the NoviceBenefitsEnter constants.
            var type = i;
            var b = UiKit.Button(p.testControls, "AddTask" + i.ToString(CultureInfo.InvariantCulture), "ui/button_grey", -300 + i * 200, 0, 180, 70, names[i], 28f);
            b.AddListener(() =>
            {
                if (type == NoviceBenefitsEnter.PassLevel)
                {
                    // One more level than any counted, as a real pass would be.
                    NewAddHbData.Instance?.AddPassLevel(Services.Prefs.GetInt(NewAddHbData.HighestLevelKey, 0) + 1, 1);
                }
                else
                {
                    NoviceBenefitsEnter.Instance?.AddTask(type);
                }
                p.Refresh();
            });
            if (i == 0)
            {
                p.addTask = b;
            }
        }
        // Hidden, with all its fields filled, before the component is attached; the hub entry then
        // shows it through Open.
        root.SetActive(false);
        root.AddComponent(p);
        NewAddHbPane.Bind(HubEntry.Welfare, root, p.Open);
        return p;
    }
}
