/*
 * Covers the timers that hand out free props, the daily gate, the play-time counter and the stored
 * time stamps. A restart is played by disposing one harness and booting another on the same data
 * directory with a later clock, so only what was written to the preferences survives. Two clocks
 * are at work: Step runs game time, which drives the ticks, while the wall clock in h.Dates moves
 * only when a test sets it. Time away is the wall clock at boot less the stored stamp.
 */
using Xingchen.Engine;
using Xingchen.Engine.Storage;
using Xingchen.Game.Core;
using Xingchen.Game.Rewards.PropTimers;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Rewards;

public class PropCountdownTests
{
    /// <summary>
    /// Ten in the morning leaves room to come back hours later on the same day, which the play-time
    /// test needs.
    /// </summary>
    private static readonly DateTime Start = new(2026, 12, 22, 10, 0, 0);

    /// <summary>
    /// Pass prefs on the first boot only; a later boot on the same directory should find what the
    /// earlier one stored.
    /// </summary>
    private static GameHarness Boot(string dir, DateTime now, Action<IPreferenceStore>? prefs = null)
    {
        var h = new GameHarness(dataDir: dir, now: now, seedPrefs: prefs);
        // The game screen is made in the first frame; its components start and update in the second.
        h.Frame();
        h.Frame();
        return h;
    }

    private static PropCountdown Shuffle(GameHarness h) => h.Game.Node.FindDeep("ExchangeStar")!.GetComponent<ExchangeStar>()!;

    /// <summary>
    /// A hidden badge may still hold a time in its text, so visibility is checked first.
    /// </summary>
    private static string Badge(PropCountdown c) => c.timeBG.ActiveInHierarchy ? c.GameCountTimeText.Content : "(hidden)";

    [Fact]
    public void A_countdown_that_runs_out_while_the_game_is_closed_grants_its_prop_once()
    {
        using var dir = new TempDir();
        // With no shuffle props left the countdown starts by itself, at 600 seconds.
        using (var h = Boot(dir.Path, Start, p => p.SetInt("ExchangeStar", 0)))
        {
            var c = Shuffle(h);
            Assert.True(c.isStartTime);
            Assert.Equal("10:00", Badge(c));
            h.Step(30.5);
            // 30.5 s hold 30 whole ticks, and 600 - 30 = 570; the half second is not stored.
            Assert.Equal(570, h.Prefs.GetInt(ExchangeStar.Remaining));
            // Quitting comes before the harness is disposed, so that the time of leaving is on
            // record for the next boot.
            h.World.ApplicationQuit();
        }

        // Back two hours later: the remaining 570 s ran out while away; one prop, the badge gone.
        using (var h = Boot(dir.Path, Start.AddHours(2)))
        {
            h.Step(0.2);
            // 7200 s away is many times the 570 left, yet it yields one prop, not one per ten
            // minutes.
            Assert.Equal(1, T.exchangeStar);
            Assert.Equal(1, h.Prefs.GetInt("ExchangeStar"));
            Assert.Equal("(hidden)", Badge(Shuffle(h)));
            Assert.False(Shuffle(h).isStartTime);
            Assert.Equal("1", h.Game.exchangeStarText.Content);
        }

        // Another start later still grants nothing more.
        using (var h = Boot(dir.Path, Start.AddHours(5)))
        {
            // The player now owns a prop, so no countdown is running and the three further hours
            // count for nothing.
            h.Step(2);
            Assert.Equal(1, T.exchangeStar);
            Assert.False(Shuffle(h).isStartTime);
        }
    }

    [Fact]
    public void A_restart_resumes_from_the_stored_time_less_the_time_away()
    {
        using var dir = new TempDir();
        using (var h = Boot(dir.Path, Start, p => p.SetInt("ExchangeStar", 0)))
        {
            h.Step(10.5);
            // Losing the focus records the stamp, with no tick needed.
            h.Dates.Advance(TimeSpan.FromSeconds(0.4));
            h.World.ApplicationFocus(false);
            Assert.True(TimeStamps.TryParse(h.Prefs.GetString(ExchangeStar.LastTime), out var stamp));
            Assert.Equal(h.Dates.Now, stamp);
        }
        using (var h = Boot(dir.Path, Start.AddSeconds(0.4 + 125)))
        {
            var c = Shuffle(h);
            Assert.True(c.isStartTime);
            // Ten ticks left 590. The stamp was taken at Start plus 0.4 s and this boot is at
            // Start plus 125.4 s, so 125 s are taken off: 465 s, or 7:45.
            Assert.Equal(590 - 125, (int)c.GameTime);
            Assert.Equal("7:45", Badge(c));
            Assert.Equal(0, T.exchangeStar);
        }
    }

    [Fact]
    public void A_clock_set_back_or_a_damaged_stamp_counts_no_time_away()
    {
        using var dir = new TempDir();
        using var h = Boot(dir.Path, Start, p =>
        {
            p.SetInt("ExchangeStar", 0);
            p.SetInt("DeleteStar", 0);
            // One stamp lies a day in the future and the other cannot be parsed. Both count as
            // zero seconds away, so the stored 300 and 200 come back unchanged.
            p.SetInt(ExchangeStar.Remaining, 300);
            p.SetString(ExchangeStar.LastTime, TimeStamps.Format(Start.AddDays(1)));
            p.SetInt(DeleteStar.Remaining, 200);
            p.SetString(DeleteStar.LastTime, "not a time");
        });
        Assert.Equal(300, (int)Shuffle(h).GameTime);
        Assert.Equal(200, (int)h.Game.Node.FindDeep("DeleteStarBtn")!.GetComponent<DeleteStar>()!.GameTime);
    }

    [Fact]
    public void Each_tick_takes_one_second_stores_it_and_shows_the_time_before_it()
    {
        using var dir = new TempDir();
        using var h = Boot(dir.Path, Start);
        var c = Shuffle(h);
        c.NowTime(65);
        Assert.Equal("1:05", Badge(c));
        // The label is written before the second is taken off: it still reads 1:05 while 64 is
        // already stored.
        c.Tick(1f);
        Assert.Equal("1:05", Badge(c));
        Assert.Equal(64, h.Prefs.GetInt(ExchangeStar.Remaining));
        // A very long frame still takes one second.
        c.Tick(7f);
        Assert.Equal(63, (int)c.GameTime);
        Assert.Equal("1:04", Badge(c));
        // Half a second is less than a tick, and nothing is left over from the seven-second frame,
        // so 63 stays.
        c.Tick(0.5f);
        Assert.Equal(63, h.Prefs.GetInt(ExchangeStar.Remaining));

        // From 0 the first tick completes: one prop, badge hidden, never a negative time.
        var before = T.exchangeStar;
        c.StartTime(0);
        c.Tick(1f);
        Assert.Equal(before + 1, T.exchangeStar);
        Assert.False(c.isStartTime);
        // On completion isStartTime drops while isStart is set; the two flags are not the same
        // state.
        Assert.True(c.isStart);
        Assert.Equal("(hidden)", Badge(c));
        Assert.DoesNotContain("-", c.GameCountTimeText.Content);
    }

    [Fact]
    public void Using_the_last_prop_starts_the_countdown_and_a_refill_stops_it()
    {
        using var dir = new TempDir();
        using var h = Boot(dir.Path, Start, p => p.SetInt("ZdStar", 1));
        var bomb = h.Game.Node.FindDeep("ZDStarBtnVoid")!.GetComponent<ZhaDanBtn>()!;
        Assert.False(bomb.isStartTime);
        Assert.Equal("(hidden)", Badge(bomb));
        // The count is changed directly, with no call to the button; the component notices it in
        // its next update.
        T.zdstar = 0;
        h.Frame();
        Assert.True(bomb.isStartTime);
        Assert.Equal("10:00", Badge(bomb));
        h.Step(3.1);
        // Three ticks leave 597, but the label shows the time before the last of them, 598, which
        // is 9:58.
        Assert.Equal("9:58", Badge(bomb));

        h.Game.AddZDStarNum();
        h.Frame();
        Assert.False(bomb.isStartTime);
        Assert.Equal("(hidden)", Badge(bomb));
        // A refill discards the 597 s and stores the full 600, so the next countdown starts from
        // ten minutes.
        Assert.Equal(600, h.Prefs.GetInt(ZhaDanBtn.Remaining));
    }

    [Fact]
    public void CloseDJS_resets_to_the_full_length_and_hides_the_badge_without_stopping()
    {
        using var dir = new TempDir();
        using var h = Boot(dir.Path, Start);
        var c = Shuffle(h);
        c.NowTime(100);
        c.Tick(1f);
        c.CloseDJS();
        // Only the badge and the time are reset; the countdown itself goes on running from 600,
        // and the hidden text is rewritten to match.
        Assert.True(c.isStartTime);
        Assert.Equal(600, (int)c.GameTime);
        Assert.Equal(600, h.Prefs.GetInt(ExchangeStar.Remaining));
        Assert.Equal("(hidden)", Badge(c));
        Assert.Equal("10:00", c.GameCountTimeText.Content);
    }

    [Theory]
    [InlineData("2026-01-31", "2026-02-01", true)]
    [InlineData("2026-04-30", "2026-05-01", true)]
    [InlineData("2026-12-31", "2027-01-01", true)]
    [InlineData("2027-02-28", "2027-03-01", true)]
    [InlineData("2026-05-07", "2026-05-07", false)]
    // Only the day of the month is kept: the same day of the next month reads as the same day.
    [InlineData("2026-05-07", "2026-06-07", false)]
    public void The_daily_gate_opens_once_a_day_across_month_ends(string first, string then, bool opensAgain)
    {
        using var dir = new TempDir();
        using var h = Boot(dir.Path, DateTime.Parse(first, System.Globalization.CultureInfo.InvariantCulture).AddHours(9));
        // The call that answers true also records the day, so the same question right after it is
        // answered false.
        Assert.True(TimeTools.GetTimeState("Gate", 0));
        Assert.False(TimeTools.GetTimeState("Gate", 0));
        // From 9:00 to 23:00 on the same date the gate stays shut; across a month end the day
        // number differs, such as 31 and then 1, and it opens.
        h.Dates.Now = DateTime.Parse(then, System.Globalization.CultureInfo.InvariantCulture).AddHours(23);
        Assert.Equal(opensAgain, TimeTools.GetTimeState("Gate", 0));
        Assert.False(TimeTools.GetTimeState("Gate", 0));
        Assert.Equal(h.Dates.Now.Day, TimeTools.day);
    }

    [Fact]
    public void Play_time_continues_the_same_day_and_restarts_on_a_new_one()
    {
        using var dir = new TempDir();
        using (var h = Boot(dir.Path, Start))
        {
            h.Step(65.2);
            // 65.2 s are kept as one minute and 5 seconds, the form in which the next start reads
            // them.
            Assert.Equal(1, GetTime.instance!.minute);
            Assert.Equal(5, h.Prefs.GetInt(GetTime.SecondKey));
            h.World.ApplicationQuit();
            // Step does not move the wall clock, so the stamp equals Start; text that cannot be
            // parsed gives the default date and fails the check.
            Assert.Equal(Start, TimeStamps.TryParse(h.Prefs.GetString(OfflineTimeManager.LastTimeKey), out var t) ? t : default);
        }
        using (var h = Boot(dir.Path, Start.AddHours(3)))
        {
            h.Step(10);
            // The same date continues the count: 60 + 5 stored seconds plus 10 new ones make 75.
            // The three hours away are reported separately and do not count as play.
            Assert.Equal(75, (int)GetTime.instance!.timeSpend);
            Assert.Equal(3, OfflineTimeManager.Instance!.GetOfflineTimeToInt(TimeType.Hour));
            Assert.Equal(180, OfflineTimeManager.Instance.GetOfflineTimeToInt(TimeType.Minute));
        }
        using (var h = Boot(dir.Path, Start.AddDays(1)))
        {
            h.Step(2.1);
            // A new date drops the stored 75 s, so only the two seconds of this session are
            // counted.
            Assert.Equal(2, (int)GetTime.instance!.timeSpend);
            Assert.Equal(0, h.Prefs.GetInt(GetTime.MinuteKey));

            // Playing on past midnight starts the new day from zero.
            h.Step(60);
            h.Dates.Now = Start.AddDays(2);
            // About 62 s had been played when the date changed; a value under 1.5 shows that the
            // running counter was cleared during this step, without a restart.
            h.Step(1.5);
            Assert.True(GetTime.instance.timeSpend < 1.5f);
            Assert.Equal(0, h.Prefs.GetInt(GetTime.MinuteKey));
        }
    }

    [Fact]
    public void A_stamp_is_the_negative_binary_form_of_a_local_time_and_reads_back()
    {
        var t = new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Local);
        var text = TimeStamps.Format(t);
        // DateTime.ToBinary marks a local time in the highest bits, which makes the 64-bit number
        // negative.
        Assert.StartsWith("-", text);
        Assert.True(TimeStamps.TryParse(text, out var back));
        Assert.Equal(t, back);
        // Unreadable or empty text is answered with false, not an exception, which lets callers
        // treat it as no time away.
        Assert.False(TimeStamps.TryParse("12ab", out _));
        Assert.False(TimeStamps.TryParse("", out _));
    }
}
