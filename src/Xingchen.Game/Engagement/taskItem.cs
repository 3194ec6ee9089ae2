/*
 * Shows one task's progress and lets the player collect it once a day. The board passes the
 * numbers to RefreshItemValue, which sets the bar, the texts and the button; a press then reads
 * the bar through IsComplete to choose between goDo and collecting. Collecting stores today's
 * stamp under the task's key and raises TaskEvents.TaskFinished. The row must be refreshed before
 * a press can count, as ItemID and the bar are set there.
 */
using System.Globalization;
using Xingchen.Engine;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Validation;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Engagement;

/// <summary>One row of the daily task board: the task, its progress today and the collect button.</summary>
public sealed class taskItem : Component
{
    public const string GoText = "去完成";
    public const string CollectText = "领取奖励";

    public Text? taskStr;
    public Text? fillNum;
    public Text? btnTxt;
    public Image? taskfill;
    public Button? btn;
    public Node? finishTask;
    public int ItemID = -1;

    /// <summary>Called when "去完成" is pressed (the board closes so the player can go and play).</summary>
    public Action? goDo;

    /// <summary>
    /// Bind is reached from Start and from every refresh; without this flag one press would run the
    /// handler several times.
    /// </summary>
    private bool _bound;

    protected override void Start() => Bind();

    private void Bind()
    {
        if (_bound || btn == null)
        {
            return;
        }
        _bound = true;
        btn.AddListener(OnClickBtnEvent);
    }

    /// <summary>The key that marks task <paramref name="id"/> collected; it holds the day it was collected.</summary>
    public static string CollectedKey(int id) => "DailyTaskItem0" + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>Today as the number stored under <see cref="CollectedKey"/>.</summary>
    public static int TodayStamp()
    {
        var d = Services.Now;
        // Packs the day into decimal digits: year 2000, month 3, day 9 gives 20000309. Stamps of
        // different days therefore differ.
        return d.Year * 10000 + d.Month * 100 + d.Day;
    }

    /// <summary>
    /// A missing key reads as 0, which no stamp equals, so the task counts as not collected.
    /// </summary>
    public static bool IsCollectedToday(int id) => Services.Prefs.GetInt(CollectedKey(id), 0) == TodayStamp();

    public bool IsComplete => taskfill != null && taskfill.FillAmount >= 1f;

    public void RefreshItemValue(string str, int nowI, float target, int ID)
    {
        Bind();
        ItemID = ID;
        // Rounds the target up and keeps it at 1 or more: 2.5 becomes 3, and 0 becomes 1, which
        // avoids dividing by zero below. Progress is then held within the goal, so 7 of 5 shows as
        // 5/5 and fills the bar to exactly 1, as IsComplete needs.
        var goal = Math.Max(1, (int)Math.Ceiling(target));
        var shown = Math.Clamp(nowI, 0, goal);
        if (taskStr != null)
        {
            taskStr.Content = Outside.ForLabel(str, 24);
        }
        if (taskfill != null)
        {
            taskfill.FillAmount = (float)shown / goal;
        }
        if (fillNum != null)
        {
            fillNum.Content = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", shown, goal);
        }
        var collected = IsCollectedToday(ID);
        // The button gives way to the collected mark only when the goal is met and today's stamp
        // is stored; otherwise it stays, to go and play or to collect.
        btn?.Node.SetActive(!(shown >= goal && collected));
        finishTask?.SetActive(shown >= goal && collected);
        if (btnTxt != null)
        {
            btnTxt.Content = shown >= goal ? CollectText : GoText;
        }
        SetButtonLook(shown >= goal);
    }

    private void SetButtonLook(bool ready)
    {
        if (btn?.Node.GetComponent<Image>() is { } img)
        {
            img.Sprite = ready ? "ui/button_primary" : "ui/button_green";
        }
    }

    public void OnClickBtnEvent()
    {
        if (!IsComplete)
        {
            goDo?.Invoke();
            return;
        }
        // Stops a repeated press from raising TaskFinished twice for one day.
        if (IsCollectedToday(ItemID))
        {
            return;
        }
        btn?.Node.SetActive(false);
        finishTask?.SetActive(true);
        // Stored before the event, so a listener that refreshes the rows already finds this task
        // collected.
        Services.Prefs.SetInt(CollectedKey(ItemID), TodayStamp());
        TaskEvents.TaskFinished();
    }

    public const float RowHeight = 150f;

    public static Node BuildTemplate()
    {
        var row = UiKit.Image(null, "taskItem", "ui/panel_dark", 0, 0, 780, RowHeight);
        var item = new taskItem();
        item.taskStr = UiKit.Label(row.Node, "taskStr", "", -130, 34, 480, 56, UiKit.BodySize - 4, UiKit.Cream, TextAnchor.MiddleLeft);
        item.taskfill = UiKit.ProgressBar(row.Node, "taskfill", -190, -30, 360, 34);
        item.fillNum = UiKit.Label(row.Node, "fillNum", "0/1", 50, -30, 110, 40, UiKit.SmallSize - 2, UiKit.Gold, TextAnchor.MiddleLeft);
        item.btn = UiKit.Button(row.Node, "btn", "ui/button_green", 270, 0, 190, 84, GoText, 32f);
        item.btnTxt = item.btn.Node.Find("Text")!.GetComponent<Text>();
        item.finishTask = UiKit.Label(row.Node, "finishTask", "已领取", 270, 0, 190, 84, UiKit.BodySize - 4, UiKit.Gold).Node;
        UiKit.Image(item.finishTask, "Tick", "ui/tick", -80, 0, 44, 44);
        item.finishTask.SetActive(false);
        // Added last, when the fields are filled; the button gets its handler later, through Bind.
        row.Node.AddComponent(item);
        return row.Node;
    }
}
