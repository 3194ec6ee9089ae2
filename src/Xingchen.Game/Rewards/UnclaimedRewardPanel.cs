using System.Globalization;
using Microsoft.Extensions.Logging;
using Xingchen.Engine;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Validation;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Puzzle;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Rewards;

/// <summary>
/// Rewards granted in an earlier run and never collected (the game was quit while their popup showed):
/// shortly after the start each one is offered again, one popup at a time in the popup queue. 领取 pays
/// it through the ledger; closing it (or the back key) leaves it waiting for the next start.
/// A feature whose reward needs its own panel to collect (a video to watch) registers an owner for its
/// claim prefix and offers the claim itself.
/// </summary>
public sealed class UnclaimedRewardPanel : Component
{
    public const string ObjectName = "UnclaimedRewardPanel";
    public const string Title = "上次还有奖励未领取";
    public const string CollectCaption = "领取";

    /// <summary>Seconds after the game screen is up: the start-up popups already asked for go first.</summary>
    public const float StartDelay = 1.5f;

    private static readonly ILogger Log = GameLog.For("UnclaimedRewardPanel");

    // Claim prefix → the feature that offers such a claim again itself (true when it took it).
    private static readonly List<(string Prefix, Func<PendingClaim, bool> Offer)> Owners = new();

    public static UnclaimedRewardPanel? Instance => WorldObjects.Current<UnclaimedRewardPanel>();

    static UnclaimedRewardPanel() => WorldStatics.Register<UnclaimedRewardPanel>(() =>
    {
        Owners.Clear();
    });

    public Text amountTxt = null!;
    public Text unitTxt = null!;
    public Text sourceTxt = null!;
    public Button collectBtn = null!;
    public Button closeBtn = null!;

    // What waited when the game started; claims granted in this run belong to the panels showing them.
    private readonly HashSet<string> _fromEarlierRun = new(StringComparer.Ordinal);

    // The claims still to offer in this run, in the order they were granted.
    private readonly Queue<string> _toOffer = new();
    private string? _shown;

    /// <summary>The claim on screen now, if any.</summary>
    public string? Shown => Node.ActiveSelf ? _shown : null;

    /// <summary>
    /// A pending claim whose key starts with <paramref name="prefix"/> is offered again by
    /// <paramref name="offer"/> instead of this panel; it answers false to leave it to the panel.
    /// </summary>
    public static void Own(string prefix, Func<PendingClaim, bool> offer)
    {
        Owners.RemoveAll(o => o.Prefix == prefix);
        Owners.Add((prefix, offer));
    }

    protected override void Awake()
    {
        collectBtn.AddListener(Collect);
        closeBtn.AddListener(Close);
        BackKey.Join(Node, Close);
    }

    /// <summary>Offers each claim still waiting from an earlier run once: owned ones through their owner, the rest here.</summary>
    public void OfferAll()
    {
        foreach (var pending in Ledger.Pending.ToArray())
        {
            if (!_fromEarlierRun.Remove(pending.Claim))
            {
                continue;
            }
            if (_toOffer.Contains(pending.Claim) || pending.Claim == _shown)
            {
                continue;
            }
            var owner = Owners.Find(o => pending.Claim.StartsWith(o.Prefix, StringComparison.Ordinal));
            if (owner.Offer != null && owner.Offer(pending))
            {
                continue;
            }
            _toOffer.Enqueue(pending.Claim);
        }
        if (_toOffer.Count > 0)
        {
            Log.LogInformation("{Count} rewards from an earlier run wait to be collected", _toOffer.Count);
        }
        ShowNext();
    }

    private void ShowNext()
    {
        if (Node.ActiveSelf || PopupQueue.IsWaiting(Node))
        {
            return;
        }
        while (_toOffer.Count > 0)
        {
            var claim = _toOffer.Dequeue();
            if (Ledger.FindPending(claim) is not { } pending)
            {
                // Collected or dropped since by its own panel.
                continue;
            }
            Core.FeatureTable.Show(this, () => Fill(pending));
            return;
        }
    }

    private void Fill(PendingClaim pending)
    {
        if (Ledger.FindPending(pending.Claim) == null)
        {
            // Settled while it waited in the queue: the next one goes instead.
            World.Post(ShowNext);
            return;
        }
        _shown = pending.Claim;
        var (amount, unit) = AmountText(pending);
        amountTxt.Content = amount;
        unitTxt.Content = unit;
        sourceTxt.Content = "来自" + Outside.ForLabel(pending.Source, 16);
        Node.SetActive(true);
    }

    /// <summary>The amount as the player reads it, and its unit: cash in the one money form.</summary>
    public static (string Amount, string Unit) AmountText(PendingClaim pending)
    {
        var info = Ledger.Info(pending.Purse);
        if (info.IsCash)
        {
            // Exact: a tap bonus of 0.003 yuan reads 0.003, never a rounded 0.
            var yuan = Money.FromHostUnits(pending.Amount);
            return (yuan == Math.Round(yuan, 2) ? Money.Trimmed(yuan) : Money.Fixed(yuan, 4).TrimEnd('0'), "元");
        }
        var n = pending.Amount.ToString(CultureInfo.InvariantCulture);
        return pending.Purse == Purse.DrawPhone ? (n, "碎片") : (n, "");
    }

    /// <summary>领取: pays the claim once, counts the balance up and goes on to the next one.</summary>
    public void Collect()
    {
        T.ButtonSound();
        var claim = _shown;
        _shown = null;
        Node.SetActive(false);
        if (claim != null && Ledger.FindPending(claim) is { } owed)
        {
            var before = T.playerYuE;
            if (Ledger.Collect(claim))
            {
                if (owed.Purse == Purse.Cash)
                {
                    StarGameMainView.Instance?.RefreshYuE(before, T.playerYuE, 2, 15);
                }
            }
        }
        World.Post(ShowNext);
    }

    /// <summary>Closed without collecting: the reward keeps waiting and is offered again at the next start.</summary>
    public void Close()
    {
        T.ButtonSound();
        _shown = null;
        Node.SetActive(false);
        World.Post(ShowNext);
    }

    /// <summary>The panel, hidden, under <paramref name="parent"/>, and the start-up hook that offers the waiting claims.</summary>
    public static UnclaimedRewardPanel Build(Node parent)
    {
        var parts = HbPopupTemplate.Build(ObjectName, Title, CollectCaption, video: false);
        parts.Countdown.Node.SetActive(false);
        var unit = parts.Card.Find("Unit")!.GetComponent<Text>()!;
        var view = new UnclaimedRewardPanel
        {
            amountTxt = parts.Amount,
            unitTxt = unit,
            sourceTxt = parts.Distance,
            collectBtn = parts.Primary,
            closeBtn = parts.Close,
        };
        parts.Root.SetParent(parent);
        parts.Root.SetActive(false);
        parts.Root.AddComponent(view);
        foreach (var pending in Ledger.Pending)
        {
            view._fromEarlierRun.Add(pending.Claim);
        }

        var starter = new Node("UnclaimedRewardStart");
        starter.AddComponent<StartUp>();
        starter.SetParent(parent);
        return view;
    }

    /// <summary>Waits for the game screen, then a moment more, and offers the claims once per run.</summary>
    private sealed class StartUp : Component
    {
        private float _wait = StartDelay;

        protected override bool WantsUpdate => true;

        public override void Update()
        {
            if (StarGameMainView.Instance is not { isNowStart: true })
            {
                return;
            }
            _wait -= World.Clock.UnscaledDeltaTime;
            if (_wait > 0)
            {
                return;
            }
            Enabled = false;
            Instance?.OfferAll();
        }
    }
}
