/*
 * Shows the player's red-packet balance and a grid of withdrawal tiers, and answers the withdraw
 * button with a toast. RedPacketWithdrawalItems parses the host's JSON, rebuilds the tier nodes
 * from a template and selects the first. A click on a node passes its index to
 * OnRedPacketItemBtnClick, which highlights it and stores it in rpiIndex for OnPacketTxClick to
 * read. The position in redPackItems, the grid slot and the click index are the same number, so
 * they must change together. The balance is not cached: it is read when the panel is enabled and
 * again on a withdraw press.
 */
using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Xingchen.Engine;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.Game.Puzzle;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Cash;

/// <summary>One red-packet withdrawal tier from the host (amount in fen).</summary>
public sealed class RedPacketWithdrawalItem
{
    public int amount { get; set; }
    public int dailyWithdrawalTimes { get; set; }
    public int alreadyLevel { get; set; }
    public int needLevel { get; set; }
    public int alreadyLoginDays { get; set; }
    public int needLoginDays { get; set; }
}

/// <summary>The host's red-packet tiers in display order.</summary>
public sealed class AllWithdrawalItmes
{
    public List<RedPacketWithdrawalItem> amountList { get; set; } = new();
}

/// <summary>
/// The red-packet tier panel: the newcomer red-packet amount the host holds and its withdrawal tiers with
/// their login-day and level conditions. Its withdraw button explains, with one toast, why the selected
/// tier cannot be paid yet; it sends nothing.
/// </summary>
public sealed class RedPackPanel : Component, IRedPacketTierPanel, IBackClosable
{
    public const string ObjectName = "RedPackPanel";
    public const string OrderToast = "请先提现上一档";
    public const string BalanceToast = "余额不足";
    public const string LevelToast = "用户等级到达30级可提现";
    /// <summary>
    /// Upper limit on the tier nodes built from one host message.
    /// </summary>
    public const int MaxTiers = 30;
    public const int SortOrder = 660;

    public static RedPackPanel? Instance => WorldObjects.Current<RedPackPanel>();

    private static readonly ILogger Log = GameLog.For("RedPackPanel");

    public Node bg = null!;
    public Template packItems = null!;
    public Node redPackerParent = null!;
    public ScrollList list = null!;
    public Text redCount = null!;
    public Text levelTxt = null!;
    public List<RedPackItems> redPackItems = new();
    /// <summary>
    /// Index into redPackItems of the last tier selected; it can lie outside the list, for example
    /// 0 when there are no tiers.
    /// </summary>
    public int rpiIndex;

    protected override void OnEnable()
    {
        AudioManager.PlayVideo(5);
        var amount = AdUtility.GetRedPacketAmount();
        var units = (long)amount;
        // Kept in ten-thousandths of a yuan: shown to the last of them, so nothing is approximate.
        redCount.Content = Money.UnitBalance(Money.FromHostUnits(units));
        bg.ScaleUniform = 0f;
        Tools.OpenPanelAnimator(bg);
    }

    /// <summary>
    /// Activating the node leads to OnEnable, which refreshes the balance and plays the animation,
    /// so nothing else is done here.
    /// </summary>
    public void Open() => Node.SetActive(true);

    public void OnCloseClick()
    {
        AndroidCallBack.Instance?.ShowChaping();
        // The node is deactivated in the animator's callback, not at once, so the card stays
        // visible while it closes.
        Tools.ClosePanelAnimator(bg, () => Node.SetActive(false));
    }

    public void CloseByBack() => OnCloseClick();

    public static string LoginToast(int days) => "登录天数不足，需累计登录" + days.ToString(CultureInfo.InvariantCulture) + "天";

    /// <summary>The host's tier list: rebuilt completely, the first tier selected; the first sets the HUD's target.</summary>
    public void RedPacketWithdrawalItems(string str)
    {
        var data = HostJson.Read<AllWithdrawalItmes>(str);
        if (data == null)
        {
            // The tiers shown stay.
            Log.LogWarning("Red-packet tiers that do not parse ignored ({Length} chars)", str?.Length ?? 0);
            return;
        }
        // The list can still be null despite its initializer if the JSON says so explicitly.
        // Filtering comes before Take, so invalid entries do not use up places among the 30.
        var tiers = (data.amountList ?? new List<RedPacketWithdrawalItem>())
            .Where(t => t != null && t.amount >= 0 && t.needLoginDays >= 0 && t.alreadyLoginDays >= 0)
            .Take(MaxTiers).ToList();
        // One count comparison covers both causes: of 32 entries with one negative, 31 pass the
        // filter and 30 are kept, giving a single warning.
        if (tiers.Count < (data.amountList?.Count ?? 0))
        {
            Log.LogWarning("Red-packet tiers with negative values or beyond {Max} ignored", MaxTiers);
        }
        // The item list and the nodes are replaced together; otherwise redPackItems would refer to
        // destroyed nodes.
        redPackItems = new List<RedPackItems>();
        redPackerParent.DestroyChildren();
        for (var i = 0; i < tiers.Count; i++)
        {
            var tier = tiers[i];
            // With no tiers or no listener, the HUD's target keeps its earlier value.
            if (i == 0 && GameListener.Instance is { } listener)
            {
                // Whole yuan: 150 fen makes a target of 1.
                listener.targetMoney = tier.amount / 100;
                listener.ChangeRedAmount();
            }
            var node = packItems.Instantiate(redPackerParent);
            node.LocalPosition = ItemSlot(i);
            var item = node.GetComponent<RedPackItems>()!;
            item.ChangeItme(tier);
            // A for variable is shared by the lambdas that capture it. Without this copy, each
            // click would pass the final value of i, which is tiers.Count, and select nothing.
            var index = i;
            node.GetComponent<Button>()!.AddListener(() => OnRedPacketItemBtnClick(index));
            redPackItems.Add(item);
        }
        // Fitting comes after the loop because the content's extent depends on the items placed in
        // it.
        list.FitContent();
        list.ScrollToStart();
        // With an empty list, index 0 is out of range, so this call just clears the condition
        // text.
        OnRedPacketItemBtnClick(0);
    }

    /// <summary>Three items a row, in the list's content space.</summary>
    public static Vector2 ItemSlot(int i) => new(150 + i % 3 * 290, -90 - i / 3 * 190);

    public void OnRedPacketItemBtnClick(int index)
    {
        // Stored before the range check, which is why OnPacketTxClick checks the index again.
        rpiIndex = index;
        // Resets each item first, so the previous selection need not be remembered.
        foreach (var item in redPackItems)
        {
            item.Node.GetChild(0).SetActive(false);
            item.Node.GetChild(2).GetComponent<Text>()!.Color = Rgba.Black;
            item.count.Color = RedPackItems.CountColor;
        }
        if (index < 0 || index >= redPackItems.Count)
        {
            levelTxt.Content = "";
            return;
        }
        var selected = redPackItems[index];
        selected.Node.GetChild(0).SetActive(true);
        selected.Node.GetChild(2).GetComponent<Text>()!.Color = Rgba.White;
        selected.count.Color = Rgba.FromBytes(255, 236, 200);
        var t = selected.redPacketWithdrawalItem;
        levelTxt.Content = string.Format(CultureInfo.InvariantCulture,
            "累计登录 <color=red>{0}/{1}</color> 天　用户等级 <color=red>{2}/{3}</color> 级",
            t.alreadyLoginDays, t.needLoginDays, t.alreadyLevel, t.needLevel);
    }

    /// <summary>The withdraw button: the first reason that holds is the toast; nothing is sent.</summary>
    public void OnPacketTxClick()
    {
        if (redPackItems.Count == 0 || rpiIndex < 0 || rpiIndex >= redPackItems.Count)
        {
            return;
        }
        var item = redPackItems[rpiIndex];
        var tier = item.redPacketWithdrawalItem;
        // Read afresh, so the check uses the balance at the time of the press and not the one
        // displayed at opening.
        var held = Money.FromHostUnits((long)AdUtility.GetRedPacketAmount());
        Log.LogInformation("要提现的提现项为{Amount}*****用户余额:{Yuan}", tier.amount, Money.Trimmed(held));
        string toast;
        // Order is tested before balance and login days: with three tiers, selecting the third
        // gives OrderToast however large the balance is. A single tier skips this test.
        if (redPackItems.Count > 1 && rpiIndex != 0)
        {
            toast = OrderToast;
        }
        else if (held < tier.amount / 100)
        {
            // The comparison uses whole yuan, like the tier's label: a tier of 150 fen counts as
            // 1.
            toast = BalanceToast;
        }
        else if (!item.IsUserLoginDays())
        {
            toast = LoginToast(item.GetLoginDay());
        }
        else
        {
            toast = LevelToast;
        }
        AndroidCallBack.Instance?.ShowTip(toast);
    }

    public static RedPackPanel Build(Node gameRoot)
    {
        var root = UiKit.PanelFrame(gameRoot, ObjectName, 940, 1320, "红包提现", out var card);
        root.AddComponent<SortingOverride>().Order = SortOrder;
        var p = new RedPackPanel { bg = card };
        var head = UiKit.Block(card, "Head", 0, 420, 860, 220, Rgba.FromBytes(214, 48, 40), 28f).Node;
        UiKit.Label(head, "Caption", "我的红包", 0, 60, 600, 56, UiKit.SmallSize + 2, Rgba.FromBytes(255, 236, 200));
        p.redCount = UiKit.Label(head, "redCount", "", 0, -20, 820, 100, 64, UiKit.Gold);
        p.list = ScrollList.Create(card, "TierList", 0, 40, 880, 420, barColor: Rgba.FromBytes(150, 100, 70).WithAlpha(0.6f));
        p.redPackerParent = p.list.Content;
        // The template takes the builder method itself; RedPacketWithdrawalItems instantiates it
        // once per tier.
        p.packItems = new Template("RedPackItems", RedPackItems.Build);
        p.levelTxt = UiKit.Label(card, "levelTxt", "", 0, -210, 860, 60, UiKit.SmallSize + 2, UiKit.Ink);
        var tx = UiKit.BigButton(card, "RedPackTxBtn", "立即提现", 0, -340, 520, 120);
        tx.AddListener(p.OnPacketTxClick);
        var local = UiKit.Button(card, "LocalWithdrawalBtn", "ui/button_secondary", -220, -500, 360, 96, "零钱提现", 36f);
        local.AddListener(WithdrawalPanel.Open);
        var first = UiKit.Button(card, "VideoCountBtn", "ui/button_green", 220, -500, 360, 96, "新人首次提现", 36f);
        first.AddListener(() => VideoCountPanel.Instance?.Open());
        var close = UiKit.CloseButton(card, 445, 635);
        close.Node.Name = "RedPackCloseBtn";
        close.AddListener(p.OnCloseClick);
        // Attached once the widget fields are filled, because OnEnable uses redCount and bg.
        root.AddComponent(p);
        root.SetActive(false);
        return p;
    }
}

/// <summary>One tier of the red-packet panel: its amount, what is left today and its login-day condition.</summary>
public sealed class RedPackItems : Component
{
    public RedPacketWithdrawalItem redPacketWithdrawalItem = new();
    public Text number = null!;
    public Text count = null!;
    public int day;
    public int level;

    /// <summary>
    /// Shared by Build and the panel's deselection step, so a deselected item returns to the colour
    /// it was built with.
    /// </summary>
    public static readonly Rgba CountColor = Rgba.FromBytes(150, 100, 70);

    public void ChangeItme(RedPacketWithdrawalItem rpwr)
    {
        // Keeps the tier itself: the panel's condition text, its withdraw checks and the login-day
        // methods below read from it.
        redPacketWithdrawalItem = rpwr;
        // Integer division drops the fen: 150 becomes 1元, and anything below 100 becomes 0元.
        number.Content = (rpwr.amount / 100).ToString(CultureInfo.InvariantCulture) + "元";
        count.Content = "剩余" + rpwr.dailyWithdrawalTimes.ToString(CultureInfo.InvariantCulture) + "次";
        day = rpwr.needLoginDays;
        level = rpwr.alreadyLoginDays;
    }

    public bool IsUserLoginDays() => redPacketWithdrawalItem.alreadyLoginDays >= redPacketWithdrawalItem.needLoginDays;

    public int GetLoginDay() => redPacketWithdrawalItem.needLoginDays;

    public int IsUserLevel() => redPacketWithdrawalItem.needLevel;

    /// <summary>Child 0 the selection frame, child 2 the amount whose colour marks the selection.</summary>
    internal static Node Build()
    {
        var node = UiKit.Block(null, "RedPackItems", 0, 0, 260, 160, Rgba.FromBytes(255, 236, 200), 22f, raycast: true).Node;
        var frame = UiKit.Block(node, "Frame", 0, 0, 260, 160, UiKit.MoneyRed, 22f).Node;
        frame.SetActive(false);
        // The initializer's order fixes the child positions: after the frame (0), count becomes
        // child 1 and number child 2. The panel finds the frame and the amount by these positions,
        // so swapping the two labels would recolour the wrong one.
        var item = new RedPackItems
        {
            count = UiKit.Label(node, "count", "", 0, -45, 220, 40, 26, CountColor),
            number = UiKit.Label(node, "number", "", 0, 15, 240, 80, 54, Rgba.Black),
        };
        // The button sits on the item's root node, where the panel looks it up to add the click
        // handler.
        node.AddComponent<Button>();
        node.AddComponent(item);
        return node;
    }
}
