using System.Collections;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Xingchen.Engine;
using Xingchen.Engine.Input;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Routines;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Validation;
using Xingchen.Engine.Web;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Host;

/// <summary>
/// The global listener on "GameRoot": account and mode flags, the percent table, the marquee list,
/// level-up and clock-in notices, balance answers and the back key. At creation it starts the view
/// manager and then the context manager, which enters the main menu.
/// </summary>
public sealed class GameListener : Component, IMessageReceiver, IKeyListener
{
    public static GameListener? Instance => WorldObjects.Current<GameListener>();

    /// <summary>The fake-reward display switch, decided once when the listener is created.</summary>
    public static bool isFake;

    static GameListener() => WorldStatics.Register<GameListener>(() =>
    {
        isFake = false;
        FakeModeChanged = null;
        HostBalanceAnswered = null;
        MarqueeWorkPending = 0;
    });

    /// <summary>
    /// Marquee lists and line sets handed to a worker whose result has not been taken yet (main thread
    /// only): the frames that take them handle outside data, which the benches count apart.
    /// </summary>
    public static int MarqueeWorkPending { get; internal set; }

    private static readonly ILogger Log = GameLog.For("GameListener");

    /// <summary>Whether the host may decide the fake-reward display.</summary>
    public bool getFake = true;

    /// <summary>The HUD balance; it follows <see cref="HostBalance"/> by itself.</summary>
    public Text? goldTxt;
    public Text? redMoenyTxt;
    public Image? redSlider;
    public float targetMoney = 10f;
    public Text? redPacketTxt;
    public Node? newUserPanel;
    public Text? toastTxt;
    public Image? wxIcon;
    public Node? flyTarget;

    /// <summary>Where the fake-reward coin items fly (the newcomer red packet).</summary>
    public Node? coinTargetJia;
    public Node? sdkCanvas;
    public Node? newCanvas;
    // The account panel's avatar and level, which this listener keeps up to date.
    public IPictureGraphic? userIcon => Puzzle.SettingPanel.Instance?.userIcon;
    public Text? userLevel => Puzzle.SettingPanel.Instance?.userLevel;
    public LevelUpPanel? levelUpPanel => LevelUpPanel.Instance;

    /// <summary>Panels by <see cref="ClosePanelSlot"/> (the clock-in notice reads its slot); an empty slot is null.</summary>
    public readonly List<Node?> closePanels = new();

    /// <summary>Puts a panel in its slot of <see cref="closePanels"/>, leaving the slots before it empty if unset.</summary>
    public void SetClosePanel(int slot, Node panel)
    {
        while (closePanels.Count <= slot)
        {
            closePanels.Add(null);
        }
        closePanels[slot] = panel;
    }

    public string? percent;
    public List<Percent> percents = new();
    public List<BroadItem> broadcasts = new();
    public int index = -1;

    public IRedPacketTierPanel? redPackPanel => WorldObjects.Current<IRedPacketTierPanel>();
    public IClockInPanel? clockInPanel => WorldObjects.Current<IClockInPanel>();
    public Node? clockTip;
    public bool isSign;
    public Action<int>? OnCoinAction;
    public Action<string, string>? balloonBalanceAction;

    /// <summary>The host's cash in yuan as it last answered, or null before its first answer.</summary>
    public string? HostBalance { get; private set; }

    /// <summary>Raised with the host's cash (yuan) on each balance answer.</summary>
    public static event Action<string>? HostBalanceAnswered;
    public bool isContinue;
    public bool isDirect;

    // Each of these reads and writes its preference key on every access.
    public static bool isHoumen
    {
        get => Services.Prefs.GetInt("isHoumen", 0) == 1;
        set => Services.Prefs.SetInt("isHoumen", value ? 1 : 0);
    }

    public static bool setFake
    {
        get => Services.Prefs.GetInt("setFake", 0) == 1;
        set => Services.Prefs.SetInt("setFake", value ? 1 : 0);
    }

    public static string pp
    {
        get => Services.Prefs.GetString("UserPP", "");
        set => Services.Prefs.SetString("UserPP", value ?? "");
    }

    public static string tos
    {
        get => Services.Prefs.GetString("UserTos", "");
        set => Services.Prefs.SetString("UserTos", value ?? "");
    }

    public static string qqGroup
    {
        get => Services.Prefs.GetString("QQGroup", "");
        set => Services.Prefs.SetString("QQGroup", value ?? "");
    }

    public static string qqGroupKey
    {
        get => Services.Prefs.GetString("qqGroupKey", "");
        set => Services.Prefs.SetString("qqGroupKey", value ?? "");
    }

    protected override void Awake()
    {
        isFake = getFake && !isHoumen ? AdUtility.GetAndiordMsg<bool>(HostProtocol.Query.IsFakeRewardOpen) : setFake;
        Singleton<UIManager>.Create();
        Singleton<ContextManager>.Create();
        WorldObjects.KeepFirst(this);
        World.AddKeyListener(this);
    }

    /// <summary>On the desktop, Escape is the phone's back key: it reaches the game as the host's message.</summary>
    public void OnKeyPressed(GameKey key)
    {
        if (key == GameKey.Escape)
        {
            HostMessages.Send(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnBackPressed, "");
        }
    }

    protected override void Start()
    {
        percent = AdUtility.GetAndiordMsg<string>(HostProtocol.Query.GetWithdrawalPercentConfig);
        percents = ValidBands(HostJson.Read<List<Percent>>(percent));
        if (AdUtility.isAd)
        {
            pp = AdUtility.GetAndiordMsg<string>(HostProtocol.Query.GetPP) ?? "";
            tos = AdUtility.GetAndiordMsg<string>(HostProtocol.Query.GetTOS) ?? "";
            StartRoutine(LoadNumver());
        }
        var data = UserDataDontDstroy.instance;
        if (data is { isUpLevel: true })
        {
            onUserUpgradeCallBack(data.upLevel);
            data.isUpLevel = false;
        }
        FreshFake();
    }

    protected override void OnDestroy()
    {
        Node.World?.RemoveKeyListener(this);
    }

    public bool ReceiveMessage(string method, string argument)
    {
        switch (method)
        {
            case HostProtocol.Answer.OnBackPressed:
                onBackPressed(argument);
                return true;
            case HostProtocol.Answer.OnBalloonBalanceChanged:
                onBalloonBalanceChanged(argument);
                return true;
            case HostProtocol.Answer.OnBalanceChanged:
                onBalanceChanged(argument);
                return true;
            case HostProtocol.Answer.OnVdLevelUpgrade:
                onVdLevelUpgrade(argument);
                return true;
            case HostProtocol.Answer.OnUserUpgradeCallBack:
                onUserUpgradeCallBack(argument);
                return true;
            case HostProtocol.Answer.OnRedPacketWithdrawalItemsCallBack:
                if (redPackPanel != null)
                {
                    redPackPanel.RedPacketWithdrawalItems(argument);
                }
                else
                {
                    Log.LogInformation("Red-packet tiers arrived with no tier panel");
                }
                return true;
            case HostProtocol.Answer.OnSignTask4ZentaCallBack:
                onSignTask4ZentaCallBack(argument);
                return true;
            case HostProtocol.Answer.OnDoSignCallBack:
                onDoSignCallBack(argument);
                return true;
            case HostProtocol.Answer.OnRedPacketChangeCallBack:
                onRedPacketChangeCallBack(argument);
                return true;
            case HostProtocol.Answer.OnContinueViewEnable:
                isContinue = argument == HostProtocol.Status.True;
                return true;
            case HostProtocol.Answer.OnDirectViewEnable:
                isDirect = argument == HostProtocol.Status.True;
                return true;
            case HostProtocol.Answer.OnResponseBody:
                onResponseBody(argument);
                return true;
            case HostProtocol.Answer.GetNewUser:
                GetNewUser(argument);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// The back key closes the topmost open panel only, whichever it is; one press, one panel, so the
    /// player sees what goes away. While a video request is pending its cover takes the key.
    /// </summary>
    public void onBackPressed(string str)
    {
        if (AndroidCallBack.Instance?.loadingPanel is { ActiveInHierarchy: true })
        {
            return;
        }
        BackKey.Press(World);
    }

    public void onBalloonBalanceChanged(string str)
    {
        var fields = (str ?? "").Split(',');
        if (fields.Length < 2)
        {
            Log.LogWarning("Balance answer without two fields ignored");
            return;
        }
        if (!TryYuanText(fields[0], out fields[0]) || !TryYuanText(fields[1], out fields[1]))
        {
            // The balance shown and any pending question keep their previous state.
            Log.LogWarning("Balance answer \"{Text}\" is not two amounts in yuan; ignored", Outside.ForLog(str));
            return;
        }
        HostBalance = fields[0];
        HostBalanceAnswered?.Invoke(fields[0]);
        var pending = balloonBalanceAction;
        if (pending != null)
        {
            balloonBalanceAction = null;
            pending(fields[0], fields[1]);
        }
    }

    /// <summary>
    /// A yuan amount from the host as the text to show: plain "12.34" forms pass as they are, other finite
    /// non-negative forms ("1e3", "-0") are rewritten as plain decimals; NaN, infinities, negatives and
    /// junk answer false.
    /// </summary>
    public static bool TryYuanText(string? text, out string yuan)
    {
        yuan = "";
        if (!Outside.TryNumber(text, 0, (double)Money.MaxAccountYuan, out var v))
        {
            return false;
        }
        var t = text!.Trim();
        yuan = t.All(c => char.IsAsciiDigit(c) || c == '.') && char.IsAsciiDigit(t[0]) ? t : Money.Trimmed(Money.FromYuan(v));
        return true;
    }

    public void onBalanceChanged(string str)
    {
        var fields = (str ?? "").Split(',');
        if (fields.Length < 2
            || !double.TryParse(fields[0], NumberStyles.Float, CultureInfo.InvariantCulture, out _)
            || !int.TryParse(fields[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
        {
            Log.LogWarning("Balance change notice that does not parse ignored");
        }
    }

    /// <summary>Bands with a percentage that is not a finite share in 0..1, or that end before they start, are dropped.</summary>
    private static List<Percent> ValidBands(List<Percent>? bands)
    {
        var valid = (bands ?? new List<Percent>()).Where(b => b != null && Outside.InRange(b.percent, 0, 1) && b.start <= b.end).Take(50).ToList();
        if (valid.Count < (bands?.Count ?? 0))
        {
            Log.LogWarning("Withdrawal percentage bands out of range ignored");
        }
        return valid;
    }

    /// <summary>The level band of a user level: the first entry with start ≤ level &lt; end.</summary>
    public Percent? BandOf(int level)
    {
        foreach (var p in percents)
        {
            if (p.start <= level && level < p.end)
            {
                return p;
            }
        }
        return null;
    }

    public void onVdLevelUpgrade(string str)
    {
        if (userLevel != null)
        {
            userLevel.Content = "Lv." + AdUtility.GetUserLevel().ToString(CultureInfo.InvariantCulture);
        }
        if (!int.TryParse(str, NumberStyles.Integer, CultureInfo.InvariantCulture, out var level) || level < 1 || level > AdUtility.MaxUserLevel)
        {
            Log.LogWarning("Level-up notice with a level that is not a number in range ignored");
            return;
        }
        var band = BandOf(level);
        if (band != null)
        {
            // 0.57 × 100 is 56.99999999999999 in binary; the rate is shown as the exact 57.
            levelUpPanel?.RefrshLevelUp(str, Core.Money.Trimmed(Core.Money.FromYuan(band.percent * 100)));
        }
    }

    public void onUserUpgradeCallBack(string str) => Log.LogInformation("User upgrade: {Text}", str);

    /// <summary>The withdrawal percentage of the host user level; 1 when no band matches.</summary>
    public float GetTxPercent()
    {
        var band = BandOf(AdUtility.GetUserLevel());
        return band == null ? 1f : (float)(band.percent * 100);
    }

    public void onSignTask4ZentaCallBack(string str)
    {
        var fields = (str ?? "").Split('，');
        if (fields.Length < 4)
        {
            Log.LogWarning("Clock-in notice with {Count} fields ignored", fields.Length);
            return;
        }
        if (UserDataDontDstroy.instance != null)
        {
            UserDataDontDstroy.instance.clockInData = str!;
        }
        var done = fields[3] == HostProtocol.Status.True;
        clockInPanel?.ChangeClockPanel(str!);
        clockTip?.SetActive(done);
        if (AndroidCallBack.Instance?.IsOpenClock() == true)
        {
            return;
        }
        var open = UserDataDontDstroy.IsOpenSginPanel();
        if (!done && open && closePanels.Count > ClosePanelSlot.ClockInPanel && closePanels[ClosePanelSlot.ClockInPanel] is { } clockIn)
        {
            // The day's first start can bring other popups too: the clock-in panel waits its turn.
            PopupQueue.Show(clockIn, () => clockIn.SetActive(true));
        }
    }

    public void onDoSignCallBack(string str)
    {
        var ok = str == HostProtocol.Status.True;
        if (clockInPanel != null)
        {
            clockInPanel.isSign = ok ? 2 : 1;
        }
        isSign = ok;
        clockTip?.SetActive(ok);
    }

    public void onRedPacketChangeCallBack(string str)
    {
        var result = HostJson.Read<ClockSuccess>(str);
        if (result == null)
        {
            Log.LogWarning("Clock-in payout that does not parse ignored");
            return;
        }
        if (result.amount < 0)
        {
            Log.LogWarning("Clock-in payout with a negative amount ignored");
            return;
        }
        if (result.success == HostProtocol.Status.True)
        {
            AndroidCallBack.Instance?.rewardPanel?.ShowRewardPanel(null, result.amount);
        }
    }

    /// <summary>Bumped with each marquee list, so one still being read when a newer one came is dropped.</summary>
    private int _broadcastAnswer;

    /// <summary>A marquee list is read on a worker (parse, checks, names made safe) and takes effect a frame or so later.</summary>
    public void onResponseBody(string data)
    {
        var answer = ++_broadcastAnswer;
        var world = World;
        MarqueeWorkPending++;
        Task.Run(() =>
        {
            var list = ReadBroadcasts(data);
            world.Post(() =>
            {
                MarqueeWorkPending--;
                if (answer != _broadcastAnswer || IsDestroyed)
                {
                    return;
                }
                if (list == null)
                {
                    Log.LogWarning("Marquee list that does not parse ignored");
                    return;
                }
                broadcasts = list;
                BroadcastsChanged?.Invoke();
            });
        });
    }

    /// <summary>The entries of a list as they are shown: the name capped and tag-free, no negative amount. Runs on any thread.</summary>
    private static List<BroadItem>? ReadBroadcasts(string data)
    {
        var list = HostJson.Read<List<BroadItem>>(data);
        if (list == null)
        {
            return null;
        }
        var kept = list.Where(b => b != null && b.amount >= 0).Take(MaxBroadcasts).ToList();
        foreach (var b in kept)
        {
            b.userName = Outside.ForLabel(b.userName, NewWxCallback.UserNameChars);
        }
        return kept;
    }

    /// <summary>Raised when a new marquee list has arrived (the marquee readies its lines then).</summary>
    public event Action? BroadcastsChanged;

    /// <summary>Most marquee entries kept from one list.</summary>
    public const int MaxBroadcasts = 100;

    /// <summary>The next marquee entry; null when the list is empty.</summary>
    public BroadItem? GetBody()
    {
        if (broadcasts.Count == 0)
        {
            return null;
        }
        if (index + 1 < broadcasts.Count)
        {
            index++;
            return broadcasts[index];
        }
        index = 0;
        AdUtility.Universal(HostProtocol.Command.QueryBroadcasts, HostProtocol.Receiver.GameRoot);
        var pick = broadcasts.Count == 1 ? 0 : Services.Random.Range(0, broadcasts.Count - 1);
        return broadcasts[pick];
    }

    /// <summary>Applies the fake-reward display to the HUD.</summary>
    public void FreshFake() => FakeModeChanged?.Invoke(isFake);

    /// <summary>Raised when the HUD should show or hide its fake-reward objects.</summary>
    public static event Action<bool>? FakeModeChanged;

    /// <summary>The newcomer red packet, shown once per installation.</summary>
    public void GetNewUser(string str)
    {
        var prefs = Services.Prefs;
        if (prefs.GetString("IsNewPlayer", "") != "")
        {
            return;
        }
        prefs.SetString("IsNewPlayer", "true");
        Puzzle.AudioManager.PlayVideo(15);
        var amount = AdUtility.AmountAnswer(HostProtocol.Query.GetNewUserRedPacket);
        if (redPacketTxt != null)
        {
            // The host gives the packet in ten-thousandths of a yuan; the player reads yuan.
            redPacketTxt.Content = "<size=120>" + Core.Money.Trimmed(Core.Money.FromHostUnits(amount)) + "</size>元";
        }
        if (newUserPanel is { } popup)
        {
            PopupQueue.Show(popup, () => popup.SetActive(true));
        }
    }

    /// <summary>Asks the host for the balance; the labels following it show the answer.</summary>
    public void RefrshGold() => AdUtility.Universal(HostProtocol.Command.QueryGoldCoin);

    /// <summary>The newcomer red-packet amount and its bar towards the target.</summary>
    public void ChangeRedAmount()
    {
        var units = AdUtility.GetRedPacketAmount();
        var yuan = double.IsFinite(units) && Math.Abs(units) < long.MaxValue ? Core.Money.FromHostUnits((long)units) : 0m;
        if (redMoenyTxt != null)
        {
            redMoenyTxt.Content = Core.Money.Yuan(yuan);
        }
        if (redSlider != null)
        {
            redSlider.FillAmount = targetMoney > 0 ? (float)Math.Clamp((double)yuan / targetMoney, 0, 1) : 0f;
        }
    }

    public void OnNewUserReward() => ChangeRedAmount();

    /// <summary>The earned-amount toast (after a host reward) and a coin flight, then a balance refresh.</summary>
    public void ShowCoinFlyEvent(string money)
    {
        // Callers pass the amount as their label shows it ("+0.32元" or "0.32"); it reads with one sign and its unit.
        if (UserDataDontDstroy.isAll && Core.Money.TryParse(money, out var yuan) && yuan > 0)
        {
            ShowEarned(Core.Money.Gain(yuan));
        }
        FlyCoins();
        RefrshGold();
    }

    /// <summary>At each level start: what the last level earned, the balance, the user's level.</summary>
    public void StartShowReward()
    {
        var data = UserDataDontDstroy.instance;
        if (data == null)
        {
            return;
        }
        Log.LogInformation("上一关获取了{Coins}", data.addMoneyCount);
        if (data.addMoneyCount * 0.01 > 0)
        {
            RewardEffect();
            // The popup's coin figure is in the host's ten-thousandths, shown as yuan like the popup showed it.
            ShowEarned(Core.Money.Gain(Core.Money.FromHostUnits(data.addMoneyCount)));
        }
        else if (data.addRedPacketCount > 0)
        {
            RewardEffect();
        }
        data.addRedPacketCount = 0;
        data.addMoneyCount = 0;
        RefrshGold();
        Cash.GamePanel.instance?.CanWithdraw();
        if (NewWxCallback.instance?.icon?.Picture is { } picture && userIcon != null)
        {
            userIcon.Picture = picture;
        }
        if (userLevel != null)
        {
            userLevel.Content = "Lv." + AdUtility.GetUserLevel().ToString(CultureInfo.InvariantCulture);
        }
        if (data.clockInData != "")
        {
            onSignTask4ZentaCallBack(data.clockInData);
        }
    }

    private void RewardEffect()
    {
        // The newcomer guide, once, a second after the first reward of the fake-reward display.
        if (isFake && Services.Prefs.GetString(Cash.GamePanel.OpenUserBtnKey, "") == "")
        {
            StartRoutine(ShowGuideLater());
        }
        FlyCoins();
    }

    private static IEnumerator ShowGuideLater()
    {
        yield return Wait.Seconds(1f);
        if (Services.Prefs.GetString(Cash.GamePanel.OpenUserBtnKey, "") == "")
        {
            Cash.GamePanel.instance?.ShowUseAniUI();
        }
    }

    private void FlyCoins()
    {
        if (sdkCanvas != null && !sdkCanvas.IsDestroyed)
        {
            CoinAniControll.Create(sdkCanvas, coinTargetJia, flyTarget);
        }
    }

    /// <summary>Shows the earned amount by the balance; it fades after two seconds.</summary>
    private void ShowEarned(string text)
    {
        if (toastTxt == null)
        {
            return;
        }
        toastTxt.Content = text;
        var holder = toastTxt.Node.Parent;
        holder?.SetActive(true);
        StartRoutine(HideEarnedLater(holder));
    }

    private static IEnumerator HideEarnedLater(Node? holder)
    {
        yield return Wait.Seconds(2f);
        holder?.SetActive(false);
    }

    /// <summary>Downloads the QQ group; retried every 5 seconds while nothing is stored.</summary>
    public IEnumerator LoadNumver()
    {
        while (true)
        {
            var request = WebRequests.Get(HostSettings.QQConfigUrl, HostJson.Read<QNumber>, HostSettings.MaxDocumentBytes);
            yield return request;
            if (request.Error != null)
            {
                Log.LogWarning("QQ-group configuration failed: {Error}", request.Error);
            }
            else
            {
                if (Log.IsEnabled(LogLevel.Information))
                {
                    Log.LogInformation("QQ-group configuration: {Text}", Outside.ForLog(request.Bytes));
                }
                var doc = request.Parsed as QNumber;
                if (doc == null)
                {
                    Log.LogWarning("QQ-group configuration is not a usable document");
                }
                else
                {
                    qqGroupKey = doc.qqGroupKey ?? "";
                    qqGroup = doc.qqGroup.ToString(CultureInfo.InvariantCulture);
                }
            }
            if (qqGroup != "")
            {
                yield break;
            }
            yield return Wait.Seconds(5f);
        }
    }
}
