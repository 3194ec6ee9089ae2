/*
 * Checks how the board settles after a move and what restarting or continuing a game keeps. Up
 * seeds score and level into the preferences and runs one frame, so that h.Game exists. The
 * settling tests then load a hand-made board, tap a group and step simulated time until the falls
 * and column shifts are over before reading the grid. BoardFixture.Build and TapCell take column
 * then row, while starsArr is indexed row then column.
 */
using Xingchen.Game.Core;
using Xingchen.Game.Puzzle;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Puzzle;

public class SettleTests
{
    private static GameHarness Up(int score = 0, int level = 1)
    {
        var h = new GameHarness(seedPrefs: p =>
        {
            p.SetInt("Score", score);
            p.SetInt("Level", level);
        });
        h.Frame();
        return h;
    }

    [Fact]
    public void Stars_fall_onto_the_stars_below_keeping_their_order()
    {
        using var h = Up();
        // Column 3 holds only a yellow star at row 2 and a purple one at row 5; the red pair starts the move.
        var rows = BoardFixture.Build((c, r) => c == 3 ? (r == 2 ? 'Y' : r == 5 ? 'P' : '.') : c == 0 && r >= 8 ? 'R' : BoardFixture.Checker(c, r));
        BoardFixture.Load(h, rows);
        h.TapCell(0, 9);
        h.Step(1.5);
        var g = h.Game;
        // Row 9 is the bottom, so the two stars of column 3 come to rest at rows 8 and 9, yellow
        // still above purple.
        Assert.Equal(StarColorEnum.YELLOW, g.starsArr[8, 3]!.m_color);
        Assert.Equal(StarColorEnum.PURPLE, g.starsArr[9, 3]!.m_color);
        Assert.Equal("3_2", g.starsArr[8, 3]!.Node.Name); // names stay those of the first cell
        BoardFixture.AssertSettled(g);
        h.Step(0.4);
        // The array has its new rows by 1.5 s; the node's position is compared only after a
        // further 0.4 s.
        Assert.Equal(StarGameMainView.CellPosition(3, 8), g.starsArr[8, 3]!.Node.LocalPosition);
    }

    [Fact]
    public void Two_emptied_neighbouring_columns_both_close_to_the_left()
    {
        using var h = Up();
        var rows = BoardFixture.Build((c, r) => c is 2 or 3 ? 'R' : c == 9 ? 'Y' : BoardFixture.Checker(c, r));
        BoardFixture.Load(h, rows);
        var before = BoardFixture.Read(h.Game);
        h.TapCell(2, 0);
        h.Step(2);
        var g = h.Game;
        Assert.Equal(2, g.emptyLine);
        var after = BoardFixture.Read(g);
        for (var r = 0; r < 10; r++)
        {
            // Cutting characters 2 and 3 out of a row and adding two blanks gives the expected
            // row, so the yellow column 9 ends up as column 7.
            Assert.Equal(before[r][..2] + before[r][4..] + "..", after[r]);
        }
        BoardFixture.AssertSettled(g);
        Assert.True(g.isCanClick);
        Assert.Equal(after, BoardFixture.Read(g)); // and the board was saved
        var saved = BoardJson.ReadBoard(h.Prefs.GetString("StarColorDate"))!;
        // 100 cells less two red columns of 10 leave 80 saved stars.
        Assert.Equal(80, saved.colorList.Count);
    }

    [Fact]
    public void Restart_returns_to_level_one_with_no_score_and_continue_keeps_both()
    {
        using var h = Up(score: 5000, level: 4);
        var g = h.Game;
        g.JXYX();
        Assert.Equal((4, 5000), (g.m_context!.level, g.m_context.score));
        Assert.Equal(100, g.AllStars().Count());
        // Set away from 1 so that the reset done by CXKS can be seen.
        T.reportlevel = 7;
        g.CXKS();
        Assert.Equal((1, 0), (g.m_context.level, g.m_context.score));
        Assert.Equal((1, 0, 1), (T.level, T.score, T.reportlevel));
        Assert.Equal((1, 0, 1), (h.Prefs.GetInt("Level"), h.Prefs.GetInt("Score"), h.Prefs.GetInt("Reportlevel")));
        Assert.Equal("1000", g.txtTargert.Content);
    }
}
