/*
 * Loads the task list, builds the board from it and redraws today's progress on each opening.
 * Awake reads and filters the data, Start then creates the day tabs and task rows, and OnEnable
 * refreshes rows that already exist. Rows and tasks are paired by position, so items must keep the
 * order of dailyTaskRoot.DailyTaskData.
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
/// The daily task board: seven day tabs and one row per task of its data file, each showing what was
/// done today towards the task's target; a task that reached its target can be collected once a day.
/// </summary>
public sealed class DailyTask : Component, IBackClosable
{
    public const string ObjectName = "DailyTask";
    public const string DataPath = "tasks/DailyTaskRoot";
    public const int SortOrder = 650;

    private static readonly ILogger Log = GameLog.For("DailyTask");

    public static DailyTask? Instance => WorldObjects.Current<DailyTask>();

    /// <summary>The data file's text (read from <see cref="DataPath"/> when not set).</summary>
    public string? dailyTaskTxt;
    public DailyTaskRoot dailyTaskRoot = new();
    public Template? dayTemplate;
    public Node? dayParent;
    public Template? itemTemplate;
    public Node? itemParent;
    public ScrollList? list;
    public readonly List<taskItem> items = new();

    protected override void Awake()
    {
        ReadTaskData();
    }

    protected override void Start()
    {
        InsDay();
        InsItem();
    }

    // Progress is today's, so it is drawn again every time the board opens.
    protected override void OnEnable()
    {
        // Until InsItem has built the rows there is nothing to redraw, and InsItem ends with its
        // own refresh.
        if (items.Count > 0)
        {
            RefreshItems();
        }
    }

    public void ReadTaskData()
    {
        // A text set beforehand wins over the resource, and a loaded text is kept, so a second
        // call parses the same text again.
        dailyTaskTxt ??= Services.Resources.LoadText(DataPath);
        var root = TaskJson.Read<DailyTaskRoot>(dailyTaskTxt);
        if (root == null)
        {
            Log.LogWarning("Daily task data {Path} is missing or does not parse; the board is empty", DataPath);
            // An empty root lets InsItem run normally and build no rows.
            dailyTaskRoot = new DailyTaskRoot();
            return;
        }
        // Drops null entries and targets that are zero, negative, infinite or not a number, so
        // each row has a finite target above zero. This comes before any row is built because
        // positions count the kept tasks: targets 5, 0, 3 leave 5 at index 0 and 3 at index 1.
        root.DailyTaskData.RemoveAll(t => t == null || !float.IsFinite(t.info) || t.info <= 0);
        dailyTaskRoot = root;
    }

    public void InsDay()
    {
        if (dayTemplate == null || dayParent == null)
        {
            return;
        }
        for (var n = 1; n <= 7; n++)
        {
            var tab = dayTemplate.Instantiate(dayParent);
            tab.Name = "day_" + n.ToString(CultureInfo.InvariantCulture);
            // Centres the seven tabs on the fourth: day 1 lies at -330, day 4 at 0 and day 7 at
            // 330. The step of 110 leaves 10 between tabs 100 wide.
            tab.LocalPosition = new System.Numerics.Vector2((n - 4) * 110f, 0);
            if (tab.Find("Text")?.GetComponent<Text>() is { } label)
            {
                label.Content = n.ToString(CultureInfo.InvariantCulture) + "天";
            }
            tab.GetComponent<Button>()?.AddListener(OnCilckDayEvent);
        }
    }

    public void OnCilckDayEvent()
    {
    }

    public void InsItem()
    {
        if (itemTemplate == null || itemParent == null)
        {
            return;
        }
        for (var i = 0; i < dailyTaskRoot.DailyTaskData.Count; i++)
        {
            var row = itemTemplate.Instantiate(itemParent);
            row.Name = "taskItem_" + i.ToString(CultureInfo.InvariantCulture);
            if (row.GetComponent<taskItem>() is { } item)
            {
                // Gives the row a way to close the whole board.
                item.goDo = ClosePanel;
                items.Add(item);
            }
        }
        RefreshItems();
        // Stacking waits until all rows exist, and the scroll position is reset after it.
        list?.Stack(14f, 7f);
        list?.ScrollToStart();
    }

    public void RefreshItems()
    {
        var data = dailyTaskRoot.DailyTaskData;
        // Bounded by both lists, since items is filled once while the task data can be read again.
        for (var i = 0; i < items.Count && i < data.Count; i++)
        {
            var task = data[i];
            // The count done today is looked up by the task's name; its str and info supply the
            // row's text and target.
            items[i].RefreshItemValue(task.str, TaskEvents.Today(task.name), task.info, i);
        }
    }

    public void RefreshVoid()
    {
    }

    public void Open()
    {
        // Activated first, then animated. The animation runs on the second child, and a board with
        // fewer children simply appears.
        Node.SetActive(true);
        if (Node.ChildCount > 1)
        {
            Tools.OpenPanelAnimator(Node.GetChild(1));
        }
    }

    public void ClosePanel() => Node.SetActive(false);

    public void CloseByBack() => ClosePanel();

    public static DailyTask Build(Node parent)
    {
        var root = UiKit.PanelFrame(parent, ObjectName, 900, 1320, "每日任务", out var card);
        root.AddComponent<SortingOverride>().Order = SortOrder;
        var p = new DailyTask();
        UiKit.Label(card, "Rule", "完成任务领取奖励，每天0点刷新", 0, 510, 800, 50, UiKit.SmallSize, UiKit.Ink);
        p.dayParent = UiKit.Node(card, "Days", 0, 430, 820, 80);
        p.dayTemplate = new Template("day", () =>
        {
            var tab = UiKit.Button(null, "day", "ui/button_secondary", 0, 0, 100, 70, "1天", 28f);
            return tab.Node;
        });
        p.list = ScrollList.Create(card, "TaskList", 0, -110, 820, 940, barColor: UiKit.Ink.WithAlpha(0.5f));
        p.itemParent = p.list.Content;
        p.itemTemplate = new Template("taskItem", taskItem.BuildTemplate);
        var close = UiKit.CloseButton(card, 410, 620);
        close.Node.Name = "DailyTaskCloseBtn";
        close.AddListener(p.ClosePanel);
        root.SetActive(false);
        root.AddComponent(p);
        // The hub entry is given p.Open rather than plain activation, so opening from there
        // includes the animation.
        NewAddHbPane.Bind(HubEntry.Task, root, p.Open);
        return p;
    }
}
