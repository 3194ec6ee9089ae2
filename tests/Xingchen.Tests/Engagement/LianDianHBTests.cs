/*
 * Tests the tap-to-fill red packet of LianDianHB: eight taps fill the bar, a full bar pays
 * reward_1, and a random bonus popup can pay reward_2 on the way. The number of paid bars is kept
 * in RewardHbCounts and stops at a daily limit, which a new day from the time service resets.
 * Payments go through the ledger, whose journal lets a reward survive a quit. Tests read
 * T.playerYuE for the shown balance and Ledger.Balance for exact units of 0.0001 yuan.
 * HostSettings is static, so each test sets the time service address it depends on.
 */
using Xingchen.Engine.Web;
using Xingchen.Game.Core;
using Xingchen.Game.Engagement;
using Xingchen.Game.Host;
using Xingchen.Game.Rewards;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Engagement;

public class LianDianHBTests
{
    /// <summary>
    /// Balance and count are seeded before the game starts. With no service address no new day can
    /// be learned, so the seeded count is not reset.
    /// </summary>
    private static GameHarness Start(float balance = 10f, int counts = 0)
    {
        HostSettings.TimeServiceUrl = ""; // the time service is down: the stored count stays
        var h = new GameHarness(seedPrefs: p =>
        {
            p.SetFloat("playerYuE", balance);
            p.SetInt("RewardHbCounts", counts);
        });
        h.Frame();
        h.Frame();
        return h;
    }

    [Fact]
    public void Eight_taps_pay_once_and_the_bonus_shows_once_a_bar_by_tap_seven()
    {
        using var h = Start();
        var hb = LianDianHB.Instance!;
        var bonusAt = new List<int>();
        for (var bar = 0; bar < 6; bar++)
        {
            var before = T.playerYuE;
            var bonusPaid = 0f;
            for (var tap = 1; tap <= 8; tap++)
            {
                h.Tap(hb.liandianHB_Img);
                h.Step(0.2);
                // The bonus is collected as soon as it shows, since the popup would otherwise lie
                // over the packet and take the following taps.
                if (hb.rewardView.IsShowing)
                {
                    bonusAt.Add(tap);
                    bonusPaid = hb.rewardView.reward;
                    Assert.Equal("+0.0030元", hb.rewardView.txt.Content);
                    h.Tap(hb.rewardView.btn.Node);
                    h.Step(1);
                }
                // Each tap adds an eighth: the third leaves the bar at 0.375, and the eighth
                // empties it again.
                Assert.Equal(tap == 8 ? 0f : tap * 0.125f, hb.JinDu_Img.FillAmount, 3);
            }
            h.Step(1);
            // Holding for every bar, this also rules out two bonuses in one: bonusPaid keeps only
            // the latest, so a second would make the balance too high.
            Assert.Equal(before + hb.reward_1 + bonusPaid, T.playerYuE, 5);
            Assert.Equal(bar + 1, h.Prefs.GetInt("RewardHbCounts", 0));
        }
        // Six bonuses over six bars, together with the balance check above, mean one in each bar.
        Assert.Equal(6, bonusAt.Count);
        Assert.All(bonusAt, t => Assert.InRange(t, 2, 7));
        Assert.Equal(T.playerYuE, h.Prefs.GetFloat("playerYuE", 0), 5);
        Assert.Equal("1", h.Prefs.GetString("FirstOnClickLianDianHB", "0"));
        Assert.Equal(new[] { "1", "2", "3", "4", "5", "6", "7", "8" }, h.Audio.Effects.Where(e => e.StartsWith(LianDianHB.TapSound, StringComparison.Ordinal)).Take(8).Select(e => e[LianDianHB.TapSound.Length..]));
    }

    /// <summary>
    /// The payment stops at this balance but the count does not, so a bar that pays nothing still
    /// uses up one of the day's turns.
    /// </summary>
    [Fact]
    public void At_ninety_nine_yuan_the_bar_still_counts_but_pays_nothing_and_no_bonus_shows()
    {
        using var h = Start(balance: 99f);
        var hb = LianDianHB.Instance!;
        for (var tap = 1; tap <= 8; tap++)
        {
            h.Tap(hb.liandianHB_Img);
            h.Step(0.2);
            Assert.False(hb.rewardView.IsShowing);
        }
        h.Step(1);
        Assert.Equal(99f, T.playerYuE);
        Assert.Equal(1, hb.rewardHbCounts);
    }

    [Fact]
    public void The_daily_limit_only_shows_its_tip_and_a_dead_time_service_keeps_the_count()
    {
        // Ten is the default daily limit, so the first tap is already refused: the tip shows, and
        // neither the bar nor the tap counter moves.
        using var h = Start(counts: 10);
        var hb = LianDianHB.Instance!;
        Assert.Equal(10, hb.rewardHbCounts);
        h.Tap(hb.liandianHB_Img);
        Assert.Equal(LianDianHB.LimitTip, h.ToastText);
        Assert.Equal(0f, hb.JinDu_Img.FillAmount);
        Assert.Equal(0, hb.onclickNum);
    }

    [Fact]
    public void A_new_server_day_starts_the_payments_over()
    {
        using var server = new LoopbackServer { Body = "{\"sysTime2\":\"2026-12-23 08:00:00\"}" };
        WebRequests.Timeout = TimeSpan.FromSeconds(2);
        try
        {
            using var h = new GameHarness(seedPrefs: p =>
            {
                p.SetInt("RewardHbCounts", 10);
                p.SetString("ServerTimeNowLianDianHB", "2026-12-22");
            });
            // Set before the first frame, while the stored day is one behind the served one. The
            // loop below then runs frames until the reset has been written to the preferences.
            HostSettings.TimeServiceUrl = server.Url("getSysTime.do");
            h.Frame();
            Assert.True(h.FramesUntil(() => h.Prefs.GetInt("RewardHbCounts", -1) == 0));
            Assert.Equal(0, LianDianHB.Instance!.rewardHbCounts);
        }
        finally
        {
            HostSettings.TimeServiceUrl = "";
        }
    }

    /// <summary>
    /// The first row replaces all four values. The others keep the defaults: a chance of 7 lies
    /// outside 0 to 1, NaN is no amount, and the rest hold no usable clickredpack section.
    /// </summary>
    [Theory]
    [InlineData("{\"clickredpack\":{\"type1\":{\"reward\":0.01,\"limittimes\":3},\"type2\":{\"reward\":0.05,\"chance\":0.5}}}", 0.01f, 3, 0.05f, 0.5f)]
    [InlineData("{\"clickredpack\":{\"type2\":{\"chance\":7}}}", 0.0015f, 10, 0.003f, 0.3f)]
    [InlineData("{\"clickredpack\":{\"type1\":{\"reward\":\"NaN\"}}}", 0.0015f, 10, 0.003f, 0.3f)]
    [InlineData("{\"levelConfig\":{\"p1\":1}}", 0.0015f, 10, 0.003f, 0.3f)]
    [InlineData("<html>502</html>", 0.0015f, 10, 0.003f, 0.3f)]
    [InlineData("", 0.0015f, 10, 0.003f, 0.3f)]
    public void The_configuration_sets_what_it_holds_sanely_and_keeps_the_rest(string text, float reward1, int limit, float reward2, float chance)
    {
        using var h = Start();
        var hb = LianDianHB.Instance!;
        hb.LoadJson(text);
        Assert.Equal((reward1, limit, reward2, chance), (hb.reward_1, hb.limittimes, hb.reward_2, hb.chance));
    }

    [Fact]
    public void A_full_bar_is_paid_in_the_frame_of_its_eighth_tap_and_a_bonus_left_by_a_quit_waits_for_the_next_start()
    {
        HostSettings.TimeServiceUrl = "";
        using var dir = new TempDir();
        using (var h = new GameHarness(dataDir: dir.Path, seedPrefs: p => p.SetFloat("playerYuE", 10f)))
        {
            h.Frame();
            h.Frame();
            var hb = LianDianHB.Instance!;
            // With a chance of 1 the bonus is sure to come up during this bar.
            hb.chance = 1f;
            for (var tap = 1; tap <= 8; tap++)
            {
                // Pressed under the bonus popup, which waits uncollected.
                hb.OnClickBtn();
                h.Frame();
            }
            // Quit at once: no fly has landed, the bonus popup is still up.
            Assert.True(hb.rewardView.IsShowing);
        }
        using (var h = new GameHarness(dataDir: dir.Path))
        {
            Assert.Equal(1, h.Prefs.GetInt("RewardHbCounts", 0));
            // In units of 0.0001 yuan the seeded 10 yuan is 100,000 and the bar's 0.0015 is 15.
            // The bonus is not yet part of the balance.
            Assert.Equal(100_000 + 15, Ledger.Balance(Purse.Cash));
            Assert.Single(h.Prefs.Journal, r => r.Claim == "tap:2026-12-22:1");
            // The panel for uncollected rewards appears only after its start delay, hence the wait
            // one second beyond it.
            h.Step(UnclaimedRewardPanel.StartDelay + 1);
            var panel = UnclaimedRewardPanel.Instance!;
            Assert.Equal("tapbonus:2026-12-22:1", panel.Shown);
            Assert.Equal("0.003", panel.amountTxt.Content);
            h.Tap(panel.collectBtn.Node);
            h.Frame();
            // Collecting adds the bonus of 0.003 yuan, which is 30 units.
            Assert.Equal(100_000 + 15 + 30, Ledger.Balance(Purse.Cash));
        }
    }
}
