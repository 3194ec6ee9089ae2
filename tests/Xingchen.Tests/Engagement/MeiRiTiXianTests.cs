/*
 * Plays the daily tasks from game event to payout: TaskEvents raise a row's count, a tap on its
 * claim node asks the host for a video, and the host's answer claims the step. A claim adds to the
 * view's hbNum and offers a red packet, which the Ledger records under an id built from day, row
 * and step. The clock is fixed because both progress and ids depend on the day. Restarts are
 * played by disposing one harness and starting another on the same data folder.
 */
using Xingchen.Game.Core;
using Xingchen.Game.Engagement;
using Xingchen.Game.Host;
using Xingchen.Game.Rewards;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Engagement;

/// <summary>The daily withdrawal view: its stepped tasks, their video claim, the day rule and the day's red packets.</summary>
public class MeiRiTiXianTests
{
    private static readonly DateTime Day1 = new(2026, 12, 22, 10, 0, 0);

    /// <summary>
    /// The first step gives the game time to create the view's Instance; the second lets the opened
    /// view settle before rows are read or tapped.
    /// </summary>
    private static MeiRiTiXianView Open(GameHarness h)
    {
        h.Step(0.2);
        var view = MeiRiTiXianView.Instance!;
        view.Open();
        h.Step(0.5);
        return view;
    }

    /// <summary>
    /// Rows are found by node name: 1 is the login task, 2 the levels, 4 the props. Single throws
    /// if the name is missing or doubled.
    /// </summary>
    private static ItemController Row(string name) => ItemManger.Instance!.itemControllers.Single(r => r.Node.Name == name);

    [Fact]
    public void A_reached_step_is_claimed_by_video_with_a_red_packet_and_the_next_step_begins()
    {
        using var h = new GameHarness(now: Day1);
        var view = Open(h);
        TaskEvents.PropUsed();
        var props = Row("4");
        Assert.Equal("使用道具(<color=#07C060>1</color>/1)", props.taskText!.Content);
        // A row shows one of three nodes: obj[0] while the step is unfinished, obj[1] when it can
        // be claimed, obj[2] when the last step is done.
        Assert.True(props.obj[1].ActiveSelf);
        h.Tap(props.obj[1]);
        Assert.Contains(HostProtocol.Command.PlayRewardedVideoBalloon, h.Host.CommandNames);
        Assert.Equal(4, T.hbType);
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Suss);
        h.Step(0.5);
        Assert.True(GiveHBDoubleView.Instance!.IsShowing);
        Assert.False(view.Node.ActiveSelf);
        Assert.Equal(1, view.hbNum);
        // Claiming raises the target from 1 to 3 but keeps the count, so the one use already made
        // still counts and the row returns to unfinished.
        Assert.Equal("使用道具(<color=#07C060>1</color>/3)", props.taskText.Content);
        Assert.True(props.obj[0].ActiveSelf);
        // The view comes back when the red packet closes.
        h.Step(4.5);
        h.Tap(GiveHBDoubleView.Instance.closeBtn.Node);
        h.Step(0.5);
        Assert.True(view.Node.ActiveSelf);
    }

    [Theory]
    [InlineData(HostProtocol.Status.False, "奖励领取失败")]
    [InlineData(HostProtocol.Status.Error, "广告拉取失败")]
    public void A_failed_video_claims_nothing(string status, string toast)
    {
        using var h = new GameHarness(now: Day1);
        var view = Open(h);
        var login = Row("1");
        Assert.True(login.obj[1].ActiveSelf);
        h.Tap(login.obj[1]);
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, status);
        h.Frame();
        Assert.Equal(toast, h.ToastText);
        Assert.Equal(0, view.hbNum);
        Assert.True(login.obj[1].ActiveSelf);
        // A second press inside the cool-down asks for nothing.
        h.Host.Commands.Clear();
        h.Tap(login.obj[1]);
        Assert.DoesNotContain(HostProtocol.Command.PlayRewardedVideoBalloon, h.Host.CommandNames);
    }

    [Fact]
    public void Progress_survives_a_restart_the_same_day_and_starts_again_the_next_day()
    {
        using var dir = new TempDir();
        // The inner using blocks dispose each harness before the next opens the same folder, as a
        // real restart would.
        using (var h = new GameHarness(dataDir: dir.Path, now: Day1))
        {
            Open(h);
            TaskEvents.LevelPassed(1);
            TaskEvents.LevelPassed(2);
            // Claims the step directly, without the video. Two passes met the first target of 1,
            // so the row moves on to 2 of 3.
            Row("2").JudgeOnClick();
            Assert.Equal("通过关卡(<color=#07C060>2</color>/3)", Row("2").taskText!.Content);
            Assert.Equal(1, MeiRiTiXianView.Instance!.hbNum);
        }
        using (var h = new GameHarness(dataDir: dir.Path, now: Day1.AddHours(2)))
        {
            var view = Open(h);
            Assert.Equal("通过关卡(<color=#07C060>2</color>/3)", Row("2").taskText!.Content);
            Assert.Equal(1, view.hbNum);
        }
        using (var h = new GameHarness(dataDir: dir.Path, now: Day1.AddDays(1)))
        {
            var view = Open(h);
            // On a new day both the count and the step go back: 2 of 3 becomes 0 of 1, and the
            // day's packet count returns to zero.
            Assert.Equal("通过关卡(<color=#07C060>0</color>/1)", Row("2").taskText!.Content);
            Assert.True(Row("2").obj[0].ActiveSelf);
            Assert.Equal(0, view.hbNum);
            Assert.Equal("0/46", view.meiRiTiXianHBNum!.Content);
        }
    }

    [Fact]
    public void The_last_step_is_claimed_once_and_the_days_red_packets_stop_at_46()
    {
        using var h = new GameHarness(now: Day1);
        var view = Open(h);
        var login = Row("1");
        login.JudgeOnClick();
        Assert.True(login.obj[2].ActiveSelf);
        Assert.True(login.isTask);
        // With the login task finished, neither another claim nor another login event may add a
        // packet, so hbNum stays at 1.
        login.JudgeOnClick();
        TaskEvents.LoggedIn();
        Assert.Equal(1, view.hbNum);
        // Sixty more on top of 1 would make 61; the count must stop at 46, both in the view and in
        // the saved value.
        for (var i = 0; i < 60; i++)
        {
            view.AddHBNum();
        }
        Assert.Equal(MeiRiTiXianView.MaxHbNum, view.hbNum);
        Assert.Equal(46, h.Prefs.GetInt(MeiRiTiXianView.HbNumKey));
    }

    [Fact]
    public void A_step_pays_once_for_one_answer_and_a_packet_waiting_behind_a_popup_survives_a_quit()
    {
        using var dir = new TempDir();
        using (var h = new GameHarness(dataDir: dir.Path, now: Day1))
        {
            Open(h);
            var login = Row("1");
            h.Tap(login.obj[1]);
            // Another popup is up: the packet waits for its turn, already owed.
            var blocker = new Xingchen.Engine.Scene.Node("Blocker");
            blocker.SetParent(h.World.Root);
            Xingchen.Game.Ui.PopupQueue.Show(blocker, () => blocker.SetActive(true));
            ItemManger.Instance!.VideoCallback(HostProtocol.Status.Suss);
            // The same answer arrives twice, yet only one packet may be owed and hbNum may rise
            // only once.
            ItemManger.Instance.VideoCallback(HostProtocol.Status.Suss);
            h.Frame();
            Assert.False(GiveHBDoubleView.Instance?.IsShowing ?? false);
            var owed = Assert.Single(Ledger.Pending);
            // The id holds the day, the row name 1 and the step index 0, which is what lets a
            // repeated claim be recognised.
            Assert.Equal("daytask:2026-12-22:1:0", owed.Claim);
            // The packet is owed but not yet collected, so it is pending while the balance is
            // still zero.
            Assert.Equal(0, Ledger.Balance(Purse.Cash));
            Assert.Equal(1, MeiRiTiXianView.Instance!.hbNum);
        }
        using (var h = new GameHarness(dataDir: dir.Path, now: Day1.AddMinutes(5)))
        {
            h.Step(UnclaimedRewardPanel.StartDelay + 1);
            var panel = UnclaimedRewardPanel.Instance!;
            Assert.Equal("daytask:2026-12-22:1:0", panel.Shown);
            // Read before the tap, so the balance afterwards can be compared with what was owed.
            var amount = Ledger.Pending[0].Amount;
            h.Tap(panel.collectBtn.Node);
            h.Frame();
            Assert.Equal(amount, Ledger.Balance(Purse.Cash));
            Assert.InRange(amount, 10_000, 20_000);
        }
    }

    [Fact]
    public void A_step_whose_packet_was_paid_before_opens_nothing_and_the_view_stays()
    {
        using var h = new GameHarness(now: Day1);
        var view = Open(h);
        // Uses up the id of the login row's first step in advance. The claim that follows carries
        // the same id, so it must pay nothing and the balance stays at 100.
        Ledger.Grant(Purse.Cash, 100, "test", "daytask:2026-12-22:1:0");
        h.Tap(Row("1").obj[1]);
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Suss);
        h.Step(0.5);
        Assert.False(GiveHBDoubleView.Instance?.IsShowing ?? false);
        // The view gives way only to a packet that opens; with none to show, it has to stay up.
        Assert.True(view.Node.ActiveSelf);
        Assert.Equal(100, Ledger.Balance(Purse.Cash));
    }
}
