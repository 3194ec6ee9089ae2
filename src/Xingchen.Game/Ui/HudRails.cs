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

    /// <summary>
    /// Spaces each rail for the entries it holds: up to <see cref="SlotsPerRail"/> places keep their slots;
    /// a rail with more draws its entries closer and smaller over the same height, so none is left out.
    /// </summary>
    public static void Layout(Node screen)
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
            if (spacing == SlotSpacing)
            {
                // A rail within its slots keeps them as placed.
                continue;
            }
            var at = SlotPosition(place.Right, place.Index, spacing);
            child.LocalPosition = new Vector2(at.X, at.Y + 12);
            child.Scale = new Vector2(spacing / SlotSpacing);
        }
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
        var label = UiKit.Label(face.Node, "Caption", caption, 0, -EntrySize / 2 - 8, 118, 32, 24, UiKit.Gold);
        label.Outline = Rgba.FromBytes(40, 20, 80, 230);
        var redPoint = UiKit.Image(face.Node, "RedPoint", "ui/circle", EntrySize * 0.36f, EntrySize * 0.36f, 26, 26, UiKit.MoneyRed).Node;
        redPoint.SetActive(false);
        return new Entry(face.Node, button, iconImg, label, redPoint);
    }

    /// <summary>
    /// A small label pill over the lower edge of an entry's icon, for what changes (a countdown, an
    /// amount), so the caption under it can keep naming the feature.
    /// </summary>
    public static Text Pill(Entry entry, string text)
    {
        var pill = UiKit.Block(entry.Node, "Pill", 0, -26, 118, 32, UiKit.MoneyRed, 16f);
        return UiKit.Label(pill.Node, "Text", text, 0, 0, 114, 30, 22, Rgba.White);
    }

    /// <summary>A node spanning the band above the board, for a feature's line of text or ticker.</summary>
    public static Node TopBand(Node screen, string name, float y = TopBandY, float height = TopBandHeight) =>
        UiKit.Node(Rails(screen), name, 0, y, BandWidth, height);

    /// <summary>A node in the band below the board; x and width pick the feature's share of it.</summary>
    public static Node BottomBand(Node screen, string name, float x, float width, float height = BottomBandHeight) =>
        UiKit.Node(Rails(screen), name, x, BottomBandY, width, height);

    // The game screen's template makes this node right after the board, so entries draw above the board's
    // layer and below every panel.
    private static Node Rails(Node screen) =>
        screen.Find("HudRails") ?? throw new InvalidOperationException("the game screen has no HudRails node");

    public sealed record Entry(Node Node, Button Button, Image Icon, Text Caption, Node RedPoint);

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
