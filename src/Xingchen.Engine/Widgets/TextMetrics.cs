namespace Xingchen.Engine.Widgets;

/// <summary>
/// Measures text. Headless, the estimate counts a CJK or full-width character as one em and anything
/// else as 0.55 em; the desktop replaces it with real font metrics.
/// </summary>
[ProcessWide("the platform's font metrics")]
public abstract class TextMetrics
{
    public static TextMetrics Current { get; set; } = new EstimatedTextMetrics();

    public abstract float MeasureWidth(string text, float fontSize);

    public float MeasureRuns(IReadOnlyList<TextRun> runs, float baseSize)
    {
        var w = 0f;
        for (var i = 0; i < runs.Count; i++)
        {
            w += MeasureWidth(runs[i].Text, runs[i].Size ?? baseSize);
        }
        return w;
    }
}

public sealed class EstimatedTextMetrics : TextMetrics
{
    public override float MeasureWidth(string text, float fontSize)
    {
        var em = 0f;
        foreach (var ch in text)
        {
            em += IsWide(ch) ? 1f : 0.55f;
        }
        return em * fontSize;
    }

    public static bool IsWide(char ch) => ch >= 0x2E80 && ch <= 0xFFEF && !(ch >= 0xFF61 && ch <= 0xFF9F);
}
