using System.Numerics;
using Xingchen.Engine.Scene;

namespace Xingchen.Engine.Widgets;

/// <summary>
/// A long vertical list of rows of one height that keeps only the rows in view: as many row nodes as the
/// viewport can show at once plus one, each moved to and bound again to the item it shows as the list
/// scrolls. Opening or scrolling a list of thousands makes and lays out a screenful. Rows sit where
/// <see cref="ScrollList.Stack"/> would put them, centred across the list.
/// </summary>
public sealed class RecycledRows
{
    private readonly ScrollList _list;
    private readonly Template _row;
    private readonly Action<Node, int> _bind;
    private readonly float _spacing;
    private readonly float _padding;
    private readonly List<Node> _rows = new();

    /// <summary>The item each row shows, by the row's place in <see cref="_rows"/>; -1 for none.</summary>
    private readonly List<int> _shows = new();

    private float _rowHeight = -1f;

    /// <param name="bind">Fills a row with the item of that index; called only when a row comes to show another item.</param>
    public RecycledRows(ScrollList list, Template row, Action<Node, int> bind, float spacing = 0f, float padding = 0f)
    {
        _list = list;
        _row = row;
        _bind = bind;
        _spacing = spacing;
        _padding = padding;
        list.Scrolled += _ => Refresh();
    }

    /// <summary>How many items the list holds.</summary>
    public int Count { get; private set; }

    /// <summary>The row nodes made so far (at most a viewport's worth plus one).</summary>
    public IReadOnlyList<Node> Rows => _rows;

    private float Pitch => _rowHeight + _spacing;

    /// <summary>Shows <paramref name="count"/> items: sizes the content and binds every row in view again.</summary>
    public void Show(int count)
    {
        Count = Math.Max(0, count);
        if (Count > 0 && _rowHeight < 0f)
        {
            // The first row's height sets the pitch of all.
            var first = Make();
            _rowHeight = first.Size.Y * MathF.Abs(first.Scale.Y);
        }
        for (var i = 0; i < _shows.Count; i++)
        {
            _shows[i] = -1;
        }
        var length = Count == 0 ? 0f : _padding * 2f + Count * _rowHeight + (Count - 1) * _spacing;
        _list.ContentSize = new Vector2(_list.ViewportSize.X, length);
        Refresh();
    }

    /// <summary>The row showing an item, when it is in view; null otherwise.</summary>
    public Node? RowOf(int index)
    {
        for (var i = 0; i < _rows.Count; i++)
        {
            if (_shows[i] == index && _rows[i].ActiveSelf)
            {
                return _rows[i];
            }
        }
        return null;
    }

    private Node Make()
    {
        var node = _row.Instantiate(_list.Content);
        node.SetActive(false);
        _rows.Add(node);
        _shows.Add(-1);
        return node;
    }

    private void Refresh()
    {
        if (_rowHeight <= 0f)
        {
            return;
        }
        var pitch = MathF.Max(Pitch, 1f);
        var wanted = Math.Min(Count, (int)MathF.Ceiling(_list.ViewportSize.Y / pitch) + 1);
        while (_rows.Count < wanted)
        {
            Make();
        }
        var first = Math.Clamp((int)MathF.Floor((_list.Offset.Y - _padding) / pitch), 0, Math.Max(0, Count - 1));
        var n = _rows.Count;
        for (var k = 0; k < n; k++)
        {
            var index = first + k;
            // Each item keeps to one row (its index modulo the rows), so a scroll by one row binds one row.
            var slot = index % n;
            var row = _rows[slot];
            if (index >= Count)
            {
                if (row.ActiveSelf)
                {
                    row.SetActive(false);
                }
                _shows[slot] = -1;
                continue;
            }
            if (_shows[slot] != index)
            {
                var size = row.Size * Vector2.Abs(row.Scale);
                var at = _padding + index * Pitch;
                row.LocalPosition = new Vector2(_list.ViewportSize.X / 2f + (row.Pivot.X - 0.5f) * size.X, -at - (1f - row.Pivot.Y) * size.Y);
                _bind(row, index);
                _shows[slot] = index;
            }
            if (!row.ActiveSelf)
            {
                row.SetActive(true);
            }
        }
    }
}
