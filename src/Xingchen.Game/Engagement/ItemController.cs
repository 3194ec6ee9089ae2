using System.Globalization;
using Xingchen.Engine;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Storage;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Engagement;

/// <summary>
/// One stepped task of the daily withdrawal view: progress towards the current step's target; a reached
/// step is claimed with a video (a local red packet), then the next step begins. Progress is the day's.
/// </summary>
public sealed class ItemController : Component
{
    /// <summary>
    /// True once the last step is claimed; from then on the row neither counts nor pays.
    /// </summary>
    public bool isTask;
    /// <summary>
    /// Targets of the steps, counted from the start of the day and expected in rising order,
    /// because counting stops at the last one.
    /// </summary>
    public List<int> taskValue = new() { 1 };
    public int taskIndex;
    public int addValue = 1;
    public string taskStartContent = "";
    public string taskEndContent = "";
    public Text? taskText;
    /// <summary>
    /// The looks by position: 0 the go button, 1 the claim button, 2 the done label. Show relies on
    /// this order.
    /// </summary>
    public Node[] obj = Array.Empty<Node>();
    public ItemManger? itemManger;
    public bool isProgress;
    /// <summary>
    /// The day's running total. It is not reset between steps, so with targets 1, 3, 5 the second
    /// step needs two more events, not three.
    /// </summary>
    public int currentTask;
    public TaskItem taskItem = new();
    public string isFinsh = "false";
    public int index;

    /// <summary>The task event this row counts (<see cref="TaskEvents"/> kinds).</summary>
    public string kind = "";

    /// <summary>
    /// An empty list counts as a single target of 1, and the clamp keeps a stray index inside the
    /// list.
    /// </summary>
    private int StepTarget => taskValue.Count == 0 ? 1 : taskValue[Math.Clamp(index, 0, taskValue.Count - 1)];

    private int LastTarget => taskValue.Count == 0 ? 1 : taskValue[^1];

    protected override void Start() => RefreshText();

    public void Init()
    {
        var saved = TaskJson.Read<TaskItem>(Services.Prefs.GetString(Name, ""));
        // With nothing readable saved, the row keeps its initial values and Start draws its text.
        if (saved == null)
        {
            return;
        }
        isTask = saved.isTask;
        currentTask = Math.Max(0, saved.currentTask);
        isFinsh = saved.isfinsh;
        // The upper bound follows the present list, so a step saved under a longer list is not
        // accepted as an index past its end.
        index = Services.Prefs.GetIntInRange(Name + "index", 0, 0, Math.Max(0, taskValue.Count - 1));
        RefreshText();
        SetState();
    }

    public void RefreshText()
    {
        if (taskText == null)
        {
            return;
        }
        if (Name == "1")
        {
            taskText.Content = "每日登陆";
            return;
        }
        var target = StepTarget;
        // The count is capped at the step's target: a total of 4 against 3 reads 3/3 until the
        // step is claimed.
        taskText.Content = taskStartContent + "<color=#07C060>" + Math.Min(currentTask, target).ToString(CultureInfo.InvariantCulture) + "</color>/"
            + target.ToString(CultureInfo.InvariantCulture) + taskEndContent;
    }

    /// <summary>One event of the row's kind; the argument is not read (each event adds <see cref="addValue"/>).</summary>
    public void SetTaskProgress(int amount)
    {
        // Nothing more to count once every step is claimed, or once the last target is reached.
        if (isTask || currentTask >= LastTarget)
        {
            return;
        }
        // Saturating, so a very large total stops at the limit rather than wrapping to a negative
        // one.
        currentTask = Engine.Validation.Outside.SaturatingAdd(currentTask, addValue);
        var p = Services.Prefs;
        if (currentTask >= StepTarget)
        {
            // Written before SetState, which reads this flag back to choose the look.
            p.SetInt(Name + "HBType", 1);
            SetState();
        }
        RefreshText();
        taskItem = new TaskItem { isfinsh = "false", isTask = false, currentTask = currentTask };
        p.SetString(Name, TaskJson.Write(taskItem));
        // Stamps the saved progress with its day. ItemManger.GetItemState deletes progress whose
        // stamp differs from today, so without this line it would be lost at the next load.
        p.SetInt("NowDay", Services.Now.Day);
    }

    /// <summary>
    /// The claim of the step that can be claimed now ("daytask:day:row:step"), or null when the row has
    /// none (not reached yet, or every step claimed).
    /// </summary>
    public string? ClaimKey()
    {
        if (isTask || currentTask < StepTarget || Services.Prefs.GetInt(Name + "HBType", 0) != 1)
        {
            return null;
        }
        return "daytask:" + Services.Now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + ":" + Name + ":"
            + index.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A claimed step (after its video): one red packet counted today, then the next step or done.</summary>
    public void JudgeOnClick()
    {
        if (isTask)
        {
            return;
        }
        MeiRiTiXianView.Instance?.AddHBNum();
        TaskEvents.TaskFinished();
        var p = Services.Prefs;
        if (index < taskValue.Count - 1)
        {
            index += 1;
            p.SetInt(Name + "index", index);
            // The old step's flag must go first, or SetState would offer the new step for claiming
            // at once. Check then raises it again if the total already suffices: with targets 1
            // and 3 and a total of 3, claiming the first step makes the second claimable
            // immediately.
            p.SetInt(Name + "HBType", 0);
            RefreshText();
            SetState();
            Check();
        }
        else
        {
            isTask = true;
            Show(2);
            p.SetInt(Name + "HBType", 2);
            taskItem = new TaskItem { isfinsh = "false", isTask = true, currentTask = currentTask };
            p.SetString(Name, TaskJson.Write(taskItem));
        }
    }

    /// <summary>
    /// Decides from the total and the target, whereas SetState goes by the saved flag.
    /// </summary>
    public void Check()
    {
        if (currentTask < StepTarget)
        {
            Show(0);
            return;
        }
        Services.Prefs.SetInt(Name + "HBType", 1);
        Show(1);
    }

    public void SetState()
    {
        var type = Services.Prefs.GetInt(Name + "HBType", 0);
        // isTask outranks the saved flag, so a finished row shows as done whatever the flag says.
        if (isTask)
        {
            Show(2);
        }
        else if (type == 1)
        {
            Show(1);
        }
        else
        {
            Show(0);
        }
    }

    private void Show(int look)
    {
        for (var i = 0; i < obj.Length; i++)
        {
            obj[i].SetActive(i == look);
        }
    }

    /// <summary>The row's video button: a red packet for the reached step.</summary>
    public void NextTarget()
    {
        T.hbType = int.TryParse(Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : 0;
        if ((itemManger ?? ItemManger.Instance) is { } manager)
        {
            manager.asked = ClaimKey();
            manager.ShowGG();
        }
        T.Report("payoff_click");
    }

    public const float RowHeight = 140f;

    public static ItemController BuildRow(Node parent, string name, string kind, string start, string end, int[] steps, Action goDo)
    {
        var row = UiKit.Image(parent, name, "ui/panel_dark", 0, 0, 800, RowHeight - 12);
        var item = new ItemController { kind = kind, taskStartContent = start, taskEndContent = end, taskValue = steps.ToList() };
        UiKit.Image(row.Node, "Hb", "hb/packet", -340, 0, 76, 92);
        item.taskText = UiKit.Label(row.Node, "taskText", "", -60, 0, 440, 60, UiKit.BodySize - 6, UiKit.Cream, TextAnchor.MiddleLeft);
        var go = UiKit.Button(row.Node, "GoBtn", "ui/button_green", 290, 0, 190, 80, "去完成", 30f);
        go.AddListener(goDo);
        var claim = UiKit.Button(row.Node, "ClaimBtn", "ui/button_primary", 290, 0, 190, 80, "领红包", 30f);
        UiKit.Image(claim.Node, "Video", "icon/video", -78, 26, 40, 40);
        claim.AddListener(item.NextTarget);
        var done = UiKit.Label(row.Node, "Done", "已完成", 290, 0, 190, 80, UiKit.BodySize - 4, UiKit.Gold).Node;
        // The order here defines the numbers passed to Show; hiding the last two leaves the row in
        // look 0.
        item.obj = new[] { go.Node, claim.Node, done };
        claim.Node.SetActive(false);
        done.SetActive(false);
        row.Node.AddComponent(item);
        return item;
    }
}
