using Xingchen.Engine.Widgets;

namespace Xingchen.Desktop.Fonts;

/// <summary>
/// Real text widths from the font atlas. A codepoint not in the atlas yet gets its advance from the font
/// on the spot (its bitmap is made on a worker), so the game's layout code measures exactly what will be drawn.
/// </summary>
internal sealed class RaylibTextMetrics : TextMetrics
{
    private readonly FontAtlas _atlas;

    public RaylibTextMetrics(FontAtlas atlas) => _atlas = atlas;

    public override float MeasureWidth(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text))
        {
            return 0f;
        }
        var widest = 0f;
        var line = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (cp == '\n')
            {
                widest = MathF.Max(widest, line);
                line = 0f;
                continue;
            }
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            _atlas.Glyph(cp, out _, out var advanceEm);
            line += advanceEm * fontSize;
        }
        return MathF.Max(widest, line);
    }
}
