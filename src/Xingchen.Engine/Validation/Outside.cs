using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Xingchen.Engine.Validation;

/// <summary>
/// Checks for everything that comes from outside the game (host payloads and answers, web bodies,
/// stored values): well-formed text, finite numbers in a sane range, capped and tag-free label text,
/// short log excerpts. Nothing here throws on bad input.
/// </summary>
public static class Outside
{
    /// <summary>Label text from outside is cut to this many characters unless the caller says otherwise.</summary>
    public const int LabelChars = 200;

    /// <summary>How much of an outside text a log line shows.</summary>
    public const int LogChars = 80;

    /// <summary>Largest money amount accepted from outside, in any integer unit (fen, 0.0001 yuan, coins).</summary>
    public const long MaxAmount = 1_000_000_000_000L;

    // Searched through a kept set: the span's own range search allocates on every call for char.
    private static readonly SearchValues<char> Surrogates = SearchValues.Create(SurrogateRange());

    private static char[] SurrogateRange()
    {
        var all = new char[0xE000 - 0xD800];
        for (var i = 0; i < all.Length; i++)
        {
            all[i] = (char)(0xD800 + i);
        }
        return all;
    }

    /// <summary>False when the text holds a lone high or low surrogate: such text cannot round-trip through UTF-8.</summary>
    public static bool IsWellFormed(string? text)
    {
        if (text == null)
        {
            return true;
        }
        // Most texts (a saved board is thousands of characters) hold no surrogate at all: a vectorised
        // search says so at once, and the pairs are checked from the first surrogate on.
        var first = text.AsSpan().IndexOfAny(Surrogates);
        if (first < 0)
        {
            return true;
        }
        for (var i = first; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1]))
                {
                    return false;
                }
                i++;
            }
            else if (char.IsLowSurrogate(c))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Text ready for a rich-text label: lone surrogates and control characters dropped, cut to
    /// <paramref name="maxChars"/> (never inside a surrogate pair, an ellipsis marks the cut) and every
    /// tag opener replaced by its full-width form so no tag of the outside text is interpreted.
    /// </summary>
    public static string ForLabel(string? text, int maxChars = LabelChars)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }
        var sb = new StringBuilder(Math.Min(text.Length, maxChars + 1));
        var cut = false;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            var pair = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
            if (char.IsSurrogate(c) && !pair)
            {
                continue;
            }
            if (char.IsControl(c) && c != '\n')
            {
                continue;
            }
            if (sb.Length + (pair ? 2 : 1) > maxChars)
            {
                cut = true;
                break;
            }
            if (pair)
            {
                sb.Append(c).Append(text[++i]);
                continue;
            }
            sb.Append(c switch
            {
                '<' => '＜',
                '>' => '＞',
                _ => c,
            });
        }
        if (cut)
        {
            sb.Append('…');
        }
        return sb.ToString();
    }

    /// <summary>
    /// A short excerpt for a log line: at most <paramref name="maxChars"/> characters, line breaks and tabs
    /// as \n \r \t, other control characters and lone surrogates as \uXXXX, the full length noted when cut.
    /// </summary>
    public static string ForLog(string? text, int maxChars = LogChars)
    {
        if (text == null)
        {
            return "(null)";
        }
        var sb = new StringBuilder(Math.Min(text.Length, maxChars) + 24);
        var shown = Math.Min(text.Length, maxChars);
        for (var i = 0; i < shown; i++)
        {
            var c = text[i];
            var pair = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
            if (c is '\n' or '\r' or '\t')
            {
                sb.Append(c switch { '\n' => "\\n", '\r' => "\\r", _ => "\\t" });
            }
            else if (char.IsControl(c) || (char.IsSurrogate(c) && !pair))
            {
                sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            }
            else if (pair)
            {
                sb.Append(c).Append(text[++i]);
            }
            else
            {
                sb.Append(c);
            }
        }
        if (text.Length > shown)
        {
            sb.Append("… (").Append(text.Length.ToString(CultureInfo.InvariantCulture)).Append(" chars)");
        }
        return sb.ToString();
    }

    /// <summary>A short excerpt of a body of bytes for a log line, read as UTF-8 (bad bytes replaced).</summary>
    public static string ForLog(byte[]? bytes, int maxChars = LogChars)
    {
        if (bytes == null)
        {
            return "(null)";
        }
        var head = Encoding.UTF8.GetString(bytes, 0, Math.Min(bytes.Length, maxChars * 4));
        var text = ForLog(head.Length > maxChars ? head[..maxChars] : head, maxChars);
        return bytes.Length > maxChars ? text + "… (" + bytes.Length.ToString(CultureInfo.InvariantCulture) + " bytes)" : text;
    }

    /// <summary>
    /// True when outside text reads as words a player can be shown: it holds a letter (Chinese included) and
    /// is not a number ("NaN", "-0", "1e309"), a JSON value or a bare null/true/false/undefined.
    /// </summary>
    public static bool IsWording(string? text)
    {
        var t = text?.Trim();
        if (string.IsNullOrEmpty(t) || t[0] is '{' or '[' || !t.Any(char.IsLetter))
        {
            return false;
        }
        if (double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
        {
            return false;
        }
        return !(t.Equals("null", StringComparison.OrdinalIgnoreCase) || t.Equals("undefined", StringComparison.OrdinalIgnoreCase)
            || t.Equals("true", StringComparison.OrdinalIgnoreCase) || t.Equals("false", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>True for a finite number within [min, max]; NaN, infinities and "-0" style signs of nothing count as out.</summary>
    public static bool InRange(double value, double min, double max) => double.IsFinite(value) && value >= min && value <= max;

    /// <summary>Parses a decimal number (invariant culture, no thousands separators) that is finite and within [min, max].</summary>
    public static bool TryNumber(string? text, double min, double max, out double value)
    {
        value = 0;
        if (string.IsNullOrWhiteSpace(text) || text.Length > 64)
        {
            return false;
        }
        if (!double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !InRange(v, min, max))
        {
            return false;
        }
        // Negative zero shows as "-0": count it as plain zero.
        value = v == 0 ? 0 : v;
        return true;
    }

    /// <summary>Parses a whole number within [min, max]; overflow, fractions and junk all fail.</summary>
    public static bool TryWhole(string? text, long min, long max, out long value)
    {
        value = 0;
        if (string.IsNullOrWhiteSpace(text) || text.Length > 32)
        {
            return false;
        }
        if (!long.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
        {
            return false;
        }
        value = v;
        return true;
    }

    /// <summary>Longest JSON text read from outside; anything longer counts as not parsing.</summary>
    public const int MaxJsonChars = 1024 * 1024;

    /// <summary>
    /// Reads a JSON record from outside text; null when the text is empty, too long, holds a lone surrogate
    /// (it cannot be read as UTF-8) or is not such a record. Never throws for what the text holds.
    /// </summary>
    public static TRecord? ReadJson<TRecord>(string? text, JsonTypeInfo<TRecord>? info) where TRecord : class
    {
        if (info == null || string.IsNullOrWhiteSpace(text) || text.Length > MaxJsonChars || !IsWellFormed(text))
        {
            return null;
        }
        Logging.FrameProbe.Enter(info.Type);
        try
        {
            return JsonSerializer.Deserialize(text, info);
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException or NotSupportedException or InvalidOperationException)
        {
            return null;
        }
        finally
        {
            Logging.FrameProbe.Leave();
        }
    }

    /// <summary>An integer sum that stops at the ends of the int range instead of wrapping.</summary>
    public static int SaturatingAdd(int a, int b)
    {
        var sum = (long)a + b;
        return sum > int.MaxValue ? int.MaxValue : sum < int.MinValue ? int.MinValue : (int)sum;
    }

    /// <summary>A long sum that stops at the ends of the long range instead of wrapping.</summary>
    public static long SaturatingAdd(long a, long b)
    {
        var sum = unchecked(a + b);
        // Overflow happened when both operands share a sign the result does not.
        if (((a ^ sum) & (b ^ sum)) < 0)
        {
            return a < 0 ? long.MinValue : long.MaxValue;
        }
        return sum;
    }
}
