using System.Collections;
using System.Globalization;
using System.Numerics;
using Xingchen.Engine;
using Xingchen.Engine.Routines;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Tweening;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.Game.Puzzle;
using Xingchen.Game.Rewards;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Engagement;

/// <summary>
/// The daily dividend: for a period the local balance grows every second by a step that shrinks as the
/// balance rises; a video adds another period, a few times per server day. It waits until the starter
/// red packet has been claimed. The component stays active with the game screen so a period keeps
/// running while its panel is closed; the panel is its child.
/// </summary>
public sealed class MeiRiFenHongView : Component
{
    public const string ObjectName = "MeiRiFenHongView";
    public const string LeftFormat = "剩余{0}秒";
    public const string AddFormat = "点击增加{0}秒";
    public const string EntryCaption = "每日分红";
    public const string ServerDayName = "Now";

    public static MeiRiFenHongView? Instance => WorldObjects.Current<MeiRiFenHongView>();

    public Node panel = null!;
    public Button onClickAd_Btn = null!;
    public Text playerYuE_text = null!;
    public Text shengyutime = null!;
    public Template ADTip2 = null!;
    public Node timeBg = null!;
    public Node fuHao = null!;
    public PulseAnimation ani = null!;
    public PulseAnimation fuhaoani = null!;
    /// <summary>
    /// Period lengths in seconds; the suffix is the tier returned by Tier.
    /// </summary>
    public float addtime_0 = 300f;
    public float addtime_1 = 300f;
    public float addtime_2 = 300f;
    /// <summary>
    /// Yuan paid per second in each tier. With the defaults a full period pays 300 × 0.003 = 0.9
    /// yuan in tier 0 and 300 × 0.0008 = 0.24 yuan in tier 1.
    /// </summary>
    public float step_0 = 0.003f;
    public float step_1 = 0.0008f;
    public float step_2 = 0f;
    public float rewardLimit_0 = 66f;
    public float rewardLimit_1 = 90f;
    public float rewardLimit_2 = 99f;
    public int limittimes = 3;
    public Vector2 fuhaoPos;
    public Node onClickAd_img = null!;
    public Text onclick_txt1 = null!;
    public Text onclick_txt2 = null!;
    /// <summary>
    /// Videos already used in the current server day, compared with limittimes and mirrored in the
    /// "OnClickTime" preference.
    /// </summary>
    public int onClickTime;
    public Roots? roots;

    /// <summary>The entry's caption: the seconds left while a period runs.</summary>
    public Text? entryCaption;

    /// <summary>Whether a period is running now.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>How many videos a day may add a period.</summary>
    public Text? limitTxt;

    /// <summary>Stands where the video button will be while a period runs.</summary>
    public Node? runningTip;

    /// <summary>The entry's red point: on while the starter red packet waits to be claimed.</summary>
    public Node? entryRedPoint;

    private VideoGate? _gate;
    private Action<string, Roots?>? _loadJson;
    private Action? _starterClaimed;
    /// <summary>
    /// The running AddYue routine, kept so that StartPeriod can stop it before starting another.
    /// </summary>
    private Routine? _period;

    /// <summary>
    /// Created on first use. The tip callback reads ADTip2 and panel when it is called, not when
    /// the gate is made.
    /// </summary>
    public VideoGate Gate => _gate ??= new VideoGate(ObjectName, VideoCallback, () => FloatingTip.Show(ADTip2, panel));

    /// <summary>
    /// Asks for updates while the gate's isthreeOk is false, as Update does nothing but tick the
    /// gate.
    /// </summary>
    protected override bool WantsUpdate => !Gate.isthreeOk;

    protected override void Awake()
    {
        _loadJson = (text, document) => UseConfig(Roots.Checked(text, document));
        GameConfig.Listen(_loadJson);
        _starterClaimed = OnStarterClaimed;
        Rewards.StartGiveHBView.Claimed += _starterClaimed;
    }

    /// <summary>The entry: the starter red packet first, the dividend after it.</summary>
    public void OnEntryClick()
    {
        T.ButtonSound();
        if (!Rewards.StartGiveHBView.IsClaimed)
        {
            Rewards.StartGiveHBView.Open();
            return;
        }
        OpenPanel();
    }

    private void OnStarterClaimed()
    {
        entryRedPoint?.SetActive(false);
        // Claiming unlocks today's period even when the day is not new to the time service (or it is down).
        JudgeNowDay(() =>
        {
            if (!IsRunning)
            {
                SelectAddYuE();
            }
        });
        OpenPanel();
    }

    protected override void Start()
    {
        RefreshYuE();
        // The video button stays hidden until AddYue reaches its end.
        onClickAd_Btn.Node.SetActive(false);
        onClickAd_Btn.AddListener(OnClickAddBtn);
        // Records the plus sign's resting place before its animation is switched on, so AddYue can
        // put it back there afterwards.
        fuhaoPos = fuHao.LocalPosition;
        ani.Enabled = false;
        fuhaoani.Enabled = false;
        entryRedPoint?.SetActive(!Rewards.StartGiveHBView.IsClaimed);
        // A missing or "0" preference means the dividend is still locked: the panel then shows the
        // length a period would have, but none is started.
        if (Services.Prefs.GetString("FirstcomeFenHong", "0") != "0")
        {
            JudgeNowDay();
        }
        else
        {
            SetLeft(AddTime(T.playerYuE));
        }
        Gate.ReadyGG();
    }

    protected override void OnDestroy()
    {
        if (_loadJson != null)
        {
            GameConfig.Unlisten(_loadJson);
        }
        Rewards.StartGiveHBView.Claimed -= _starterClaimed;
    }

    public override void Update() => Gate.Tick(World.Clock.DeltaTime);

    public void OpenPanel()
    {
        RefreshYuE();
        panel.SetActive(true);
    }

    public void ClosePanel() => panel.SetActive(false);

    /// <summary>The tier of a balance: 0 below the first limit, 1 below the second, else 2.</summary>
    public int Tier(float b) => b < rewardLimit_1 ? 0 : b < rewardLimit_2 ? 1 : 2;

    /// <summary>
    /// With the default limits, a balance of 89.99 is in tier 0, 90 is in tier 1 and 99 is in tier
    /// 2; a balance equal to a limit belongs to the higher tier.
    /// </summary>
    public float AddTime(float b) => Tier(b) switch { 0 => addtime_0, 1 => addtime_1, _ => addtime_2 };

    public float StepOf(float b) => Tier(b) switch { 0 => step_0, 1 => step_1, _ => step_2 };

    /// <summary>A new server day gives a fresh period and fresh videos; otherwise the stored period resumes.</summary>
    public void JudgeNowDay() => JudgeNowDay(null);

    /// <summary>The same, then <paramref name="then"/> once the time service has answered (or failed).</summary>
    private void JudgeNowDay(Action? then)
    {
        // Until the answer the stored day holds: the videos used so far stay used.
        onClickTime = Math.Max(0, Services.Prefs.GetInt("OnClickTime", onClickTime));
        ServerDate.Start(this, QuillUtility.GetServerTime(ServerDayName, newDay =>
        {
            OnServerDay(newDay);
            then?.Invoke();
        }));
    }

    private void OnServerDay(bool newDay)
    {
        if (newDay)
        {
            onClickTime = 0;
            SelectAddYuE();
            Services.Prefs.SetInt("OnClickTime", 0);
            return;
        }
        var s = Services.Prefs.GetFloat("ShengYuTime", 0f);
        if (!float.IsFinite(s) || s < 0f || s > 86_400f)
        {
            s = 0f;
        }
        SetLeft(s);
        onClickTime = Math.Max(0, Services.Prefs.GetInt("OnClickTime", onClickTime));
        StartPeriod(s);
        if (s <= 0f && onClickTime >= limittimes)
        {
            Exhausted();
        }
    }

    public void SelectAddYuE()
    {
        var t = AddTime(T.playerYuE);
        SetLeft(t);
        StartPeriod(t);
    }

    private void StartPeriod(float times)
    {
        StopRoutine(_period);
        // A period just granted survives a quit before its first second is over.
        Services.Prefs.SetFloat("ShengYuTime", Math.Max(0f, times));
        _period = StartRoutine(AddYue(times));
    }

    public IEnumerator AddYue(float times)
    {
        IsRunning = times > 0f;
        runningTip?.SetActive(IsRunning);
        ani.Enabled = false;
        fuhaoani.Enabled = true;
        var elapsed = 0;
        for (var i = 0; i < times; i++)
        {
            // Paid when its second is over, with the time left in the same commit: a quit mid-second loses
            // that second, and a restart can never pay one twice.
            var claim = StepClaim(times - elapsed);
            yield return Wait.Seconds(1f);
            elapsed += 1;
            var left = times - elapsed;
            var step = LocalBalance.Units(Money.FromYuan(StepOf(T.playerYuE)));
            if (step > 0)
            {
                var (start, end) = LocalBalance.Add(step / (decimal)Ledger.UnitsPerYuan, "每日分红", claim);
                RefreshYuE(start, end, 1f);
            }
            SetLeft(left);
            Services.Prefs.SetFloat("ShengYuTime", left);
        }
        IsRunning = false;
        runningTip?.SetActive(false);
        ani.Enabled = true;
        fuhaoani.Enabled = false;
        fuHao.LocalPosition = fuhaoPos;
        onClickAd_Btn.Node.SetActive(true);
        if (entryCaption != null)
        {
            entryCaption.Content = EntryCaption;
        }
        if (onClickTime < limittimes)
        {
            var add = AddTime(T.playerYuE);
            SetLeft(add);
            onclick_txt1.Content = string.Format(CultureInfo.InvariantCulture, AddFormat, Whole(add));
            shengyutime.Node.SetActive(false);
        }
        else
        {
            Exhausted();
        }
    }

    /// <summary>
    /// The claim of one second of a period: the server day, the period (0 the day's own, then one per
    /// video) and the seconds left when it began, which only go down within a period.
    /// </summary>
    public string StepClaim(float left)
    {
        var day = Services.Prefs.GetString("ServerTime" + ServerDayName, "");
        if (day.Length is 0 or > 16)
        {
            day = "-";
        }
        return string.Format(CultureInfo.InvariantCulture, "dividend:{0}:p{1}:s{2}", day, onClickTime, (long)Math.Ceiling(left));
    }

    /// <summary>
    /// The button stays visible with its caption swapped for the used-up text; OnClickAddBtn
    /// ignores its clicks. Turns off the pulse that AddYue has just switched on. Calling it twice
    /// does no harm, since it just sets fixed states.
    /// </summary>
    private void Exhausted()
    {
        shengyutime.Node.SetActive(false);
        onClickAd_img.SetActive(false);
        onclick_txt1.Node.SetActive(false);
        onclick_txt2.Node.SetActive(true);
        ani.Enabled = false;
    }

    private void SetLeft(float seconds)
    {
        shengyutime.Content = string.Format(CultureInfo.InvariantCulture, LeftFormat, Whole(seconds));
        // The entry shows the countdown during a period; at other times it keeps its plain
        // caption.
        if (entryCaption != null && IsRunning)
        {
            entryCaption.Content = shengyutime.Content;
        }
    }

    /// <summary>
    /// Cuts towards zero, so 1.9 shows as 1 and a final -0.5 shows as 0, not as a negative time.
    /// </summary>
    private static int Whole(float seconds) => (int)Math.Truncate(seconds);

    public void OnClickAddBtn()
    {
        if (onClickTime < limittimes)
        {
            Gate.ShowGG();
            T.Report("addtime_click");
        }
    }

    public void VideoCallback(string status)
    {
        if (status == HostProtocol.Status.Suss)
        {
            // Counted first: the period's claims carry its number.
            onClickTime += 1;
            Services.Prefs.SetInt("OnClickTime", onClickTime);
            StartPeriod(AddTime(T.playerYuE));
            shengyutime.Node.SetActive(true);
            onClickAd_Btn.Node.SetActive(false);
            Gate.ReadyGG();
            T.Report("NX_ad_reward_show,place,addtime,level," + T.reportlevel);
        }
        else
        {
            Gate.HandleFailure(status);
        }
    }

    public void RefreshYuE() => playerYuE_text.Content = Money.UnitBalance(Money.FromYuan(T.playerYuE));

    public void RefreshYuE(float startValue, float endValue, float time)
    {
        playerYuE_text.Node.DoKill();
        World.Tweens.To(startValue, endValue, time, v => playerYuE_text.Content = Money.UnitBalance(Money.FromYuan(v)), playerYuE_text.Node).SetEase(Ease.Linear);
    }

    public void HouMenAddMoney10() => AddMoney(10f);

    public void HouMenAddMoney1() => AddMoney(1f);

    private void AddMoney(float yuan)
    {
        LocalBalance.Add(yuan, "测试", Ledger.Serial("debug"));
        RefreshYuE();
    }

    /// <summary>The tiers, periods and videos from the game configuration; anything missing or insane keeps its value.</summary>
    public void LoadJson(string text) => UseConfig(Roots.Read(text));

    private void UseConfig(Roots? document)
    {
        roots = document;
        if (roots == null)
        {
            return;
        }
        var tiers = roots.dailybonus;
        if (tiers is { Count: >= 3 })
        {
            step_0 = Roots.Pick(tiers[0]?.step, step_0, 0f, 1f, "dailybonus[0].step");
            step_1 = Roots.Pick(tiers[1]?.step, step_1, 0f, 1f, "dailybonus[1].step");
            step_2 = Roots.Pick(tiers[2]?.step, step_2, 0f, 1f, "dailybonus[2].step");
            addtime_0 = Roots.Pick(tiers[0]?.addtime, addtime_0, 1f, 3600f, "dailybonus[0].addtime");
            addtime_1 = Roots.Pick(tiers[1]?.addtime, addtime_1, 1f, 3600f, "dailybonus[1].addtime");
            addtime_2 = Roots.Pick(tiers[2]?.addtime, addtime_2, 1f, 3600f, "dailybonus[2].addtime");
            rewardLimit_0 = Roots.Pick(tiers[0]?.rewardLimit, rewardLimit_0, 0f, 1000f, "dailybonus[0].rewardLimit");
            rewardLimit_1 = Roots.Pick(tiers[1]?.rewardLimit, rewardLimit_1, 0f, 1000f, "dailybonus[1].rewardLimit");
            rewardLimit_2 = Roots.Pick(tiers[2]?.rewardLimit, rewardLimit_2, 0f, 1000f, "dailybonus[2].rewardLimit");
        }
        limittimes = Roots.Pick(roots.dailybonuslimit, limittimes, 0, 100, "dailybonuslimit");
        ShowLimit();
    }

    private void ShowLimit()
    {
        if (limitTxt != null)
        {
            limitTxt.Content = "每天可看视频增加" + limittimes.ToString(CultureInfo.InvariantCulture) + "次";
        }
    }

    /// <summary>The dividend under the screen (always active) with its panel as a hidden child; its rail entry is handed over once the rails are laid out.</summary>
    public static MeiRiFenHongView Build(Node screen)
    {
        var holder = UiKit.Node(screen, ObjectName, 0, 0, 1, 1);
        var root = UiKit.PanelFrame(holder, "Panel", 820, 1000, EntryCaption, out var card);
        root.AddComponent<SortingOverride>().Order = 700;
        UiKit.Label(card, "Caption", "我的红包余额(元)", 0, 330, 700, 60, UiKit.BodySize, UiKit.Ink);
        var balance = UiKit.Label(card, "playerYuE_text", Money.UnitBalance(0m), 0, 230, 640, 130, 96, UiKit.MoneyRed);
        var fuHao = UiKit.Label(card, "fuHao", "+", 310, 260, 80, 80, 72, UiKit.Gold);
        fuHao.Outline = Rgba.FromBytes(150, 60, 10, 230);
        var timeBg = UiKit.Image(card, "timeBg", "fenhong/clock", 0, 90, 460, 100).Node;
        var left = UiKit.Label(timeBg, "shengyutime", "剩余300秒", 30, 0, 380, 80, 44, UiKit.Cream);
        UiKit.Label(card, "Explain", "分红期间余额每秒自动增长", 0, -20, 700, 60, UiKit.SmallSize + 4, UiKit.Ink);
        var button = UiKit.Button(card, "onClickAd_Btn", "ui/button_primary", 0, -200, 560, 130);
        var videoIcon = UiKit.Image(button.Node, "onClickAd_img", "icon/video", -210, 0, 64, 64).Node;
        var txt1 = UiKit.Label(button.Node, "onclick_txt1", "点击增加300秒", 30, 4, 440, 110, 44, Rgba.White);
        txt1.Outline = Rgba.FromBytes(120, 50, 10, 160);
        var txt2 = UiKit.Label(button.Node, "onclick_txt2", "今日分红次数已用完", 0, 4, 520, 110, 42, Rgba.White);
        txt2.Outline = Rgba.FromBytes(120, 50, 10, 160);
        txt2.Node.SetActive(false);
        var running = UiKit.Label(card, "RunningTip", "分红进行中，结束后可看视频再分红", 0, -200, 700, 60, UiKit.SmallSize + 4, UiKit.MoneyRed).Node;
        running.SetActive(false);
        var limit = UiKit.Label(card, "Limit", "", 0, -320, 700, 50, UiKit.SmallSize, UiKit.Ink.WithAlpha(0.8f));
        var close = UiKit.CloseButton(card, 370, 460);
        close.Node.Name = "FenHongCloseBtn";
        var view = new MeiRiFenHongView
        {
            panel = root,
            onClickAd_Btn = button,
            playerYuE_text = balance,
            shengyutime = left,
            ADTip2 = new Template("ADTip2", () => Rewards.HbPopupTemplate.BuildTip(VideoGate.NotReadyTip)),
            timeBg = timeBg,
            fuHao = fuHao.Node,
            ani = timeBg.AddComponent<PulseAnimation>(),
            fuhaoani = fuHao.Node.AddComponent<PulseAnimation>(),
            onClickAd_img = videoIcon,
            onclick_txt1 = txt1,
            onclick_txt2 = txt2,
            runningTip = running,
            limitTxt = limit,
        };
        view.ShowLimit();
        view.fuhaoani.Amplitude = 0.25f;
        close.AddListener(view.ClosePanel);
        BackKey.JoinCloseButton(root, close);
        root.SetActive(false);
        holder.AddComponent(view);
        return view;
    }
}
