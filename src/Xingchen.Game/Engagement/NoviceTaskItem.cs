/*
 * Draws one task row and handles its button, which either sends the player off to the task or
 * claims the reward. The panel calls GiveItemValue with a day, row id, text and target; that sets
 * the bar from the matching counter, and the bar then decides the button's state. A claim is
 * remembered in the preferences under a key made of the selected day and row, and the money goes
 * through NoviceBenefitsPanel. Day and row together identify a claim, so the same row object
 * serves all the days.
 */
using System.Globalization;
using Xingchen.Engine;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Engagement;

/// <summary>One task of a newcomer benefits day: its progress, its reward and the claim button.</summary>
public sealed class NoviceTaskItem : Component
{
    public const string GoText = "去完成";
    public const string ClaimText = "领取奖励";

    /// <summary>The reward of one task, in yuan, by day index (tab).</summary>
    public static readonly float[] RewardByDay = { 2f, 2.3f, 2.3f, 1.5f, 1.28f, 1f, 0.8f };

    public Text? taskStr;
    public Text? fillNumber;
    public Text? addsMoney;
    public Text? finishType;
    public Text? finishRewardTxt;
    public Image? fill;
    public Image? addsImg;
    public Button? GoFinish;
    public Node? showBtns;
    public Node? finish;
    public float finishReword;
    /// <summary>
    /// The task's row id, from 0. Awake takes it from the node's position as a start; GiveItemValue
    /// then sets the one the panel means.
    /// </summary>
    public int Item_id;

    /// <summary>Called when "去完成" is pressed: the panel closes so the player can go and do it.</summary>
    public Action? goDo;

    private bool _bound;

    protected override void Awake() => Item_id = Node.SiblingIndex;

    protected override void Start() => Bind();

    /// <summary>
    /// Called from Start and from GiveItemValue, whichever comes first. The flag keeps the listener
    /// single; added twice, one press would run GoFinishEvent twice.
    /// </summary>
    private void Bind()
    {
        if (_bound || GoFinish == null)
        {
            return;
        }
        _bound = true;
        GoFinish.AddListener(GoFinishEvent);
    }

    /// <summary>The ledger's claim of a row: its day and row, both from 1.</summary>
    public static string LedgerClaim(int day, int id) =>
        string.Format(CultureInfo.InvariantCulture, "novice:d{0}:r{1}", day + 1, id + 1);

    /// <summary>
    /// Counts from 0 where LedgerClaim counts from 1: the first day's third row is "TaskItem02"
    /// here and "novice:d1:r3" there. Claims are stored under this text, so changing its form would
    /// make claimed rows look unclaimed.
    /// </summary>
    public static string ClaimKey(int day, int id) => string.Format(CultureInfo.InvariantCulture, "TaskItem{0}{1}", day, id);

    private static int NowDay => NoviceBenefitsPanel.Instance?.nowDay ?? 0;

    /// <summary>
    /// Read off the bar itself, so the fill has to be up to date before this is asked.
    /// </summary>
    private bool IsFull => fill != null && fill.FillAmount >= 1f;

    public void GiveItemValue(int day, int id, string str, int target)
    {
        Bind();
        Item_id = id;
        if (taskStr != null)
        {
            taskStr.Content = str;
        }
        var data = NewAddHbData.Instance;
        // The ids match the NoviceBenefitsEnter constants. A missing counter object counts as
        // zero, while an unknown id gives null and leaves the bar as it was.
        float? value = id switch
        {
            0 => data?.moneyhb ?? 0f,
            1 => data?.passlevel ?? 0,
            2 => data?.finishTask ?? 0,
            3 => data?.watchVideo ?? 0,
            _ => null,
        };
        if (value is { } v && fill != null && fillNumber != null)
        {
            // At least 1, so a missing or zero target neither divides by zero nor shows a full bar
            // at zero progress.
            var goal = Math.Max(1, target);
            // Past the target the bar is simply full; going over never makes a task unclaimable.
            var shown = Math.Min(v, goal);
            // With a target of 20, a count of 9 gives 0.45 and "(9/20)", and a count of 25 gives a
            // full bar and "(20/20)".
            fill.FillAmount = Math.Clamp(shown / goal, 0f, 1f);
            fillNumber.Content = string.Format(CultureInfo.InvariantCulture, "({0}/{1})", Whole(shown), goal);
        }
        // Has to follow the fill, from which it tells whether the task is complete.
        RefreshFinishType();
        GiveReward(day);
    }

    /// <summary>
    /// Rounds down, so 9.9 of 10 shows as 9 and does not look finished early.
    /// </summary>
    private static string Whole(float v) => ((int)Math.Floor(v)).ToString(CultureInfo.InvariantCulture);

    public void GiveReward(int day)
    {
        // A day outside the table keeps the reward set before.
        if (day >= 0 && day < RewardByDay.Length)
        {
            finishReword = RewardByDay[day];
        }
        if (finishRewardTxt != null)
        {
            finishRewardTxt.Content = "+" + Core.Money.Fixed(Core.Money.FromYuan(finishReword), 2) + "元";
        }
    }

    public void RefreshFinishType()
    {
        var claimed = Services.Prefs.GetInt(ClaimKey(NowDay, Item_id), 0) != 0;
        // Claimed look needs both a full bar and a stored claim. Otherwise the button stays,
        // offering the claim when the bar is full and the way to the task when it is not.
        var done = IsFull && claimed;
        finish?.SetActive(done);
        GoFinish?.Node.SetActive(!done);
        if (finishType != null && !done)
        {
            finishType.Content = IsFull ? ClaimText : GoText;
        }
        if (GoFinish?.Node.GetComponent<Image>() is { } img)
        {
            img.Sprite = IsFull ? "ui/button_primary" : "ui/button_green";
        }
    }

    public void GoFinishEvent()
    {
        // The button has two jobs, and the bar decides which one a press does.
        if (!IsFull)
        {
            goDo?.Invoke();
            return;
        }
        var key = ClaimKey(NowDay, Item_id);
        if (Services.Prefs.GetInt(key, 0) != 0)
        {
            return;
        }
        // Marked before the payment, so another press stops at the check above and does not pay
        // the row again.
        Services.Prefs.SetInt(key, 1);
        NoviceBenefitsPanel.Instance?.RefrashNewPlayerHB(finishReword, LedgerClaim(NowDay, Item_id));
        finish?.SetActive(true);
        GoFinish?.Node.SetActive(false);
    }

    public void CheckItemType(int index, int id)
    {
        if (Services.Prefs.GetInt(ClaimKey(index, id), 0) != 0)
        {
            finish?.SetActive(true);
        }
    }

    public const float RowHeight = 170f;

    public static Node BuildTemplate()
    {
        var row = UiKit.Image(null, "NoviceTaskItem", "ui/panel_dark", 0, 0, 800, RowHeight);
        var item = new NoviceTaskItem();
        item.addsImg = UiKit.Image(row.Node, "addsImg", "hb/packet", -330, 10, 90, 108);
        item.finishRewardTxt = UiKit.Label(row.Node, "finishRewardTxt", "+0.00元", -330, -62, 150, 40, UiKit.SmallSize - 4, UiKit.Gold);
        item.taskStr = UiKit.Label(row.Node, "taskStr", "", -40, 36, 400, 56, UiKit.BodySize - 6, UiKit.Cream, TextAnchor.MiddleLeft);
        item.fill = UiKit.ProgressBar(row.Node, "fill", -110, -30, 260, 32);
        item.fillNumber = UiKit.Label(row.Node, "fillNumber", "(0/1)", 90, -30, 130, 40, UiKit.SmallSize - 4, UiKit.Gold, TextAnchor.MiddleLeft);
        item.showBtns = UiKit.Node(row.Node, "showBtns", 280, 0, 200, 100);
        item.GoFinish = UiKit.Button(item.showBtns, "GoFinish", "ui/button_green", 0, 0, 190, 84, GoText, 32f);
        // This is the button's own caption, which RefreshFinishType switches between the two
        // texts.
        item.finishType = item.GoFinish.Node.Find("Text")!.GetComponent<Text>();
        // Occupies the same spot as the button, so the two are shown in turn and this one starts
        // hidden.
        item.finish = UiKit.Label(item.showBtns, "finish", "已领取", 0, 0, 190, 84, UiKit.BodySize - 4, UiKit.Gold).Node;
        UiKit.Image(item.finish, "Tick", "ui/tick", -80, 0, 44, 44);
        item.finish.SetActive(false);
        row.Node.AddComponent(item);
        return row.Node;
    }
}
