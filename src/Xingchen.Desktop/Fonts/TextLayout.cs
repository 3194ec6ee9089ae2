/*
 * Turns a label's rich-text runs into positioned glyphs for a text box. A layout pass flattens the
 * runs into one item per code point, breaks the items into lines, breaks them again at a smaller
 * scale if shrinking is asked for and the text is too big, then writes glyph positions into the
 * caller's result object. The stages talk only through the engine's item and line buffers, so they
 * must run in that order, and one engine instance cannot serve two layouts at once. The result
 * object also holds the inputs it was made from, so a caller can tell whether it is still current.
 */
using Xingchen.Engine.Widgets;

namespace Xingchen.Desktop.Fonts;

/// <summary>Glyph facts the layout needs; the font atlas answers them, tests can fake them.</summary>
internal interface IGlyphMetrics
{
    /// <summary>Glyph index (stable for the life of the source) and advance in ems.</summary>
    void Glyph(int codepoint, out int glyph, out float advanceEm);
}

/// <summary>One glyph placed in a text box: x from the box's left edge, baseline from its top edge (y down).</summary>
internal struct PlacedGlyph
{
    public int Glyph;
    public float X;
    public float Baseline;
    /// <summary>
    /// Final size, with the shrink scale already multiplied in, so it must not be scaled again.
    /// </summary>
    public float Size;
    /// <summary>
    /// Index into the run list given to the layout, which leads back to the run's own properties.
    /// </summary>
    public int Run;
}

/// <summary>The cached result of laying out one label: its glyphs and the scale that shrink-to-fit chose.</summary>
internal sealed class LaidOutText
{
    /// <summary>
    /// Only the first Count entries belong to the current layout; later ones may be left from a
    /// longer text, because the array grows but is never cleared.
    /// </summary>
    public PlacedGlyph[] Glyphs = new PlacedGlyph[16];
    public int Count;
    public float Scale = 1f;
    public int Lines;

    // What the layout was made from; a label is laid out again only when one of these changes.
    public IReadOnlyList<TextRun>? Runs;
    /// <summary>
    /// The layout engine writes only Glyphs, Count, Scale and Lines. The input fields and Metrics
    /// are the caller's to set, or Matches compares against stale values.
    /// </summary>
    public float FontSize;
    public float Width;
    public float Height;
    public TextAnchor Alignment;
    public bool Shrink;

    /// <summary>The atlas's metrics version the layout was made under.</summary>
    public int Metrics;

    /// <summary>
    /// Runs are compared by reference, so a list changed in place still matches; supply a new list
    /// to force a layout. Metrics takes no part here and has to be compared separately.
    /// </summary>
    public bool Matches(IReadOnlyList<TextRun> runs, float fontSize, float width, float height, TextAnchor alignment, bool shrink) =>
        ReferenceEquals(runs, Runs) && fontSize == FontSize && width == Width && height == Height && alignment == Alignment
        && shrink == Shrink;
}

/// <summary>
/// Lays rich-text runs out in a box: explicit line breaks, wrapping at the box width when the box is tall
/// enough for a second line (CJK may break between any two characters, Latin at spaces, and closing
/// punctuation never starts a line), alignment, and shrink-to-fit. Reuses its buffers: no garbage once warm.
/// </summary>
internal sealed class TextLayoutEngine
{
    /// <summary>The em box used for fitting and centring: ink of CJK and Latin sits in about [-0.12, 0.88] em.</summary>
    public const float AscentEm = 0.88f;

    /// <summary>
    /// Together with AscentEm this makes exactly 1 em, so a single line of size 20 is 20 high.
    /// </summary>
    public const float DescentEm = 0.12f;

    /// <summary>Baseline to baseline, in ems.</summary>
    public const float LineSpacing = 1.25f;

    /// <summary>
    /// Twelve steps of 0.9 bring the scale down to about 0.28; text still too tall then is placed
    /// at that scale and overflows.
    /// </summary>
    private const int MaxShrinkSteps = 12;

    /// <summary>
    /// Scratch buffers kept between calls; only entries below their counts are valid.
    /// </summary>
    private Item[] _items = new Item[64];
    private int _itemCount;
    private Line[] _lines = new Line[8];
    private int _lineCount;

    /// <summary>
    /// One code point, measured before shrinking, so the breaking can be repeated at another scale
    /// without asking the metrics again.
    /// </summary>
    private struct Item
    {
        public int Codepoint;
        public int Glyph;
        public float AdvanceEm;
        public float Size;
        public int Run;
        public CharClass Class;
    }

    /// <summary>
    /// A range of items, Start inclusive and End exclusive. Width and MaxSize include the scale,
    /// and Width leaves out trailing spaces.
    /// </summary>
    private struct Line
    {
        public int Start;
        public int End;
        public float Width;
        public float MaxSize;
    }

    private enum CharClass : byte
    {
        Normal,
        Wide,
        Space,
        Newline,
        Closing,
        Opening,
    }

    public void Layout(LaidOutText into, IReadOnlyList<TextRun> runs, float fontSize, float width, float height, TextAnchor alignment, bool shrink, IGlyphMetrics metrics)
    {
        Collect(runs, fontSize, metrics);
        // Two lines need 0.88 + 0.12 + 1.25 = 2.25 em, so at font size 20 wrapping starts at a
        // height of 45. The label's base size decides, not the sizes of single runs.
        var allowWrap = height >= (AscentEm + DescentEm + LineSpacing) * fontSize;
        var scale = 1f;
        BreakLines(allowWrap ? width : float.PositiveInfinity, scale);
        if (shrink && width > 0 && height > 0)
        {
            if (!allowWrap)
            {
                // Without wrapping the layout scales linearly, so one exact step fits it.
                var fit = MathF.Min(width / MathF.Max(MaxLineWidth(), 1e-3f), height / MathF.Max(BlockHeight(), 1e-3f));
                if (fit < 1f)
                {
                    scale = fit;
                    BreakLines(float.PositiveInfinity, scale);
                }
            }
            else
            {
                // Smaller text can wrap into fewer lines, so height does not follow the scale
                // linearly and each step must break the lines afresh. Only height is tested, since
                // wrapping deals with the width.
                for (var step = 0; step < MaxShrinkSteps && BlockHeight() > height; step++)
                {
                    scale *= 0.9f;
                    BreakLines(width, scale);
                }
            }
        }
        Place(into, width, height, alignment, scale);
    }

    private void Collect(IReadOnlyList<TextRun> runs, float fontSize, IGlyphMetrics metrics)
    {
        _itemCount = 0;
        for (var r = 0; r < runs.Count; r++)
        {
            var text = runs[r].Text;
            var size = runs[r].Size ?? fontSize;
            for (var i = 0; i < text.Length; i++)
            {
                int cp = text[i];
                // A surrogate pair becomes one item; an unpaired surrogate goes through as its own
                // value.
                if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                {
                    cp = char.ConvertToUtf32(text[i], text[i + 1]);
                    i++;
                }
                // Dropping carriage returns makes "\r\n" count as a single line break.
                if (cp == '\r')
                {
                    continue;
                }
                if (_itemCount == _items.Length)
                {
                    Array.Resize(ref _items, _items.Length * 2);
                }
                ref var item = ref _items[_itemCount++];
                item.Codepoint = cp;
                item.Size = size;
                item.Run = r;
                item.Class = Classify(cp);
                if (item.Class == CharClass.Newline)
                {
                    // Slots are reused, so both fields must be overwritten here too; the negative
                    // index keeps Place from drawing the newline.
                    item.Glyph = -1;
                    item.AdvanceEm = 0;
                }
                else
                {
                    metrics.Glyph(cp, out item.Glyph, out item.AdvanceEm);
                }
            }
        }
    }

    private static CharClass Classify(int cp)
    {
        switch (cp)
        {
            case '\n':
                return CharClass.Newline;
            case ' ' or '\t' or 0x3000 or 0xA0:
                return CharClass.Space;
            case '，' or '。' or '！' or '？' or '、' or '：' or '；' or '）' or '》' or '」' or '』' or '】' or '〉' or '”' or '’' or '…'
                or ',' or '.' or '!' or '?' or ':' or ';' or ')' or ']' or '}' or '%':
                return CharClass.Closing;
            case '（' or '《' or '「' or '『' or '【' or '〈' or '“' or '‘' or '(' or '[' or '{':
                return CharClass.Opening;
        }
        // Wide characters allow a break on either side. Code points from 0x10000 to 0x1FFFF count
        // as Normal, those from 0x20000 up as Wide.
        return cp < 0x10000 && EstimatedTextMetrics.IsWide((char)cp) || cp >= 0x20000 ? CharClass.Wide : CharClass.Normal;
    }

    /// <summary>True when a line may end between items i-1 and i.</summary>
    private bool CanBreakBefore(int i)
    {
        var prev = _items[i - 1].Class;
        var cur = _items[i].Class;
        // This ban is tested first, so it overrides the permissions below: a wide character
        // followed by '，' stays joined to it. Needs i of at least 1.
        if (cur is CharClass.Closing || prev is CharClass.Opening)
        {
            return false;
        }
        return prev is CharClass.Space or CharClass.Wide or CharClass.Closing || cur is CharClass.Wide or CharClass.Opening;
    }

    /// <summary>
    /// Greedy breaking: fills each line until an item overflows, then goes back to the last allowed
    /// break. With size 20, advances of 1 em and width 50, "你好，" overflows at '，', where no break
    /// is allowed, so the lines are "你" and "好，".
    /// </summary>
    private void BreakLines(float maxWidth, float scale)
    {
        _lineCount = 0;
        var start = 0;
        var i = 0;
        var pen = 0f;
        var lastBreak = -1;
        while (i < _itemCount)
        {
            ref var item = ref _items[i];
            if (item.Class == CharClass.Newline)
            {
                AddLine(start, i, scale);
                i++;
                start = i;
                pen = 0;
                lastBreak = -1;
                continue;
            }
            if (i > start && CanBreakBefore(i))
            {
                lastBreak = i;
            }
            var advance = item.AdvanceEm * item.Size * scale;
            // Requiring i > start leaves at least one item on each wrapped line, so a glyph wider
            // than the box cannot loop forever. Spaces never cause a wrap; they hang past the
            // edge.
            if (i > start && item.Class != CharClass.Space && pen + advance > maxWidth)
            {
                // With no allowed break in the line, it is cut right before the overflowing item,
                // even inside a word.
                var at = lastBreak > start ? lastBreak : i;
                AddLine(start, at, scale);
                start = at;
                // Spaces at a wrap are swallowed, while those after an explicit newline stay as
                // indentation. The overflowing item is not a space, so this stops there at the
                // latest.
                while (start < _itemCount && _items[start].Class == CharClass.Space)
                {
                    start++;
                }
                // Items between the break and the overflow are measured again as part of the new
                // line.
                i = start;
                pen = 0;
                lastBreak = -1;
                continue;
            }
            pen += advance;
            i++;
        }
        // Runs even when nothing is left, so empty text yields one line and a final newline yields
        // an empty last line.
        AddLine(start, _itemCount, scale);
    }

    private void AddLine(int start, int end, float scale)
    {
        if (_lineCount == _lines.Length)
        {
            Array.Resize(ref _lines, _lines.Length * 2);
        }
        var width = 0f;
        var trailing = 0f;
        var maxSize = 0f;
        for (var k = start; k < end; k++)
        {
            ref var it = ref _items[k];
            var adv = it.AdvanceEm * it.Size * scale;
            width += adv;
            // Restarts at each non-space, so only the spaces ending the line are taken off its
            // width and cannot shift centred or right-aligned text.
            trailing = it.Class == CharClass.Space ? trailing + adv : 0f;
            maxSize = MathF.Max(maxSize, it.Size * scale);
        }
        if (maxSize == 0f)
        {
            // An empty line keeps the height of the text around it.
            maxSize = (start < _itemCount ? _items[start].Size : end > 0 ? _items[end - 1].Size : 0f) * scale;
        }
        _lines[_lineCount++] = new Line { Start = start, End = end, Width = width - trailing, MaxSize = maxSize };
    }

    private float MaxLineWidth()
    {
        var w = 0f;
        for (var l = 0; l < _lineCount; l++)
        {
            w = MathF.Max(w, _lines[l].Width);
        }
        return w;
    }

    /// <summary>
    /// Must add up the same distances as the baselines in Place, or vertical alignment drifts. Two
    /// lines of size 20 give 17.6 + 2.4 + 25 = 45.
    /// </summary>
    private float BlockHeight()
    {
        if (_lineCount == 0)
        {
            return 0;
        }
        var h = AscentEm * _lines[0].MaxSize + DescentEm * _lines[_lineCount - 1].MaxSize;
        for (var l = 1; l < _lineCount; l++)
        {
            h += LineSpacing * _lines[l].MaxSize;
        }
        return h;
    }

    private void Place(LaidOutText into, float width, float height, TextAnchor alignment, float scale)
    {
        var (hAlign, vAlign) = alignment switch
        {
            TextAnchor.UpperLeft => (0, 0),
            TextAnchor.UpperCenter => (1, 0),
            TextAnchor.UpperRight => (2, 0),
            TextAnchor.MiddleLeft => (0, 1),
            TextAnchor.MiddleCenter => (1, 1),
            TextAnchor.MiddleRight => (2, 1),
            TextAnchor.LowerLeft => (0, 2),
            TextAnchor.LowerCenter => (1, 2),
            _ => (2, 2),
        };
        var block = BlockHeight();
        // For text taller than the box top goes negative: centred text spills equally above and
        // below, lower-aligned text only above.
        var top = vAlign switch
        {
            0 => 0f,
            1 => (height - block) * 0.5f,
            _ => height - block,
        };
        into.Count = 0;
        into.Scale = scale;
        into.Lines = _lineCount;
        var baseline = top;
        for (var l = 0; l < _lineCount; l++)
        {
            ref var line = ref _lines[l];
            // The step down depends on the size of the line being entered, so a line with a large
            // run pushes itself away from the one above.
            baseline += l == 0 ? AscentEm * line.MaxSize : LineSpacing * line.MaxSize;
            var x = hAlign switch
            {
                0 => 0f,
                1 => (width - line.Width) * 0.5f,
                _ => width - line.Width,
            };
            for (var k = line.Start; k < line.End; k++)
            {
                ref var it = ref _items[k];
                var size = it.Size * scale;
                // Spaces and newlines produce no glyph, yet x still moves on by their advance
                // below.
                if (it.Glyph >= 0 && it.Class != CharClass.Space)
                {
                    if (into.Count == into.Glyphs.Length)
                    {
                        Array.Resize(ref into.Glyphs, into.Glyphs.Length * 2);
                    }
                    into.Glyphs[into.Count++] = new PlacedGlyph { Glyph = it.Glyph, X = x, Baseline = baseline, Size = size, Run = it.Run };
                }
                x += it.AdvanceEm * size;
            }
        }
    }
}
