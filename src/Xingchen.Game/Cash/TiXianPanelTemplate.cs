/*
 * Builds the withdrawal panel's node tree in code and wires its buttons. Build creates the panel
 * object first, hangs the widgets under one root while filling the object's fields, and attaches
 * the object to the root as its last step. BuildRecords and BuildSuccess receive the same object,
 * because some widgets they create are stored on it. BuildTier, BuildPercentRow and BuildRecordRow
 * make parentless rows for templates, with texts left empty for whoever fills them. Row spacing,
 * colours and child order set here must agree with the code that places and reads the rows.
 */
using System.Numerics;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Rewards;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Cash;

/// <summary>The widget tree of the withdrawal panel, its tier item, percent row, record row and side panels.</summary>
public sealed partial class TiXianPanel
{
    /// <summary>Draw order: over the game screen and its HUD, under the reward popup and the toast.</summary>
    public const int SortOrder = 650;

    /// <summary>
    /// Percent rows are 100 units high, so a step of 130 between row centres leaves a gap of 30.
    /// Change the step together with the height in BuildPercentRow.
    /// </summary>
    public const float PercentRowTop = 50f;
    public const float PercentRowStep = 130f;
    public const float RecordRowGap = 14f;

    /// <summary>A bound on how many records a host answer can make us keep (only the rows in view are built).</summary>
    public const int MaxRecordRows = 10_000;

    private static readonly Rgba Paper = Rgba.FromBytes(255, 236, 200);
    private static readonly Rgba Muted = Rgba.FromBytes(150, 100, 70);

    /// <summary>Three tiers a row.</summary>
    public static Vector2 TierSlot(int index) => new((index % 3 - 1) * 320f, -75f - index / 3 * 160f);

    /// <summary>
    /// The panel object must exist before the tree, since button listeners bind to its methods and
    /// the helper builders write to its fields. The caller gets it back already attached to the new
    /// root.
    /// </summary>
    public static TiXianPanel Build(Node gameRoot)
    {
        var root = UiKit.Node(gameRoot, ObjectName, ParkedPosition.X, ParkedPosition.Y, 1080, 1920);
        root.AddComponent<SortingOverride>().Order = SortOrder;
        var p = new TiXianPanel();
        // The backdrop covers the whole 1080 by 1920 root and takes raycasts, so presses that miss
        // the panel's widgets do not reach the screen behind it.
        UiKit.Image(root, "Bg", "bg/night", 0, 0, 1080, 1920, raycast: true);

        // Title bar.
        var bar = UiKit.Image(root, "TitleBar", "ui/title_bar", 0, 862, 1080, 130).Node;
        UiKit.Label(bar, "Title", "提现", 0, 0, 400, 100, UiKit.TitleSize, Rgba.White).Outline = Rgba.FromBytes(140, 30, 10, 200);
        p.back_btn = UiKit.Button(bar, "TiXianBackBtn", "ui/button_secondary", -440, 0, 160, 84, "返回", 36f);
        var tos = UiKit.Button(bar, "TosBtn", "ui/button_secondary", 420, 0, 200, 84, "用户协议", 32f);
        tos.AddListener(p.OnTosClick);

        // The page; the tip under the percent rows is placed in its coordinates.
        var page = UiKit.Node(root, "Content", 0, 740, 1080, 10);
        // Page children are offset from y 740, so the card's centre lies at 620 in root
        // coordinates. The card spans -20 to -220 on the page, and the sheet, centred at -950 and
        // 1460 high, begins at that same -220.
        var balance = UiKit.Block(page, "BalanceCard", 0, -120, 960, 200, Rgba.FromBytes(214, 48, 40), 28f).Node;
        UiKit.Label(balance, "Caption", "我的余额", -240, 50, 400, 60, UiKit.SmallSize, Paper);
        p.yuan = UiKit.Label(balance, "yuan", Money.FixedYuan(0m), -240, -25, 420, 90, 60, UiKit.Gold);
        p.coin = UiKit.Label(balance, "coin", "可提现金额", 240, 50, 400, 60, UiKit.SmallSize, Paper);
        p.coin_Money = UiKit.Label(balance, "coin_Money", Money.FixedYuan(0m), 240, -25, 420, 90, 60, Rgba.White);

        var sheet = UiKit.Image(page, "Sheet", "ui/panel", 0, -950, 1010, 1460).Node;
        // The sheet is created after the balance card but has to lie behind the page's content, so
        // it moves to the front of the sibling order, which is drawn first.
        sheet.SetAsFirstSibling();
        p.levelTxt = UiKit.Label(page, "levelTxt", "", 0, -265, 940, 60, 34, UiKit.Ink);

        // TierSlot offsets count from this node. Its first two rows have centres at -405 and -565
        // on the page, above the withdraw button at -720. A third row would come to -725 and cover
        // that button, so six tiers are what the layout holds.
        p.parent = UiKit.Node(page, "TierList", 0, -330, 960, 320);
        // The group ties the tier toggles together for single selection. BuildTier leaves
        // Toggle.Group unset, so a tier has to be joined to this group once it exists.
        p.parent.AddComponent<ToggleGroup>();
        p.newTxTogItme = new Template("NewTxTogItme", BuildTier);
        p.BuildRowsAhead(TiXianPanel.RowsBuiltAhead);

        p.tixian_btn = UiKit.BigButton(page, "TiXianBtn", "立即提现", 0, -720, 560, 120);
        var all = UiKit.Button(page, "WxtxAllBtn", "ui/button_green", -320, -850, 280, 90, "全部提现", 36f);
        all.AddListener(p.OnWxtxClick);
        p.playVideo_btn = UiKit.Button(page, "PlayVideoBtn", "ui/button_primary", 0, -850, 280, 90, "看视频领现金", 34f);
        UiKit.Image(p.playVideo_btn.Node, "Video", "icon/video", -150, 40, 48, 48);
        var records = UiKit.Button(page, "RecordBtn", "ui/button_secondary", 320, -850, 280, 90, "提现记录", 36f);
        records.AddListener(p.RecordVoid);

        UiKit.Label(page, "QQCaption", "官方QQ群：", -300, -965, 260, 70, 36, UiKit.Ink, TextAnchor.MiddleRight);
        p.qqGroupTxt = UiKit.Label(page, "qqGroupTxt", "", 10, -965, 360, 70, 38, UiKit.MoneyRed, TextAnchor.MiddleLeft);
        p.addQQgroup = UiKit.Button(page, "addQQgroup", "ui/button_green", 330, -965, 220, 80, "加入群聊", 32f);

        UiKit.Label(page, "PercentTitle", "等级越高，可提现比例越高", 0, -1075, 900, 60, 36, UiKit.Ink);
        p.percentContent = UiKit.Node(page, "percentContent", 0, -1119, 900, 10);
        p.percentItme = new Template("PercentItme", BuildPercentRow);
        p.txToast = UiKit.Label(page, "txToast", "每日0点刷新提现次数，提现后1-3个工作日到账", -15.5f, -1639, 900, 50, 28, Muted).Node;

        // Besides returning its panel, this call fills recordList, content, recordTip and
        // txRewardPrefeb on the panel object.
        p.withdrawalRecordPanel = BuildRecords(root, p);
        (p.tXSussPanel, p.txsussPanel) = BuildSuccess(root, p);
        p.failurePanel = FailurePanel.Build(root).Node;

        // Attached last, so the fields assigned above are already set when the root takes
        // ownership of the component.
        root.AddComponent(p);
        return p;
    }

    /// <summary>
    /// A tier is 290 by 140. With TierSlot's steps of 320 and 160, neighbours stand 30 apart across
    /// and 20 apart down.
    /// </summary>
    internal static Node BuildTier()
    {
        var node = UiKit.Node(null, "NewTxTogItme", 0, 0, 290, 140);
        var item = new NewTxTogItme { resetColor = UiKit.Ink };
        item.backImg = UiKit.Block(node, "backImg", 0, 0, 290, 140, Paper, 22f, raycast: true);
        // The check image is a child of the backdrop and has the same size, so it hides the plain
        // colour when shown. The count pill is added after it and therefore stays visible on top.
        item.checkImg = UiKit.Block(item.backImg.Node, "checkImg", 0, 0, 290, 140, UiKit.MoneyRed, 22f);
        item.checkImg.Node.SetActive(false);
        // The count sits on its own pill so it reads on the plain and the selected backdrop alike.
        UiKit.Block(item.backImg.Node, "CountPill", 0, -38, 190, 40, Muted, 20f);
        // The amount starts in resetColor, so an unselected tier looks the same before its first
        // selection as after a return to that colour.
        item.moneyTxt = UiKit.Label(node, "moneyTxt", "", 0, 18, 270, 70, 50, item.resetColor);
        item.countTxt = UiKit.Label(node, "countTxt", "", 0, -38, 180, 36, 24, Rgba.White);
        // The used-up mark is the first child of the fourth child.
        var marks = UiKit.Node(node, "Marks", 0, 0, 290, 140);
        // Child order is a contract here. The backdrop, moneyTxt and countTxt are children 0 to 2,
        // so Marks is child 3 and Used is its child 0. The check image and the pill sit under the
        // backdrop and do not count. Put no new child before Marks.
        var used = UiKit.Block(marks, "Used", 95, 50, 100, 42, Rgba.FromBytes(130, 130, 130), 14f).Node;
        UiKit.Label(used, "Text", "已满", 0, 0, 90, 38, 24, Rgba.White);
        used.SetActive(false);
        item.toggle = node.AddComponent<Toggle>();
        item.toggle.Graphic = item.checkImg.Node;
        node.AddComponent(item);
        return node;
    }

    /// <summary>
    /// No component keeps the two labels, so code that fills a row has to reach them through the
    /// row itself. Keep the names and the order of Bg, Level and Percent stable.
    /// </summary>
    private static Node BuildPercentRow()
    {
        var row = UiKit.Node(null, "PercentItme", 0, 0, 900, 100);
        UiKit.Block(row, "Bg", 0, 0, 900, 100, Paper, 18f);
        UiKit.Label(row, "Level", "", -200, 0, 400, 80, 38, UiKit.Ink);
        UiKit.Label(row, "Percent", "", 220, 0, 360, 80, 40, UiKit.MoneyRed);
        return row;
    }

    private static Node BuildRecords(Node root, TiXianPanel p)
    {
        var panel = UiKit.PanelFrame(root, "WithdrawalRecordPanel", 960, 1500, "提现记录", out var card);
        // Every record row, scrolled within the card under its title.
        p.recordList = ScrollList.Create(card, "RecordList", 0, -50, 900, 1240, barColor: Muted.WithAlpha(0.6f));
        // An alias for the list's own content node. If recordList is ever replaced, this field
        // must be set again.
        p.content = p.recordList.Content;
        p.recordTip = UiKit.Label(card, "recordTip", "暂无提现记录", 0, 0, 800, 100, UiKit.BodySize, Muted).Node;
        p.recordTip.SetActive(false);
        p.txRewardPrefeb = new Template("RecordItems", BuildRecordRow);
        var close = UiKit.CloseButton(card, 440, 710);
        close.Node.Name = "RecordCloseBtn";
        // The frame needs its close button and card assigned before frame.Close can be triggered,
        // so both are set ahead of the listener.
        var frame = panel.AddComponent<WithdrawalRecordPanel>();
        (frame.close, frame.bg) = (close, card);
        close.AddListener(frame.Close);
        // Joins the back key to the same close button, so both ways out of the panel run the same
        // handler.
        BackKey.JoinCloseButton(panel, close);
        panel.SetActive(false);
        return panel;
    }

    private static Node BuildRecordRow()
    {
        var row = UiKit.Node(null, "RecordItems", 0, 0, 880, 104);
        UiKit.Block(row, "Bg", 0, 0, 880, 104, Paper, 16f);
        var r = new RecordItems
        {
            cash_text = UiKit.Label(row, "cash_text", "", -240, 18, 380, 50, 34, UiKit.Ink, TextAnchor.MiddleLeft),
            times_text = UiKit.Label(row, "times_text", "", -240, -26, 380, 40, 24, Muted, TextAnchor.MiddleLeft),
            yuan_text = UiKit.Label(row, "yuan_text", "", 190, 0, 160, 60, 36, UiKit.MoneyRed),
            failureTxt = UiKit.Label(row, "failureTxt", "", 345, 0, 170, 90, 24, Muted),
        };
        row.AddComponent(r);
        return row;
    }

    private static (Node Panel, Node Card) BuildSuccess(Node root, TiXianPanel p)
    {
        var panel = UiKit.PanelFrame(root, "TxSussPanel", 820, 1000, "提现成功", out var card);
        var s = new TxSussPanel();
        UiKit.Image(card, "Light", "ui/light", 0, 210, 500, 500, Rgba.White.WithAlpha(0.7f));
        // The ring is 176 across and the avatar drawn over it 160, which leaves a gold rim of 8
        // units.
        UiKit.Image(card, "AvatarRing", "ui/circle", 0, 250, 176, 176, UiKit.Gold);
        var avatar = UiKit.Node(card, "userIcon", 0, 250, 160, 160);
        s.userIcon = new CircleImage_New { Color = Rgba.White };
        avatar.AddComponent(s.userIcon);
        s.userNameTxt = UiKit.Label(card, "userNameTxt", "", 0, 120, 600, 60, UiKit.BodySize, UiKit.Ink);
        s.moneyTxt = UiKit.Label(card, "moneyTxt", "", 0, 10, 600, 130, 96, UiKit.MoneyRed);
        UiKit.Label(card, "Note", "已转入微信零钱，请注意查收", 0, -90, 700, 60, UiKit.SmallSize, Muted);
        UiKit.Label(card, "QQCaption", "加官方QQ群领更多福利：", -60, -170, 480, 60, UiKit.SmallSize, UiKit.Ink, TextAnchor.MiddleRight);
        // This label belongs to the withdrawal panel, not to TxSussPanel, so the group number is
        // written through p.
        p.qqQun = UiKit.Label(card, "qqQun", "", 280, -170, 240, 60, UiKit.SmallSize + 4, UiKit.MoneyRed, TextAnchor.MiddleLeft);
        var copy = UiKit.Button(card, "CopyBtn", "ui/button_secondary", -190, -330, 320, 110, "复制群号", 38f);
        copy.AddListener(p.TiXianSussCopy);
        var more = UiKit.Button(card, "MoreBtn", "ui/button_primary", 190, -330, 320, 110, "继续赚钱", 38f);
        more.AddListener(p.OnPlayVideoClick);
        var close = UiKit.CloseButton(card, 370, 460);
        close.Node.Name = "SussCloseBtn";
        close.AddListener(p.CloseSussPanel);
        BackKey.JoinCloseButton(panel, close);
        // Hidden until a withdrawal succeeds. The panel is switched off before TxSussPanel is
        // attached, so the component joins an inactive node.
        panel.SetActive(false);
        panel.AddComponent(s);
        return (panel, card);
    }
}
