/*
 * Covers what a tap sets off: breaking, scoring, praise, the idle hint, the target badge, the
 * rolling score label and the coin sounds. Most tests start the game through Up, load a board
 * whose groups are known, tap one cell and step simulated time to just before or after the moment
 * of interest. RedLine puts its group on the bottom row, so TapCell(0, 9) always hits it. State is
 * read from the game view, the static T and the stored preferences, which have to agree once
 * scoring is over.
 */
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Puzzle;
using Xingchen.Game.Ui;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Puzzle;

public class TapAndScoreTests
{
    private static GameHarness Up(int score = 0)
    {
        var h = new GameHarness(seedPrefs: p => p.SetInt("Score", score));
        h.Frame();
        return h;
    }

    /// <summary>A red line of n stars along the bottom row, the rest a checkerboard (no other groups).</summary>
    private static string[] RedLine(int n) => BoardFixture.Build((c, r) => r == 9 && c < n ? 'R' : BoardFixture.Checker(c, r));

    [Fact]
    public void In_the_fake_reward_display_each_broken_star_leaves_one_football_that_flies_to_the_coin_target()
    {
        using var h = Up(score: 1);
        // Switched on before the tap, because the footballs come from the stars that this tap
        // breaks.
        Xingchen.Game.Host.GameListener.isFake = true;
        BoardFixture.Load(h, RedLine(4));
        h.TapCell(0, 9);
        h.Step(0.5);
        var balls = h.Game.allFootBallEff;
        Assert.Equal(4, balls.Count);
        Assert.All(balls, b => Assert.Equal("icon/football", b.GetComponent<Image>()!.Sprite));
        h.Step(3);
        Assert.All(balls, b => Assert.True(b.IsDestroyed)); // each reached the target and went
    }

    /// <summary>
    /// Five n squared gives 5*2*2 = 20 and 5*5*5 = 125; beyond five, each further star adds 50, so
    /// ten stars give 125 + 5*50 = 375.
    /// </summary>
    [Theory]
    [InlineData(2, 20)]
    [InlineData(5, 125)]
    [InlineData(10, 375)]
    public void A_group_scores_five_n_squared_up_to_five_then_fifty_a_star(int n, int score)
    {
        using var h = Up(score: 1);
        BoardFixture.Load(h, RedLine(n));
        h.TapCell(0, 9);
        // Read with no step in between: input is locked by the tap itself, not by a later frame.
        Assert.False(h.Game.isCanClick);
        h.Step(1.5);
        // The seeded point shows that the group is added to the old score: two stars give 1 + 20 =
        // 21, in the context, in T, in the preferences and on the label.
        Assert.Equal(1 + score, h.Game.m_context!.score);
        Assert.Equal(1 + score, T.score);
        Assert.Equal(1 + score, h.Prefs.GetInt("Score"));
        Assert.Equal((1 + score).ToString(), h.Game.txtCurScore.Content);
        Assert.Equal(n, h.Prefs.GetInt("JudgeDeleteStar"));
        BoardFixture.AssertSettled(h.Game);
    }

    [Fact]
    public void Stars_score_in_break_order_half_a_second_after_breaking()
    {
        using var h = Up(score: 1);
        BoardFixture.Load(h, RedLine(3));
        h.TapCell(0, 9);
        h.Step(0.45);
        Assert.Equal(1, h.Game.m_context!.score);
        h.Step(0.06); // star 0 breaks at 0 and scores at 0.5, star 1 at 0.53
        // The first star is worth 5*1 = 5, so 1 becomes 6 at 0.51 s.
        Assert.Equal(6, h.Game.m_context.score);
        h.Step(0.1);
        // By 0.61 s the second star has added 20 - 5 = 15 and the third 45 - 20 = 25, so 6 + 15 +
        // 25 = 46, which is the seeded 1 plus 5*3*3.
        Assert.Equal(46, h.Game.m_context.score);
    }

    [Fact]
    public void A_lone_star_and_its_diagonal_twin_change_nothing()
    {
        using var h = Up();
        // The two reds touch only at a corner, and only stars that share an edge form a group.
        var rows = BoardFixture.Build((c, r) => (c, r) is (0, 0) or (1, 1) ? 'R' : BoardFixture.Checker(c, r));
        BoardFixture.Load(h, rows);
        // ischeck grows with every idle frame. Starting from 1.5, one frame takes it higher,
        // whereas a restart would leave it near zero.
        h.Game.ischeck = 1.5f;
        h.TapCell(0, 0);
        h.Frame();
        Assert.True(h.Game.ischeck > 1.5f); // the idle time was not restarted
        h.Step(1);
        Assert.Equal(rows, BoardFixture.Read(h.Game));
        Assert.True(h.Game.isCanClick);
        Assert.Equal(0, h.Game.m_context!.score);
    }

    /// <summary>
    /// Praise starts at five stars, five, six and seven each have their own word, and eight and ten
    /// share the last one.
    /// </summary>
    [Theory]
    [InlineData(5, "Resources://Music/great")]
    [InlineData(6, "Resources://Music/amazing")]
    [InlineData(7, "Resources://Music/unbelievable")]
    [InlineData(8, "Resources://Music/excellent")]
    [InlineData(10, "Resources://Music/excellent")]
    public void Big_groups_are_praised_with_their_word(int n, string sound)
    {
        using var h = Up();
        BoardFixture.Load(h, RedLine(n));
        h.Audio.Clear();
        h.TapCell(0, 9);
        Assert.Contains(sound, h.Audio.Effects);
        Assert.NotNull(h.World.Find("Praise"));
        h.Step(3);
        Assert.Null(h.World.Find("Praise")); // the praise images remove themselves
    }

    [Fact]
    public void The_hint_shows_the_largest_group_five_seconds_after_the_last_tap()
    {
        using var h = Up();
        // The yellow group lies in the top row, so nothing falls when it breaks and the red group
        // of four stays whole as the largest one left.
        var rows = BoardFixture.Build((c, r) => r == 9 && c < 4 ? 'R' : r == 0 && c < 3 ? 'Y' : BoardFixture.Checker(c, r));
        BoardFixture.Load(h, rows);
        h.TapCell(0, 0); // the yellow group of three
        // 4.8 s and then 5.1 s after the tap enclose the five-second limit.
        h.Step(4.8);
        Assert.Empty(h.Game.tipList);
        h.Step(0.3);
        Assert.Equal(4, h.Game.tipList.Count);
        Assert.All(h.Game.tipList, s => Assert.Equal(StarColorEnum.RED, s.m_color));
        h.Step(6);
        Assert.Equal(4, h.Game.tipList.Count); // not again until the next tap
        h.TapCell(1, 9);
        // The tap on a hinted star empties the list at once, before any frame runs.
        Assert.Empty(h.Game.tipList);
    }

    [Fact]
    public void With_only_lone_stars_no_hint_shows()
    {
        using var h = Up();
        // The red pair on top is the last group: nothing falls when it goes, and the level ends.
        var rows = BoardFixture.Build((c, r) => r == 0 && c < 2 ? 'R' : BoardFixture.Checker(c, r));
        BoardFixture.Load(h, rows);
        h.TapCell(0, 0);
        h.Step(6);
        Assert.Empty(h.Game.tipList);
    }

    [Fact]
    public void Target_badge_and_progress_stars_show_once_as_the_score_crosses_them()
    {
        // 990 plus 5*4*4 = 80 makes 1070, which crosses the level-one target of 1000 in a single
        // move.
        using var h = Up(score: 990);
        BoardFixture.Load(h, RedLine(4));
        Assert.True(h.Game.targetScore.ActiveSelf);
        h.TapCell(0, 9);
        h.Step(1.5);
        Assert.True(h.Game.isTarget);
        Assert.False(h.Game.targetScore.ActiveSelf);
        Assert.True(h.Game.targetFinish.ActiveSelf);
        Assert.Equal(1f, h.Game.JDT.FillAmount);
        Assert.True(h.Game.hbAni!.Enabled);
        Assert.True(h.Game.showstar_1.ActiveSelf && h.Game.showstar_2.ActiveSelf);
    }

    /// <summary>
    /// The step is the whole part of a fifteenth of the distance but at least 1: 100/15 gives 6,
    /// while 3/15 would give 0 and becomes 1. The last step is cut short to land on the target,
    /// hence 96 and then 100.
    /// </summary>
    [Theory]
    [InlineData(5, 8, new[] { 6, 7, 8 })]
    [InlineData(8, 5, new[] { 7, 6, 5 })]
    [InlineData(0, 100, new[] { 6, 12, 18, 24, 30, 36, 42, 48, 54, 60, 66, 72, 78, 84, 90, 96, 100 })]
    public void Rolling_label_steps_a_fifteenth_per_frame(int from, int to, int[] shown)
    {
        using var h = Up();
        var label = h.Game.txtCurScore;
        label.Content = from.ToString();
        NumberUpdateEffect.ShowEffect(label, to, 10f);
        var seen = new List<int>();
        // The three extra frames show that the label stays on its target; only changes of value
        // are recorded.
        for (var i = 0; i < shown.Length + 3; i++)
        {
            h.Frame();
            var v = int.Parse(label.Content);
            if (seen.Count == 0 || seen[^1] != v)
            {
                seen.Add(v);
            }
        }
        Assert.Equal(shown, seen);
    }

    [Fact]
    public void Rolling_label_jumps_when_the_duration_is_shorter_than_a_frame_and_refuses_words()
    {
        using var h = Up();
        var label = h.Game.txtCurScore;
        label.Content = "3";
        NumberUpdateEffect.ShowEffect(label, 300, 0.001f);
        h.Frame();
        Assert.Equal("300", label.Content);
        label.Content = "abc";
        // Announced before the call, which logs this error and leaves the text as it was.
        h.ExpectLoggedError("no a Number text");
        NumberUpdateEffect.ShowEffect(label, 5, 1f);
        h.Step(1);
        Assert.Equal("abc", label.Content);
    }

    [Fact]
    public void Coin_series_plays_count_times_thirteen_hundredths_apart()
    {
        using var h = Up();
        h.Audio.Clear();
        h.Game.RefreshYuE(0, 0, 0, 15);
        // The first sound plays at 0 and the fifteenth at 14*0.13 = 1.82 s; the 0.05 s is a margin
        // for frame length.
        h.Step(0.13 * 14 + 0.05);
        Assert.Equal(15, h.Audio.Effects.Count(e => e == StarGameMainView.SoundCoin));
    }
}
