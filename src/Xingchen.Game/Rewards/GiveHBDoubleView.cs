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
    private const string Source0 = "翻倍红包";

    protected override string Source => Source0;

    private const string SerialPrefix = "hb-double";

    protected override string ClaimPrefix => SerialPrefix;

    public const int PanelIndex = PanelSlot.GiveHBDoubleView;
    public const string ObjectName = "GiveHBDoubleView";
    public const string TipText = "广告还未加载好";

    /// <summary>Which feature opened the view (<see cref="T.doubleviewType"/>).</summary>
    public const int FromTasks = 2;
    public const int FromBubble = 4;

    public static GiveHBDoubleView? Instance => WorldObjects.Current<GiveHBDoubleView>();

    /// <summary>Raised when the view closes, with the amount it paid.</summary>
    public static event Action<float>? Closed;

    static GiveHBDoubleView() => WorldStatics.Register<GiveHBDoubleView>(() =>
    {
        Closed = null;
        Owed.Clear();
    });

    public Text double_txt = null!;
    public Template ADtip = null!;

    // The claims of the openings not yet shown, in order; each was offered in the frame that opened it.
    private static readonly Queue<string> Owed = new();

    /// <summary>The claim the view paid on its latest showing.</summary>
    public string? claim;

    /// <summary>An opening with no natural key of its own (the bubble): a fresh serial claim.</summary>
    public static bool Open(int doubleviewType) => Open(doubleviewType, Ledger.Serial(SerialPrefix));

    /// <summary>
    /// Opens the view for a feature: the packet is drawn and offered under <paramref name="claimKey"/> now,
    /// in the frame of whatever asked for it, and paid as the view shows it in its turn in the popup
    /// queue; a quit before then leaves it to be offered at the next start. A claim already paid or
    /// waiting opens nothing. The first time the view is created from the game screen's panel list,
    /// later the existing one is shown again. False when nothing opens.
    /// </summary>
    public static bool Open(int doubleviewType, string claimKey)
    {
        var units = LocalBalance.Units(Money.FromYuan(RedPacketAmount.Draw(T.playerYuE)));
        if (!Ledger.Offer(Purse.Cash, units, Source0, claimKey))
        {
            return false;
        }
        Owed.Enqueue(claimKey);
        T.doubleviewType = doubleviewType;
        if (T.isGiveHB && Instance != null)
        {
            Instance.Enqueue();
            return true;
        }
        T.isGiveHB = true;
        // Its first showing pays from Start, so a created view that must wait simply waits hidden.
        LoadThenShow(PanelIndex, () => Instance, view => view.OpenPanel());
        return true;
    }

    protected override void ShowAgain()
    {
        OpenPanel();
        GiveHB();
    }

    protected override void Awake()
    {
        WorldObjects.Keep(this);
        JoinButtons(DoubleClick, CloseClick);
    }

    // Created by its first opener: that opening pays here.
    protected override void Start() => GiveHB();

    protected override void OnEnable() => StartCloseCountdown();

    /// <summary>Pays the next opening's packet as it shows.</summary>
    public void GiveHB()
    {
        claim = Owed.Count > 0 ? Owed.Dequeue() : null;
        var owed = claim == null ? null : Ledger.FindPending(claim);
        range = owed == null ? 0f : Ledger.YuanFloat(owed.Value.Amount);
        if (claim != null)
        {
            var before = T.playerYuE;
            // A packet the start-up offer paid meanwhile moves nothing here.
            Ledger.Collect(claim);
            (startValue, endValue) = (before, T.playerYuE);
            StarGameMainView.Instance?.RefreshYuE(startValue, endValue, 2, 15);
        }
        doubleHb = range;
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
