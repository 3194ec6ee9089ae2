using Xingchen.Engine;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Puzzle;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Rewards;

/// <summary>
/// The local red packet with a "collect again" button: it pays into the local balance the moment it
/// opens. Created once by its first opener, then hidden and shown again; every showing pays one packet.
/// </summary>
public sealed class GiveHBDoubleView : Component
{
    public const int PanelIndex = PanelSlot.GiveHBDoubleView;
    public const string ObjectName = "GiveHBDoubleView";
    public const string TipText = "广告还未加载好";

    /// <summary>Which feature opened the view (<see cref="T.doubleviewType"/>).</summary>
    public const int FromTasks = 2;
    public const int FromBubble = 4;

    public static GiveHBDoubleView? Instance;

    /// <summary>Raised when the view closes, with the amount it paid.</summary>
    public static event Action<float>? Closed;

    static GiveHBDoubleView() => WorldStatics.Register<GiveHBDoubleView>(() =>
    {
        Instance = null;
        Closed = null;
    });

    public Text getReward = null!;
    public Text double_txt = null!;
    public Text yuE = null!;
    public Image DJS = null!;
    public string[] DJSImg = HbCloseCountdown.Pictures;
    public Button doubleBtn = null!;
    public Button closeBtn = null!;
    public CanvasGroup closeGroup = null!;
    public Template ADtip = null!;
    public float range;
    public float doubleHb;
    public float startValue;
    public float endValue;

    // Openings asked for while the view is up or queued: each one is a packet of its own.
    private int _waiting;

    public bool IsShowing => Node.ActiveSelf;

    /// <summary>
    /// Opens the view for a feature: the first time it is created from the game screen's panel list,
    /// later the existing one is shown again. Every call pays one red packet, when its turn comes in the
    /// popup queue.
    /// </summary>
    public static void Open(int doubleviewType)
    {
        T.doubleviewType = doubleviewType;
        if (T.isGiveHB && Instance != null)
        {
            Instance.Enqueue();
            return;
        }
        var busy = PopupQueue.Current != null;
        StarGameMainView.Instance?.LoadGameView(PanelIndex);
        T.isGiveHB = true;
        if (Instance is not { } view)
        {
            return;
        }
        // Its first showing pays from Start, so a created view that must wait simply waits hidden.
        if (busy)
        {
            view.Node.SetActive(false);
        }
        PopupQueue.Show(view.Node, view.OpenPanel);
    }

    private void Enqueue()
    {
        if (IsShowing || PopupQueue.IsWaiting(Node))
        {
            _waiting++;
            return;
        }
        PopupQueue.Show(Node, ShowAndPay);
    }

    private void ShowAndPay()
    {
        OpenPanel();
        GiveHB();
    }

    protected override void Awake()
    {
        Instance = this;
        doubleBtn.AddListener(DoubleClick);
        closeBtn.AddListener(CloseClick);
        BackKey.JoinCloseButton(Node, closeBtn);
    }

    // Created by its first opener: that opening pays here.
    protected override void Start() => GiveHB();

    protected override void OnEnable() => StartRoutine(HbCloseCountdown.Run(DJS, DJSImg, closeBtn.Node, closeGroup));

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    public void OpenPanel() => Node.SetActive(true);

    /// <summary>Draws a packet and adds it to the balance at once.</summary>
    public void GiveHB()
    {
        range = RedPacketAmount.Draw(T.playerYuE);
        startValue = T.playerYuE;
        endValue = T.playerYuE + range;
        T.playerYuE += range;
        Services.Prefs.SetFloat("playerYuE", T.playerYuE);
        StarGameMainView.Instance?.RefreshYuE(startValue, endValue, 2, 15);
        doubleHb = range;
        getReward.Content = RedPacketAmount.Text(range);
        double_txt.Content = "再领" + RedPacketAmount.Text(range) + "元";
        yuE.Content = RedPacketAmount.Distance(T.playerYuE);
    }

    /// <summary>The "collect again" button only shows its tip; the packet is not doubled.</summary>
    public void DoubleClick()
    {
        T.ButtonSound();
        FloatingTip.Show(ADtip, Node);
    }

    public void CloseClick()
    {
        T.ButtonSound();
        if (T.isQPHB)
        {
            T.isQPHB = false;
        }
        Node.SetActive(false);
        Closed?.Invoke(range);
        if (_waiting > 0)
        {
            _waiting--;
            // After the queue has let in whatever waited before it.
            World.Post(() => PopupQueue.Show(Node, ShowAndPay));
        }
    }

    public static Node Build()
    {
        var parts = HbPopupTemplate.Build(ObjectName, "恭喜获得红包", "再领0.00元", video: true);
        var view = new GiveHBDoubleView
        {
            getReward = parts.Amount,
            double_txt = parts.PrimaryText,
            yuE = parts.Distance,
            DJS = parts.Countdown,
            doubleBtn = parts.Primary,
            closeBtn = parts.Close,
            closeGroup = parts.CloseGroup,
            ADtip = new Template("ADtip", () => HbPopupTemplate.BuildTip(TipText)),
        };
        parts.Root.AddComponent(view);
        return parts.Root;
    }
}
