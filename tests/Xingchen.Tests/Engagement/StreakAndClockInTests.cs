/*
 * Covers the login streak panel, the clock-in panel with its reward list, the launcher that opens
 * the sign-in calendar, and two flags the start-up view copies from the bridge switch. Each test
 * boots its own harness, sends host answers as text or taps widgets, and then reads labels, prefs
 * and the commands sent back. That command list keeps growing, so tests clear it where only the
 * reply to the next tap matters. Much of the behaviour depends on an earlier day or call, which is
 * seeded or played first.
 */
using Xingchen.Engine;
using Xingchen.Game.Core;
using Xingchen.Game.Engagement;
using Xingchen.Game.Host;
using Xingchen.Game.Puzzle;
using Xingchen.Game.Ui;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Engagement;

/// <summary>
/// The streak count is stored under NewSignCount and the day it last rose under NewSignPanel. The
/// tests seed these two or move the harness clock to reach the count they want.
/// </summary>
public class StreakTests
{
    /// <summary>
    /// The count is seeded one lower and with another day number, so the splash notice itself
    /// raises it to the tested value. Count 1 has no bonus yet and hides the today line; 8 lies
    /// past the last step and keeps the 15% of day 7.
    /// </summary>
    [Theory]
    [InlineData(1, null, "连续登录2天，加成5%\n  玩儿的越久，赚得越多！")]
    [InlineData(3, "今日加成5%", "连续登录4天，加成10%\n  玩儿的越久，赚得越多！")]
    [InlineData(4, "今日加成10%", "连续登录7天，加成10%\n  玩儿的越久，赚得越多！")]
    [InlineData(7, "今日加成15%", "连续登录7天，加成15%\n  玩儿的越久，赚得越多！")]
    [InlineData(8, "今日加成15%", "连续登录超过7天，加成已满级\n  玩儿的越久，赚得越多！")]
    public void The_streak_panel_shows_the_row_of_its_count(int count, string? today, string content)
    {
        using var h = new GameHarness(seedPrefs: p =>
        {
            p.SetInt("NewSignCount", count - 1);
            p.SetInt("NewSignPanel", 21);
        });
        h.Frame();
        h.HostSends(NewSignPanel.ObjectName, HostProtocol.Answer.OnSplashClose, "");
        var panel = NewSignPanel.Instance!;
        Assert.True(panel.Node.ActiveSelf);
        Assert.Equal(count.ToString(System.Globalization.CultureInfo.InvariantCulture), panel.todeyText!.Content);
        Assert.Equal(today != null, panel.numberText!.Node.ActiveSelf);
        if (today != null)
        {
            Assert.Equal(today, panel.numberText.Content);
        }
        Assert.Equal(content, panel.contentText!.Content);
    }

    /// <summary>
    /// Two calls on the 5th count once, and the 6th raises the count to 2. Since the day of the
    /// month is all that is compared, neither the month nor the length of a gap plays a part.
    /// </summary>
    [Fact]
    public void The_count_rises_once_a_local_day_and_only_the_day_number_is_compared()
    {
        using var h = new GameHarness(now: new DateTime(2026, 11, 5, 9, 0, 0));
        h.Frame();
        var panel = NewSignPanel.Instance!;
        panel.ShowPanel();
        panel.ShowPanel();
        Assert.Equal(1, h.Prefs.GetInt("NewSignCount"));
        h.Dates.Now = new DateTime(2026, 11, 6, 9, 0, 0);
        panel.ShowPanel();
        Assert.Equal(2, h.Prefs.GetInt("NewSignCount"));
        // Day 6 of the next month with no visit between reads as the same day.
        h.Dates.Now = new DateTime(2026, 12, 6, 9, 0, 0);
        panel.ShowPanel();
        Assert.Equal(2, panel.count);
    }

    /// <summary>
    /// The first claim stores IsOneShowContineue, and the second acts on the saved run. With Score
    /// 1500 the board is rebuilt at level 3, with Score 0 it stays as it is; LoadBanner is expected
    /// in both cases.
    /// </summary>
    [Theory]
    [InlineData(1500, true)]
    [InlineData(0, false)]
    public void From_the_second_claim_on_the_saved_run_resumes_or_the_banner_shows(int score, bool resumes)
    {
        using var h = new GameHarness(seedPrefs: p =>
        {
            p.SetInt("Score", score);
            p.SetInt("Level", 3);
        });
        h.Frame();
        h.Step(1);
        var panel = NewSignPanel.Instance!;
        panel.ShowPanel();
        h.Tap(panel.receiveBtn!.Node);
        Assert.Equal("true", h.Prefs.GetString("IsOneShowContineue"));
        Assert.False(panel.Node.ActiveSelf);
        // LoadBanner is in the filter although it is not expected, so a banner loaded by the first
        // claim would fail the comparison, as would a swapped order of the other two.
        Assert.Equal(new[] { HostProtocol.Command.ReceiveAllYesterdayCoins, HostProtocol.Command.CloseHbNativeAd }, h.Host.CommandNames.Where(n => n is HostProtocol.Command.ReceiveAllYesterdayCoins or HostProtocol.Command.CloseHbNativeAd or HostProtocol.Command.LoadBanner));

        h.Host.Commands.Clear();
        // Keeps one star object from before the second claim. A resumed run puts new objects on
        // the board, so a different reference in the same cell tells a rebuilt board from an
        // untouched one.
        var board = h.Game.starsArr[9, 0];
        panel.ShowPanel();
        h.Tap(panel.receiveBtn.Node);
        h.Frame();
        Assert.Null(Services.Scene.Find("ContinueGameView"));
        Assert.Contains(HostProtocol.Command.LoadBanner, h.Host.CommandNames);
        Assert.Equal(resumes, !ReferenceEquals(board, h.Game.starsArr[9, 0]));
        if (resumes)
        {
            Assert.Equal("当前关卡: 3关", h.Game.txtNextLevel.Content);
            Assert.Equal("1500", h.Game.txtCurScore.Content);
            Assert.True(h.Game.toastImg.ActiveSelf);
        }
    }
}

/// <summary>
/// The host sends the clock-in state as one text of five fields. These tests build that text, send
/// it to the game root and check how the panel's button, labels and reward rows follow it.
/// </summary>
public class ClockInTests
{
    /// <summary>
    /// Two rewards with one day clocked in so far: the first needs one day and is reached, the
    /// second needs three and is not.
    /// </summary>
    private const string Rewards = "[{\"day\":1,\"title\":\"累计打卡1天\",\"amountDesc\":\"0.3元\",\"needClockInDays\":1,\"alreadyClockInDays\":1},"
        + "{\"day\":3,\"title\":\"累计打卡3天\",\"amountDesc\":\"1元\",\"needClockInDays\":3,\"alreadyClockInDays\":1}]";

    /// <summary>
    /// Fields are parted by the full-width comma, so the ordinary commas inside the JSON list do
    /// not split it. The spaces around the list make sure that it still reads with padding.
    /// </summary>
    private static string Status(int needed, int watched, string done) => needed + "，" + watched + "，1，" + done + "， " + Rewards + " ";

    /// <summary>
    /// Opens the panel through its button on the game screen and hands the harness over with it.
    /// The caller has to dispose that harness, which is what the using var _ lines are for.
    /// </summary>
    private static (GameHarness H, ClockInPanel Panel) Open()
    {
        var h = new GameHarness();
        h.Frame();
        h.Tap(h.Game.Node.FindDeep("ClockInBtn")!);
        h.Step(0.5);
        return (h, ClockInPanel.instance!);
    }

    /// <summary>
    /// isSign is 0 while videos are missing, 1 when enough were watched and 2 once the host says
    /// done. Done wins over the count: 3 of 3 with True gives 2 and sends no DoSign. Reaching 1
    /// sends DoSign as soon as the text arrives, before the button is touched.
    /// </summary>
    [Theory]
    [InlineData(3, 3, HostProtocol.Status.False, 1, true)]
    [InlineData(3, 1, HostProtocol.Status.False, 0, false)]
    [InlineData(3, 3, HostProtocol.Status.True, 2, false)]
    public void The_status_text_sets_the_button_and_confirms_at_once_when_enough_videos_were_watched(int needed, int watched, string done, int isSign, bool signsNow)
    {
        var (h, panel) = Open();
        using var _ = h;
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnSignTask4ZentaCallBack, Status(needed, watched, done));
        Assert.Equal(isSign, panel.isSign);
        Assert.Equal("观看广告(" + watched + "/" + needed + ")", panel.progressTxt!.Content);
        Assert.Equal(signsNow, h.Host.Commands.Any(c => c.Method == HostProtocol.Command.DoSign && (string)c.Args[0] == HostProtocol.Receiver.GameRoot));
        Assert.Equal(done == HostProtocol.Status.True, GameListener.Instance!.clockTip!.ActiveSelf);

        // Drops the DoSign already sent on arrival, so what is found next can only come from the
        // tap: a video at 0, another DoSign at 1, neither at 2.
        h.Host.Commands.Clear();
        h.Tap(panel.clockBtn!.Node);
        var expected = isSign switch
        {
            0 => HostProtocol.Command.PlayRewardedVideoBalloon,
            1 => HostProtocol.Command.DoSign,
            _ => null,
        };
        Assert.Equal(expected, h.Host.Commands.Select(c => c.Method).FirstOrDefault(m => m is HostProtocol.Command.PlayRewardedVideoBalloon or HostProtocol.Command.DoSign));
        if (isSign == 0)
        {
            Assert.Equal(3, h.Host.Commands.Single(c => c.Method == HostProtocol.Command.PlayRewardedVideoBalloon).Args[0]);
        }
    }

    /// <summary>
    /// A row sets clocked-in days against needed days and offers its button once they suffice: 1/1
    /// does, 1/3 does not. A later text replaces the rows only when its list can be read.
    /// </summary>
    [Fact]
    public void Reward_rows_come_from_the_list_and_a_reached_one_claims_by_its_day()
    {
        var (h, panel) = Open();
        using var _ = h;
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnSignTask4ZentaCallBack, Status(3, 0, HostProtocol.Status.False));
        h.Frame();
        var rows = panel.clockParent!.Children.Select(c => c.GetComponent<ClockInItem>()!).ToList();
        Assert.Equal(new[] { ("累计打卡1天", "(1/1)", "0.3元", true), ("累计打卡3天", "(1/3)", "1元", false) },
            rows.Select(r => (r.contentTxt!.Content, r.progressTxt!.Content, r.numberTxt!.Content, r.receiveBtn!.Node.ActiveSelf)));
        Assert.Equal("已累计打卡1天", panel.dayTxt!.Content);
        h.Tap(rows[0].receiveBtn!.Node);
        // The argument is the reward's day, 1, and not the row's index, which is 0.
        Assert.Contains(h.Host.Commands, c => c.Method == HostProtocol.Command.GetSignReward && c.Args[0] is 1);

        // A text that does not hold the fields changes nothing.
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnSignTask4ZentaCallBack, "x，y，1，false，[]");
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnSignTask4ZentaCallBack, "5，2，1，false，not a list");
        h.Frame();
        Assert.Equal(2, panel.clockParent.ChildCount);
        // The second text was taken in part: its 2 and 5 reach the label, while the unreadable
        // list leaves the two old rows in place. The first text, with no numbers in front, changed
        // neither.
        Assert.Equal("观看广告(2/5)", panel.progressTxt!.Content);

        // More rewards than the box holds: every row is there and the list scrolls to the last.
        var many = "[" + string.Join(",", Enumerable.Range(1, 8).Select(d => "{\"day\":" + d + ",\"title\":\"累计打卡" + d + "天<b>\",\"amountDesc\":\"1元\",\"needClockInDays\":" + d + ",\"alreadyClockInDays\":2}")) + "]";
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnSignTask4ZentaCallBack, "5，2，2，false，" + many);
        h.Frame();
        Assert.Equal(8, panel.clockParent.ChildCount);
        // A maximum offset above zero means that the eight rows are taller than the box, so there
        // is something to scroll.
        Assert.True(panel.clockList!.MaxOffset.Y > 0);
        Assert.DoesNotContain("<", panel.clockParent.GetChild(0).GetComponent<ClockInItem>()!.contentTxt!.Content);
    }

    /// <summary>
    /// Angle brackets from the host are turned into full-width ones, so tags show as plain
    /// characters. The colour tag must not style the amount either, which is why its text has to
    /// consist of a single run.
    /// </summary>
    [Fact]
    public void Host_row_texts_show_as_words_and_a_list_with_a_lone_surrogate_changes_nothing()
    {
        var (h, panel) = Open();
        using var _ = h;
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnSignTask4ZentaCallBack, "3，0，1，false，[{\"day\":1,\"title\":\"<b>大</b>\",\"amountDesc\":\"<color=red>1元\",\"alreadyClockInDays\":1,\"needClockInDays\":1}]");
        h.Frame();
        var row = Assert.Single(panel.clockParent!.Children).GetComponent<ClockInItem>()!;
        Assert.Equal("＜b＞大＜/b＞", row.contentTxt!.Content);
        Assert.Single(row.numberTxt!.Runs);

        // C# turns the escape into the character itself, so the text carries half of a surrogate
        // pair, which is not valid Unicode. The list is refused as a whole and the earlier row
        // object stays.
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnSignTask4ZentaCallBack, "3，0，1，false，[{\"day\":1,\"title\":\"\ud800\"}]");
        h.Frame();
        Assert.Same(row.Node, Assert.Single(panel.clockParent.Children));
    }

    /// <summary>
    /// Two orders are checked. The clock-in panel waits in PopupQueue while the streak panel is in
    /// front and opens once that one closes, whereas the reward popup of a video started from the
    /// clock-in panel shows at once, together with it.
    /// </summary>
    [Fact]
    public void The_day_start_notice_opens_the_panel_after_the_popup_in_front_and_the_back_key_closes_it()
    {
        using var h = new GameHarness();
        h.Frame();
        // The very first opening shows nothing; the second opening that day does.
        UserDataDontDstroy.IsOpenSginPanel();
        var streak = NewSignPanel.Instance!;
        streak.ShowPanel();
        Assert.True(streak.Node.ActiveSelf);
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnSignTask4ZentaCallBack, Status(3, 0, HostProtocol.Status.False));
        h.Step(0.2);
        var clock = ClockInPanel.instance!;
        Assert.False(clock.Node.ActiveSelf);
        Assert.True(PopupQueue.IsWaiting(clock.Node));

        h.Tap(streak.closeBtn!.Node);
        h.Step(0.5);
        Assert.True(clock.Node.ActiveSelf);
        // The status text came while the panel was still waiting in the queue and must not be
        // lost: the label already shows 0 of 3 when the panel opens.
        Assert.Equal("观看广告(0/3)", clock.progressTxt!.Content);

        // A video from the panel: its reward popup shows over it, not after it.
        h.Tap(clock.clockBtn!.Node);
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Suss);
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnCoinCallBack, "{\"redReward\":{\"number\":30},\"coinsReward\":{\"number\":100}}");
        h.Step(0.5);
        var popup = AndroidCallBack.Instance!.rewardPanel!;
        Assert.True(popup.IsShowing && clock.Node.ActiveSelf);
        ((Xingchen.Game.Rewards.RewardPanel)popup).OkBtnClick();
        h.Step(0.5);

        // The reward popup was dismissed first, so the back key now finds the clock-in panel in
        // front.
        h.World.KeyPressed(Xingchen.Engine.Input.GameKey.Escape);
        h.Step(0.5);
        Assert.False(clock.Node.ActiveSelf);
    }

    /// <summary>
    /// The first FastTan writes Firstcome and goes no further; the next one asks the time service
    /// and opens the calendar. A tap on the launcher itself clears the red point and stores the day
    /// of the month as text.
    /// </summary>
    [Fact]
    public void The_launcher_opens_nothing_on_its_first_call_ever_and_the_calendar_afterwards()
    {
        // Declared before the harness, so it is disposed after it and can answer for as long as
        // the game runs.
        using var time = new LoopbackServer { Body = "{\"sysTime2\":\"2026-12-22 10:00:00\"}" };
        HostSettings.TimeServiceUrl = time.Url("getSysTime.do");
        using var h = new GameHarness();
        h.Frame();
        h.Frame(); // the game screen's own start: its tap red packet asks the time service once
        Assert.True(h.FramesUntil(() => h.Prefs.GetString("ServerTimeNowLianDianHB", "") != ""));
        // Counted only once the red packet's request has been answered; otherwise that request
        // could arrive later and pass for one made by FastTan.
        var before = time.Requests;
        var launcher = FiveDayQianDao.Instance!;
        Assert.True(launcher.redPoint!.ActiveSelf);
        launcher.FastTan();
        Assert.Equal("false", h.Prefs.GetString("Firstcome"));
        h.Step(0.3);
        Assert.Equal(before, time.Requests);
        launcher.FastTan();
        var until = DateTime.UtcNow.AddSeconds(5);
        while (!SignInPanel.Instance!.Node.ActiveSelf && DateTime.UtcNow < until)
        {
            h.Frame();
            Thread.Sleep(5);
        }
        Assert.True(SignInPanel.Instance.Node.ActiveSelf);
        // Puts the calendar away, so the tap that follows meets the launcher and not an open
        // panel.
        SignInPanel.Instance.Node.SetActive(false);

        h.Tap(launcher.Node);
        Assert.False(launcher.redPoint.ActiveSelf);
        Assert.Equal("22", h.Prefs.GetString("DayTime"));
    }
}

public class MainMenuTests
{
    /// <summary>
    /// isAd is set between the boot and the first frame, because the view reads it while starting
    /// up. Both values are tried, so flags that merely sat at a fixed default would fail one of the
    /// cases.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_start_up_view_takes_both_red_packet_flags_from_the_bridge_switch(bool bridge)
    {
        using var h = new GameHarness();
        AdUtility.isAd = bridge;
        h.Frame();
        Assert.Equal((bridge, bridge), (h.Game.oneHbNoGet, h.Game.twoHbNoGet));
    }
}
