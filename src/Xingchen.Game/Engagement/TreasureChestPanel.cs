using System.Collections;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Xingchen.Engine;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Routines;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Storage;
using Xingchen.Engine.Tweening;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.Game.Rewards;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Engagement;

/// <summary>
/// The treasure chest: five normal openings per server day (a random prop each) and a senior opening
/// without limit that turns over cards of coins. Shows the host balance and leads to withdrawal.
/// </summary>
public sealed class TreasureChestPanel : Component
{
    public const string ObjectName = "TreasureChestPanel";
    public const int SortOrder = 700;
    public const string CountKey = "OpportunityCount";
    public const string OpportunityFormat = "今日仅剩{0}次机会";
    public const string MoneyFormat = "当前余额 <size=60>{0}</size>";

    public static TreasureChestPanel? Instance => WorldObjects.Current<TreasureChestPanel>();

    private static readonly ILogger Log = GameLog.For("TreasureChestPanel");

    public int opportunityCount = 5;
    public Button closeBtn = null!;
    public Button withDrawBtn = null!;
    public Button normalBtn = null!;
    public Button seniorBtn = null!;
    public Button seniorViewBtn = null!;
    public Text moneyTxt = null!;
    public Text opportunity = null!;
    public Text showAllCoin = null!;
    public GetPropsPanel normalView = null!;
    public Node seniorView = null!;
    public List<CardTurnOver> seniorRewards = new();
    public string zhihui = "ui/button_grey";
    public Node main = null!;
    public Node view = null!;
    public List<Text> allCoinTxt = new();
    public int coinCount = 100;

    private int _startCount;
    private string _normalSprite = "ui/button_primary";
    private readonly ServerDate _serverDate = new("the chest");
    private Action<string>? _onServerDate;
    private bool _fetching;

    /// <summary>
    /// The key contains the node's name, so renaming the node loses the stored date; the next date
    /// then counts as a first one and does not refill the openings.
    /// </summary>
    private string DateKey => "ServerTime" + Node.Name;

    protected override void Awake()
    {
        _startCount = opportunityCount;
        // Taken before anything greys it.
        _normalSprite = normalBtn.Node.GetComponent<Image>()?.Sprite ?? _normalSprite;
        // Until the server date answers, the count left today is the stored one (a fresh store: the full five).
        opportunityCount = Services.Prefs.GetIntInRange(CountKey, _startCount, 0, _startCount);
    }

    protected override void Start()
    {
        normalBtn.AddListener(OpenNormalView);
        seniorBtn.AddListener(ShowVideo);
        closeBtn.AddListener(ClosePanel);
        withDrawBtn.AddListener(OpenWithdrawal);
        seniorViewBtn.AddListener(() =>
        {
            T.ButtonSound();
            // The balance is read again here because the senior view covers a panel that stays
            // open beneath it.
            RefreshMoney();
            seniorView.SetActive(false);
        });
        RefreshOpportunity();
    }

    protected override void OnEnable()
    {
        Tools.OpenPanelAnimator(main);
        // A fetch cut short in an earlier showing would leave the flag set, and LoadAPITime would
        // then leave at once without asking for the date.
        _fetching = false;
        StartRoutine(LoadAPITime());
        RefreshMoney();
        RefreshOpportunity();
    }

    public void RefreshMoney()
    {
        var cash = AdUtility.GetCoinATranCash();
        // The host's cash is kept in fen.
        moneyTxt.Content = string.Format(CultureInfo.InvariantCulture, MoneyFormat, Money.FenBalance(Money.FromYuan(cash / 100.0)));
    }

    private void RefreshOpportunity()
    {
        opportunity.Content = string.Format(CultureInfo.InvariantCulture, OpportunityFormat, opportunityCount);
        if (normalBtn.Node.GetComponent<Image>() is { } img)
        {
            // Grey is only a look: the button still takes presses, and OpenNormalView itself turns
            // them away at zero.
            img.Sprite = opportunityCount <= 0 ? zhihui : _normalSprite;
        }
    }

    /// <summary>Reads the server date (trying again with growing pauses) and gives five openings on a new one.</summary>
    public IEnumerator LoadAPITime()
    {
        if (_fetching)
        {
            yield break;
        }
        _fetching = true;
        yield return _serverDate.UntilAnswered(_onServerDate ??= OnServerDate);
    }

    private void OnServerDate(string date)
    {
        ApplyServerDate(date);
        _fetching = false;
    }

    /// <summary>The day rule: a first date is only stored; the same date keeps the stored count; a new one gives five.</summary>
    public void ApplyServerDate(string date)
    {
        // Dates are compared as plain text and not parsed, so a change in the service's date
        // format also counts as a new day.
        var stored = Services.Prefs.GetString(DateKey, "");
        if (stored == "")
        {
            Services.Prefs.SetString(DateKey, date);
        }
        else if (stored == date)
        {
            opportunityCount = Services.Prefs.GetIntInRange(CountKey, _startCount, 0, _startCount);
        }
        else
        {
            opportunityCount = _startCount;
            Services.Prefs.SetInt(CountKey, opportunityCount);
            Services.Prefs.SetString(DateKey, date);
        }
        RefreshOpportunity();
    }

    /// <summary>A normal opening: one random prop, while openings are left today.</summary>
    public void OpenNormalView()
    {
        if (opportunityCount <= 0)
        {
            return;
        }
        T.PlayEffect("Resources://Music/coin");
        // The prop and the count of openings go in one frame: a quit with the prop panel up keeps both.
        normalView.GiveGranted(Services.Random.Range(0, 4));
        normalView.Node.SetActive(true);
        opportunityCount -= 1;
        Services.Prefs.SetInt(CountKey, opportunityCount);
        RefreshOpportunity();
    }

    /// <summary>The senior button: opens the senior view at once.</summary>
    public void ShowVideo()
    {
        T.ButtonSound();
        OpenSeniorView();
    }

    public void OpenSeniorView()
    {
        seniorView.SetActive(true);
        // The total stays hidden until the opening animation calls ShowAllCoinEvent, and the card
        // amounts are filled in before TurnCards starts turning them.
        showAllCoin.Node.SetActive(false);
        GiveSeniorReward();
        Tools.OpenPanelAnimator(view, ShowAllCoinEvent);
        // The cards lie face down, then turn over one after another.
        foreach (var card in seniorRewards)
        {
            card.Show(CardTurnOver.CardState.Front);
        }
        StartRoutine(TurnCards());
    }

    /// <summary>
    /// The first card turns after 0.4 s and each later one 0.15 s after the one before, so the
    /// third starts at 0.7 s.
    /// </summary>
    private IEnumerator TurnCards()
    {
        yield return Wait.Seconds(0.4f);
        foreach (var card in seniorRewards)
        {
            card.StartBack();
            yield return Wait.Seconds(0.15f);
        }
    }

    public void ShowAllCoinEvent()
    {
        showAllCoin.Node.SetActive(true);
        T.PlayEffect("Resources://Music/coin");
        // Counts the label up from 0 to coinCount in half a second; the completion step writes the
        // exact whole number, whatever the last tween value was.
        World.Tweens.To(0f, coinCount, 0.5f, v => showAllCoin.Content = "+ " + v.ToString("0", CultureInfo.InvariantCulture), showAllCoin.Node)
            .SetEase(Ease.Linear)
            .OnComplete(() => showAllCoin.Content = "+ " + coinCount.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Splits the senior total over the coin labels (each near a tenth of it); they add up to the total.</summary>
    public void GiveSeniorReward()
    {
        var split = Split(coinCount, allCoinTxt.Count);
        for (var i = 0; i < allCoinTxt.Count; i++)
        {
            // A label on a card reads "X n"; a label of its own, the bare number.
            if (i < seniorRewards.Count && seniorRewards[i].coin_Count == allCoinTxt[i])
            {
                seniorRewards[i].GetCoinCount(split[i]);
            }
            else
            {
                allCoinTxt[i].Content = split[i].ToString(CultureInfo.InvariantCulture);
            }
        }
    }

    /// <summary>
    /// Draws each part but the last near a tenth of the total and gives the last label the rest.
    /// For 100 over ten labels, nine parts adding up to 93 leave 7. The tenth does not depend on
    /// the label count: over five labels, four get about 10 and the last about 60.
    /// </summary>
    public static int[] Split(int total, int labels)
    {
        var result = new int[Math.Max(0, labels)];
        if (labels <= 0)
        {
            return result;
        }
        var b = total / 10;
        var sum = 0;
        for (var i = 0; i < labels - 1; i++)
        {
            // Once the total is used up, the remaining labels keep 0.
            if (sum < total)
            {
                var c = Services.Random.Range(b - 2, b + 2);
                // The clamp matters for small totals: for 10 the base is 1 and a draw can be -1,
                // which becomes 0. The upper bound keeps the sum from passing the total.
                c = Math.Clamp(c, 0, total - sum);
                result[i] = c;
                sum += c;
            }
        }
        // For a negative total the loop hands out nothing, and this keeps the last part at 0 too.
        result[labels - 1] = Math.Max(total - sum, 0);
        return result;
    }

    public void ClosePanel()
    {
        T.ButtonSound();
        // The node is switched off in the animation's callback, not here, so the closing animation
        // can be seen.
        Tools.ClosePanelAnimator(main, () => Node.SetActive(false));
    }

    private void OpenWithdrawal()
    {
        T.ButtonSound();
        // Hides the chest without the closing animation, so it does not stay over the withdrawal
        // screen.
        Node.SetActive(false);
        Cash.GamePanel.instance?.OnTiXianClick();
    }

    public void Open() => Node.SetActive(true);
}
