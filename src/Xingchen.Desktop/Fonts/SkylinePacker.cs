namespace Xingchen.Desktop.Fonts;

/// <summary>
/// Places rectangles on a page of fixed width, each as low as it fits (then leftmost), keeping the space
/// above them free for later ones: a rectangle once placed never moves. Sizes are in whole grid cells.
/// </summary>
internal sealed class SkylinePacker
{
    /// <summary>The top edge of the placed rectangles, left to right: each step starts at X and runs to the next.</summary>
    private readonly List<(int X, int Y)> _sky = new();

    public SkylinePacker(int width, int height)
    {
        Width = width;
        Height = height;
        _sky.Add((0, 0));
    }

    public int Width { get; }

    /// <summary>How tall the page is; may be set once the first rectangles show how much is used.</summary>
    public int Height { get; set; }

    /// <summary>The highest top edge of any placed rectangle.</summary>
    public int UsedHeight { get; private set; }

    /// <summary>Finds the lowest place for a w × h rectangle and takes it; false when the page has no room.</summary>
    public bool TryPlace(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w <= 0 || h <= 0 || w > Width)
        {
            return false;
        }
        var best = -1;
        var bestY = int.MaxValue;
        for (var i = 0; i < _sky.Count; i++)
        {
            var left = _sky[i].X;
            if (left + w > Width)
            {
                break;
            }
            var top = 0;
            for (var j = i; j < _sky.Count && _sky[j].X < left + w; j++)
            {
                top = Math.Max(top, _sky[j].Y);
            }
            if (top + h <= Height && top < bestY)
            {
                best = i;
                bestY = top;
            }
        }
        if (best < 0)
        {
            return false;
        }
        x = _sky[best].X;
        y = bestY;
        Take(best, x, w, bestY + h);
        UsedHeight = Math.Max(UsedHeight, bestY + h);
        return true;
    }

    private void Take(int first, int x, int w, int top)
    {
        var right = x + w;
        // The step under the rectangle's right edge keeps its height from there on.
        var end = first;
        while (end + 1 < _sky.Count && _sky[end + 1].X < right)
        {
            end++;
        }
        var after = _sky[end].Y;
        _sky.RemoveRange(first, end - first + 1);
        _sky.Insert(first, (x, top));
        if (right < Width && (first + 1 >= _sky.Count || _sky[first + 1].X > right))
        {
            _sky.Insert(first + 1, (right, after));
        }
        // Neighbours at one height are one step.
        for (var i = Math.Max(1, first); i <= Math.Min(first + 2, _sky.Count - 1); i++)
        {
            if (_sky[i].Y == _sky[i - 1].Y)
            {
                _sky.RemoveAt(i);
                i--;
            }
        }
    }
}
