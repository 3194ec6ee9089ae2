/*
 * Exercises the end of a level and the ways back into play: the red packet panel, the game-over
 * panel, the continue panel and the target bar of a fresh board. A test seeds the saved score and
 * level through Up, usually loads a board holding one last pair, taps it and steps the game's time
 * until a panel appears. The seeded score decides between pass and failure, since the pair adds
 * just 20. Taps and host answers then drive the panel, and the results are read from the scene,
 * the saved values and the host's command log, which grows until a test clears it.
 */
using Xingchen.Engine;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.Game.Puzzle;
using Xingchen.Game.Rewards;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Game;

public class LevelEndPanelTests
{
    /// <summary>
    /// Score and level go in as saved values while the harness is being built, so the game starts
    /// from them instead of being changed mid-run. Passing the same dataDir to two harnesses in
    /// turn lets the second read what the first saved; that is how a restart is played.
    /// </summary>
    private static GameHarness Up(int score = 0, int level = 1, string? dataDir = null)
    {
        var h = new GameHarness(dataDir: dataDir, seedPrefs: p =>
        {
            p.SetInt("Score", score);
            p.SetInt("Level", level);
            p.SetString("NewHbFrist", "1");
        });
        // With a fullscreen video reported as ready, the count of closes is what decides whether
        // one is requested.
        h.Host.Answers[HostProtocol.Query.IsFullscreenVideoReady] = true;
        h.Frame();
        return h;
    }

    /// <summary>
    /// Looked up afresh on each read, so it follows the harness now running; a reference kept from
    /// an earlier harness would point at that scene's panel.
    /// </summary>
    private static GuoGuangHBView Packet => (GuoGuangHBView)AndroidCallBack.Instance!.hbPanel!;

    /// <summary>A lone red pair at the bottom left: tapping it ends the level.</summary>
    private static readonly string[] LastPair = BoardFixture.Build((c, r) => r == 9 && c < 2 ? 'R' : '.');

    /// <summary>
    /// Plays one full show and close. The step goes 0.1 s past CloseDelay because the close button
    /// is inactive until then and a tap before it would find nothing to press.
    /// </summary>
    private static void ShowAndClose(GameHarness h, string title)
    {
        AndroidCallBack.Instance!.ShowHbActive(title);
        h.Step(GuoGuangHBView.CloseDelay + 0.1);
        h.Tap(Packet.Close.Node);
        h.Frame();
    }

    /// <summary>
    /// Counts over the whole log since the harness started or since Commands was last cleared, so a
    /// test compares running totals, not what the last action sent.
    /// </summary>
    private static int Count(GameHarness h, string command) => h.Host.CommandNames.Count(c => c == command);

    [Fact]
    public void Every_third_close_asks_for_a_fullscreen_video_and_the_count_survives_a_restart()
    {
        // The directory outlives both harnesses below, and it alone carries the close count from
        // the first to the second.
        using var dir = new TempDir();
        var fullscreenAfterEachClose = new List<int>();
        using (var h = Up(dataDir: dir.Path))
        {
            for (var i = 0; i < 4; i++)
            {
                ShowAndClose(h, "惊喜红包");
                fullscreenAfterEachClose.Add(Count(h, HostProtocol.Command.ShowFullscreenVideo));
            }
            // Four closes leave 1: the third asked for the video and put the count back to 0, and
            // the fourth made it 1.
            Assert.Equal(1, h.Prefs.GetInt("GuoGuangHBViewcloseCount"));
        }
        // Running totals after closes one to four: the request comes at the third, and the fourth
        // adds none.
        Assert.Equal(new[] { 0, 0, 1, 1 }, fullscreenAfterEachClose);

        // The saved 1 goes on here: the fifth close makes it 2 and sends nothing, the sixth
        // reaches three, sends the video and resets the count to 0. Had the count restarted with
        // the game, neither close would have sent one.
        using (var h = Up(dataDir: dir.Path))
        {
            ShowAndClose(h, "惊喜红包");
            Assert.Equal(0, Count(h, HostProtocol.Command.ShowFullscreenVideo));
            ShowAndClose(h, "惊喜红包"); // the sixth close in all
            Assert.Equal(1, Count(h, HostProtocol.Command.ShowFullscreenVideo));
            Assert.Equal(0, h.Prefs.GetInt("GuoGuangHBViewcloseCount"));
        }
    }

    [Fact]
    public void Closing_the_surprise_packet_keeps_the_board_and_closing_the_level_pass_packet_starts_the_next_level()
    {
        using var h = Up(score: 980);
        // The star object itself is kept, since a rebuilt board could hold the same colour in this
        // cell; identity shows whether the board was replaced.
        var before = h.Game.starsArr[9, 0];
        ShowAndClose(h, "惊喜红包");
        Assert.False(Packet.IsShowing);
        Assert.Same(before, h.Game.starsArr[9, 0]);

        // The seed of 980 plus the pair's 20 gives 1000 when the result is decided, which passes
        // level 1. The packet therefore opens with the level-pass title and not the game-over
        // panel.
        BoardFixture.Load(h, LastPair);
        h.TapCell(0, 9);
        h.Step(6);
        Assert.True(Packet.IsShowing);
        Assert.Equal("过关红包", Packet.titleTxt.Content);
        Assert.Empty(h.Game.AllStars());
        h.Step(GuoGuangHBView.CloseDelay + 0.1);
        // Cleared just before the tap so that the exact list checked below holds the commands of
        // this close alone. It is the second close in this harness, so the fullscreen video of
        // every third close does not join the list.
        h.Host.Commands.Clear();
        h.Tap(Packet.Close.Node);
        Assert.False(Packet.IsShowing);
        Assert.Equal(100, h.Game.AllStars().Count());
        Assert.Equal("当前关卡: 2关", h.Game.txtNextLevel.Content);
        // The next board's start refreshes the balance between the two closes of the native ad.
        Assert.Equal(new[] { HostProtocol.Command.CloseHbNativeAd, HostProtocol.Command.QueryGoldCoin, HostProtocol.Command.CloseHbNativeAd }, h.Host.CommandNames);
    }

    [Fact]
    public void Showing_pops_the_packet_then_lights_it_and_offers_the_close_button_after_two_and_a_half_seconds()
    {
        using var h = Up();
        // The second round shows that closing leaves nothing behind: scale, light and close button
        // must start again from their hidden state on a reused panel.
        for (var round = 0; round < 2; round++)
        {
            h.Host.Commands.Clear();
            AndroidCallBack.Instance!.ShowHbActive("惊喜红包");
            // Single also fails on an extra command, so showing the packet must send the native ad
            // request and nothing else.
            Assert.Equal(HostProtocol.Command.ShowHbNativeAd, h.Host.CommandNames.Single());
            Assert.Equal(0f, Packet.main.Scale.X);
            Assert.False(Packet.light.ActiveSelf);
            h.Step(0.25);
            Assert.Equal(1f, Packet.main.Scale.X);
            Assert.True(Packet.light.ActiveSelf);
            // Together with the 0.25 s already stepped this stops 0.1 s short of CloseDelay, where
            // the button must still be hidden; the next 0.15 s ends 0.05 s past it.
            h.Step(GuoGuangHBView.CloseDelay - 0.35);
            Assert.False(Packet.Close.Node.ActiveSelf);
            h.Step(0.15);
            Assert.True(Packet.Close.Node.ActiveSelf);
            Packet.ClosePanel(); // the pop-out hides it after 0.4 s
            h.Step(0.45);
            Assert.False(Packet.IsShowing);
        }
    }

    /// <summary>
    /// Success alone hides the packet; the other answers leave it open so the player can try again
    /// or close it. The literal "NoAd" and the constant Status.NoAd expect different toasts, so
    /// they are different strings and must not be merged into one case.
    /// </summary>
    [Theory]
    [InlineData(HostProtocol.Status.Suss, false, null)]
    [InlineData(HostProtocol.Status.Error, true, GuoGuangHBView.FailedToast)]
    [InlineData("NoAd", true, GuoGuangHBView.NotReadyToast)]
    [InlineData(HostProtocol.Status.False, true, GuoGuangHBView.NotReadyToast)]
    [InlineData(HostProtocol.Status.Close, true, null)]
    [InlineData(HostProtocol.Status.NoAd, true, null)]
    public void Video_answers_of_the_packet(string status, bool stillShowing, string? toast)
    {
        using var h = Up();
        AndroidCallBack.Instance!.ShowHbActive("过关红包");
        h.Frame();
        h.Host.Commands.Clear();
        h.Tap(Packet.KAI.Node);
        // Single proves that one tap sends one request. The log was cleared after the packet was
        // shown, so the native ad command is not in it.
        var ask = h.Host.Commands.Single();
        Assert.Equal(HostProtocol.Command.PlayRewardedVideoBalloon, ask.Method);
        Assert.Equal(0, ask.Args[1]); // case 0
        // The panel's own reaction, before the receiver adds its generic toast for the same answer.
        AndroidCallBack.Instance.action!(status);
        Assert.Equal(stillShowing, Packet.IsShowing);
        Assert.Equal(toast, h.ToastText);
        // The native ad must be taken down exactly when the packet hides; closing it while the
        // packet stays open would fail here too.
        Assert.Equal(!stillShowing, h.Host.CommandNames.Contains(HostProtocol.Command.CloseHbNativeAd));
    }

    [Fact]
    public void A_successful_video_from_the_host_hides_the_packet_without_starting_a_board()
    {
        using var h = Up();
        var before = h.Game.starsArr[9, 0];
        // Set by hand to stand for a passed level waiting for its next board, without playing one.
        // Even with it set, the successful video must not build that board.
        h.Game.isLoadNextLevel = true;
        AndroidCallBack.Instance!.ShowHbActive("过关红包");
        h.Frame();
        h.Tap(Packet.KAI.Node);
        // An early close is sent first to show that it leaves the packet open and still able to
        // take the success that follows.
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Close);
        Assert.True(Packet.IsShowing);
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Suss);
        Assert.False(Packet.IsShowing);
        Assert.Same(before, h.Game.starsArr[9, 0]); // the reward popup's confirm starts it
    }

    /// <summary>
    /// Ends a level in failure, which holds only while the score plus the pair's 20 stays below the
    /// level's target: 3000 on level 3 gives 3020 against 3600. With a higher seed the level would
    /// pass and the panel check here would fail.
    /// </summary>
    private static GameOverView FailLevel(GameHarness h)
    {
        BoardFixture.Load(h, LastPair);
        h.TapCell(0, 9);
        h.Step(6);
        var panel = Services.Scene.Find("GameOverView")!;
        Assert.True(panel.ActiveInHierarchy);
        return GameOverView.Instance!;
    }

    [Fact]
    public void Game_over_restart_returns_to_level_one_with_no_score_and_a_reopened_panel_spins_from_the_start()
    {
        using var h = Up(score: 3000, level: 3);
        var view = FailLevel(h);
        Assert.Same(view.Node, Services.Scene.Find("GameOverView"));
        var r0 = view.lightBg.Rotation;
        h.Step(2.5); // a quarter turn, wherever the turn began
        // Adding 360 before the remainder keeps the difference positive when the turn wraps: from
        // 300 to 30 degrees gives (30 - 300 + 360) % 360 = 90. A quarter turn in 2.5 s means a
        // full one in 10 s.
        Assert.InRange((view.lightBg.Rotation - r0 + 360f) % 360f, 85f, 95f);

        h.Audio.Clear();
        h.Tap(view.CXKSBtn.Node);
        Assert.Contains(T.MusicButton, h.Audio.Effects);
        Assert.False(view.Node.ActiveSelf);
        Assert.Equal((1, 0), (T.level, T.score));
        // The saved values are checked beside the live ones, since a restart that reset just T
        // would bring the lost run back at the next launch.
        Assert.Equal((1, 0), (h.Prefs.GetInt("Level"), h.Prefs.GetInt("Score")));
        Assert.Equal("当前关卡: 1关", h.Game.txtNextLevel.Content);
        Assert.Equal(100, h.Game.AllStars().Count());

        // The second failure shows the same panel again; every opening restarts a whole turn.
        FailLevel(h);
        Assert.Same(view, GameOverView.Instance);
        // Opening must put the angle back to exactly 0, so the check after 2.5 s can use the angle
        // directly with no starting value to subtract.
        view.OpenPanel();
        Assert.Equal(0f, view.lightBg.Rotation);
        h.Step(2.5);
        Assert.InRange(view.lightBg.Rotation, 85f, 95f);
    }

    [Fact]
    public void A_new_scene_answers_with_its_own_panels_only()
    {
        // The first harness is disposed with both panels still open, the state most likely to leak
        // through their static Instance into the next scene.
        using (var h = Up())
        {
            FailLevel(h);
            AndroidCallBack.Instance!.ShowHbActive("惊喜红包");
        }
        using (var h = Up())
        {
            // The two panels differ at startup: the game-over one has no instance before a level
            // is lost, while the packet already exists but is hidden.
            Assert.Null(GameOverView.Instance);
            Assert.Same(Packet, GuoGuangHBView.Instance);
            Assert.False(GuoGuangHBView.Instance!.IsShowing);
        }
    }

    [Fact]
    public void Continue_after_a_watched_video_replays_the_lost_level_with_the_runs_score()
    {
        using var h = Up(score: 3000, level: 3);
        h.Host.Answers[HostProtocol.Query.IsBeyondMaxCurDay] = false;
        var view = FailLevel(h);
        // Read after the failure, so it holds the points of the last tap and the cleared board as
        // well: 3000 + 2020 = 5020. Continuing must keep that sum, not fall back to the seed.
        var score = T.score;
        h.Tap(view.JXYXBtn.Node);
        Assert.Equal(1, Count(h, HostProtocol.Command.PlayRewardedVideoBalloon));
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Start);
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Suss);
        Assert.False(view.Node.ActiveSelf);
        Assert.Equal(3, h.Game.m_context!.level);
        Assert.Equal(score, h.Game.m_context.score);
        Assert.Equal("当前关卡: 3关", h.Game.txtNextLevel.Content);
        Assert.Equal(100, h.Game.AllStars().Count());
    }

    /// <summary>A board start shows the bar empty, both stars and "目标达成" cleared, the run's score in its text.</summary>
    private static void AssertBarAtStart(GameHarness h)
    {
        var g = h.Game;
        Assert.Equal(0f, g.JDT.FillAmount);
        Assert.Equal((false, false, true), (g.isTarget, g.targetFinish.ActiveSelf, g.targetScore.ActiveSelf));
        Assert.Equal((false, false), (g.showstar_1.ActiveSelf, g.showstar_2.ActiveSelf));
        // The text carries the run's whole score while the bar above stands at 0, so at a board
        // start the fill must not be worked out from this score.
        Assert.Equal(g.m_context!.score.ToString(System.Globalization.CultureInfo.InvariantCulture), g.txtCurScore.Content);
    }

    // The lone pair scores 20 and the cleared board's 2000 lands after the result, so the run's score on
    // the replayed level is the seed + 2020 (level 3's target 3600); a pass carries it into the next level
    // (level 2's target 2200). Whatever the run's score, the new board's bar starts empty.
    [Theory]
    [InlineData(3, 100, "continue")]
    [InlineData(3, 3000, "continue")]
    [InlineData(1, 980, "pass")]
    [InlineData(10, 17980, "pass")]
    [InlineData(3, 1500, "restore")]
    [InlineData(3, 4000, "restore")]
    [InlineData(3, 4000, "resume")]
    public void Every_board_start_shows_the_target_bar_empty_whatever_the_runs_score(int level, int score, string way)
    {
        // The seeds lie on both sides of the targets: on level 3, with its target of 3600, 1500 is
        // below and 4000 above, and a continue from 3000 arrives with 5020.
        using var h = Up(score: score, level: level);
        switch (way)
        {
            // Seeds of 100 and 3000 reach 120 and 3020 with the pair, both short of 3600, so the
            // level is lost and the continue button can be pressed.
            case "continue":
                h.Host.Answers[HostProtocol.Query.IsBeyondMaxCurDay] = false;
                var view = FailLevel(h);
                h.Tap(view.JXYXBtn.Node);
                h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Suss);
                h.Frame();
                Assert.Equal(score + 2020, h.Game.m_context!.score);
                break;
            // 980 and 17980 reach 1000 and 18000 with the pair, enough to pass levels 1 and 10.
            // The 2000 for the cleared board comes on top, hence the 2020 checked below.
            case "pass":
                BoardFixture.Load(h, LastPair);
                h.TapCell(0, 9);
                h.Step(6);
                Assert.Equal("过关红包", Packet.titleTxt.Content);
                h.Step(GuoGuangHBView.CloseDelay + 0.1);
                h.Tap(Packet.Close.Node);
                h.Frame();
                Assert.Equal((level + 1, score + 2020), (h.Game.m_context!.level, h.Game.m_context.score));
                Assert.Equal(100, h.Game.AllStars().Count());
                break;
            // Nothing is played here, so the score must come back exactly as seeded.
            case "restore":
                h.Game.ReadJsonStarColor();
                h.Frame();
                Assert.Equal(score, h.Game.m_context!.score);
                break;
            case "resume":
                h.Game.ContineueGame();
                h.Frame();
                break;
        }
        AssertBarAtStart(h);
    }

    [Fact]
    public void A_run_past_its_target_shows_the_target_reached_on_its_first_scoring_tap()
    {
        using var h = Up(score: 4000, level: 3);
        AssertBarAtStart(h);
        // The green pair is there so that a move remains after the red one is tapped; without it
        // the board would be cleared and the level would end before the bar could be checked.
        BoardFixture.Load(h, BoardFixture.Build((c, r) => r == 9 && c < 2 ? 'R' : r == 9 && c < 4 ? 'G' : '.'));
        h.TapCell(0, 9);
        h.Step(0.5);
        var g = h.Game;
        // The seeded 4000 is already past 3600, yet the switch to the reached state waits for the
        // first points scored on this board.
        Assert.Equal((true, true, false), (g.isTarget, g.targetFinish.ActiveSelf, g.targetScore.ActiveSelf));
        Assert.Equal(1f, g.JDT.FillAmount);
        Assert.True(g.showstar_1.ActiveSelf && g.showstar_2.ActiveSelf);
    }

    [Fact]
    public void Continue_pressed_again_within_three_seconds_shows_the_tip_and_sends_no_second_video()
    {
        using var h = Up();
        h.Host.Answers[HostProtocol.Query.IsBeyondMaxCurDay] = false;
        var view = FailLevel(h);
        // Counts the tips still attached to the panel, including one that has faded out but is not
        // yet destroyed.
        int Tips() => view.Node.Children.Count(c => c.Name == "Adtip");

        h.Tap(view.JXYXBtn.Node);
        Assert.Equal(0, Tips());
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Close); // closed early: no reward, panel stays
        Assert.True(view.Node.ActiveSelf);
        h.Step(1);
        h.Tap(view.JXYXBtn.Node);
        Assert.Equal(1, Tips());
        Assert.Equal(1, Count(h, HostProtocol.Command.PlayRewardedVideoBalloon));
        var tip = view.Node.Children.Single(c => c.Name == "Adtip");
        var startY = tip.WorldPosition.Y;
        var drawn = new List<Xingchen.Engine.Scene.Node>();
        h.World.BuildDrawList(drawn, new List<Xingchen.Engine.Scene.Node>());
        // The draw list runs from back to front, so a higher index means drawn later and on top.
        Assert.True(drawn.IndexOf(tip) > drawn.IndexOf(view.JXYXBtn.Node)); // the tip rises over the buttons, never under

        h.Step(2.1); // three seconds after the first press: armed again
        Assert.True(view.isthreeOk);
        // The tip appeared at the second press, so after 2.1 s it must have risen by 2 units and
        // faded out fully, though it is still attached.
        Assert.Equal(2f, tip.WorldPosition.Y - startY, 2);
        Assert.Equal(0f, tip.GetComponent<CanvasGroup>()!.Alpha, 3);

        // A video that fails: the flow's toast, and the tip says try later; the level is not continued.
        h.Tap(view.JXYXBtn.Node);
        Assert.Equal(2, Count(h, HostProtocol.Command.PlayRewardedVideoBalloon));
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Error);
        Assert.Equal(AndroidCallBack.VideoFailedToast, h.ToastText);
        // The first tip, now invisible, is still counted beside the new one; it is gone one second
        // later, when it is about 3.1 s old.
        Assert.Equal(2, Tips());
        Assert.True(view.Node.ActiveSelf);
        h.Step(1);
        Assert.True(tip.IsDestroyed);
    }

    [Fact]
    public void The_continue_panel_lays_out_the_saved_level_and_removes_itself()
    {
        using var h = Up(score: 500, level: 4);
        h.Host.Commands.Clear();
        // Kept to show that the board was laid out anew: the cell must hold another object
        // afterwards, while level and score stay as saved.
        var before = h.Game.starsArr[9, 0];
        StarMainMenuView.Instance!.ShowContineuePanel();
        Assert.Null(Services.Scene.Find("ContinueGameView"));
        Assert.True(T.showToast);
        Assert.True(h.Game.toastImg.ActiveSelf);
        Assert.Contains(HostProtocol.Command.LoadBanner, h.Host.CommandNames);
        Assert.NotSame(before, h.Game.starsArr[9, 0]);
        Assert.Equal("当前关卡: 4关", h.Game.txtNextLevel.Content);
        Assert.Equal("500", h.Game.txtCurScore.Content);
    }
}
