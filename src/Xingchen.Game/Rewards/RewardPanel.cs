using System.Collections;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Xingchen.Engine;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Routines;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Tweening;
using Xingchen.Engine.Validation;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.Game.Puzzle;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Rewards;

/// <summary>
/// The host reward popup: shows the coins and red packet a video (or a clock-in) paid, offers to double
/// them with another video, and after a level-pass red packet its confirm lays out the next board.
/// </summary>
public sealed class RewardPanel : Component, IRewardPopup
{
    /// <summary>Draw order: above the level-pass red packet, below the toast.</summary>
    public const int SortOrder = 850;

    public static RewardPanel? instance => WorldObjects.Current<RewardPanel>();

    private static readonly ILogger Log = GameLog.For("RewardPanel");

    public Node bg = null!;
    public Button okBtn = null!;
    public Button closeBtn = null!;
    public Button doubleBtn = null!;
    public Node sginBtn = null!;
    public Node[] btnList = Array.Empty<Node>();
    public Text[] allRewardTxts = Array.Empty<Text>();
    /// <summary>
    /// True from a confirm until the closing tween ends; further confirms are ignored meanwhile.
    /// </summary>
    public bool isClick;
    public bool isDouble;
    /// <summary>
    /// Running total in host units, ten-thousandths of a yuan, kept so that a doubled reward can be
    /// added to it.
    /// </summary>
    public int coinNumber_All;
    public int redAmount_All;

    /// <summary>
    /// Clock time at which the last booked roll ends, and so the earliest start for the next one.
    /// </summary>
    private double _countUpFree;

    // The coin line holds a plain count of coins, not yuan: nothing to announce as earned cash.
    private bool _plainCoins;

    public bool IsShowing => Node.ActiveSelf;

    /// <summary>
    /// The parent is the whole red packet line, so icon and amount appear together, and only while
    /// isFake is set. The text array must be filled before the panel is enabled.
    /// </summary>
    protected override void OnEnable() => allRewardTxts[1].Node.Parent?.SetActive(GameListener.isFake);

    /// <summary>Shows the reward now, or once the popup on screen has closed.</summary>
    public void ShowRewardPanel(AllReward? allReward, float amount) => Open(() => SetValues(allReward, amount));

    /// <summary>
    /// A local claim's coins (the calendar's without the host): the coin line shows their count as the
    /// claim names it ("300"), with only the plain take button.
    /// </summary>
    public void ShowCoins(int coins) => Open(() =>
    {
        closeBtn.Node.SetActive(true);
        AdUtility.ShowCardAd("");
        _plainCoins = true;
        allRewardTxts[0].Content = Math.Max(0, coins).ToString(CultureInfo.InvariantCulture);
        ShowRows(coins > 0, false);
        sginBtn.SetActive(false);
        btnList[0].SetActive(true);
        for (var i = 1; i < btnList.Length; i++)
        {
            btnList[i].SetActive(false);
        }
    });

    private void Open(Action fill) => Core.FeatureTable.Show(this, () =>
    {
        okBtn.Node.SetActive(false);
        Node.SetActive(true);
        AudioManager.PlayVideo(2);
        fill();
        if (bg.Scale.X == 0f)
        {
            bg.DoScale(1f, 0.2f);
        }
    });

    public void SetValues(AllReward? allReward, float amount)
    {
        closeBtn.Node.SetActive(true);
        _plainCoins = false;
        AdUtility.ShowCardAd("");
        if (!float.IsFinite(amount) || amount < 0)
        {
            Log.LogWarning("Reward popup asked to show an amount that is not a sane figure; shown as none");
            amount = 0;
        }
        if (amount != 0)
        {
            // A clock-in payout reads as the host's own figure, a plain integer.
            allRewardTxts[1].Content = ((long)Math.Min(amount, int.MaxValue)).ToString(CultureInfo.InvariantCulture);
            ShowRows(false, true);
            sginBtn.SetActive(true);
            foreach (var b in btnList)
            {
                b.SetActive(false);
            }
            return;
        }
        sginBtn.SetActive(false);
        foreach (var b in btnList)
        {
            b.SetActive(true);
        }
        UserDataDontDstroy.isAll = true;
        var coin = Math.Max(0, allReward?.coinsReward?.number ?? 0);
        var red = Math.Max(0, allReward?.redReward?.number ?? 0);
        if (isDouble)
        {
            red = Outside.SaturatingAdd(red, redAmount_All);
            coin = Outside.SaturatingAdd(coin, coinNumber_All);
        }
        if (UserDataDontDstroy.instance is { } data)
        {
            data.addMoneyCount = coin;
            data.addRedPacketCount = red;
        }
        // A row the player gets nothing from is not shown; the red row only in the fake-reward mode.
        ShowRows(coin > 0, red > 0 && GameListener.isFake);
        if (coin > 0)
        {
            StartRoutine(CountUp(allRewardTxts[0], coin));
        }
        if (red > 0)
        {
            StartRoutine(CountUp(allRewardTxts[1], red));
        }
        coinNumber_All = coin;
        redAmount_All = red;
    }

    private void ShowRows(bool coins, bool red)
    {
        allRewardTxts[0].Node.Parent?.SetActive(coins);
        allRewardTxts[1].Node.Parent?.SetActive(red);
    }

    /// <summary>
    /// Shows the amount the text starts at in the money form at once, then after a second rolls it to its new
    /// amount; the two texts take turns, coins first.
    /// </summary>
    private IEnumerator CountUp(Text text, int targetUnits)
    {
        var target = Money.FromHostUnits(targetUnits);
        var from = ParseAmount(text.Content);
        var form = RollForm(from, target);
        text.Content = form(from);
        yield return Wait.Seconds(1f);
        var now = World.Clock.Time;
        var start = Math.Max(now, _countUpFree);
        _countUpFree = start + 0.5;
        if (start > now)
        {
            yield return Wait.Seconds((float)(start - now));
        }
        // The roll runs in floats; its last step writes the exact amount.
        World.Tweens.To((float)from, (float)target, 0.5f, v => text.Content = form(Money.FromYuan(v)), text.Node)
            .SetEase(Ease.Linear)
            .OnComplete(() => text.Content = form(target));
    }

    /// <summary>
    /// One form for the whole roll: whole fen read as "+0.32元"; an amount finer than a fen keeps all four
    /// places throughout, so its last digits neither vanish nor make the text jump in width.
    /// </summary>
    public static Func<decimal, string> RollForm(decimal from, decimal to) =>
        IsWholeFen(from) && IsWholeFen(to) ? Money.Gain : v => Money.Gain(v, 4);

    private static bool IsWholeFen(decimal yuan) => decimal.Round(yuan, 2) == yuan;

    /// <summary>The amount a text shows: "元" removed, "0" as 0, a leading "+" allowed; 0 for anything else.</summary>
    public static decimal ParseAmount(string content) => Money.TryParse(content, out var v) ? v : 0m;

    public void OkBtnClick()
    {
        if (isClick)
        {
            return;
        }
        isClick = true;
        isDouble = false;
        AdUtility.DestroyCardAd();
        var game = StarGameMainView.Instance;
        if (game is { isLoadNextLevel: true })
        {
            game.isLoadNextLevel = false;
            game.SelectReset();
        }
        else if (Cash.TiXianPanel.instance is { IsOpen: true } withdrawal)
        {
            withdrawal.ChangeText();
        }
        else
        {
            GameListener.Instance?.ShowCoinFlyEvent(_plainCoins ? "" : allRewardTxts[0].Content);
        }
        bg.DoScale(0f, 0.2f).OnComplete(() =>
        {
            allRewardTxts[0].Content = "0";
            allRewardTxts[1].Content = "0";
            coinNumber_All = 0;
            redAmount_All = 0;
            isClick = false;
            Cash.GamePanel.instance?.CanWithdraw();
            Node.SetActive(false);
        });
    }

    public void DoubleClick()
    {
        AdUtility.DestroyCardAd();
        var held = AndroidCallBack.Instance?.InitActon(status =>
        {
            if (status == HostProtocol.Status.Suss)
            {
                AdUtility.ShowCardAd("");
            }
        }, true);
        if (held == false)
        {
            // Refused while another video is under way: nothing is doubled.
            return;
        }
        isDouble = true;
        AdUtility.playRewardedVideo(2, 1, true);
    }

    public static RewardPanel Build(Node parent)
    {
        var root = UiKit.PanelFrame(parent, "RewardPanel", 820, 900, "恭喜获得", out var card);
        root.AddComponent<SortingOverride>().Order = SortOrder;
        var p = new RewardPanel { bg = card };
        UiKit.Image(card, "Light", "ui/light", 0, 130, 560, 560, Rgba.White.WithAlpha(0.8f));
        UiKit.Image(card, "Packet", "hb/open", 0, 150, 260, 300);
        var coinLine = UiKit.Node(card, "CoinLine", 0, -70, 700, 90);
        UiKit.Image(coinLine, "Icon", "icon/coin", -200, 0, 80, 80);
        var coinText = UiKit.Label(coinLine, "Amount", "0", 60, 0, 400, 90, 56, UiKit.MoneyRed);
        var redLine = UiKit.Node(card, "RedLine", 0, -170, 700, 90);
        UiKit.Image(redLine, "Icon", "icon/hb", -200, 0, 70, 82);
        var redText = UiKit.Label(redLine, "Amount", "0", 60, 0, 400, 90, 56, UiKit.MoneyRed);
        // The order matters: index 0 is coins and index 1 the red packet wherever the array is
        // read.
        p.allRewardTxts = new[] { coinText, redText };
        p.okBtn = UiKit.BigButton(card, "okBtn", "确定", 0, -330);
        var take = UiKit.Button(card, "TakeBtn", "ui/button_secondary", -190, -330, 320, 120, "直接领取", 40f);
        var doubleButton = UiKit.Button(card, "doubleBtn", "ui/button_primary", 190, -330, 320, 120, "翻倍领取", 40f);
        UiKit.Image(doubleButton.Node, "Video", "icon/video", -120, 0, 56, 56);
        p.doubleBtn = doubleButton;
        // These two are hidden together for a clock-in payout, when the single clock-in button
        // takes their place.
        p.btnList = new[] { take.Node, doubleButton.Node };
        var sign = UiKit.BigButton(card, "sginBtn", "收下打卡奖励", 0, -330);
        p.sginBtn = sign.Node;
        p.closeBtn = UiKit.CloseButton(card, 370, 410);
        p.closeBtn.Node.Name = "RewardCloseBtn";

        p.okBtn.AddListener(p.OkBtnClick);
        take.AddListener(p.OkBtnClick);
        sign.AddListener(p.OkBtnClick);
        p.closeBtn.AddListener(p.OkBtnClick);
        doubleButton.AddListener(p.DoubleClick);
        // Zero scale makes the first showing play the opening tween.
        card.ScaleUniform = 0f;
        root.SetActive(false);
        // Attached only after the fields and listeners are set, because OnEnable already reads the
        // second text.
        root.AddComponent(p);
        BackKey.JoinCloseButton(root, p.closeBtn);
        return p;
    }
}
