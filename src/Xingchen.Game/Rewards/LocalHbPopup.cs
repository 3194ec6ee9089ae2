using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Puzzle;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Rewards;

/// <summary>
/// What the two local red-packet popups share: the widgets of <see cref="HbPopupTemplate"/>, the 3-2-1
/// close countdown, one packet per opening (openings asked for while it is up or queued wait their turn),
/// and paying into the local balance.
/// </summary>
public abstract class LocalHbPopup : Component
{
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

    // Openings asked for while the popup is up or queued: each one is a packet of its own.
    private int _waiting;

    public bool IsShowing => Node.ActiveSelf;

    /// <summary>What the ledger records as having paid this popup's packets, and the prefix of their claim keys.</summary>
    protected abstract string Source { get; }

    protected abstract string ClaimPrefix { get; }

    /// <summary>What a later opening runs when its turn comes (shows, and for some popups pays).</summary>
    protected abstract void ShowAgain();

    /// <summary>
    /// Creates a popup from the game screen's panel list and shows it in its turn in the popup queue; a
    /// popup created while another is open waits hidden. False when the panel list made nothing.
    /// </summary>
    public static bool LoadThenShow<TView>(int panelIndex, Func<TView?> instance, Action<TView> show)
        where TView : Component
    {
        var busy = PopupQueue.Current != null;
        StarGameMainView.Instance?.LoadGameView(panelIndex);
        if (instance() is not { } created)
        {
            return false;
        }
        if (busy)
        {
            created.Node.SetActive(false);
        }
        PopupQueue.Show(created.Node, () => show(created));
        return true;
    }

    /// <summary>One more packet: shown now if nothing is up, else after the ones before it.</summary>
    protected void Enqueue()
    {
        if (IsShowing || PopupQueue.IsWaiting(Node))
        {
            _waiting++;
            return;
        }
        PopupQueue.Show(Node, ShowAgain);
    }

    /// <summary>After closing: the next packet asked for shows once the queue has let in what waited before it.</summary>
    protected void LetNextIn()
    {
        if (_waiting > 0)
        {
            _waiting--;
            World.Post(() => PopupQueue.Show(Node, ShowAgain));
        }
    }

    protected void JoinButtons(Action primary, Action close)
    {
        doubleBtn.AddListener(primary);
        closeBtn.AddListener(close);
        BackKey.JoinCloseButton(Node, closeBtn);
    }

    protected void StartCloseCountdown() => StartRoutine(HbCloseCountdown.Run(DJS, DJSImg, closeBtn.Node, closeGroup));

    public void OpenPanel() => Node.SetActive(true);

    /// <summary>Adds the drawn packet to the local balance (stored at once) and counts the balance label up.</summary>
    protected void PayRange()
    {
        (startValue, endValue) = LocalBalance.Add(range, Source, Ledger.Serial(ClaimPrefix));
        StarGameMainView.Instance?.RefreshYuE(startValue, endValue, 2, 15);
        doubleHb = range;
    }

    /// <summary>Puts <paramref name="view"/> on the built widgets.</summary>
    protected static Node Attach<TView>(HbPopupTemplate.Parts parts, TView view)
        where TView : LocalHbPopup
    {
        view.getReward = parts.Amount;
        view.yuE = parts.Distance;
        view.DJS = parts.Countdown;
        view.doubleBtn = parts.Primary;
        view.closeBtn = parts.Close;
        view.closeGroup = parts.CloseGroup;
        parts.Root.AddComponent(view);
        return parts.Root;
    }
}
