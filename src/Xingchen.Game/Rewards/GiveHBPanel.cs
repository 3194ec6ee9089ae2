using Xingchen.Engine;
using Xingchen.Engine.Scene;
using Xingchen.Game.Core;
using Xingchen.Game.Puzzle;

namespace Xingchen.Game.Rewards;

/// <summary>
/// The local red packet with a collect button: it draws its amount when it shows and pays it into the
/// local balance when the player collects (either button). Created once, then hidden and shown again.
/// </summary>
public sealed class GiveHBPanel : LocalHbPopup
{
    protected override string Source => "红包";

    protected override string ClaimPrefix => "hb";

    public const int PanelIndex = PanelSlot.GiveHBPanel;
    public const string ObjectName = "GiveHBPanel";

    /// <summary>Which feature opened the panel (<see cref="T.givehbType"/>).</summary>
    public const int FromRain = 0;
    public const int FromCountdown = 1;
    public const int FromTarget = 2;

    public static GiveHBPanel? Instance => WorldObjects.Current<GiveHBPanel>();

    /// <summary>Raised when the player collects, with the amount paid.</summary>
    public static event Action<float>? Collected;

    // One entry per opening, in order: the claim its feature offered, or null for a packet drawn here.
    private static readonly Queue<string?> Openings = new();

    static GiveHBPanel() => WorldStatics.Register<GiveHBPanel>(() =>
    {
        Collected = null;
        Openings.Clear();
    });

    // The packet on the panel now: drawn once, kept until it is collected.
    private bool _drawn;
    private string? _claim;

    /// <summary>The claim of the packet on the panel, when its feature offered one.</summary>
    public string? Claim => _drawn ? _claim : null;

    /// <summary>
    /// Opens the panel: the first time it is created from the game screen's panel list, later shown
    /// again, when its turn comes in the popup queue. Every call is one packet to collect. With
    /// <paramref name="claim"/> (offered through <see cref="Ledger.Offer"/> by the caller) the packet shows
    /// the offered amount and collecting pays that claim; without one it draws and pays its own.
    /// </summary>
    public static void Open(int givehbType, string? claim = null)
    {
        Openings.Enqueue(claim);
        T.givehbType = givehbType;
        if (T.isDJSHB && Instance != null)
        {
            Instance.Enqueue();
            return;
        }
        T.isDJSHB = true;
        LoadThenShow(PanelIndex, () => Instance, panel => panel.OpenPanel());
    }

    protected override void ShowAgain() => OpenPanel();

    protected override void Awake()
    {
        WorldObjects.Keep(this);
        JoinButtons(Collect, Collect);
    }

    // The first-start guide hand points at the first red packet; it goes once that packet has opened.
    protected override void Start()
    {
        var game = StarGameMainView.Instance;
        if (T.pfhbshow == 0 && game is { loadPfhb: true })
        {
            game.guildShou?.SetActive(false);
            T.pfhbshow = 1;
            Services.Prefs.SetInt("Pfhbshow", 1);
            game.loadPfhb = false;
        }
    }

    protected override void OnEnable()
    {
        GiveHB();
        StartCloseCountdown();
    }

    /// <summary>Draws the packet; the distance text is still the balance before it.</summary>
    public void GiveHB()
    {
        if (!_drawn)
        {
            _drawn = true;
            _claim = Openings.Count > 0 ? Openings.Dequeue() : null;
            range = _claim != null && Ledger.FindPending(_claim) is { } offered
                ? Ledger.YuanFloat(offered.Amount)
                : RedPacketAmount.Draw(T.playerYuE);
        }
        getReward.Content = RedPacketAmount.Text(range);
        yuE.Content = RedPacketAmount.Distance(T.playerYuE);
    }

    /// <summary>Both buttons collect and close.</summary>
    public void Collect()
    {
        T.ButtonSound();
        if (_drawn && _claim != null)
        {
            // Paid once: a claim the start-up offer already paid moves nothing here.
            var before = T.playerYuE;
            Ledger.Collect(_claim);
            (startValue, endValue) = (before, T.playerYuE);
            StarGameMainView.Instance?.RefreshYuE(startValue, endValue, 2, 15);
            doubleHb = range;
        }
        else
        {
            LingQu();
        }
        _drawn = false;
        _claim = null;
        Node.SetActive(false);
        Collected?.Invoke(range);
        LetNextIn();
    }

    public void LingQu() => PayRange();

    public static Node Build() =>
        Attach(HbPopupTemplate.Build(ObjectName, "恭喜获得红包", "立即领取", video: false), new GiveHBPanel());
}
