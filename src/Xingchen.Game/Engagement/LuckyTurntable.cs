using System.Collections;
using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Xingchen.Engine;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Routines;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Storage;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Cash;
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.Game.Rewards;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Engagement;

/// <summary>
/// The lucky turntable: eight sectors; the wheel speeds up, spins at least 2 s, then eases out onto a
/// landing angle chosen before it started. The prize group (small, medium, large) comes from the money
/// the player already has on the local ladder: the less money, the larger the group.
/// </summary>
public sealed class LuckyTurntable : Component, IMessageReceiver
{
    public const string ObjectName = "LuckyTurntable";
    public const int SortOrder = 700;

    public enum State
    {
        None = 0,
        Start = 1,
        Prepared = 2,
        End = 3,
    }

    public static LuckyTurntable? Instance => WorldObjects.Current<LuckyTurntable>();

    private static readonly ILogger Log = GameLog.For("LuckyTurntable");

    /// <summary>The group texts logged when a spin starts, by <see cref="rewardtype"/>.</summary>
    public static readonly string[] GroupLogTexts = { "少量", "中量", "大量" };

    /// <summary>What each sector shows, counter-clockwise from the pointer at rest (sector k sits at k × 45°).</summary>
    public static readonly string[] SectorLabels = { "小红包", "中红包", "小红包", "大红包", "小红包", "中红包", "小红包", "大红包" };

    public List<Action> OnFinish = new();
    public int velocity = 600;
    public Node node = null!;
    public Button btnStart = null!;
    public Button back = null!;
    public string light_ani1 = "fast";
    public string light_ani2 = "slow";
    public TurntableLights animator = null!;
    public string noLight = "ui/circle";
    public Image light_Img = null!;
    public State _state;
    public Node main = null!;
    public Node hbView = null!;
    public Button lingqu_btn = null!;
    public Text rewardNum = null!;
    public int[] littles = { 0, 90, 180, 270 };
    public int[] meiddle = { 45, 25 };
    public int[] lotof = { 135, 320 };
    public float _endAngle;
    public float AcceleateTime = 0.6f;
    public float _minTime = 2f;
    public float _tmpAngle;
    public float _time;
    public float _factor;
    public float settingEndAngle = 20f;
    public bool isnowStartTurn;
    public int rewardtype;

    /// <summary>The landing angle drawn for the current (or last) spin, in degrees.</summary>
    public float landingAngle;

    /// <summary>The amount the last spin paid, in yuan (also what the reward popup showed).</summary>
    public decimal lastAmount;

    private string _lightSprite = "ui/circle";
    private int _tickSector;

    protected override bool WantsUpdate => _state != State.None;

    protected override void Start()
    {
        _state = State.None;
        animator.Enabled = false;
        _lightSprite = light_Img.Sprite ?? _lightSprite;
        lingqu_btn.AddListener(RewardEvent);
        btnStart.AddListener(ShowVideoStart);
        back.AddListener(CloseAnimator);
    }

    protected override void OnEnable()
    {
        DailyCount();
        AdUtility.CloseBanner();
        Tools.OpenPanelAnimator(main);
    }

    /// <summary>The start button: the ladder's balance picks the group while the ladder is in use.</summary>
    public void ShowVideoStart()
    {
        if (isnowStartTurn)
        {
            return;
        }
        T.ButtonSound();
        var ladder = TiXianDataUnreal.Instance;
        if (ladder is { isUnreal: true })
        {
            OnStartClickUnreal(ladder.coinCount);
        }
        else
        {
            OnStartClick(100);
        }
    }

    public void OnStartClick(float coinNum) => BeginSpin(coinNum > 200 ? 2 : coinNum > 100 ? 1 : 0);

    public void OnStartClickUnreal(float coinNum)
    {
        var limits = TiXianDataUnreal.Instance?.moneyLimit;
        if (limits == null || limits.Count < 4)
        {
            // Without the ladder's limits there is nothing to compare against: the small group, as without the ladder.
            Log.LogWarning("The ladder's money limits are not there ({Count}); the turntable uses the small group", limits?.Count ?? 0);
            BeginSpin(0);
            return;
        }
        BeginSpin(GroupFor(coinNum, limits));
    }

    /// <summary>The group for a ladder balance: below L[1] large, below L[3] medium, otherwise small.</summary>
    public static int GroupFor(float coinNum, IReadOnlyList<float> limits) =>
        coinNum < limits[1] ? 2 : coinNum < limits[3] ? 1 : 0;

    /// <summary>Paid spins a day, as many as the phone draw's draws.</summary>
    public const int SpinsPerDay = 10;

    public const string LimitToast = "今日转盘次数已用完，明天再来吧";
    public const string Source = "幸运转盘";
    public const string FullToast = "零钱已达上限，本次转盘没有奖励";

    /// <summary>Today's spins so far (stored like the phone draw's count, by day of the month).</summary>
    public int spinCount;

    /// <summary>The claim of the spin under way: owed from its start, paid as it lands.</summary>
    public string? spinClaim;

    private string DayKey => Node.Name + "Day";

    private string CountKey => Node.Name + "ClickCount";

    /// <summary>Today's count: a new local day of the month starts again from zero.</summary>
    public void DailyCount()
    {
        var today = Services.Now.Day;
        if (Services.Prefs.GetIntInRange(DayKey, 0, 0, 31) != today)
        {
            Services.Prefs.SetInt(DayKey, today);
            Services.Prefs.SetInt(CountKey, 0);
        }
        spinCount = Services.Prefs.GetIntInRange(CountKey, 0, 0, SpinsPerDay);
        RefreshLeft();
    }

    private void RefreshLeft()
    {
        if (leftText != null)
        {
            leftText.Content = "今日剩余次数：" + (SpinsPerDay - spinCount).ToString(CultureInfo.InvariantCulture) + "/" + SpinsPerDay.ToString(CultureInfo.InvariantCulture);
        }
    }

    public Text? leftText;

    /// <summary>The claim of the day's <paramref name="spin"/>th spin.</summary>
    public static string ClaimKey(DateTime day, int spin) =>
        "turntable:" + day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + ":" + spin.ToString(CultureInfo.InvariantCulture);

    private void BeginSpin(int group)
    {
        DailyCount();
        if (spinCount >= SpinsPerDay)
        {
            AndroidCallBack.Instance?.ShowTip(LimitToast);
            return;
        }
        // The spin is counted and its prize drawn and owed in this frame: a quit while the wheel turns
        // leaves the prize to be offered at the next start, and the day's count already holds it.
        spinCount += 1;
        Services.Prefs.SetInt(CountKey, spinCount);
        RefreshLeft();
        var claim = ClaimKey(Services.Now, spinCount);
        var purse = TiXianDataUnreal.Instance is { isUnreal: true } ? Purse.Ladder : Purse.Cash;
        lastAmount = DrawAmount(group);
        spinClaim = Ledger.Offer(purse, LocalBalance.Units(lastAmount), Source, claim) ? claim : null;
        isnowStartTurn = true;
        animator.Enabled = true;
        animator.isDown = false;
        light_Img.Sprite = _lightSprite;
        Log.LogInformation("{Group}", GroupLogTexts[group]);
        var angles = group == 2 ? lotof : group == 1 ? meiddle : littles;
        landingAngle = angles[Services.Random.Range(0, angles.Length)];
        EndAngle = landingAngle;
        rewardtype = group;
        _state = State.Prepared;
        _time = 0f;
        btnStart.Interactable = false;
        T.PlayEffect("Resources://Music/mofa");
    }

    /// <summary>Two full turns clockwise plus the landing angle; logs the sector it lands on.</summary>
    public float EndAngle
    {
        get => _endAngle;
        set
        {
            var v = MathF.Abs(value);
            Log.LogInformation("转到：{Sector}", SectorOf(v));
            _endAngle = -720f - v % 360f;
        }
    }

    /// <summary>The sector number of a landing angle on an eight-sector wheel, as logged.</summary>
    public static int SectorOf(float angle)
    {
        var v = MathF.Abs(angle);
        var k = 8 - (int)MathF.Floor((v - 22.5f) / 45f);
        return ((k % 8) + 8) % 8;
    }

    /// <summary>The sector index (0..7, counter-clockwise from the top) that a landing angle brings under the pointer.</summary>
    public static int SectorUnderPointer(float landingAngle)
    {
        var a = ((MathF.Abs(landingAngle) % 360f) + 360f) % 360f;
        return (int)MathF.Floor((a + 22.5f) / 45f) % 8;
    }

    public override void Update()
    {
        var dt = World.Clock.DeltaTime;
        _time += dt;
        if (_state is State.Prepared or State.Start)
        {
            _factor = MathF.Min(_time / AcceleateTime, 1f);
            node.Rotation -= dt * _factor * velocity;
            // Keep the angle small so the hand-over to the ease-out below stays exact.
            node.Rotation %= 360f;
        }
        if (_state == State.Prepared && _time > _minTime)
        {
            _state = State.End;
            _tmpAngle = GetCurClockwiseAngle();
            _tickSector = (int)MathF.Floor((-_tmpAngle + 22.5f) / 45f);
            PlayerAnimationTwo();
        }
        if (_state == State.End)
        {
            _tmpAngle += (_endAngle - _tmpAngle) * MathF.Min(dt, 1f);
            node.Rotation = _tmpAngle;
            // A tick each time a sector edge passes the pointer while the wheel slows.
            var sector = (int)MathF.Floor((-_tmpAngle + 22.5f) / 45f);
            if (sector != _tickSector)
            {
                _tickSector = sector;
                T.PlayEffect(T.MusicButton);
            }
            if (MathF.Abs(_tmpAngle - _endAngle) <= 1f)
            {
                Finish();
            }
        }
    }

    private void Finish()
    {
        _state = State.None;
        animator.Enabled = false;
        light_Img.Sprite = noLight;
        btnStart.Interactable = true;
        isnowStartTurn = false;
        PayOut();
        var actions = OnFinish.ToArray();
        OnFinish.Clear();
        foreach (var a in actions)
        {
            a();
        }
    }

    // The spin's prize is paid as it lands (cut to stay under the cash ceiling), and the reward popup shows what was paid.
    private void PayOut()
    {
        var claim = spinClaim;
        spinClaim = null;
        if (claim == null || Ledger.FindPending(claim) is not { } owed)
        {
            return;
        }
        var before = Ledger.Balance(owed.Purse);
        Ledger.Collect(claim);
        var paid = Ledger.Balance(owed.Purse) - before;
        lastAmount = Money.FromHostUnits(paid);
        if (paid <= 0)
        {
            AndroidCallBack.Instance?.ShowTip(FullToast);
            return;
        }
        T.PlayEffect("Resources://Music/win");
        var units = (int)paid;
        AndroidCallBack.Instance?.rewardPanel?.ShowRewardPanel(new AllReward { redReward = new RedRewards { number = units } }, 0);
    }

    /// <summary>An amount of the group: small 0.11–0.19, medium 0.21–0.49, large 1.01–1.99 yuan, each cent equally likely.</summary>
    public static decimal DrawAmount(int group)
    {
        var (low, high) = group switch
        {
            2 => (101, 199),
            1 => (21, 49),
            _ => (11, 19),
        };
        return Money.FromFen(Services.Random.Range(low, high + 1));
    }

    public void VideoCallback(string status)
    {
        if (status == HostProtocol.Status.Suss && !isnowStartTurn)
        {
            OnStartClick(100);
        }
    }

    public void GiveReward()
    {
        rewardNum.Content = Money.Trimmed(DrawAmount(rewardtype)) + "元";
        hbView.SetActive(true);
    }

    public void RewardEvent() => hbView.SetActive(false);

    /// <summary>The back button: ignored while spinning.</summary>
    public void CloseAnimator()
    {
        if (isnowStartTurn)
        {
            return;
        }
        AdUtility.ShowBanner();
        Tools.ClosePanelAnimator(main, Back);
    }

    public void Back() => Node.SetActive(false);

    public bool ReceiveMessage(string method, string argument)
    {
        if (method != HostProtocol.Answer.VideoCallback)
        {
            return false;
        }
        VideoCallback(argument);
        return true;
    }

    public void SetOnFinishCallback(Action onFinish) => OnFinish.Add(onFinish);

    /// <summary>The wheel's angle brought into (−360, 0].</summary>
    public float GetCurClockwiseAngle()
    {
        var a = (node.Rotation - 360f) % 360f;
        return a > 0f ? a - 360f : a;
    }

    public void PlayAnimationOne() => animator.isDown = false;

    public void PlayerAnimationTwo() => StartRoutine(LightsDown());

    private IEnumerator LightsDown()
    {
        yield return Wait.Seconds(4f);
        animator.isDown = true;
    }

    public void ReadData()
    {
    }

    /// <summary>Open from a control: pops in (the pop-in runs on enable).</summary>
    public void Open()
    {
        if (!Node.ActiveSelf)
        {
            Node.SetActive(true);
        }
    }

    // ---------- template ----------

    public static LuckyTurntable Build(Node parent)
    {
        var root = UiKit.Node(parent, ObjectName, 0, 0, 1080, 1920);
        root.AddComponent<SortingOverride>().Order = SortOrder;
        UiKit.Dim(root, new Rgba(0, 0, 0, 0.66f));
        var p = new LuckyTurntable();
        var main = UiKit.Image(root, "Main", "ui/panel", 0, 40, 940, 1300, raycast: true).Node;
        p.main = main;
        var bar = UiKit.Image(main, "TitleBar", "ui/title_bar", 0, 590, 900, 110);
        UiKit.Label(bar.Node, "Title", "幸运转盘", 0, 0, 780, 100, UiKit.TitleSize, Rgba.White).Outline = Rgba.FromBytes(140, 30, 10, 200);
        UiKit.Label(main, "Hint", "转动转盘，赢取现金红包", 0, 490, 820, 60, UiKit.SmallSize + 2, UiKit.Ink);

        var rim = UiKit.Image(main, "Rim", "draw/rim", 0, 60, 800, 800).Node;
        var lights = rim.AddComponent<TurntableLights>();
        for (var i = 0; i < 16; i++)
        {
            var a = i * MathF.PI / 8f;
            var lamp = UiKit.Image(rim, "Lamp" + i, "ui/circle", MathF.Sin(a) * 372, MathF.Cos(a) * 372, 30, 30, UiKit.Gold);
            lights.lamps.Add(lamp);
        }
        p.animator = lights;
        p.node = UiKit.Image(rim, "Wheel", "draw/wheel8", 0, 0, 700, 700).Node;
        for (var k = 0; k < 8; k++)
        {
            // Sector k sits k × 45° counter-clockwise from the top; its label reads outwards.
            var a = k * 45f * MathF.PI / 180f;
            var label = UiKit.Label(p.node, "Sector" + k, SectorLabels[k], -MathF.Sin(a) * 240, MathF.Cos(a) * 240, 170, 54, 36, k % 2 == 0 ? UiKit.MoneyRed : Rgba.White);
            label.Node.Rotation = k * 45f;
            UiKit.Image(label.Node, "Packet", "icon/hb", 0, -62, 58, 68);
        }
        UiKit.Image(rim, "Pointer", "draw/pointer", 0, 330, 90, 120);
        p.light_Img = UiKit.Image(rim, "light_Img", "ui/light", 0, 0, 260, 260, Rgba.White.WithAlpha(0.6f));
        p.noLight = "ui/circle";
        p.btnStart = UiKit.Button(rim, "btnStart", "draw/hub", 0, 0, 220, 220, "抽奖", 50f);

        var closeButton = UiKit.CloseButton(main, 430, 610);
        closeButton.Node.Name = "TurntableBack";
        p.back = closeButton;
        UiKit.Label(main, "Rule", "余额越少，越容易转到大红包", 0, -470, 820, 60, UiKit.SmallSize, UiKit.Ink);
        p.leftText = UiKit.Label(main, "LeftText", "", 0, -540, 820, 56, UiKit.SmallSize, UiKit.MoneyRed);

        // The red-packet result card of the wheel (shown by GiveReward).
        var hb = UiKit.PanelFrame(root, "hbView", 700, 720, "恭喜获得", out var card);
        UiKit.Image(card, "Packet", "hb/open", 0, 80, 240, 280);
        p.rewardNum = UiKit.Label(card, "rewardNum", "0元", 0, -120, 600, 90, 64, UiKit.MoneyRed);
        p.lingqu_btn = UiKit.BigButton(card, "lingqu_btn", "领取", 0, -250, 420, 120);
        hb.SetActive(false);
        p.hbView = hb;

        BackKey.Join(root, p.CloseAnimator, () => !p.isnowStartTurn);
        root.SetActive(false);
        root.AddComponent(p);
        return p;
    }
}

/// <summary>The ring of lamps round the turntable: a quick chase while it spins, a slow blink once it slows down.</summary>
public sealed class TurntableLights : Component
{
    public List<Image> lamps = new();
    public bool isDown;
    private float _clock;
    private int _phase;

    protected override bool WantsUpdate => true;

    public override void Update()
    {
        _clock += World.Clock.DeltaTime;
        var step = isDown ? 0.45f : 0.12f;
        if (_clock < step)
        {
            return;
        }
        _clock = 0f;
        _phase = (_phase + 1) % 2;
        for (var i = 0; i < lamps.Count; i++)
        {
            lamps[i].Color = (i + _phase) % 2 == 0 ? UiKit.Gold : Rgba.White;
        }
    }
}
