using System.Globalization;
using Xingchen.Game.Core;

namespace Xingchen.Game.Puzzle;

/// <summary>What the board model needs of a cell's occupant: where it stands and its colour.</summary>
public interface IBoardCell
{
    int Column { get; set; }

    int Row { get; set; }

    StarColorEnum Colour { get; }
}

/// <summary>
/// The 10 × 10 board without the scene: which cell holds what, same-colour groups, gravity, column closing,
/// the end-of-level test and the saved record. Rows count from the top, columns from the left; every
/// change keeps each occupant's own <see cref="IBoardCell.Column"/> and <see cref="IBoardCell.Row"/> in step.
/// Queries and moves reuse the model's own lists, so a move allocates nothing.
/// </summary>
public sealed class BoardModel<TCell> where TCell : class, IBoardCell
{
    public const int Rows = 10;
    public const int Columns = 10;

    /// <summary>The occupants by [row, column]; null for an empty cell.</summary>
    public readonly TCell?[,] Cells = new TCell?[Rows, Columns];

    /// <summary>Columns closed so far on this board; closing looks only left of them.</summary>
    public int EmptyColumns;

    /// <summary>The occupants the last <see cref="Fall"/> or <see cref="CloseColumns"/> moved, in the order they moved.</summary>
    public readonly List<TCell> Moved = new();

    private readonly List<TCell> _queue = new();
    private readonly List<TCell> _group = new();
    private readonly List<TCell> _largest = new();

    // Cells looked at by the current group search, and cells already inside a group found by the
    // current whole-board scan: a stamp per cell instead of clearing a set each time.
    private readonly int[,] _seenStamp = new int[Rows, Columns];
    private int _seenPass;
    private readonly int[,] _coveredStamp = new int[Rows, Columns];
    private int _coveredPass;

    public TCell? this[int column, int row] => InBoard(column, row) ? Cells[row, column] : null;

    public static bool InBoard(int column, int row) => (uint)column < Columns && (uint)row < Rows;

    /// <summary>Puts the occupant in this cell, which it then names as its own.</summary>
    public void Put(TCell cell, int column, int row)
    {
        cell.Column = column;
        cell.Row = row;
        Cells[row, column] = cell;
    }

    /// <summary>Empties the occupant's cell, if it still holds it.</summary>
    public void Remove(TCell cell)
    {
        if (InBoard(cell.Column, cell.Row) && ReferenceEquals(Cells[cell.Row, cell.Column], cell))
        {
            Cells[cell.Row, cell.Column] = null;
        }
    }

    /// <summary>Two occupants trade cells.</summary>
    public void Swap(TCell a, TCell b)
    {
        var (column, row) = (a.Column, a.Row);
        Put(a, b.Column, b.Row);
        Put(b, column, row);
    }

    /// <summary>Empties every cell and forgets the closed columns.</summary>
    public void Clear()
    {
        Array.Clear(Cells);
        EmptyColumns = 0;
        Moved.Clear();
    }

    public int Count
    {
        get
        {
            var n = 0;
            foreach (var cell in Cells)
            {
                n += cell != null ? 1 : 0;
            }
            return n;
        }
    }

    /// <summary>
    /// The same-colour group containing this cell, its occupant first, then breadth-first (neighbours looked
    /// at left, up, right, down); null for an empty or outside cell. The list is the model's own, valid until
    /// the next search.
    /// </summary>
    public List<TCell>? Group(int column, int row)
    {
        if (!InBoard(column, row) || Cells[row, column] is not { } start)
        {
            return null;
        }
        _queue.Clear();
        _group.Clear();
        if (++_seenPass == int.MaxValue)
        {
            Array.Clear(_seenStamp);
            _seenPass = 1;
        }
        _group.Add(start);
        _seenStamp[row, column] = _seenPass;
        QueueNeighbours(column, row);
        // Breadth-first with a moving head: each cell is queued at most once.
        for (var head = 0; head < _queue.Count; head++)
        {
            var s = _queue[head];
            if (s.Colour == start.Colour)
            {
                _group.Add(s);
                QueueNeighbours(s.Column, s.Row);
            }
        }
        _queue.Clear();
        return _group;
    }

    private void QueueNeighbours(int column, int row)
    {
        QueueCell(column - 1, row);
        QueueCell(column, row - 1);
        QueueCell(column + 1, row);
        QueueCell(column, row + 1);
    }

    private void QueueCell(int column, int row)
    {
        if (!InBoard(column, row) || _seenStamp[row, column] == _seenPass)
        {
            return;
        }
        if (Cells[row, column] is { } s)
        {
            _seenStamp[row, column] = _seenPass;
            _queue.Add(s);
        }
    }

    /// <summary>Starts a whole-board scan that visits each group once (see <see cref="InScannedGroup"/>).</summary>
    public void BeginGroupScan()
    {
        if (++_coveredPass == int.MaxValue)
        {
            Array.Clear(_coveredStamp);
            _coveredPass = 1;
        }
    }

    /// <summary>
    /// True when the occupied cell lies in a group this scan has already measured; otherwise measures the
    /// cell's group into <paramref name="group"/> and marks its cells. A later cell of a measured group has
    /// the same size, so a scan keeping the first strictly largest group loses nothing by skipping it.
    /// </summary>
    public bool InScannedGroup(int column, int row, out List<TCell> group)
    {
        if (_coveredStamp[row, column] == _coveredPass)
        {
            group = _group;
            return true;
        }
        group = Group(column, row)!;
        foreach (var s in group)
        {
            _coveredStamp[s.Row, s.Column] = _coveredPass;
        }
        return false;
    }

    /// <summary>
    /// The first strictly largest group, the board read column by column top down or row by row left to
    /// right; its first occupant is the cell the reading met it at. Empty on an empty board; the list is the
    /// model's own, valid until the next call.
    /// </summary>
    public List<TCell> LargestGroup(bool byColumns)
    {
        _largest.Clear();
        BeginGroupScan();
        var (outerCount, innerCount) = byColumns ? (Columns, Rows) : (Rows, Columns);
        for (var outer = 0; outer < outerCount; outer++)
        {
            for (var inner = 0; inner < innerCount; inner++)
            {
                var (column, row) = byColumns ? (outer, inner) : (inner, outer);
                if (Cells[row, column] == null || InScannedGroup(column, row, out var group))
                {
                    continue;
                }
                if (group.Count > _largest.Count)
                {
                    _largest.Clear();
                    _largest.AddRange(group);
                }
            }
        }
        return _largest;
    }

    /// <summary>Every occupant falls onto the ones below it; columns end compact at the bottom.</summary>
    public List<TCell> Fall()
    {
        Moved.Clear();
        for (var column = 0; column < Columns; column++)
        {
            var free = Rows - 1;
            for (var row = Rows - 1; row >= 0; row--)
            {
                if (Cells[row, column] is not { } cell)
                {
                    continue;
                }
                if (row != free)
                {
                    Cells[row, column] = null;
                    Put(cell, column, free);
                    Moved.Add(cell);
                }
                free--;
            }
        }
        return Moved;
    }

    /// <summary>
    /// Empty columns left of the closed ones close up to the left and join them at the right end. Each
    /// occupant moves once, straight to its last cell.
    /// </summary>
    public List<TCell> CloseColumns()
    {
        Moved.Clear();
        // Closed one empty column at a time, but only on paper: which column ends where.
        Span<int> from = stackalloc int[Columns];
        for (var k = 0; k < Columns; k++)
        {
            from[k] = k;
        }
        var i = 0;
        while (i < Columns - EmptyColumns)
        {
            if (from[i] >= 0 && !ColumnEmpty(from[i]))
            {
                i++;
                continue;
            }
            for (var c = i + 1; c < Columns; c++)
            {
                from[c - 1] = from[c];
            }
            from[Columns - 1] = -1;
            EmptyColumns++;
        }
        // Left to right: the cell an occupant moves into has been left by then.
        for (var k = 0; k < Columns; k++)
        {
            var c = from[k];
            if (c < 0 || c == k)
            {
                continue;
            }
            for (var row = 0; row < Rows; row++)
            {
                if (Cells[row, c] is { } cell)
                {
                    Cells[row, c] = null;
                    Put(cell, k, row);
                    Moved.Add(cell);
                }
            }
        }
        return Moved;
    }

    public bool ColumnEmpty(int column)
    {
        for (var row = 0; row < Rows; row++)
        {
            if (Cells[row, column] != null)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>True while some group of two is left: two neighbouring cells share a colour. The level ends without one.</summary>
    public bool HasGroup()
    {
        for (var row = 0; row < Rows; row++)
        {
            for (var column = 0; column < Columns; column++)
            {
                if (Cells[row, column] is not { } s)
                {
                    continue;
                }
                // Right and down suffice: each neighbouring pair is looked at from its first cell.
                if ((column + 1 < Columns && Cells[row, column + 1] is { } right && right.Colour == s.Colour)
                    || (row + 1 < Rows && Cells[row + 1, column] is { } down && down.Colour == s.Colour))
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>The saved record of the board, in row-major order, written into this writer.</summary>
    public string Record(BoardTextWriter writer)
    {
        writer.Begin();
        for (var row = 0; row < Rows; row++)
        {
            for (var column = 0; column < Columns; column++)
            {
                if (Cells[row, column] is { } s)
                {
                    writer.Cell(row, column, (int)s.Colour);
                }
            }
        }
        return writer.End();
    }
}

/// <summary>The saved board's check: what a record must be to be laid out as a board to play.</summary>
public static class BoardRecord
{
    private const int Rows = BoardModel<Cell>.Rows;
    private const int Columns = BoardModel<Cell>.Columns;

    /// <summary>Why a record was turned down, or that it was taken.</summary>
    public enum Verdict
    {
        Taken,
        Unreadable,
        NoGroup,
    }

    /// <summary>
    /// The saved board's cells as the settle would leave them (each column compact at the bottom, empty
    /// columns gathered at the right), in row-major order; null when the text is no board (not the record,
    /// a cell outside the board or twice, an unknown colour) or has no group of two, so could never end.
    /// <paramref name="settled"/> tells that some cell had to fall or close up.
    /// </summary>
    public static List<StarColor>? Check(string text, out Verdict verdict, out bool settled)
    {
        settled = false;
        var entries = BoardJson.ReadBoard(text)?.colorList;
        var board = new BoardModel<Cell>();
        if (entries == null || !Place(board, entries))
        {
            verdict = Verdict.Unreadable;
            return null;
        }
        settled = board.Fall().Count > 0;
        settled |= board.CloseColumns().Count > 0;
        if (!board.HasGroup())
        {
            verdict = Verdict.NoGroup;
            return null;
        }
        verdict = Verdict.Taken;
        var list = new List<StarColor>(entries.Count);
        for (var row = 0; row < Rows; row++)
        {
            for (var column = 0; column < Columns; column++)
            {
                if (board.Cells[row, column] is { } cell)
                {
                    list.Add(new StarColor { x = row, y = column, color = (int)cell.Colour });
                }
            }
        }
        return list;
    }

    /// <summary>
    /// Parses a level file: lines split at carriage returns, white space removed, ten comma-separated
    /// colour numbers per line. Null when the text does not describe a full board.
    /// </summary>
    public static int[,]? ParseLevelFile(string text)
    {
        var lines = text.Split('\r');
        if (lines.Length < Rows)
        {
            return null;
        }
        var colours = new int[Rows, Columns];
        for (var row = 0; row < Rows; row++)
        {
            var compact = new string(lines[row].Where(c => !char.IsWhiteSpace(c)).ToArray());
            var fields = compact.Split(',');
            if (fields.Length < Columns)
            {
                return null;
            }
            for (var column = 0; column < Columns; column++)
            {
                if (!int.TryParse(fields[column], NumberStyles.None, CultureInfo.InvariantCulture, out var c) || c < 0 || c >= (int)StarColorEnum.MAX)
                {
                    return null;
                }
                colours[row, column] = c;
            }
        }
        return colours;
    }

    // The record's x is the row and y the column.
    private static bool Place(BoardModel<Cell> board, List<StarColor> entries)
    {
        foreach (var e in entries)
        {
            if (e == null || !BoardModel<Cell>.InBoard(e.y, e.x) || e.color < 0 || e.color >= (int)StarColorEnum.MAX || board.Cells[e.x, e.y] != null)
            {
                return false;
            }
            board.Put(new Cell((StarColorEnum)e.color), e.y, e.x);
        }
        return true;
    }

    private sealed class Cell(StarColorEnum colour) : IBoardCell
    {
        public int Column { get; set; }

        public int Row { get; set; }

        public StarColorEnum Colour { get; } = colour;
    }
}
