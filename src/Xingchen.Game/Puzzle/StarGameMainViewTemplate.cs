using System.Numerics;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Puzzle;

/// <summary>The widget tree of the game screen.</summary>
public static class StarGameMainViewTemplate
{
    public const float BoardCentreY = -110f;
    private static readonly Rgba PropFace = Rgba.FromBytes(86, 52, 150);

    public static Node Build()
    {
        var root = UiKit.Node(null, "StarGameMainView_OC", 0, 0, 1080, 1920);
        root.AddComponent<CanvasGroup>();
        root.AddComponent<ViewAnimator>();
        var view = new StarGameMainView();

        UiKit.Image(root, "Bg", "bg/night", 0, 0, 1080, 1920);

        // Top bar.
        var setting = UiKit.Button(root, "SettingBtn", "icon/setting", -452, 862, 112, 112);
        setting.AddListener(view.OpenSetting);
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
        var hb = UiKit.Image(root, "hbAni", "icon/hb", 448, 616, 92, 108).Node;
        var pulse = hb.AddComponent<PulseAnimation>();
        pulse.Enabled = false;
        view.hbAni = pulse;
        view.GXGG = UiKit.Image(root, "GXGG", "ui/banner", 0, 512, 620, 110).Node;
        UiKit.Label(view.GXGG, "Text", "恭喜达成目标", 0, 4, 560, 90, 50, UiKit.Gold).Outline = Rgba.FromBytes(90, 10, 60, 230);
        view.GXGG.SetActive(false);

        // The board.
        view.allStar = UiKit.Node(root, "allStar", 0, BoardCentreY, 1020, 1020);
        UiKit.Image(view.allStar, "BoardBg", "ui/panel_dark", 0, 0, 1052, 1052);
        view.starRoot = UiKit.Node(view.allStar, "starRoot", -4.5f * StarGameMainView.blockWidth, 4.5f * StarGameMainView.blockWidth, 1, 1);
        view.starTemplate = new Template("starTemplate", BuildStar);
        view.starTemplate1 = new Template("starTemplate1", BuildPickerStar);
        view.Box = new Template("Box", BuildBox);
        view.starsImgs = new[] { "star/0", "star/1", "star/2", "star/3", "star/4" };
        view.boxImg = new[] { "box/green", "box/yellow", "box/red", "box/blue", "box/purple" };

        // Props bar.
        var bar = UiKit.Node(root, "PropBar", 0, -812, 1080, 220);
        (view.changeColorText, view.AD1, view.AD1BG) = BuildProp(bar, "ChangeColor", "icon/colour", -378);
        (view.exchangeStarText, view.AD2, view.AD2BG) = BuildProp(bar, "ExchangeStar", "icon/shuffle", -126);
        (view.deleteStarText, view.AD3, view.AD3BG) = BuildProp(bar, "DeleteStarBtn", "icon/hammer", 126);
        (view.zdStarText, view.AD4, view.AD4BG) = BuildProp(bar, "ZDStarBtnVoid", "icon/bomb", 378);

        // The colour picker.
        view.AllColorS = UiKit.Image(root, "AllColorS", "ui/panel_dark", 0, -600, 800, 170, raycast: true).Node;
        view.allcolorBG = view.AllColorS;
        view.changeStarRoot = UiKit.Node(view.AllColorS, "changeStarRoot", -40, 0, 600, 130);
        view.closerAllS = UiKit.CloseButton(view.AllColorS, 330, 0, 84).Node;
        view.AllColorS.SetActive(false);

        // Banners that travel in from the right.
        view.tan_level = UiKit.Image(root, "tan_level", "ui/banner", 1200, 140, 920, 180).Node;
        view.tan_levelText = UiKit.Label(view.tan_level, "Text", "关卡 1", 0, 6, 760, 150, 84, UiKit.Gold);
        view.tan_levelText.Outline = Rgba.FromBytes(90, 10, 60, 230);
        view.tan_score = UiKit.Image(root, "tan_score", "ui/banner", 1200, -80, 920, 180).Node;
        UiKit.Label(view.tan_score, "Text", "", 0, 6, 760, 150, 64, UiKit.Gold);
        view.txtJiangLi = UiKit.Label(root, "txtJiangLi", "", 0, 330, 900, 100, 60, UiKit.Gold).Node;
        view.txtJiangLi.SetActive(false);

        // The start toast.
        var toast = UiKit.Image(root, "toastImg", "ui/toast", 0, -40, 940, 120);
        view.toastImg = toast.Node;
        view.toastGroup = toast.Node.AddComponent<CanvasGroup>();
        UiKit.Label(toast.Node, "Text", "点击两个及以上相连的同色星星即可消除", 0, 0, 880, 100, UiKit.BodySize, Rgba.White);
        toast.Node.SetActive(false);

        Rewards.LevelEndPanels.FillPanelList(view.panelList);
        root.AddComponent(view);
        return root;
    }

    private static (Text Count, Node Ad, Node AdBg) BuildProp(Node bar, string name, string icon, float x)
    {
        var face = UiKit.Image(bar, name, "ui/circle", x, 0, 190, 190, PropFace, raycast: true);
        face.Node.AddComponent<Button>();
        UiKit.Image(face.Node, "Icon", icon, 0, 6, 128, 128);
        var countBg = UiKit.Image(face.Node, "CountBg", "ui/circle", 66, 66, 66, 66, UiKit.MoneyRed);
        var count = UiKit.Label(countBg.Node, "Count", "2", 0, 0, 60, 60, 38, Rgba.White);
        var adBg = UiKit.Image(face.Node, "ADBG", "ui/circle", 66, 66, 72, 72, Rgba.FromBytes(60, 190, 90)).Node;
        var ad = UiKit.Image(face.Node, "AD", "icon/video", 66, 66, 50, 50).Node;
        adBg.SetActive(false);
        ad.SetActive(false);
        return (count, ad, adBg);
    }

    private static Node BuildStar()
    {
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
        var node = new Node("pickStar") { Size = new Vector2(112, 112) };
        node.AddComponent<Image>().Sprite = "star/0";
        node.AddComponent<Button>();
        node.AddComponent<Star>();
        return node;
    }

    private static Node BuildBox()
    {
        var node = new Node("Box") { Size = new Vector2(56, 56), LocalPosition = new Vector2(30, 30) };
        var img = node.AddComponent<Image>();
        img.Sprite = "box/red";
        img.RaycastTarget = false;
        return node;
    }
}
