/*
 * Shows a hidden popup with one reward amount and its picture, chosen by an index. Build creates
 * the panel inactive and fills the picture names; ShowRewardPanel then hands PopupQueue a callback
 * that activates the node and fills it in. The take button hides the node again, so the same panel
 * can be shown repeatedly.
 */
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Cash;

/// <summary>A small popup that shows one of four reward amounts of the ladder.</summary>
public sealed class TiXianReward : Component
{
    /// <summary>The four amounts, in fen, by index.</summary>
    public static readonly int[] Amounts = { 30, 50, 100, 150 };

    public Image rewardImg = null!;
    /// <summary>
    /// Picture names matched by index to Amounts; Build supplies four.
    /// </summary>
    public string[] sp = Array.Empty<string>();
    public Text amountTxt = null!;
    /// <summary>
    /// Holds the index last shown, while param holds its amount in fen: index 2 gives value 2 and
    /// param 100, which is 1 yuan.
    /// </summary>
    public int value;
    public int param;
    public int[] rewardNum = new int[4];

    public void ShowRewardPanel(int index)
    {
        // An index outside Amounts queues nothing, so the callback can read Amounts[index] without
        // a range check.
        if (index < 0 || index >= Amounts.Length)
        {
            return;
        }
        PopupQueue.Show(Node, () =>
        {
            Node.SetActive(true);
            Tools.OpenPanelAnimator(Node.GetChild(1));
            if (index < sp.Length)
            {
                rewardImg.Sprite = sp[index];
            }
            value = index;
            param = Amounts[index];
            amountTxt.Content = Money.Yuan(Money.FromFen(param));
        });
    }

    public void RewardBtnClick() => Tools.ClosePanelAnimator(Node.GetChild(1), () => Node.SetActive(false));

    public static TiXianReward Build(Node parent)
    {
        var root = UiKit.PanelFrame(parent, "TiXianReward", 700, 760, "恭喜获得", out var card);
        var r = new TiXianReward { sp = new[] { "hb/packet", "hb/open", "icon/hb", "icon/coin" } };
        UiKit.Image(card, "Light", "ui/light", 0, 90, 460, 460, Rgba.White.WithAlpha(0.7f));
        r.rewardImg = UiKit.Image(card, "rewardImg", "hb/packet", 0, 100, 220, 260);
        r.amountTxt = UiKit.Label(card, "amountTxt", "", 0, -110, 560, 110, 80, UiKit.MoneyRed);
        var take = UiKit.BigButton(card, "RewardBtn", "开心收下", 0, -270, 440, 120);
        take.AddListener(r.RewardBtnClick);
        BackKey.JoinCloseButton(root, take);
        root.AddComponent(r);
        root.SetActive(false);
        return r;
    }
}
