/*
 * Checks that balance labels update themselves from the ledger and from the host's answers. Tests
 * change a balance and read the label straight away, mostly without running a frame, so the update
 * has to happen within the call itself. They also cover the label's life: disabled, enabled again
 * and destroyed.
 */
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Cash;
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Core;

public sealed class BalanceLabelTests
{
    [Fact]
    public void Labels_follow_the_ledger_and_the_hosts_answers_without_a_refresher()
    {
        using var h = new GameHarness();
        h.Step(0.5);
        Ledger.Grant(Purse.Ladder, 3_000, "test", "ladder:1");
        Assert.Equal("0.30元", h.Game.goldTxtUnreal!.Content);

        WithdrawalPanel.Open();
        h.Frame();
        var panel = WithdrawalPanel.Instance!;
        Ledger.Grant(Purse.Cash, 125_000, "test", "cash:1");
        Assert.Equal("12.50元", panel.YuE.Content);

        // A balance answer nobody asked for still reaches the HUD.
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnBalloonBalanceChanged, "2.50,0.30");
        // The first figure of the answer is the one that the game screen shows; the second is the
        // withdrawable part.
        Assert.Equal("2.50元", GamePanel.instance!.goldTxt.Content);
    }

    [Fact]
    public void A_disabled_or_destroyed_label_lets_go_and_shows_the_balance_again_when_enabled()
    {
        using var h = new GameHarness();
        h.Step(0.5);
        var pill = h.Game.goldTxtUnreal!;
        var entry = pill.Node.Parent!;
        // Switching off the parent is enough to stop the label. It keeps its old text through the
        // grant and catches up when it is enabled.
        entry.SetActive(false);
        Ledger.Grant(Purse.Ladder, 5_000, "test", "ladder:1");
        Assert.Equal("0.00元", pill.Content);
        entry.SetActive(true);
        Assert.Equal("0.50元", pill.Content);

        var gone = Probe(h.World.Find(HostProtocol.Receiver.GameRoot)!);
        BalanceLabel.Follow(gone, Purse.Cash, () => "followed");
        Assert.Equal("followed", gone.Content);
        // Overwritten by hand so that any later refresh by the ledger would show as "followed"
        // again.
        gone.Content = "kept";
        gone.Node.Destroy();
        // Lets the destruction take effect before the balance moves.
        h.Frame();
        Ledger.Grant(Purse.Cash, 100, "test", "cash:1");
        Assert.Equal("kept", gone.Content);
    }

    [Fact]
    public void Asking_for_the_hud_balance_keeps_a_panels_pending_balance_question()
    {
        using var h = new GameHarness();
        h.Frame();
        var heard = new List<string>();
        AdUtility.queryGoldCoin((balance, withdrawable) => heard.Add(balance + "|" + withdrawable));
        // This second question must not displace the callback waiting above. One answer then
        // serves both: the callback hears it once and the game screen updates.
        GameListener.Instance!.RefrshGold();
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnBalloonBalanceChanged, "1.25,0.30");
        Assert.Equal(new[] { "1.25|0.30" }, heard);
        Assert.Equal("1.25元", GamePanel.instance!.goldTxt.Content);
    }

    private static Text Probe(Node parent) => Xingchen.Game.Ui.UiKit.Label(parent, "Probe", "", 0, 0, 100, 40, 30, Rgba.White);
}
