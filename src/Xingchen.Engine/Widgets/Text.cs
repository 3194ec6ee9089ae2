using Xingchen.Engine.Scene;

namespace Xingchen.Engine.Widgets;

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>A label; with rich text it understands &lt;color=...&gt; and &lt;size=N&gt; tags.</summary>
public sealed class Text : Component, IGraphic
{
    private string _content = "";
    private IReadOnlyList<TextRun>? _runs;

    public string Content
    {
        get => _content;
        set
        {
            value ??= "";
            if (value == _content)
            {
                return;
            }
            _content = value;
            _runs = null;
            if (_runCache != null && _runCache.TryGetValue(value, out var cached))
            {
                _runs = cached;
            }
        }
    }

    /// <summary>Most contents whose runs a label that keeps its runs remembers; past this it starts again.</summary>
    public const int MaxKeptRuns = 64;

    private Dictionary<string, IReadOnlyList<TextRun>>? _runCache;

    /// <summary>
    /// Remembers the parsed runs of the contents it has shown, for a label that cycles through the same
    /// few texts (a marquee), so showing one again parses and allocates nothing.
    /// </summary>
    public bool KeepsRuns
    {
        get => _runCache != null;
        set => _runCache = value ? _runCache ?? new Dictionary<string, IReadOnlyList<TextRun>>(StringComparer.Ordinal) : null;
    }

    public float FontSize { get; set; } = 40f;
    public Rgba Color { get; set; } = Rgba.White;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    public bool RichText
    {
        get => _richText;
        set
        {
            _richText = value;
            _runs = null;
            _runCache?.Clear();
        }
    }

    private bool _richText = true;

    /// <summary>Outline colour; null draws none.</summary>
    public Rgba? Outline { get; set; }

    public bool Bold { get; set; }
    public bool RaycastTarget { get; set; }

    /// <summary>Shrinks the font so the text fits the node's width instead of overflowing.</summary>
    public bool ShrinkToFit { get; set; } = true;

    /// <summary>What the renderer keeps for this label between frames (its layout); the engine never reads it.</summary>
    public object? RendererState { get; set; }

    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    /// <summary>The parsed runs of the content, cached until the content changes.</summary>
    public IReadOnlyList<TextRun> Runs => _runs ??= RunsOf(_content);

    /// <summary>The runs a label with these settings shows for a content. Touches no label, so any thread may call it.</summary>
    public static IReadOnlyList<TextRun> ParseRuns(string content, Rgba baseColor, float baseSize, bool richText) =>
        richText ? RichTextParser.Parse(content, baseColor, baseSize) : new[] { new TextRun(content, null, null) };

    private IReadOnlyList<TextRun> RunsOf(string content)
    {
        var runs = ParseRuns(content, Color, FontSize, RichText);
        if (_runCache != null)
        {
            if (_runCache.Count >= MaxKeptRuns)
            {
                _runCache.Clear();
            }
            _runCache[content] = runs;
        }
        return runs;
    }

    /// <summary>
    /// A label that keeps its runs parses these contents now, at a moment of the caller's choosing, so
    /// showing them later costs nothing; the ones kept before are forgotten.
    /// </summary>
    /// <summary>
    /// A label that keeps its runs takes runs parsed elsewhere (by <see cref="ParseRuns"/> with this label's
    /// colour, size and rich-text setting, on a worker) for these contents; the ones kept before are forgotten.
    /// </summary>
    public void KeepParsedRuns(IReadOnlyList<KeyValuePair<string, IReadOnlyList<TextRun>>> parsed)
    {
        if (_runCache == null)
        {
            return;
        }
        _runCache.Clear();
        if (_runs != null)
        {
            _runCache[_content] = _runs;
        }
        for (var i = 0; i < parsed.Count && _runCache.Count < MaxKeptRuns; i++)
        {
            _runCache.TryAdd(parsed[i].Key, parsed[i].Value);
        }
        if (_runs == null && _runCache.TryGetValue(_content, out var mine))
        {
            _runs = mine;
        }
    }

    public void KeepRunsOf(IEnumerable<string> contents)
    {
        if (_runCache == null)
        {
            return;
        }
        _runCache.Clear();
        if (_runs != null)
        {
            _runCache[_content] = _runs;
        }
        foreach (var c in contents)
        {
            if (!_runCache.ContainsKey(c ?? ""))
            {
                RunsOf(c ?? "");
            }
        }
    }

    /// <summary>Width the text wants at its font size, from the active text metrics.</summary>
    public float PreferredWidth => TextMetrics.Current.MeasureRuns(Runs, FontSize);

    /// <summary>The text without its tags.</summary>
    public string PlainText
    {
        get
        {
            if (!RichText)
            {
                return _content;
            }
            var runs = Runs;
            if (runs.Count == 1)
            {
                return runs[0].Text;
            }
            return string.Concat(runs.Select(r => r.Text));
        }
    }
}
