/*
 * Builds minimal TrueType fonts in memory for tests that need known glyphs and widths. Squares
 * makes the tables one by one and Assemble joins them behind a directory; Write puts the bytes
 * into a file. The tables depend on each other: the two glyphs are counted in maxp, hhea, hmtx and
 * loca, and cmap points each codepoint at glyph 1, so adding a glyph means changing them together.
 * Numbers are stored big-endian, as the format requires.
 */
using System.Buffers.Binary;

namespace Xingchen.Tests.Desktop;

/// <summary>
/// Tiny TrueType files made on the spot: every codepoint asked for maps to one glyph, a filled square
/// with the given advance, so a test knows exactly which face drew a character and how wide it is.
/// </summary>
internal static class TestFonts
{
    public const int UnitsPerEm = 1000;

    /// <param name="advance">Advance of the square in font units (of <see cref="UnitsPerEm"/>).</param>
    /// <param name="outlines">False leaves the outline tables out, as a colour bitmap font has none.</param>
    public static byte[] Squares(int advance, bool outlines, params int[] codepoints)
    {
        // The directory must list its tables by tag in byte order, which the ordinal comparer
        // gives whatever the culture.
        var tables = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["cmap"] = Cmap(codepoints),
            ["head"] = Head(),
            ["hhea"] = Hhea(),
            ["hmtx"] = Hmtx(advance),
            ["maxp"] = Maxp(),
        };
        if (outlines)
        {
            var (glyf, loca) = Glyf();
            tables["glyf"] = glyf;
            tables["loca"] = loca;
        }
        return Assemble(tables);
    }

    public static string Write(string folder, string name, byte[] font)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, font);
        return path;
    }

    private static byte[] Assemble(SortedDictionary<string, byte[]> tables)
    {
        // Data starts after the 12-byte header and one 16-byte record per table: at 92 for five
        // tables, at 124 for seven.
        var offset = 12 + 16 * tables.Count;
        // Each table is padded to a multiple of four, so the 54 bytes of head take 56.
        var size = offset + tables.Values.Sum(t => (t.Length + 3) & ~3);
        var font = new byte[size];
        BinaryPrimitives.WriteUInt32BigEndian(font, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(4), (ushort)tables.Count);
        var rec = 12;
        foreach (var (tag, data) in tables)
        {
            for (var i = 0; i < 4; i++)
            {
                font[rec + i] = (byte)tag[i];
            }
            BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(rec + 8), (uint)offset);
            // The record holds the true length; only the offset moves on by the padded one.
            BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(rec + 12), (uint)data.Length);
            data.CopyTo(font, offset);
            offset += (data.Length + 3) & ~3;
            rec += 16;
        }
        return font;
    }

    private static byte[] Head()
    {
        var t = new byte[54];
        BinaryPrimitives.WriteUInt32BigEndian(t, 0x00010000);
        // The magic number the format prescribes for head; a reader may refuse the font without
        // it.
        BinaryPrimitives.WriteUInt32BigEndian(t.AsSpan(12), 0x5F0F3CF5);
        BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(18), UnitsPerEm);
        // The right and top edges of the font's box, which match the square's far corner at (800,
        // 800).
        BinaryPrimitives.WriteInt16BigEndian(t.AsSpan(40), 800);
        BinaryPrimitives.WriteInt16BigEndian(t.AsSpan(42), 800);
        // Short offsets in 'loca'.
        BinaryPrimitives.WriteInt16BigEndian(t.AsSpan(50), 0);
        return t;
    }

    private static byte[] Hhea()
    {
        var t = new byte[36];
        BinaryPrimitives.WriteUInt32BigEndian(t, 0x00010000);
        // Ascent 880 and descent -120 span 1000 units, exactly one em, so the line height equals
        // the font size.
        BinaryPrimitives.WriteInt16BigEndian(t.AsSpan(4), 880);
        BinaryPrimitives.WriteInt16BigEndian(t.AsSpan(6), -120);
        // The number of advance and bearing pairs in hmtx, which holds two.
        BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(34), 2);
        return t;
    }

    private static byte[] Maxp()
    {
        var t = new byte[6];
        BinaryPrimitives.WriteUInt32BigEndian(t, 0x00005000);
        BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(4), 2);
        return t;
    }

    private static byte[] Hmtx(int advance)
    {
        var t = new byte[8];
        // Glyph 0 advances 500, so a missing character differs in width from the square unless a
        // test asks for 500 too.
        BinaryPrimitives.WriteUInt16BigEndian(t, 500);
        BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(4), (ushort)advance);
        // The left bearing equals the square's left edge, 100; the two have to change together.
        BinaryPrimitives.WriteInt16BigEndian(t.AsSpan(6), 100);
        return t;
    }

    /// <summary>Glyph 0 empty, glyph 1 a square from (100, 0) to (800, 800).</summary>
    private static (byte[] Glyf, byte[] Loca) Glyf()
    {
        var square = new List<byte>();
        void U16(int v) => square.AddRange([(byte)(v >> 8), (byte)v]);
        // One contour, then the bounding box, the index of the last point (3) and an instruction
        // length of 0.
        U16(1);
        U16(100);
        U16(0);
        U16(800);
        U16(800);
        U16(3);
        U16(0);
        // Four on-curve points, each coordinate a two-byte delta.
        square.AddRange([1, 1, 1, 1]);
        // Deltas add up from the origin: x runs 100, 800, 800, 100 and y below runs 0, 0, 800,
        // 800, so the contour goes round the square once.
        foreach (var dx in new[] { 100, 700, 0, -700 })
        {
            U16(dx);
        }
        foreach (var dy in new[] { 0, 0, 800, 0 })
        {
            U16(dy);
        }
        // The glyph takes 34 bytes and is padded to 36; the short loca form stores halved offsets
        // and so needs an even length.
        while (square.Count % 4 != 0)
        {
            square.Add(0);
        }
        // One entry more than there are glyphs. The first two are equal, which makes glyph 0
        // empty, and the last is 36 / 2 = 18, the end of glyph 1.
        var loca = new byte[6];
        BinaryPrimitives.WriteUInt16BigEndian(loca.AsSpan(2), 0);
        BinaryPrimitives.WriteUInt16BigEndian(loca.AsSpan(4), (ushort)(square.Count / 2));
        return (square.ToArray(), loca);
    }

    private static byte[] Cmap(int[] codepoints)
    {
        // Groups must be ascending and must not overlap, so repeated codepoints are dropped and
        // the rest sorted.
        var groups = codepoints.Distinct().Order().ToArray();
        var sub = 16 + 12 * groups.Length;
        var t = new byte[12 + sub];
        BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(2), 1);
        // Platform 3 with encoding 10 is Windows full Unicode, and format 12 below takes 32-bit
        // codepoints, so characters beyond U+FFFF work too.
        BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(4), 3);
        BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(6), 10);
        BinaryPrimitives.WriteUInt32BigEndian(t.AsSpan(8), 12);
        BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(12), 12);
        BinaryPrimitives.WriteUInt32BigEndian(t.AsSpan(16), (uint)sub);
        BinaryPrimitives.WriteUInt32BigEndian(t.AsSpan(24), (uint)groups.Length);
        for (var i = 0; i < groups.Length; i++)
        {
            // Each codepoint gets a group of its own, with start and end equal. Within a longer
            // group the glyph number rises with the codepoint, so the second character would land
            // on glyph 2, which does not exist.
            var at = 28 + 12 * i;
            BinaryPrimitives.WriteUInt32BigEndian(t.AsSpan(at), (uint)groups[i]);
            BinaryPrimitives.WriteUInt32BigEndian(t.AsSpan(at + 4), (uint)groups[i]);
            BinaryPrimitives.WriteUInt32BigEndian(t.AsSpan(at + 8), 1);
        }
        return t;
    }
}
