/*
 * Fills one row of the clock-in list and sends its claim to the host. BuildTemplate makes the row
 * with the claim button hidden, RefrshItme writes one entry's texts and shows the button once
 * enough days are counted, and a press sends the day number that RefrshItme stored last.
 */
using System.Globalization;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Validation;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Host;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Engagement;

/// <summary>One reward row of the clock-in campaign; its button claims the reward from the host.</summary>
public sealed class ClockInItem : Component
{
    /// <summary>Host texts are cut to this many characters so a row never overflows.</summary>
    public const int MaxTextLength = 16;

    public Button? receiveBtn;
    public Text? contentTxt;
    public Text? progressTxt;
    public Text? numberTxt;
    public int day;

    /// <summary>
    /// The lambda reads day at the press, not when the listener is added, so the claim is for the
    /// entry the row was last filled with.
    /// </summary>
    protected override void Start() => receiveBtn?.AddListener(() => AdUtility.Universal(HostProtocol.Command.GetSignReward, new object[] { day }));

    public void RefrshItme(DkData clockItem)
    {
        day = clockItem.day;
        if (contentTxt != null)
        {
            contentTxt.Content = Cap(clockItem.title);
        }
        if (progressTxt != null)
        {
            progressTxt.Content = "(" + clockItem.alreadyClockInDays.ToString(CultureInfo.InvariantCulture) + "/" + clockItem.needClockInDays.ToString(CultureInfo.InvariantCulture) + ")";
        }
        // This step can show the button but not hide it, and relies on the template for the hidden
        // start: 3 of 7 days leaves it hidden, 7 of 7 shows it. ClockInPanel builds a new row for
        // each entry.
        if (clockItem.alreadyClockInDays >= clockItem.needClockInDays)
        {
            receiveBtn?.Node.SetActive(true);
        }
        if (numberTxt != null)
        {
            numberTxt.Content = Cap(clockItem.amountDesc);
        }
    }

    private static string Cap(string? text) => Outside.ForLabel(text, MaxTextLength);

    /// <summary>
    /// ClockInPanel also sizes its list box from this height.
    /// </summary>
    public const float RowHeight = 112f;

    public static Node BuildTemplate()
    {
        var row = UiKit.Image(null, "ClockInItem", "ui/panel_dark", 0, 0, 740, RowHeight);
        var item = new ClockInItem();
        item.contentTxt = UiKit.Label(row.Node, "contentTxt", "", -190, 18, 340, 50, UiKit.SmallSize + 2, UiKit.Cream, TextAnchor.MiddleLeft);
        item.progressTxt = UiKit.Label(row.Node, "progressTxt", "", -190, -30, 340, 40, UiKit.SmallSize - 4, UiKit.Gold, TextAnchor.MiddleLeft);
        item.numberTxt = UiKit.Label(row.Node, "numberTxt", "", 90, 0, 200, 60, UiKit.BodySize, UiKit.MoneyRed);
        item.receiveBtn = UiKit.Button(row.Node, "receiveBtn", "ui/button_green", 280, 0, 160, 80, "领取", 34f);
        item.receiveBtn.Node.SetActive(false);
        row.Node.AddComponent(item);
        return row.Node;
    }
}
