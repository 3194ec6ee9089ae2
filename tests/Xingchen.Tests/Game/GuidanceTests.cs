/*
 * Covers the two aids of a first play: NoviceGuidance, whose mask leaves taps to the stars lifted
 * above it, and DeleteStarGuildView, the hammer guide that gives way to whatever else needs the
 * board. Up starts a game from seeded preferences, and most tests then build the aid under the
 * game's node and run a frame before reading it. The hammer guide's visibility is worked out again
 * as frames pass, so a test changes the game, steps, and then looks at IsShown or the CanvasGroup.
 * TwoPairs supplies a board with two known pairs to break.
 */
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Puzzle;
using Xingchen.Game.Ui;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Game;

public class GuidanceTests
{
    /// <summary>
    /// Seeds the preferences before the game starts, because the level and the first-play mark are
    /// read from there, then runs one frame. With guildNum 0 the hammer guide may show; with 1 it
    /// counts as seen. The caller disposes the harness.
    /// </summary>
    private static GameHarness Up(int level = 1, int guildNum = 0)
    {
        var h = new GameHarness(seedPrefs: p =>
        {
            p.SetInt("Level", level);
            p.SetInt("NewplayerGuildNum", guildNum);
        });
        h.Frame();
        return h;
    }

    /// <summary>A yellow pair on the bottom row and a red pair above it, the rest a checkerboard.</summary>
    private static readonly string[] TwoPairs = BoardFixture.Build((c, r) =>
        (c == 1 || c == 2) && r == 9 ? 'Y' : (c == 1 || c == 2) && r == 8 ? 'R' : BoardFixture.Checker(c, r));

    [Fact]
    public void Without_a_preset_no_step_runs_and_taps_are_never_blocked()
    {
        using var h = Up();
        var guidance = NoviceGuidance.Build(h.Game.Node);
        h.Frame();
        Assert.Same(guidance, NoviceGuidance.Instance);
        Assert.Equal("true", h.Prefs.GetString("NewPlayer"));
        Assert.False(guidance.isNoviceGuidance);
        Assert.False(guidance.mask!.ActiveSelf);
        Assert.False(guidance.noClick!.ActiveSelf);
        Assert.All(guidance.alltip, t => Assert.False(t.ActiveSelf));

        BoardFixture.Load(h, TwoPairs);
        // TapCell takes column then row, while starsArr is indexed row first: this tap on column
        // 1, row 8 hits the red star at [8, 1].
        h.TapCell(1, 8);
        Assert.Null(h.Game.starsArr[8, 1]);
        Assert.False(guidance.noClick.ActiveSelf);
    }

    [Fact]
    public void Under_the_mask_only_lifted_stars_take_taps()
    {
        using var h = Up();
        var guidance = NoviceGuidance.Build(h.Game.Node);
        h.Frame();
        BoardFixture.Load(h, TwoPairs);
        var yellow = new List<Star> { h.Game.starsArr[9, 1]!, h.Game.starsArr[9, 2]! };
        guidance.MaskSwitch(true);
        guidance.AddStarCanvas(yellow);
        // Lifting gives a star its own sorting order of 1, above the mask, and keeps it open to
        // raycasts; without either it could not be tapped.
        Assert.All(yellow, s => Assert.Equal((1, true), (s.Node.Sorting!.Order, s.Node.Sorting.Raycastable)));

        h.TapCell(1, 8); // red, under the mask
        Assert.NotNull(h.Game.starsArr[8, 1]);
        h.TapCell(1, 9); // yellow, lifted
        Assert.Null(h.Game.starsArr[9, 1]);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void A_board_start_above_level_one_finishes_a_running_guidance(int level, bool finished)
    {
        using var h = Up(level);
        var guidance = NoviceGuidance.Build(h.Game.Node);
        // Set by hand, since no step starts without a preset and there would be no running
        // guidance to finish.
        guidance.isNoviceGuidance = true;
        guidance.noClick!.SetActive(true);
        h.Frame();
        h.Game.ResetGame();
        Assert.Equal(finished ? "true" : "false", h.Prefs.GetString("IsNoviceGuidance", "false"));
        // The blank default tells a key that was never written from one stored as "true".
        Assert.Equal(finished ? "true" : "", h.Prefs.GetString("SussGuidances", ""));
        Assert.Equal(!finished, guidance.noClick.ActiveSelf);
    }

    [Fact]
    public void Hammer_guide_lets_taps_through_fades_after_the_first_score_and_its_button_closes_it()
    {
        // Two separate games, because the guide leaves in two ways, by fading after a score and by
        // its button, and the first way would use up the guide.
        using (var h = Up())
        {
            var guide = DeleteStarGuildView.Build(h.Game.Node);
            h.Frame();
            Assert.True(guide.Node.ActiveInHierarchy);
            BoardFixture.Load(h, TwoPairs);
            Assert.False(guide.isnextpanel);
            h.TapCell(1, 9); // the guide over the screen takes no tap but its close button
            Assert.Null(h.Game.starsArr[9, 1]);
            h.Step(1);
            var group = guide.Node.GetComponent<CanvasGroup>()!;
            Assert.True(guide.isnextpanel);
            // Alpha alone would leave an unseen guide catching taps, so the raycast block has to
            // go with it.
            Assert.Equal((0f, false), (group.Alpha, group.BlocksRaycasts));
        }

        using (var h = Up())
        {
            var guide = DeleteStarGuildView.Build(h.Game.Node);
            h.Frame();
            h.Tap(guide.btn.Node);
            Assert.False(guide.Node.ActiveSelf);
            // The same value that a seeded count of 1 produces, and with it the guide does not
            // show on a later start.
            Assert.Equal(1, T.startGuild);
        }
    }

    [Fact]
    public void Hammer_guide_stays_out_of_sight_while_the_colour_change_is_armed()
    {
        using var h = Up();
        var guide = DeleteStarGuildView.Build(h.Game.Node);
        h.Frame();
        Assert.True(guide.IsShown);
        // The armed flag is read anew on each frame, so the guide goes and returns without a call
        // to it.
        h.Game.isChange = true;
        h.Frame();
        Assert.False(guide.IsShown);
        h.Game.isChange = false;
        h.Frame();
        Assert.True(guide.IsShown);
    }

    [Fact]
    public void Hammer_guide_stays_out_of_sight_while_a_popup_is_open_or_waiting()
    {
        using var h = Up();
        var first = UiKit.Node(h.Game.Node, "FirstPopup", 0, 0, 100, 100);
        var second = UiKit.Node(h.Game.Node, "SecondPopup", 0, 0, 100, 100);
        // Both start hidden so that activation comes from the queue: the first opens and the
        // second waits behind it.
        first.SetActive(false);
        second.SetActive(false);
        PopupQueue.Show(first, () => first.SetActive(true));
        PopupQueue.Show(second, () => second.SetActive(true));
        var guide = DeleteStarGuildView.Build(h.Game.Node);
        var group = guide.Node.GetComponent<CanvasGroup>()!;
        h.Frame();
        Assert.False(guide.IsShown);
        Assert.Equal((0f, false), (group.Alpha, group.BlocksRaycasts));

        // Deactivating the node is how a popup counts as closed; the queue sees it in the frames
        // that follow.
        first.SetActive(false); // the second one takes its turn: still hidden
        h.Step(0.1);
        Assert.True(second.ActiveSelf);
        Assert.False(guide.IsShown);

        second.SetActive(false);
        h.Step(0.1);
        Assert.True(guide.IsShown);
        Assert.Equal((1f, true), (group.Alpha, group.BlocksRaycasts));

        PopupQueue.Show(first, () => first.SetActive(true)); // a popup that comes later hides it again
        h.Frame();
        Assert.False(guide.IsShown);
    }

    [Theory]
    [InlineData("LuckyDrawBtn")] // the draw chooser
    [InlineData("LuckyDrawBtn", "PhoneDrawBtn")]
    [InlineData("LuckyDrawBtn", "ChestBtn")]
    [InlineData("NewRewardBtn")] // the level reward ladder slides in
    public void Hammer_guide_stays_out_of_sight_while_a_panel_opened_outside_the_popup_queue_covers_the_board(params string[] taps)
    {
        using var h = Up();
        var guide = DeleteStarGuildView.Build(h.Game.Node);
        h.Step(0.5);
        Assert.True(guide.IsShown);
        foreach (var name in taps)
        {
            // A deep search, since the second button of a pair lies in the panel that the first
            // one opened. The 0.6 seconds let a sliding panel arrive.
            h.Tap(h.Game.Node.FindDeep(name)!);
            h.Step(0.6);
        }
        // With no popup current, the queue cannot be what hides the guide; the panel over the
        // board must be.
        Assert.Null(PopupQueue.Current);
        Assert.False(guide.IsShown);
        Assert.False(guide.Node.GetComponent<CanvasGroup>()!.BlocksRaycasts);

        // Closed (or parked again beside the canvas), the board is free and the guide comes back.
        while (Xingchen.Game.Ui.BackKey.Press(h.World))
        {
            // Press returns true while it finds something to close, so stacked panels go one at a
            // time, each with time to leave before the next press.
            h.Step(0.6);
        }
        h.Step(0.2);
        Assert.True(guide.IsShown);
    }

    [Fact]
    public void Hammer_guide_shows_only_on_the_first_play()
    {
        using var h = Up(guildNum: 1);
        Assert.Equal(1, T.startGuild);
        var guide = DeleteStarGuildView.Build(h.Game.Node);
        h.Frame();
        // Here the node itself is inactive, whereas a guide that merely gives way is hidden
        // through IsShown and its CanvasGroup.
        Assert.False(guide.Node.ActiveSelf);
    }
}
