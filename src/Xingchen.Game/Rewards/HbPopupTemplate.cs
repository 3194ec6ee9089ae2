using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Rewards;

/// <summary>The widget tree both local red-packet popups share: a red packet card with its amount and one button.</summary>
public static class HbPopupTemplate
{
    /// <summary>Above the panels that open these popups (tasks, ladders, the dividend), below the host reward popup and toasts.</summary>
    public const int SortOrder = 820;

    public sealed record Parts(
        Node Root,
        Node Card,
        Text Amount,
        Text Distance,
        Button Primary,
        Text PrimaryText,
        Button Close,
        CanvasGroup CloseGroup,
        Image Countdown);

    /// <summary>The gold title's outline on the packet.</summary>
    public static readonly Rgba TitleOutline = Rgba.FromBytes(120, 20, 10, 230);

    /// <summary>
    /// The frame of every red-packet popup: a full-screen mask, a slowly turning light of
    /// <paramref name="lightSize"/> at <paramref name="lightY"/>, and the packet card ("main") of
    /// <paramref name="cardHeight"/>.
    /// </summary>
    public static (Node Root, Node Light, Node Card) Frame(Node? parent, string name, int sortOrder, float lightY, float lightSize, float lightAlpha, float cardHeight)
    {
        var root = UiKit.Node(parent, name, 0, 0, 1080, 1920);
        root.AddComponent<SortingOverride>().Order = sortOrder;
        UiKit.Dim(root, new Rgba(0, 0, 0, 0.7f));
        var light = UiKit.Image(root, "light", "ui/light", 0, lightY, lightSize, lightSize, Rgba.White.WithAlpha(lightAlpha));
        var spin = light.Node.AddComponent<BgTween>();
        spin.speed = 8f;
        spin.iswait = false;
        var card = UiKit.Image(root, "main", "hb/packet", 0, 40, 720, cardHeight, raycast: true).Node;
        return (root, light.Node, card);
    }

    public static Parts Build(string name, string title, string buttonCaption, bool video)
    {
        var (root, _, card) = Frame(null, name, SortOrder, 160, 1200, 0.8f, 980);
        var caption = UiKit.Label(card, "Title", title, 0, 370, 620, 100, 64, UiKit.Gold);
        caption.Outline = TitleOutline;
        // The amount ends where its unit starts, so the pair stays together whatever the width.
        var amount = UiKit.Label(card, "getReward", "0.00", -110, 210, 440, 160, 130, UiKit.Gold, TextAnchor.MiddleRight);
        amount.Outline = Rgba.FromBytes(130, 20, 10, 240);
        UiKit.Label(card, "Unit", "元", 160, 190, 100, 90, 64, UiKit.Gold, TextAnchor.MiddleLeft).Outline = Rgba.FromBytes(130, 20, 10, 240);
        // Below the packet's clasp.
        var distance = UiKit.Label(card, "yuE", "", 0, -80, 640, 70, UiKit.BodySize, UiKit.Cream);

        var primary = UiKit.Button(card, "doubleBtn", "ui/button_primary", 0, -260, 540, 130, buttonCaption, 46f);
        var primaryText = primary.Node.Find("Text")!.GetComponent<Text>()!;
        if (video)
        {
            UiKit.Image(primary.Node, "Video", "icon/video", -205, 0, 64, 64);
            primaryText.Node.LocalPosition = new System.Numerics.Vector2(30, 4);
        }

        var close = UiKit.CloseButton(card, 310, 440);
        close.Node.Name = "closeBtn";
        var group = close.Node.AddComponent<CanvasGroup>();
        var countdown = UiKit.Image(card, "DJS", HbCloseCountdown.Pictures[2], 310, 440, 88, 88);
        return new Parts(root, card, amount, distance, primary, primaryText, close, group, countdown);
    }

    /// <summary>A short tip that floats up from the button and fades.</summary>
    public static Node BuildTip(string text)
    {
        var tip = UiKit.Image(null, "ADtip", "ui/toast", 0, -420, 700, 110);
        tip.Node.AddComponent<CanvasGroup>();
        UiKit.Label(tip.Node, "Text", text, 0, 0, 660, 90, UiKit.BodySize, Rgba.White);
        return tip.Node;
    }
}
