/*
 * Sends host messages to the game's receivers and checks what they do to handlers, toasts, panels,
 * prefs and outgoing commands. Much of it concerns rewarded videos: a panel puts its handler in
 * the one slot of AndroidCallBack, then asks for a video, and the host's statuses reach that
 * handler until a final answer, a timeout or the grace time after closing frees the slot. The rest
 * covers the marquee, the clock-in opening, withdrawal percentages, the back key, login, fake mode
 * and malformed payloads. The receivers are reached through static instances, so a harness must be
 * up first.
 */
using System.Numerics;
using Xingchen.Engine;
using Xingchen.Engine.Input;
using Xingchen.Engine.Scene;
using Xingchen.Game.Host;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Host;

public class ReceiverTests
{
    private static GameHarness Up(ScriptedHost? host = null, DateTime? now = null)
    {
        // The first frame runs before the harness is handed out, because the tests use the
        // receivers' static instances straight away. Host answers the scene reads at start must
        // already be in the host passed in.
        var h = new GameHarness(host: host, now: now);
        h.Frame();
        return h;
    }

    [Fact]
    public void Handler_slot_keeps_on_close_clears_on_a_final_answer_and_never_sees_start()
    {
        using var h = Up();
        var got = new List<string>();
        var cb = AndroidCallBack.Instance!;
        cb.InitActon(got.Add, true);
        // Start is swallowed: it takes the loading cover down and the handler does not hear it.
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Start);
        Assert.False(cb.loadingPanel!.ActiveSelf);
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Close);
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Suss);
        // The first Suss emptied the slot, so this repeat finds no handler and the list below
        // holds two entries, not three.
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Suss);
        Assert.Equal(new[] { HostProtocol.Status.Close, HostProtocol.Status.Suss }, got);

        got.Clear();
        var earlier = new List<string>();
        cb.InitActon(earlier.Add, true);
        // No video has been requested here, so the newer handler simply replaces the older one,
        // which then hears nothing.
        cb.InitActon(got.Add, true); // a second request takes the slot over
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.False);
        Assert.Equal(new[] { HostProtocol.Status.False }, got);
        Assert.Empty(earlier);
        Assert.Equal(AndroidCallBack.QueuedToast, h.ToastText);

        cb.InitActon(got.Add, true);
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Error);
        Assert.Equal(HostProtocol.Status.Error, got.Last());
        Assert.Equal(AndroidCallBack.VideoFailedToast, h.ToastText); // never the raw status
        // The slot is already empty after the error, and the toast still appears: the status texts
        // are shown whether or not a handler waits.
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.DailyLimit);
        Assert.Equal(HostProtocol.Status.DailyLimit, h.ToastText); // the host's own sentence reads well
    }

    [Fact]
    public void A_second_video_request_under_way_is_not_sent_and_a_silent_host_lets_the_cover_give_up()
    {
        using var h = Up();
        // Tells the game that the day's limit is not reached, so that the first request is really
        // sent.
        h.Host.Answers[HostProtocol.Query.IsBeyondMaxCurDay] = false;
        var got = new List<string>();
        var cb = AndroidCallBack.Instance!;
        cb.InitActon(got.Add, true);
        AdUtility.playRewardedVideo(2, 2, false);
        // The same list is registered twice, yet the timeout below must deliver one Error, not
        // two.
        cb.InitActon(got.Add, true); // a quick second tap
        AdUtility.playRewardedVideo(2, 2, false);
        Assert.Single(h.Host.Commands, c => c.Method == HostProtocol.Command.PlayRewardedVideoBalloon);

        // The clock stops half a second short of the timeout, then the next step passes it by half
        // a second, which pins the moment from both sides.
        h.Step(AndroidCallBack.CoverTimeoutSeconds - 0.5);
        Assert.True(cb.loadingPanel!.ActiveSelf);
        h.Step(1);
        Assert.False(cb.loadingPanel.ActiveSelf);
        Assert.Equal(AndroidCallBack.TimeoutToast, h.ToastText);
        // The timeout reaches the handler as an Error, so the asking panel is not left waiting,
        // and the slot is free for the next request.
        Assert.Equal(new[] { HostProtocol.Status.Error }, got);

        cb.InitActon(got.Add, true); // the next request goes out again
        AdUtility.playRewardedVideo(2, 2, false);
        Assert.Equal(2, h.Host.Commands.Count(c => c.Method == HostProtocol.Command.PlayRewardedVideoBalloon));
    }

    private static void Ask(GameHarness h, List<string> got)
    {
        // The handler goes in first and the request follows, the order a panel uses; the answers
        // of the request then have a place to go.
        AndroidCallBack.Instance!.InitActon(got.Add, true);
        AdUtility.playRewardedVideo(2, 0, false);
    }

    private static int VideoRequests(GameHarness h) => h.Host.Commands.Count(c => c.Method == HostProtocol.Command.PlayRewardedVideoBalloon);

    // A panel asking while another's video runs (a timed one, or a second button) is refused with the
    // toast; every answer of the running video stays with the panel that asked for it.
    [Theory]
    [InlineData(false, HostProtocol.Status.Suss)]
    [InlineData(false, HostProtocol.Status.False)]
    [InlineData(true, HostProtocol.Status.Suss)]
    [InlineData(true, HostProtocol.Status.Error)]
    public void A_request_while_a_video_runs_is_refused_and_the_answers_stay_with_the_first(bool dailyLimitReached, string final)
    {
        using var h = Up();
        h.Host.Answers[HostProtocol.Query.IsBeyondMaxCurDay] = false;
        var first = new List<string>();
        var second = new List<string>();
        Ask(h, first);
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Start);
        h.Step(5);

        // The limit is switched on for half of the rows to show that a running video is looked at
        // before the daily limit: the busy toast must win either way.
        h.Host.Answers[HostProtocol.Query.IsBeyondMaxCurDay] = dailyLimitReached;
        Ask(h, second);
        Assert.Equal(AndroidCallBack.VideoBusyToast, h.ToastText);
        Assert.Equal(1, VideoRequests(h));

        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Close);
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, final);
        // The first panel hears both Close and the final status. The refused one hears nothing,
        // though it registered its handler later.
        Assert.Equal(new[] { HostProtocol.Status.Close, final }, first);
        Assert.Empty(second);

        // The slot is free again: the next request goes out and hears its own answers.
        h.Host.Answers[HostProtocol.Query.IsBeyondMaxCurDay] = false;
        // The final answer has freed the slot, so this request is sent and its Suss goes to the
        // second panel while the first list stays at two.
        Ask(h, second);
        Assert.Equal(2, VideoRequests(h));
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Suss);
        Assert.Equal(new[] { HostProtocol.Status.Suss }, second);
        Assert.Equal(2, first.Count);
    }

    // Steps: "ask" a video; "R:x" the status x; "C:n" a reward record with n coins; "wait:s" s seconds.
    [Theory]
    [InlineData(new[] { HostProtocol.Status.Close, HostProtocol.Status.Suss }, 1, "ask", "R:start", "R:close", "R:close", "R:close", "R:suss", "R:suss", "C:100", "R:close")]
    [InlineData(new[] { HostProtocol.Status.Close, HostProtocol.Status.False }, 1, "ask", "R:close", "R:false", "R:false", "R:suss")]
    [InlineData(new[] { HostProtocol.Status.Suss }, 1, "ask", "C:100", "R:suss", "R:false")]
    [InlineData(new[] { HostProtocol.Status.Close }, 1, "ask", "R:start", "R:close", "wait:4", "R:suss", "R:false")] // answered after the slot was freed
    [InlineData(new[] { HostProtocol.Status.Error }, 1, "ask", "wait:13", "R:start", "R:close", "R:suss", "R:suss")] // the cover gave up first
    public void Repeated_and_late_answers_reach_the_handler_once_and_count_the_video_once(string[] heard, int counted, params string[] steps)
    {
        // Plays a list of steps and compares what the handler heard and how many videos the day's
        // task counted. In the fourth row the four seconds outlast the grace time, in the fifth
        // the 13 seconds outlast the cover's timeout; the late statuses then no longer reach the
        // handler, and the count is still one.
        using var h = Up();
        h.Host.Answers[HostProtocol.Query.IsBeyondMaxCurDay] = false;
        var got = new List<string>();
        foreach (var step in steps)
        {
            // Splits at the first colon: "C:100" gives "C" and "100", while "ask" has no colon and
            // gets an empty argument.
            var (kind, arg) = step.Contains(':') ? (step[..step.IndexOf(':')], step[(step.IndexOf(':') + 1)..]) : (step, "");
            switch (kind)
            {
                case "ask":
                    Ask(h, got);
                    break;
                case "R":
                    h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, arg);
                    break;
                case "C":
                    h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnCoinCallBack, "{\"coinsReward\":{\"number\":" + arg + "}}");
                    break;
                // Whatever is not one of the kinds above is taken as a wait, with the number of
                // seconds read independently of the machine's language.
                default:
                    h.Step(double.Parse(arg, System.Globalization.CultureInfo.InvariantCulture));
                    break;
            }
        }
        Assert.Equal(heard, got);
        // The count is per day and must be one whether the status and the coin record come singly,
        // repeated or in the other order.
        Assert.Equal(counted, Xingchen.Game.Engagement.TaskEvents.Today(Xingchen.Game.Engagement.TaskEvents.WatchVideo));
    }

    [Fact]
    public void A_closed_video_keeps_the_slot_for_its_final_answer_then_frees_it()
    {
        using var h = Up();
        h.Host.Answers[HostProtocol.Query.IsBeyondMaxCurDay] = false;
        var first = new List<string>();
        var second = new List<string>();
        Ask(h, first);
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Start);
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Close);
        // Close alone does not end the request: half a second before the grace time is over the
        // slot is still taken and the second request is not sent.
        h.Step(AndroidCallBack.ClosedGraceSeconds - 0.5);
        Ask(h, second);
        Assert.Equal(1, VideoRequests(h));
        // This passes the end of the grace time by half a second, so the same request now goes
        // out.
        h.Step(1);
        Ask(h, second);
        Assert.Equal(2, VideoRequests(h));
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Suss);
        // The late-coming Suss belongs to the second video; the first panel keeps only its Close.
        Assert.Equal(new[] { HostProtocol.Status.Close }, first);
        Assert.Equal(new[] { HostProtocol.Status.Suss }, second);
    }

    [Theory]
    [InlineData(HostProtocol.Status.Error)]
    [InlineData(HostProtocol.Status.False)]
    public void The_asking_panels_own_toast_is_the_one_seen(string status)
    {
        using var h = Up();
        var cb = AndroidCallBack.Instance!;
        // The handler shows its own toast while the status is being handled. The receiver's
        // general toast for the same status must not replace it, whichever comes first.
        cb.InitActon(_ => cb.ShowTip("奖励领取失败"), true);
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, status);
        Assert.Equal("奖励领取失败", h.ToastText);
    }

    [Fact]
    public void Coin_reward_without_coins_toasts_the_queue_and_still_grants()
    {
        using var h = Up();
        var got = new List<string>();
        AndroidCallBack.Instance!.InitActon(got.Add, true);
        // A record with zero coins still counts as a finished video: the handler gets Suss and the
        // cover goes, and the toast says the reward is queued.
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnCoinCallBack, "{\"coinsReward\":{\"number\":0}}");
        Assert.Equal(new[] { HostProtocol.Status.Suss }, got);
        Assert.Equal(AndroidCallBack.QueuedToast, h.ToastText);
        Assert.False(AndroidCallBack.Instance.loadingPanel!.ActiveSelf);
    }

    [Fact]
    public void A_newer_toast_replaces_the_older_at_once_and_keeps_its_own_two_seconds()
    {
        using var h = Up();
        var cb = AndroidCallBack.Instance!;
        // On a clock starting here, the second toast appears at 1.0 and should last until 3.0. The
        // checks fall at 2.5, after the first toast's own end, then at 2.95 and 3.05. A hide timer
        // left over from the first toast would fail the check at 2.5.
        cb.ShowTip("一");
        h.Step(1.0);
        cb.ShowTip("二");
        Assert.Equal("二", h.ToastText);
        h.Step(1.5); // past the first toast's end
        Assert.Equal("二", h.ToastText);
        h.Step(0.45);
        Assert.Equal("二", h.ToastText);
        h.Step(0.1);
        Assert.Null(h.ToastText);
        cb.ShowTip("三"); // a toast after the window hid shows its full time too
        h.Step(1.95);
        Assert.Equal("三", h.ToastText);
        h.Step(0.1);
        Assert.Null(h.ToastText);
    }

    [Fact]
    public void Marquee_entries_come_in_order_then_the_list_is_asked_for_again()
    {
        using var h = Up();
        // The marquee on the game screen would take entries too.
        h.World.Find(Xingchen.Game.Engagement.PaoMaDengText.ObjectName)!.SetActive(false);
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnResponseBody, "[{\"avatar\":\"a\",\"userName\":\"甲\",\"amount\":1},{\"avatar\":\"b\",\"userName\":\"乙\",\"amount\":2},{\"avatar\":\"c\",\"userName\":\"丙\",\"amount\":3}]");
        var l = GameListener.Instance!;
        // The list is read on a worker and taken a frame or so later.
        Assert.True(h.FramesUntil(() => l.broadcasts.Count == 3));
        // Each call takes the next entry, so three calls return the list in the order the host
        // sent it.
        Assert.Equal(new[] { "甲", "乙", "丙" }, new[] { l.GetBody()!.userName, l.GetBody()!.userName, l.GetBody()!.userName });
        // Clearing the record here lets the check below demand exactly one command, the one caused
        // by the fourth call.
        h.Host.Commands.Clear();
        // Past the end the caller still gets an old entry while the host is asked for a new list,
        // with GameRoot named as the place for the answer.
        Assert.Contains(l.GetBody()!.userName, new[] { "甲", "乙" });
        Assert.Equal((HostProtocol.Command.QueryBroadcasts, HostProtocol.Receiver.GameRoot), (h.Host.Commands.Single().Method, (string)h.Host.Commands.Single().Args[0]));
        Assert.Equal("乙", l.GetBody()!.userName);
        // With no entries at all there is nothing to repeat, and the result is null.
        l.broadcasts.Clear();
        Assert.Null(l.GetBody());
    }

    [Fact]
    public void Sign_panel_opens_on_the_second_opening_of_the_first_day_and_the_first_of_later_days()
    {
        // The question changes stored state, so each call counts as an opening. On the first day
        // the answers run no, yes, no; on a later day yes, then no. The date is fixed and moved by
        // hand so that the day changes exactly once.
        using var h = Up(now: new DateTime(2026, 12, 22, 9, 0, 0));
        Assert.False(UserDataDontDstroy.IsOpenSginPanel());
        Assert.True(UserDataDontDstroy.IsOpenSginPanel());
        Assert.False(UserDataDontDstroy.IsOpenSginPanel());
        h.Dates.Now = h.Dates.Now.AddDays(1);
        Assert.True(UserDataDontDstroy.IsOpenSginPanel());
        Assert.False(UserDataDontDstroy.IsOpenSginPanel());
    }

    [Fact]
    public void Level_up_notice_uses_the_band_of_the_new_level()
    {
        var host = new ScriptedHost();
        // Both bands include level 5, and the higher one must win: 0.5 of 100 makes the 50 shown
        // on the panel. The answers are set before the harness starts.
        host.Answers[HostProtocol.Query.GetWithdrawalPercentConfig] = "[{\"start\":1,\"end\":5,\"percent\":0.3},{\"start\":5,\"end\":10,\"percent\":0.5}]";
        host.Answers[HostProtocol.Query.GetVdLevel] = 5;
        using var h = Up(host);
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVdLevelUpgrade, "5");
        var panel = GameListener.Instance!.levelUpPanel!;
        Assert.True(panel.Node.ActiveSelf);
        // The old level is not sent; the panel shows the new level less one.
        Assert.Equal(("LV.4", "LV.5"), (panel.oneTxt.Content, panel.twoTxt.Content));
        Assert.Equal("100元 =       50元", panel.percentTxt.Content);
        // The share is returned as a percentage, 0.5 as 50. Level 12 lies in neither band and
        // gives 1 below.
        Assert.Equal(50f, GameListener.Instance.GetTxPercent());
        host.Answers[HostProtocol.Query.GetVdLevel] = 12;
        Assert.Equal(1f, GameListener.Instance.GetTxPercent());

        // A level out of range shows no notice, even where a band would take it.
        GameListener.Instance.percents.Add(new Percent { start = int.MinValue, end = 0, percent = 0.1 });
        // The earlier notice left the panel open; it is closed so that the check below sees only
        // the effect of the new message.
        panel.Node.SetActive(false);
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVdLevelUpgrade, "-2147483648");
        Assert.False(panel.Node.ActiveSelf);
    }

    [Fact]
    public void Percentage_bands_that_are_not_a_share_are_dropped()
    {
        var host = new ScriptedHost();
        // Five of the six entries must go: a negative share, a band whose start lies after its
        // end, a value that is no number, a null entry, and 80, which is over a whole. Only 0.8
        // stays, and level 3 then reads 80.
        host.Answers[HostProtocol.Query.GetWithdrawalPercentConfig] = "[{\"start\":1,\"end\":5,\"percent\":-0.3},{\"start\":9,\"end\":5,\"percent\":0.5},{\"start\":1,\"end\":10,\"percent\":\"NaN\"},null,{\"start\":1,\"end\":10,\"percent\":80},{\"start\":1,\"end\":10,\"percent\":0.8}]";
        host.Answers[HostProtocol.Query.GetVdLevel] = 3;
        using var h = Up(host);
        Assert.Single(GameListener.Instance!.percents);
        Assert.Equal(80f, GameListener.Instance.GetTxPercent(), 3);
    }

    private sealed class FakePanel : Component, IBackClosable
    {
        public int Closed;

        /// <summary>A panel that slides in counts as open only at (0, 0).</summary>
        public bool Slides;

        /// <summary>
        /// A sliding panel stays active when parked, so its position decides; an active check alone
        /// would let the back key close it again and again.
        /// </summary>
        public bool IsOpenForBack => !Slides || Node.LocalPosition == Vector2.Zero;

        public void CloseByBack()
        {
            Closed++;
            if (Slides)
            {
                Node.LocalPosition = new Vector2(2300, 0);
            }
            else
            {
                Node.SetActive(false);
            }
        }
    }

    [Fact]
    public void Back_key_closes_the_topmost_open_panel_one_per_press_whatever_its_list_order()
    {
        using var h = Up();
        var l = GameListener.Instance!;
        // Builds a panel under the scene root and appends it to the list behind the fixed slots.
        // Siblings draw in the order they were added unless a sorting order lifts one above the
        // others.
        FakePanel Add(string name, int? order = null, bool slides = false)
        {
            var n = new Node(name);
            var p = n.AddComponent<FakePanel>();
            p.Slides = slides;
            if (order is { } o)
            {
                n.AddComponent<SortingOverride>().Order = o;
            }
            n.SetParent(h.World.Root);
            l.closePanels.Add(n);
            return p;
        }
        var reds = Add("RedPackPanel", order: 800); // drawn above the later ones
        var withdrawal = Add(HostProtocol.Receiver.TiXianPanel, slides: true);
        var setting = Add("SettingPanel");

        h.World.KeyPressed(GameKey.Escape); // Escape reaches the game as the host's back message
        h.Frame();
        // The order of closing is reds, setting, withdrawal, while the list holds reds,
        // withdrawal, setting. Reds leads through its sorting order of 800, and setting comes
        // before withdrawal because it was added later and so lies above it.
        Assert.Equal((0, 0, 1), (setting.Closed, withdrawal.Closed, reds.Closed));
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnBackPressed, "");
        Assert.Equal((1, 0, 1), (setting.Closed, withdrawal.Closed, reds.Closed));
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnBackPressed, "");
        Assert.Equal((1, 1, 1), (setting.Closed, withdrawal.Closed, reds.Closed));
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnBackPressed, ""); // parked off screen now: nothing left to close
        Assert.Equal((1, 1, 1), (setting.Closed, withdrawal.Closed, reds.Closed));

        // While a video request's cover is up, the key closes nothing under it.
        setting.Node.SetActive(true);
        AndroidCallBack.Instance!.loadingPanel!.SetActive(true);
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnBackPressed, "");
        Assert.Equal(1, setting.Closed);
    }

    [Fact]
    public void First_login_stores_the_user_and_registers_listeners_in_order()
    {
        using var h = Up();
        // Commands sent while the scene started are dropped, so the sequence below begins with the
        // login.
        h.Host.Commands.Clear();
        // The payload is the avatar's address and the user's name, parted by a comma, and each
        // part goes to its own pref.
        h.HostSends(NewWxCallback.ObjectName, HostProtocol.Answer.WxCallBack, "http://127.0.0.1:1/a.png,星辰玩家");
        Assert.Equal("星辰玩家", h.Prefs.GetString("UserName"));
        Assert.Equal("http://127.0.0.1:1/a.png", h.Prefs.GetString("UserWeChat"));
        var names = h.Host.CommandNames.ToList();
        Assert.Equal(new[] { HostProtocol.Command.LoadAds, HostProtocol.Command.OnEvent, HostProtocol.Command.QueryGoldCoin, HostProtocol.Command.OpenGame, HostProtocol.Command.SetRewardCaseEnableListener, HostProtocol.Command.SetVdLevelUpgradeListener }, names.Take(6));
        // The first six commands and the last are fixed in order; what lies between them is left
        // open.
        Assert.Equal(HostProtocol.Command.SetRedPacketUserListener, names.Last());
        Assert.DoesNotContain(HostProtocol.Command.RequestPermissions, names);
        // The permission request follows about a second after login, so it must be absent before
        // this step and present after it.
        h.Step(1.05);
        Assert.Contains(HostProtocol.Command.RequestPermissions, h.Host.CommandNames);

        h.Host.Commands.Clear();
        // Logging out empties the stored name and sends exactly these three commands in this
        // order.
        h.HostSends(NewWxCallback.ObjectName, HostProtocol.Answer.WxCallBack, HostProtocol.Status.Exit);
        Assert.Equal("", h.Prefs.GetString("UserName"));
        Assert.Equal(new[] { HostProtocol.Command.LoadAds, HostProtocol.Command.CloseHbNativeAd, HostProtocol.Command.LogoutWX }, h.Host.CommandNames);
    }

    [Theory]
    [InlineData(true, 0, 0, true)]
    [InlineData(true, 1, 0, false)]
    [InlineData(true, 1, 1, true)]
    [InlineData(false, 0, 1, false)]
    [InlineData(false, 0, 0, false)]
    public void Fake_mode_follows_the_host_unless_the_hidden_override_is_on(bool hostSays, int houmen, int setFake, bool expected)
    {
        // With isHoumen at 0 the host's answer decides and setFake is ignored, as the row with 0
        // and 1 shows. With isHoumen at 1 setFake decides: 0 gives false even though the host says
        // true.
        var host = new ScriptedHost();
        host.Answers[HostProtocol.Query.IsFakeRewardOpen] = hostSays;
        using var h = new GameHarness(host: host, seedPrefs: p =>
        {
            p.SetInt("isHoumen", houmen);
            p.SetInt("setFake", setFake);
        });
        // Prefs and the host's answer are both in place before this frame, which settles the mode.
        h.Frame();
        Assert.Equal(expected, GameListener.isFake);
    }

    [Theory]
    [InlineData(NewWxCallback.ObjectName, HostProtocol.Answer.WxCallBack, "no comma here")]
    [InlineData(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVdLevelUpgrade, "five")]
    [InlineData(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnResponseBody, "<html>")]
    [InlineData(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnSignTask4ZentaCallBack, "a，b")]
    [InlineData(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnCoinCallBack, "{broken")]
    [InlineData(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnBalloonBalanceChanged, "12.5")]
    [InlineData(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnBalanceChanged, "x,y")]
    [InlineData(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnRedPacketChangeCallBack, "[]")]
    [InlineData(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnDoSignCallBack, "")]
    [InlineData(HostProtocol.Receiver.GameRoot, "noSuchMessage", "x")]
    public void Malformed_payloads_are_ignored_and_the_game_keeps_running(string target, string method, string payload)
    {
        using var h = Up();
        // Allowed in every row, though only the row with the unknown message causes it; the other
        // payloads have a handler that must ignore them.
        h.ExpectLoggedError("No handler for noSuchMessage");
        var got = new List<string>();
        AndroidCallBack.Instance!.InitActon(got.Add, true);
        h.HostSends(target, method, payload);
        h.Step(0.2);
        // A payload that cannot be read must not pass for an answer: the waiting handler hears
        // nothing, no user is stored, and the board keeps its 100 stars.
        Assert.Empty(got);
        Assert.Equal("", h.Prefs.GetString("UserName"));
        Assert.Equal(100, h.Game.AllStars().Count());
    }

    [Fact]
    public void Debug_key_D_replays_the_scene_reward_record()
    {
        using var h = Up();
        var got = new List<string>();
        AndroidCallBack.Instance!.InitActon(got.Add, true);
        // The key feeds a stored reward record through the same path as a host message, so the
        // waiting handler gets Suss without any host traffic from the test.
        h.World.KeyPressed(GameKey.D);
        Assert.Equal(new[] { HostProtocol.Status.Suss }, got);
    }
}
