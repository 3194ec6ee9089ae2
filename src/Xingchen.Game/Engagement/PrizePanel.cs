using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Xingchen.Engine;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Storage;
using Xingchen.Engine.Tweening;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.Game.Puzzle;
using Xingchen.Game.Rewards;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Engagement;

/// <summary>One step of a marquee spin: the slot to light and how long to wait before lighting it.</summary>
public readonly record struct StepData(int index, float waitTime);

/// <summary>
/// The phone draw: eight slots lit in turn like a marquee. Ten draws a day, the first four free and the
/// rest each behind a video. Cash fills the red-packet bar, fragments the phone bar; the odds change as
/// the bars fill, so cash stops at 90 and fragments at 95.
/// </summary>
public sealed class PrizePanel : Component, IMessageReceiver
{
    public const string ObjectName = "PrizePanel";
    public const int SortOrder = 700;
    public const int DrawsPerDay = 10;
    public const int FreeDraws = 4;
    public const string TitlePrefix = "剩余免费次数： ";
    public const string Source = "抽手机";

    public static PrizePanel? Instance => WorldObjects.Current<PrizePanel>();

    private static readonly ILogger Log = GameLog.For("PrizePanel");

    /// <summary>Prize labels by prize index (the order of the odds tables).</summary>
    public static readonly string[] PrizeNames = { "10元红包", "手机碎片X5", "5元红包", "手机碎片X3", "1元红包", "手机碎片X1", "0.3元红包", "道具" };

    public string[] btnSprit = { "draw/slot", "draw/slot_lit" };
    public Template Tips2 = null!;
    public List<Image> rewardList = new();
    public Node? signNode;
    public int targetIndex;
    public float startSpeed = 0.08f;
    public float durationVal = 0.005f;
    public int loopTimes = 3;
    public int startLoopTime = 4;
    public float startDur = 0.01f;
    public Text titleText = null!;
    public Image btn = null!;
    public string[] btnSp = { "draw/go_free", "draw/go_video" };
    public Prize_HbProgress prize_HbProgress = null!;
    public Prize_PhoneProgress prize_PhoneProgress = null!;
    public Node? general;
    public List<StepData> m_pieceList = new();
    public float m_time;
    public bool m_isStart;
    public int m_playIdx;
    public bool isClick = true;
    public static readonly float[] area = { 0.01f, 0.05f, 0.05f, 0.07f, 0.09f, 0.23f, 0.23f, 0.27f };
    public static readonly float[] phone_65 = { 0.01f, 0.02f, 0.05f, 0.03f, 0.09f, 0.23f, 0.27f, 0.30f };
    public static readonly float[] phone_95 = { 0.01f, 0f, 0.05f, 0f, 0.09f, 0f, 0.42f, 0.43f };
    public static readonly float[] hb_90 = { 0f, 0.05f, 0f, 0.07f, 0f, 0.20f, 0f, 0.68f };
    public static readonly float[] def = { 0f, 0f, 0f, 0f, 0f, 0f, 0f, 1f };
    public static readonly int[] numbers = { 4, 2, 6, 0, 7, 5, 1, 3 };
    public int clickCount;
    public int prize_Day;
    public int playerDay;
    public int random;
    public Template? moenyItem;
    public Template? phoneItem;
    public Template? iconItem;

    /// <summary>Testers' row (bars to 91 / fragments to 61 then 96), shown only with the debug keys on.</summary>
    public Node? testControls;

    /// <summary>The slot lit last.</summary>
    public int index;

    private VideoGate? _gate;
    private bool _counted;

    public VideoGate Gate => _gate ??= new VideoGate(Node.Name, VideoCallback, TipOpen);

    public int addnoAD => Gate.addnoAD;

    public bool isthreeOk => Gate.isthreeOk;

    public float times => Gate.times;

    protected override bool WantsUpdate => m_isStart || !Gate.isthreeOk;

    protected override void Start() => Gate.ReadyGG();

    protected override void OnEnable()
    {
        testControls?.SetActive(Host.HostSettings.DebugKeys);
        DailyCount();
        AdUtilityBanner(false);
    }

    protected override void OnDisable() => AdUtilityBanner(true);

    private static void AdUtilityBanner(bool show)
    {
        if (show)
        {
            Host.AdUtility.ShowBanner();
        }
        else
        {
            Host.AdUtility.CloseBanner();
        }
    }

    private string DayKey => Node.Name + "Day";

    private string CountKey => Node.Name + "ClickCount";

    /// <summary>Today's draws: a new local day of the month starts again from ten.</summary>
    public void DailyCount()
    {
        _counted = true;
        prize_Day = Services.Now.Day;
        var stored = Services.Prefs.GetIntInRange(DayKey, 0, 0, 31);
        playerDay = stored;
        if (stored == 0)
        {
            Services.Prefs.SetInt(DayKey, prize_Day);
            clickCount = 0;
        }
        else if (stored != prize_Day)
        {
            clickCount = 0;
            Services.Prefs.SetInt(DayKey, prize_Day);
            Services.Prefs.SetInt(CountKey, 0);
        }
        else
        {
            clickCount = Services.Prefs.GetIntInRange(CountKey, 0, 0, DrawsPerDay);
        }
        RefreshTitle();
        if (isClick)
        {
            btn.Sprite = btnSp[clickCount < FreeDraws ? 0 : 1];
        }
    }

    private void RefreshTitle() =>
        titleText.Content = TitlePrefix + (DrawsPerDay - clickCount).ToString(CultureInfo.InvariantCulture) + "/" + DrawsPerDay.ToString(CultureInfo.InvariantCulture);

    /// <summary>The first call marks the panel as seen; later calls pop it open.</summary>
    public void Init()
    {
        var key = Node.Name + "PrizeIsOne";
        if (Services.Prefs.GetString(key, "") != "True")
        {
            Services.Prefs.SetString(key, "True");
            return;
        }
        Node.ScaleUniform = 0f;
        Node.LocalPosition = Vector2.Zero;
        Node.DoScale(1f, 0.7f).SetEase(Ease.Linear);
    }

    /// <summary>The draw button.</summary>
    public void StartPrizeClick()
    {
        T.Report("getphone_click");
        if (!Node.ActiveInHierarchy)
        {
            // Only the shown panel's button draws: the marquee runs in the panel's own frames.
            Log.LogWarning("Draw pressed while the phone draw is closed; ignored");
            return;
        }
        if (!_counted || prize_Day != Services.Now.Day)
        {
            DailyCount();
        }
        if (!isClick || clickCount >= DrawsPerDay)
        {
            return;
        }
        T.ButtonSound();
        if (clickCount < FreeDraws)
        {
            Callback("");
        }
        else
        {
            ShowGG();
        }
    }

    public void ShowGG() => Gate.ShowGG();

    public void ReadyGG() => Gate.ReadyGG();

    public void TipOpen() => FloatingTip.Show(Tips2, Node);

    public void VideoCallback(string status)
    {
        if (status == HostProtocol.Status.Suss)
        {
            StarGameMainView.Instance?.AddMeiRiRenWu(2);
            Callback(status);
            ReadyGG();
            T.Report("NX_ad_reward_show,place,getphone,level," + T.reportlevel.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            Gate.HandleFailure(status);
        }
    }

    /// <summary>One draw: count it, pick the odds from the two bars, draw the prize and start the marquee.</summary>
    public void Callback(string str)
    {
        // A draw runs one at a time, and never past the day's ten (a late video answer included).
        if (!isClick || clickCount >= DrawsPerDay)
        {
            return;
        }
        StarGameMainView.Instance?.AddMeiRiRenWu(3);
        isClick = false;
        clickCount += 1;
        Services.Prefs.SetInt(CountKey, clickCount);
        RefreshTitle();
        prize_HbProgress.EnsureLoaded();
        prize_PhoneProgress.EnsureLoaded();
        var (table, text) = TableFor(prize_HbProgress.money, prize_PhoneProgress.phone);
        Log.LogInformation("{Table}", text);
        random = GetPrize(table);
        targetIndex = numbers[random];
        Award(ClaimKey(Services.Now, clickCount));
        if (index >= 0 && index < rewardList.Count)
        {
            rewardList[index].Sprite = btnSprit[0];
        }
        m_pieceList = BuildSteps(rewardList.Count, targetIndex, startLoopTime, startDur, durationVal, loopTimes);
        m_playIdx = 0;
        m_time = 0f;
        m_isStart = true;
        T.PlayEffect("Resources://Music/mofa");
    }

    /// <summary>The odds table for a red-packet amount and a fragment count, with its log text.</summary>
    public static (float[] Table, string Log) TableFor(float m, float p)
    {
        if (m < 90f && p < 60f)
        {
            return (area, "执行普通概率");
        }
        if (m < 90f && p > 60f && p < 95f)
        {
            return (phone_65, "执行手机碎片大于60概率");
        }
        if (m < 90f && p >= 95f)
        {
            return (phone_95, "执行手机碎片大于95概率");
        }
        if (m >= 90f && p < 95f)
        {
            return (hb_90, "执行红包大于90概率");
        }
        return (def, "满足手机碎片和红包都大于特定数值，只给道具");
    }

    /// <summary>
    /// A weighted draw over the table: a whole number in [0, sum × 10000) from the game's random source,
    /// placed among the running sums. Counted in ten-thousandths so float sums never misplace a boundary.
    /// </summary>
    public static int GetPrize(float[] prob)
    {
        Span<int> parts = stackalloc int[prob.Length];
        var total = 0;
        for (var i = 0; i < prob.Length; i++)
        {
            parts[i] = float.IsFinite(prob[i]) && prob[i] > 0f ? (int)MathF.Round(prob[i] * 10000f) : 0;
            total += parts[i];
        }
        var r = Services.Random.Range(0, total);
        var below = 0;
        for (var i = 0; i < prob.Length; i++)
        {
            if (r >= below && r < below + parts[i])
            {
                return i;
            }
            below += parts[i];
        }
        return 0;
    }

    /// <summary>
    /// The marquee: three fast laps (a step each <paramref name="startDur"/>), then laps whose waits grow by
    /// <paramref name="durationVal"/> a step, stopping on reaching <paramref name="target"/> in the
    /// <paramref name="loopTimes"/>-th slow lap after the first. The slot lit last is the one before the target.
    /// </summary>
    public static List<StepData> BuildSteps(int n, int target, int startLoopTime, float startDur, float durationVal, int loopTimes)
    {
        var steps = new List<StepData>();
        if (n <= 0)
        {
            return steps;
        }
        target = Math.Clamp(target, 0, n - 1);
        var lap = 0;
        var slowLaps = 0;
        var slowSteps = 0;
        var lastWasSlow = false;
        var slot = 0;
        // A guard well past any reachable length, in case the settings are nonsense.
        for (var guard = 0; guard < n * (startLoopTime + loopTimes + 4) + 8; guard++)
        {
            if (slot == 0)
            {
                lap++;
                if (lastWasSlow)
                {
                    slowLaps++;
                }
            }
            float wait;
            if (lap < startLoopTime)
            {
                wait = startDur;
                lastWasSlow = false;
            }
            else
            {
                if (slot == target && slowLaps == loopTimes)
                {
                    break;
                }
                slowSteps++;
                wait = durationVal * slowSteps;
                lastWasSlow = true;
            }
            steps.Add(new StepData(slot, wait));
            slot = slot + 1 < n ? slot + 1 : 0;
        }
        return steps;
    }

    public override void Update()
    {
        Gate.Tick(World.Clock.DeltaTime);
        if (!m_isStart)
        {
            return;
        }
        m_time += World.Clock.DeltaTime;
        if (m_playIdx >= m_pieceList.Count)
        {
            TurnEndEvent();
            return;
        }
        var step = m_pieceList[m_playIdx];
        if (m_time >= step.waitTime)
        {
            m_time = 0f;
            m_playIdx++;
            setPostion(step.index);
            if (step.waitTime > startDur)
            {
                T.PlayEffect(T.MusicButton);
            }
        }
    }

    /// <summary>The claim of the day's <paramref name="draw"/>th draw.</summary>
    public static string ClaimKey(DateTime day, int draw) => Ledger.DayClaim("draw", day, draw);

    // The prop of the spin under way, granted with its count.
    private int _prop = -1;

    /// <summary>
    /// The prize is paid in the frame that counts the draw: a quit during the spin or with the prop panel
    /// up keeps both. The spin's end only shows it.
    /// </summary>
    private void Award(string claim)
    {
        _prop = -1;
        switch (random)
        {
            case 0 or 2 or 4 or 6:
                prize_HbProgress.Credit(random, claim);
                break;
            case 1 or 3 or 5:
                prize_PhoneProgress.Credit(random, claim);
                break;
            default:
                _prop = Services.Random.Range(0, 4);
                GetPropsPanel.AcceptEvent(_prop);
                break;
        }
    }

    /// <summary>The end of a spin: the lit slot's prize, paid when the draw was counted, shows on its bar.</summary>
    public void TurnEndEvent()
    {
        StopAllRoutines();
        m_playIdx = 0;
        m_isStart = false;
        isClick = true;
        btn.Sprite = btnSp[clickCount < FreeDraws ? 0 : 1];
        switch (random)
        {
            case 0 or 2 or 4 or 6:
                Log.LogInformation("现金");
                prize_HbProgress.AddValues(random);
                T.PlayEffect("Resources://Music/coin");
                break;
            case 1 or 3 or 5:
                Log.LogInformation("碎片");
                prize_PhoneProgress.AddValues(random);
                T.PlayEffect("Resources://Music/coin");
                break;
            default:
                if (general?.GetComponent<GetPropsPanel>() is { } props && _prop >= 0)
                {
                    props.ShowGranted(_prop);
                    props.Node.SetActive(true);
                }
                break;
        }
        _prop = -1;
    }

    /// <summary>Lights slot <paramref name="i"/> and puts out the one before it.</summary>
    public void setPostion(int i)
    {
        var n = rewardList.Count;
        if (n == 0)
        {
            return;
        }
        var before = i == 0 ? n - 1 : i == n ? 0 : i - 1;
        if (before >= 0 && before < n)
        {
            rewardList[before].Sprite = btnSprit[0];
        }
        i = getRightIndex(i);
        rewardList[i].Sprite = btnSprit[1];
        index = i;
    }

    public int getRightIndex(int idx) => idx < rewardList.Count ? idx : 0;

    public void SetActive(bool isOpen) => Node.SetActive(false);

    /// <summary>The prize (index) drawn on slot <paramref name="slot"/>: the spin stops with the slot before the target lit.</summary>
    public static int PrizeOnSlot(int slot, int n = 8)
    {
        for (var prize = 0; prize < numbers.Length; prize++)
        {
            if ((numbers[prize] - 1 + n) % n == slot)
            {
                return prize;
            }
        }
        return 7;
    }

    /// <summary>Shows the panel; from the second showing on it pops open.</summary>
    public void Open()
    {
        // A spin started while closed (a late video answer) goes on once the panel shows.
        if (Node.ActiveSelf)
        {
            return;
        }
        Node.SetActive(true);
        Init();
    }

    public bool ReceiveMessage(string method, string argument)
    {
        switch (method)
        {
            case HostProtocol.Answer.VideoCallback:
                VideoCallback(argument);
                return true;
            case HostProtocol.Answer.StartPrizeClick:
                StartPrizeClick();
                return true;
            default:
                return false;
        }
    }

    public void Close()
    {
        if (m_isStart)
        {
            return;
        }
        T.ButtonSound();
        Node.SetActive(false);
    }
}
