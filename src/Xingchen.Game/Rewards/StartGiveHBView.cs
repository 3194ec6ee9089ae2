using Xingchen.Engine;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Puzzle;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Rewards;

/// <summary>
/// The starter red packet: once per player it pays <see cref="T.giveStartHB"/> yuan into the local
/// balance and marks "FirstcomeFenHong", which the daily dividend waits for.
/// </summary>
public sealed class StartGiveHBView : Component
{
    public const int PanelIndex = PanelSlot.StartGiveHBView;
    public const string ObjectName = "StartGiveHBView";
    public const string ClaimedKey = "FirstcomeFenHong";

    public static StartGiveHBView? Instance => WorldObjects.Current<StartGiveHBView>();

    /// <summary>Raised once the packet has been paid.</summary>
    public static event Action? Claimed;

    static StartGiveHBView() => WorldStatics.Register<StartGiveHBView>(() =>
    {
        Claimed = null;
    });

    public Text amountTxt = null!;
    public Button okBtn = null!;

    public static bool IsClaimed => Services.Prefs.GetString(ClaimedKey, "0") != "0";

    /// <summary>Shows the packet, in its turn among the popups; nothing once it has been claimed.</summary>
    public static void Open()
    {
        if (IsClaimed)
        {
            return;
        }
        if (Instance == null)
        {
            LocalHbPopup.LoadThenShow(PanelIndex, () => Instance, created => created.Node.SetActive(true));
            return;
        }
        var view = Instance;
        PopupQueue.Show(view.Node, () => view.Node.SetActive(true));
    }

    protected override void Awake()
    {
        WorldObjects.Keep(this);
        okBtn.AddListener(Claim);
        BackKey.Join(Node, Claim);
    }

    protected override void OnEnable() => amountTxt.Content = Money.Trimmed(T.giveStartHB);

    /// <summary>Pays once; a second press or a later opening pays nothing.</summary>
    public void Claim()
    {
        T.ButtonSound();
        Node.SetActive(false);
        if (IsClaimed)
        {
            return;
        }
        var (start, end) = LocalBalance.Add((decimal)T.giveStartHB, "启动红包", "starthb");
        Services.Prefs.SetString(ClaimedKey, "1");
        StarGameMainView.Instance?.RefreshYuE(start, end, 2, 15);
        Claimed?.Invoke();
    }

    public static Node Build()
    {
        var parts = HbPopupTemplate.Build(ObjectName, "启动红包", "开心收下", video: false);
        parts.Countdown.Node.SetActive(false);
        parts.Close.Node.SetActive(false);
        parts.Distance.Content = "开启每日分红，余额每秒增长";
        var view = new StartGiveHBView { amountTxt = parts.Amount, okBtn = parts.Primary };
        parts.Root.AddComponent(view);
        return parts.Root;
    }
}
