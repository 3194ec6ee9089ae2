/*
 * Shows a popup with the coins, and any red-packet money, that the host paid for a quest, and
 * starts the coin flight when the player closes it. Build creates the node tree hidden. Show
 * rejects records without coins and hands the feature table a callback that fills the texts and
 * activates the node; activation leads to OnEnable, which plays the opening animation. Both
 * buttons lead to OnCloseClick, where _closing blocks repeats until the next OnEnable.
 */
using Xingchen.Engine;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Cash;

/// <summary>The quest reward popup: what the host paid for a claimed quest; closing it flies the coins.</summary>
public sealed class QuestrewardPanel : Component
{
    public const string ObjectName = "QuestrewardPanel";

    public static QuestrewardPanel? instance => WorldObjects.Current<QuestrewardPanel>();

    public Node bg = null!;
    public Text titleTxt = null!;
    public Text rewardNumTxt = null!;
    public Text redNumTxt = null!;
    public Button closeBtn = null!;
    public Button jixuBtn = null!;

    /// <summary>
    /// Set by the first accepted close and cleared in OnEnable, so a second press during the
    /// closing animation cannot launch the coins twice.
    /// </summary>
    private bool _closing;

    public bool IsShowing => Node.ActiveSelf;

    protected override void Awake()
    {
        closeBtn.AddListener(OnCloseClick);
        jixuBtn.AddListener(OnCloseClick);
        BackKey.JoinCloseButton(Node, closeBtn);
    }

    protected override void OnEnable()
    {
        _closing = false;
        bg.ScaleUniform = 0f;
        Tools.OpenPanelAnimator(bg);
    }

    /// <summary>
    /// Shows the host's reward record for quest <paramref name="questNumber"/>, when no other popup is up.
    /// Answers false for a record without coins (the reward receiver then says it is queued).
    /// </summary>
    public bool Show(int questNumber, AllReward reward)
    {
        var coins = reward.coinsReward?.number ?? 0;
        if (coins <= 0)
        {
            return false;
        }
        // A missing or negative red reward counts as 0: the popup still opens for its coins, only
        // without the red line.
        var red = Math.Max(0, reward.redReward?.number ?? 0);
        Core.FeatureTable.Show(this, () =>
        {
            titleTxt.Content = "第" + questNumber + "个任务奖励";
            rewardNumTxt.Content = Money.Gain(Money.FromHostUnits(coins));
            redNumTxt.Content = Money.Gain(Money.FromHostUnits(red));
            // The parent is the RedLine row made in Build, so the icon disappears together with
            // the amount.
            redNumTxt.Node.Parent!.SetActive(red > 0);
            // As the reward popup does: the coin toast shows the amount of this reward.
            UserDataDontDstroy.isAll = true;
            Node.SetActive(true);
        });
        return true;
    }

    public void OnCloseClick()
    {
        if (_closing || !Node.ActiveSelf)
        {
            return;
        }
        _closing = true;
        // The flight gets the coin text exactly as displayed, already formatted by Money.Gain.
        GameListener.Instance?.ShowCoinFlyEvent(rewardNumTxt.Content);
        Tools.ClosePanelAnimator(bg, () => Node.SetActive(false));
    }

    public static QuestrewardPanel Build(Node screen)
    {
        var root = UiKit.PanelFrame(screen, ObjectName, 800, 860, "恭喜获得", out var card);
        root.AddComponent<SortingOverride>().Order = LevelRewardPanel.SortOrder + 10;
        var p = new QuestrewardPanel { bg = card };
        UiKit.Image(card, "Light", "ui/light", 0, 150, 520, 520, Rgba.White.WithAlpha(0.8f));
        UiKit.Image(card, "Packet", "hb/open", 0, 170, 220, 260);
        p.titleTxt = UiKit.Label(card, "titleTxt", "", 0, -20, 700, 60, UiKit.BodySize, UiKit.Ink);
        var coinLine = UiKit.Node(card, "CoinLine", 0, -110, 700, 90);
        UiKit.Image(coinLine, "Icon", "icon/coin", -200, 0, 76, 76);
        p.rewardNumTxt = UiKit.Label(coinLine, "rewardNumTxt", "", 60, 0, 400, 90, 56, UiKit.MoneyRed);
        var redLine = UiKit.Node(card, "RedLine", 0, -200, 700, 90);
        UiKit.Image(redLine, "Icon", "icon/hb", -200, 0, 66, 78);
        p.redNumTxt = UiKit.Label(redLine, "redNumTxt", "", 60, 0, 400, 90, 56, UiKit.MoneyRed);
        p.jixuBtn = UiKit.BigButton(card, "jixuBtn", "继续闯关", 0, -330, 460, 120);
        p.closeBtn = UiKit.CloseButton(card, 360, 390);
        p.closeBtn.Node.Name = "QuestRewardCloseBtn";
        root.SetActive(false);
        // Awake uses both buttons, so the widget fields are filled before the component is
        // attached.
        root.AddComponent(p);
        return p;
    }
}
