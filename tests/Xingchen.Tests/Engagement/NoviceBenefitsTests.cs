/*
 * Checks the newcomer benefits panel from a claim to the ledger, together with its countdown and
 * its debug controls. Counters are seeded in the prefs or raised through NewAddHbData, the panel
 * turns them into task rows, and a claim must show alike in the running total, the fill bar, the
 * stored prefs and the journal. A harness has to run a frame before the panel's static instance is
 * read.
 */
using Xingchen.Engine.Storage;
using Xingchen.Game.Core;
using Xingchen.Game.Engagement;
using Xingchen.Game.Rewards;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Engagement;

/// <summary>The newcomer benefits: claims into the newcomer total, and the activity's countdown.</summary>
public class NoviceBenefitsTests
{
    /// <summary>
    /// Expects the caller to have run a frame already. The half second it plays ends before the
    /// countdown's first tick, so the text set on opening is still there.
    /// </summary>
    private static NoviceBenefitsPanel Open(GameHarness h)
    {
        var panel = NoviceBenefitsPanel.Instance!;
        panel.Open();
        h.Step(0.5);
        return panel;
    }

    /// <summary>
    /// day counts from 0, while tab names and ledger claims count from 1: day 3 opens day_4, pays
    /// 1.5, stores its flag under ClaimKey(3, 0) and is journalled as novice:d4:r1. The amounts are
    /// floats, hence the comparison to three or four places.
    /// </summary>
    [Theory]
    [InlineData(0, 2f)]
    [InlineData(3, 1.5f)]
    [InlineData(4, 1.28f)]
    [InlineData(6, 0.8f)]
    public void A_full_task_pays_its_days_amount_into_the_total_once(int day, float amount)
    {
        // Enough of every counter for every day's targets.
        using var h = new GameHarness(seedPrefs: p =>
        {
            p.SetFloat(NewAddHbData.MoneyHbKey, 100f);
            p.SetInt(NewAddHbData.WatchVideoKey, 100);
        });
        h.Frame();
        var panel = Open(h);
        h.Tap(panel.Node.Find("Main/Days/day_" + (day + 1))!);
        h.Frame();
        var row = panel.ItemLists[0];
        Assert.Equal(NoviceTaskItem.ClaimText, row.finishType!.Content);
        h.Tap(row.GoFinish!.Node);
        h.Frame();
        Assert.Equal(amount, NewAddHbData.Instance!.newPlayerHb, 3);
        Assert.Equal(amount / NoviceBenefitsPanel.TotalTarget, panel.moneyFill!.FillAmount, 4);
        Assert.True(row.finish!.ActiveSelf);
        // A second claim of the same row, made without going through a tap; if it paid, the first
        // day's total would read 4 instead of 2.
        row.GoFinishEvent();
        // A row short of its target (no level passed) pays nothing.
        panel.ItemLists[1].GoFinishEvent();
        Assert.Equal(amount, NewAddHbData.Instance.newPlayerHb, 3);
        Assert.Equal(amount, h.Prefs.GetFloat(NewAddHbData.NewPlayerHbKey), 3);
        Assert.Equal(1, h.Prefs.GetInt(NoviceTaskItem.ClaimKey(day, 0)));
        // Recorded once in the ledger under the day and row, and the stored total is what it says.
        var row0 = Assert.Single(h.Prefs.Journal, r => r.Account == Ledger.Info(Purse.NoviceHb).Account);
        Assert.Equal(("novice:d" + (day + 1) + ":r1", LocalBalance.Units((decimal)amount)), (row0.Claim, row0.Amount));
        Assert.Null(Ledger.Audit(h.Prefs.Journal, Ledger.StoredMirror, out _, out _));
    }

    /// <summary>
    /// Five levels against a target of three: the row shows (3/3), capped, and must still be
    /// claimable. After the restart the finish mark, the hidden button and the total of 2 have to
    /// come from the data folder alone.
    /// </summary>
    [Fact]
    public void A_claim_stays_claimed_after_a_restart_and_counters_past_the_target_still_claim()
    {
        using var dir = new TempDir();
        using (var h = new GameHarness(dataDir: dir.Path))
        {
            h.Frame();
            for (var level = 1; level <= 5; level++)
            {
                NewAddHbData.Instance!.AddPassLevel(level, 1);
            }
            var panel = Open(h);
            var levels = panel.ItemLists[1];
            Assert.Equal("(3/3)", levels.fillNumber!.Content);
            h.Tap(levels.GoFinish!.Node);
            h.Frame();
        }
        using (var h = new GameHarness(dataDir: dir.Path))
        {
            h.Frame();
            var panel = Open(h);
            Assert.True(panel.ItemLists[1].finish!.ActiveSelf);
            Assert.False(panel.ItemLists[1].GoFinish!.Node.ActiveSelf);
            Assert.Equal(2f, NewAddHbData.Instance!.newPlayerHb, 3);
        }
    }

    /// <summary>
    /// The activity lasts five days from the stored first visit. The clock stands at 22 December
    /// 10:00:00; a visit on the 20th at 08:30:15 ends on the 25th at 08:30:15, which leaves 2 days
    /// 22:30:15. An empty entry starts the full five days now, and a run-out one stays at zero.
    /// </summary>
    [Theory]
    [InlineData("", "截止时间:05天00时00分 00秒")]
    [InlineData("2026-12-20 08:30:15", "截止时间:02天22时30分 15秒")]
    [InlineData("2026-12-01 10:00:00", "截止时间:00天00时00分 00秒")]
    public void The_countdown_runs_from_the_first_visit(string stored, string shown)
    {
        using var h = new GameHarness(seedPrefs: p => p.SetString("ServerTime" + NoviceBenefitsPanel.ObjectName, stored));
        h.Frame();
        var panel = NoviceBenefitsPanel.Instance!;
        panel.Open();
        Assert.Equal(shown, panel.DJSTimes!.Content);
        Assert.NotEqual("", h.Prefs.GetString("ServerTime" + NoviceBenefitsPanel.ObjectName));
        // Just past one tick. The ticking text drops leading zeros and spaces its parts
        // differently, so 05天00时 turns into 4天 23时.
        h.Step(1.05);
        if (stored == "")
        {
            Assert.Equal("截止时间:4天 23时 59分 59秒", panel.DJSTimes.Content);
        }
        else if (shown.Contains("00天00时"))
        {
            Assert.Equal(shown, panel.DJSTimes.Content);
        }
    }

    /// <summary>
    /// Text that is no date is shown as if the five days began now, but it must not be overwritten,
    /// and the log has to report it.
    /// </summary>
    [Fact]
    public void An_unreadable_start_is_kept_and_the_panel_still_opens()
    {
        using var h = new GameHarness(seedPrefs: p => p.SetString("ServerTime" + NoviceBenefitsPanel.ObjectName, "not a date"));
        h.Frame();
        var panel = Open(h);
        Assert.StartsWith("截止时间:05天", panel.DJSTimes!.Content);
        Assert.Equal("not a date", h.Prefs.GetString("ServerTime" + NoviceBenefitsPanel.ObjectName));
        Assert.Contains(h.Log.Lines, l => l.Message.Contains("does not parse"));
    }

    /// <summary>
    /// DebugKeys is static and outlives the harness, so it is set before the boot and put back in
    /// the finally block, even when an assert fails.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_test_buttons_show_only_with_the_debug_keys(bool debugKeys)
    {
        var before = Xingchen.Game.Host.HostSettings.DebugKeys;
        Xingchen.Game.Host.HostSettings.DebugKeys = debugKeys;
        try
        {
            using var h = new GameHarness();
            h.Frame();
            var panel = Open(h);
            Assert.Equal(debugKeys, panel.testControls!.ActiveInHierarchy);
        }
        finally
        {
            Xingchen.Game.Host.HostSettings.DebugKeys = before;
        }
    }
}
