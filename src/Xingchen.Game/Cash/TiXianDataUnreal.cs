using System.Collections;
using Microsoft.Extensions.Logging;
using Xingchen.Engine;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Storage;
using Xingchen.Engine.Web;
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.Game.Puzzle;
using Xingchen.Game.Rewards.PropTimers;

namespace Xingchen.Game.Cash;

/// <summary>
/// The local withdrawal ladder's data: its own balance in yuan, the login-day, level and video counters,
/// the rule record, and the reward bands and level limits of the ladder configuration (fetched once a run).
/// Amounts are worked in exact decimal and kept as the stored float.
/// </summary>
public sealed class TiXianDataUnreal : Component, IMessageReceiver
{
    public const string CoinCountKey = "TiXianDataUnreal_CoinCount";
    public const string LoginDayKey = "TiXianDataUnreal_LoginDay";
    public const string OnedayPasslevelKey = "TiXianDataUnreal_OnedayPasslevel";
    public const string TasksCompletedKey = "TiXianDataUnreal_TasksCompletedNumber";
    public const string WatchVideoCountKey = "TiXianDataUnreal_WatchVideoCount";
    public const string CashKey = "TiXianDataUnreal_Cash";

    /// <summary>The real tier's request taken off the ladder and not yet answered: "claim\tunits taken".</summary>
    public const string OpenRequestKey = "TiXianDataUnreal_OpenWithdrawal";

    public const string RealTierSource = "提现0.3元";
    public const string RefundSource = "提现退回";
    private const string RequestPrefix = "ladder-withdraw";

    /// <summary>The real tier's amount and the videos it asks for.</summary>
    public const decimal RealTierYuan = 0.3m;

    public const int RealTierVideos = 3;

    /// <summary>The rule text the scene sets: 300 yuan, 15 login days, 30 levels a day, user level 16.</summary>
    public const string DefaultRulesJson = "{\"tixianRules\":[{\"balance\":300,\"loginDays\":15,\"oneDayPassLevel\":30,\"userLevel\":16}]}";

    public static TiXianDataUnreal? Instance => WorldObjects.Current<TiXianDataUnreal>();

    private static readonly ILogger Log = GameLog.For("TiXianData");

    /// <summary>The ladder balance as a float, read from the ledger.</summary>
    public float coinCount => Ledger.YuanFloat(Ledger.Balance(Purse.Ladder));
    public int userlevel;
    public int logindays;
    public int onedayPasslevel;
    public int tasksCompletedNumber;
    public int watchVideoCount;

    /// <summary>True from creation until the holder has started (read by the lucky wheel).</summary>
    public bool isUnreal = true;

    public bool isCash;

    /// <summary>The host currently offers the real tier.</summary>
    public bool isTX;

    public float targetMoney = 0.3f;
    public float forwardNum;
    public TixianRule txRules = new();
    public string rulesJson = DefaultRulesJson;
    public LoadDatas? loadData;

    /// <summary>Level limits of the user level; null until the configuration arrived.</summary>
    public List<int>? levelLimit;

    /// <summary>Balance limits of the reward bands, yuan (also read by the lucky wheel); null until the configuration arrived.</summary>
    public List<float>? moneyLimit;

    /// <summary>The first rule item: what every local tier asks for.</summary>
    public TixianRulesItem Rule => txRules.tixianRules.Count > 0 ? txRules.tixianRules[0] : FallbackRule;

    private static TixianRulesItem FallbackRule => new() { balance = 300, loginDays = 15, oneDayPassLevel = 30, userLevel = 16 };

    /// <summary>The ladder balance in exact yuan.</summary>
    public decimal Balance => Ledger.Yuan(Purse.Ladder);

    /// <summary>The ladder balance as the float the older readers use; the ledger holds the exact one.</summary>
    public float CoinCount => coinCount;

    /// <summary>Pays <paramref name="yuan"/> into the ladder once under <paramref name="claim"/>.</summary>
    public bool Credit(decimal yuan, string source, string claim)
    {
        var paid = Ledger.Grant(Purse.Ladder, Rewards.LocalBalance.Units(yuan), source, claim);
        return paid;
    }

    public int WatchVideoCount
    {
        get => watchVideoCount;
        set
        {
            watchVideoCount = value;
            Services.Prefs.SetInt(WatchVideoCountKey, value);
        }
    }

    /// <summary>Levels passed today; every set that reaches the day's target with enough balance counts a completed target.</summary>
    public int OnedayPasslevel
    {
        get => onedayPasslevel;
        set
        {
            onedayPasslevel = value;
            Services.Prefs.SetInt(OnedayPasslevelKey, value);
            if (value >= Rule.oneDayPassLevel && Balance >= Rule.balance)
            {
                tasksCompletedNumber++;
                Services.Prefs.SetInt(TasksCompletedKey, tasksCompletedNumber);
            }
        }
    }

    public int UserLevel => userlevel;

    public int LoginDays => logindays;

    public int TasksCompletedNumber => tasksCompletedNumber;

    protected override void Awake()
    {
        WorldObjects.Keep(this);
        var p = Services.Prefs;
        logindays = Count(LoginDayKey, logindays);
        onedayPasslevel = Count(OnedayPasslevelKey, onedayPasslevel);
        tasksCompletedNumber = Count(TasksCompletedKey, tasksCompletedNumber);
        watchVideoCount = Count(WatchVideoCountKey, watchVideoCount);
        isCash = p.GetString(CashKey, "false") == "true";
    }

    private static int Count(string key, int start)
    {
        var v = Services.Prefs.GetInt(key, start);
        if (v < 0)
        {
            Log.LogWarning("Stored counter {Key} below zero; keeping {Start}", key, start);
            return start;
        }
        return v;
    }

    protected override void Start()
    {
        if (OpenRequest != null)
        {
            // A request left open by a quit: whether the host still offers the tier tells whether it paid.
            _openAtStart = true;
            Log.LogInformation("A ladder withdrawal was left unanswered; asking the host where it stands");
            AdUtility.Universal(HostProtocol.Command.GetTaskState, Node.Name);
        }
        StartRoutine(WWWLoadData());
        txRules = ParseRules(rulesJson);
        CumulativeLoginDays();
        TargetChange();
        isUnreal = false;
        if (isCash)
        {
            targetMoney = Rule.balance;
        }
    }

    /// <summary>The rule record; a text that does not parse, or has no item, keeps the built-in rule.</summary>
    public static TixianRule ParseRules(string? json)
    {
        var rule = TiXianJson.Read<TixianRule>(json);
        if (rule == null || rule.tixianRules == null || rule.tixianRules.Count == 0 || rule.tixianRules[0] == null)
        {
            Log.LogWarning("Ladder rule text is not a usable rule; using 300 yuan, 15 days, 30 levels, level 16");
            return new TixianRule { tixianRules = new List<TixianRulesItem> { FallbackRule } };
        }
        var r = rule.tixianRules[0];
        r.balance = Math.Max(0, r.balance);
        r.loginDays = Math.Max(0, r.loginDays);
        r.oneDayPassLevel = Math.Max(0, r.oneDayPassLevel);
        r.userLevel = Math.Max(0, r.userLevel);
        return rule;
    }

    public IEnumerator WWWLoadData()
    {
        var request = WebRequests.Get(HostSettings.LadderConfigUrl, HostJson.Read<LoadDatas>, HostSettings.MaxDocumentBytes);
        yield return request;
        if (request.Error != null)
        {
            Log.LogWarning("Ladder configuration failed: {Error}", request.Error);
            yield break;
        }
        var doc = request.Parsed as LoadDatas;
        if (doc == null)
        {
            Log.LogWarning("Ladder configuration is not a usable document");
            yield break;
        }
        UseConfig(doc);
    }

    /// <summary>Takes the reward bands and level limits of a ladder configuration, in document order.</summary>
    public void UseConfig(LoadDatas doc)
    {
        loadData = doc;
        levelLimit = new List<int>(doc.levelConfigS ?? new List<int>());
        moneyLimit = (doc.redPacketConfigS?.rewardConfigS ?? new List<RewardConfigSItem>()).Select(r => (float)(r?.rewardLimitS ?? 0)).ToList();
    }

    /// <summary>Counts a login day on the first start of a day, when the balance reaches the rule's.</summary>
    public void CumulativeLoginDays()
    {
        if (TimeTools.GetTimeState(Node.Name + "_LoginTime", 0) && Balance >= Rule.balance)
        {
            logindays++;
            Services.Prefs.SetInt(LoginDayKey, logindays);
        }
    }

    /// <summary>One more level passed today (the first of a new day starts the count at 1).</summary>
    public void PassLevelEveryDay(int level)
    {
        OnedayPasslevel = TimeTools.GetTimeState(Node.Name + "_LevelTime", 0) ? 1 : onedayPasslevel + 1;
        Services.Prefs.SetInt(OnedayPasslevelKey, onedayPasslevel);
        RefreshUserLevel(level);
    }

    /// <summary>The user level is the number of level limits below <paramref name="level"/>; unchanged when the first is not.</summary>
    public void RefreshUserLevel(int level)
    {
        if (levelLimit == null)
        {
            return;
        }
        for (var i = 0; i < levelLimit.Count; i++)
        {
            if (levelLimit[i] >= level)
            {
                break;
            }
            userlevel = i + 1;
        }
    }

    public void TargetChange()
    {
        Log.LogInformation("isTX=={IsTX}", isTX);
        if (isTX)
        {
            Log.LogInformation("提现目标为0.3");
            targetMoney = (float)RealTierYuan;
        }
        else
        {
            Log.LogInformation("提现目标为300");
            targetMoney = Rule.balance;
        }
    }

    // ---------- the real tier's request ----------

    private long _sendAfterFrame = -1;

    // The open request came from an earlier run, so no answer to it will come: the host's tiers settle it.
    private bool _openAtStart;
    private string _sendArgument = "";

    protected override bool WantsUpdate => _sendAfterFrame >= 0;

    /// <summary>The claim of the real tier's request that is open (taken off the ladder, not yet answered), or null.</summary>
    public string? OpenRequest => ReadOpen().Claim;

    private (string? Claim, long Taken) ReadOpen()
    {
        var text = Services.Prefs.GetString(OpenRequestKey, "");
        if (text.Length == 0)
        {
            return (null, 0);
        }
        var f = text.Split('\t');
        if (f.Length == 2 && f[0].StartsWith(RequestPrefix + ":", StringComparison.Ordinal) && f[0].Length <= 64
            && long.TryParse(f[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var taken)
            && taken <= Ledger.MaxBalance)
        {
            return (f[0], taken);
        }
        Log.LogWarning("The open ladder withdrawal could not be read; kept under {Key} and left alone", OpenRequestKey + ".unreadable");
        Services.Prefs.SetString(OpenRequestKey + ".unreadable", text);
        Services.Prefs.DeleteKey(OpenRequestKey);
        return (null, 0);
    }

    /// <summary>
    /// The real tier's request: its amount comes off the ladder now, under the request's own claim, and the
    /// request goes to the host on the next frame, once this frame (with the deduction) is on disk. So a
    /// kill at any moment leaves either nothing done or an open request, which the next start settles with
    /// the host. False while another request is open.
    /// </summary>
    public bool BeginRealWithdrawal(string hostArgument)
    {
        if (OpenRequest != null || _sendAfterFrame >= 0)
        {
            return false;
        }
        var claim = Ledger.Serial(RequestPrefix);
        var take = Math.Min(Ledger.Balance(Purse.Ladder), Rewards.LocalBalance.Units(RealTierYuan));
        if (take > 0)
        {
            Ledger.Spend(Purse.Ladder, take, RealTierSource, claim);
        }
        Services.Prefs.SetString(OpenRequestKey, claim + "\t" + take.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _sendArgument = hostArgument;
        _sendAfterFrame = World.Clock.FrameCount;
        return true;
    }

    public override void Update()
    {
        if (_sendAfterFrame < 0 || World.Clock.FrameCount <= _sendAfterFrame)
        {
            return;
        }
        _sendAfterFrame = -1;
        AdUtility.Universal(HostProtocol.Command.Withdraw, _sendArgument);
    }

    /// <summary>The host refused the open request: what it took goes back to the ladder, under a key of its own.</summary>
    public void RefuseRealWithdrawal()
    {
        var (claim, taken) = ReadOpen();
        if (claim == null)
        {
            return;
        }
        Services.Prefs.DeleteKey(OpenRequestKey);
        if (taken > 0)
        {
            Ledger.Grant(Purse.Ladder, taken, RefundSource, "ladder-refund:" + claim[(RequestPrefix.Length + 1)..]);
        }
    }

    public bool ReceiveMessage(string method, string argument)
    {
        if (method != HostProtocol.Answer.OnTaskCallBack)
        {
            return false;
        }
        Reconcile(argument);
        return true;
    }

    /// <summary>
    /// The host's tiers, asked for at a start with a request left open: the real tier is once per account,
    /// so while the host still offers it the request was not paid (its amount goes back); once it is gone
    /// the host paid it.
    /// </summary>
    public void Reconcile(string tiers)
    {
        if (!_openAtStart || OpenRequest == null)
        {
            return;
        }
        var list = TiXianJson.Read<TaskJsonDate>(tiers);
        if (list == null)
        {
            Log.LogWarning("Tier list that does not parse; the open ladder withdrawal stays open");
            return;
        }
        var offered = (list.TxTask ?? new List<TxTask>()).Any(t => t != null && t.AmountType == 2 && t.getRemainTimes > 0);
        Log.LogInformation("The open ladder withdrawal was {Outcome} by the host", offered ? "not paid" : "paid");
        _openAtStart = false;
        if (offered)
        {
            RefuseRealWithdrawal();
        }
        else
        {
            GoTiXian();
        }
    }

    /// <summary>
    /// The real tier was paid: the open request is settled (its amount came off when it was sent); without
    /// one (a test control's answer) the amount comes off now, once and for good.
    /// </summary>
    public void GoTiXian()
    {
        if (OpenRequest != null)
        {
            Services.Prefs.DeleteKey(OpenRequestKey);
        }
        else if (!isCash)
        {
            var take = Math.Min(Ledger.Balance(Purse.Ladder), Rewards.LocalBalance.Units(RealTierYuan));
            if (take > 0)
            {
                Ledger.Spend(Purse.Ladder, take, RealTierSource, "ladder-withdraw:0.3");
            }
        }
        isCash = true;
        isTX = false;
        TargetChange();
        Services.Prefs.SetString(CashKey, "true");
    }

    /// <summary>
    /// Draws a reward from the band the balance falls in and adds it to the ladder balance; 0 before the
    /// configuration has arrived or when it has no bands.
    /// </summary>
    public float UnrealWithdrawal()
    {
        var bands = loadData?.redPacketConfigS?.rewardConfigS;
        if (bands == null || bands.Count == 0 || moneyLimit == null)
        {
            Log.LogInformation("No ladder reward bands yet; nothing drawn");
            return 0f;
        }
        var band = bands.Count - 1;
        for (var i = 0; i < moneyLimit.Count && i < bands.Count; i++)
        {
            if (coinCount < moneyLimit[i])
            {
                if (i > 0)
                {
                    band = i - 1;
                }
                break;
            }
        }
        var b = bands[band] ?? new RewardConfigSItem();
        var low = Cents(b.lowerS);
        var high = Cents(b.upperS);
        var n = Services.Random.Range(low, high);
        var reward = n / 100m;
        forwardNum = (float)reward;
        Credit(reward, "看视频领现金", Ledger.Serial("ladder-video"));
        return forwardNum;
    }

    private static int Cents(float yuan) =>
        float.IsFinite(yuan) && yuan > 0 ? (int)Math.Round((decimal)Math.Min(yuan, 1_000_000f) * 100m, MidpointRounding.AwayFromZero) : 0;

    /// <summary>What is still missing to the current target, yuan.</summary>
    public float CalculationValue() => (float)(Money.FromYuan(targetMoney) - Balance);

    /// <summary>Test control: 50 more levels today.</summary>
    public void HouMenADDOneDayPassLevel() => OnedayPasslevel = onedayPasslevel + 50;

    /// <summary>Test control: one more user level.</summary>
    public void HouMenAddUserLevel() => userlevel++;
}
