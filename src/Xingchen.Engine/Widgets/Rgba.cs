/*
 * Holds an immutable colour and builds it from bytes or text. Parse packs hex digits into one
 * 32-bit number, red in the top byte, and FromBytes scales its four bytes to floats. Unreadable
 * text gives null, on which RichTextParser leaves a colour tag as plain text.
 */
using System.Globalization;

namespace Xingchen.Engine.Widgets;

/// <summary>A colour with float channels in [0, 1].</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);
    public static readonly Rgba Yellow = new(1f, 0.92f, 0.016f);
    public static readonly Rgba Red = new(1, 0, 0);
    public static readonly Rgba Gold = FromBytes(255, 214, 90);

    /// <summary>
    /// Dividing by 255 maps 0 to 0 and 255 to exactly 1, so 90 becomes about 0.353.
    /// </summary>
    public static Rgba FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public Rgba WithAlpha(float a) => this with { A = a };

    /// <summary>Parses "#RRGGBB", "#RRGGBBAA" or a few colour names; null when it is neither.</summary>
    public static Rgba? Parse(string text)
    {
        text = text.Trim();
        if (text.StartsWith('#'))
        {
            var hex = text[1..];
            if ((hex.Length == 6 || hex.Length == 8) && uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            {
                if (hex.Length == 6)
                {
                    // Six digits carry no alpha, so they move up a byte and gain an opaque one:
                    // FFD65A becomes FFD65AFF.
                    v = (v << 8) | 0xFF;
                }
                // Each cast keeps only the low eight bits of the shifted value.
                return FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            }
            return null;
        }
        return text.ToLowerInvariant() switch
        {
            "white" => White,
            "black" => Black,
            "red" => Red,
            "yellow" => new Rgba(1f, 0.92f, 0.016f),
            "green" => new Rgba(0, 1, 0),
            "blue" => new Rgba(0, 0, 1),
            "orange" => FromBytes(255, 165, 0),
            "grey" or "gray" => new Rgba(0.5f, 0.5f, 0.5f),
            _ => null,
        };
    }
}
