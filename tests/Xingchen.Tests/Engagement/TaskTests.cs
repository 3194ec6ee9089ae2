/*
 * Drives a whole game through the test harness and checks the counters behind the daily task
 * board, the hub panel and the newcomer tasks. Events reach the counters by the routes the game
 * uses: a finished level, a prop use, or a video answer sent in as a host message. The results are
 * then read back from TaskEvents, which counts per local day, from NewAddHbData, whose totals
 * outlive the day, from the stored prefs, or from the labels on the panels. The game objects are
 * reached through static Instance members, so a test runs a frame after creating its harness and
 * before touching them.
 */
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Engagement;
using Xingchen.Game.Host;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Engagement;

/// <summary>The daily task board, the hub and the counters the task panels share.</summary>
public class TaskTests
{
    /// <summary>
    /// The rows cover a negative count, the largest int, an empty string, and text mixing a
    /// non-ASCII character with characters that JSON or HTML escaping may rewrite.
    /// </summary>
    [Theory]
    [InlineData(false, 0, "false")]
    [InlineData(false, 12, "false")]
    [InlineData(true, 5, "true")]
    [InlineData(false, -3, "true")]
    [InlineData(true, int.MaxValue, "false")]
    [InlineData(false, 1, "是<\"&'")]
    [InlineData(false, 1, "")]
    public void A_task_row_is_saved_as_the_serializer_writes_it_and_reads_back(bool isTask, int current, string finished)
    {
        var item = new TaskItem { isTask = isTask, currentTask = current, isfinsh = finished };
        var text = TaskJson.Write(item);
        // The explicit type argument forces the generic Write, while the call above leaves the
        // choice to overload resolution. A writer specific to TaskItem must therefore produce
        // exactly the generic text, or rows saved by one route would differ from the other.
        Assert.Equal(TaskJson.Write<TaskItem>(item), text);
        var back = TaskJson.Read<TaskItem>(text)!;
        Assert.Equal((isTask, current, finished), (back.isTask, back.currentTask, back.isfinsh));
    }

    /// <summary>
    /// Finishes one level by setting the score and raising the game-over tips, then runs a frame.
    /// It needs a frame to have run beforehand, because m_context is dereferenced without a check.
    /// Each call adds one to the day's PassLevel count.
    /// </summary>
    private static void PassLevel(GameHarness h)
    {
        h.Game.m_context!.score = 1_000_000;
        h.Game.ShowGameOverTips();
        h.Frame();
    }

    [Fact]
    public void Real_events_feed_the_counters_once_each()
    {
        using var h = new GameHarness();
        h.Frame();
        var data = NewAddHbData.Instance!;
        PassLevel(h);
        h.Frame();
        // A video watched to its end, answered twice by the host (status, then reward record): one video.
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Close);
        // Close and Suss belong to the same video, and so does the reward record that follows. A
        // counter that reacted to each message would read 2 or 3 here.
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Suss);
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnCoinCallBack, "{\"coinsReward\":{\"number\":5}}");
        Assert.Equal(1, data.passlevel);
        Assert.Equal(1, data.watchVideo);
        Assert.Equal(1, TaskEvents.Today(TaskEvents.PassLevel));
        Assert.Equal(1, TaskEvents.Today(TaskEvents.WatchVideo));
        Assert.Equal(1, TaskEvents.Today(TaskEvents.Login));
        // The level total is also in the prefs, not just in the live object, so it can survive a
        // restart.
        Assert.Equal(1, h.Prefs.GetInt(NewAddHbData.PassLevelKey));
    }

    [Fact]
    public void The_counts_start_again_on_a_new_local_day_and_keep_within_one()
    {
        // Starting one minute before midnight lets a jump of 90 seconds cross the date line, which
        // shows that the reset follows the calendar date and not elapsed time.
        using var h = new GameHarness(now: new DateTime(2026, 12, 22, 23, 59, 0));
        h.Frame();
        PassLevel(h);
        PassLevel(h);
        Assert.Equal(2, TaskEvents.Today(TaskEvents.PassLevel));
        Assert.Equal("2026-12-22", h.Prefs.GetString(TaskEvents.DayKey));
        h.Dates.Now = new DateTime(2026, 12, 23, 0, 0, 30);
        // Reading is enough to see the new day: no event has been recorded since midnight, yet the
        // count is already 0 and not the 2 of the day before.
        Assert.Equal(0, TaskEvents.Today(TaskEvents.PassLevel));
        PassLevel(h);
        Assert.Equal(1, TaskEvents.Today(TaskEvents.PassLevel));
        Assert.Equal("2026-12-23", h.Prefs.GetString(TaskEvents.DayKey));
        // Eighteen hours later but on the same date, so the level counted after midnight must
        // still be there beside the new prop use.
        h.Dates.Now = new DateTime(2026, 12, 23, 18, 0, 0);
        TaskEvents.PropUsed();
        Assert.Equal((1, 1), (TaskEvents.Today(TaskEvents.PassLevel), TaskEvents.Today(TaskEvents.UseProp)));
    }

    // Steps: "ask" a rewarded video, "askNamed" one answered by panel name, "R:x" the receiver's status x,
    // "N:x" a "VideoCallback" x to the phone draw by name, "N?:x" one to an object that is not there,
    // "S:x" the same named answer from a play-through script's send line.
    [Theory]
    [InlineData(1, "ask", "R:close", "R:suss")]
    [InlineData(1, "ask", "R:close", "R:false")] // watched, the reward only queued
    [InlineData(0, "ask", "R:close", "R:error")]
    [InlineData(1, "askNamed", "N:suss")]
    [InlineData(0, "askNamed", "N:false")] // closed early or queued: the panels reward nothing
    [InlineData(1, "ask", "R:suss", "N:suss")] // one video answered both ways
    [InlineData(1, "ask", "N:suss", "R:close", "R:suss")]
    [InlineData(1, "askNamed", "N:suss", "N:suss")]
    [InlineData(0, "askNamed", "N?:suss")]
    [InlineData(1, "askNamed", "S:suss", "N:suss")]
    [InlineData(2, "ask", "R:suss", "N:suss", "askNamed", "N:suss")]
    [InlineData(2, "ask", "R:suss", "ask", "N:suss", "R:suss")]
    public void Every_watched_video_counts_once_whichever_way_the_host_answers(int counted, params string[] steps)
    {
        // Plays the steps in order against one game and compares both video counters at the end.
        // An answer counts only against a video that was asked for and not yet counted. For "ask,
        // R:suss, ask, N:suss, R:suss" the first answer makes 1, the second video's named answer
        // makes 2, and the last message repeats that second video, so the total stays 2.
        using var h = new GameHarness();
        // Announced before the steps run, because the "N?" step addresses an object that does not
        // exist and that delivery logs an error.
        h.ExpectLoggedError("for missing object NoSuchPanel");
        h.Frame();
        h.Host.Answers[HostProtocol.Query.IsBeyondMaxCurDay] = false;
        h.Host.Answers[HostProtocol.Query.IsCarpPlayable] = HostProtocol.Status.Suss;
        var cb = AndroidCallBack.Instance!;
        foreach (var step in steps)
        {
            // Splits at the first colon: "R:close" becomes ("R", "close"), while "ask" has no
            // colon and gets an empty status. "N?:suss" gives the path "N?", which has no case of
            // its own and falls to the default branch.
            var (path, status) = step.Contains(':') ? (step[..step.IndexOf(':')], step[(step.IndexOf(':') + 1)..]) : (step, "");
            switch (path)
            {
                case "ask":
                    // The callback does nothing because only the counting matters here. It is
                    // registered before the video is requested, so it is in place when an answer
                    // arrives.
                    cb.InitActon(_ => { }, true);
                    AdUtility.playRewardedVideo(2, 0, false);
                    break;
                case "askNamed":
                    AdUtility.ShowVideo(PrizePanel.ObjectName);
                    break;
                case "R":
                    h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, status);
                    break;
                case "N":
                    h.HostSends(PrizePanel.ObjectName, HostMessages.NamedVideoAnswer, status);
                    break;
                case "S":
                    // The script line is parsed and advanced against the world instead of going
                    // through HostSends, so this covers the second way a named answer can enter
                    // the game.
                    GameScript.Parse($"send {PrizePanel.ObjectName} {HostMessages.NamedVideoAnswer} {status}").Advance(h.World, out _);
                    h.Frame();
                    break;
                default:
                    h.HostSends("NoSuchPanel", HostMessages.NamedVideoAnswer, status);
                    break;
            }
        }
        Assert.Equal(counted, TaskEvents.Today(TaskEvents.WatchVideo));
        Assert.Equal(counted, NewAddHbData.Instance!.watchVideo);
    }

    /// <summary>
    /// Only a level above the highest one already passed counts. In 7, 7, 8 the repeat adds nothing
    /// and 8 adds one, giving 2; in 8, 7, 3 the later levels are lower, so the total stays 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 7, 7 }, 1)]
    [InlineData(new[] { 7, 7, 8 }, 2)]
    [InlineData(new[] { 8, 7, 3 }, 1)]
    public void A_level_counts_once_for_the_newcomer_task(int[] levels, int counted)
    {
        using var h = new GameHarness();
        h.Frame();
        foreach (var level in levels)
        {
            NewAddHbData.Instance!.AddPassLevel(level, 1);
        }
        Assert.Equal(counted, NewAddHbData.Instance!.passlevel);
    }

    [Fact]
    public void A_collected_daily_task_stays_collected_after_a_restart_and_opens_again_the_next_day()
    {
        // The three harnesses share this directory, so what one run saves is what the next one
        // loads. Each is disposed before the next opens.
        using var dir = new TempDir();
        var day1 = new DateTime(2026, 12, 22, 10, 0, 0);
        using (var h = new GameHarness(dataDir: dir.Path, now: day1))
        {
            h.Frame();
            var board = DailyTask.Instance!;
            board.Open();
            h.Step(0.5);
            // The first row is the login task, which starting the game has already completed, so
            // it can be collected with no further play.
            var login = board.items[0];
            Assert.Equal(taskItem.CollectText, login.btnTxt!.Content);
            h.Tap(login.btn!.Node);
            h.Frame();
            Assert.True(login.finishTask!.ActiveSelf);
            Assert.False(login.btn.Node.ActiveSelf);
            // A second press has nothing to take; a task short of its target is not collected.
            login.OnClickBtnEvent();
            board.items[1].OnClickBtnEvent();
            // The total is 1 after two presses on the login row and one on an unfinished row, so
            // only the first press took effect.
            Assert.Equal(1, NewAddHbData.Instance!.finishTask);
            Assert.Equal(0, h.Prefs.GetInt(taskItem.CollectedKey(1)));
        }
        using (var h = new GameHarness(dataDir: dir.Path, now: day1.AddHours(3)))
        {
            h.Frame();
            DailyTask.Instance!.Open();
            h.Step(0.5);
            Assert.True(DailyTask.Instance.items[0].finishTask!.ActiveSelf);
        }
        using (var h = new GameHarness(dataDir: dir.Path, now: day1.AddDays(1)))
        {
            h.Frame();
            DailyTask.Instance!.Open();
            h.Step(0.5);
            var login = DailyTask.Instance.items[0];
            Assert.False(login.finishTask!.ActiveSelf);
            Assert.Equal(taskItem.CollectText, login.btnTxt!.Content);
            Assert.Equal("0/3", DailyTask.Instance.items[1].fillNum!.Content);
            // The board opens again on the new day, but the total of collected tasks is not daily
            // and keeps its 1.
            Assert.Equal(1, NewAddHbData.Instance!.finishTask);
        }
    }

    [Fact]
    public void The_board_shows_todays_progress_capped_at_the_target()
    {
        using var h = new GameHarness();
        h.Frame();
        // Five uses against a target of two, so an uncapped row would read "5/2".
        for (var i = 0; i < 5; i++)
        {
            TaskEvents.PropUsed();
        }
        var board = DailyTask.Instance!;
        board.Open();
        h.Step(0.5);
        // Single also fails the test if no row, or more than one, mentions props.
        var props = board.items.Single(i => i.taskStr!.Content.Contains("道具"));
        Assert.Equal("2/2", props.fillNum!.Content);
        Assert.Equal(1f, props.taskfill!.FillAmount);
        Assert.Equal(taskItem.CollectText, props.btnTxt!.Content);
    }

    [Fact]
    public void A_hub_entry_without_a_live_panel_is_greyed_and_a_bound_one_opens_its_panel_in_place_of_the_hub()
    {
        using var h = new GameHarness();
        h.Frame();
        h.Tap(h.Game.Node.Find("HudRails/TasksEntry")!);
        h.Step(0.5);
        var hub = NewAddHbPane.Instance!;
        Assert.True(hub.Node.ActiveSelf);

        var gone = new Xingchen.Engine.Scene.Node("GonePanel");
        gone.SetParent(h.World.Root);
        NewAddHbPane.Bind(HubEntry.Box, gone);
        // The panel dies after being bound, so the hub still holds an entry for it and must notice
        // that its node is gone.
        gone.Destroy();
        h.Frame();
        hub.RefreshEntries();
        Assert.False(hub.IsEntryLive(HubEntry.Box));
        Assert.False(hub.boxbtn!.IsInteractable);
        h.Tap(hub.boxbtn.Node);
        Assert.True(hub.Node.ActiveSelf);

        var box = new Xingchen.Engine.Scene.Node("BoxPanel");
        box.SetParent(h.World.Root);
        // Hidden before binding, so that finding it active later can only come from the tap.
        box.SetActive(false);
        NewAddHbPane.Bind(HubEntry.Box, box);
        // Neither a frame nor RefreshEntries comes between Bind and this check: binding updates
        // the visible hub's button itself.
        Assert.True(hub.boxbtn.IsInteractable);
        h.Tap(hub.boxbtn.Node);
        h.Frame();
        Assert.True(box.ActiveSelf);
        Assert.False(hub.Node.ActiveSelf);

        // Opening the box panel hid the hub, so it has to be opened again before its task button
        // can be tapped.
        hub.Open();
        h.Step(0.5);
        h.Tap(hub.taskBtn!.Node);
        h.Step(0.5);
        Assert.True(DailyTask.Instance!.Node.ActiveSelf);
    }
}
