using System.Numerics;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Puzzle;

/// <summary>The widget tree of the game screen.</summary>
public static class StarGameMainViewTemplate
{
    /// <summary>
    /// The 1020-unit board centred here spans y -620 to 400 before scaling. That keeps it below the
    /// progress bar at y 616 and above the props bar, whose top edge is at -812 + 110 = -702.
    /// </summary>
    public const float BoardCentreY = -110f;
    private static readonly Rgba PropFace = Rgba.FromBytes(86, 52, 150);

    /// <summary>Built after the boot's long-lived objects, which it reads through <see cref="Core.GameHost.Built{T}"/>.</summary>
    public static Node Build()
    {
        var root = UiKit.Node(null, "StarGameMainView_OC", 0, 0, 1080, 1920);
        // Stars lifted for a prop or the guidance rise above the board only, never above a panel or toast.
        root.IsSortingLayer = true;
        root.AddComponent<CanvasGroup>();
        root.AddComponent<ViewAnimator>();
        var view = new StarGameMainView();

        UiKit.Image(root, "Bg", "bg/night", 0, 0, 1080, 1920);

        // Top bar.
        var setting = UiKit.Button(root, "SettingBtn", "icon/setting", -452, 862, 112, 112);
        setting.AddListener(view.OpenSetting);
        var account = UiKit.Button(root, "UserBtn", "ui/circle", 452, 862, 104, 104, "我", 44f, UiKit.Ink);
        account.Node.GetComponent<Image>()!.Color = Rgba.FromBytes(255, 236, 200);
        account.AddListener(view.OpenAccountPanel);
        view.txtNextLevel = UiKit.Label(root, "txtNextLevel", "当前关卡: 1关", 0, 862, 620, 90, 48, UiKit.Gold);
        view.txtNextLevel.Outline = Rgba.FromBytes(60, 20, 90, 220);

        // Target and score.
        var targetPill = UiKit.Image(root, "TargetPanel", "ui/hud_pill", -262, 736, 440, 104).Node;
        view.targetScore = UiKit.Node(targetPill, "targetScore", 0, 0, 440, 104);
        UiKit.Label(view.targetScore, "Caption", "目标分", -110, 0, 170, 80, UiKit.SmallSize + 4, Rgba.FromBytes(255, 236, 200));
        view.txtTargert = UiKit.Label(view.targetScore, "txtTargert", "1000", 80, 0, 240, 90, 50, UiKit.Gold);
        view.targetFinish = UiKit.Node(targetPill, "targetFinish", 0, 0, 440, 104);
        UiKit.Image(view.targetFinish, "Badge", "ui/badge", -150, 0, 112, 112);
        UiKit.Label(view.targetFinish, "Text", "目标达成", 50, 0, 260, 90, 46, UiKit.Gold).Outline = Rgba.FromBytes(120, 20, 20, 220);
        view.targetFinish.SetActive(false);

        var scorePill = UiKit.Image(root, "ScorePanel", "ui/hud_pill", 262, 736, 440, 104).Node;
        UiKit.Label(scorePill, "Caption", "得分", -130, 0, 130, 80, UiKit.SmallSize + 4, Rgba.FromBytes(255, 236, 200));
        view.txtCurScore = UiKit.Label(scorePill, "txtCurScore", "0", 60, 0, 280, 90, 54, Rgba.White);
        view.txtCurScore.Outline = Rgba.FromBytes(40, 20, 80, 220);

        // Progress towards the target.
        const float barW = 840f;
        view.JDT = UiKit.ProgressBar(root, "JDT", -30, 616, barW, 46);
        var barBg = view.JDT.Node.Parent!;
        view.showstar_1 = UiKit.Image(barBg, "showstar_1", "ui/progress_star", -barW / 2 + barW * 0.33f, 0, 70, 70).Node;
        view.showstar_2 = UiKit.Image(barBg, "showstar_2", "ui/progress_star", -barW / 2 + barW * 0.66f, 0, 70, 70).Node;
        var hb = UiKit.Image(root, "hbAni", "icon/hb", 448, 616, 92, 108, raycast: true).Node;
        // The packets a board pays go to the wallet: the packet at the bar's end opens it.
        hb.AddComponent<Button>().AddListener(() => Cash.WalletPanel.Instance?.Open());
        var pulse = hb.AddComponent<PulseAnimation>();
        pulse.Enabled = false;
        view.hbAni = pulse;
        var gxggRest = UiKit.Node(root, "GXGGOrigin", -262, 660, 10, 10);
        view.GXGG = UiKit.Image(root, "GXGG", "ui/banner", 0, 300, 620, 110).Node;
        UiKit.Label(view.GXGG, "Text", "恭喜达成目标", 0, 4, 560, 90, 50, UiKit.Gold).Outline = Rgba.FromBytes(90, 10, 60, 230);
        view.GXGG.AddComponent<GXGG>().GXGGOrigin = gxggRest;
        view.GXGG.SetActive(false);

        // The money display: a line of the feature table, built here so the board and the rails draw over its strip.
        Core.FeatureTable.Build(Core.FeatureHome.ScreenHud, root);
        var hud = Cash.GamePanel.instance!;

        // The board.
        view.allStar = UiKit.Node(root, "allStar", 0, BoardCentreY, 1020, 1020);
        UiKit.Image(view.allStar, "BoardBg", "ui/panel_dark", 0, 0, 1052, 1052);
        // Drawn smaller than its canvas size so the feature entries fit on rails beside it.
        view.allStar.Scale = new Vector2(HudRails.BoardScale);
        view.starRoot = UiKit.Node(view.allStar, "starRoot", -4.5f * StarGameMainView.blockWidth, 4.5f * StarGameMainView.blockWidth, 1, 1);
        view.starTemplate = new Template("starTemplate", BuildStar);
        view.starTemplate1 = new Template("starTemplate1", BuildPickerStar);
        view.Box = new Template("Box", BuildBox);
        view.starsImgs = new[] { "star/0", "star/1", "star/2", "star/3", "star/4" };
        view.boxImg = new[] { "box/green", "box/yellow", "box/red", "box/blue", "box/purple" };

        // The feature entries beside, above and below the board (see HudRails for the slots).
        UiKit.Node(root, "HudRails", 0, 0, 1080, 1920);
        // The entries of the table's panels join once every panel exists (see the end of this build).
        hud.BuildLevelRewardHud(root);
        hud.BuildNewPlayerGuide();
        Engagement.TimedHbTemplate.BuildBands(root);
        // The withdrawal marquee: the upper line of the band above the board.
        Engagement.MarqueeTemplate.BuildMarquee(root);

        // Props bar.
        var bar = UiKit.Node(root, "PropBar", 0, -812, 1080, 220);
        (view.changeColorText, view.AD1, view.AD1BG) = BuildProp(bar, "ChangeColor", "icon/colour", "换色", -378, view.ChangeColor);
        (view.exchangeStarText, view.AD2, view.AD2BG) = BuildProp(bar, "ExchangeStar", "icon/shuffle", "重置", -126, view.ExchangeStar);
        (view.deleteStarText, view.AD3, view.AD3BG) = BuildProp(bar, "DeleteStarBtn", "icon/hammer", "锤子", 126, view.DeleteStarBtn);
        (view.zdStarText, view.AD4, view.AD4BG) = BuildProp(bar, "ZDStarBtnVoid", "icon/bomb", "炸弹", 378, view.ZDStarBtnVoid);
        AddCountdown(bar.Find("ChangeColor")!, new Rewards.PropTimers.ChangeColor(), view);
        AddCountdown(bar.Find("ExchangeStar")!, new Rewards.PropTimers.ExchangeStar(), view);
        AddCountdown(bar.Find("DeleteStarBtn")!, new Rewards.PropTimers.DeleteStar(), view);
        AddCountdown(bar.Find("ZDStarBtnVoid")!, new Rewards.PropTimers.ZhaDanBtn(), view);

        // The colour picker lives in the board's own frame (it is placed by the chosen star's position and
        // scales with the board); its light card is unlike the board's dark one, so its stars are not taken for board stars.
        view.AllColorS = UiKit.Image(view.allStar, "AllColorS", "ui/panel", 0, 0, 800, 170, raycast: true).Node;
        view.allcolorBG = view.AllColorS;
        view.changeStarRoot = UiKit.Node(view.AllColorS, "changeStarRoot", -40, 0, 600, 130);
        var closePicker = UiKit.CloseButton(view.AllColorS, 330, 0, 84);
        closePicker.AddListener(view.CloseAllStar);
        view.closerAllS = closePicker.Node;
        view.AllColorS.SetActive(false);

        // Banners that travel in from the right.
        view.tan_level = UiKit.Image(root, "tan_level", "ui/banner", 1200, 140, 920, 180).Node;
        view.tan_levelText = UiKit.Label(view.tan_level, "Text", "关卡 1", 0, 6, 760, 150, 84, UiKit.Gold);
        view.tan_levelText.Outline = Rgba.FromBytes(90, 10, 60, 230);
        view.tan_score = UiKit.Image(root, "tan_score", "ui/banner", 1200, -80, 920, 180).Node;
        UiKit.Label(view.tan_score, "Text", "", 0, 6, 760, 150, 64, UiKit.Gold);
        // The remaining-star bonus is counted over the upper board, emptied by then, not over the lines above it.
        view.dixiao = UiKit.Label(view.allStar, "dixiao", "", 0, 330, 900, 100, 60, Rgba.White);
        view.dixiao.Outline = Rgba.FromBytes(60, 20, 90, 230);
        view.dixiao.Node.SetActive(false);
        view.jiangli = UiKit.Label(view.allStar, "jiangli", "", 0, 200, 900, 110, 76, UiKit.Gold);
        view.jiangli.Outline = Rgba.FromBytes(120, 30, 10, 230);
        view.jiangli.Node.SetActive(false);
        view.jiangliEnd = UiKit.Label(root, "jiangliEnd", "", 0, 320, 600, 110, 76, UiKit.Gold);
        view.jiangliEnd.Node.SetActive(false);
        view.WMGG = UiKit.Image(root, "WMGG", "ui/badge", 0, 420, 260, 260).Node;
        view.wmgg = view.WMGG.AddComponent<CanvasGroup>();
        UiKit.Label(view.WMGG, "Text", "完美", 0, 0, 220, 120, 72, UiKit.Gold);
        view.WMGG.SetActive(false);

        // Praise for big groups.
        view.ImgBgorigin = UiKit.Node(root, "ImgBgorigin", 700, 360, 10, 10);
        view.greatImgorigin = UiKit.Node(root, "greatImgorigin", 700, 360, 10, 10);
        view.Txtbg = "ui/light";
        view.txtImg = new[] { "很棒", "太棒了", "不可思议", "完美无瑕" };
        view.praiseTemplate = new Template("Praise", BuildPraise);
        view.numberItem = new Template("numberItem", BuildScoreLabel);

        // The hammer and its burst.
        view.chuiziDJ = UiKit.Image(root, "chuiziDJ", "icon/hammer", 0, 0, 120, 120).Node;
        view.chuiziDJ.Pivot = new Vector2(0.3f, 0.1f);
        // Above the highlighted star it aims at, and no obstacle to the tap that smashes it.
        var hammerSort = view.chuiziDJ.AddComponent<SortingOverride>();
        hammerSort.Order = StarGameMainView.PointerOrder;
        hammerSort.Raycastable = false;
        // The aimed star breaks only on a second tap; the hammer says so.
        var hint = UiKit.Block(view.chuiziDJ, "ChuiZiHint", 24, 150, 250, 60, new Rgba(0.1f, 0.05f, 0.2f, 0.85f), 30f);
        UiKit.Label(hint.Node, "Text", StarGameMainView.HammerHint, 0, 0, 240, 56, UiKit.SmallSize, UiKit.Gold);
        view.chuiziDJ.SetActive(false);
        view.Bao = new Template("Bao", BuildBurst);

        // The start toast.
        var toast = UiKit.Image(root, "toastImg", "ui/toast", 0, -40, 940, 120);
        view.toastImg = toast.Node;
        view.toastGroup = toast.Node.AddComponent<CanvasGroup>();
        UiKit.Label(toast.Node, "Text", "点击两个及以上相连的同色星星即可消除", 0, 0, 880, 100, UiKit.BodySize, Rgba.White);
        toast.Node.SetActive(false);

        // The guidance goes above the board and the props so its mask covers them.
        NoviceGuidance.Build(root);
        // Slots BoxPanelView, ContinueGameView, ExplainPanel, GuoGuangHBView and LingQuDaoJuView stay empty:
        // those panels are never loaded from this list.
        Rewards.LevelEndPanels.FillPanelList(view.panelList);
        view.panelList[PanelSlot.StarSettingView] = new Template("StarSettingView", StarSettingView.Build);
        view.panelList[PanelSlot.DeleteStarView] = new Template("DeleteStarView", Rewards.DeleteStarView.Build);
        view.panelList[PanelSlot.ExchangeStarView] = new Template("ExchangeStarView", Rewards.ExchangeStarView.Build);
        view.panelList[PanelSlot.ChangeStarColorView] = new Template("ChangeStarColorView", Rewards.ChangeStarColorView.Build);
        view.panelList[PanelSlot.ZhaDanStarView] = new Template("ZhaDanStarView", Rewards.ZhaDanStarView.Build);
        view.panelList[PanelSlot.GiveHBDoubleView] = new Template(Rewards.GiveHBDoubleView.ObjectName, Rewards.GiveHBDoubleView.Build);
        view.panelList[PanelSlot.StartGiveHBView] = new Template(Rewards.StartGiveHBView.ObjectName, Rewards.StartGiveHBView.Build);
        view.panelList[PanelSlot.GiveHBPanel] = new Template(Rewards.GiveHBPanel.ObjectName, Rewards.GiveHBPanel.Build);
        view.panelList[PanelSlot.WithdrawalPanel] = new Template("WithdrawalPanel", Cash.WithdrawalPanel.Build);

        // The granted prop flies from the middle of the screen to its button.
        var fly = UiKit.Image(root, "showDaoju", "ui/progress_star", 0, 0, 160, 160).Node;
        fly.SetActive(false);
        var accept = root.AddComponent<Rewards.AcceptDaoJuReward>();
        accept.showDaoju = fly;
        accept.moveTargets = new[] { bar.Find("ExchangeStar")!, bar.Find("ChangeColor")!, bar.Find("DeleteStarBtn")!, bar.Find("ZDStarBtnVoid")! };
        // The table's panels of this screen: the hammer guide, the prop explanation, the rain, the dividend,
        // the draws, the level reward panels, the super red packet, the wallet ... (each with its own draw
        // order, over the game screen's panels).
        Core.FeatureTable.Build(Core.FeatureHome.GameScreen, root);
        root.AddComponent(view);
        // Every panel exists now: the table's entries join the rails.
        Core.FeatureTable.LayoutHud(root);
        return root;
    }

    /// <summary>
    /// Builds one round prop button and returns its count label, video icon and video backing in
    /// the order the caller unpacks them into the ADn and ADnBG fields. The node name doubles as
    /// the key for later Find calls.
    /// </summary>
    private static (Text Count, Node Ad, Node AdBg) BuildProp(Node bar, string name, string icon, string caption, float x, Action press)
    {
        var face = UiKit.Image(bar, name, "ui/circle", x, 0, 190, 190, PropFace, raycast: true);
        face.Node.AddComponent<Button>().AddListener(press);
        UiKit.Image(face.Node, "Icon", icon, 0, 14, 120, 120);
        UiKit.Label(face.Node, "Caption", caption, 0, -62, 170, 50, UiKit.SmallSize, Rgba.White).Outline = Rgba.FromBytes(40, 20, 80, 220);
        // The label must remain a direct child of this badge, because ApplyPropLook hides the
        // count by switching off the label's parent. The text "2" is a placeholder that
        // RefreshPropCounts replaces.
        var countBg = UiKit.Image(face.Node, "CountBg", "ui/circle", 66, 66, 66, 66, UiKit.MoneyRed);
        var count = UiKit.Label(countBg.Node, "Count", "2", 0, 0, 60, 60, 38, Rgba.White);
        // Shares the corner at (66, 66) with the count badge, since only one of the two looks is
        // shown at a time. The backing is made before the icon so that the icon draws on top.
        var adBg = UiKit.Image(face.Node, "ADBG", "ui/circle", 66, 66, 72, 72, Rgba.FromBytes(60, 190, 90)).Node;
        var ad = UiKit.Image(face.Node, "AD", "icon/video", 66, 66, 50, 50).Node;
        adBg.SetActive(false);
        ad.SetActive(false);
        return (count, ad, adBg);
    }

    /// <summary>The refill countdown of a prop: a pill under its button, shown while it runs.</summary>
    private static void AddCountdown(Node face, Rewards.PropTimers.PropCountdown countdown, StarGameMainView view)
    {
        // The 44-unit pill reaches down to -134 from the button's centre. With the bar at y -812
        // that is -946, just inside the screen's lower edge at -960, so there is little room to
        // move it down.
        var pill = UiKit.Block(face, "timeBG", 0, -112, 150, 44, Rgba.FromBytes(30, 16, 60, 235), 22f);
        UiKit.Image(pill.Node, "Clock", "icon/clock", -50, 0, 32, 32);
        countdown.GameCountTimeText = UiKit.Label(pill.Node, "GameCountTimeText", "", 16, 0, 100, 40, 30, UiKit.Gold);
        countdown.timeBG = pill.Node;
        countdown.view = view;
        pill.Node.SetActive(false);
        // The countdown goes on the button face and not on the pill, so hiding the pill does not
        // deactivate the node that carries it. It is added after its label, pill and view are set.
        face.AddComponent(countdown);
    }

    private static Node BuildStar()
    {
        // The size equals the cell pitch, so neighbouring stars touch without a gap. The 110-unit
        // frame reaches 4 units past each edge and starts hidden.
        var node = new Node("star") { Size = new Vector2(StarGameMainView.blockWidth, StarGameMainView.blockWidth) };
        var img = node.AddComponent<Image>();
        img.Sprite = "star/0";
        node.AddComponent<Button>();
        var kuang = UiKit.Image(node, "kuang", "star/kuang", 0, 0, 110, 110).Node;
        kuang.SetActive(false);
        node.AddComponent<Star>();
        return node;
    }

    private static Node BuildPickerStar()
    {
        // InitGame gives each copy its name, colour, sprite and a listener that calls SeletColor,
        // so the sprite set here is only a default. At 112 units it fits the 130-unit height of
        // changeStarRoot.
        var node = new Node("pickStar") { Size = new Vector2(112, 112) };
        node.AddComponent<Image>().Sprite = "star/0";
        node.AddComponent<Button>();
        node.AddComponent<Star>();
        return node;
    }

    private static Node BuildPraise()
    {
        // The CanvasGroup lets the light and the word fade as one. The light is 640 units high and
        // spills far beyond the 260-unit node, so the node's size does not describe the visible
        // area.
        var node = new Node("Praise") { Size = new Vector2(700, 260) };
        node.AddComponent<CanvasGroup>();
        UiKit.Image(node, "Bg", "ui/light", 0, 0, 640, 640, Rgba.White.WithAlpha(0.8f));
        var word = UiKit.Label(node, "Word", "", 0, 0, 700, 200, 120, UiKit.Gold);
        word.Outline = Rgba.FromBytes(150, 30, 60, 255);
        return node;
    }

    private static Node BuildScoreLabel()
    {
        // The text sits on the root node itself, unlike Praise with its Word child, so code using
        // a copy gets the Text from the instance directly.
        var node = new Node("numberItem") { Size = new Vector2(140, 70) };
        node.AddComponent<CanvasGroup>();
        var t = node.AddComponent<Text>();
        t.FontSize = 44;
        t.Color = Rgba.White;
        return node;
    }

    private static Node BuildBurst()
    {
        var node = new Node("Bao") { Size = new Vector2(200, 200) };
        var burst = node.AddComponent<Engine.Particles.ParticleBurst>();
        burst.Count = 28;
        burst.Speed = 700f;
        burst.ParticleSize = 34f;
        burst.Lifetime = 0.6f;
        burst.Color = Rgba.FromBytes(255, 200, 80);
        return node;
    }

    private static Node BuildBox()
    {
        // The offset of 30 with a size of 56 makes the box cover 2 to 58 on both axes, in the
        // upper right quarter of whatever it is placed on. It ignores raycasts so that a tap there
        // reaches what lies beneath.
        var node = new Node("Box") { Size = new Vector2(56, 56), LocalPosition = new Vector2(30, 30) };
        var img = node.AddComponent<Image>();
        img.Sprite = "box/red";
        img.RaycastTarget = false;
        return node;
    }
}
