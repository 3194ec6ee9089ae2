/*
 * Checks which popup may appear when, and what the back key closes. Popups go through PopupQueue:
 * a request opens at once if nothing is open and the board is still, and otherwise waits its turn.
 * The calendar takes its place in the queue at the splash notice but can show only once its date
 * has come from the time service, which a loopback server plays here. The service address is
 * static, so those tests set it before building the harness and clear it in a finally block. The
 * last tests press the back key with panels stacked, slid away or joined by a close button.
 */
using System.Numerics;
using Xingchen.Engine.Input;
using Xingchen.Engine.Scene;
using Xingchen.Game.Cash;
using Xingchen.Game.Engagement;
using Xingchen.Game.Host;
using Xingchen.Game.Puzzle;
using Xingchen.Game.Rewards;
using Xingchen.Game.Ui;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Ui;

public class PopupAndBackKeyTests
{
    private static GameHarness Up()
    {
        var h = new GameHarness();
        h.Frame();
        return h;
    }

    private static Node Popup(GameHarness h, string name)
    {
        var n = new Node(name);
        n.SetParent(h.World.Root);
        // Starts hidden because the queue takes an active node as an open popup; the show action
        // passed to PopupQueue.Show has to activate it.
        n.SetActive(false);
        return n;
    }

    [Fact]
    public void The_level_up_notice_waits_until_the_reward_popup_has_closed()
    {
        using var h = Up();
        // Level 3 falls in the range 0 to 10, so this entry supplies the percentage in the notice.
        // In doubles 0.57 × 100 comes out just under 57, and cutting it to a whole number would
        // show 56.
        GameListener.Instance!.percents.Add(new Percent { start = 0, end = 10, percent = 0.57 });
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnCoinCallBack, "{\"coinsReward\":{\"number\":3200},\"redReward\":{\"number\":100}}");
        var reward = RewardPanel.instance!;
        var levelUp = GameListener.Instance.levelUpPanel!;
        // Arrives while the reward popup is open, so it has to queue instead of covering it.
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVdLevelUpgrade, "3");
        Assert.True(reward.Node.ActiveSelf);
        Assert.False(levelUp.Node.ActiveSelf);

        h.Step(2);
        h.Tap(reward.closeBtn.Node);
        h.Step(0.5);
        Assert.False(reward.Node.ActiveSelf);
        Assert.True(levelUp.Node.ActiveSelf);
        Assert.Equal("LV.3", levelUp.twoTxt.Content);
        Assert.Equal("100元 =       57元", levelUp.percentTxt.Content); // 0.57 × 100 read exactly
    }

    [Fact]
    public void Waiting_popups_show_in_order_skipping_destroyed_ones_and_keeping_the_newest_contents()
    {
        using var h = Up();
        var first = Popup(h, "First");
        var gone = Popup(h, "Gone");
        var last = Popup(h, "Last");
        var shown = new List<string>();
        // Records which request's action ran, not just which node opened, so a replaced request
        // can be told from its successor.
        void Ask(Node n, string what) => PopupQueue.Show(n, () =>
        {
            shown.Add(what);
            n.SetActive(true);
        });

        Ask(first, "first");
        Ask(gone, "gone");
        Ask(last, "last-1");
        Ask(last, "last-2"); // keeps its place, takes the newer contents
        Ask(first, "first-again"); // the open popup refreshes at once
        // Only the open popup's requests have run. The two requests for Last share one place in
        // the queue, and "last-1" never runs.
        Assert.Equal(new[] { "first", "first-again" }, shown);

        gone.Destroy();
        first.SetActive(false);
        Assert.False(last.ActiveSelf); // never in the middle of the closing popup's own frame
        // One frame is enough to pass over the destroyed node and open the next one.
        h.Frame();
        Assert.Equal(new[] { "first", "first-again", "last-2" }, shown);
        Assert.Same(last, PopupQueue.Current);

        // A popup that declines to show lets the next one through.
        var declines = Popup(h, "Declines");
        var after = Popup(h, "After");
        // This action leaves the node hidden, so the queue must not treat it as open and wait for
        // it to close.
        PopupQueue.Show(declines, () => { });
        Ask(after, "after");
        // Destroying the open popup frees the queue just as hiding it does.
        last.Destroy();
        h.Frame();
        Assert.Equal("after", shown.Last());
    }

    [Fact]
    public void Popups_arriving_while_the_board_is_tapped_wait_until_it_has_been_still_and_keep_their_order()
    {
        using var h = Up();
        BoardFixture.Load(h, BoardFixture.Build(BoardFixture.Checker)); // no group: taps change nothing
        h.Step(1);
        var first = Popup(h, "First");
        var second = Popup(h, "Second");
        h.TapCell(0, 0);
        PopupQueue.Show(first, () => first.SetActive(true));
        PopupQueue.Show(second, () => second.SetActive(true));
        h.Step(0.5);
        h.TapCell(1, 0); // still tapping: the wait starts again
        // It is now 1.1 s since the first tap but only 0.6 s since the last, so the popup still
        // waits: the time counts from the latest tap.
        h.Step(0.6);
        Assert.False(first.ActiveSelf);
        // At 0.9 s after the last tap the board has been still long enough.
        h.Step(0.3);
        Assert.True(first.ActiveSelf);
        Assert.False(second.ActiveSelf);
        first.SetActive(false);
        // The second popup needs no new wait, since nobody has tapped the board since the first
        // one opened.
        h.Step(0.1);
        Assert.True(second.ActiveSelf);
        second.SetActive(false);

        // A press between the stars is play too; a still board lets a popup land at once.
        h.Step(1);
        // Stars fill row 9 only, which leaves empty board for the tap below to land on.
        BoardFixture.Load(h, BoardFixture.Build((c, r) => r == 9 ? 'R' : '.'));
        h.Step(1);
        h.World.Pointer.Tap(h.Game.allStar.CanvasPosition);
        PopupQueue.Show(first, () => first.SetActive(true));
        Assert.False(first.ActiveSelf);
        h.Step(0.9);
        Assert.True(first.ActiveSelf);
        first.SetActive(false);
        h.Step(1);
        PopupQueue.Show(first, () => first.SetActive(true));
        // No frame has run since the request: on a still board with nothing open, Show runs the
        // action before it returns.
        Assert.True(first.ActiveSelf);
    }

    /// <summary>The host's splash notice at a start, to the streak panel first, then the calendar.</summary>
    private static (Node Streak, Node Calendar) SplashClose(GameHarness h)
    {
        // The order of the two notices sets the order in the queue: the streak panel opens and the
        // calendar takes the place behind it.
        h.HostSends(NewSignPanel.ObjectName, HostProtocol.Answer.OnSplashClose, "");
        h.HostSends(SignInPanel.ObjectName, HostProtocol.Answer.OnSplashClose, "");
        return (NewSignPanel.Instance!.Node, SignInPanel.Instance!.Node);
    }

    /// <summary>
    /// Tells whether the time service's answer has been taken in, by the value stored for the
    /// calendar. The answer comes in real time while the game clock moves only by frames, so tests
    /// poll this instead of stepping a fixed time.
    /// </summary>
    private static bool DateCame(GameHarness h) => h.Prefs.GetString("ServerTime" + SignInPanel.ObjectName, "") != "";

    private const string Today = "{\"sysTime2\":\"2026-12-22 10:00:00\"}";

    [Fact]
    public void The_calendar_comes_right_after_the_streak_panel_when_its_date_is_in()
    {
        using var time = new LoopbackServer { Body = Today };
        HostSettings.TimeServiceUrl = time.Url("getSysTime.do");
        try
        {
            using var h = Up();
            var (streak, calendar) = SplashClose(h);
            Assert.True(streak.ActiveSelf);
            Assert.True(h.FramesUntil(() => DateCame(h)));
            // Having its date is not enough: the calendar still waits for the open streak panel.
            Assert.False(calendar.ActiveSelf);
            NewSignPanel.Instance!.closeBtn!.Click();
            h.Frame(); // before the player's next tap can land
            Assert.True(calendar.ActiveSelf);
        }
        finally
        {
            HostSettings.TimeServiceUrl = "";
        }
    }

    [Fact]
    public void A_calendar_whose_date_comes_after_the_streak_closed_keeps_its_place_and_lands_only_on_a_still_board()
    {
        // The time service answers slowly: the player closes the streak panel and plays on before the date is in.
        using var time = new LoopbackServer { Body = Today, Delay = TimeSpan.FromSeconds(1) };
        HostSettings.TimeServiceUrl = time.Url("getSysTime.do");
        try
        {
            using var h = Up();
            BoardFixture.Load(h, BoardFixture.Build(BoardFixture.Checker)); // no group: taps change nothing
            h.Step(1);
            var (streak, calendar) = SplashClose(h);
            var later = Popup(h, "Later");
            PopupQueue.Show(later, () => later.SetActive(true)); // asked after the calendar: shows after it
            NewSignPanel.Instance!.closeBtn!.Click();
            h.Frame();
            // Makes sure the late case is really being tested: the streak panel is closed and the
            // answer is still on its way.
            Assert.False(DateCame(h));
            Assert.False(calendar.ActiveSelf || later.ActiveSelf);

            var lastTap = 0.0;
            var taps = 0;
            // Goes on until the date is in and three more taps have followed it, so that the
            // calendar is ready to show and is held back only by the play.
            while (!DateCame(h) || taps < 3)
            {
                var now = h.World.Clock.Time;
                // A tap every 0.3 s of game time never lets the board be still for long enough to
                // admit a popup.
                if (now - lastTap >= 0.3)
                {
                    h.TapCell(taps % 10, 0);
                    lastTap = now;
                    // Taps made before the date came are not counted, as the calendar could not
                    // have shown then anyway.
                    if (DateCame(h))
                    {
                        taps++;
                    }
                }
                h.Frame();
                // Gives the server real time to answer. Without the pause the frames could use up
                // the 30 s of game time allowed below before the one-second delay has passed.
                Thread.Sleep(3);
                Assert.False(calendar.ActiveSelf || later.ActiveSelf, "a popup landed while the board was tapped");
                Assert.True(now < 30, "the date never came");
            }
            // Runs to 0.05 s short of the needed stillness, counted from the last tap; the 0.1 s
            // step that follows crosses the limit.
            while (h.World.Clock.Time - lastTap < PopupQueue.StillSeconds - 0.05)
            {
                h.Frame();
                Assert.False(calendar.ActiveSelf);
            }
            h.Step(0.1);
            Assert.True(calendar.ActiveSelf);
            Assert.False(later.ActiveSelf);
            calendar.SetActive(false);
            // The later popup was held behind the calendar all along and follows one frame after
            // it closes.
            h.Frame();
            Assert.True(later.ActiveSelf);
        }
        finally
        {
            HostSettings.TimeServiceUrl = "";
        }
    }

    [Fact]
    public void A_calendar_whose_date_comes_just_after_the_streak_closed_waits_out_the_players_first_taps()
    {
        using var time = new LoopbackServer { Body = Today, Delay = TimeSpan.FromMilliseconds(100) };
        HostSettings.TimeServiceUrl = time.Url("getSysTime.do");
        try
        {
            using var h = Up();
            var (streak, calendar) = SplashClose(h);
            NewSignPanel.Instance!.closeBtn!.Click();
            // The board is never tapped in this test, so the stillness is measured from the
            // closing of the streak panel.
            var closed = h.World.Clock.Time;
            // The player's next taps go to the board: the calendar lands once it has been still that long.
            while (!DateCame(h) || h.World.Clock.Time - closed < PopupQueue.StillSeconds)
            {
                h.Frame();
                Thread.Sleep(3);
                // The 0.01 s of slack allows for the calendar landing on the frame at the limit,
                // where the clock may read slightly less.
                Assert.False(calendar.ActiveSelf && h.World.Clock.Time - closed < PopupQueue.StillSeconds - 0.01, "the calendar landed where the next tap goes");
            }
            h.Step(0.05);
            Assert.True(calendar.ActiveSelf);
        }
        finally
        {
            HostSettings.TimeServiceUrl = "";
        }
    }

    [Fact]
    public void A_calendar_that_gets_no_date_holds_the_popups_behind_it_only_for_a_while()
    {
        // An answer without a date, so the calendar never becomes ready and only its reserved
        // place stands in the way.
        using var time = new LoopbackServer { Body = "busy" };
        HostSettings.TimeServiceUrl = time.Url("getSysTime.do");
        try
        {
            using var h = Up();
            var (streak, calendar) = SplashClose(h);
            var later = Popup(h, "Later");
            PopupQueue.Show(later, () => later.SetActive(true));
            streak.SetActive(false);
            // The reservation is checked half a second before it runs out and, after the next
            // step, half a second past it.
            h.Step(PopupQueue.ReserveSeconds - 0.5);
            Assert.False(later.ActiveSelf);
            h.Step(1);
            Assert.True(later.ActiveSelf);
            // The calendar has given up its place and did not open along with the popup behind it.
            Assert.False(calendar.ActiveSelf);
        }
        finally
        {
            HostSettings.TimeServiceUrl = "";
        }
    }

    [Fact]
    public void Escape_closes_only_the_topmost_open_panel_each_press()
    {
        using var h = Up();
        // The node named SettingPanel is the account panel; the settings opened by OpenSetting are
        // the parent of StarSettingView's node.
        var account = h.World.Find("SettingPanel")!;
        var withdrawal = TiXianPanel.instance!;
        h.Game.OpenSetting();
        h.Step(0.5);
        var settings = StarSettingView.Instance!.Node.Parent!;
        h.Game.OpenAccountPanel(); // drawn above the settings
        h.Step(0.5);
        Assert.True(settings.ActiveSelf && account.ActiveSelf);

        h.World.KeyPressed(GameKey.Escape);
        // Leaves time for the closing movement before the panel is expected to be inactive.
        h.Step(0.6);
        Assert.False(account.ActiveSelf);
        Assert.True(settings.ActiveSelf);

        h.World.KeyPressed(GameKey.Escape);
        h.Step(0.6);
        Assert.False(settings.ActiveSelf);

        // The withdrawal panel is always active; it counts as open only when slid in.
        h.World.KeyPressed(GameKey.Escape);
        h.Step(0.6);
        // Away from zero means slid out. With nothing open, the key press must not have moved it.
        Assert.NotEqual(Vector2.Zero, withdrawal.Node.LocalPosition);
        // Puts the panel where it stands when slid in, which is enough for the back key to see it
        // as open.
        withdrawal.Node.LocalPosition = Vector2.Zero;
        Assert.Same(withdrawal, BackKey.Topmost(h.World));
        h.World.KeyPressed(GameKey.Escape);
        h.Step(1.5);
        Assert.False(withdrawal.IsOpen);
    }

    [Fact]
    public void A_panel_joined_by_its_close_button_closes_only_while_that_button_shows()
    {
        using var h = Up();
        var panel = Popup(h, "Offer");
        panel.SetActive(true);
        var close = UiKit.CloseButton(panel, 0, 0);
        var closed = 0;
        close.AddListener(() => closed++);
        BackKey.JoinCloseButton(panel, close);
        close.Node.SetActive(false); // an offer whose close appears later
        // False means that no panel took the key. The panel is active, but with its button hidden
        // the player could not close it by tapping either.
        Assert.False(BackKey.Press(h.World));
        close.Node.SetActive(true);
        Assert.True(BackKey.Press(h.World));
        // The key goes through the button's own listener, and the count of one also shows that the
        // refused press did not run it.
        Assert.Equal(1, closed);
    }
}
