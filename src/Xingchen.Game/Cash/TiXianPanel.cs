using System.Collections;
using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Xingchen.Engine;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Platform;
using Xingchen.Engine.Routines;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Tweening;
using Xingchen.Engine.Validation;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.Game.Puzzle;
using Xingchen.Game.Rewards;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Cash;

/// <summary>
/// The host-backed withdrawal panel: the host's tiers with what is left of each today, used in list order,
/// each withdrawal after a rewarded video; withdraw everything; the records; the level percentages, the QQ
/// group and the agreement. Parked off screen and slid in by the HUD.
/// </summary>
public sealed partial class TiXianPanel : Component, IMessageReceiver, IWithdrawalPanel, IBackClosable
{
    public const string ObjectName = HostProtocol.Receiver.TiXianPanel;

    /// <summary>Where the panel waits after sliding out, off screen on the right.</summary>
    public static readonly Vector2 ParkedPosition = new(2300, 0);

    public static readonly Vector2 SlideOutPosition = new(-1500, 0);
    public const float SlideTime = 0.3f;
    /// <summary>
    /// Longest time in seconds that a withdrawal without an answer keeps the next one blocked.
    /// </summary>
    public const float TxBlockSeconds = 3f;

    public const string BusyToast = "正在提现，请稍后";
    public const string OrderToast = "请先提现上一档";
    public const string FullToast = "该项今日提现已满请明天再来";
    public const string VideoFailedToast = TiXianCommon.VideoFailedToast;
    public const string CopiedToast = TiXianCommon.CopiedToast;
    /// <summary>
    /// A record counts as paid only when its state equals this text exactly; onRecordCallBack shows
    /// any other state as unpaid.
    /// </summary>
    public const string PaidState = "已经支付";

    public static TiXianPanel? instance => WorldObjects.Current<TiXianPanel>();

    private static readonly ILogger Log = GameLog.For("TiXianPanel");

    public Button back_btn = null!;
    public Button tixian_btn = null!;
    public Button playVideo_btn = null!;
    public Button addQQgroup = null!;
    public Text yuan = null!;
    public Text coin_Money = null!;
    public Text coin = null!;
    public Text levelTxt = null!;
    public Text qqGroupTxt = null!;
    public Text qqQun = null!;
    public Node parent = null!;
    public Template newTxTogItme = null!;
    public Template percentItme = null!;
    public Node percentContent = null!;
    public Node txToast = null!;
    public Node withdrawalRecordPanel = null!;
    public ScrollList recordList = null!;
    public Node content = null!;
    public Template txRewardPrefeb = null!;
    public Node recordTip = null!;
    /// <summary>
    /// The node the open and close animations run on. tXSussPanel, whose name differs only in case,
    /// is the one switched on and off around them.
    /// </summary>
    public Node txsussPanel = null!;
    public Node tXSussPanel = null!;
    public Node failurePanel = null!;

    public IFailurePanel? Failure => failurePanel.GetComponent<FailurePanel>();

    /// <summary>
    /// Tiers in the order they are offered, replaced as a whole by onTaskCallBack. A row's position
    /// here equals its index field and is what newClickID refers to.
    /// </summary>
    public List<NewTxTogItme> newToggles = new();
    /// <summary>
    /// Position of the selected tier in newToggles. It may lie outside the list, for example while
    /// the list is empty, so read the tier through Selected.
    /// </summary>
    public int newClickID;
    /// <summary>
    /// Amount in yuan of the first tier with withdrawals left. It keeps its last value when no tier
    /// has any.
    /// </summary>
    public float targetTxValue = 0.3f;
    /// <summary>
    /// Result of the last IsCanTx call, so it is only as fresh as the last tier list unless IsCanTx
    /// is called again.
    /// </summary>
    public bool isStateOne;
    /// <summary>
    /// Amount in yuan for the success panel, set before the request goes out because the host's
    /// answer brings only a status text.
    /// </summary>
    public float txValue;
    /// <summary>
    /// Set while a tier request is under way. onTXCallBack clears it on an answer, Update after the
    /// time limit.
    /// </summary>
    public bool isTx;
    public float times;

    // Count animations run one after another, as if appended to one long-lived sequence.
    private double _scoreSequenceFree;

    // Set while slid out: a success panel still waiting for its turn then no longer shows.
    private bool _slidOut;

    // The card shown a second after the panel opens; the panel stays active while parked, so it is stopped on close.
    private Routine? _cardAd;

    // Withdraw-all: sent and not yet answered; answered and the tier list after it not yet in. The tier
    // button comes back with that list.
    private bool _allSent;
    private bool _allAnswered;

    protected override bool WantsUpdate => true;

    protected override void Awake()
    {
        back_btn.AddListener(BackVoid);
        tixian_btn.AddListener(TiXianBtnClick);
        playVideo_btn.AddListener(OnPlayVideoClick);
        addQQgroup.AddListener(OnQQGroupClick);
    }

    public bool ReceiveMessage(string method, string argument)
    {
        if (method == HostProtocol.Answer.OnRecordCallBack)
        {
            onRecordCallBack(argument);
            return true;
        }
        return TiXianCommon.RouteTierMessages(method, argument, onTaskCallBack, onTXCallBack);
    }

    public override void Update()
    {
        // Time is counted only while a request is under way. Reaching the limit lifts the block,
        // so a host that does not answer cannot lock the button for good.
        if (!isTx)
        {
            return;
        }
        times += World.Clock.DeltaTime;
        if (times >= TxBlockSeconds)
        {
            isTx = false;
            times = 0;
        }
    }

    /// <summary>True while slid in: the back key and the reward popup read the position.</summary>
    public bool IsOpen => Node.LocalPosition == Vector2.Zero;

    public bool IsOpenForBack => IsOpen;

    public void CloseByBack() => BackVoid();

    // ---------- opening and closing ----------

    public void ShowUI()
    {
        _slidOut = false;
        var listener = GameListener.Instance;
        if (percentContent.ChildCount == 0 && listener != null && listener.percents.Count > 0)
        {
            foreach (var band in listener.percents)
            {
                var row = percentItme.Instantiate(percentContent);
                row.LocalPosition = new Vector2(0, -PercentRowTop - PercentRowStep * (percentContent.ChildCount - 1));
                SetText(row.GetChild(1), string.Format(CultureInfo.InvariantCulture, "{0}-{1}级", band.start, band.end));
                SetText(row.GetChild(2), Money.Yuan(Money.FromYuan(band.percent * 100)));
            }
            txToast.LocalPosition = new Vector2(-15.5f, -130f * listener.percents.Count - 1119f);
        }
        AdUtility.DestroyCardAd();
        AdUtility.Universal(HostProtocol.Command.GetTaskState, Node.Name);
        StopRoutine(_cardAd);
        _cardAd = StartRoutine(CardAdLater());
        var percent = listener?.GetTxPercent() ?? 1f;
        levelTxt.Content = "当前等级<color=red>" + AdUtility.GetUserLevel().ToString(CultureInfo.InvariantCulture)
            + "</color>级，提现比例<color=red>" + Money.Trimmed(Money.FromYuan(percent)) + "%</color>";
        qqGroupTxt.Content = GameListener.qqGroup;
        ShowCoins();
    }

    private static IEnumerator CardAdLater()
    {
        yield return Wait.Seconds(1f);
        AdUtility.ShowCardAds(1);
    }

    /// <summary>Slides out to the left, then parks off screen on the right.</summary>
    public void BackVoid()
    {
        GameListener.Instance?.RefrshGold();
        // The panel stays active off screen; its success panel must not hold the popup queue there.
        _slidOut = true;
        tXSussPanel.SetActive(false);
        // Its card goes with it, instead of lying over the next screen for the rest of its time.
        StopRoutine(_cardAd);
        _cardAd = null;
        AdUtility.DestroyCardAd();
        Node.DoKill();
        Node.DoLocalMove(SlideOutPosition, SlideTime).OnComplete(() => Node.LocalPosition = ParkedPosition);
    }

    public void ShowCoins() => AdUtility.queryGoldCoin((balance, withdrawable) =>
    {
        // A field that is no amount keeps the text shown before.
        if (Money.TryBalance(balance, out var b))
        {
            // The two fields are checked apart, so an unreadable one does not keep the other from
            // being updated.
            yuan.Content = b;
        }
        if (Money.TryBalance(withdrawable, out var w))
        {
            coin_Money.Content = w;
        }
    });

    // ---------- tiers ----------

    public void onTaskCallBack(string task)
    {
        var data = TiXianJson.Read<TaskJsonDate>(task);
        if (data == null)
        {
            // The previous list stays.
            Log.LogWarning("Withdrawal tiers that do not parse ignored ({Length} chars)", task?.Length ?? 0);
            return;
        }
        var group = parent.GetComponent<ToggleGroup>();
        var tasks = ValidTiers(data.TxTask);
        // The rows are kept and filled again: the host sends the tiers on every visit, and building the
        // rows anew each time cost the frame tens of kilobytes.
        while (newToggles.Count > tasks.Count)
        {
            var surplus = newToggles[^1];
            newToggles.RemoveAt(newToggles.Count - 1);
            surplus.toggle.IsOn = false;
            surplus.Node.SetActive(false);
            _spareRows.Add(surplus);
        }
        for (var a = 0; a < tasks.Count; a++)
        {
            var t = tasks[a];
            if (a == newToggles.Count)
            {
                newToggles.Add(TakeRow(group));
            }
            var item = newToggles[a];
            // Back to a fresh row's state: the marks below set it again for a tier used up.
            item.Node.GetChild(3).GetChild(0).SetActive(false);
            item.toggle.Interactable = true;
            item.Node.LocalPosition = TierSlot(a);
            // Shown as exactly what the tier withdraws; a row already showing this amount keeps its text.
            if (item.money != t.TotalCount || item.moneyTxt.Content.Length == 0)
            {
                item.moneyTxt.Content = Money.ExactYuan(Money.FromHostUnits(t.TotalCount));
            }
            item.money = t.TotalCount;
            item.canCount = t.getRemainTimes;
            item.code = t.Code ?? "";
            item.index = a;
        }

        var selected = 0;
        var found = false;
        for (var i = 0; i < newToggles.Count; i++)
        {
            var item = newToggles[i];
            if (item.canCount <= 0)
            {
                item.countTxt.Content = "明日刷新";
                item.Node.GetChild(3).GetChild(0).SetActive(true);
                item.toggle.Interactable = false;
            }
            else
            {
                if (!found)
                {
                    found = true;
                    NewTogClick(i);
                    targetTxValue = item.money * 0.0001f;
                    selected = i;
                }
                item.countTxt.Content = CountLeft(item.canCount);
            }
            item.toggle.IsOn = false;
        }
        if (newToggles.Count > 0)
        {
            newToggles[selected].toggle.IsOn = true;
        }
        IsCanTx();
        failurePanel.GetComponent<FailurePanel>()?.ShowText();
        if (_allAnswered)
        {
            _allAnswered = false;
            tixian_btn.Interactable = true;
        }
    }

    // Rows built with the panel, before the first frame, and rows a shorter answer left: hidden until a tier fills them.
    private readonly List<NewTxTogItme> _spareRows = new();

    /// <summary>The host's usual number of tiers, whose rows are built with the panel.</summary>
    public const int RowsBuiltAhead = 6;

    /// <summary>Builds hidden tier rows ahead, so the first answer only fills them.</summary>
    public void BuildRowsAhead(int count)
    {
        var group = parent.GetComponent<ToggleGroup>();
        for (var i = 0; i < count; i++)
        {
            var item = NewRow(group);
            item.Node.SetActive(false);
            _spareRows.Add(item);
        }
    }

    private NewTxTogItme TakeRow(ToggleGroup? group)
    {
        if (_spareRows.Count == 0)
        {
            return NewRow(group);
        }
        var item = _spareRows[^1];
        _spareRows.RemoveAt(_spareRows.Count - 1);
        item.Node.SetActive(true);
        return item;
    }

    private NewTxTogItme NewRow(ToggleGroup? group)
    {
        var item = newTxTogItme.Instantiate(parent).GetComponent<NewTxTogItme>()!;
        item.toggle.Group = group;
        item.toggle.AddListener(on =>
        {
            if (on)
            {
                NewTogClick(item.index);
            }
        });
        return item;
    }

    // The host's counts are small: their labels are made once, so an answer builds no text for them.
    private static readonly string[] CountLabels = Enumerable.Range(0, 16)
        .Select(n => string.Format(CultureInfo.InvariantCulture, "今日剩余{0}次", n)).ToArray();

    private static string CountLeft(int count) => count >= 0 && count < CountLabels.Length
        ? CountLabels[count]
        : string.Format(CultureInfo.InvariantCulture, "今日剩余{0}次", count);

    // Filled again by each answer; read only while that answer is applied.
    private readonly List<TxTask> _validTiers = new();

    /// <summary>Tiers with a negative amount are dropped; a negative count of withdrawals left counts as none.</summary>
    private List<TxTask> ValidTiers(List<TxTask>? tiers)
    {
        var valid = _validTiers;
        valid.Clear();
        if (tiers == null)
        {
            return valid;
        }
        foreach (var t in tiers)
        {
            if (t == null || t.TotalCount < 0)
            {
                Log.LogWarning("Withdrawal tier with a negative or missing amount ignored");
                continue;
            }
            t.getRemainTimes = Math.Max(0, t.getRemainTimes);
            valid.Add(t);
        }
        return valid;
    }

    public void NewTogClick(int id)
    {
        for (var i = 0; i < newToggles.Count; i++)
        {
            // Colours are reset on all rows first, so the highlight of the previous selection does
            // not remain.
            newToggles[i].moneyTxt.Color = Rgba.Black;
        }
        if (id >= 0 && id < newToggles.Count)
        {
            newToggles[id].ChangeColor();
        }
        // Stored even when out of range; Selected then yields null and the withdrawal methods do
        // nothing.
        newClickID = id;
    }

    /// <summary>Whether the host's coins cover some tier that still has withdrawals today.</summary>
    public void IsCanTx()
    {
        var coins = AdUtility.GetCoin();
        var any = false;
        foreach (var t in newToggles)
        {
            if (t.canCount > 0 && coins >= t.money * 100L)
            {
                any = true;
                break;
            }
        }
        isStateOne = any;
    }

    /// <summary>
    /// The range check is needed because the list can be replaced by a shorter one while newClickID
    /// keeps its value.
    /// </summary>
    private NewTxTogItme? Selected => newClickID >= 0 && newClickID < newToggles.Count ? newToggles[newClickID] : null;

    // ---------- withdrawing ----------

    public void TiXianBtnClick() => TiXianVoid();

    public void TiXianVoid()
    {
        if (isTx)
        {
            AndroidCallBack.Instance?.ShowTip(BusyToast);
            return;
        }
        var item = Selected;
        if (item == null)
        {
            return;
        }
        for (var i = 0; i < newClickID; i++)
        {
            if (newToggles[i].canCount > 0)
            {
                AndroidCallBack.Instance?.ShowTip(OrderToast);
                return;
            }
        }
        if (item.canCount < 1)
        {
            AndroidCallBack.Instance?.ShowTip(FullToast);
            return;
        }
        // Compared in whole units: cash in fen against the tier in ten-thousandths of a yuan.
        var cash = AdUtility.GetCoinATranCash();
        if ((double)cash * 100 < item.money)
        {
            failurePanel.SetActive(true);
            return;
        }
        // The first withdrawal waits for the real-name entry.
        NameIDCardPanel.BeforeWithdrawal(() =>
        {
            // Each request withdraws once: its handler acts on the first "close" only.
            var withdrawn = false;
            AndroidCallBack.Instance?.InitActon(status =>
            {
                if (status != HostProtocol.Status.Close || withdrawn)
                {
                    return;
                }
                withdrawn = true;
                WithdrawSelected();
            }, true);
            AdUtility.playRewardedVideo(0, 0, false);
        });
    }

    private void WithdrawSelected()
    {
        var item = Selected;
        if (item == null)
        {
            return;
        }
        isTx = true;
        txValue = item.money * 0.0001f;
        AdUtility.Universal(HostProtocol.Command.Withdraw, Node.Name + "," + item.code);
    }

    public void onTXCallBack(string str)
    {
        AndroidCallBack.Instance?.loadingPanel?.SetActive(false);
        isTx = false;
        if (_allSent)
        {
            _allSent = false;
            _allAnswered = true;
        }
        if (str == HostProtocol.Status.Suss)
        {
            AdUtility.OnEvent("withdraw_success");
            ShowSussPanel();
            GameListener.Instance?.RefrshGold();
        }
        else
        {
            AndroidCallBack.Instance?.ShowTip(TiXianCommon.AnswerToast(str));
        }
        ShowCoins();
        AdUtility.Universal(HostProtocol.Command.GetTaskState, Node.Name);
    }

    /// <summary>Withdraw everything the host allows, at least 30 fen.</summary>
    public void OnWxtxClick()
    {
        var cash = AdUtility.GetCoinATranCash();
        if (cash < 30)
        {
            failurePanel.SetActive(true);
            return;
        }
        NameIDCardPanel.BeforeWithdrawal(() =>
        {
            tixian_btn.Interactable = false;
            _allSent = true;
            _allAnswered = false;
            // The cash is in fen; the success panel shows yuan.
            txValue = cash * 0.01f;
            AdUtility.Universal(HostProtocol.Command.WithdrawAll, Node.Name);
            AndroidCallBack.Instance?.loadingPanel?.SetActive(true);
        });
    }

    /// <summary>The amount in fen of the first tier with withdrawals left that the host's cash covers; 0 for none.</summary>
    public float CanWithdraw()
    {
        var cash = AdUtility.GetCoinATranCash();
        foreach (var t in newToggles)
        {
            if (t.canCount > 0 && (double)cash * 100 >= t.money)
            {
                // Host units to fen: a tier of 3000 gives 30.
                return t.money / 100f;
            }
        }
        return 0f;
    }

    // ---------- targets for other panels ----------

    public string GetNoTiXian()
    {
        // Gives the raw host amount as text, such as "3000", or an empty text when no tier has
        // withdrawals left.
        var t = newToggles.FirstOrDefault(x => x.canCount > 0);
        return t == null ? "" : t.money.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The selected tier without a video or checks.</summary>
    public void NoLowTiXian()
    {
        var item = Selected;
        if (item == null)
        {
            return;
        }
        AdUtility.Universal(HostProtocol.Command.Withdraw, Node.Name + "," + item.money.ToString(CultureInfo.InvariantCulture) + ",6");
    }

    public string GetTargetMoeny()
    {
        // Returns two coin amounts as "current,next", starting from the first tier with
        // withdrawals left. With tiers 3000 and 5000, one left on the first gives "300000,500000"
        // and two left give "300000,300000". One left on the last tier puts 0 second, and no tier
        // left gives an empty text.
        for (var i = 0; i < newToggles.Count; i++)
        {
            var t = newToggles[i];
            if (t.canCount <= 0)
            {
                continue;
            }
            var a = (t.money * 100L).ToString(CultureInfo.InvariantCulture);
            if (t.canCount > 1)
            {
                return a + "," + a;
            }
            // The following tier is taken by position, whatever its own remaining count is.
            return i + 1 < newToggles.Count
                ? a + "," + (newToggles[i + 1].money * 100L).ToString(CultureInfo.InvariantCulture)
                : a + ",0";
        }
        return "";
    }

    public float GetTxMoeny()
    {
        var t = newToggles.FirstOrDefault(x => x.canCount > 0);
        // The result is in fen, so 3000 gives 30, unlike targetTxValue, which holds yuan.
        return t == null ? 0f : t.money * 0.01f;
    }

    // ---------- records ----------

    public void RecordVoid() => AdUtility.Universal(HostProtocol.Command.GetTxRecord, Node.Name);

    /// <summary>Answers longer than this are read on a worker: a long list takes milliseconds to parse.</summary>
    public const int RecordsParsedAsideChars = 16 * 1024;

    private RecycledRows? _recordRows;
    private IReadOnlyList<RecordLine> _records = Array.Empty<RecordLine>();

    /// <summary>A record's texts, made when the answer is read so that binding a scrolled-to row only assigns them.</summary>
    private sealed record RecordLine(string Cash, string Gain, string Failure, string Time, bool Paid);

    /// <summary>Bumped with each answer, so a list still being read when a newer one came is dropped.</summary>
    private int _recordAnswer;

    /// <summary>The rows of the records list: only those in view exist, bound again as it scrolls.</summary>
    public RecycledRows RecordRows => _recordRows ??= new RecycledRows(recordList, txRewardPrefeb, BindRecord, RecordRowGap, RecordRowGap / 2);

    public void onRecordCallBack(string str)
    {
        withdrawalRecordPanel.SetActive(true);
        str ??= "";
        var answer = ++_recordAnswer;
        if (str.Length <= 5)
        {
            // An empty answer leaves no stale rows behind the tip.
            ShowRecords(Array.Empty<RecordLine>());
            recordTip.SetActive(true);
            return;
        }
        if (str.Length <= RecordsParsedAsideChars)
        {
            ShowRecords(ReadRecords(str));
            return;
        }
        var world = World;
        Task.Run(() =>
        {
            var records = ReadRecords(str);
            world.Post(() =>
            {
                if (answer == _recordAnswer && !IsDestroyed)
                {
                    ShowRecords(records);
                }
            });
        });
    }

    /// <summary>The records an answer holds, null when it does not parse. Touches no scene state, so it may run on a worker.</summary>
    private static List<RecordLine>? ReadRecords(string str)
    {
        var data = TiXianJson.Read<TxJiLuDate>(str);
        if (data == null)
        {
            Log.LogWarning("Withdrawal records that do not parse ignored ({Length} chars)", str.Length);
            return null;
        }
        var records = (data.TxRecord ?? new List<TxJiLu>()).Where(r => r == null || r.Money >= 0).Select(r => r ?? new TxJiLu()).ToList();
        if (records.Count < (data.TxRecord?.Count ?? 0))
        {
            Log.LogWarning("Withdrawal records with a negative amount ignored");
        }
        if (records.Count > MaxRecordRows)
        {
            Log.LogWarning("Withdrawal records cut to the first {Max} of {Count}", MaxRecordRows, records.Count);
            records.RemoveRange(MaxRecordRows, records.Count - MaxRecordRows);
        }
        var lines = new List<RecordLine>(records.Count);
        foreach (var r in records)
        {
            var yuanValue = Money.FromFen(r.Money);
            var paid = r.TaskState == PaidState;
            lines.Add(new RecordLine(Money.Yuan(yuanValue) + "现金", Money.Gain(paid ? yuanValue : 0m),
                paid ? "" : Outside.ForLabel(r.TaskState, 40), Outside.ForLabel(r.Time, 40), paid));
        }
        return lines;
    }

    private void ShowRecords(IReadOnlyList<RecordLine>? records)
    {
        if (records == null)
        {
            return;
        }
        recordTip.SetActive(false);
        _records = records;
        RecordRows.Show(records.Count);
        recordList.ScrollToStart();
    }

    private void BindRecord(Node node, int index)
    {
        var r = _records[index];
        var row = node.GetComponent<RecordItems>()!;
        row.yuanHome ??= (row.yuan_text.Node.LocalPosition, row.yuan_text.Color);
        row.cash_text.Content = r.Cash;
        row.yuan_text.Content = r.Gain;
        row.failureTxt.Content = r.Failure;
        row.yuan_text.Color = r.Paid ? row.yuanHome.Value.Colour : Rgba.Black;
        row.yuan_text.Node.LocalPosition = r.Paid ? new Vector2(336, 0) : row.yuanHome.Value.At;
        row.times_text.Content = r.Time;
    }

    // ---------- balance after a reward ----------

    public void ChangeText()
    {
        AdUtility.Universal(HostProtocol.Command.GetTaskState, Node.Name);
        AdUtility.queryGoldCoin((balance, withdrawable) =>
        {
            StartRoutine(CountTo(yuan, balance));
            StartRoutine(CountTo(coin_Money, withdrawable));
        });
    }

    private IEnumerator CountTo(Text text, string target)
    {
        yield return Wait.Seconds(1f);
        // The starting value is whatever the label shows after the delay, not the balance at the
        // time of the call.
        var from = ParseYuan(text.Content);
        var to = ParseYuan(target);
        text.Node.DoKill();
        text.Node.ScaleUniform = 1.1f;
        text.Node.DoScale(1f, 0.5f);
        var now = World.Clock.Time;
        // Reserves a half-second slot. If both labels arrive at time 10, the first starts at 10
        // and moves the free time to 10.5, so the second waits 0.5 s. A free time already past has
        // no effect.
        var start = Math.Max(now, _scoreSequenceFree);
        _scoreSequenceFree = start + 0.5;
        if (start > now)
        {
            yield return Wait.Seconds((float)(start - now));
        }
        // The roll runs in floats; its last step writes the exact balance text.
        World.Tweens.To((float)from, (float)to, 0.5f, v => text.Content = Money.FixedYuan(Money.FromYuan(v)), text)
            .SetEase(Ease.Linear)
            .OnComplete(() => text.Content = Money.FixedYuan(to));
    }

    /// <summary>The number of a money text without "元"; 0 for anything else.</summary>
    public static decimal ParseYuan(string? text) => Money.TryParse(text, out var v) ? v : 0m;

    // ---------- plain videos, QQ group, agreement, success panel ----------

    public void OnPlayVideoClick()
    {
        // The success panel is hidden at once here, without the closing animation of
        // CloseSussPanel.
        if (tXSussPanel.ActiveSelf)
        {
            tXSussPanel.SetActive(false);
        }
        PlayVideoEvent();
    }

    public void PlayVideoEvent()
    {
        TiXianCommon.PlayVideo();
    }

    public void OnQQGroupClick() => TiXianCommon.JoinOrCopyQQ(GameListener.qqGroup);

    public void TiXianSussCopy() => TiXianCommon.CopyQQ(GameListener.qqGroup);

    public void OnTosClick() => Puzzle.PolicyPageView.Open(GameListener.tos, Puzzle.PolicyPageView.AgreementTitle);

    /// <summary>Shows the success panel, or once the popup on screen has closed.</summary>
    public void ShowSussPanel() => PopupQueue.Show(tXSussPanel, () =>
    {
        if (_slidOut)
        {
            return;
        }
        // The outer node is switched on before the animation of the inner one starts.
        tXSussPanel.SetActive(true);
        qqQun.Content = GameListener.qqGroup;
        Ui.Tools.OpenPanelAnimator(txsussPanel);
    });

    /// <summary>
    /// The outer node is switched off only when the closing animation reports its end, otherwise
    /// the animation would not be seen.
    /// </summary>
    public void CloseSussPanel() => Ui.Tools.ClosePanelAnimator(txsussPanel, () => tXSussPanel.SetActive(false));

    private static void SetText(Node node, string text)
    {
        // A node without a Text component is passed over silently.
        var t = node.GetComponent<Text>();
        if (t != null)
        {
            t.Content = text;
        }
    }
}

/// <summary>One withdrawal tier: a toggle in the tier group.</summary>
public sealed class NewTxTogItme : Component
{
    public Text moneyTxt = null!;
    public Text countTxt = null!;
    /// <summary>
    /// Identifies the tier in the withdrawal request; empty when the host sent none.
    /// </summary>
    public string code = "";
    /// <summary>
    /// Amount in ten-thousandths of a yuan, as the host sends it: divide by 100 for fen, multiply
    /// by 100 for coins.
    /// </summary>
    public int money;
    /// <summary>
    /// Withdrawals left today, not below zero once onTaskCallBack has filled the row.
    /// </summary>
    public int canCount;
    public int index;
    public Image backImg = null!;
    public Image checkImg = null!;
    public Rgba resetColor = Rgba.Black;
    public Toggle toggle = null!;

    public void ChangeColor() => moneyTxt.Color = Rgba.White;

    public void ResetColor() => moneyTxt.Color = resetColor;
}

/// <summary>One row of the withdrawal records.</summary>
public sealed class RecordItems : Component
{
    public Text cash_text = null!;
    public Text times_text = null!;
    /// <summary>
    /// The amount received: zero unless the record is paid, while cash_text names the amount either
    /// way.
    /// </summary>
    public Text yuan_text = null!;
    public Text failureTxt = null!;

    /// <summary>Where the amount sits and its colour as built, for a recycled row to return to.</summary>
    internal (Vector2 At, Rgba Colour)? yuanHome;
}

/// <summary>The success panel: the amount, the user and a voice line; an install offer once a day on closing.</summary>
public sealed class TxSussPanel : Component
{
    public Text moneyTxt = null!;
    public Text userNameTxt = null!;
    public CircleImage_New userIcon = null!;

    /// <summary>
    /// Kept so that OnDisable can stop a voice line that has not started yet.
    /// </summary>
    private Routine? _voice;

    protected override void OnEnable()
    {
        AdUtility.ShowCardAd("");
        AudioManager.PlayVideo(8);
        _voice = StartRoutine(VoiceLater());
        var value = TiXianPanel.instance?.txValue ?? 0f;
        moneyTxt.Content = "<size=50>¥</size>" + Money.Exact(Money.FromYuan(value));
        userNameTxt.Content = NewWxCallback.StoredUserName();
        if (GameListener.Instance?.userIcon?.Picture is { } picture)
        {
            userIcon.Picture = picture;
        }
    }

    private static IEnumerator VoiceLater()
    {
        yield return Wait.Seconds(2f);
        AudioManager.PlayVideo(11);
    }

    protected override void OnDisable()
    {
        StopRoutine(_voice);
        _voice = null;
        AdUtility.DestroyCardAd();
        if (QuillUtility.GetTimeState("TxSuss", 0))
        {
            AdUtility.Universal(HostProtocol.Command.ShowApkFeed);
        }
    }
}
