/*
 * Assembles the node trees of the phone draw, the treasure chest and the address form, and wires
 * their buttons to the panel objects' handlers. Each public builder takes the same path: it
 * creates a root with its sorting order, fills the panel object's fields while laying out the
 * widgets, joins the back key, hides the root, then attaches the panel and returns it. Panels
 * therefore come back hidden, with their fields set before they join the scene. Private helpers
 * build the repeated pieces, and nothing is kept here between calls.
 */
using System.Numerics;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Rewards;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Engagement;

/// <summary>
/// The widget trees of the lucky draws' panels (the phone draw, the chest, the address form), which sit
/// above the screen's own panels; the rail entry opens the <see cref="LuckyDrawChooser"/> that leads to each.
/// </summary>
public static class LuckyDrawTemplate
{
    public const string ChooserName = LuckyDrawChooser.ObjectName;

    // ---------- the phone draw ----------

    public static PrizePanel BuildPrizePanel(Node screen)
    {
        var root = UiKit.Node(screen, PrizePanel.ObjectName, 0, 0, 1080, 1920);
        root.AddComponent<SortingOverride>().Order = PrizePanel.SortOrder;
        UiKit.Dim(root, new Rgba(0, 0, 0, 0.66f));
        var card = UiKit.Image(root, "Main", "ui/panel", 0, 20, 980, 1640, raycast: true).Node;
        var bar = UiKit.Image(card, "TitleBar", "ui/title_bar", 0, 760, 940, 110);
        UiKit.Label(bar.Node, "Title", "幸运抽手机", 0, 0, 800, 100, UiKit.TitleSize, Rgba.White).Outline = Rgba.FromBytes(140, 30, 10, 200);
        // The panel object exists before its widgets because the code below fills its lists and
        // uses its methods as handlers; it joins the node tree only at the end. Tips2 is given a
        // builder function here, not a finished tip.
        var p = new PrizePanel
        {
            Tips2 = new Template("Tips2", () => HbPopupTemplate.BuildTip(VideoGate.NotReadyTip)),
            titleText = UiKit.Label(card, "titleText", PrizePanel.TitlePrefix + "10/10", 0, 660, 800, 60, 40, UiKit.Ink),
        };

        // The board: eight slots round the draw button, in marquee order (clockwise from the top left).
        const float cell = 250f;
        // Three cells of 250 plus a margin of 40 make the board 790 square. Slots are drawn 16
        // smaller than a cell, so neighbours stay 16 apart.
        var board = UiKit.Image(card, "Board", "ui/panel_dark", 0, 225, 3 * cell + 40, 3 * cell + 40).Node;
        (int C, int R)[] ring = { (-1, 1), (0, 1), (1, 1), (1, 0), (1, -1), (0, -1), (-1, -1), (-1, 0) };
        // The index s ties three things together: the place in the ring, the prize that
        // PrizeOnSlot gives for it, and the position in rewardList. Reordering the ring moves the
        // prizes with it. Slot 0 at (-1, 1) lands at (-250, 250), and slot 3 at (1, 0) lands at
        // (250, 0).
        for (var s = 0; s < ring.Length; s++)
        {
            var slot = UiKit.Image(board, "Slot" + s, p.btnSprit[0], ring[s].C * cell, ring[s].R * cell, cell - 16, cell - 16);
            FillSlot(slot.Node, PrizePanel.PrizeOnSlot(s, ring.Length));
            p.rewardList.Add(slot);
        }
        var go = UiKit.Image(board, "btn", p.btnSp[0], 0, 0, cell - 16, cell - 16, raycast: true);
        go.Node.AddComponent<Button>().AddListener(p.StartPrizeClick);
        UiKit.Label(go.Node, "Text", "抽奖", 0, 16, 200, 70, 54, Rgba.White).Outline = Rgba.FromBytes(140, 30, 10, 220);
        // Fixed text: a change to the number of free draws has to be made here as well.
        UiKit.Label(go.Node, "Sub", "前4次免费", 0, -50, 210, 40, 26, UiKit.Cream);
        p.btn = go;
        p.signNode = board;

        // The two bars.
        p.prize_HbProgress = BuildHbBar(card, p);
        p.prize_PhoneProgress = BuildPhoneBar(card);

        // The form is looked up when the button is tapped, not now, so the address form may be
        // built after this panel; with no instance the tap does nothing.
        var address = UiKit.Button(card, "AddressBtn", "ui/button_secondary", 0, -720, 420, 100, "填写收货地址", 38f);
        address.AddListener(() => AddressUI.Instance?.Open());

        // Testers' row: the bars to the values that switch the odds.
        var tests = UiKit.Node(card, "TestControls", 0, -610, 900, 80);
        UiKit.Button(tests, "TestHb", "ui/button_grey", -160, 0, 280, 70, "测试:红包91", 28f).AddListener(() => p.prize_HbProgress.Test());
        UiKit.Button(tests, "TestPhone", "ui/button_grey", 160, 0, 280, 70, "测试:碎片61/96", 28f).AddListener(() => p.prize_PhoneProgress.Test());
        // The row starts hidden, and the panel keeps a reference to it so that it can be switched
        // on later.
        tests.SetActive(false);
        p.testControls = tests;

        var close = UiKit.CloseButton(card, 450, 780);
        close.Node.Name = "PrizeClose";
        close.AddListener(p.Close);

        // The prop prize is handed over by the prop panel, over the board.
        var props = GetPropsPanel.Build(root, "general");
        // The prop panel hangs on the root as a sibling added after the card, not inside the card,
        // so it is not tied to the card's own layout.
        p.general = props.Node;
        BackKey.JoinCloseButton(root, close);
        root.SetActive(false);
        root.AddComponent(p);
        return p;
    }

    /// <summary>
    /// Draws one slot's icon and text from its prize number: 0, 2, 4 and 6 are cash, 1, 3 and 5 are
    /// phone pieces, and anything else, 7 included, shows the prop. The texts are literals, so they
    /// do not follow a change in what a prize pays.
    /// </summary>
    private static void FillSlot(Node slot, int prize)
    {
        var (icon, text) = prize switch
        {
            0 => ("icon/hb", "10元"),
            2 => ("icon/hb", "5元"),
            4 => ("icon/hb", "1元"),
            6 => ("icon/hb", "0.3元"),
            1 => ("draw/phone", "碎片X5"),
            3 => ("draw/phone", "碎片X3"),
            5 => ("draw/phone", "碎片X1"),
            _ => ("icon/hammer", "道具"),
        };
        UiKit.Image(slot, "Icon", icon, 0, 26, 120, 120);
        UiKit.Label(slot, "Prize", text, 0, -72, 220, 52, 38, UiKit.MoneyRed);
    }

    /// <summary>
    /// Builds the cash bar in two parts: BuildBar lays out the row and sets the bar's text and
    /// fill, and BuildGain supplies the popup fields. The popup is a child of the card, not of the
    /// row, so the icon's place is given in card coordinates: the row at (0, -290) plus the icon at
    /// (-380, 0) gives (-380, -290). Moving the row means changing both numbers.
    /// </summary>
    private static Prize_HbProgress BuildHbBar(Node card, PrizePanel panel)
    {
        var bar = new Prize_HbProgress();
        var (row, withdraw) = BuildBar(card, bar, "Prize_HbProgress", -290, "icon/hb", new Vector2(96, 112), "红包满100元可提现",
            Rgba.FromBytes(90, 20, 20, 220), "TiXianBtn", "ui/button_primary", "提现");
        (bar.moneyUI, bar.addHongbao, bar.moneyText) = BuildGain(card, "moneyUI", "icon/hb", Prize_HbProgress.FlyTo, new Vector2(-380, -290));
        withdraw.AddListener(bar.OnTiXianClick);
        row.AddComponent(bar);
        return bar;
    }

    /// <summary>
    /// Built like the cash bar, with the row at -480; the y of the last vector passed to BuildGain
    /// has to match it, or the flying icon misses the bar's icon.
    /// </summary>
    private static Prize_PhoneProgress BuildPhoneBar(Node card)
    {
        var bar = new Prize_PhoneProgress();
        var (row, exchange) = BuildBar(card, bar, "Prize_PhoneProgress", -480, "draw/phone", new Vector2(100, 120), "集满100个碎片换手机",
            Rgba.FromBytes(20, 40, 90, 220), "AddressClick", "ui/button_green", "兑换");
        (bar.phoneUI, bar.addPhone, bar.phoneText) = BuildGain(card, "phoneUI", "draw/phone", Prize_PhoneProgress.FlyTo, new Vector2(-380, -480));
        exchange.AddListener(bar.OnAddressClick);
        row.AddComponent(bar);
        return bar;
    }

    /// <summary>A bar's row: its icon and caption, the fill with its count, and its button on the right.</summary>
    private static (Node Row, Button Button) BuildBar(Node card, PrizeProgressBar bar, string name, float y, string icon, Vector2 iconSize,
        string caption, Rgba outline, string buttonName, string buttonSprite, string buttonText)
    {
        var row = UiKit.Node(card, name, 0, y, 900, 170);
        UiKit.Image(row, "Icon", icon, -380, 0, iconSize.X, iconSize.Y);
        UiKit.Label(row, "Caption", caption, -110, 50, 420, 50, UiKit.SmallSize, UiKit.Ink, TextAnchor.MiddleLeft);
        var fill = UiKit.ProgressBar(row, "img_Progress", -60, -20, 520, 50);
        // The count hangs on the fill's parent, beside the fill and not under it, so
        // UiKit.ProgressBar has to return a fill that already has a parent.
        var text = UiKit.Label(fill.Node.Parent!, "text_Progress", "0/100", 0, 0, 500, 44, 32, Rgba.White);
        text.Outline = outline;
        var button = UiKit.Button(row, buttonName, buttonSprite, 330, -10, 200, 90, buttonText, 38f);
        // These two fields belong to the shared base type, which lets one helper serve both bars;
        // the caller still has to attach the bar to the returned row.
        bar.text_Progress = text;
        bar.img_Progress = fill;
        return (row, button);
    }

    /// <summary>The gain popup over the board and its flying icon, placed so the icon's flight ends on the bar's icon.</summary>
    private static (Node Ui, Node Icon, Text Label) BuildGain(Node card, string name, string icon, Vector2 flyTo, Vector2 barIcon)
    {
        // Working back from the end of the flight gives the popup's place: with an icon at (-380,
        // -290) and a flight of (-300, -500), the popup sits at (-80, 210).
        var origin = barIcon - flyTo;
        var ui = UiKit.Node(card, name, origin.X, origin.Y, 300, 300);
        UiKit.Image(ui, "Glow", "ui/light", 0, 0, 300, 300, Rgba.White.WithAlpha(0.8f));
        var fly = UiKit.Image(ui, "Fly", icon, 0, 0, 150, 170).Node;
        // The icon starts at zero scale, so it stays invisible even when the popup is switched on,
        // until something scales it up.
        fly.ScaleUniform = 0f;
        // The label is a sibling of the popup, not a child, so it does not move or hide with it.
        // That is why it is switched off separately below, and why showing the gain takes both
        // nodes.
        var label = UiKit.Label(card, name + "Text", "", origin.X, origin.Y - 130, 300, 70, 56, UiKit.MoneyRed);
        label.Outline = Rgba.White;
        ui.SetActive(false);
        label.Node.SetActive(false);
        return (ui, fly, label);
    }

    // ---------- the chest ----------

    public static TreasureChestPanel BuildChest(Node screen)
    {
        var root = UiKit.Node(screen, TreasureChestPanel.ObjectName, 0, 0, 1080, 1920);
        root.AddComponent<SortingOverride>().Order = TreasureChestPanel.SortOrder;
        UiKit.Dim(root, new Rgba(0, 0, 0, 0.66f));
        var main = UiKit.Image(root, "Main", "ui/panel", 0, 20, 920, 1300, raycast: true).Node;
        var bar = UiKit.Image(main, "TitleBar", "ui/title_bar", 0, 590, 880, 110);
        UiKit.Label(bar.Node, "Title", "幸运宝箱", 0, 0, 780, 100, UiKit.TitleSize, Rgba.White).Outline = Rgba.FromBytes(140, 30, 10, 200);
        var p = new TreasureChestPanel { main = main };
        p.moneyTxt = UiKit.Label(main, "moneyTxt", "", -90, 470, 560, 80, 40, UiKit.Ink);
        p.withDrawBtn = UiKit.Button(main, "withDrawBtn", "ui/button_primary", 300, 470, 220, 90, "去提现", 36f);
        UiKit.Image(main, "Light", "ui/light", 0, 130, 620, 620, Rgba.White.WithAlpha(0.75f));
        UiKit.Image(main, "Chest", "draw/chest", 0, 130, 460, 460);
        p.opportunity = UiKit.Label(main, "opportunity", "", 0, -170, 800, 60, 40, UiKit.MoneyRed);
        p.normalBtn = UiKit.Button(main, "normalBtn", "ui/button_primary", -210, -310, 360, 130, "开宝箱", 46f);
        // The daily count in this note is fixed text and does not follow the panel's own limit.
        UiKit.Label(main, "NormalNote", "每天5次，随机得道具", -210, -410, 380, 50, UiKit.SmallSize, UiKit.Ink);
        p.seniorBtn = UiKit.Button(main, "seniorBtn", "ui/button_green", 210, -310, 360, 130, "高级宝箱", 46f);
        UiKit.Label(main, "SeniorNote", "翻开卡片领金币", 210, -410, 380, 50, UiKit.SmallSize, UiKit.Ink);
        p.closeBtn = UiKit.CloseButton(main, 420, 610);
        p.closeBtn.Node.Name = "ChestClose";

        p.normalView = GetPropsPanel.Build(root, "normalView");

        // The senior view: five cards that turn over to their coins, and the total counting up.
        var senior = UiKit.PanelFrame(root, "seniorView", 900, 1000, "高级宝箱", out var view);
        // Two nodes are kept: seniorView is the whole frame, which is switched on and off, and
        // view is the card inside it that holds the widgets.
        p.seniorView = senior;
        p.view = view;
        p.showAllCoin = UiKit.Label(view, "showAllCoin", "+ 0", 60, 300, 400, 100, 80, UiKit.MoneyRed);
        var coinIcon = UiKit.Image(view, "AllCoinIcon", "icon/coin", -170, 300, 110, 110).Node;
        coinIcon.AddComponent<SeniorRewardItem>();
        for (var i = 0; i < 5; i++)
        {
            // Three cards go in the upper row at x -260, 0 and 260. The other two are shifted by
            // 130 to sit centred below: i = 3 gives -260 + 130 = -130, and i = 4 gives 0 + 130 =
            // 130.
            var x = (i % 3 - 1) * 260f + (i >= 3 ? 130f : 0f);
            var y = i < 3 ? 100f : -175f;
            var card = BuildCard(view, i, x, y);
            // Both lists are filled in the same pass, so index i names the same card in each. The
            // count label is never null here because BuildCard sets it.
            p.seniorRewards.Add(card);
            p.allCoinTxt.Add(card.coin_Count!);
        }
        p.seniorViewBtn = UiKit.BigButton(view, "seniorViewBtn", "收下金币", 0, -400, 420, 110);
        senior.SetActive(false);

        BackKey.JoinCloseButton(root, p.closeBtn);
        // The senior view gets no close button here, so the back key is joined to its collect
        // button instead.
        BackKey.JoinCloseButton(senior, p.seniorViewBtn);
        root.SetActive(false);
        root.AddComponent(p);
        // The task hub's box entry leads to the chest.
        NewAddHbPane.Bind(HubEntry.Box, root, p.Open);
        return p;
    }

    /// <summary>
    /// Builds one card with two faces stacked in the same place. mFront is the closed side, drawn
    /// with the card-back picture, and mBack carries the prize, so the names run against what the
    /// player sees as back and front.
    /// </summary>
    private static CardTurnOver BuildCard(Node parent, int index, float x, float y)
    {
        var holder = UiKit.Node(parent, "Card" + index, x, y, 220, 270);
        var front = UiKit.Image(holder, "mFront", "draw/card_back", 0, 0, 220, 270).Node;
        var back = UiKit.Image(holder, "mBack", "ui/panel_dark", 0, 0, 220, 270).Node;
        var coin = UiKit.Image(back, "coin_Img", "icon/coin", 0, 40, 120, 120).Node;
        var count = UiKit.Label(coin, "coin_Count", "X 0", 0, -110, 200, 50, 40, UiKit.Gold);
        var hb = UiKit.Image(back, "hb_Img", "icon/hb", 0, 40, 110, 128).Node;
        var hbValue = UiKit.Label(hb, "hb_Value", "", 0, -110, 200, 50, 40, UiKit.Gold);
        // The back holds both a coin and a red packet in the same spot; hiding the packet makes
        // the coin the default, and only one of them should show at a time.
        hb.SetActive(false);
        var card = new CardTurnOver { mFront = front, mBack = back, coin_Img = coin, coin_Count = count, hb_Img = hb, hb_Value = hbValue };
        holder.AddComponent(card);
        // The prize side starts at a quarter turn while the closed side is left unturned, so a new
        // card shows its closed side first.
        CardTurnOver.SetTurn(back, 90f);
        return card;
    }

    // ---------- the address form ----------

    public static AddressUI BuildAddress(Node screen)
    {
        var root = UiKit.PanelFrame(screen, AddressUI.ObjectName, 880, 900, "收货地址", out var card);
        root.AddComponent<SortingOverride>().Order = AddressUI.SortOrder;
        var p = new AddressUI
        {
            peopleInput = Field(card, "peopleInput", "收货人", "请输入姓名", 230, AddressUI.NameLimit),
            phoneInput = Field(card, "phoneInput", "手机号", "请输入手机号", 90, AddressUI.PhoneLimit),
            addressInput = Field(card, "addressInput", "地址", "请输入详细地址", -50, AddressUI.AddressLimit),
        };
        UiKit.Label(card, "Note", "集齐手机碎片后按此地址寄出", 0, -170, 760, 50, UiKit.SmallSize, UiKit.Ink);
        var save = UiKit.BigButton(card, "SaveBtn", "保存", 0, -310, 420, 120);
        // Saving only calls the panel's handler; nothing wired here closes the form afterwards.
        save.AddListener(p.OnSaveClick);
        var close = UiKit.CloseButton(card, 400, 410);
        close.Node.Name = "AddressClose";
        close.AddListener(p.Close);
        BackKey.JoinCloseButton(root, close);
        root.SetActive(false);
        root.AddComponent(p);
        return p;
    }

    private static InputField Field(Node card, string name, string caption, string placeholder, float y, int limit)
    {
        UiKit.Label(card, name + "Caption", caption, -300, y, 180, 70, 38, UiKit.Ink, TextAnchor.MiddleLeft);
        var box = UiKit.Block(card, name, 90, y, 560, 90, Rgba.FromBytes(246, 228, 204), 16f, raycast: true);
        var text = UiKit.Label(box.Node, "Text", "", 0, 0, 530, 80, 36, UiKit.Ink, TextAnchor.MiddleLeft);
        // The input component sits on the box, which is the node that receives taps, and writes
        // into the separate text label; the caller gets the component, not the node.
        var field = box.Node.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = placeholder;
        field.CharacterLimit = limit;
        return field;
    }
}
