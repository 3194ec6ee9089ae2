/*
 * Plays one round of falling packets and turns a watched video into a single ledger offer.
 * StartHbRain takes a claim and starts the Rain routine, which drops packets until Update, keeping
 * the five-second clock, sets isIns. Rain then shows the result card and asks the gate for a
 * video; VideoCallback offers the packet on success, and both outcomes end in ClosePanel. The
 * number of packets caught is shown on the card but does not enter the amount offered.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Xingchen.Engine;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Routines;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Tweening;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.Game.Puzzle;
using Xingchen.Game.Rewards;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Engagement;

/// <summary>
/// The red-packet rain: an intro, 3-2-1, five seconds of falling red packets to tap, then a video that
/// opens the red-packet panel. The rain button counts down 300 s from the end of the rain.
/// </summary>
public sealed class RedRainPanel : Component, IMessageReceiver
{
    public const string ObjectName = "RedRainPanel";
    public const float IntroSeconds = 2f;
    public const float CountSeconds = 1f;
    public const float GoSeconds = 0.8f;
    public const float RainSeconds = 5f;
    public const float DropInterval = 0.5f;
    public const float NextRainSeconds = 300f;
    public const float FallSeconds = 2.6f;
    public const int SortOrder = 700;

    public static RedRainPanel? Instance => WorldObjects.Current<RedRainPanel>();

    private static readonly ILogger Log = GameLog.For("RedRainPanel");

    public Template obj = null!;
    public Node[] numbers = Array.Empty<Node>();
    public Node startImgs = null!;
    public bool isStart;
    public float time;
    /// <summary>
    /// Works with isStart: isStart lets Update count the rain's time, while isIns set to true tells
    /// the Rain loop to stop dropping.
    /// </summary>
    public bool isIns = true;
    public Node obtainTipsPanel = null!;
    public Text caughtText = null!;
    public Template tmp = null!;
    public Node rainRoot = null!;
    public int caught;

    private VideoGate? _gate;
    private Action? _close;

    public VideoGate Gate => _gate ??= new VideoGate(ObjectName, VideoCallback, () => FloatingTip.Show(tmp, Node));

    public bool IsShowing => Node.ActiveSelf;

    /// <summary>
    /// The gate needs its ticks until it is ready, so updates are wanted outside the rain as well.
    /// </summary>
    protected override bool WantsUpdate => isStart || !Gate.isthreeOk;

    protected override void Awake()
    {
        _close = ClosePanel;
        // The event is static and would keep holding a destroyed panel, hence the matching removal
        // in OnDestroy.
        StarGameMainView.RedRainPanelClosing += _close;
    }

    protected override void Start() => Gate.ReadyGG();

    /// <summary>
    /// OpenRedRainPanel follows the panel's visibility and is cleared in OnDisable; isOpenRedRainHB
    /// is not cleared by this class.
    /// </summary>
    protected override void OnEnable()
    {
        T.isOpenRedRainHB = true;
        T.OpenRedRainPanel = true;
        T.Report("redpack_rain_click");
    }

    protected override void OnDisable() => T.OpenRedRainPanel = false;

    protected override void OnDestroy()
    {
        StarGameMainView.RedRainPanelClosing -= _close;
    }

    /// <summary>The claim of the packet this rain's video grants.</summary>
    public string? RainClaim { get; private set; }

    public const string Source = "红包雨";

    public void StartHbRain()
    {
        RainClaim = HbBtn.NextRainClaim();
        // The node is shown before the routine starts on it, and isIns must be false by the time
        // Rain reaches its loop, or no packet would drop.
        Node.SetActive(true);
        isIns = false;
        caught = 0;
        obtainTipsPanel.SetActive(false);
        rainRoot.DestroyChildren();
        StartRoutine(Rain());
    }

    private IEnumerator Rain()
    {
        startImgs.SetActive(true);
        yield return Wait.Seconds(IntroSeconds);
        startImgs.SetActive(false);
        // Counts down through the images: index 2 holds the 3, index 0 the 1, and index 3 the go
        // sign. With the intro, the first packet falls after 2 + 3 × 1 + 0.8 = 5.8 seconds.
        foreach (var i in new[] { 2, 1, 0 })
        {
            numbers[i].SetActive(true);
            yield return Wait.Seconds(CountSeconds);
            numbers[i].SetActive(false);
        }
        numbers[3].SetActive(true);
        yield return Wait.Seconds(GoSeconds);
        numbers[3].SetActive(false);
        time = 0f;
        isStart = true;
        // Five seconds at one drop each half second make roughly ten packets. The end is noticed
        // only when the current wait is over, so the loop may outlast the clock by up to about
        // half a second.
        while (!isIns)
        {
            Drop();
            yield return Wait.Seconds(DropInterval);
        }
        yield return Wait.Seconds(0.5f);
        // The 300 seconds start before the video is requested, so they run whether or not it is
        // watched.
        HbBtn.instance?.StartTime(NextRainSeconds);
        caughtText.Content = "抢到" + caught.ToString(CultureInfo.InvariantCulture) + "个红包";
        // The card must be active before ShowGG, because VideoCallback ignores answers while it is
        // hidden.
        obtainTipsPanel.SetActive(true);
        ShowGG();
    }

    /// <summary>One red packet from above the screen, at a random column and tilt.</summary>
    private void Drop()
    {
        var packet = obj.Instantiate(rainRoot);
        // Starts above the 1920-high screen, whose top edge is at 960. At column 470 an upright
        // packet 130 wide reaches 535, just inside the half width of 540.
        packet.LocalPosition = new Vector2(Services.Random.Range(-470, 470), 1200f);
        packet.Rotation = Services.Random.Range(0, 360);
        packet.SetActive(true);
        // An uncaught packet destroys itself at the bottom, after 2400 units in 2.6 seconds.
        packet.DoLocalMoveY(-1200f, FallSeconds).SetEase(Ease.Linear).OnComplete(packet.Destroy);
        var button = packet.GetComponent<Button>();
        button?.AddListener(() => Catch(packet));
    }

    private void Catch(Node packet)
    {
        if (packet.IsDestroyed)
        {
            return;
        }
        caught += 1;
        T.PlayEffect("Resources://Music/coin");
        if (packet.GetComponent<Button>() is { } b)
        {
            // Disabled at once, so that another tap during the 0.15-second pop does not count the
            // packet twice.
            b.Interactable = false;
        }
        // Stops the fall where the packet was caught, and with it the fall's own destroy; the pop
        // below destroys it instead.
        packet.DoKill();
        packet.DoScale(1.5f, 0.15f).OnComplete(packet.Destroy);
    }

    public override void Update()
    {
        // Ticked ahead of the isStart check, so the gate moves on between rains too.
        Gate.Tick(World.Clock.DeltaTime);
        if (!isStart)
        {
            return;
        }
        time += World.Clock.DeltaTime;
        if (time > RainSeconds)
        {
            isStart = false;
            isIns = true;
            time = 0f;
        }
    }

    public void ShowGG() => Gate.ShowGG();

    public void ReadyGG() => Gate.ReadyGG();

    public void TipOpen() => FloatingTip.Show(tmp, Node);

    /// <summary>A video answer sent to the panel's name, as the host answers the other panels' videos.</summary>
    public bool ReceiveMessage(string method, string argument)
    {
        if (method != HostMessages.NamedVideoAnswer)
        {
            return false;
        }
        // Any text other than the two known answers is passed on as NoAd, so it takes the failure
        // path.
        VideoCallback(argument is HostProtocol.Status.Suss or HostProtocol.Status.False ? argument : HostProtocol.Status.NoAd);
        return true;
    }

    public void VideoCallback(string status)
    {
        // Only the rain's result card waits for a video, and it closes on the first answer: the host may
        // answer one video both by name and through the reward receiver.
        if (!IsShowing || !obtainTipsPanel.ActiveSelf)
        {
            Log.LogInformation("Rain video answer {Status} with no rain waiting for one; ignored", status);
            return;
        }
        if (status == HostProtocol.Status.Suss)
        {
            StarGameMainView.Instance?.AddMeiRiRenWu(2);
            OpenNextPanel();
        }
        else
        {
            Gate.HandleFailure(status);
        }
        // A failed video closes the panel as well, without an offer; the next StartHbRain replaces
        // the claim left in RainClaim.
        ClosePanel();
    }

    /// <summary>
    /// The rain's packet: offered in the frame of the video's answer, so a quit before it is collected
    /// leaves it waiting; one packet per rain.
    /// </summary>
    public void OpenNextPanel()
    {
        var claim = RainClaim ?? HbBtn.NextRainClaim();
        // The claim is used up before the offer is made. The red-packet panel opens only when the
        // ledger accepts the offer, and it gets the same claim.
        RainClaim = null;
        if (Ledger.Offer(Purse.Cash, LocalBalance.Units(Money.FromYuan(RedPacketAmount.Draw(T.playerYuE))), Source, claim))
        {
            GiveHBPanel.Open(GiveHBPanel.FromRain, claim);
        }
    }

    /// <summary>
    /// Reached from the close button, the main view's event and a video answer, so it may cut in at
    /// any stage: it stops Rain wherever it is waiting and removes packets still falling. The
    /// result card keeps its state until StartHbRain hides it.
    /// </summary>
    public void ClosePanel()
    {
        ReadyGG();
        StopAllRoutines();
        isStart = false;
        isIns = true;
        rainRoot.DestroyChildren();
        Node.SetActive(false);
    }

    public static RedRainPanel Build(Node screen)
    {
        var root = UiKit.Node(screen, ObjectName, 0, 0, 1080, 1920);
        // Over the whole game screen and its guides; the red-packet panel it leads to goes above it.
        root.AddComponent<SortingOverride>().Order = SortOrder;
        UiKit.Dim(root, new Rgba(0.08f, 0, 0.05f, 0.72f));
        var p = new RedRainPanel
        {
            rainRoot = UiKit.Node(root, "Rain", 0, 0, 1080, 1920),
            obj = new Template("RainPacket", BuildPacket),
            tmp = new Template("tmp", () => HbPopupTemplate.BuildTip(VideoGate.NotReadyTip)),
        };

        var intro = UiKit.Image(root, "startImgs", "rain/title", 0, 200, 900, 420).Node;
        var introText = UiKit.Label(intro, "Text", "红包雨来袭", 0, -10, 820, 160, 110, UiKit.Gold);
        introText.Outline = Rgba.FromBytes(140, 20, 20, 240);
        UiKit.Label(intro, "Sub", "点击掉落的红包", 0, -140, 700, 70, UiKit.BodySize, UiKit.Cream);
        intro.SetActive(false);
        p.startImgs = intro;
        // Rain relies on this order: 0 to 2 hold the digits 1 to 3, and 3 holds the go sign.
        p.numbers = new Node[4];
        for (var i = 0; i < 3; i++)
        {
            p.numbers[i] = UiKit.Image(root, "Number" + (i + 1), "rain/num" + (i + 1), 0, 120, 360, 360).Node;
            p.numbers[i].SetActive(false);
        }
        var go = UiKit.Image(root, "Go", "rain/go", 0, 120, 620, 300).Node;
        UiKit.Label(go, "Text", "开抢!", 0, 0, 560, 220, 150, UiKit.Gold).Outline = Rgba.FromBytes(140, 20, 20, 240);
        go.SetActive(false);
        p.numbers[3] = go;

        var result = UiKit.PanelFrame(root, "obtainTipsPanel", 780, 760, "红包雨结束", out var card);
        UiKit.Image(card, "Packet", "hb/open", 0, 90, 240, 280);
        p.caughtText = UiKit.Label(card, "caughtText", "", 0, -100, 680, 80, 48, UiKit.MoneyRed);
        var video = UiKit.BigButton(card, "VideoBtn", "看视频领红包", 0, -250);
        UiKit.Image(video.Node, "Video", "icon/video", -205, 0, 64, 64);
        video.AddListener(p.ShowGG);
        var close = UiKit.CloseButton(card, 350, 340);
        close.Node.Name = "RainCloseBtn";
        close.AddListener(p.ClosePanel);
        result.SetActive(false);
        p.obtainTipsPanel = result;
        BackKey.JoinCloseButton(root, close);

        // Hidden before the component joins, so that OnEnable does not set the open flags or
        // report a click while building.
        root.SetActive(false);
        root.AddComponent(p);
        return p;
    }

    /// <summary>
    /// Made without a parent, since Instantiate places it under the rain node. The button gets its
    /// listener in Drop, where the particular packet to catch is known.
    /// </summary>
    private static Node BuildPacket()
    {
        var img = UiKit.Image(null, "RainPacket", "rain/packet", 0, 0, 130, 160, raycast: true);
        img.Node.AddComponent<Button>();
        return img.Node;
    }
}
