using System.Globalization;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Ui;

namespace Xingchen.HostSim;

public enum AdKind
{
    /// <summary>A rewarded video answered with "onVideoCoinsCallBack" (and "onCoinCallBack").</summary>
    Rewarded,

    /// <summary>A video answered to the asking object with "VideoCallback".</summary>
    Named,

    /// <summary>A full-screen video with no answer.</summary>
    Fullscreen,
}

/// <summary>What the overlay is showing and for whom.</summary>
public sealed record AdRequest(AdKind Kind, int Type, int Case, string? Receiver);

/// <summary>
/// The host's own advertisement: a full-screen cover above everything with a made-up ad card, a countdown
/// and a close button. Closing before the countdown ends counts as not watched. Hidden, it costs nothing;
/// showing, its countdown text changes once a second.
/// </summary>
public sealed class AdOverlay : Component, Xingchen.Game.Host.IBackClosable
{
    public const int SortOrder = Xingchen.Game.Host.HostLayer.Order;

    /// <summary>A card advertisement (see <see cref="CardAdStrip"/>) closes by itself after this long.</summary>
    public const float CardSeconds = 3f;

    private SimulatedHost _host = null!;
    private Text _countdown = null!;
    private Text _title = null!;
    private Text _body = null!;
    private Image _bar = null!;
    private Node _barNode = null!;
    private Image _icon = null!;
    private double _total;
    private double _elapsed;
    private int _shownSeconds = -1;

    /// <summary>The request on show; null while hidden.</summary>
    public AdRequest? Current { get; private set; }

    public bool IsShowing => Current != null;

    /// <summary>True once the countdown has run out.</summary>
    public bool Watched => Current != null && _elapsed + 1e-6 >= _total;

    public Button CloseButton { get; private set; } = null!;

    // The back key belongs to the host's own screen while it shows, as on a phone: it closes the ad
    // (early, unwatched) and never reaches the game's panels underneath.
    public bool IsOpenForBack => IsShowing;

    public void CloseByBack() => Close();

    protected override bool WantsUpdate => true;

    internal static AdOverlay Build(Node parent, SimulatedHost host)
    {
        var root = UiKit.Node(parent, "HostAdOverlay", 0, 0, SceneWorld.CanvasWidth, SceneWorld.CanvasHeight);
        root.AddComponent<SortingOverride>().Order = SortOrder;
        UiKit.Block(root, "Cover", 0, 0, SceneWorld.CanvasWidth * 1.6f, SceneWorld.CanvasHeight * 1.6f, new Rgba(0.02f, 0.03f, 0.08f, 0.96f), raycast: true);

        var tag = UiKit.Block(root, "AdTag", -450, 880, 120, 56, new Rgba(1, 1, 1, 0.18f), 12f);
        UiKit.Label(tag.Node, "Text", "广告", 0, 0, 110, 50, UiKit.SmallSize, Rgba.White);

        var overlay = new AdOverlay { _host = host };
        overlay._countdown = UiKit.Label(root, "Countdown", "", 160, 880, 520, 64, UiKit.SmallSize, UiKit.Gold, TextAnchor.MiddleRight);
        overlay.CloseButton = UiKit.CloseButton(root, 470, 880);
        overlay.CloseButton.AddListener(overlay.Close);

        var card = UiKit.Image(root, "AdCard", "ui/panel", 0, 40, 900, 1040).Node;
        overlay._icon = UiKit.Image(card, "Icon", "icon/video", 0, 250, 280, 280);
        overlay._title = UiKit.Label(card, "Title", SimulatedHost.AppName, 0, 40, 820, 90, UiKit.TitleSize, UiKit.Ink);
        overlay._body = UiKit.Label(card, "Body", "", 0, -110, 800, 180, UiKit.BodySize, UiKit.Ink);
        var bar = UiKit.ProgressBar(card, "Progress", 0, -290, 700, 44);
        overlay._bar = bar;
        overlay._barNode = bar.Node.Parent!;
        UiKit.Label(card, "Hint", "本机测试广告，不会产生任何费用", 0, -420, 800, 60, UiKit.SmallSize, new Rgba(0.45f, 0.35f, 0.3f));

        root.AddComponent(overlay);
        root.SetActive(false);
        return overlay;
    }

    /// <summary>Shows the overlay for <paramref name="seconds"/> (0: closable at once, no countdown).</summary>
    public void Show(AdRequest request, float seconds)
    {
        Current = request;
        _total = Math.Max(0, seconds);
        _elapsed = 0;
        _shownSeconds = -1;
        _icon.Sprite = "icon/video";
        _barNode.SetActive(_total > 0);
        _bar.FillAmount = 0;
        _body.Content = request.Kind switch
        {
            AdKind.Rewarded or AdKind.Named => "看完视频即可领取奖励\n提前关闭将无法获得奖励",
            _ => "全屏视频广告",
        };
        RefreshCountdown();
        Node.SetActive(true);
    }

    public override void Update()
    {
        if (Current == null)
        {
            return;
        }
        if (_elapsed >= _total)
        {
            return;
        }
        _elapsed += World.Clock.UnscaledDeltaTime;
        _bar.FillAmount = _total <= 0 ? 1f : (float)Math.Min(1, _elapsed / _total);
        RefreshCountdown();
    }

    private void RefreshCountdown()
    {
        var left = Math.Max(0, (int)Math.Ceiling(_total - _elapsed - 1e-6));
        if (left == _shownSeconds)
        {
            return;
        }
        _shownSeconds = left;
        var rewarded = Current?.Kind is AdKind.Rewarded or AdKind.Named;
        _countdown.Content = left > 0
            ? left.ToString(CultureInfo.InvariantCulture) + (rewarded ? " 秒后可领取奖励" : " 秒")
            : rewarded ? "奖励已就绪，可关闭" : "可关闭";
    }

    /// <summary>The close button: hides the overlay and tells the host whether the video was watched.</summary>
    public void Close()
    {
        var request = Current;
        if (request == null)
        {
            return;
        }
        var watched = Watched;
        Current = null;
        Node.SetActive(false);
        _host.OnAdClosed(request, watched);
    }
}
