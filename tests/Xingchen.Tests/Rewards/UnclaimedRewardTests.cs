/*
 * Checks that a reward offered through Ledger but not collected comes back in UnclaimedRewardPanel
 * at a later start. A start is a new GameHarness: each is disposed before the next opens on the
 * same TempDir, which carries the pending claims over. The panel is read only after stepping past
 * StartDelay. The tests cover putting off and collecting a claim, a claim prefix with its own
 * handler, and a claim offered in the current run.
 */
using Xingchen.Game.Core;
using Xingchen.Game.Rewards;
using Xingchen.Game.Ui;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Rewards;

public sealed class UnclaimedRewardTests
{
    private const string Coin = "Resources://Music/coin";

    [Fact]
    public void A_reward_left_uncollected_is_offered_at_each_start_until_collected_one_popup_at_a_time()
    {
        using var dir = new TempDir();
        using (var h = new GameHarness(dataDir: dir.Path))
        {
            h.Frame();
            // Amounts count 1/10,000 yuan: 12,300 must show as 1.23 at the next start, and 5,000
            // as 0.5.
            Assert.True(Ledger.Offer(Purse.Cash, 12_300, "目标红包", "test:a"));
            Assert.True(Ledger.Offer(Purse.Ladder, 5_000, "提现阶梯", "test:b"));
            h.Frame();
        }
        using (var h = new GameHarness(dataDir: dir.Path))
        {
            h.Step(UnclaimedRewardPanel.StartDelay + 1);
            var panel = UnclaimedRewardPanel.Instance!;
            Assert.Equal("test:a", panel.Shown);
            Assert.Same(panel.Node, PopupQueue.Current);
            Assert.Equal("1.23", panel.amountTxt.Content);
            Assert.Equal("元", panel.unitTxt.Content);
            Assert.Equal("来自目标红包", panel.sourceTxt.Content);
            // The back key closes it and keeps it for the next start; the second waits its turn.
            Assert.True(BackKey.Press(h.World));
            h.Frame();
            Assert.Equal("test:b", panel.Shown);
            Assert.Equal("0.5", panel.amountTxt.Content);
            h.Tap(panel.collectBtn.Node);
            h.Step(1);
            Assert.Null(panel.Shown);
            Assert.Equal(5_000, Ledger.Balance(Purse.Ladder));
            Assert.Equal(new[] { "test:a" }, Ledger.Pending.Select(p => p.Claim));
            // Only cash counts the balance up with the coin sounds.
            Assert.DoesNotContain(Coin, h.Audio.Effects);
        }
        using (var h = new GameHarness(dataDir: dir.Path))
        {
            h.Step(UnclaimedRewardPanel.StartDelay + 1);
            var panel = UnclaimedRewardPanel.Instance!;
            Assert.Equal("test:a", panel.Shown);
            h.Tap(panel.collectBtn.Node);
            // A second tap straight after the first must not pay again: the balance below stays
            // 12,300 instead of reaching 24,600.
            h.Tap(panel.collectBtn.Node);
            h.Step(2.5);
            Assert.Equal(15, h.Audio.Effects.Count(e => e == Coin));
            Assert.Equal(12_300, Ledger.Balance(Purse.Cash));
            Assert.Equal(1.23f, T.playerYuE, 4);
            Assert.Empty(Ledger.Pending);
        }
        using (var h = new GameHarness(dataDir: dir.Path))
        {
            h.Step(UnclaimedRewardPanel.StartDelay + 1);
            Assert.Null(UnclaimedRewardPanel.Instance!.Shown);
            Assert.Equal(12_300, Ledger.Balance(Purse.Cash));
            // One journal row for the claim, after four starts and two taps, shows that it was
            // booked once.
            Assert.Equal(1, h.Prefs.Journal.Count(r => r.Claim == "test:a"));
        }
    }

    [Fact]
    public void An_owner_offers_its_own_claims_again_and_the_panel_the_rest()
    {
        using var dir = new TempDir();
        using (var h = new GameHarness(dataDir: dir.Path))
        {
            h.Frame();
            Ledger.Offer(Purse.Cash, 100, "x", "mine:1");
            Ledger.Offer(Purse.Cash, 200, "y", "other:1");
            h.Frame();
        }
        using (var h = new GameHarness(dataDir: dir.Path))
        {
            var offered = new List<string>();
            // Registered before the delay runs out, because the claims are handed round then. The
            // handler gets the claim that starts with its prefix, and by returning true it keeps
            // mine:1 from the panel, which goes on to other:1.
            UnclaimedRewardPanel.Own("mine:", p =>
            {
                offered.Add(p.Claim);
                return true;
            });
            h.Step(UnclaimedRewardPanel.StartDelay + 1);
            Assert.Equal(new[] { "mine:1" }, offered);
            Assert.Equal("other:1", UnclaimedRewardPanel.Instance!.Shown);
        }
    }

    [Fact]
    public void A_claim_granted_in_this_run_is_left_to_the_panel_that_granted_it()
    {
        using var h = new GameHarness();
        h.Frame();
        Ledger.Offer(Purse.Cash, 100, "x", "now:1");
        h.Step(UnclaimedRewardPanel.StartDelay + 1);
        Assert.Null(UnclaimedRewardPanel.Instance!.Shown);
        // Not shown does not mean lost: the claim must still be pending.
        Assert.Single(Ledger.Pending);
    }
}
