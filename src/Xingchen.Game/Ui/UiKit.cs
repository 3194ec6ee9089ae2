using System.Numerics;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;

namespace Xingchen.Game.Ui;

/// <summary>
/// The shared pieces every template is built from, so the look stays consistent and a layout change is
/// one edit: nodes, images, labels, buttons, the panel frame, the close button and the progress bar.
/// </summary>
public static class UiKit
{
    public const float TitleSize = 56f;
    public const float BodySize = 40f;
    public const float SmallSize = 30f;

    public static readonly Rgba Gold = Rgba.FromBytes(255, 214, 90);
    public static readonly Rgba Cream = Rgba.FromBytes(255, 246, 228);
    public static readonly Rgba Ink = Rgba.FromBytes(92, 48, 28);
    public static readonly Rgba MoneyRed = Rgba.FromBytes(236, 52, 40);

    public static Node Node(Node? parent, string name, float x = 0, float y = 0, float w = 100, float h = 100)
    {
        var n = new Node(name) { LocalPosition = new Vector2(x, y), Size = new Vector2(w, h) };
        // With a null parent the node stays detached, and the caller must attach it.
        if (parent != null)
        {
            n.SetParent(parent);
        }
        return n;
    }

    public static Image Image(Node? parent, string name, string? sprite, float x, float y, float w, float h, Rgba? color = null, bool raycast = false)
    {
        var n = Node(parent, name, x, y, w, h);
        var img = n.AddComponent<Image>();
        img.Sprite = sprite;
        // The colour parameter is nullable because Rgba.White is not a compile-time constant and
        // so cannot be a default value; null means white here.
        img.Color = color ?? Rgba.White;
        img.RaycastTarget = raycast;
        return img;
    }

    /// <summary>A plain colour block with rounded corners.</summary>
    public static Image Block(Node? parent, string name, float x, float y, float w, float h, Rgba color, float radius = 0f, bool raycast = false)
    {
        var img = Image(parent, name, null, x, y, w, h, color, raycast);
        img.CornerRadius = radius;
        return img;
    }

    public static Text Label(Node? parent, string name, string content, float x, float y, float w, float h, float size = BodySize, Rgba? color = null, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var n = Node(parent, name, x, y, w, h);
        var t = n.AddComponent<Text>();
        t.Content = content;
        t.FontSize = size;
        t.Color = color ?? Rgba.White;
        t.Alignment = align;
        return t;
    }

    /// <summary>A sprite button with an optional caption.</summary>
    public static Button Button(Node? parent, string name, string sprite, float x, float y, float w, float h, string? caption = null, float captionSize = BodySize, Rgba? captionColor = null)
    {
        // The image is the button's tap area, so it must be a raycast target, which Image leaves
        // off by default.
        var img = Image(parent, name, sprite, x, y, w, h, raycast: true);
        var button = img.Node.AddComponent<Button>();
        if (caption != null)
        {
            // The caption box is inset from the button: a 520 by 130 button gets a 496 by 122
            // label, shifted 4 along y.
            var label = Label(img.Node, "Text", caption, 0, 4, w - 24, h - 8, captionSize, captionColor ?? Rgba.White);
            label.Outline = Rgba.FromBytes(120, 50, 10, 160);
        }
        return button;
    }

    /// <summary>The big primary button of a panel.</summary>
    public static Button BigButton(Node parent, string name, string caption, float x, float y, float w = 520, float h = 130) =>
        Button(parent, name, "ui/button_primary", x, y, w, h, caption, 48f);

    /// <summary>
    /// The node name is fixed, so two close buttons under one parent cannot be told apart by name.
    /// </summary>
    public static Button CloseButton(Node parent, float x, float y, float size = 88) =>
        Button(parent, "CloseBtn", "ui/button_close", x, y, size, size);

    /// <summary>A panel: a dimming backdrop that takes taps, a rounded card and a title bar.</summary>
    public static Node PanelFrame(Node? parent, string name, float w, float h, string? title, out Node card)
    {
        var root = Node(parent, name, 0, 0, 1080, 1920);
        Dim(root, new Rgba(0, 0, 0, 0.62f));
        var cardImg = Image(root, "Main", "ui/panel", 0, 0, w, h, raycast: true);
        card = cardImg.Node;
        if (title != null)
        {
            var bar = Image(card, "TitleBar", "ui/title_bar", 0, h / 2 - 60, w - 40, 110);
            Label(bar.Node, "Title", title, 0, 0, w - 120, 100, TitleSize, Rgba.White).Outline = Rgba.FromBytes(140, 30, 10, 200);
        }
        return root;
    }

    /// <summary>
    /// The dimming behind a panel: a block past every edge of the canvas that takes the taps meant for
    /// what lies under it (see <see cref="Dimming"/>).
    /// </summary>
    public static Image Dim(Node panel, Rgba colour)
    {
        var mask = Block(panel, "Mask", 0, 0, 1080 * 1.6f, 1920 * 1.6f, colour, raycast: true);
        mask.Node.AddComponent<Dimming>();
        return mask;
    }

    /// <summary>A horizontal progress bar; answers its fill image.</summary>
    public static Image ProgressBar(Node parent, string name, float x, float y, float w, float h)
    {
        // The background takes the suffix and the fill the plain name: "Hp" gives "HpBG" with a
        // child "Hp". To move or hide the whole bar, act on the parent of the returned image's
        // node.
        var bg = Image(parent, name + "BG", "ui/bar_bg", x, y, w, h);
        var fill = Image(bg.Node, name, "ui/bar_fill", 0, 0, w - 10, h - 10);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        // The bar starts empty, and callers show progress by setting FillAmount on the returned
        // image.
        fill.FillAmount = 0f;
        return fill;
    }
}
