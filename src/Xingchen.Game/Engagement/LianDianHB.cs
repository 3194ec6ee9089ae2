using System.Collections;
using System.Numerics;
using Xingchen.Engine;
using Xingchen.Engine.Particles;
using Xingchen.Engine.Routines;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Tweening;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.Game.Rewards;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Engagement;

/// <summary>
/// The tap red packet below the board: every tap fills an eighth of its bar, the eighth pays a small
/// amount, and a bonus popup may turn up on the way. A limited number of payments per server day.
/// </summary>
public sealed class LianDianHB : Component
{
    public const string ObjectName = "LianDianHB";
    public const string LimitTip = "今日连点次数太多，明天再来试试吧";
    public const string TapSound = "Resources://Music/Liandian/";
    /// <summary>
    /// An eighth is exact in binary floating point, so eight additions give exactly 1. The round
    /// itself ends by onclickNum reaching 8, so a different step needs a different tap count in
    /// OnClickBtn too.
    /// </summary>
    public const float Step = 0.125f;
    /// <summary>
    /// The balance is compared with this before an amount is added, so a payment made just under 99
    /// may end slightly above it.
    /// </summary>
    public const float Ceiling = 99f;

    public static LianDianHB? Instance => WorldObjects.Current<LianDianHB>();

    public Node liandianHB_Img = null!;
    public Image JinDu_Img = null!;
    public Button onclik_btn = null!;
    public LianDianRewardView rewardView = null!;
    public Template hbIcon = null!;
    public Template lizi = null!;
    public Node liziOrigin = null!;
    public Node targetPos = null!;
    public Text txt = null!;
    public float reward_1 = 0.0015f;
    public float reward_2 = 0.003f;
    public int limittimes = 10;
    /// <summary>
    /// Only tenths matter: OnClickBtn compares chance × 10 with a whole number from 1 to 10, so
    /// 0.35 hits as often as 0.3.
    /// </summary>
    public float chance = 0.3f;
    public int onclickNum;
    public int rewardHbCounts;
    public bool isRewardViewShow;
    public Roots? roots;

    private Action<string, Roots?>? _loadJson;

    protected override void Awake()
    {
        WorldObjects.Keep(this);
        _loadJson = (text, document) => UseConfig(Roots.Checked(text, document));
        GameConfig.Listen(_loadJson);
    }

    protected override void Start()
    {
        JudgeNowDay();
        JinDu_Img.FillAmount = 0f;
        onclik_btn.AddListener(OnClickBtn);
        ObjectPool.me?.Preload(lizi, 10);
    }

    protected override void OnDestroy()
    {
        if (_loadJson != null)
        {
            GameConfig.Unlisten(_loadJson);
        }
    }

    /// <summary>A new server day starts the payments over; with the time service down the count stays.</summary>
    public void JudgeNowDay()
    {
        // Until the answer the stored count holds.
        rewardHbCounts = Math.Max(0, Services.Prefs.GetInt("RewardHbCounts", 0));
        ServerDate.Start(this, QuillUtility.GetServerTime("NowLianDianHB", JudgeNowDay));
    }

    private void JudgeNowDay(bool newDay)
    {
        if (newDay)
        {
            rewardHbCounts = 0;
            Services.Prefs.SetInt("RewardHbCounts", 0);
        }
        else
        {
            rewardHbCounts = Math.Max(0, Services.Prefs.GetInt("RewardHbCounts", 0));
        }
    }

    public void OnClickBtn()
    {
        if (rewardHbCounts >= limittimes)
        {
            AndroidCallBack.Instance?.ShowTip(LimitTip);
            return;
        }
        HBDongXiao();
        JinDu_Img.FillAmount += Step;
        onclickNum += 1;
        if (T.soundsOn)
        {
            Services.Audio.PlayEffect(TapSound + onclickNum);
        }
        var r = Services.Random.Range(1, 11);
        var hit = chance * 10f >= r;
        if (!isRewardViewShow && ((hit && onclickNum >= 2 && onclickNum <= 7) || onclickNum == 7))
        {
            ShowRewardView();
        }
        if (Services.Prefs.GetString("FirstOnClickLianDianHB", "0") == "0")
        {
            Services.Prefs.SetString("FirstOnClickLianDianHB", "1");
        }
        if (onclickNum >= 8)
        {
            JinDu_Img.FillAmount = 0f;
            isRewardViewShow = false;
            onclickNum = 0;
            Particle();
            rewardHbCounts += 1;
            Services.Prefs.SetInt("RewardHbCounts", rewardHbCounts);
            // Paid with the count it takes, in this frame; the flying packets only show it.
            AddYuE(reward_1, BarClaim(rewardHbCounts));
            HBFlay(onclik_btn.Node.WorldPosition);
            T.Report("c_redpack1_get");
        }
    }

    private void ShowRewardView()
    {
        if (T.playerYuE >= Ceiling)
        {
            return;
        }
        isRewardViewShow = true;
        // Owed from the tap that turned it up: a quit before it is collected offers it at the next start.
        var claim = BonusClaim(rewardHbCounts + 1);
        if (Ledger.Offer(Purse.Cash, LocalBalance.Units(Money.FromYuan(reward_2)), BonusSource, claim))
        {
            rewardView.Show(claim);
        }
    }

    public const string Source = "点红包";
    public const string BonusSource = "连点惊喜";

    /// <summary>The server day the count belongs to (the local date until the time service has answered).</summary>
    private static string Day()
    {
        var stored = Services.Prefs.GetString("ServerTime" + "NowLianDianHB", "");
        var day = new string(stored.Where(c => char.IsAsciiDigit(c) || c == '-').Take(16).ToArray());
        return day.Length > 0 ? day : Services.Now.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The claim of the day's <paramref name="bar"/>th full bar.</summary>
    public static string BarClaim(int bar) => "tap:" + Day() + ":" + bar.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The claim of the bonus turned up while the day's <paramref name="bar"/>th bar fills.</summary>
    public static string BonusClaim(int bar) => "tapbonus:" + Day() + ":" + bar.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The tap squash, with a burst of coins.</summary>
    public void HBDongXiao()
    {
        // Quick taps overlap the 0.2 s squash, so the running one is stopped and the scale
        // restored; the next would otherwise start from a half-squashed packet.
        liandianHB_Img.DoKill();
        liandianHB_Img.Scale = Vector2.One;
        var seq = liandianHB_Img.NewSequence();
        seq.Append(liandianHB_Img.DoScale(new Vector2(1f, 0.6f), 0.15f))
            .Append(liandianHB_Img.DoScale(Vector2.One, 0.05f))
            .AppendCallback(Particle);
    }

    private void Particle()
    {
        if (ObjectPool.me is not { } pool)
        {
            return;
        }
        var fx = pool.GetObject(lizi, liziOrigin.WorldPosition, 0f, Vector2.Zero);
        fx.GetComponent<ParticleBurst>()?.Play();
        // The delay of 2 outlasts the 0.6 lifetime set in BuildLizi, so the burst can finish
        // before its node is reused.
        pool.PutObject(fx, 2f);
    }

    /// <summary>Packets fly from <paramref name="pos"/> to the balance: a sight only, the payment is made already.</summary>
    public void HBFlay(Vector2 pos) => StartRoutine(Fly(pos));

    private IEnumerator Fly(Vector2 pos)
    {
        var parent = Node.Parent ?? Node;
        for (var i = 0; i < 5; i++)
        {
            var icon = hbIcon.Instantiate(parent);
            icon.WorldPosition = pos;
            icon.ScaleUniform = 1f;
            icon.DoMove(targetPos.WorldPosition, 0.5f).OnComplete(icon.Destroy);
            yield return Wait.Seconds(0.1f);
        }
    }

    /// <summary>Below the ceiling the balance grows by the value under its claim, stored at once.</summary>
    public void AddYuE(float value, string claim)
    {
        if (T.playerYuE < Ceiling && value > 0)
        {
            LocalBalance.Add(value, Source, claim);
        }
    }

    /// <summary>The settings from the game configuration; anything missing or insane keeps its value.</summary>
    public void LoadJson(string text) => UseConfig(Roots.Read(text));

    private void UseConfig(Roots? document)
    {
        roots = document;
        var click = roots?.clickredpack;
        if (click == null)
        {
            return;
        }
        reward_1 = Roots.Pick(click.type1?.reward, reward_1, 0f, 10f, "clickredpack.type1.reward");
        limittimes = Roots.Pick(click.type1?.limittimes, limittimes, 0, 10_000, "clickredpack.type1.limittimes");
        reward_2 = Roots.Pick(click.type2?.reward, reward_2, 0f, 10f, "clickredpack.type2.reward");
        chance = Roots.Pick(click.type2?.chance, chance, 0f, 1f, "clickredpack.type2.chance");
    }

    /// <summary>
    /// The tap red packet with its bar, in the band below the board (its bonus popup is a line of the feature
    /// table, and its packets' target is handed over once the rails are laid out).
    /// </summary>
    public static LianDianHB Build(Node screen)
    {
        var band = HudRails.BottomBand(screen, ObjectName, -210, 420);
        var p = new LianDianHB { targetPos = screen };
        var packet = UiKit.Image(band, "liandianHB_Img", "tap/packet", -140, 0, 124, 148, raycast: true).Node;
        p.liandianHB_Img = packet;
        p.onclik_btn = packet.AddComponent<Button>();
        p.liziOrigin = UiKit.Node(band, "liziOrigin", -140, 20, 10, 10);
        p.txt = UiKit.Label(band, "Text", "连点8下领红包", 50, 34, 260, 46, UiKit.SmallSize, UiKit.Gold);
        p.txt.Outline = Rgba.FromBytes(40, 20, 80, 230);
        p.JinDu_Img = UiKit.ProgressBar(band, "JinDu_Img", 50, -22, 250, 38);
        UiKit.Image(p.JinDu_Img.Node.Parent!, "Icon", "icon/hb", 128, 0, 40, 48);
        p.hbIcon = new Template("FlyHb", () => UiKit.Image(null, "FlyHb", "icon/hb", 0, 0, 48, 58).Node);
        p.lizi = new Template("LianDianLizi", BuildLizi);
        band.AddComponent(p);
        return p;
    }

    private static Node BuildLizi()
    {
        var node = new Node("LianDianLizi") { Size = new Vector2(120, 120) };
        var burst = node.AddComponent<ParticleBurst>();
        burst.Count = 12;
        burst.Speed = 420f;
        burst.ParticleSize = 26f;
        burst.Lifetime = 0.6f;
        burst.Sprite = "icon/coin";
        return node;
    }
}
