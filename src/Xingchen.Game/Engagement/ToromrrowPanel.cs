/*
 * Builds a hidden popup whose button sends the host a payout command for yesterday's coins. Build
 * lays out the widgets and leaves the root inactive, so it must be activated to be seen; Start
 * wires the receive button, while Build wires the close button itself.
 */
using Xingchen.Engine;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Host;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Engagement;

/// <summary>A single button that asks the host to pay out the coins of the day before.</summary>
public sealed class ToromrrowPanel : Component, IBackClosable
{
    public const string ObjectName = "ToromrrowPanel";
    public const int SortOrder = 720;

    public static ToromrrowPanel? Instance => WorldObjects.Current<ToromrrowPanel>();

    public Button? receiveBtn;
    public string[] sprites = Array.Empty<string>();
    public Text? coinsTxt;
    public bool isReceive = true;

    protected override void Start() => receiveBtn?.AddListener(OnReceive);

    public void OnReceive()
    {
        // While isReceive is false a tap sends nothing and leaves the panel open.
        if (!isReceive)
        {
            return;
        }
        // No answer is read back, so the panel hides whatever the host does, even when
        // AdUtility.isAd is off and nothing is sent.
        AdUtility.Universal(HostProtocol.Command.ReceiveAllYesterdayCoins);
        Node.SetActive(false);
    }

    public void CloseByBack() => Node.SetActive(false);

    public static ToromrrowPanel Build(Node parent)
    {
        var root = UiKit.PanelFrame(parent, ObjectName, 760, 640, "昨日金币", out var card);
        root.AddComponent<SortingOverride>().Order = SortOrder;
        var p = new ToromrrowPanel { sprites = new[] { "ui/button_primary", "ui/button_grey" } };
        UiKit.Image(card, "Coin", "icon/coin", 0, 110, 150, 150);
        p.coinsTxt = UiKit.Label(card, "coinsTxt", "昨天看视频攒下的金币可以领取啦", 0, -30, 660, 70, UiKit.SmallSize + 2, UiKit.Ink);
        p.receiveBtn = UiKit.BigButton(card, "receiveBtn", "领取昨日金币", 0, -170, 480, 120);
        var close = UiKit.CloseButton(card, 330, 270);
        close.Node.Name = "TomorrowCloseBtn";
        // Hides the same node as CloseByBack; neither path sends the payout command.
        close.AddListener(() => root.SetActive(false));
        root.SetActive(false);
        root.AddComponent(p);
        return p;
    }
}
