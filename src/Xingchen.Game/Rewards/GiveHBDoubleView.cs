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
public sealed class GiveHBDoubleView : LocalHbPopup
{
    protected override string Source => "翻倍红包";

    protected override string ClaimPrefix => "hb-double";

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

    public Text double_txt = null!;
    public Template ADtip = null!;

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
        T.isGiveHB = true;
        // Its first showing pays from Start, so a created view that must wait simply waits hidden.
        LoadThenShow(PanelIndex, () => Instance, view => view.OpenPanel());
    }

    protected override void ShowAgain()
    {
        OpenPanel();
        GiveHB();
    }

    protected override void Awake()
    {
        Instance = this;
        JoinButtons(DoubleClick, CloseClick);
    }

    // Created by its first opener: that opening pays here.
    protected override void Start() => GiveHB();

    protected override void OnEnable() => StartCloseCountdown();

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Draws a packet and adds it to the balance at once.</summary>
    public void GiveHB()
    {
        range = RedPacketAmount.Draw(T.playerYuE);
        PayRange();
        getReward.Content = RedPacketAmount.Text(range);
        double_txt.Content = RedPacketAmount.Again(range);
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
        LetNextIn();
    }

    public static Node Build()
    {
        var parts = HbPopupTemplate.Build(ObjectName, "恭喜获得红包", RedPacketAmount.Again(0f), video: true);
        return Attach(parts, new GiveHBDoubleView
        {
            double_txt = parts.PrimaryText,
            ADtip = new Template("ADtip", () => HbPopupTemplate.BuildTip(TipText)),
        });
    }
}
