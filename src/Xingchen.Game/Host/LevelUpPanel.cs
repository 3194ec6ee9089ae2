using System.Globalization;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Host;

/// <summary>The level-up notice: old and new user level and the withdrawal rate of the new level.</summary>
public sealed class LevelUpPanel : Component
{
    /// <summary>Draw order: above every panel and popup, under the loading cover and the toast.</summary>
    public const int SortOrder = GameRootTemplate.ToastOrder - 10;

    public static LevelUpPanel? Instance => WorldObjects.Current<LevelUpPanel>();

    /// <summary>
    /// Null until Build assigns the labels; the queued callback uses them unchecked.
    /// </summary>
    public Text oneTxt = null!;
    public Text twoTxt = null!;
    public Text percentTxt = null!;

    public void RefrshLevelUp(string str, string percent)
    {
        if (!int.TryParse(str, NumberStyles.Integer, CultureInfo.InvariantCulture, out var level))
        {
            return;
        }
        // The notice waits for any popup on screen (a reward popup) to close first.
        Core.FeatureTable.Show(this, () =>
        {
            oneTxt.Content = "LV." + (level - 1).ToString(CultureInfo.InvariantCulture);
            twoTxt.Content = "LV." + level.ToString(CultureInfo.InvariantCulture);
            percentTxt.Content = "100元 =       " + percent + "元";
            Node.SetActive(true);
        });
    }

    public static LevelUpPanel Build(Node parent)
    {
        var root = UiKit.PanelFrame(parent, "LevelUpPanel", 820, 640, "等级提升", out var card);
        root.AddComponent<SortingOverride>().Order = SortOrder;
        var panel = root.AddComponent<LevelUpPanel>();
        panel.oneTxt = UiKit.Label(card, "oneTxt", "LV.0", -220, 90, 260, 100, 64, UiKit.Ink);
        UiKit.Label(card, "Arrow", "至", 0, 90, 120, 100, 56, UiKit.MoneyRed);
        panel.twoTxt = UiKit.Label(card, "twoTxt", "LV.1", 220, 90, 260, 100, 64, UiKit.MoneyRed);
        panel.percentTxt = UiKit.Label(card, "percentTxt", "", 0, -40, 700, 90, UiKit.BodySize, UiKit.Ink);
        var ok = UiKit.BigButton(card, "OkBtn", "知道了", 0, -210);
        ok.AddListener(() => root.SetActive(false));
        BackKey.JoinCloseButton(root, ok);
        root.SetActive(false);
        return panel;
    }
}
