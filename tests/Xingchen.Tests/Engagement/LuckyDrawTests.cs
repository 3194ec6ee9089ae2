/*
 * Tests the lucky draws: the phone draw of PrizePanel, the LuckyTurntable, the little wheel, and
 * the ways into them from the rail and the task hub. The odds and step tables are checked as plain
 * functions, and the rest runs in a GameHarness with fixed seeds and a controllable clock. A draw
 * is decided and recorded before its animation ends, so several tests quit or kill the game
 * mid-spin and look for the prize in a second harness on the same directory. Panels, T, Services
 * and HostSettings are static, so a harness must have run a frame before its panels are read.
 */
using Xingchen.Engine;
using Xingchen.Engine.Timing;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Cash;
using Xingchen.Game.Core;
using Xingchen.Game.Engagement;
using Xingchen.Game.Host;
using Xingchen.Game.Rewards;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Engagement;

/// <summary>The odds tables, the marquee steps and the bars of the phone draw.</summary>
public class PhoneDrawOddsTests
{
    public static TheoryData<string> Tables => new() { "area", "phone_65", "phone_95", "hb_90", "def" };

    /// <summary>
    /// Maps a test row's name to the panel's own array, not a copy, which is what lets the
    /// Assert.Same on the chosen table work. A name that is not listed falls through to def.
    /// </summary>
    private static float[] Table(string name) => name switch
    {
        "area" => PrizePanel.area,
        "phone_65" => PrizePanel.phone_65,
        "phone_95" => PrizePanel.phone_95,
        "hb_90" => PrizePanel.hb_90,
        _ => PrizePanel.def,
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Over_many_seeded_draws_each_prize_comes_up_at_its_odds(string name)
    {
        var table = Table(name);
        // The fixed seed makes the counts repeat exactly, so the statistical limit below either
        // holds on each run or on none.
        Services.Random = new GameRandom(1234);
        const int draws = 200_000;
        var counts = new int[table.Length];
        for (var i = 0; i < draws; i++)
        {
            counts[PrizePanel.GetPrize(table)]++;
        }
        for (var i = 0; i < table.Length; i++)
        {
            var share = counts[i] / (double)draws;
            // Four standard deviations of a share at this sample size, and nothing at all for a zero entry.
            var tolerance = 4 * Math.Sqrt(table[i] * (1 - table[i]) / draws) + 1e-9;
            // For odds of 0.3 the tolerance is 4 × √(0.3 × 0.7 / 200,000), about 0.0041. For odds
            // of 0 it is only 1e-9, while a single draw is already a share of 0.000005, so one hit
            // on a zero entry fails.
            Assert.True(Math.Abs(share - table[i]) <= tolerance, $"{name}[{i}]: {share:F4} drawn for {table[i]}");
        }
    }

    [Fact]
    public void Each_table_adds_up_to_one_in_ten_thousandths()
    {
        foreach (var t in new[] { PrizePanel.area, PrizePanel.phone_65, PrizePanel.phone_95, PrizePanel.hb_90, PrizePanel.def })
        {
            // Each entry is rounded to a whole ten-thousandth before adding, so float error in the
            // sum cannot blur the comparison.
            Assert.Equal(10000, t.Sum(p => (int)MathF.Round(p * 10000)));
        }
    }

    /// <summary>
    /// The rows sit on both sides of each bar. Money of 90 counts as reached and takes precedence
    /// over fragments: 90.1 with 94 gives hb_90, although 94 alone would give phone_65. With money
    /// at 95 and fragments at 96 both are high, and def is used.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, "area")]
    [InlineData(89.8f, 40f, "area")]
    [InlineData(50f, 59f, "area")]
    [InlineData(50f, 60f, "def")] // exactly 60 fragments: props only
    [InlineData(50f, 61f, "phone_65")]
    [InlineData(50f, 94f, "phone_65")]
    [InlineData(50f, 95f, "phone_95")]
    [InlineData(90f, 10f, "hb_90")]
    [InlineData(90.1f, 94f, "hb_90")]
    [InlineData(95f, 96f, "def")]
    public void The_bars_pick_the_table(float money, float phone, string expected)
    {
        // Assert.Same compares the array itself, so a different table with equal odds would not
        // pass.
        Assert.Same(Table(expected), PrizePanel.TableFor(money, phone).Table);
    }

    /// <summary>
    /// The target is counted from one while the lit index starts at zero. After 52 steps the last
    /// index is 51 % 8 = 3, which is the fourth slot.
    /// </summary>
    [Fact]
    public void Eight_slots_to_slot_four_take_24_fast_and_28_slow_steps_and_end_lit_on_slot_three()
    {
        var steps = PrizePanel.BuildSteps(8, 4, 4, 0.01f, 0.005f, 3);
        Assert.Equal(52, steps.Count);
        Assert.All(steps.Take(24), s => Assert.Equal(0.01f, s.waitTime));
        // The slow waits grow by 0.005 s a step, from 0.005 up to 28 × 0.005 = 0.14 s.
        var slow = steps.Skip(24).Select(s => s.waitTime).ToArray();
        for (var i = 0; i < slow.Length; i++)
        {
            Assert.Equal(0.005f * (i + 1), slow[i], 5);
        }
        // Every step lights the next slot, from slot 0 round and round.
        Assert.Equal(Enumerable.Range(0, 52).Select(i => i % 8), steps.Select(s => s.index));
        Assert.Equal(3, steps[^1].index);
    }

    /// <summary>
    /// PrizePanel.numbers gives the one-based slot to stop on for a prize, and PrizeOnSlot leads
    /// from the lit index back to the prize. The two tables must remain inverses, or the lit slot
    /// would show another prize than the one paid.
    /// </summary>
    [Fact]
    public void For_every_prize_the_spin_ends_on_the_slot_that_shows_it()
    {
        for (var prize = 0; prize < 8; prize++)
        {
            var steps = PrizePanel.BuildSteps(8, PrizePanel.numbers[prize], 4, 0.01f, 0.005f, 3);
            Assert.Equal(prize, PrizePanel.PrizeOnSlot(steps[^1].index));
        }
        // Eight prizes on eight slots: each slot shows a different one.
        Assert.Equal(8, Enumerable.Range(0, 8).Select(s => PrizePanel.PrizeOnSlot(s)).Distinct().Count());
    }

    /// <summary>
    /// Only a tenth of zero is dropped: 12.0 becomes 12, while 12.3 and a whole 90 stay as they
    /// are.
    /// </summary>
    [Theory]
    [InlineData("12.0", "12/100")]
    [InlineData("12.3", "12.3/100")]
    [InlineData("0.0", "0/100")]
    [InlineData("90", "90/100")]
    public void The_red_packet_bar_label_drops_a_zero_tenth(string money, string label)
    {
        Assert.Equal(label, Prize_HbProgress.IsFlosts(money));
    }
}

/// <summary>The phone draw in the running game: daily gates, the video gate, the bars and what is lit.</summary>
public class PhoneDrawTests
{
    /// <summary>
    /// The frame before reading Instance lets the game finish its set-up, and the one after Open
    /// lets the panel handle being shown.
    /// </summary>
    private static PrizePanel Open(GameHarness h)
    {
        h.Frame();
        var p = PrizePanel.Instance!;
        p.Open();
        h.Frame();
        return p;
    }

    /// <summary>
    /// isClick means that the panel is ready for a press: it turns false when a spin starts and
    /// true when it ends. The extra assert is needed so that a spin still running after 10 s fails
    /// here and not somewhere later.
    /// </summary>
    private static void Spin(GameHarness h, PrizePanel p)
    {
        p.StartPrizeClick();
        h.StepUntil(() => p.isClick, 10);
        Assert.True(p.isClick, "the spin ends");
    }

    [Fact]
    public void A_draw_pressed_by_the_host_while_the_panel_is_closed_counts_nothing_and_the_draw_still_works()
    {
        using var h = new GameHarness();
        h.Frame();
        var p = PrizePanel.Instance!;
        Assert.False(p.Node.ActiveInHierarchy);
        // The host can send the press by name even though the closed panel cannot be tapped. It
        // must leave the panel ready, or no later draw could start.
        h.HostSends(PrizePanel.ObjectName, HostProtocol.Answer.StartPrizeClick, "");
        h.Step(1);
        Assert.True(p.isClick);
        Assert.False(p.m_isStart);
        Assert.Equal(0, h.Prefs.GetInt(PrizePanel.ObjectName + "ClickCount", 0));

        p = Open(h);
        Assert.True(p.Node.ActiveInHierarchy);
        Spin(h, p);
        // 9/10 shows that only the draw made with the panel open was counted.
        Assert.Equal(PrizePanel.TitlePrefix + "9/10", p.titleText.Content);
    }

    [Fact]
    public void Four_free_draws_then_videos_up_to_ten_and_a_new_day_starts_again()
    {
        using var h = new GameHarness(seed: 11);
        var p = Open(h);
        Assert.Equal(PrizePanel.TitlePrefix + "10/10", p.titleText.Content);
        for (var i = 0; i < 4; i++)
        {
            Spin(h, p);
            // The result panel is put away before the next press.
            p.general!.SetActive(false);
        }
        Assert.Equal(PrizePanel.TitlePrefix + "6/10", p.titleText.Content);
        Assert.Equal("draw/go_video", p.btn.Sprite);
        Assert.Equal(4, h.Prefs.GetInt(PrizePanel.ObjectName + "ClickCount", -1));

        // The fifth asks for a video and draws only when it was watched.
        p.StartPrizeClick();
        h.Frame();
        Assert.Equal(1, h.Host.Commands.Count(c => c.Method.StartsWith("playRewardedVideo", StringComparison.Ordinal)));
        Assert.True(p.isClick);
        // Asking for the video costs nothing yet: the count goes from 4 to 5 only when the host
        // reports success.
        Assert.Equal(4, p.clickCount);
        p.StartPrizeClick(); // within the cool-down: only the floating tip
        h.Frame();
        Assert.Equal(1, h.Host.Commands.Count(c => c.Method.StartsWith("playRewardedVideo", StringComparison.Ordinal)));
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Suss);
        Assert.Equal(5, p.clickCount);
        h.StepUntil(() => p.isClick, 10);

        for (var i = 0; i < 5; i++)
        {
            // Waiting 3.1 s gets past the cool-down, so each of these presses asks for a new
            // video. Five of them take the count from 5 to 10.
            h.Step(3.1);
            p.StartPrizeClick();
            h.Frame();
            h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Suss);
            for (var f = 0; f < 600 && !p.isClick; f++)
            {
                h.Frame();
            }
        }
        Assert.Equal(10, p.clickCount);
        Assert.Equal(PrizePanel.TitlePrefix + "0/10", p.titleText.Content);
        var videos = h.Host.Commands.Count(c => c.Method.StartsWith("playRewardedVideo", StringComparison.Ordinal));
        h.Step(3.1);
        p.StartPrizeClick(); // the eleventh does nothing
        h.Frame();
        Assert.Equal(videos, h.Host.Commands.Count(c => c.Method.StartsWith("playRewardedVideo", StringComparison.Ordinal)));
        Assert.Equal(10, p.clickCount);
        h.HostSends(PrizePanel.ObjectName, HostProtocol.Answer.VideoCallback, HostProtocol.Status.Suss); // a late video answer draws nothing more
        Assert.Equal(10, p.clickCount);
        Assert.True(p.isClick);

        // The next day (shown again) it is ten free-and-video draws again.
        p.Node.SetActive(false);
        // The panel is hidden while the clock moves on a day, because the count is expected to
        // start over when the panel is shown again.
        h.Dates.Now = h.Dates.Now.AddDays(1);
        h.Frame();
        p.Open();
        h.Frame();
        Assert.True(p.Node.Scale.X < 0.1f, "a later showing pops open");
        h.Step(0.8);
        Assert.Equal(1f, p.Node.Scale.X, 3);
        Assert.Equal(0, p.clickCount);
        Assert.Equal(PrizePanel.TitlePrefix + "10/10", p.titleText.Content);
        Assert.Equal("draw/go_free", p.btn.Sprite);
        Assert.Equal(0, h.Prefs.GetInt(PrizePanel.ObjectName + "ClickCount", -1));
    }

    [Fact]
    public void The_lit_slot_shows_the_prize_drawn_and_the_bars_grow_by_it()
    {
        using var h = new GameHarness(seed: 5);
        var p = Open(h);
        for (var i = 0; i < 4; i++)
        {
            // Bars and props are read before each spin, so every draw is checked by its own gain,
            // whatever the seed brought earlier.
            var money = p.prize_HbProgress.money;
            var phone = p.prize_PhoneProgress.phone;
            var hammers = T.deleteStar + T.zdstar + T.changeColor + T.exchangeStar;
            Spin(h, p);
            // p.random is the prize drawn and p.index the lit slot. The check ties what the player
            // sees to what is paid.
            Assert.Equal(p.random, PrizePanel.PrizeOnSlot(p.index));
            Assert.Equal("draw/slot_lit", p.rewardList[p.index].Sprite);
            Assert.Single(p.rewardList, s => s.Sprite == "draw/slot_lit");
            // Even prizes 0 to 6 are cash and odd prizes 1 to 5 are fragments; 7 is a prop and
            // leaves both bars as they were.
            var cash = p.random switch { 0 => 10f, 2 => 5f, 4 => 1f, 6 => 0.3f, _ => 0f };
            var frags = p.random switch { 1 => 5f, 3 => 3f, 5 => 1f, _ => 0f };
            Assert.Equal(money + cash, p.prize_HbProgress.money, 3);
            Assert.Equal(phone + frags, p.prize_PhoneProgress.phone, 3);
            if (p.random == 7)
            {
                var props = p.general!.GetComponent<GetPropsPanel>()!;
                Assert.True(props.Node.ActiveSelf);
                h.Tap(props.btn_props.Node);
                h.Frame();
                // Any of the four props may be the one given, so only their sum can be predicted.
                Assert.Equal(hammers + 1, T.deleteStar + T.zdstar + T.changeColor + T.exchangeStar);
            }
        }
        Assert.Equal(p.prize_PhoneProgress.phone, h.Prefs.GetFloat("Prize_PhoneProgressphone", 0f), 3);
        Assert.Equal(p.prize_HbProgress.money, h.Prefs.GetFloat("Prize_HbProgressMoney", 0f), 3);
    }

    [Fact]
    public void A_draw_killed_during_its_spin_or_its_prop_panel_keeps_its_count_and_its_prize()
    {
        var kinds = new HashSet<string>();
        // Twelve seeds bring different prizes. Odd ones are killed right after the press and even
        // ones 0.2 s into the spin, well before it could end.
        for (var seed = 1; seed <= 12; seed++)
        {
            using var dir = new TempDir();
            var h = new GameHarness(seed: seed, dataDir: dir.Path);
            var p = Open(h);
            var props = T.deleteStar + T.zdstar + T.changeColor + T.exchangeStar;
            p.StartPrizeClick();
            h.Step(seed % 2 == 0 ? 0.2 : 0); // killed at once, or a little into the spin
            h.Frame();
            h.Kill();
            using (h = new GameHarness(seed: seed, dataDir: dir.Path))
            {
                h.Frame();
                Assert.Equal(1, h.Prefs.GetInt(PrizePanel.ObjectName + "ClickCount", 0));
                // SingleOrDefault throws if the claim was written twice. When there is no such row
                // the result has a null Claim, and the prize must then have been a prop.
                var row = h.Prefs.Journal.SingleOrDefault(r => r.Claim == "draw:2026-12-22:1");
                var gotProp = T.deleteStar + T.zdstar + T.changeColor + T.exchangeStar == props + 1;
                // The comparison binds tighter than ^, so this demands exactly one of the two: a
                // journal row or an extra prop. Both together would be a double prize, neither a
                // lost one.
                Assert.True(row.Claim != null ^ gotProp, "one prize, kept");
                kinds.Add(row.Claim != null ? row.Account : "prop");
                // A null result means that the audit found no mismatch between the journal and the
                // stored mirror.
                Assert.Null(Ledger.Audit(h.Prefs.Journal, Ledger.StoredMirror, out _, out _));
                p = Open(h);
                // The bars are read from the panel after the restart and must match the ledger.
                Assert.Equal(Ledger.YuanFloat(Ledger.Balance(Purse.DrawHb)), p.prize_HbProgress.money);
                Assert.Equal(Ledger.Balance(Purse.DrawPhone), p.prize_PhoneProgress.phone);
            }
        }
        // Without these two checks the loop could pass with seeds that drew only one kind of
        // prize.
        Assert.Contains("prop", kinds);
        Assert.True(kinds.Count >= 2, string.Join(",", kinds));
    }

    [Fact]
    public void A_bar_at_89_8_with_a_three_tenths_win_reaches_90_1_and_then_draws_no_more_cash()
    {
        // The amount and the fill are stored under separate keys, so both are seeded to agree:
        // 89.8 of 100 is 0.898.
        using var h = new GameHarness(seedPrefs: s =>
        {
            s.SetFloat("Prize_HbProgressMoney", 89.8f);
            s.SetFloat("Prize_HbProgressImg_Progress", 0.898f);
            s.SetFloat("Prize_PhoneProgressphone", 40f);
        });
        var p = Open(h);
        var bar = p.prize_HbProgress;
        Assert.Equal("89.8/100", bar.text_Progress.Content);
        Assert.Same(PrizePanel.area, PrizePanel.TableFor(bar.money, p.prize_PhoneProgress.phone).Table);
        // Prize 6 is the 0.3 cash win, and 89.8 + 0.3 = 90.1 crosses the bar at 90, so the next
        // draw uses another table.
        bar.AddValues(6);
        Assert.Equal("90.1/100", bar.text_Progress.Content);
        Assert.Equal(0.901f, bar.img_Progress.FillAmount, 3);
        Assert.Same(PrizePanel.hb_90, PrizePanel.TableFor(bar.money, p.prize_PhoneProgress.phone).Table);
        h.Step(2.5);
        Assert.False(bar.moneyUI.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_testers_row_shows_only_with_the_debug_keys_and_sets_the_bars(bool debugKeys)
    {
        using var h = new GameHarness();
        // The setting is static and outlives the harness; the finally block puts it back to true
        // for the tests that follow.
        HostSettings.DebugKeys = debugKeys;
        try
        {
            var p = Open(h);
            Assert.Equal(debugKeys, p.testControls!.ActiveSelf);
            if (debugKeys)
            {
                h.Tap(p.testControls.Find("TestHb")!);
                h.Tap(p.testControls.Find("TestPhone")!);
                Assert.Equal(91f, p.prize_HbProgress.money);
                Assert.Equal(61f, p.prize_PhoneProgress.phone);
                // 61 fragments alone would choose phone_65, but 91 in money comes first.
                Assert.Same(PrizePanel.hb_90, PrizePanel.TableFor(p.prize_HbProgress.money, p.prize_PhoneProgress.phone).Table);
            }
        }
        finally
        {
            HostSettings.DebugKeys = true;
        }
    }

    [Fact]
    public void Damaged_stored_bars_read_as_empty_with_a_warning()
    {
        // NaN fails every ordinary comparison, so it must be caught when the bar is loaded. It
        // reads as 0, and the log line names the damaged key.
        using var h = new GameHarness(seedPrefs: s => s.SetFloat("Prize_HbProgressMoney", float.NaN));
        var p = Open(h);
        Assert.Equal(0f, p.prize_HbProgress.money);
        Assert.Equal("0/100", p.prize_HbProgress.text_Progress.Content);
        Assert.Contains(h.Log.Lines, l => l.Message.Contains("Prize_HbProgressMoney", StringComparison.Ordinal));
    }
}

/// <summary>The turntable's groups, landing angles and payout, and the little wheel.</summary>
public class TurntableTests
{
    /// <summary>
    /// The wheel turns towards negative angles, so the end is -(v + 720): 90 gives -810, 320 gives
    /// -1040, and 0 gives exactly two turns.
    /// </summary>
    [Theory]
    [InlineData(90f, -810f, 7)]
    [InlineData(320f, -1040f, 2)]
    [InlineData(0f, -720f, 1)]
    public void The_end_angle_is_two_turns_past_the_landing_angle(float v, float end, int sector)
    {
        using var h = new GameHarness();
        h.Frame();
        var t = LuckyTurntable.Instance!;
        t.EndAngle = v;
        Assert.Equal(end, t._endAngle);
        Assert.Equal(sector, LuckyTurntable.SectorOf(v));
    }

    [Theory]
    [InlineData(100f, 0)]
    [InlineData(150f, 1)]
    [InlineData(250f, 2)]
    public void A_spin_lands_on_a_sector_of_its_group_and_pays_an_amount_of_that_group(float coins, int group)
    {
        using var h = new GameHarness(seed: 3);
        h.Frame();
        var ladder = TiXianDataUnreal.Instance!;
        // With the ladder off, the group follows from the coins passed to OnStartClick and the
        // prize goes to the local balance.
        ladder.isUnreal = false;
        var t = LuckyTurntable.Instance!;
        t.Open();
        h.Frame();
        var finished = 0;
        t.SetOnFinishCallback(() => finished++);
        var before = T.playerYuE;
        t.OnStartClick(coins);
        Assert.Equal(group, t.rewardtype);
        Assert.False(t.btnStart.Interactable);
        h.Step(2.5);
        Assert.Equal(LuckyTurntable.State.End, t._state);
        // The loop is bounded, so a wheel that does not stop fails at the assert below and does
        // not hang the run.
        for (var i = 0; i < 1200 && t._state != LuckyTurntable.State.None; i++)
        {
            h.Frame();
        }
        Assert.Equal(LuckyTurntable.State.None, t._state);
        Assert.Equal(1, finished);
        // It ticks its way down (two turns and more after the hand-over) and sounds the win.
        Assert.True(h.Audio.Effects.Count(e => e == T.MusicButton) >= 8, "the slowing wheel ticks");
        Assert.Contains("Resources://Music/win", h.Audio.Effects);
        Assert.InRange(t.node.Rotation, t._endAngle - 1f, t._endAngle + 1f);
        // The rotation is negative after the spin, so its sign is turned before the sector under
        // the pointer is looked up.
        var under = LuckyTurntable.SectorUnderPointer(-t.node.Rotation);
        var expectedLabel = group switch { 2 => "大红包", 1 => "中红包", _ => "小红包" };
        Assert.Equal(expectedLabel, LuckyTurntable.SectorLabels[under]);

        // The ranges of the groups do not overlap, so an amount paid from the wrong group cannot
        // pass.
        var (low, high) = group switch { 2 => (1.01m, 1.99m), 1 => (0.21m, 0.49m), _ => (0.11m, 0.19m) };
        Assert.InRange(t.lastAmount, low, high);
        Assert.Equal((float)t.lastAmount, T.playerYuE - before, 4);
        var popup = RewardPanel.instance!;
        h.Step(2);
        Assert.True(popup.IsShowing);
        Assert.Equal(Money.Gain(t.lastAmount), popup.allRewardTxts[1].Content);

        // The actions ran once and were cleared.
        t.OnStartClick(100);
        for (var i = 0; i < 1200 && t._state != LuckyTurntable.State.None; i++)
        {
            h.Frame();
        }
        // The callback was registered for the first spin only; the count staying at 1 after a
        // second spin shows that it was removed.
        Assert.Equal(1, finished);
    }

    [Fact]
    public void With_the_ladder_in_use_little_money_lands_in_the_large_group_and_pays_into_the_ladder()
    {
        using var h = new GameHarness(seed: 9);
        h.Frame();
        var ladder = TiXianDataUnreal.Instance!;
        ladder.isUnreal = true;
        // With these limits 5 yuan falls in group 2, 10 in group 1 and 100 in group 0: the more
        // money on the ladder, the smaller the prize.
        ladder.moneyLimit = new List<float> { 0.3f, 10f, 50f, 100f };
        Assert.Equal(2, LuckyTurntable.GroupFor(5f, ladder.moneyLimit));
        Assert.Equal(1, LuckyTurntable.GroupFor(10f, ladder.moneyLimit));
        Assert.Equal(0, LuckyTurntable.GroupFor(100f, ladder.moneyLimit));
        TestMoney.SetLadder(5f);
        var t = LuckyTurntable.Instance!;
        t.Open();
        h.Frame();
        h.Tap(t.btnStart.Node);
        Assert.Equal(2, t.rewardtype);
        Assert.Contains((int)t.landingAngle, t.lotof);
        h.Tap(t.back.Node); // ignored while spinning
        for (var i = 0; i < 1500 && t.isnowStartTurn; i++)
        {
            h.Frame();
        }
        Assert.True(t.Node.ActiveSelf);
        // The prize is added to the ladder's own amount, which started at 5.
        Assert.Equal(5f + (float)t.lastAmount, ladder.coinCount, 4);
    }

    [Fact]
    public void Without_the_ladder_limits_the_turntable_keeps_to_the_small_group()
    {
        using var h = new GameHarness();
        h.Frame();
        TiXianDataUnreal.Instance!.isUnreal = true;
        // Without limits no group can be worked out from the money, so the spin falls back to
        // group 0, the smallest prizes.
        TiXianDataUnreal.Instance.moneyLimit = null;
        var t = LuckyTurntable.Instance!;
        t.ShowVideoStart();
        Assert.Equal(0, t.rewardtype);
    }

    /// <summary>
    /// Returns when the wheel stops or after 1500 frames. A refused spin does not set
    /// isnowStartTurn, so the loop ends at once and callers may ask for more spins than the day
    /// allows.
    /// </summary>
    private static void SpinToEnd(GameHarness h, LuckyTurntable t)
    {
        t.OnStartClick(100);
        for (var i = 0; i < 1500 && t.isnowStartTurn; i++)
        {
            h.Frame();
        }
    }

    [Fact]
    public void Ten_spins_pay_a_day_the_count_survives_a_restart_and_a_new_day_starts_again()
    {
        using var dir = new TempDir();
        var day = new DateTime(2026, 12, 22, 10, 0, 0);
        using (var h = new GameHarness(dataDir: dir.Path, now: day))
        {
            h.Frame();
            TiXianDataUnreal.Instance!.isUnreal = false;
            var t = LuckyTurntable.Instance!;
            t.Open();
            h.Frame();
            for (var i = 0; i < 7; i++)
            {
                SpinToEnd(h, t);
            }
            Assert.Equal("今日剩余次数：3/10", t.leftText!.Content);
        }
        using (var h = new GameHarness(dataDir: dir.Path, now: day.AddHours(3)))
        {
            h.Frame();
            TiXianDataUnreal.Instance!.isUnreal = false;
            var t = LuckyTurntable.Instance!;
            t.Open();
            h.Frame();
            // Seven spins were used before the restart, so three of these five still pay and the
            // last two only show the limit toast.
            for (var i = 0; i < 5; i++)
            {
                SpinToEnd(h, t);
            }
            Assert.Equal(LuckyTurntable.LimitToast, h.ToastText);
            Assert.Equal(10, h.Prefs.Journal.Count(r => r.Claim.StartsWith("turntable:2026-12-22:", StringComparison.Ordinal)));
            // The balance equals the sum of the cash rows, so nothing was paid outside the
            // journal.
            Assert.Equal(h.Prefs.Journal.Where(r => r.Account == "cash").Sum(r => r.Amount), Ledger.Balance(Purse.Cash));
        }
        using (var h = new GameHarness(dataDir: dir.Path, now: day.AddDays(1)))
        {
            h.Frame();
            TiXianDataUnreal.Instance!.isUnreal = false;
            var t = LuckyTurntable.Instance!;
            t.Open();
            h.Frame();
            SpinToEnd(h, t);
            // On the new day the number in the claim begins at 1 again.
            Assert.Single(h.Prefs.Journal, r => r.Claim == "turntable:2026-12-23:1");
        }
    }

    [Fact]
    public void A_spin_never_takes_the_local_balance_to_100_and_shows_what_it_paid()
    {
        // From 99.9 there is less than 0.10 left below 100, while the smallest prize of this group
        // is 0.11. The first spin must therefore be cut to fit, and the last one has nothing left
        // to pay.
        using var h = new GameHarness(seedPrefs: p => p.SetFloat("playerYuE", 99.9f));
        h.Frame();
        TiXianDataUnreal.Instance!.isUnreal = false;
        var t = LuckyTurntable.Instance!;
        t.Open();
        h.Frame();
        for (var i = 0; i < 3; i++)
        {
            SpinToEnd(h, t);
        }
        Assert.Equal(Ledger.CashCeiling, Ledger.Balance(Purse.Cash));
        Assert.True(T.playerYuE < 100f);
        Assert.Equal("还差0.01元可提现", RedPacketAmount.Distance(T.playerYuE));
        // lastAmount holds what was really paid, so at the ceiling it is 0 and not the amount
        // drawn.
        Assert.Equal(0m, t.lastAmount);
        Assert.Equal(LuckyTurntable.FullToast, h.ToastText);
    }

    [Fact]
    public void A_quit_while_the_wheel_turns_keeps_the_spin_s_prize_for_the_next_start()
    {
        using var dir = new TempDir();
        decimal drawn;
        using (var h = new GameHarness(dataDir: dir.Path))
        {
            h.Frame();
            TiXianDataUnreal.Instance!.isUnreal = false;
            var t = LuckyTurntable.Instance!;
            t.Open();
            h.Frame();
            t.OnStartClick(100);
            h.Step(1);
            // The amount is already fixed one second into the spin, so it can be compared with
            // what the next start pays.
            drawn = t.lastAmount;
            Assert.True(t.isnowStartTurn);
        }
        using (var h = new GameHarness(dataDir: dir.Path))
        {
            h.Step(UnclaimedRewardPanel.StartDelay + 1);
            var panel = UnclaimedRewardPanel.Instance!;
            Assert.Equal("turntable:2026-12-22:1", panel.Shown);
            h.Tap(panel.collectBtn.Node);
            h.Frame();
            // The balance began at zero, so it must now equal the drawn amount exactly, and the
            // interrupted spin still counts as one of the day's spins.
            Assert.Equal(drawn, Ledger.Yuan(Purse.Cash));
            Assert.Equal(1, h.Prefs.GetInt("LuckyTurntableClickCount", 0));
        }
    }

    [Fact]
    public void The_little_wheel_slows_to_a_stop_and_names_the_sector_under_the_pointer()
    {
        using var h = new GameHarness();
        h.Frame();
        var w = LuckyWheelPanel.Instance!;
        w.Open();
        h.Frame();
        h.Tap(w.startBtn.Node);
        Assert.True(w.startTurn);
        // The wheel is still turning after 3 s and must have stopped by 6 s.
        h.Step(3);
        Assert.True(w.startTurn);
        h.Step(3);
        Assert.False(w.startTurn);
        Assert.Equal(LuckyWheelPanel.SectorOf(w.wheel.Node.Rotation), w.lastSector);
        // Sectors are numbered from 1 and the texts are indexed from 0, hence the minus one.
        Assert.Equal("转到了：" + LuckyWheelPanel.SectorTexts[w.lastSector - 1], w.resultText!.Content);
    }
}

/// <summary>Every draw is reached from a visible control: the rail entry's chooser and the task hub.</summary>
public class LuckyDrawEntryTests
{
    [Fact]
    public void The_rail_entry_opens_the_chooser_and_each_row_its_draw_alone()
    {
        using var h = new GameHarness();
        h.Frame();
        var screen = h.Game.Node;
        var chooser = screen.Find(LuckyDrawTemplate.ChooserName)!;
        // Pairs each row of the chooser with the panel it must open. A new draw needs an entry
        // here to be covered.
        var draws = new (string Row, Xingchen.Engine.Scene.Node Panel)[]
        {
            ("TurntableBtn", LuckyTurntable.Instance!.Node),
            ("PhoneDrawBtn", PrizePanel.Instance!.Node),
            ("ChestBtn", TreasureChestPanel.Instance!.Node),
            ("WheelBtn", LuckyWheelPanel.Instance!.Node),
        };
        foreach (var (row, panel) in draws)
        {
            // The chooser closes when a row is picked, so every round begins again at the rail
            // entry; the waits leave time for panels to open and close.
            h.Tap(screen.Find("HudRails/LuckyDrawBtn")!);
            h.Step(0.5);
            Assert.True(chooser.ActiveSelf);
            h.Tap(chooser.Find("Main/" + row)!);
            h.Step(0.5);
            Assert.False(chooser.ActiveSelf);
            Assert.True(panel.ActiveSelf, row);
            h.World.KeyPressed(Xingchen.Engine.Input.GameKey.Escape);
            h.Step(0.6);
            Assert.False(panel.ActiveSelf, row + " closes by the back key");
        }
    }

    [Fact]
    public void The_task_hub_leads_to_the_chest_and_the_chooser()
    {
        using var h = new GameHarness();
        h.Frame();
        var hub = NewAddHbPane.Instance!;
        // Both entries must be live before they are tapped, or a tap that does nothing would look
        // like a fault in the panel behind it.
        Assert.True(hub.IsEntryLive(HubEntry.Box));
        Assert.True(hub.IsEntryLive(HubEntry.LuckDraw));
        hub.Node.SetActive(true);
        h.Frame();
        h.Tap(hub.EntryButton(HubEntry.Box)!.Node);
        h.Step(0.5);
        Assert.True(TreasureChestPanel.Instance!.Node.ActiveSelf);
        TreasureChestPanel.Instance.Node.SetActive(false);
        // The hub is shown again before its second entry is tapped, with the chest panel put away
        // first so that it cannot cover the button.
        hub.Node.SetActive(true);
        h.Frame();
        h.Tap(hub.EntryButton(HubEntry.LuckDraw)!.Node);
        h.Step(0.5);
        Assert.True(h.Game.Node.Find(LuckyDrawTemplate.ChooserName)!.ActiveSelf);
    }
}
