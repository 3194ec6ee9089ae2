using System.Globalization;
using Microsoft.Extensions.Logging;
using Xingchen.Engine;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Storage;
using Xingchen.Engine.Validation;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Cash;

/// <summary>
/// The wallet (钱包明细), opened from the balance row: every balance the game keeps, each named with what it
/// is for, and beneath it its movements from the ledger, newest first, in one scrolling list. The host's
/// cash heads it with the host's own answers: its balance and its withdrawals with their outcome.
/// </summary>
public sealed class WalletPanel : Component, IMessageReceiver
{
    public const string ObjectName = HostProtocol.Receiver.WalletPanel;
    public const string Title = "钱包明细";
    public const int SortOrder = 700;

    /// <summary>Lines listed under each balance; the oldest beyond it are left out.</summary>
    public const int RowsPerPurse = 30;

    // Movements read under each balance before runs of one source are folded into a line.
    private const int ReadPerPurse = 600;

    public const float RowGap = 10f;

    // A host amount past a billion yuan is no sane figure; the row is left out.
    private const long MaxFen = 100_000_000_000L;
    public const string HostName = "账户现金";
    public const string HostPurpose = "平台账户里的现金，满额后提现到微信";
    public const string NoMovement = "暂无明细";
    public const string Asking = "查询中…";

    /// <summary>The host's cash movements are asked with this and answered with <see cref="LedgerAnswer"/>.</summary>
    public const string LedgerQuery = HostProtocol.Command.GetCashLedger;
    public const string LedgerAnswer = HostProtocol.Answer.OnCashLedgerCallBack;

    private static readonly ILogger Log = GameLog.For("Wallet");
    private static readonly Rgba Paper = Rgba.FromBytes(255, 236, 200);
    private static readonly Rgba Muted = Rgba.FromBytes(150, 100, 70);
    private static readonly Rgba Spent = Rgba.FromBytes(60, 130, 70);

    public static WalletPanel? Instance => WorldObjects.Current<WalletPanel>();

    public Node bg = null!;
    public ScrollList list = null!;
    public Button closeBtn = null!;

    private readonly PanelClose _close = new();
    private bool _dirty;
    private string? _hostBalance;
    private List<TxJiLu>? _hostRecords;
    private List<HostCashRow?>? _hostLedger;

    public bool IsOpen => Node.ActiveSelf && !_close.IsClosing;

    protected override void OnEnable()
    {
        Ledger.Changed += OnLedgerChanged;
        GameListener.HostBalanceAnswered += OnHostBalance;
    }

    protected override void OnDisable()
    {
        Ledger.Changed -= OnLedgerChanged;
        GameListener.HostBalanceAnswered -= OnHostBalance;
    }

    /// <summary>Shows the wallet when no other popup is up (else once they have closed), and asks the host for its side.</summary>
    public void Open() => Core.FeatureTable.Show(this, () =>
    {
        Puzzle.AudioManager.PlayVideo(6);
        _close.Reset();
        _hostBalance = GameListener.Instance?.HostBalance;
        Node.SetActive(true);
        Refresh();
        list.ScrollToStart();
        Tools.OpenPanelAnimator(bg);
        AdUtility.Universal(HostProtocol.Command.QueryGoldCoin);
        AdUtility.Universal(LedgerQuery, ObjectName);
        AdUtility.Universal(HostProtocol.Command.GetTxRecord, ObjectName);
    });

    public void Close() => _close.Close(Node, bg);

    public bool ReceiveMessage(string method, string argument)
    {
        if (method == LedgerAnswer)
        {
            if (WalletRecords.Read(argument) is { Ledger: { } rows })
            {
                _hostLedger = rows;
                _dirty = true;
            }
            else
            {
                Log.LogWarning("Host cash movements that do not parse ignored ({Length} chars)", argument?.Length ?? 0);
            }
            return true;
        }
        if (method != HostProtocol.Answer.OnRecordCallBack)
        {
            return false;
        }
        var text = argument ?? "";
        if (text.Length <= 5)
        {
            _hostRecords = new List<TxJiLu>();
        }
        else if (TiXianJson.Read<TxJiLuDate>(text) is { } data)
        {
            _hostRecords = data.TxRecord ?? new List<TxJiLu>();
        }
        else
        {
            Log.LogWarning("Withdrawal records that do not parse ignored ({Length} chars)", text.Length);
            return true;
        }
        _dirty = true;
        return true;
    }

    protected override bool WantsUpdate => _dirty;

    public override void Update()
    {
        // Several movements in one frame (a grant and its bar) rebuild the list once.
        if (_dirty)
        {
            Refresh();
        }
    }

    private void OnLedgerChanged(Purse purse) => _dirty = true;

    private void OnHostBalance(string yuan)
    {
        _hostBalance = yuan;
        _dirty = true;
    }

    /// <summary>Lays the list out again from the ledger and the host's last answers, keeping the scroll.</summary>
    public void Refresh()
    {
        _dirty = false;
        var offset = list.Offset;
        var content = list.Content;
        content.DestroyChildren();

        var host = Money.TryBalance(_hostBalance, out var shown) ? shown : Asking;
        Header(content, "Host", HostName, HostPurpose, host);
        // The host's own books when it keeps them; else its withdrawal records.
        if (_hostLedger is { } ledger)
        {
            HostLedgerRows(content, ledger);
        }
        else if (_hostRecords is { } records)
        {
            HostRows(content, records);
        }
        else
        {
            Row(content, "提现记录", Asking, "", "", Muted);
        }

        foreach (var purse in Ledger.All)
        {
            Header(content, purse.Account, purse.Name, purse.Purpose, BalanceText(purse, Ledger.Balance(purse.Id)));
            var rows = Ledger.Movements(purse.Id, ReadPerPurse);
            if (rows.Count == 0)
            {
                Row(content, NoMovement, "", "", "", Muted);
            }
            // A run of movements from one source (the dividend's step each second) is one line with its
            // count and sum, so the others are not pushed out of sight.
            var lines = 0;
            for (var i = 0; i < rows.Count && lines < RowsPerPurse; lines++)
            {
                var first = rows[i];
                var sum = 0L;
                var n = 0;
                for (; i < rows.Count && rows[i].Source == first.Source && Math.Sign(rows[i].Amount) == Math.Sign(first.Amount); i++, n++)
                {
                    sum += rows[i].Amount;
                }
                var what = Outside.ForLabel(first.Source, 16) + (n > 1 ? " ×" + n.ToString(CultureInfo.InvariantCulture) : "");
                Row(content, what, TimeText(first.Time), AmountText(purse, sum), "", sum < 0 ? Spent : UiKit.MoneyRed);
            }
        }
        list.Stack(RowGap, RowGap);
        list.ScrollTo(offset);
    }

    private static void HostLedgerRows(Node content, List<HostCashRow?> rows)
    {
        var shown = 0;
        foreach (var r in rows)
        {
            if (r == null || r.Amount < -MaxFen || r.Amount > MaxFen || shown >= RowsPerPurse)
            {
                continue;
            }
            shown++;
            var what = WalletRecords.SourceName(r.Source);
            var time = Outside.ForLabel(r.Time, 24);
            // A refusal moves nothing: its note says why.
            var amount = r.Amount == 0 ? "" : (r.Amount < 0 ? "-" : "+") + Money.Yuan(Money.FromFen(Math.Abs(r.Amount)));
            var note = r.Note == TiXianPanel.PaidState ? "已到账" : Outside.ForLabel(r.Note, 12);
            Row(content, what, time, amount, note, r.Amount < 0 ? Spent : r.Amount == 0 ? Muted : UiKit.MoneyRed);
        }
        if (shown == 0)
        {
            Row(content, NoMovement, "", "", "", Muted);
        }
    }

    private static void HostRows(Node content, List<TxJiLu> records)
    {
        if (records.Count == 0)
        {
            Row(content, "提现到微信", "暂无提现记录", "", "", Muted);
            return;
        }
        var count = Math.Min(records.Count, RowsPerPurse);
        for (var i = 0; i < count; i++)
        {
            var r = records[i];
            if (r == null || r.Money < 0)
            {
                continue;
            }
            var paid = r.TaskState == TiXianPanel.PaidState;
            Row(content, "提现到微信", Outside.ForLabel(r.Time, 24), "-" + Money.Yuan(Money.FromFen(r.Money)), paid ? "已到账" : Outside.ForLabel(r.TaskState, 12), paid ? Spent : Muted);
        }
    }

    /// <summary>A balance in its own form: cash in yuan (to the ten-thousandth where it has one), whole units as integers.</summary>
    public static string BalanceText(PurseInfo purse, long units)
    {
        if (!purse.IsCash)
        {
            return units.ToString(CultureInfo.InvariantCulture) + Unit(purse.Id);
        }
        return Money.FixedYuan(Money.FromHostUnits(units), units % 100 == 0 ? 2 : 4);
    }

    /// <summary>A movement with one sign and its unit: "+0.3元", "+0.0123元", "-1元", "+100元", "+2片".</summary>
    public static string AmountText(PurseInfo purse, long units)
    {
        if (!purse.IsCash)
        {
            return (units < 0 ? "-" : "+") + Math.Abs(units).ToString(CultureInfo.InvariantCulture) + Unit(purse.Id);
        }
        var yuan = Money.FromHostUnits(units);
        return units % 100 == 0 ? Money.Gain(yuan) : Money.Gain(yuan, 4);
    }

    public static string TimeText(long unixMs)
    {
        if (unixMs <= 0 || unixMs > DateTimeOffset.MaxValue.ToUnixTimeMilliseconds())
        {
            return "";
        }
        return DateTimeOffset.FromUnixTimeMilliseconds(unixMs).ToLocalTime().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
    }

    private static string Unit(Purse purse) => purse == Purse.DrawPhone ? "片" : "元";

    // ---------- template ----------

    private static void Header(Node content, string name, string title, string purpose, string balance)
    {
        var head = UiKit.Node(content, "Head_" + name, 0, 0, 880, 150);
        UiKit.Block(head, "Bg", 0, 0, 880, 150, UiKit.Gold.WithAlpha(0.35f), 22f);
        UiKit.Label(head, "Name", title, -190, 30, 480, 60, UiKit.BodySize, UiKit.Ink, TextAnchor.MiddleLeft);
        UiKit.Label(head, "Purpose", purpose, -30, -34, 800, 44, UiKit.SmallSize - 4, Muted, TextAnchor.MiddleLeft);
        UiKit.Label(head, "Balance", balance, 250, 30, 340, 60, UiKit.BodySize + 4, UiKit.MoneyRed, TextAnchor.MiddleRight);
    }

    private static void Row(Node content, string what, string time, string amount, string note, Rgba amountColour)
    {
        var row = UiKit.Node(content, "Row", 0, 0, 860, 100);
        UiKit.Block(row, "Bg", 0, 0, 860, 100, Paper, 16f);
        UiKit.Label(row, "What", what, -150, time.Length > 0 ? 20 : 0, 520, 46, UiKit.SmallSize + 2, UiKit.Ink, TextAnchor.MiddleLeft);
        if (time.Length > 0)
        {
            UiKit.Label(row, "Time", time, -150, -26, 520, 34, UiKit.SmallSize - 6, Muted, TextAnchor.MiddleLeft);
        }
        var amountY = note.Length > 0 ? 18 : 0;
        UiKit.Label(row, "Amount", amount, 255, amountY, 310, 50, UiKit.SmallSize + 4, amountColour, TextAnchor.MiddleRight);
        if (note.Length > 0)
        {
            UiKit.Label(row, "Note", note, 255, -26, 310, 34, UiKit.SmallSize - 6, Muted, TextAnchor.MiddleRight);
        }
    }

    public static WalletPanel Build(Node screen)
    {
        var root = UiKit.PanelFrame(screen, ObjectName, 980, 1640, Title, out var card);
        root.AddComponent<SortingOverride>().Order = SortOrder;
        var p = new WalletPanel { bg = card };
        p.list = ScrollList.Create(card, "WalletList", 0, -60, 920, 1440, barColor: Muted.WithAlpha(0.6f));
        p.closeBtn = UiKit.CloseButton(card, 450, 780);
        p.closeBtn.Node.Name = "WalletCloseBtn";
        p.closeBtn.AddListener(p.Close);
        BackKey.JoinCloseButton(root, p.closeBtn);
        root.AddComponent(p);
        root.SetActive(false);
        return p;
    }
}
