using Xingchen.Game.Puzzle;

namespace Xingchen.Tests.Harness;

/// <summary>
/// Boards drawn as ten strings of ten cells, top row first: R G Y B P for the colours, '.' for empty.
/// </summary>
public static class BoardFixture
{
    public const string Colours = "RGYBP";

    /// <summary>Checkerboard of green and blue: no two neighbours share a colour.</summary>
    public static char Checker(int column, int row) => (column + row) % 2 == 0 ? 'G' : 'B';

    public static string[] Build(Func<int, int, char> cell)
    {
        var rows = new string[10];
        for (var r = 0; r < 10; r++)
        {
            rows[r] = new string(Enumerable.Range(0, 10).Select(c => cell(c, r)).ToArray());
        }
        return rows;
    }

    /// <summary>Lays the board out as drawn (floating stars and all) through the restore and waits until taps are accepted.</summary>
    public static void Load(GameHarness h, string[] rows)
    {
        var list = new StarColorList();
        for (var r = 0; r < 10; r++)
        {
            for (var c = 0; c < 10; c++)
            {
                var ch = rows[r][c];
                if (ch != '.')
                {
                    list.colorList.Add(new StarColor { x = r, y = c, color = Colours.IndexOf(ch) });
                }
            }
        }
        h.Prefs.SetString("StarColorDate", BoardJson.Write(list));
        h.Game.RestoreBoard(list.colorList);
        h.Step(1.7);
        if (!h.Game.isCanClick)
        {
            throw new InvalidOperationException("The board did not slide in.");
        }
    }

    /// <summary>The board as strings, for comparing with a drawing.</summary>
    public static string[] Read(StarGameMainView g)
    {
        var rows = new string[10];
        for (var r = 0; r < 10; r++)
        {
            rows[r] = new string(Enumerable.Range(0, 10).Select(c => g.starsArr[r, c] is { } s ? Colours[(int)s.m_color] : '.').ToArray());
        }
        return rows;
    }

    /// <summary>starsArr and every star's m_x/m_y agree, columns are compact at the bottom and packed left.</summary>
    public static void AssertSettled(StarGameMainView g)
    {
        var seenEmptyColumn = false;
        for (var c = 0; c < 10; c++)
        {
            var seenStar = false;
            var any = false;
            for (var r = 0; r < 10; r++)
            {
                var s = g.starsArr[r, c];
                if (s == null)
                {
                    Assert.False(seenStar, $"column {c} has a gap at row {r}");
                    continue;
                }
                seenStar = true;
                any = true;
                Assert.Equal((c, r), (s.m_x, s.m_y));
                Assert.False(s.Node.IsDestroyed);
            }
            if (!any)
            {
                seenEmptyColumn = true;
            }
            else
            {
                Assert.False(seenEmptyColumn, $"column {c} holds stars right of an empty column");
            }
        }
    }
}
