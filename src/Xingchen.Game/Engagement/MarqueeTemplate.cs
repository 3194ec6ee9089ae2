using System.Numerics;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Engagement;

/// <summary>The widget trees of the withdrawal marquee, the super red-packet panel with its winners and the prize banner.</summary>
public static class MarqueeTemplate
{
    public const float MarqueeHeight = 60f;

    /// <summary>Draw order of the super red-packet panel: with the other game-screen panels.</summary>
    public const int SuperHbOrder = 600;

    public const int WinnerRows = 6;

    private static readonly Rgba Paper = Rgba.FromBytes(255, 236, 200);
    private static readonly Rgba Muted = Rgba.FromBytes(150, 100, 70);

    /// <summary>The marquee: the upper line of the band above the board.</summary>
    public static PaoMaDengText BuildMarquee(Node screen)
    {
        var band = HudRails.TopBand(screen, "PaoMaDeng", HudRails.TopBandY + 35, MarqueeHeight);
        var width = HudRails.BandWidth;
        var root = UiKit.Node(band, PaoMaDengText.ObjectName, 0, 0, width, MarqueeHeight);
        // Zero vertical scale flattens the strip, so it stays invisible although its nodes are
        // active.
        root.Scale = new Vector2(1f, 0f);
        UiKit.Block(root, "Bg", 0, 0, width, MarqueeHeight, new Rgba(0.08f, 0.03f, 0.2f, 0.72f), MarqueeHeight / 2);
        var window = UiKit.Node(root, "Window", 0, 0, width - 24, MarqueeHeight);
        // Clips the strip to the window, which is 24 narrower than the band, while it travels past
        // either edge.
        window.AddComponent<RectClip>();
        var p = new PaoMaDengText();
        // The strip's x counts from a point begin_X inside the window's right edge, so it enters from the
        // right and leaves fully on the left.
        var track = UiKit.Node(window, "Track", (width - 24) / 2 - p.begin_X, 0, 10, MarqueeHeight);
        // The two offsets cancel out, so the strip starts at the window's right edge whatever
        // begin_X is. With a window 900 wide and begin_X 100, the track sits at 350 and the strip
        // at 350 + 100 = 450.
        p.paomadengBG = UiKit.Node(track, "paomadengBG", p.begin_X, 0, 10, MarqueeHeight);
        var icon = UiKit.Node(p.paomadengBG, "userIcon", 26, 0, 46, 46);
        // A plain disc until the first avatar arrives.
        var circle = new CircleImage_New { Color = Rgba.FromBytes(255, 214, 90) };
        icon.AddComponent(circle);
        p.userIcon = circle;
        p.pmdText = UiKit.Label(p.paomadengBG, "pmdText", "", 60, 0, 1800, MarqueeHeight, 32, Rgba.White, TextAnchor.MiddleLeft);
        // A left pivot makes x = 60 the text's left end, clear of the icon, whose right side is at
        // 26 + 23 = 49.
        p.pmdText.Node.Pivot = new Vector2(0f, 0.5f);
        // Long messages keep their font size, since they scroll by and need not fit.
        p.pmdText.ShrinkToFit = false;
        root.AddComponent(p);
        return p;
    }

    /// <summary>The super red-packet panel (its rail entry is its line of the feature table).</summary>
    public static SuperHBPanel BuildSuperHB(Node screen, Action openWithdrawal)
    {
        var root = UiKit.PanelFrame(screen, SuperHBPanel.ObjectName, 940, 1400, "超级红包", out var card);
        root.AddComponent<SortingOverride>().Order = SuperHbOrder;
        var p = new SuperHBPanel();

        var bannerBox = UiKit.Block(card, "PrizeBanner", 0, 500, 860, 70, Rgba.FromBytes(214, 48, 40), 35f).Node;
        bannerBox.AddComponent<RectClip>();
        var banner = new PrizeBanner
        {
            contentText = UiKit.Label(bannerBox, "contentText", "", 0, 0, 820, 70, UiKit.SmallSize, UiKit.Gold),
            contentText_2 = UiKit.Label(bannerBox, "contentText_2", "", 0, -70, 820, 70, UiKit.SmallSize, UiKit.Gold),
        };
        bannerBox.AddComponent(banner);

        UiKit.Image(card, "Packet", "hb/packet", -300, 320, 150, 180);
        p.taskTxt = UiKit.Label(card, "taskTxt", "", 80, 360, 560, 70, 36, UiKit.Ink);
        p.progress = UiKit.ProgressBar(card, "progress", 80, 290, 540, 40);
        p.tXBtn = UiKit.BigButton(card, "SuperTxBtn", "立即提现", 0, 160, 480, 120);
        p.tXBtn.AddListener(openWithdrawal);

        UiKit.Label(card, "ListTitle", "— 最新提现 —", 0, 40, 600, 60, 36, Muted);
        for (var i = 0; i < WinnerRows; i++)
        {
            p.userItems.Add(BuildRow(card, -50 - i * 100));
        }

        p.closeBtn = UiKit.CloseButton(card, 440, 670);
        p.closeBtn.Node.Name = "SuperHbCloseBtn";
        p.closeBtn.AddListener(p.Close);
        root.AddComponent(p);
        root.SetActive(false);
        return p;
    }

    /// <summary>
    /// Builds one winner row with empty texts and returns its component for the panel's list.
    /// </summary>
    private static UserItem BuildRow(Node card, float y)
    {
        var row = UiKit.Block(card, "UserItem", 0, y, 860, 88, Paper, 18f).Node;
        var item = new UserItem
        {
            nameTxt = UiKit.Label(row, "nameTxt", "", -300, 0, 220, 70, 34, UiKit.Ink, TextAnchor.MiddleLeft),
            timeTxt = UiKit.Label(row, "timeTxt", "", -40, 0, 220, 60, 28, Muted),
            moneyTxt = UiKit.Label(row, "moneyTxt", "", 250, 0, 220, 70, 36, UiKit.MoneyRed, TextAnchor.MiddleRight),
        };
        // Kept as a node so that the badge and its caption can be switched together.
        item.best = UiKit.Block(row, "best", 120, 0, 72, 40, UiKit.MoneyRed, 12f).Node;
        UiKit.Label(item.best, "Text", "大额", 0, 0, 68, 36, 24, Rgba.White);
        row.AddComponent(item);
        return item;
    }
}
