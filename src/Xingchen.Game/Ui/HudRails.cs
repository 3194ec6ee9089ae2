using System.Numerics;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;

namespace Xingchen.Game.Ui;

/// <summary>Where each feature's entry sits on the game screen: a left or right rail slot beside the board.</summary>
public enum HudEntry
{
    // Left rail, top to bottom.
    SignIn = 0,
    ClockIn = 1,
    LevelReward = 2,
    QuestChallenge = 3,
    TargetReward = 4,
    Tasks = 5,
    NewPlayer = 6,

    // Below the board's bottom edge, clear of the props bar.
    ApkFeed = 7,

    // Right rail, top to bottom.
    RedRain = 100,
    CountdownHb = 101,
    Dividend = 102,
    Ladder = 103,
    LuckyDraw = 104,
    RedPackTiers = 105,
    SuperHb = 106,
}

/// <summary>
/// The layout of the game screen around the scaled-down board: two rails of round entry buttons beside
/// it, a band above it (for one-line tickers) and a band below it (for small widgets with a bar). An entry
/// has a fixed slot or takes the next place of its rail, so entries added by different features never land
/// on each other; a rail given more entries than slots draws them closer (see <see cref="Layout"/>).
/// </summary>
public static class HudRails
{
    /// <summary>The board is drawn at this scale so the rails fit beside it.</summary>
    public const float BoardScale = 0.8f;

    public const int SlotsPerRail = 8;
    public const float RailX = 480f;
    public const float FirstSlotY = 290f;
    public const float SlotSpacing = 130f;
    public const float EntrySize = 96f;

    /// <summary>Centre and height of the band between the balance row and the board.</summary>
    public const float TopBandY = 382f;
    public const float TopBandHeight = 140f;

    /// <summary>Centre and height of the band between the board and the props bar.</summary>
    public const float BottomBandY = -616f;
    public const float BottomBandHeight = 160f;

    /// <summary>Width the bands can use without reaching under the rails.</summary>
    public const float BandWidth = 842f;

    /// <summary>
    /// Width of the band's lower row (the challenge line), the one row the top entries' discs reach down
    /// beside; the marquee's row above it is higher than any disc.
    /// </summary>
    public const float LowerRowWidth = 820f;

    /// <summary>The centre of an entry's slot on the game screen, while its rail holds no more than <see cref="SlotsPerRail"/>.</summary>
    public static Vector2 SlotPosition(HudEntry entry)
    {
        var right = (int)entry >= 100;
        var index = (int)entry % 100;
        if (index < 0 || index >= SlotsPerRail)
        {
            throw new ArgumentOutOfRangeException(nameof(entry), entry, "no such rail slot");
        }
        return SlotPosition(right, index, SlotSpacing);
    }

    private static Vector2 SlotPosition(bool right, int index, float spacing) =>
        new(right ? RailX : -RailX, FirstSlotY - index * spacing);

    /// <summary>
    /// A round entry button in its slot: an icon on a disc, a caption under it and a hidden red point at
    /// its corner. The returned node is named <paramref name="name"/> and carries the button.
    /// </summary>
    public static Entry Add(Node screen, HudEntry entry, string name, string icon, string caption, Action onClick)
    {
        SlotPosition(entry);
        return Place(screen, (int)entry >= 100, (int)entry % 100, name, icon, caption, onClick);
    }

    /// <summary>An entry in the next place of the right (or left) rail, after every entry on it so far.</summary>
    public static Entry Append(Node screen, bool right, string name, string icon, string caption, Action onClick)
    {
        var next = 0;
        foreach (var child in Rails(screen).Children)
        {
            if (child.GetComponent<RailPlace>() is { } place && place.Right == right)
            {
                next = Math.Max(next, place.Index + 1);
            }
        }
        return Place(screen, right, next, name, icon, caption, onClick);
    }

    /// <summary>Caption and pill font sizes at the default window and larger.</summary>
    public const float CaptionFont = 24f;
    public const float PillFont = 22f;

    /// <summary>The least a caption and a pill may measure on screen, in window pixels.</summary>
    public const float MinCaptionPixels = 12f;
    public const float MinPillPixels = 11f;

    /// <summary>Half the board's frame (its canvas size before <see cref="BoardScale"/>).</summary>
    public const float BoardFrameHalf = 526f;

    // Room kept between the rails and the canvas edge, the board, each other.
    private const float EdgeGap = 4f;
    private const float RowGap = 6f;

    /// <summary>
    /// How the rails are measured for a window: at the default window and larger, the slots as built; in a
    /// smaller one the captions and pills grow so they keep a readable size on screen, the rails widen for
    /// them and the board draws smaller to make that room.
    /// </summary>
    /// <param name="Compact">False: the built layout.</param>
    /// <param name="BoardScale">The board's scale.</param>
    /// <param name="RailX">Distance of the rails' centre from the canvas centre.</param>
    /// <param name="Width">Width of a rail's column, the widest caption or pill it may hold.</param>
    /// <param name="CaptionSize">Caption font size in canvas units.</param>
    /// <param name="PillSize">Pill font size in canvas units.</param>
    public readonly record struct Fit(bool Compact, float BoardScale, float RailX, float Width, float CaptionSize, float PillSize)
    {
        public static readonly Fit Built = new(false, HudRails.BoardScale, HudRails.RailX, 118f, CaptionFont, PillFont);

        /// <summary>Height of a caption's box.</summary>
        public float CaptionHeight => CaptionSize * 1.1f;

        /// <summary>Height of a pill.</summary>
        public float PillHeight => PillSize * 1.1f;

        /// <summary>
        /// The disc's diameter on a rail whose places are <paramref name="spacing"/> apart: it leaves room for
        /// the caption under it before the next place, and stays clear of the bands between the rails.
        /// </summary>
        public float Disc(float spacing)
        {
            var crowded = EntrySize * spacing / SlotSpacing;
            if (!Compact)
            {
                return crowded;
            }
            var besideBands = 2f * (RailX - LowerRowWidth / 2 - 2f);
            return MathF.Max(24f, MathF.Min(crowded, MathF.Min(besideBands, spacing - CaptionHeight - RowGap)));
        }
    }

    /// <summary>Window pixels per canvas unit: the canvas is fitted into the window with its shape kept.</summary>
    public static float PixelsPerUnit(int windowWidth, int windowHeight) =>
        MathF.Min(windowWidth / 1080f, windowHeight / 1920f);

    /// <summary>
    /// The rails' measures at <paramref name="pixelsPerUnit"/>, for captions whose widest measures
    /// <paramref name="widestCaption"/> canvas units at <see cref="CaptionFont"/>.
    /// </summary>
    public static Fit FitFor(float pixelsPerUnit, float widestCaption)
    {
        // Below the smallest window the rails are made for, they keep its measures and simply draw smaller.
        var s = MathF.Max(pixelsPerUnit, SmallestPixelsPerUnit);
        var caption = MathF.Max(CaptionFont, MinCaptionPixels / s);
        var pill = MathF.Max(PillFont, MinPillPixels / s);
        if (caption <= CaptionFont && pill <= PillFont)
        {
            return Fit.Built;
        }
        // A pill holds up to four wide characters ("免费领取"), a caption what it names; an outline each side.
        var width = MathF.Max(Fit.Built.Width, MathF.Max(widestCaption * caption / CaptionFont, 4f * pill) + 8f);
        var railX = CanvasHalfWidth - EdgeGap - width / 2;
        var board = MathF.Min(BoardScale, (railX - width / 2 - EdgeGap) / BoardFrameHalf);
        return new Fit(true, board, railX, width, caption, pill);
    }

    private const float CanvasHalfWidth = 540f;

    /// <summary>The smallest window the rails keep readable in: 360 × 640, a third of the canvas.</summary>
    public const float SmallestPixelsPerUnit = 1f / 3f;

    /// <summary>
    /// Lays both rails out for the window now: each place in its slot, a rail with more than
    /// <see cref="SlotsPerRail"/> places drawing them closer and smaller over the same height, so none is left
    /// out; in a small window with captions and pills kept readable (see <see cref="FitFor"/>). Lays them out
    /// again whenever the window changes size.
    /// </summary>
    public static void Layout(Node screen)
    {
        var rails = Rails(screen);
        if (rails.GetComponent<RailFitter>() == null)
        {
            rails.AddComponent<RailFitter>().Screen = screen;
        }
        Apply(screen, FitFor(PixelsPerUnit(ScreenSize.Width, ScreenSize.Height), WidestCaption(rails)));
    }

    /// <summary>Lays the rails and the board out by <paramref name="fit"/>.</summary>
    public static void Apply(Node screen, Fit fit)
    {
        var rails = Rails(screen);
        var last = new int[2];
        foreach (var child in rails.Children)
        {
            if (child.GetComponent<RailPlace>() is { } place)
            {
                last[place.Right ? 1 : 0] = Math.Max(last[place.Right ? 1 : 0], place.Index);
            }
        }
        foreach (var child in rails.Children)
        {
            if (child.GetComponent<RailPlace>() is not { } place)
            {
                continue;
            }
            var spacing = Spacing(last[place.Right ? 1 : 0]);
            var disc = fit.Disc(spacing);
            var scale = disc / EntrySize;
            child.LocalPosition = new Vector2(place.Right ? fit.RailX : -fit.RailX, FirstSlotY - place.Index * spacing + 12);
            child.Scale = new Vector2(scale);
            if (fit.Compact)
            {
                // Caption and pill are sized in canvas units, so they keep their size on screen whatever the disc's.
                Size(child, fit.CaptionSize / scale, new Vector2(fit.Width, fit.CaptionHeight) / scale, -EntrySize / 2 - fit.CaptionHeight / 2 / scale,
                    fit.PillSize / scale, new Vector2(fit.Width, fit.PillHeight) / scale, -EntrySize / 2 + fit.PillHeight / 2 / scale);
            }
            else
            {
                Size(child, CaptionFont, new Vector2(Fit.Built.Width, 32), -EntrySize / 2 - 8, PillFont, new Vector2(Fit.Built.Width, 32), -26);
            }
        }
        // The rails' columns widen in a small window: a widget of the band below the board moves in from them.
        // The smaller board leaves room above the band: it rises by as much, so what it holds has more room.
        var inner = fit.Compact ? fit.RailX - fit.Width / 2 - EdgeGap : float.PositiveInfinity;
        var lift = (BoardScale - fit.BoardScale) * BoardFrameHalf;
        foreach (var child in rails.Children)
        {
            if (child.GetComponent<BandPlace>() is { } band)
            {
                band.Inner = inner;
                band.Lift = lift;
                band.Place(band.Built);
            }
        }
        if (screen.Find("allStar") is { } board)
        {
            board.Scale = new Vector2(fit.BoardScale);
        }
    }

    private static void Size(Node entry, float captionFont, Vector2 captionBox, float captionY, float pillFont, Vector2 pillBox, float pillY)
    {
        if (entry.Find("Caption") is { } caption && caption.GetComponent<Text>() is { } captionText)
        {
            captionText.FontSize = captionFont;
            caption.Size = captionBox;
            caption.LocalPosition = new Vector2(0, captionY);
        }
        Node? pill = null;
        foreach (var child in entry.Children)
        {
            if (child.GetComponent<PillMark>() != null)
            {
                pill = child;
            }
        }
        if (pill == null)
        {
            return;
        }
        pill.Size = pillBox;
        pill.LocalPosition = new Vector2(0, pillY);
        if (pill.GetComponent<Image>() is { } back)
        {
            back.CornerRadius = pillBox.Y / 2;
        }
        if (pill.Find("Text") is { } label && label.GetComponent<Text>() is { } pillText)
        {
            pillText.FontSize = pillFont;
            label.Size = pillBox - new Vector2(4, 2) * (pillBox.Y / 32);
        }
    }

    /// <summary>The widest caption on the rails, measured at <see cref="CaptionFont"/>.</summary>
    public static float WidestCaption(Node rails)
    {
        var widest = 0f;
        foreach (var child in rails.Children)
        {
            if (child.GetComponent<RailPlace>() != null && child.Find("Caption")?.GetComponent<Text>() is { FontSize: > 0f } caption)
            {
                widest = MathF.Max(widest, caption.PreferredWidth * CaptionFont / caption.FontSize);
            }
        }
        return widest;
    }

    /// <summary>The distance between places on a rail whose last place is <paramref name="lastIndex"/>.</summary>
    public static float Spacing(int lastIndex) =>
        lastIndex < SlotsPerRail ? SlotSpacing : SlotSpacing * (SlotsPerRail - 1) / lastIndex;

    private static Entry Place(Node screen, bool right, int index, string name, string icon, string caption, Action onClick)
    {
        var rails = Rails(screen);
        var at = SlotPosition(right, index, SlotSpacing);
        var face = UiKit.Image(rails, name, "ui/circle", at.X, at.Y + 12, EntrySize, EntrySize, Rgba.FromBytes(86, 52, 150), raycast: true);
        face.Node.AddComponent<RailPlace>().Set(right, index);
        var button = face.Node.AddComponent<Button>();
        button.AddListener(onClick);
        var iconImg = UiKit.Image(face.Node, "Icon", icon, 0, 0, EntrySize * 0.78f, EntrySize * 0.78f);
        var label = UiKit.Label(face.Node, "Caption", caption, 0, -EntrySize / 2 - 8, 118, 32, CaptionFont, UiKit.Gold);
        label.Outline = Rgba.FromBytes(40, 20, 80, 230);
        var redPoint = UiKit.Image(face.Node, "RedPoint", "ui/circle", EntrySize * 0.36f, EntrySize * 0.36f, 26, 26, UiKit.MoneyRed).Node;
        redPoint.SetActive(false);
        return new Entry(face.Node, button, iconImg, label, redPoint);
    }

    /// <summary>
    /// A small label pill over the lower edge of an entry's icon, for what changes (a countdown, an
    /// amount), so the caption under it can keep naming the feature.
    /// </summary>
    public static Text Pill(Entry entry, string text, string name = "Pill")
    {
        var pill = UiKit.Block(entry.Node, name, 0, -26, 118, 32, UiKit.MoneyRed, 16f);
        pill.Node.AddComponent<PillMark>();
        return UiKit.Label(pill.Node, "Text", text, 0, 0, 114, 30, PillFont, Rgba.White);
    }

    /// <summary>A node spanning the band above the board, for a feature's line of text or ticker.</summary>
    public static Node TopBand(Node screen, string name, float y = TopBandY, float height = TopBandHeight) =>
        UiKit.Node(Rails(screen), name, 0, y, BandWidth, height);

    /// <summary>A node in the band below the board; x and width pick the feature's share of it.</summary>
    public static Node BottomBand(Node screen, string name, float x, float width, float height = BottomBandHeight)
    {
        var band = UiKit.Node(Rails(screen), name, x, BottomBandY, width, height);
        band.AddComponent<BandPlace>().Built = new Vector2(x, BottomBandY);
        return band;
    }

    /// <summary>Moves a widget of the band below the board to <paramref name="at"/>, clear of the rails as laid out now.</summary>
    public static void MoveBand(Node band, Vector2 at)
    {
        if (band.GetComponent<BandPlace>() is { } place)
        {
            place.Built = at;
            place.Place(at);
        }
        else
        {
            band.LocalPosition = at;
        }
    }

    // The game screen's template makes this node right after the board, so entries draw above the board's
    // layer and below every panel.
    private static Node Rails(Node screen) =>
        screen.Find("HudRails") ?? throw new InvalidOperationException("the game screen has no HudRails node");

    public sealed record Entry(Node Node, Button Button, Image Icon, Text Caption, Node RedPoint);

    /// <summary>Lays the rails out again when the window changes size; costs nothing between changes.</summary>
    private sealed class RailFitter : ScreenSizeFollower
    {
        public Node? Screen;

        protected override void Refit()
        {
            if (Screen is { IsDestroyed: false } screen)
            {
                Apply(screen, FitFor(PixelsPerUnit(ScreenSize.Width, ScreenSize.Height), WidestCaption(Node)));
            }
        }
    }

    /// <summary>Where a widget of the band below the board was built, for the layout.</summary>
    private sealed class BandPlace : Component
    {
        public Vector2 Built;

        /// <summary>How far from the centre the band may reach before the rails' columns.</summary>
        public float Inner = float.PositiveInfinity;

        /// <summary>How far the band rises into the room a smaller board leaves.</summary>
        public float Lift;

        public void Place(Vector2 at)
        {
            var half = Node.Size.X / 2;
            var x = float.IsPositiveInfinity(Inner) ? at.X : half >= Inner ? 0 : Math.Clamp(at.X, -Inner + half, Inner - half);
            Node.LocalPosition = new Vector2(x, at.Y + Lift);
        }
    }

    /// <summary>Marks an entry's pill for the layout.</summary>
    private sealed class PillMark : Component
    {
    }

    /// <summary>Which rail an entry is on and its place there, for the layout.</summary>
    public sealed class RailPlace : Component
    {
        public bool Right { get; private set; }

        public int Index { get; private set; }

        internal void Set(bool right, int index)
        {
            Right = right;
            Index = index;
        }
    }
}
