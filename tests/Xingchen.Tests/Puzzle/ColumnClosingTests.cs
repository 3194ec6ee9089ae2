using Xingchen.Game.Puzzle;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Puzzle;

public class ColumnClosingTests
{
    /// <summary>The closing as a board does it by hand: one empty column at a time, everything right of it one step left.</summary>
    private static (string[] Rows, int EmptyLine) CloseByHand(string[] rows, int emptyLine)
    {
        var grid = rows.Select(r => r.ToCharArray()).ToArray();
        bool Empty(int c) => grid.All(r => r[c] == '.');
        var i = 0;
        while (i < 10 - emptyLine)
        {
            if (!Empty(i))
            {
                i++;
                continue;
            }
            for (var c = i + 1; c < 10; c++)
            {
                foreach (var r in grid)
                {
                    (r[c - 1], r[c]) = (r[c], '.');
                }
            }
            emptyLine++;
        }
        return (grid.Select(r => new string(r)).ToArray(), emptyLine);
    }

    [Theory]
    [InlineData("X.X..X.X.X", 0)]
    [InlineData(".XXXXXXXXX", 0)]
    [InlineData("X.X.X.X.X.", 0)]
    [InlineData("XXXXXXXX..", 0)]
    [InlineData("..X.....XX", 0)]
    [InlineData("X..X..X...", 3)] // the last three were closed by an earlier move
    [InlineData("X.X.X..X.X", 4)] // a count that no longer matches the board: columns past it stay
    public void Each_star_moves_once_to_where_closing_column_by_column_puts_it(string columns, int emptyLine)
    {
        using var h = new GameHarness();
        h.Frame();
        var g = h.Game;
        var rows = BoardFixture.Build((c, r) => columns[c] == 'X' && r >= c % 3 ? BoardFixture.Checker(c, r) : '.');
        BoardFixture.Load(h, rows);
        g.emptyLine = emptyLine;
        var start = g.AllStars().ToDictionary(s => s, s => s.m_x);

        g.LeftAndRightCheck();

        var (expected, expectedEmpty) = CloseByHand(rows, emptyLine);
        Assert.Equal(expected, BoardFixture.Read(g));
        Assert.Equal(expectedEmpty, g.emptyLine);
        var moved = start.Keys.Where(s => s.m_x != start[s]).ToList();
        h.Step(0.1);
        // On its way: one straight move from its old cell towards its new one.
        foreach (var s in moved)
        {
            var x = s.Node.LocalPosition.X;
            Assert.InRange(x, StarGameMainView.CellPosition(s.m_x, 0).X, StarGameMainView.CellPosition(start[s], 0).X);
            Assert.Equal(StarGameMainView.CellPosition(0, s.m_y).Y, s.Node.LocalPosition.Y);
        }
        h.Step(StarGameMainView.FallTime);
        Assert.All(g.AllStars(), s => Assert.Equal(StarGameMainView.CellPosition(s.m_x, s.m_y), s.Node.LocalPosition));
    }
}
