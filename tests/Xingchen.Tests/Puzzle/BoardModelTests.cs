/*
 * Checks the board rules on plain data, without a running game: groups, falling, column closing,
 * the end of a level, swaps and the stored text forms. Board turns rows of letters into a
 * BoardModel and Read turns the result back, so most cases are small pictures standing on the
 * bottom of a ten by ten board. Read also fails when an occupant's Column and Row disagree with
 * its place, so each use of it checks that bookkeeping too. Mind the index order: Cells takes the
 * row first, Put and Group take the column first, and in a stored record x is the row and y the
 * column.
 */
using Xingchen.Game.Core;
using Xingchen.Game.Puzzle;

namespace Xingchen.Tests.Puzzle;

public class BoardModelTests
{
    /// <summary>
    /// The least a board can hold. It is a class without its own equality, so the tests can follow
    /// one star by reference while the model rewrites its Column and Row.
    /// </summary>
    private sealed class Cell(StarColorEnum colour) : IBoardCell
    {
        public int Column { get; set; }

        public int Row { get; set; }

        public StarColorEnum Colour { get; } = colour;
    }

    /// <summary>
    /// A letter's position is the number of its colour, R being 0 and P being 4. Board and Read
    /// both cast by it, so the order must match StarColorEnum.
    /// </summary>
    private const string Colours = "RGYBP";

    /// <summary>A board from its bottom rows, top first ('.' empty); missing rows and columns are empty.</summary>
    private static BoardModel<Cell> Board(params string[] bottomRows)
    {
        var board = new BoardModel<Cell>();
        for (var i = 0; i < bottomRows.Length; i++)
        {
            // The last string lands on row 9: with two strings the first is row 8 and the second
            // row 9.
            var row = 10 - bottomRows.Length + i;
            for (var column = 0; column < bottomRows[i].Length; column++)
            {
                // A letter outside Colours, such as '.', gives -1 and leaves the cell empty.
                var c = Colours.IndexOf(bottomRows[i][column]);
                if (c >= 0)
                {
                    board.Put(new Cell((StarColorEnum)c), column, row);
                }
            }
        }
        return board;
    }

    /// <summary>The bottom rows as <see cref="Board"/> takes them, after checking every occupant knows its cell.</summary>
    private static string[] Read(BoardModel<Cell> board, int rows)
    {
        var text = new string[rows];
        for (var i = 0; i < rows; i++)
        {
            var row = 10 - rows + i;
            var chars = new char[10];
            for (var column = 0; column < 10; column++)
            {
                var cell = board.Cells[row, column];
                Assert.True(cell == null || (cell.Column == column && cell.Row == row), $"the occupant of {column},{row} names another cell");
                chars[column] = cell == null ? '.' : Colours[(int)cell.Colour];
            }
            // Empty cells at the right end are dropped, so "R.G" stands for the full row and an
            // empty row reads as "". Expected rows have to be trimmed the same way.
            text[i] = new string(chars).TrimEnd('.');
        }
        return text;
    }

    /// <summary>
    /// In the fourth case the search starts at 2,8, goes down to 2,9, left along the bottom to 0,9
    /// and up to 0,8, passing round the green star. The last three cases tap an empty cell, a
    /// column off the left edge and a row below the board; an empty expectation means that Group
    /// returns null.
    /// </summary>
    public static TheoryData<string[], int, int, string> Groups => new()
    {
        // board (bottom rows), tapped column and row, the group's cells as "column,row" sorted
        { ["RRG", "GRG"], 1, 9, "0,8 1,8 1,9" },
        { ["RRG", "GRG"], 2, 8, "2,8 2,9" },
        { ["RRG", "GRG"], 0, 9, "0,9" }, // a lone star is a group of one
        { ["RGR", "RRR"], 2, 8, "0,8 0,9 1,9 2,8 2,9" }, // round a corner, each cell once
        { ["R.R", "RRR"], 0, 8, "0,8 0,9 1,9 2,8 2,9" },
        { ["R", "G", "R"], 0, 7, "0,7" }, // no diagonal or jump across another colour
        { ["RR"], 5, 9, "" },
        { ["RR"], -1, 9, "" },
        { ["RR"], 0, 10, "" },
    };

    [Theory]
    [MemberData(nameof(Groups))]
    public void A_group_is_every_same_colour_cell_reached_through_neighbours_with_the_tapped_one_first(string[] rows, int column, int row, string expected)
    {
        var board = Board(rows);
        board.Group(0, 9); // an earlier search must not leak into this one

        var group = board.Group(column, row);

        if (expected == "")
        {
            Assert.Null(group);
            return;
        }
        Assert.NotNull(group);
        // Only the first place in the group is fixed. The order of the rest is left open, which is
        // why the cells are sorted before the comparison below.
        Assert.Same(board.Cells[row, column], group[0]);
        // Sorting as text is enough because each coordinate is a single digit.
        Assert.Equal(expected, string.Join(" ", group.Select(c => $"{c.Column},{c.Row}").Order(StringComparer.Ordinal)));
    }

    [Fact]
    public void A_whole_board_scan_measures_each_group_once()
    {
        var board = Board("RRGBB", "RGGBP", "YYGPP", "RYYRR");
        var measured = new List<int>();
        // Starts the scan before the first InScannedGroup call, so the marks consulted below
        // belong to this pass.
        board.BeginGroupScan();
        for (var row = 0; row < 10; row++)
        {
            for (var column = 0; column < 10; column++)
            {
                // False means that the cell belongs to no group met so far, and its group then
                // comes back in the out parameter. For the other members the answer is true, which
                // keeps them from being measured again.
                if (board.Cells[row, column] != null && !board.InScannedGroup(column, row, out var group))
                {
                    measured.Add(group.Count);
                }
            }
        }
        // In reading order: three red at the top left, four green, three blue, three purple, four
        // yellow, then on the bottom row the lone red and the red pair.
        Assert.Equal([3, 4, 3, 3, 4, 1, 2], measured);
        // The sizes add up to the 20 stars on the board, so none was missed or counted twice.
        Assert.Equal(board.Count, measured.Sum());
    }

    [Theory]
    [InlineData(true, "0,9 3")] // column order meets the corner first
    [InlineData(false, "3,7 3")] // row order meets the top run first
    public void The_largest_group_is_the_first_strictly_largest_in_reading_order(bool byColumns, string expected)
    {
        // Two groups of three tie: yellow along row 7 from column 3, and red round the corner at
        // the bottom left. Going by columns meets red at 0,9 first; going by rows meets yellow at
        // 3,7 first.
        var board = Board("...YYY", ".R", "RRG");

        var largest = board.LargestGroup(byColumns);

        Assert.Equal(expected, $"{largest[0].Column},{largest[0].Row} {largest.Count}");
        // An empty board gives an empty list here, where Group gives null for an empty cell.
        Assert.Empty(new BoardModel<Cell>().LargestGroup(byColumns));
    }

    /// <summary>
    /// In the second case column 0 drops R and G by two rows each, Y drops one row and B three, so
    /// four stars move. In the last case G already lies on the bottom, and only Y and P move.
    /// </summary>
    public static TheoryData<string[], string[], int> Falls => new()
    {
        // before, after, how many moved
        { ["R", ".", "G"], [".", "R", "G"], 1 },
        { ["R.B", "G..", ".Y.", "..."], ["...", "...", "R", "GYB"], 4 },
        { ["RGB", "YPR"], ["RGB", "YPR"], 0 }, // already settled: nothing moves
        { ["P", ".", "Y", ".", "G"], [".", ".", "P", "Y", "G"], 2 },
    };

    [Theory]
    [MemberData(nameof(Falls))]
    public void Stars_fall_onto_the_stars_below_and_only_the_fallen_are_reported(string[] before, string[] after, int moved)
    {
        var board = Board(before);
        // The rows are noted before Fall, keyed by the star itself, because Fall overwrites Row on
        // the same objects.
        var at = board.Cells.Cast<Cell?>().OfType<Cell>().ToDictionary(c => c, c => c.Row);

        var fallen = board.Fall();

        Assert.Equal(after.Select(r => r.TrimEnd('.')), Read(board, before.Length));
        Assert.Equal(moved, fallen.Count);
        Assert.All(fallen, c => Assert.True(c.Row > at[c]));
        // Compared as sets in both directions: a star that moved unreported fails, and so does one
        // reported without moving.
        Assert.Equal(at.Keys.Where(c => c.Row != at[c]).ToHashSet(), fallen.ToHashSet());
    }

    /// <summary>
    /// In the fifth case a count of 5 limits the search to the first five columns, "R.G.B". Closing
    /// its two gaps raises the count to 7 and shifts all that lies to the right, so Y goes from
    /// column 8 to 6, but the three empty columns before it stay open.
    /// </summary>
    [Theory]
    [InlineData("R.G..B.Y.P", 0, "RGBYP", 5)]
    [InlineData(".RGBYPRGBY", 0, "RGBYPRGBY", 1)]
    [InlineData("RGBYPRGB..", 0, "RGBYPRGB", 2)]
    [InlineData("RG.B......", 6, "RGB", 7)] // the last six were closed before: only the one gap is new
    [InlineData("R.G.B...Y.", 5, "RGB...Y", 7)] // a count past the board's own leaves the columns beyond it alone
    [InlineData("", 0, "", 10)]
    public void Empty_columns_close_to_the_left_and_are_counted_at_the_right(string bottom, int closedBefore, string after, int closedAfter)
    {
        // The row above holds a star only over occupied columns, so each column moves whole.
        var board = Board(new string(bottom.Select(c => c == '.' ? '.' : 'Y').ToArray()), bottom);
        board.EmptyColumns = closedBefore;

        var moved = board.CloseColumns();

        Assert.Equal([new string(after.Select(c => c == '.' ? '.' : 'Y').ToArray()).TrimEnd('.'), after], Read(board, 2));
        Assert.Equal(closedAfter, board.EmptyColumns);
        Assert.All(moved, c => Assert.Same(c, board.Cells[c.Row, c.Column]));
        // A star that passes several gaps is still reported once, with its final cell.
        Assert.Equal(moved.Count, moved.Distinct().Count());
    }

    /// <summary>
    /// A pair counts along a row or up a column, but not diagonally or across a gap. The last case
    /// passes no rows at all, so an empty board has no group either.
    /// </summary>
    [Theory]
    [InlineData(true, "RR")]
    [InlineData(true, "R", "R")]
    [InlineData(true, "RGRGRGRGRG", "GRGRGRGRGB", "RGRGRGRGBB")] // the only pair in the last corner
    [InlineData(false, "RGRGRGRGRG", "GRGRGRGRGR")]
    [InlineData(false, "RG", "GR")] // diagonal neighbours are no group
    [InlineData(false, "R.R")]
    [InlineData(false, "R")]
    [InlineData(false)]
    public void The_level_ends_once_no_two_neighbours_share_a_colour(bool hasGroup, params string[] rows) =>
        Assert.Equal(hasGroup, Board(rows).HasGroup());

    [Fact]
    public void A_swap_and_a_removal_keep_cells_and_occupants_in_step()
    {
        var board = Board("RG", "YB");
        // Both stars are held by reference before the swap, because afterwards the same indices
        // lead to other stars.
        var (red, blue) = (board.Cells[8, 0]!, board.Cells[9, 1]!);

        board.Swap(red, blue);
        Assert.Equal(["BG", "YR"], Read(board, 2));

        board.Remove(board.Cells[8, 1]!);
        var stale = new Cell(StarColorEnum.PURPLE) { Column = 0, Row = 9 };
        board.Remove(stale); // names a cell that holds another star: that star stays
        Assert.Equal(["B", "YR"], Read(board, 2));
    }

    [Fact]
    public void The_record_comes_back_as_the_same_board()
    {
        // The rows are already settled and contain groups, such as the two reds at the bottom
        // left, so the check below must take the record without moving anything.
        var board = Board("RGYBP", "PBYGR", "RRGGY");
        var text = board.Record(new BoardTextWriter());

        var cells = BoardRecord.Check(text, out var verdict, out var settled);

        Assert.Equal(BoardRecord.Verdict.Taken, verdict);
        Assert.False(settled);
        // The board's own writer and BoardJson must produce the same text, character for
        // character, including the order of the cells.
        Assert.Equal(text, BoardJson.Write(new StarColorList { colorList = cells! }));
        var back = new BoardModel<Cell>();
        foreach (var c in cells!)
        {
            // The record's x is the row and y the column, so they swap places for Put.
            back.Put(new Cell((StarColorEnum)c.color), c.y, c.x);
        }
        Assert.Equal(Read(board, 10), Read(back, 10));
    }

    /// <summary>
    /// Settling means falling and then closing columns: in the second case the star at row 2 drops
    /// to row 9 and the one in column 3 moves to column 1, where they form a pair. The fourth case
    /// is settled too, but two different colours make no group, so no cells come back. The
    /// unreadable ones repeat a cell, leave the board, use colour 5, hold a null entry or are not
    /// JSON.
    /// </summary>
    public static TheoryData<string, BoardRecord.Verdict, bool, string> Records => new()
    {
        // the stored text, its verdict, whether it had to settle, the resulting cells as "row,column,colour"
        { """{"colorList":[{"x":9,"y":0,"color":1},{"x":9,"y":1,"color":1}]}""", BoardRecord.Verdict.Taken, false, "9,0,1 9,1,1" },
        { """{"colorList":[{"x":2,"y":0,"color":1},{"x":9,"y":3,"color":1}]}""", BoardRecord.Verdict.Taken, true, "9,0,1 9,1,1" },
        { """{"colorList":[{"x":9,"y":5,"color":0},{"x":4,"y":5,"color":0},{"x":9,"y":7,"color":2}]}""", BoardRecord.Verdict.Taken, true, "8,0,0 9,0,0 9,1,2" },
        { """{"colorList":[{"x":9,"y":0,"color":1},{"x":9,"y":2,"color":2}]}""", BoardRecord.Verdict.NoGroup, true, "" },
        { """{"colorList":[{"x":9,"y":0,"color":1},{"x":9,"y":0,"color":1}]}""", BoardRecord.Verdict.Unreadable, false, "" }, // one cell twice
        { """{"colorList":[{"x":9,"y":10,"color":1},{"x":9,"y":9,"color":1}]}""", BoardRecord.Verdict.Unreadable, false, "" },
        { """{"colorList":[{"x":9,"y":0,"color":5},{"x":9,"y":1,"color":5}]}""", BoardRecord.Verdict.Unreadable, false, "" },
        { """{"colorList":[null]}""", BoardRecord.Verdict.Unreadable, false, "" },
        { """{"colorList":[]}""", BoardRecord.Verdict.NoGroup, false, "" },
        { "not a board", BoardRecord.Verdict.Unreadable, false, "" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_saved_record_is_settled_or_turned_down_by_its_check(string text, BoardRecord.Verdict verdict, bool settled, string cells)
    {
        var back = BoardRecord.Check(text, out var gotVerdict, out var gotSettled);

        Assert.Equal((verdict, settled), (gotVerdict, gotSettled));
        // Cells come back only with the verdict Taken; any other verdict goes with null.
        Assert.Equal(verdict == BoardRecord.Verdict.Taken, back != null);
        Assert.Equal(cells, back == null ? "" : string.Join(" ", back.Select(c => $"{c.x},{c.y},{c.color}")));
    }

    /// <summary>
    /// The accepted first lines all begin with the same ten colours, so the value checks at the end
    /// hold for each. "+1" is refused although it would parse as a valid colour number.
    /// </summary>
    [Theory]
    [InlineData("0,1,2,3,4,0,1,2,3,4", true)]
    [InlineData(" 0 , 1,\t2,3,4,0,1,2,3,4", true)] // white space anywhere in a line is dropped
    [InlineData("0,1,2,3,4,0,1,2,3,4,7", true)] // an eleventh field is ignored
    [InlineData("0,1,2,3,4,0,1,2,3", false)] // a row one field short
    [InlineData("0,1,2,3,4,0,1,2,3,5", false)] // a colour past the last
    [InlineData("0,1,2,3,4,0,1,2,3,-1", false)]
    [InlineData("0,1,2,3,4,0,1,2,3,+1", false)]
    [InlineData(null, false)] // nine lines
    public void A_level_file_is_ten_lines_of_ten_colours(string? firstLine, bool usable)
    {
        // Each field is (row + column) % 5, so row 0 is 0,1,2,3,4,0,1,2,3,4 and the nine lines not
        // under test are always valid.
        var lines = Enumerable.Range(0, 10).Select(r => string.Join(",", Enumerable.Range(0, 10).Select(c => (r + c) % 5))).ToList();
        if (firstLine == null)
        {
            lines.RemoveAt(0);
        }
        else
        {
            lines[0] = firstLine;
        }

        var colours = BoardRecord.ParseLevelFile(string.Join("\r\n", lines));

        Assert.Equal(usable, colours != null);
        if (colours != null)
        {
            Assert.Equal(4, colours[0, 4]);
            // Row 9, column 9 is 18 % 5 = 3, read from the last line, so the rows after the
            // replaced one must be parsed as well.
            Assert.Equal(3, colours[9, 9]);
        }
    }
}
