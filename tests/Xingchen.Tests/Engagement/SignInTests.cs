/*
 * Plays the sign-in calendar against a local time server and a scripted host. A test sets the
 * server's answer, boots a harness, sends the splash notice and plays frames until a cell is on
 * offer or none will come; then it claims, declines or restarts, and checks the cells and their
 * stored JSON. The server answers in real time while the game runs on played frames, so the
 * waiting loops mix frames with short sleeps. The time service address is a static setting and
 * must point at the local server before a harness starts.
 */
using Xingchen.Engine;
using Xingchen.Game.Engagement;
using Xingchen.Game.Host;
using Xingchen.Game.Puzzle;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Engagement;

/// <summary>The sign-in calendar over several starts: each start is a fresh boot on the same data folder.</summary>
public sealed class SignInCalendarTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the folder and the server are
    /// shared by the starts within one test but not between tests.
    /// </summary>
    private readonly TempDir _dir = new();
    private readonly LoopbackServer _time = new();
    private DateTime _today = new(2026, 12, 22, 10, 0, 0);

    public SignInCalendarTests() => HostSettings.TimeServiceUrl = _time.Url("getSysTime.do");

    public void Dispose()
    {
        _time.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Gives the server's answer and the harness clock the same moment, so both agree on today. The
    /// invariant culture keeps digits and separators independent of the machine. The caller owns
    /// the harness and must dispose it before the next Start, which boots on the same folder.
    /// </summary>
    private GameHarness Start(DateTime day)
    {
        _today = day;
        _time.Body = "{\"sysTime2\":\"" + day.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture) + "\",\"sysTime1\":\"0\"}";
        var h = new GameHarness(dataDir: _dir.Path, now: day);
        h.Frame();
        return h;
    }

    /// <summary>
    /// Read from the static at each use, so after another Start it yields the current panel and not
    /// one held from the boot before.
    /// </summary>
    private static SignInPanel Calendar => SignInPanel.Instance!;

    /// <summary>The host's splash notice, then frames until the time service has answered.</summary>
    private static void Splash(GameHarness h)
    {
        h.HostSends(SignInPanel.ObjectName, HostProtocol.Answer.OnSplashClose, "");
        var until = DateTime.UtcNow.AddSeconds(5);
        var requests = -1;
        // Three ways out: a cell is on offer, Settled reports that none will come, or five seconds
        // of real time are over. Running out of time raises no error here, so the asserts of the
        // caller decide.
        while (DateTime.UtcNow < until && (Calendar.signItem == null && !Settled(h, ref requests)))
        {
            h.Frame();
            Thread.Sleep(5);
        }
        h.Step(0.5);
    }

    // With nothing to offer the panel stays hidden: settled once a request was answered and frames ran.
    private static bool Settled(GameHarness h, ref int seen)
    {
        var key = h.Prefs.GetString("ServerTime" + SignInPanel.ObjectName, "");
        if (key == "")
        {
            return false;
        }
        // Counts calls made with the key filled, not requests. From -1 it takes 32 such calls, so
        // 31 frames run in which the calendar can still choose a cell. On a later start the key is
        // already filled from the earlier one, and the count begins at once.
        seen++;
        return seen > 30;
    }

    /// <summary>
    /// Suss is the answer that pays here, whereas the newcomer panel's video rows count Close.
    /// </summary>
    private static void ClaimByVideo(GameHarness h)
    {
        h.Tap(Calendar.adBtn!.Node);
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Suss);
        h.Step(0.5);
    }

    /// <summary>
    /// In calendar order: 0 is a cell not reached yet, 1 the open one, 2 a claimed one.
    /// </summary>
    private static int[] States() => Calendar.signItems.Select(c => c.state).ToArray();

    /// <summary>
    /// Four starts on one folder. The claim on the 22nd takes cell 0, the same evening offers
    /// nothing, the 23rd offers cell 1 and the 26th offers cell 2, so a gap neither skips a cell
    /// nor sends the player back to the first.
    /// </summary>
    [Fact]
    public void Days_in_a_row_and_a_gap_move_one_cell_per_claim_and_a_same_day_start_offers_nothing()
    {
        using (var h = Start(new DateTime(2026, 12, 22, 10, 0, 0)))
        {
            Splash(h);
            Assert.True(Calendar.Node.ActiveSelf);
            Assert.Same(Calendar.signItems[0], Calendar.signItem);
            Assert.Equal((100, 300), (Calendar.value, Calendar.adValue));
            Assert.Equal(("100", "300"), (Calendar.goldText!.Content, Calendar.adGoldText!.Content));
            Assert.False(Calendar.closeBtn!.ActiveSelf);
            // The close button is held back at first: hidden after the half second played by
            // Splash, there after 3.5 seconds more.
            h.Step(3.5);
            Assert.True(Calendar.closeBtn.ActiveSelf);

            ClaimByVideo(h);
            Assert.False(Calendar.Node.ActiveSelf);
            Assert.Contains(h.Host.Commands, c => c.Method == HostProtocol.Command.InitVideo && (string)c.Args[0] == SignInPanel.ObjectName);
            Assert.Contains(h.Host.Commands, c => c.Method == HostProtocol.Command.CustomerEvent && (string)c.Args[0] == "qiandaohigh");
            Assert.Equal("{\"itemList\":[{\"state\":2,\"isAdReward\":true},{\"state\":0,\"isAdReward\":false},{\"state\":0,\"isAdReward\":false},{\"state\":0,\"isAdReward\":false},{\"state\":0,\"isAdReward\":false},{\"state\":0,\"isAdReward\":false},{\"state\":0,\"isAdReward\":false}]}",
                h.Prefs.GetString("Sign_SignInPanelItem"));
        }
        using (var h = Start(new DateTime(2026, 12, 22, 18, 0, 0)))
        {
            Splash(h);
            Assert.False(Calendar.Node.ActiveSelf);
            Assert.Null(Calendar.signItem);
        }
        using (var h = Start(new DateTime(2026, 12, 23, 9, 0, 0)))
        {
            Splash(h);
            Assert.Same(Calendar.signItems[1], Calendar.signItem);
            // A video triples the coins of the cell: 100 became 300 on the first day, and 150
            // becomes 450 here.
            Assert.Equal(150 * 3, Calendar.adValue);
            ClaimByVideo(h);
        }
        // Three days away: the next cell, not a skipped one.
        using (var h = Start(new DateTime(2026, 12, 26, 9, 0, 0)))
        {
            Splash(h);
            Assert.Same(Calendar.signItems[2], Calendar.signItem);
            Assert.Equal(new[] { 2, 2, 1, 0, 0, 0, 0 }, States());
        }
    }

    /// <summary>
    /// LossyScale takes in the scale of the parents, so exact equality on each of the 30 frames
    /// holds only while the button grows together with the card. Both must end at full size.
    /// </summary>
    [Fact]
    public void The_video_claim_pops_in_with_the_calendars_card()
    {
        using var h = Start(new DateTime(2026, 12, 22, 10, 0, 0));
        Splash(h);
        Assert.True(Calendar.Node.ActiveSelf);
        Calendar.CloseSignPanel(true);
        var card = Calendar.mainUI!;
        for (var i = 0; i < 30; i++)
        {
            h.Frame();
            Assert.Equal(card.LossyScale, Calendar.adBtn!.Node.LossyScale);
        }
        Assert.Equal(System.Numerics.Vector2.One, Calendar.adBtn!.Node.LossyScale);
    }

    /// <summary>
    /// isAd is cleared after the boot and before the splash. The tap then has to pay without an
    /// answer from the host: no Suss is sent, yet cell 0 turns to 2 and the popup shows 300.
    /// </summary>
    [Fact]
    public void Without_the_host_a_video_claim_marks_the_cell_and_the_reward_popup_shows_its_coins()
    {
        using var h = Start(new DateTime(2026, 12, 22, 10, 0, 0));
        AdUtility.isAd = false;
        Splash(h);
        h.Tap(Calendar.adBtn!.Node);
        h.Step(1.5);
        Assert.False(Calendar.Node.ActiveSelf);
        Assert.Equal(new[] { 2, 0, 0, 0, 0, 0, 0 }, States());
        Assert.True(Calendar.signItems[0].isAdReward);
        var popup = (Xingchen.Game.Rewards.RewardPanel)AndroidCallBack.Instance!.rewardPanel!;
        Assert.True(popup.IsShowing);
        h.Step(2); // no count-up turns the coins into yuan
        Assert.Equal("300", popup.allRewardTxts[0].Content);
        Assert.Equal((true, false), (popup.btnList[0].ActiveSelf, popup.btnList[1].ActiveSelf));
        Assert.Contains("\"state\":2", h.Prefs.GetString("Sign_SignInPanelItem"));
        h.Tap(popup.btnList[0]);
        Assert.NotEqual("+300元", Xingchen.Game.Cash.GamePanel.instance!.toastTxt.Content);
    }

    /// <summary>
    /// The harness is given no clock here; the new day comes from the service, which says the 30th
    /// against a stored 29th. Seven claimed cells start over with cell 0 open, and its isAdReward
    /// stays true in the saved text although its state went back to 1.
    /// </summary>
    [Fact]
    public void A_complete_week_starts_again_from_the_first_day_and_the_reset_is_saved()
    {
        var all = "{\"itemList\":[" + string.Join(",", Enumerable.Repeat("{\"state\":2,\"isAdReward\":true}", 7)) + "]}";
        _time.Body = "{\"sysTime2\":\"2026-12-30 08:00:00\"}";
        using var h = new GameHarness(dataDir: _dir.Path, seedPrefs: p =>
        {
            p.SetString("Sign_SignInPanelItem", all);
            p.SetString("ServerTimeSignInPanel", "2026-12-29");
        });
        h.Frame();
        Splash(h);
        Assert.Same(Calendar.signItems[0], Calendar.signItem);
        Assert.Equal(new[] { 1, 0, 0, 0, 0, 0, 0 }, States());
        Assert.StartsWith("{\"itemList\":[{\"state\":1,\"isAdReward\":true},{\"state\":0", h.Prefs.GetString("Sign_SignInPanelItem"));
    }

    /// <summary>
    /// Declining leaves state 1 stored, so the launcher can offer the same cell again that day.
    /// After that, two taps, two Suss answers and one direct call together may start one video and
    /// claim one cell; a second claim would show as a changed cell 1.
    /// </summary>
    [Fact]
    public void Not_now_keeps_the_cell_open_and_a_double_press_of_the_video_claims_once()
    {
        using var h = Start(new DateTime(2026, 12, 22, 10, 0, 0));
        Splash(h);
        h.Tap(Calendar.normalBtn!.Node);
        Assert.False(Calendar.Node.ActiveSelf);
        Assert.Equal(1, Calendar.signItems[0].state);
        Assert.Contains("\"state\":1", h.Prefs.GetString("Sign_SignInPanelItem"));

        // The launcher on the same day offers the open cell again.
        h.Tap(FiveDayQianDao.Instance!.Node);
        WaitUntil(h, () => Calendar.Node.ActiveSelf);
        h.Step(0.5);
        Assert.Same(Calendar.signItems[0], Calendar.signItem);
        h.Tap(Calendar.adBtn!.Node);
        h.Tap(Calendar.adBtn.Node);
        Assert.Single(h.Host.Commands, c => c.Method == HostProtocol.Command.PlayRewardedVideoBalloon);
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Suss);
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Suss);
        Calendar.GetRewardsBtnClick(true);
        Assert.Single(h.Host.Commands, c => c.Method == HostProtocol.Command.PlayRewardedVideoBalloon);
        Assert.Equal(new[] { 2, 0, 0, 0, 0, 0, 0 }, States());
    }

    [Fact]
    public void With_the_time_service_down_the_calendar_stays_hidden_and_keeps_asking_until_it_answers()
    {
        using var h = Start(new DateTime(2026, 12, 22, 10, 0, 0));
        // Start has just set a good answer, so the body is taken away after it and before the
        // splash notice sets off the first request.
        _time.Body = null;
        h.HostSends(SignInPanel.ObjectName, HostProtocol.Answer.OnSplashClose, "");
        // Tries after 1 s, 3 s and 7 s of play: up to 20 s of play, a little real time a frame for the answers.
        for (var i = 0; i < 60 * 20 && _time.Requests < 4; i++)
        {
            h.Frame();
            Thread.Sleep(2);
        }
        Assert.True(_time.Requests >= 4);
        Assert.False(Calendar.Node.ActiveSelf);
        // No answer means no day to record. A day stored now could make the first real answer look
        // like a second start on that day, and nothing would be offered.
        Assert.Equal("", h.Prefs.GetString("ServerTimeSignInPanel"));

        _time.Body = "{\"sysTime2\":\"2026-12-22 10:00:00\"}";
        WaitUntil(h, () => Calendar.Node.ActiveSelf);
        Assert.Same(Calendar.signItems[0], Calendar.signItem);
    }

    /// <summary>
    /// The flag is raised before the splash, so the calendar must stay shut although the day is
    /// new. signItem remains null, and Splash ends through Settled or its time limit.
    /// </summary>
    [Fact]
    public void A_running_newcomer_guidance_keeps_the_calendar_shut_even_on_a_new_day()
    {
        using var h = Start(new DateTime(2026, 12, 22, 10, 0, 0));
        NoviceGuidance.Instance!.isNoviceGuidance = true;
        Splash(h);
        Assert.False(Calendar.Node.ActiveSelf);
        Assert.Null(Calendar.signItem);
    }

    /// <summary>
    /// The panel falls back to a fresh calendar and offers the first cell. The reset test shows the
    /// list being saved when a cell opens; here the unreadable text must stay in the store as it
    /// was.
    /// </summary>
    [Fact]
    public void A_stored_calendar_that_does_not_parse_is_kept_and_the_panel_still_works()
    {
        _time.Body = "{\"sysTime2\":\"2026-12-22 10:00:00\"}";
        using var h = new GameHarness(dataDir: _dir.Path, seedPrefs: p => p.SetString("Sign_SignInPanelItem", "{not json"));
        h.Frame();
        Splash(h);
        Assert.Same(Calendar.signItems[0], Calendar.signItem);
        Assert.Equal("{not json", h.Prefs.GetString("Sign_SignInPanelItem"));
    }

    /// <summary>Plays until <paramref name="done"/> holds: at most a minute of play (the longest pause between tries), 15 s of real time.</summary>
    private static void WaitUntil(GameHarness h, Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(15);
        // 3,900 frames are 65 seconds of play at 60 frames a second, a little above the longest
        // pause. Running out ends the loop silently, so callers have to assert the result
        // themselves.
        for (var i = 0; i < 60 * 65 && !done() && DateTime.UtcNow < until; i++)
        {
            h.Frame();
            Thread.Sleep(2);
        }
    }
}
