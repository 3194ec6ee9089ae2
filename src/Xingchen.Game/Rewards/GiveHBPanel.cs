using Xingchen.Engine;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Puzzle;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Rewards;

/// <summary>
/// The local red packet with a collect button: it draws its amount when it shows and pays it into the
/// local balance when the player collects (either button). Created once, then hidden and shown again.
/// </summary>
public sealed class GiveHBPanel : Component
{
    public const int PanelIndex = PanelSlot.GiveHBPanel;
    public const string ObjectName = "GiveHBPanel";

    /// <summary>Which feature opened the panel (<see cref="T.givehbType"/>).</summary>
    public const int FromRain = 0;
    public const int FromCountdown = 1;
    public const int FromTarget = 2;

    public static GiveHBPanel? Instance;

    /// <summary>Raised when the player collects, with the amount paid.</summary>
    public static event Action<float>? Collected;

    static GiveHBPanel() => WorldStatics.Register<GiveHBPanel>(() =>
    {
        Instance = null;
        Collected = null;
    });

    public Text getReward = null!;
    public Text yuE = null!;
    public Image DJS = null!;
    public string[] DJSImg = HbCloseCountdown.Pictures;
    public Button doubleBtn = null!;
    public Button closeBtn = null!;
    public CanvasGroup closeGroup = null!;
    public float range;
    public float doubleHb;
    public float startValue;
    public float endValue;

    // Openings asked for while the panel is up or queued: each one is a packet of its own.
    private int _waiting;

    public bool IsShowing => Node.ActiveSelf;

    /// <summary>
    /// Opens the panel: the first time it is created from the game screen's panel list, later shown
    /// again, when its turn comes in the popup queue. Every call is one packet to collect.
    /// </summary>
    public static void Open(int givehbType)
    {
        T.givehbType = givehbType;
        if (T.isDJSHB && Instance != null)
        {
            Instance.Enqueue();
            return;
        }
        var busy = PopupQueue.Current != null;
        StarGameMainView.Instance?.LoadGameView(PanelIndex);
        T.isDJSHB = true;
        if (Instance is not { } panel)
        {
            return;
        }
        if (busy)
        {
            panel.Node.SetActive(false);
        }
        PopupQueue.Show(panel.Node, panel.OpenPanel);
    }

    private void Enqueue()
    {
        if (IsShowing || PopupQueue.IsWaiting(Node))
        {
            _waiting++;
            return;
        }
        PopupQueue.Show(Node, OpenPanel);
    }

    protected override void Awake()
    {
        Instance = this;
        doubleBtn.AddListener(Collect);
        closeBtn.AddListener(Collect);
        BackKey.JoinCloseButton(Node, closeBtn);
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
        StartRoutine(HbCloseCountdown.Run(DJS, DJSImg, closeBtn.Node, closeGroup));
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    public void OpenPanel() => Node.SetActive(true);

    /// <summary>Draws the packet; the distance text is still the balance before it.</summary>
    public void GiveHB()
    {
        range = RedPacketAmount.Draw(T.playerYuE);
        getReward.Content = RedPacketAmount.Text(range);
        yuE.Content = RedPacketAmount.Distance(T.playerYuE);
    }

    /// <summary>Both buttons collect and close.</summary>
    public void Collect()
    {
        T.ButtonSound();
        LingQu();
        Node.SetActive(false);
        Collected?.Invoke(range);
        if (_waiting > 0)
        {
            _waiting--;
            // After the queue has let in whatever waited before it.
            World.Post(() => PopupQueue.Show(Node, OpenPanel));
        }
    }

    public void LingQu()
    {
        startValue = T.playerYuE;
        endValue = T.playerYuE + range;
        T.playerYuE += range;
        Services.Prefs.SetFloat("playerYuE", T.playerYuE);
        StarGameMainView.Instance?.RefreshYuE(startValue, endValue, 2, 15);
        doubleHb = range;
    }

    public static Node Build()
    {
        var parts = HbPopupTemplate.Build(ObjectName, "恭喜获得红包", "立即领取", video: false);
        var view = new GiveHBPanel
        {
            getReward = parts.Amount,
            yuE = parts.Distance,
            DJS = parts.Countdown,
            doubleBtn = parts.Primary,
            closeBtn = parts.Close,
            closeGroup = parts.CloseGroup,
        };
        parts.Root.AddComponent(view);
        return parts.Root;
    }
}
