/*
 * Builds one still scene that shows the art and the text features together, for judging by eye.
 * Build lays out the grid of sprite names first, then works out where the grid ended and hands
 * that height down to Board, Fills and Texts, which place their rows below it. Positions are
 * offsets from the parent's centre with y up, so lower rows have smaller y. Add, Sprite and Label
 * are the small builders that the other methods share, and Build returns the world without ticking
 * it.
 */
using System.Numerics;
using Xingchen.Engine.Particles;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Timing;
using Xingchen.Engine.Widgets;

namespace Xingchen.Desktop.Art;

/// <summary>
/// A scene for checking the art by eye (run with --art-sheet FILE.png): every sprite name on a labelled
/// grid, then the board at its real cell size, filled images, a rotated and a held button, particles, and
/// sample texts (Chinese, rich text, outline, wrapping, shrink-to-fit). It goes through the real renderer.
/// </summary>
internal static class ArtSheet
{
    /// <summary>
    /// Six columns of 180 units make a grid 1,080 units wide. The cells themselves are drawn 8
    /// units smaller each way, which leaves the gaps between them.
    /// </summary>
    private const int Columns = 6;
    private const float CellW = 180f;
    private const float CellH = 146f;

    public static SceneWorld Build(SpriteArt art)
    {
        var world = new SceneWorld(new FrameClock());
        var root = Add(world.Root, "Sheet", Vector2.Zero, new Vector2(SceneWorld.CanvasWidth, SceneWorld.CanvasHeight));
        Sprite(root, "bg/night");
        // The title box spans 890 to 950 and the first row's cells reach up to 889, so moving
        // either one makes them overlap.
        Label(root, "美术总览 · art sheet", new Vector2(0, 920), new Vector2(1000, 60), 40, Rgba.Gold);

        var i = 0;
        foreach (var name in art.Names)
        {
            // Fills the grid left to right, then downwards. Name 7 gets column 1, row 1, so its
            // centre is x = (1 - 2.5) x 180 = -270 and y = 820 - 146 = 674.
            var col = i % Columns;
            var row = i / Columns;
            var centre = new Vector2((col - (Columns - 1) / 2f) * CellW, 820 - row * CellH);
            var cell = Add(root, "Cell", centre, new Vector2(CellW - 8, CellH - 8));
            cell.AddComponent(new Image { Color = new Rgba(1, 1, 1, 0.06f), CornerRadius = 12 });
            // The picture sits 12 units above the cell's centre to leave room for the name below
            // it.
            Sprite(Add(cell, name, new Vector2(0, 12), PreviewSize(name)), name);
            Label(cell, name, new Vector2(0, -55), new Vector2(CellW - 14, 28), 22, Rgba.White);
            i++;
        }

        // The integer division rounds the row count up, so a part-filled last row still takes its
        // full height. With 32 names, 37 / 6 gives 6 rows and y = 820 - 876 - 10 = -66.
        var y = 820 - (i + Columns - 1) / Columns * CellH - 10;
        Board(root, y);
        Fills(root, world, y - 190);
        Texts(root, y - 300);
        return world;
    }

    /// <summary>
    /// Gives wide or tall sprites a preview near their shape, so they are not judged squashed into
    /// a square. The close button is kept out of the wide button case and falls to the 92-unit
    /// square, as does a new name without a case. Sizes must stay inside the 172 x 138 cell.
    /// </summary>
    private static Vector2 PreviewSize(string name) => name switch
    {
        "bg/night" => new Vector2(64, 100),
        "ui/banner" => new Vector2(170, 56),
        "ui/title_bar" or "ui/toast" or "ui/hud_pill" => new Vector2(160, 50),
        "ui/bar_bg" or "ui/bar_fill" => new Vector2(160, 32),
        "ui/panel" or "ui/panel_dark" => new Vector2(150, 96),
        _ when name.StartsWith("ui/button_", StringComparison.Ordinal) && name != "ui/button_close" => new Vector2(160, 66),
        "hb/packet" or "hb/open" => new Vector2(72, 100),
        "ui/light" => new Vector2(116, 116),
        _ => new Vector2(92, 92),
    };

    /// <summary>A row of stars at the board's 102-unit cell size, with a gift box and the selection frame.</summary>
    private static void Board(Node root, float y)
    {
        // Six cells of 102 units and a 12-unit margin at each end: 636 wide.
        var strip = Add(root, "Board", new Vector2(0, y - 60), new Vector2(6 * 102 + 24, 126));
        strip.AddComponent(new Image { Sprite = "ui/panel_dark" });
        for (var k = 0; k < 6; k++)
        {
            var star = Add(strip, "Star", new Vector2((k - 2.5f) * 102, 0), new Vector2(102, 102));
            // There are five star sprites in use here, so the sixth star shows number 0 again.
            Sprite(star, "star/" + (k % 5));
            if (k == 1)
            {
                // The box runs from -2 to 54 across while the star ends at 51, so it sticks out 3
                // units past the lower right corner.
                Sprite(Add(star, "Box", new Vector2(26, -26), new Vector2(56, 56)), "box/red");
            }
            if (k == 3)
            {
                // The frame is 3 units larger than the star on each side, and being added after
                // the star's image it belongs on top.
                Sprite(Add(star, "Frame", Vector2.Zero, new Vector2(108, 108)), "star/kuang");
            }
            if (k == 5)
            {
                Sprite(Add(star, "Box", new Vector2(26, -26), new Vector2(56, 56)), "box/purple");
            }
        }
    }

    private static void Fills(Node root, SceneWorld world, float y)
    {
        var track = Add(root, "Bar", new Vector2(-300, y), new Vector2(400, 40));
        track.AddComponent(new Image { Sprite = "ui/bar_bg" });
        // The fill is a child of the track with the same size, so both share one outline. The 62%
        // label is plain text and must be changed by hand along with the amount.
        Sprite(Add(track, "Fill", Vector2.Zero, new Vector2(400, 40)), "ui/bar_fill").Fill(FillMethod.Horizontal, 0.62f);
        Label(track, "62%", Vector2.Zero, new Vector2(400, 40), 28, Rgba.White);

        var pie = Sprite(Add(root, "Pie", new Vector2(-20, y), new Vector2(90, 90)), "ui/circle");
        pie.Color = Rgba.Gold;
        pie.Fill(FillMethod.Radial360, 0.3f);
        Sprite(Add(root, "Pie2", new Vector2(90, y), new Vector2(90, 90)), "icon/coin").Fill(FillMethod.Radial360, 0.7f);
        var up = Sprite(Add(root, "Up", new Vector2(180, y), new Vector2(60, 90)), "ui/round");
        up.Color = new Rgba(0.4f, 0.9f, 1f);
        up.Fill(FillMethod.Vertical, 0.5f);

        var turned = Add(root, "Turned", new Vector2(310, y + 20), new Vector2(170, 72));
        // The rotation is set on the node that holds both the image and the label's node, to show
        // picture and text turned together.
        turned.Rotation = 12;
        Sprite(turned, "ui/button_primary");
        Label(turned, "领取", new Vector2(0, 5), new Vector2(150, 60), 36, Rgba.White).Outline = new Rgba(0.6f, 0.25f, 0f);

        var held = Add(root, "Held", new Vector2(440, y - 40), new Vector2(150, 64));
        Sprite(held, "ui/button_green");
        held.AddComponent(new Button());
        Label(held, "按下", new Vector2(0, 4), new Vector2(140, 56), 32, Rgba.White);
        // Presses through the world's pointer, as a player would, so the node must already be
        // placed and have its image and button. No release follows, which leaves the button held
        // for the picture.
        world.Pointer.Down(held.CanvasPosition);

        var faded = Add(root, "Faded", new Vector2(440, y + 45), new Vector2(150, 50));
        // The group sits on the parent, so that one alpha can be checked on the image and the text
        // together.
        faded.AddComponent(new CanvasGroup { Alpha = 0.45f });
        Sprite(faded, "ui/toast");
        Label(faded, "半透明", Vector2.Zero, new Vector2(140, 50), 28, Rgba.White);

        var burst = Add(root, "Burst", new Vector2(-470, y), new Vector2(10, 10)).AddComponent(new ParticleBurst { Color = Rgba.Gold });
        // The fixed seed starts the random numbers from the same point each time, so that two
        // sheets can be compared.
        burst.Play(new GameRandom(7));
    }

    private static void Texts(Node root, float y)
    {
        var gold = Rgba.Gold;
        Label(root, "当前关卡: 1关", new Vector2(-280, y), new Vector2(420, 56), 40, gold);
        Label(root, "目标分 2000", new Vector2(220, y), new Vector2(420, 56), 40, Rgba.White);
        var title = Label(root, "关卡 1", new Vector2(-280, y - 80), new Vector2(420, 80), 56, Rgba.White);
        title.Outline = new Rgba(0.55f, 0.1f, 0.45f);
        title.Bold = true;
        var praise = Label(root, "太棒了！", new Vector2(220, y - 80), new Vector2(420, 80), 64, Rgba.Yellow);
        praise.Outline = new Rgba(0.75f, 0.2f, 0.05f);

        var hint = Add(root, "Hint", new Vector2(-280, y - 200), new Vector2(360, 120));
        hint.AddComponent(new Image { Sprite = "ui/panel" });
        // The text box is 40 units narrower than the panel, and this text has to wrap or shrink
        // inside it.
        var hintText = Label(hint, "点击相连的星星即可消除，消除越多得分越高", Vector2.Zero, new Vector2(320, 110), 36, new Rgba(0.35f, 0.2f, 0.1f));
        hintText.ShrinkToFit = true;

        var pill = Add(root, "Reward", new Vector2(220, y - 175), new Vector2(460, 70));
        pill.AddComponent(new Image { Sprite = "ui/hud_pill" });
        // Colour and size tags are mixed into one line to check that each ends at its closing tag
        // and the text after it returns to normal.
        Label(pill, "恭喜过关！ 领取红包 <color=#FFD65A>0.30</color><size=30>元</size>", Vector2.Zero, new Vector2(440, 64), 38, Rgba.White);
        Label(root, "这是一段很长的提示文字，会自动缩小以适应宽度 ABC 123", new Vector2(220, y - 245), new Vector2(440, 40), 36, new Rgba(0.8f, 0.9f, 1f));

        var latin = Label(root, "Latin words wrap at spaces: digits 0123456789, “quotes” and more…", new Vector2(0, y - 320), new Vector2(1000, 90), 34, Rgba.White);
        latin.Alignment = TextAnchor.UpperLeft;
        Label(root, "玩家：星辰小王子 ¥12.50 <color=red>-3</color> <color=#66FF99>+8</color>", new Vector2(0, y - 390), new Vector2(1000, 48), 34, Rgba.White);
    }

    /// <summary>
    /// The position is relative to the parent, so a child moves with it. Used in place of AddChild
    /// to set position and size in one step.
    /// </summary>
    private static Node Add(Node parent, string name, Vector2 position, Vector2 size)
    {
        var node = new Node(name) { LocalPosition = position, Size = size };
        node.SetParent(parent);
        return node;
    }

    /// <summary>
    /// Returns the image so that a caller can go on to tint it or call Fill on it.
    /// </summary>
    private static Image Sprite(Node node, string sprite) => node.AddComponent(new Image { Sprite = sprite });

    private static Engine.Widgets.Text Label(Node parent, string content, Vector2 position, Vector2 size, float fontSize, Rgba colour)
    {
        var node = Add(parent, "Text", position, size);
        return node.AddComponent(new Engine.Widgets.Text { Content = content, FontSize = fontSize, Color = colour });
    }

    /// <summary>
    /// Sets the three fill properties as one step, so a caller cannot choose a method or an amount
    /// and forget to switch the image to the filled type.
    /// </summary>
    private static void Fill(this Image image, FillMethod method, float amount)
    {
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillAmount = amount;
    }
}
