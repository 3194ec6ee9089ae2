using Microsoft.Extensions.Logging;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Puzzle;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Rewards;

/// <summary>
/// The small panel that grants a prop its caller picked (by grant number): shows the prop and its name,
/// and the accept button adds it straight to the count, without a flight.
/// </summary>
public sealed class GetPropsPanel : Component
{
    /// <summary>
    /// The index is the grant number, shared with PropIcons: index 2 pairs "锤子" with "icon/hammer".
    /// Keep both arrays the same length and in the order of the AcceptDaoJuReward numbers, or the
    /// panel shows one prop and grants another.
    /// </summary>
    public static readonly string[] PropNames = { "重置", "换色", "锤子", "炸弹" };
    public static readonly string[] PropIcons = { "icon/shuffle", "icon/colour", "icon/hammer", "icon/bomb" };

    private static readonly ILogger Log = GameLog.For("GetPropsPanel");

    public Node[] allProps = Array.Empty<Node>();
    public Node[] allTxts = Array.Empty<Node>();
    public Node? img_props;
    public Node? txt_props;
    public Button btn_props = null!;
    /// <summary>
    /// Starts at 0, which is itself inside the granting range, so GiveProps has to run before the
    /// button can be pressed.
    /// </summary>
    public int propsType;

    protected override void Awake() => btn_props.AddListener(CloseEvent);

    /// <summary>Shows prop <paramref name="type"/> (grant number) and remembers it for the accept button.</summary>
    public void GiveProps(int type)
    {
        // A number outside the array matches no index, so -1 or 4 hides all four pictures and,
        // below, all four names.
        for (var i = 0; i < allProps.Length; i++)
        {
            allProps[i].SetActive(i == type);
        }
        for (var i = 0; i < allTxts.Length; i++)
        {
            allTxts[i].SetActive(i == type);
        }
        if (type < 0 || type >= allProps.Length)
        {
            Log.LogWarning("No prop with grant number {Type}; the panel grants nothing", type);
        }
        // Stored even when out of range; AcceptEvent then matches no case and adds nothing.
        propsType = type;
    }

    /// <summary>
    /// Grants prop <paramref name="type"/> now, in the frame of the opening or draw it belongs to, and shows
    /// it; the accept button then only closes, so a quit while the panel is up loses nothing.
    /// </summary>
    public void GiveGranted(int type)
    {
        AcceptEvent(type);
        ShowGranted(type);
    }

    /// <summary>Shows prop <paramref name="type"/> that its caller has already granted; the accept button only closes.</summary>
    public void ShowGranted(int type)
    {
        GiveProps(type);
        _granted = true;
    }

    private bool _granted;

    public void CloseEvent()
    {
        T.ButtonSound();
        Node.SetActive(false);
        if (_granted)
        {
            _granted = false;
            return;
        }
        AcceptEvent(propsType);
    }

    /// <summary>Adds one prop of grant number <paramref name="type"/>; any other number grants nothing.</summary>
    public static void AcceptEvent(int type)
    {
        var game = StarGameMainView.Instance;
        if (game == null)
        {
            return;
        }
        // No default case: an unknown number falls through without changing a count.
        switch (type)
        {
            case AcceptDaoJuReward.Shuffle:
                game.AddExchangeStarNum();
                break;
            case AcceptDaoJuReward.ColourChange:
                game.AddChangeColorNum();
                break;
            case AcceptDaoJuReward.Hammer:
                game.AddDeleteStarNum();
                break;
            case AcceptDaoJuReward.Bomb:
                game.AddZDStarNum();
                break;
        }
        // The coin sound uses its own range, not the switch, so a fifth prop needs a change here
        // as well as a new case.
        if (type is >= 0 and <= 3)
        {
            T.PlayEffect("Resources://Music/coin");
        }
    }

    /// <summary>The panel as a card inside its caller's panel, hidden until it grants.</summary>
    public static GetPropsPanel Build(Node parent, string name = "GetPropsPanel")
    {
        var root = UiKit.Node(parent, name, 0, 0, 1080, 1920);
        UiKit.Dim(root, new Rgba(0, 0, 0, 0.5f));
        var card = UiKit.Image(root, "Main", "ui/panel", 0, 0, 680, 640, raycast: true).Node;
        var bar = UiKit.Image(card, "TitleBar", "ui/title_bar", 0, 260, 640, 100);
        UiKit.Label(bar.Node, "Title", "获得道具", 0, 0, 580, 90, UiKit.TitleSize, Rgba.White).Outline = Rgba.FromBytes(140, 30, 10, 200);
        var p = new GetPropsPanel();
        UiKit.Image(card, "Light", "ui/light", 0, 60, 380, 380, Rgba.White.WithAlpha(0.7f));
        p.img_props = UiKit.Node(card, "img_props", 0, 60, 200, 200);
        p.txt_props = UiKit.Node(card, "txt_props", 0, -100, 500, 70);
        p.allProps = new Node[PropIcons.Length];
        p.allTxts = new Node[PropNames.Length];
        for (var i = 0; i < PropIcons.Length; i++)
        {
            p.allProps[i] = UiKit.Image(p.img_props, "Prop" + i, PropIcons[i], 0, 0, 190, 190).Node;
            p.allTxts[i] = UiKit.Label(p.txt_props, "Txt" + i, PropNames[i] + " ×1", 0, 0, 500, 70, 48, UiKit.Ink).Node;
        }
        p.btn_props = UiKit.BigButton(card, "btn_props", "收下", 0, -220, 420, 120);
        root.SetActive(false);
        root.AddComponent(p);
        BackKey.JoinCloseButton(root, p.btn_props);
        return p;
    }
}
