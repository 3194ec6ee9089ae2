namespace Xingchen.Engine.Widgets;

/// <summary>One stretch of text with its own colour and size (null: the label's own).</summary>
public sealed record TextRun(string Text, Rgba? Color, float? Size);

/// <summary>Parses &lt;color=...&gt;, &lt;size=N&gt;, &lt;b&gt; tags; an unknown or broken tag stays as text.</summary>
public static class RichTextParser
{
    public static IReadOnlyList<TextRun> Parse(string text, Rgba baseColor, float baseSize)
    {
        // No tag can start without '<': the whole text is one run (a rolling score is parsed every frame).
        // The tag walk is a method of its own because the state its local function captures is made on
        // entry, even for a plain text.
        return text.Contains('<') ? ParseTags(text) : new[] { new TextRun(text, null, null) };
    }

    private static IReadOnlyList<TextRun> ParseTags(string text)
    {
        var runs = new List<TextRun>();
        var colors = new Stack<Rgba?>();
        var sizes = new Stack<float?>();
        Rgba? color = null;
        float? size = null;
        var sb = new System.Text.StringBuilder();
        var i = 0;
        void Flush()
        {
            if (sb.Length > 0)
            {
                runs.Add(new TextRun(sb.ToString(), color, size));
                sb.Clear();
            }
        }
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.Substring(i + 1, close - i - 1);
                    if (TryApply(tag, colors, sizes, ref color, ref size, Flush))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            sb.Append(c);
            i++;
        }
        Flush();
        if (runs.Count == 0)
        {
            runs.Add(new TextRun("", null, null));
        }
        return runs;
    }

    private static bool TryApply(string tag, Stack<Rgba?> colors, Stack<float?> sizes, ref Rgba? color, ref float? size, Action flush)
    {
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var parsed = Rgba.Parse(tag[6..].Trim('"', '\''));
            if (parsed == null)
            {
                return false;
            }
            flush();
            colors.Push(color);
            color = parsed;
            return true;
        }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            flush();
            color = colors.Count > 0 ? colors.Pop() : null;
            return true;
        }
        if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            if (!float.TryParse(tag[5..].Trim('"', '\''), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s) || s <= 0)
            {
                return false;
            }
            flush();
            sizes.Push(size);
            size = s;
            return true;
        }
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            flush();
            size = sizes.Count > 0 ? sizes.Pop() : null;
            return true;
        }
        if (tag is "b" or "/b" or "i" or "/i")
        {
            return true;
        }
        return false;
    }
}
