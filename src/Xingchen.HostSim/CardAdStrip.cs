using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Ui;

namespace Xingchen.HostSim;

/// <summary>
/// The host's card advertisement, where a phone's native card sits: a strip along the bottom edge of the
/// screen, below any panel's controls. Only its own close button takes taps; everything else passes
/// through to the game. A native card stays until the game closes it; a card shown on its own goes after
/// a few seconds. A card never covers a control of the game: when one lies where the strip would go (the
/// props bar of the game screen, the lower buttons of a tall panel) the host shows no card. Nor does it
/// show over one of the host's own screens, which hide what the card would come to lie on once they close.
/// A card with a time of its own looks again a few times a second and goes as soon as a control of the game
/// comes out under it, as the props bar does when the panel that dimmed it closes.
/// </summary>
public sealed class CardAdStrip : Component
{
    public const int SortOrder = AdOverlay.SortOrder - 1;
    public const float Height = 200f;

    /// <summary>Centre line of the strip: its lower edge on the screen's lower edge.</summary>
    public const float CentreY = -SceneWorld.CanvasHeight / 2 + Height / 2;

    /// <summary>How often a timed card looks for a control of the game come out under it.</summary>
    public const double ProbeSeconds = 0.2;

    private double _left;

    private double _probeLeft;

    private Func<bool> _hostScreenUp = () => false;

    public bool IsShowing => Node.ActiveSelf;

    public Button CloseButton { get; private set; } = null!;

    protected override bool WantsUpdate => _left > 0;

    internal static CardAdStrip Build(Node parent, Func<bool> hostScreenUp)
    {
        var root = UiKit.Node(parent, "HostCardAd", 0, CentreY, SceneWorld.CanvasWidth, Height);
        var sort = root.AddComponent<SortingOverride>();
        sort.Order = SortOrder;
        // Beside the canvas of a wide window the strip covers none of the game's controls.
        root.AddComponent<SideDock>();
        UiKit.Block(root, "Card", 0, 0, SceneWorld.CanvasWidth - 40, Height - 20, Rgba.FromBytes(250, 246, 238, 235), 24f);
        UiKit.Image(root, "Icon", "hb/packet", -400, 0, 110, 130);
        UiKit.Label(root, "Title", SimulatedHost.AppName, -40, 30, 560, 60, UiKit.BodySize, UiKit.Ink, TextAnchor.MiddleLeft);
        UiKit.Label(root, "Body", "本机测试卡片广告", -40, -34, 560, 50, UiKit.SmallSize, Rgba.FromBytes(130, 100, 80), TextAnchor.MiddleLeft);
        var tag = UiKit.Block(root, "AdTag", 420, -50, 90, 44, new Rgba(0, 0, 0, 0.25f), 10f);
        UiKit.Label(tag.Node, "Text", "广告", 0, 0, 80, 40, 24, Rgba.White);
        var strip = new CardAdStrip { CloseButton = UiKit.CloseButton(root, 470, 60, 64), _hostScreenUp = hostScreenUp };
        strip.CloseButton.AddListener(strip.Hide);
        root.AddComponent(strip);
        root.SetActive(false);
        return strip;
    }

    /// <summary>Shows the card; <paramref name="seconds"/> 0 keeps it until <see cref="Hide"/>.</summary>
    public void Show(float seconds)
    {
        Node.SetActive(false);
        // Docked beside the canvas it covers nothing of the game; on the canvas it must find its place free.
        if (Node.World is { IsDocking: false } world && (_hostScreenUp() || CoversAControl(world)))
        {
            _left = 0;
            return;
        }
        _left = Math.Max(0, seconds);
        _probeLeft = ProbeSeconds;
        Node.SetActive(true);
    }

    // Probes the strip's area, two rows across its width; the strip's own close button does not count.
    private bool CoversAControl(SceneWorld world)
    {
        for (var row = -1; row <= 1; row += 2)
        {
            for (var x = -480f; x <= 480f; x += 80f)
            {
                if (world.Pointer.ControlAt(new System.Numerics.Vector2(x, CentreY + row * (Height / 2 - 30))) is Component c && !c.Node.IsDescendantOf(Node))
                {
                    return true;
                }
            }
        }
        return false;
    }

    public void Hide()
    {
        _left = 0;
        Node.SetActive(false);
    }

    public override void Update()
    {
        var dt = World.Clock.UnscaledDeltaTime;
        _left -= dt;
        _probeLeft -= dt;
        if (_left <= 0)
        {
            Hide();
        }
        else if (_probeLeft <= 0)
        {
            _probeLeft = ProbeSeconds;
            if (!World.IsDocking && CoversAControl(World))
            {
                Hide();
            }
        }
    }
}
