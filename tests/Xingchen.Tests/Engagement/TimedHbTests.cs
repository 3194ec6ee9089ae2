/*
 * Plays the two timed red packets through the harness: the packet rain behind HbBtn and the online
 * packet of DJSHb. A rain runs its stages, asks the host for a video and, on a successful answer,
 * shows GiveHBPanel; the online packet opens that panel directly. Both then count down until they
 * are free again. The amount waits in the Ledger under a claim key and is paid once, whichever
 * screen collects it. Restart tests build two or more harnesses on one data directory, so the
 * stored counters and claims carry over from run to run.
 */
using Xingchen.Engine.Scene;
using Xingchen.Game.Core;
using Xingchen.Game.Engagement;
using Xingchen.Game.Host;
using Xingchen.Game.Rewards;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Engagement;

public class TimedHbTests
{
    /// <summary>
    /// A rain ends by requesting a rewarded video, so the tests that start one use this host. Each
    /// call builds a new one, so its recorded Commands begin empty.
    /// </summary>
    private static ScriptedHost VideoHost()
    {
        var host = new ScriptedHost();
        host.Answers[HostProtocol.Query.IsBeyondMaxCurDay] = false;
        return host;
    }

    /// <summary>
    /// Finds a button on the game screen's side rails. A wrong name gives null despite the "!", and
    /// the test then fails where the node is used.
    /// </summary>
    private static Node Entry(GameHarness h, string name) => h.Game.Node.Find("HudRails/" + name)!;

    [Fact]
    public void The_rain_runs_intro_countdown_and_five_seconds_of_packets_then_asks_for_a_video()
    {
        using var h = new GameHarness(host: VideoHost());
        h.Frame();
        h.Frame();
        var rain = RedRainPanel.Instance!;
        h.Tap(Entry(h, "HbBtn"));
        h.Frame();
        Assert.True(rain.IsShowing);
        Assert.True(T.OpenRedRainPanel);

        // Packets are remembered by node, so one that stays on screen over many samples counts
        // once, and one that has already left still counts.
        var seen = new HashSet<Node>();
        var firstDrop = -1.0;
        // The order of the tests decides when more than one image is active. The array is not in
        // display order: indexes 2, 1 and 0 hold the digits 3, 2 and 1, and index 3 holds the
        // final "go". Null means that none of them shows.
        string? Stage() =>
            rain.startImgs.ActiveSelf ? "intro"
            : rain.numbers[2].ActiveSelf ? "3"
            : rain.numbers[1].ActiveSelf ? "2"
            : rain.numbers[0].ActiveSelf ? "1"
            : rain.numbers[3].ActiveSelf ? "go" : null;
        // Holds an entry per change of stage, not per sample.
        var stages = new List<(double At, string? Stage)>();
        // Each pass reads the panel first and then steps 0.05 seconds, so a recorded time is when
        // a stage was first seen. Times are rounded to a tenth because adding 0.05 repeatedly
        // drifts slightly.
        for (var t = 0.0; t < 12; t += 0.05)
        {
            var s = Stage();
            if (stages.Count == 0 || stages[^1].Stage != s)
            {
                stages.Add((Math.Round(t, 1), s));
            }
            foreach (var c in rain.rainRoot.Children)
            {
                if (seen.Add(c) && firstDrop < 0)
                {
                    firstDrop = t;
                }
            }
            if (t > 1 && t < 1.2)
            {
                // These presses fall inside the two-second intro. Had one restarted the rain, the
                // intro would last longer and the later times in the expected list would shift.
                h.Tap(Entry(h, "HbBtn")); // a second press while it rains starts nothing more
            }
            h.Step(0.05, 0.05f);
        }
        Assert.Equal(new (double, string?)[] { (0, "intro"), (2, "3"), (3, "2"), (4, "1"), (5, "go"), (5.8, null) }, stages);
        // The first packet falls as the "go" image goes away, at about 5.8 seconds.
        Assert.InRange(firstDrop, 5.75, 5.9);
        // Ten or eleven packets in five seconds means one roughly every half second; the count
        // depends on whether one lands on the final edge.
        Assert.InRange(seen.Count, 10, 11);
        Assert.True(rain.obtainTipsPanel.ActiveSelf);
        // Exactly one request, although the entry was tapped several times.
        Assert.Equal(1, h.Host.Commands.Count(c => c.Method == HostProtocol.Command.PlayRewardedVideoBalloon));
        Assert.Equal(1, h.Prefs.GetInt("ClickCount", 0));

        var button = HbBtn.instance!;
        // The button is already waiting for the next rain before the video has been answered.
        Assert.False(button.isStart);
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Suss);
        h.Frame();
        Assert.False(rain.IsShowing);
        Assert.False(T.OpenRedRainPanel);
        Assert.True(GiveHBPanel.Instance!.IsShowing);

        h.Tap(GiveHBPanel.Instance.doubleBtn.Node);
        // With the packet panel dealt with, the entry is pressed during its countdown: it must
        // show the tip and start no rain.
        h.Tap(Entry(h, "HbBtn"));
        Assert.Equal(HbBtn.NotFinishedTip, h.ToastText);
        Assert.False(rain.IsShowing);
    }

    // The host may answer the rain's video by the panel's name, as it does the other panels' videos.
    [Theory]
    [InlineData(HostProtocol.Status.Suss, null)]
    [InlineData(HostProtocol.Status.False, "奖励领取失败")]
    [InlineData(HostProtocol.Status.NoAd, "广告拉取失败")]
    public void The_rain_takes_its_video_answer_sent_to_its_own_name_once(string status, string? toast)
    {
        using var h = new GameHarness(host: VideoHost());
        h.Frame();
        h.Frame();
        // This answer arrives before any rain has run. Answers are accepted only while the rain
        // waits for its video, otherwise a stray message would pay a packet.
        h.HostSends(RedRainPanel.ObjectName, HostProtocol.Answer.VideoCallback, HostProtocol.Status.Suss);
        Assert.Null(GiveHBPanel.Instance); // no rain, no video asked for: nothing to pay
        h.Tap(Entry(h, "HbBtn"));
        // Twelve seconds covers the 5.8 seconds of lead-in and the five seconds of packets,
        // leaving the panel waiting for its answer.
        h.Step(12, 0.05f);
        Assert.True(RedRainPanel.Instance!.obtainTipsPanel.ActiveSelf);

        h.HostSends(RedRainPanel.ObjectName, HostProtocol.Answer.VideoCallback, status);
        h.Frame();
        Assert.False(RedRainPanel.Instance.IsShowing);
        // In the failing cases the packet panel may never have been created, so a null Instance is
        // read as not showing.
        Assert.Equal(status == HostProtocol.Status.Suss, GiveHBPanel.Instance?.IsShowing ?? false);
        if (toast != null)
        {
            Assert.Equal(toast, h.ToastText);
        }

        // The same video answered the common way as well acts no second time.
        GiveHBPanel.Instance?.Node.SetActive(false);
        // The packet panel was hidden by hand just before, so if this second answer were acted on,
        // the panel would be seen to open again.
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Suss);
        h.Frame();
        Assert.False(GiveHBPanel.Instance?.IsShowing ?? false);
        Assert.False(RedRainPanel.Instance.IsShowing);
    }

    [Fact]
    public void The_game_screen_pausing_closes_a_running_rain()
    {
        using var h = new GameHarness(host: VideoHost());
        h.Frame();
        h.Frame();
        h.Tap(Entry(h, "HbBtn"));
        // At 6.5 seconds the lead-in is over and packets are falling, so the pause hits the rain
        // itself and not its intro.
        h.Step(6.5, 0.05f);
        Assert.NotEmpty(RedRainPanel.Instance!.rainRoot.Children);
        h.Game.onPause();
        h.Frame();
        Assert.False(RedRainPanel.Instance.IsShowing);
        Assert.False(T.OpenRedRainPanel);
        h.Game.onPause(); // closed already: nothing more
        Assert.False(RedRainPanel.Instance.IsShowing);
    }

    /// <summary>
    /// Here the failure comes through the common receiver, not the panel's own name. Error gives
    /// the same toast as NoAd does on the named route.
    /// </summary>
    [Theory]
    [InlineData(HostProtocol.Status.False, "奖励领取失败")]
    [InlineData(HostProtocol.Status.Error, "广告拉取失败")]
    public void A_failed_rain_video_shows_its_toast_and_closes_the_rain(string status, string toast)
    {
        using var h = new GameHarness(host: VideoHost());
        h.Frame();
        h.Frame();
        h.Tap(Entry(h, "HbBtn"));
        h.Step(12, 0.05f);
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, status);
        h.Frame();
        Assert.False(RedRainPanel.Instance!.IsShowing);
        Assert.Equal(toast, h.ToastText);
        Assert.Null(GiveHBPanel.Instance);
    }

    [Fact]
    public void The_countdown_label_shows_the_second_before_its_drop()
    {
        using var h = new GameHarness();
        h.Frame();
        var button = HbBtn.instance!;
        button.StartTime(125);
        h.Step(1, 0.25f);
        // The label is written before the second is taken off, so it runs one behind the field:
        // after one second GameTime is 124 while the text still reads 2:05, which is 125.
        Assert.Equal(124f, button.GameTime);
        Assert.Equal("2:05", button.GameCountTimeText.Content);
        h.Step(1, 0.25f);
        Assert.Equal("2:04", button.GameCountTimeText.Content);
        h.Frame();
        // The stored value follows GameTime, now 123, and not the label's 124.
        Assert.Equal(123, h.Prefs.GetInt("GameTime", 0));

        // A finished countdown makes the button free again.
        h.Step(124, 0.5f);
        Assert.True(button.isStart);
        Assert.Equal(CountdownLabel.FreeText, button.GameCountTimeText.Content);
    }

    [Fact]
    public void The_rain_entrys_red_point_shows_while_the_rain_is_free()
    {
        using var h = new GameHarness();
        h.Step(0.1);
        var button = HbBtn.instance!;
        Assert.True(button.isStart);
        Assert.True(button.tip.ActiveSelf);
        // Starting a countdown makes the rain unavailable, so the red point has to go out by the
        // next frame and return only when the time is up.
        button.StartTime(2);
        h.Frame();
        Assert.False(button.tip.ActiveSelf);
        h.Step(3.5);
        Assert.True(button.isStart);
        Assert.True(button.tip.ActiveSelf);
    }

    [Theory]
    [InlineData(true)] // the countdown ran out before the quit
    [InlineData(false)] // quit while it rained, before the countdown began
    public void After_a_restart_the_same_day_a_free_rain_button_starts_a_rain(bool countdownOver)
    {
        using var dir = new TempDir();
        var now = new DateTime(2026, 12, 22, 10, 0, 0);
        // Not a using declaration, because the variable is assigned again for the second run and
        // the first run ends by Kill.
        var h = new GameHarness(host: VideoHost(), dataDir: dir.Path, now: now);
        h.Frame();
        h.Frame();
        h.Tap(Entry(h, "HbBtn"));
        // Twelve seconds finishes the rain, while three stops in the middle of the 3-2-1 count,
        // before any packet has dropped.
        h.Step(countdownOver ? 12 : 3, 0.05f);
        if (countdownOver)
        {
            // Closes the rain without a video answer; the steps after it outlast the full wait, so
            // the button is free before the quit.
            RedRainPanel.Instance!.ClosePanel();
            h.Step(RedRainPanel.NextRainSeconds + 2, 0.5f);
            Assert.True(HbBtn.instance!.isStart);
        }
        h.Kill();
        using (h = new GameHarness(host: VideoHost(), dataDir: dir.Path, now: now.AddMinutes(10)))
        {
            h.Frame();
            h.Frame();
            Assert.True(HbBtn.instance!.isStart);
            h.Tap(Entry(h, "HbBtn"));
            h.Frame();
            Assert.True(RedRainPanel.Instance!.IsShowing);
            // Two rains have been started across the two runs, yet the stored count reads 1 in
            // both cases.
            Assert.Equal(1, h.Prefs.GetInt("ClickCount", 0));
        }
    }

    /// <summary>
    /// Brings up the packet panel from either source and returns its claim key, leaving the packet
    /// uncollected. The rain route needs a host from VideoHost and a free button, and spends twelve
    /// seconds before its video is answered; the online route needs only a tap, since its first
    /// packet is free at the start.
    /// </summary>
    private static string ShowPacket(GameHarness h, bool rain)
    {
        if (rain)
        {
            h.Tap(Entry(h, "HbBtn"));
            h.Step(12, 0.05f);
            h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Suss);
        }
        else
        {
            h.Tap(DJSHb.Istance!.Node);
        }
        h.Frame();
        Assert.True(GiveHBPanel.Instance!.IsShowing);
        return GiveHBPanel.Instance.Claim!;
    }

    /// <summary>
    /// A claim key is the source, the local date and the number of the packet that day, so
    /// "rain:2026-12-22:1" is the first rain packet of that date.
    /// </summary>
    [Theory]
    [InlineData(true, "rain:2026-12-22:1")]
    [InlineData(false, "countdown:2026-12-22:1")]
    public void A_rain_or_online_packet_left_by_a_quit_waits_to_be_collected_once(bool rain, string key)
    {
        using var dir = new TempDir();
        var now = new DateTime(2026, 12, 22, 10, 0, 0);
        var h = new GameHarness(host: VideoHost(), dataDir: dir.Path, now: now);
        h.Frame();
        h.Frame();
        var claim = ShowPacket(h, rain);
        Assert.Equal(key, claim);
        var amount = Ledger.FindPending(claim)!.Value.Amount;
        Assert.True(amount > 0);
        // The panel must show the text for its own amount, so that what the player sees belongs to
        // the waiting claim.
        Assert.Equal(RedPacketAmount.Text(GiveHBPanel.Instance!.range), GiveHBPanel.Instance.getReward.Content);
        var cash = Ledger.Balance(Purse.Cash);
        // The run ends with the panel open and nothing collected. The amount is then only a
        // pending entry, and the cash balance after the restart must be unchanged.
        h.Kill();
        using (h = new GameHarness(host: VideoHost(), dataDir: dir.Path, now: now.AddMinutes(1)))
        {
            h.Frame();
            Assert.Equal(cash, Ledger.Balance(Purse.Cash));
            Assert.Equal(amount, Ledger.FindPending(claim)!.Value.Amount);
            // The start-up offer shows it; collecting there pays it once.
            h.Step(UnclaimedRewardPanel.StartDelay + 1);
            var offer = UnclaimedRewardPanel.Instance!;
            Assert.Equal(claim, offer.Shown);
            h.Tap(offer.collectBtn.Node);
            h.Step(1);
            Assert.Equal(cash + amount, Ledger.Balance(Purse.Cash));
            // The claim is settled by now, so collecting it again returns false, and the journal
            // keeps a single record for it.
            Assert.False(Ledger.Collect(claim));
            Assert.Single(h.Prefs.Journal, r => r.Claim == claim);
        }
    }

    [Fact]
    public void A_packet_already_paid_by_the_start_up_offer_pays_nothing_when_its_panel_collects()
    {
        using var h = new GameHarness();
        h.Frame();
        h.Frame();
        var claim = ShowPacket(h, rain: false);
        var amount = Ledger.FindPending(claim)!.Value.Amount;
        // Collecting straight from the ledger stands for the start-up offer paying first, while
        // the packet's own panel is still open.
        Assert.True(Ledger.Collect(claim));
        h.Step(3.1, 0.1f);
        h.Tap(GiveHBPanel.Instance!.closeBtn.Node);
        Assert.False(GiveHBPanel.Instance.IsShowing);
        // The game started with no cash, so the balance is exactly one payment. A second payment
        // on closing would make it twice the amount.
        Assert.Equal(amount, Ledger.Balance(Purse.Cash));
        Assert.Single(h.Prefs.Journal, r => r.Claim == claim);
    }

    [Fact]
    public void The_online_packet_pays_six_times_a_day_then_hides_until_a_later_day()
    {
        using var dir = new TempDir();
        var day1 = new DateTime(2026, 12, 22, 10, 0, 0);
        using (var h = new GameHarness(dataDir: dir.Path, now: day1))
        {
            h.Frame();
            h.Frame();
            var online = DJSHb.Istance!;
            var waits = new List<int>();
            for (var claim = 1; claim <= 6; claim++)
            {
                Assert.True(online.isStart);
                h.Tap(online.Node);
                h.Frame();
                Assert.True(GiveHBPanel.Instance!.IsShowing);
                h.Step(3.1, 0.1f);
                h.Tap(GiveHBPanel.Instance.closeBtn.Node);
                if (claim < 6)
                {
                    // Just over three seconds passed with the panel open, so three are added back
                    // to get the full wait: a field reading 57 stands for 60.
                    waits.Add((int)online.GameTime + 3);
                    h.Tap(online.Node);
                    Assert.Equal(HbBtn.NotFinishedTip, h.ToastText);
                    // Goes past the end of the countdown, so the next pass of the loop finds the
                    // button free.
                    h.Step(online.GameTime + 1.5, 0.5f);
                }
            }
            // Six claims have five waits between them; after the sixth the button hides instead of
            // counting down.
            Assert.Equal(new[] { 60, 300, 600, 600, 900 }, waits);
            // Each claim paid under its number, and none left waiting.
            Assert.Equal(Enumerable.Range(1, 6).Select(n => "countdown:2026-12-22:" + n), h.Prefs.Journal.Where(r => r.Source == DJSHb.Source).Select(r => r.Claim));
            Assert.Empty(Ledger.Pending);
            Assert.False(online.Node.ActiveSelf);
            Assert.Equal("false", h.Prefs.GetString("IsShow", ""));
        }
        using (var h = new GameHarness(dataDir: dir.Path, now: day1.AddHours(5)))
        {
            h.Frame();
            h.Frame();
            // Five hours later it is still the same date, so the entry stays hidden.
            Assert.False(h.Game.Node.Find("HudRails/DJSHb")!.ActiveSelf);
            // The rain's own countdown, already on the next day's counters: the online packet's day must not touch it.
            h.Prefs.SetInt("GameTime", 42);
            // The first run is on the 22nd, so 23 marks the rain's counters as already belonging
            // to the next day.
            h.Prefs.SetInt("Day", 23);
        }
        // Starts the game twice on the next day, at 10:00 and 11:00, with no claim in between. The
        // second start must find the packet just as free as the first did.
        for (var start = 0; start < 2; start++)
        {
            using var h = new GameHarness(dataDir: dir.Path, now: day1.AddDays(1).AddHours(start));
            h.Frame();
            h.Frame();
            var online = DJSHb.Istance!;
            Assert.True(online.Node.ActiveSelf);
            Assert.True(online.isStart);
            Assert.Equal(0, online.index);
            // Only the first start follows directly on the run that wrote 42, so the value is
            // checked there.
            if (start == 0)
            {
                Assert.Equal(42, h.Prefs.GetInt("GameTime", 0));
            }
        }
    }

    [Fact]
    public void A_running_online_countdown_resumes_after_a_restart_the_same_day()
    {
        using var dir = new TempDir();
        var now = new DateTime(2026, 12, 22, 10, 0, 0);
        using (var h = new GameHarness(dataDir: dir.Path, now: now))
        {
            h.Frame();
            h.Frame();
            h.Tap(DJSHb.Istance!.Node);
            // The 60-second wait begins with the tap, even though the packet panel is never closed
            // in this run.
            h.Step(20.5, 0.5f);
        }
        using (var h = new GameHarness(dataDir: dir.Path, now: now.AddMinutes(1)))
        {
            h.Frame();
            h.Frame();
            var online = DJSHb.Istance!;
            Assert.False(online.isStart);
            // About 20 of the 60 seconds were played, leaving 40. The minute between the two runs
            // is not taken off: the countdown moves only while the game is running.
            Assert.InRange(online.GameTime, 39, 41);
            Assert.Equal(1, online.index);
        }
    }

    /// <summary>
    /// The index is held between 0 and 5, matching six packets a day, so -3 becomes 0 and 99
    /// becomes 5. The expected time is used by its sign: 900 stands for a countdown still running,
    /// -1 for a button that is free.
    /// </summary>
    [Theory]
    [InlineData(-3, 999999, 0, 900)]
    [InlineData(99, -50, 5, -1)]
    public void Damaged_stored_counters_are_read_inside_their_range(int storedIndex, int storedTime, int index, int time)
    {
        using var h = new GameHarness(seedPrefs: p =>
        {
            p.SetInt("DayO", 22);
            p.SetInt("Index", storedIndex);
            p.SetInt("OnlineHBDJSTime", storedTime);
            p.SetInt("Day", 22);
            p.SetInt("GameTime", storedTime);
        });
        h.Frame();
        h.Frame();
        var online = DJSHb.Istance!;
        Assert.Equal(index, online.index);
        Assert.Equal(time <= 0, online.isStart);
        // The rain's countdown was seeded with the same damaged value and has its own upper limit,
        // the wait between two rains.
        Assert.InRange(HbBtn.instance!.GameTime, -1, RedRainPanel.NextRainSeconds);
        // Only the row with index 99 gets here. A claim made with the unclamped index would look
        // for a seventh or later packet, so opening the panel shows that the limit reaches the
        // claim as well.
        if (online.isStart)
        {
            h.Tap(online.Node); // a claim at a clamped index works
            h.Frame();
            Assert.True(Xingchen.Game.Rewards.GiveHBPanel.Instance!.IsShowing);
        }
    }
}
