/*
 * Builds the node tree for the withdrawal ladder and hands its widgets to a TiXianPanelUnreal
 * instance. Build lays out the title bar, balance card, tier sheet and test controls under one
 * full-screen root, storing the widgets the panel needs later in fields of the new instance. It
 * then calls BuildSuccess for the success popup and TiXianReward.Build for the reward popup, both
 * under the same root. The instance is attached to the root only at the end, and the root is left
 * inactive.
 */
using System.Numerics;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Cash;

/// <summary>The widget tree of the local withdrawal ladder, its success panel and its test controls.</summary>
public sealed partial class TiXianPanelUnreal
{
    /// <summary>The tiers in display order: the real 0.3-yuan tier first, then the local ones (yuan).</summary>
    public static readonly (string Name, decimal Yuan)[] Tiers =
    {
        (RealTierName, 0.3m), ("tx300", 300m), ("tx500", 500m), ("tx1000", 1000m), ("tx2000", 2000m), ("tx5000", 5000m),
    };

    private static readonly Rgba Paper = Rgba.FromBytes(255, 236, 200);
    private static readonly Rgba Muted = Rgba.FromBytes(150, 100, 70);

    public static TiXianPanelUnreal Build(Node gameRoot)
    {
        var root = UiKit.Node(gameRoot, ObjectName, 0, 0, 1080, 1920);
        // Takes TiXianPanel's SortOrder rather than a constant of its own, so changing that value
        // moves this ladder too.
        root.AddComponent<SortingOverride>().Order = TiXianPanel.SortOrder;
        var p = new TiXianPanelUnreal();
        UiKit.Image(root, "Bg", "bg/night", 0, 0, 1080, 1920, raycast: true);

        var bar = UiKit.Image(root, "TitleBar", "ui/title_bar", 0, 862, 1080, 130).Node;
        UiKit.Label(bar, "Title", "阶梯提现", 0, 0, 500, 100, UiKit.TitleSize, Rgba.White).Outline = Rgba.FromBytes(140, 30, 10, 200);
        p.backBtn = UiKit.Button(bar, "LadderBackBtn", "ui/button_secondary", -440, 0, 160, 84, "返回", 36f);

        var balance = UiKit.Block(root, "BalanceCard", 0, 620, 960, 220, Rgba.FromBytes(214, 48, 40), 28f).Node;
        UiKit.Label(balance, "Caption", "提现余额", -230, 60, 420, 60, UiKit.SmallSize, Paper);
        p.showCoinTxt = UiKit.Label(balance, "showCoinTxt", Core.Money.FixedYuan(0m), -230, -20, 440, 100, 64, UiKit.Gold);
        UiKit.Label(balance, "PlayCaption", "今日游戏时长", 250, 60, 400, 60, UiKit.SmallSize, Paper);
        p.playTimeTxt = UiKit.Label(balance, "playTimeTxt", "00:00:00", 250, -20, 400, 90, 52, Rgba.White);

        var sheet = UiKit.Image(root, "Sheet", "ui/panel", 0, -130, 1010, 1240).Node;
        UiKit.Label(sheet, "TierCaption", "选择提现金额", 0, 560, 900, 60, 38, UiKit.Ink);
        p.tierList = UiKit.Node(sheet, "TierList", 0, 530, 960, 320);
        p.tierList.AddComponent<ToggleGroup>();
        var group = p.tierList.GetComponent<ToggleGroup>();
        for (var i = 0; i < Tiers.Length; i++)
        {
            // Each tier starts from the node that TiXianPanel.BuildTier makes, and is then named,
            // parented and filled from the Tiers entry at the same position.
            var node = TiXianPanel.BuildTier();
            node.Name = Tiers[i].Name;
            node.SetParent(p.tierList);
            var item = node.GetComponent<NewTxTogItme>()!;
            item.moneyTxt.Content = Core.Money.Yuan(Tiers[i].Yuan);
            // The label shows yuan while money holds fen: 0.3 yuan becomes 30 and 300 yuan becomes
            // 30000. The decimal type keeps 0.3 * 100 exact, so the cast to int cuts nothing off.
            item.money = (int)(Tiers[i].Yuan * 100m);
            // The index matches the position in both Tiers and allNewItems, so the two lists must
            // keep the same order.
            item.index = i;
            item.toggle.Group = group;
            p.allNewItems.Add(item);
        }
        p.LayoutTiers();
        // Selects the 0.3-yuan tier by default, after every toggle has joined the group. This
        // relies on RealTierName staying first in Tiers.
        p.allNewItems[0].toggle.IsOn = true;

        UiKit.Label(sheet, "RulesCaption", "提现条件", 0, 120, 900, 60, 38, UiKit.Ink);
        p.conditionsTxt = UiKit.Label(sheet, "conditionsTxt", "", 0, 10, 920, 150, 30, Muted);
        p.tixianBtn = UiKit.BigButton(sheet, "LadderTiXianBtn", "立即提现", 0, -160, 560, 120);
        p.watchVideo = UiKit.Button(sheet, "LadderVideoBtn", "ui/button_green", 0, -300, 420, 100, "看视频领现金", 38f);
        UiKit.Image(p.watchVideo.Node, "Video", "icon/video", -190, 40, 52, 52);
        UiKit.Label(sheet, "Note", "每日0点刷新提现次数，提现后1-3个工作日到账", 0, -400, 900, 50, 28, Muted);

        // Test controls: only with the debug keys on.
        p.testControls = UiKit.Node(sheet, "TestControls", 0, -500, 960, 180);
        p.addPassLevel = UiKit.Button(p.testControls, "addPassLevel", "ui/button_secondary", -360, 40, 220, 76, "+50关", 30f);
        p.addUserLevel = UiKit.Button(p.testControls, "addUserLevel", "ui/button_secondary", -120, 40, 220, 76, "+1级", 30f);
        // The caption is formatted by Money.Gain, unlike the literal captions beside it; changing
        // the 300 here changes only the text on the button.
        p.addMoney = UiKit.Button(p.testControls, "addMoney", "ui/button_secondary", 120, 40, 220, 76, Core.Money.Gain(300m), 30f);
        p.moniTiXian = UiKit.Button(p.testControls, "moniTiXian", "ui/button_secondary", 360, 40, 220, 76, "模拟提现", 30f);
        p.userlevel = UiKit.Label(p.testControls, "userlevel", "", -300, -40, 340, 50, 26, Muted);
        p.passlevel = UiKit.Label(p.testControls, "passlevel", "", 60, -40, 360, 50, 26, Muted);
        p.showReward = UiKit.Button(p.testControls, "showReward", "ui/button_secondary", 360, -40, 220, 66, "奖励弹窗", 26f);

        (p.tXSussPanel, p.txSuss) = BuildSuccess(root, p);
        p.reward = TiXianReward.Build(root);

        // Attached once the widget fields above are filled, so a lifecycle callback that runs on
        // attaching finds them set. Keep new field assignments above this point.
        root.AddComponent(p);
        BackKey.Join(root, p.BackVoid);
        root.SetActive(false);
        return p;
    }

    /// <summary>Three tiers a row, in list order.</summary>
    public void LayoutTiers()
    {
        for (var i = 0; i < allNewItems.Count; i++)
        {
            // The slot depends only on the list index: with six tiers, indices 0 to 2 form the
            // first row and 3 to 5 the second. Calling this again after a change to the list puts
            // the nodes back in list order.
            allNewItems[i].Node.LocalPosition = TiXianPanel.TierSlot(i);
        }
    }

    /// <summary>
    /// Returns the outer panel, which is switched on and off, together with the card that holds its
    /// content. As a side effect it fills the group number label and the three buttons on p, so it
    /// has to run before p is put to use.
    /// </summary>
    private static (Node Panel, Node Card) BuildSuccess(Node root, TiXianPanelUnreal p)
    {
        var panel = UiKit.PanelFrame(root, "LadderSussPanel", 800, 860, "提现成功", out var card);
        UiKit.Image(card, "Light", "ui/light", 0, 170, 460, 460, Rgba.White.WithAlpha(0.7f));
        // The amount is written at build time from RealTierYuan and does not follow the selected
        // tier.
        UiKit.Label(card, "moneyTxt", "<size=50>¥</size>" + Core.Money.Trimmed(TiXianDataUnreal.RealTierYuan), 0, 150, 600, 140, 110, UiKit.MoneyRed);
        UiKit.Label(card, "Note", "已转入微信零钱，请注意查收", 0, 30, 700, 60, UiKit.SmallSize, Muted);
        UiKit.Label(card, "QQCaption", "加官方QQ群领更多福利", 0, -50, 700, 60, UiKit.SmallSize, UiKit.Ink);
        p.qqQun = UiKit.Label(card, "qqQun", "", 0, -110, 700, 60, UiKit.SmallSize + 6, UiKit.MoneyRed);
        p.copyQQ = UiKit.Button(card, "LadderCopyBtn", "ui/button_secondary", -180, -260, 320, 110, "复制群号", 38f);
        p.goBtn = UiKit.Button(card, "LadderGoBtn", "ui/button_primary", 180, -260, 320, 110, "继续赚钱", 38f);
        p.suss_close = UiKit.CloseButton(card, 360, 390);
        p.suss_close.Node.Name = "LadderSussCloseBtn";
        // The popup joins the back key through its own close button, whereas the ladder's root
        // joins with the BackVoid callback.
        BackKey.JoinCloseButton(panel, p.suss_close);
        panel.SetActive(false);
        return (panel, card);
    }
}
