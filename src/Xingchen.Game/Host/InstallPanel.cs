using System.Numerics;
using Microsoft.Extensions.Logging;
using Xingchen.Engine;
using Xingchen.Engine.Input;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Validation;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Host;

/// <summary>The scene switch that turns the install offer off for good.</summary>
public sealed class HbSwitch : Component
{
    public static HbSwitch? Instance => WorldObjects.Current<HbSwitch>();

    public bool isDeleteHB;

    protected override void Awake() => WorldObjects.Keep(this);

}

/// <summary>
/// The install offer: when the host says an advertised app has been downloaded, a banner slides in with
/// its name and icon; its button tells the host to install it and parks the banner.
/// </summary>
public sealed class InstallPanel : Component, IMessageReceiver, IKeyListener
{
    public const string ObjectName = HostProtocol.Receiver.InstallPanel;

    /// <summary>Where the banner waits, off screen to the right.</summary>
    public static readonly Vector2 ParkedPosition = new(1500, 0);

    /// <summary>Longest app name shown; the icon text is capped at what a 4 MiB picture takes in base64.</summary>
    public const int MaxNameChars = 20;

    /// <summary>Shown for a host app name that is not words ("NaN", "-0").</summary>
    public const string UnnamedApp = "新应用";
    public const int MaxIconChars = (OutsidePicture.MaxBytes + 2) / 3 * 4;

    public static InstallPanel? instance => WorldObjects.Current<InstallPanel>();

    private static readonly ILogger Log = GameLog.For("InstallPanel");

    public Image icon = null!;
    public Text apkNameTxt = null!;
    public Text twoTxt = null!;
    public Text btnTxt = null!;
    public Button btn = null!;
    public Button closeBtn = null!;
    public string iconState = "";
    public string appName = "";
    public bool isOpen;

    protected override void Awake()
    {
        World.AddKeyListener(this);
    }

    protected override void Start()
    {
        btn.AddListener(() =>
        {
            AdUtility.Universal(HostProtocol.Command.OnIconClicked);
            GameActive(false);
        });
        closeBtn.AddListener(() => GameActive(false));
    }

    protected override void OnDestroy()
    {
        Node.World?.RemoveKeyListener(this);
    }

    public bool ReceiveMessage(string method, string argument)
    {
        switch (method)
        {
            case HostProtocol.Answer.GetApkInfo:
                GetApkInfo();
                return true;
            case HostProtocol.Answer.OnResume:
                return true;
            default:
                return false;
        }
    }

    public void GetApkInfo()
    {
        if (HbSwitch.Instance is { isDeleteHB: true })
        {
            return;
        }
        var answer = AdUtility.GetAndiordMsg<string>(HostProtocol.Query.GetAppInfo);
        if (string.IsNullOrEmpty(answer))
        {
            return;
        }
        var fields = answer.Split(',');
        if (fields.Length < 2 || fields[0].Trim() == "")
        {
            Log.LogWarning("App info without a name and an icon ignored: {Text}", Outside.ForLog(answer));
            return;
        }
        GetIconSprite(fields[1]);
        iconState = "-1";
        var name = fields[0].Trim();
        if (!Outside.IsWording(name))
        {
            Log.LogWarning("App name \"{Name}\" is no name; showing the game's own", Outside.ForLog(name));
            name = UnnamedApp;
        }
        appName = Outside.ForLabel(name, MaxNameChars);
        apkNameTxt.Content = "您已下载“" + appName + "”";
        twoTxt.Content = "赶快去安装试玩吧";
        apkNameTxt.Node.SetActive(true);
        GameActive(true);
    }

    /// <summary>Shows the banner (in) or parks it off screen.</summary>
    public void GameActive(bool open)
    {
        isOpen = open;
        Node.LocalPosition = open ? Vector2.Zero : ParkedPosition;
        _nextLook = 0;
        if (Node.World != null)
        {
            Place();
        }
    }

    /// <summary>
    /// True while the banner shows: in, and either docked beside the canvas of a wide window or with its place
    /// on the canvas free. It waits unseen while a panel, a host screen or anything else that takes taps lies
    /// where it would go, and comes back once the place is free, so it never covers a control of the game.
    /// </summary>
    public bool IsShowing => isOpen && _group is { Alpha: > 0f };

    /// <summary>How often, in seconds, an offer that is in looks whether its place is still free.</summary>
    public const float LookSeconds = 0.2f;

    private CanvasGroup? _group;
    private double _nextLook;

    protected override bool WantsUpdate => isOpen;

    public override void Update()
    {
        var now = World.Clock.UnscaledTime;
        if (now < _nextLook)
        {
            return;
        }
        Place();
    }

    private void Place()
    {
        _nextLook = Node.World!.Clock.UnscaledTime + LookSeconds;
        var group = _group ??= Node.Parent?.GetComponent<CanvasGroup>();
        if (group == null)
        {
            return;
        }
        var show = isOpen && (Node.World.IsDocking || PlaceIsFree(Node.World, group));
        group.Alpha = show ? 1f : 0f;
        group.BlocksRaycasts = show;
        group.Interactable = show;
    }

    // Probes the banner's place, three rows of five points, with the banner itself letting taps through: a
    // panel's backdrop or card, a host screen or a control of the game there is found at one of them.
    private bool PlaceIsFree(SceneWorld world, CanvasGroup group)
    {
        group.BlocksRaycasts = false;
        var centre = Node.Parent!.CanvasPosition;
        var half = Size / 2 - new Vector2(8, 8);
        for (var row = -1; row <= 1; row++)
        {
            for (var col = -2; col <= 2; col++)
            {
                if (world.Pointer.HitTest(centre + new Vector2(half.X * col / 2, half.Y * row)) != null)
                {
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>
    /// The icon from base64 text, decoded on a pool thread (a costly picture never holds a frame); anything
    /// that is not a bounded PNG or JPEG keeps the icon shown. A newer icon replaces one still decoding.
    /// </summary>
    public void GetIconSprite(string str)
    {
        str = (str ?? "").Trim();
        if (str.Length == 0 || str.Length > MaxIconChars)
        {
            Log.LogWarning("App icon text refused ({Length} chars)", str.Length);
            return;
        }
        var decode = Task.Run(() => DecodeIcon(str));
        _iconDecode = decode;
        if (IsActiveAndEnabled)
        {
            StartRoutine(ShowIcon(decode));
        }
    }

    private Task<Picture?>? _iconDecode;

    private static Picture? DecodeIcon(string text)
    {
        var bytes = new byte[text.Length * 3 / 4 + 3];
        if (!Convert.TryFromBase64String(text, bytes, out var written))
        {
            Log.LogWarning("App icon is not base64 ({Length} chars)", text.Length);
            return null;
        }
        return OutsidePicture.Decode(bytes.AsSpan(0, written).ToArray());
    }

    private System.Collections.IEnumerator ShowIcon(Task<Picture?> decode)
    {
        yield return Engine.Routines.Wait.Until(() => decode.IsCompleted);
        if (decode != _iconDecode || decode.Status != TaskStatus.RanToCompletion || decode.Result is not { } picture)
        {
            yield break;
        }
        icon.Picture = picture;
        icon.Color = Rgba.White;
    }

    public void OnKeyPressed(GameKey key)
    {
        if (!HostSettings.DebugKeys)
        {
            return;
        }
        if (key == GameKey.G)
        {
            GameActive(false);
        }
        else if (key == GameKey.F)
        {
            GameActive(true);
        }
    }

    /// <summary>
    /// Draw order: the host's layer, where the host's own screens are (under its card ad and its videos),
    /// since the offer is the host's: it never sits between a panel of the game and that panel's backdrop.
    /// </summary>
    public const int SortOrder = HostLayer.Order - 2;

    /// <summary>The banner's size: it fits the top band between the settings and account buttons.</summary>
    public static readonly Vector2 Size = new(740, 150);

    /// <summary>Centre line of the banner, in the top band above the score row.</summary>
    public const float CentreY = 865f;

    /// <summary>
    /// The banner at the top of the screen, parked; the holder keeps the slot, the banner slides. In a window
    /// with room beside the canvas the holder stands there, covering nothing of the game.
    /// </summary>
    public static InstallPanel Build(Node gameRoot)
    {
        var holder = UiKit.Node(gameRoot, "InstallBanner", 0, CentreY, Size.X, Size.Y);
        holder.AddComponent<SortingOverride>().Order = SortOrder;
        holder.AddComponent<SideDock>();
        // Unseen until it comes in: parked, it would show in the side space of a wide window.
        var group = holder.AddComponent<CanvasGroup>();
        (group.Alpha, group.BlocksRaycasts, group.Interactable) = (0f, false, false);
        holder.AddComponent<HbSwitch>();
        var root = UiKit.Node(holder, ObjectName, ParkedPosition.X, ParkedPosition.Y, Size.X, Size.Y);
        var p = new InstallPanel();
        UiKit.Image(root, "Bg", "ui/panel", 0, 0, Size.X, Size.Y, raycast: true);
        UiKit.Block(root, "IconFrame", -290, 0, 118, 118, Rgba.FromBytes(255, 236, 200), 22f);
        // Grey until the host's picture arrives.
        p.icon = UiKit.Image(root, "icon", null, -290, 0, 108, 108, Rgba.FromBytes(200, 190, 180));
        p.apkNameTxt = UiKit.Label(root, "apkNameTxt", "", -45, 26, 330, 52, 32, UiKit.Ink, TextAnchor.MiddleLeft);
        p.twoTxt = UiKit.Label(root, "twoTxt", "", -45, -28, 330, 44, UiKit.SmallSize - 2, UiKit.MoneyRed, TextAnchor.MiddleLeft);
        p.btn = UiKit.Button(root, "InstallBtn", "ui/button_green", 212, -6, 170, 86, "去安装", 34f);
        p.btnTxt = p.btn.Node.Find("Text")!.GetComponent<Text>()!;
        p.closeBtn = UiKit.CloseButton(root, 340, 48, 52);
        root.AddComponent(p);
        ButtonInfo.Mark(p.btn.Node, "install");
        return p;
    }
}
