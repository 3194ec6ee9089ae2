/*
 * Tests glyph handling with the shipped fonts, from the advances in the font tables to the atlas
 * that hands out glyph indices and the packer that places rectangles. The atlas gives a character
 * its index and advance on first request, while its bitmap waits until `Pack` runs, so the atlas
 * tests look at the state on both sides of that call. The fonts are found through `ResourceStore`,
 * and the assets must be reachable from the test run. The packer test needs no font and checks
 * placements against its own grid of taken cells.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Raylib_cs;
using Xingchen.Desktop.Fonts;
using Xingchen.Engine.Resources;
using Xingchen.Game.Core;

namespace Xingchen.Tests.Desktop;

public unsafe class FontAtlasTests
{
    private static string FontPath(string name) => Path.Combine(ResourceStore.LocateAssets(), "fonts", name);

    [Theory]
    [InlineData("DroidSansFallbackFull.ttf")]
    [InlineData("Roboto-Medium.ttf")]
    public void Advances_read_from_the_font_tables_are_those_the_rasteriser_reports(string file)
    {
        var font = FontFile.TryLoad(FontPath(file), NullLogger.Instance)!;
        // The same pixel height goes to `AdvancePixels` and to the rasteriser, because the
        // advances are compared for exact equality.
        var pixelHeight = font.PixelHeightForEm(FontAtlas.EmPixels);
        // ASCII, CJK punctuation, the game's own texts and a stretch of rarer ideographs.
        var text = new System.Text.StringBuilder(GlyphSeed.Punctuation);
        for (var c = 32; c < 127; c++)
        {
            text.Append((char)c);
        }
        // Taking the string literals out of the built game assembly keeps the sample in step with
        // the texts the game contains.
        foreach (var literal in UserStrings.Read(typeof(GameHost).Assembly.Location))
        {
            text.Append(literal);
        }
        for (var c = 0x9F00; c < 0x9FA0; c++)
        {
            text.Append((char)c);
        }
        // Surrogate halves are no codepoints by themselves, and characters the font lacks have no
        // advance of its own to compare. The array's order matters: `infos[i]` answers `cps[i]`.
        var cps = text.ToString().Where(c => !char.IsSurrogate(c) && font.HasGlyph(c)).Select(c => (int)c).Distinct().ToArray();
        // Keeps the test from passing on next to nothing: printable ASCII alone is 95 codepoints,
        // hence the limit of 90 for the Latin font.
        Assert.True(cps.Length > (file.StartsWith("Droid", StringComparison.Ordinal) ? 500 : 90));
        var bytes = File.ReadAllBytes(FontPath(file));
        GlyphInfo* infos;
        // The arrays are pinned only for the native call. The returned glyph data is native memory
        // that outlives this block and has to be released in the finally below with the same
        // count.
        fixed (byte* data = bytes)
        fixed (int* cp = cps)
        {
            infos = Raylib.LoadFontData(data, bytes.Length, pixelHeight, cp, cps.Length, FontType.Default);
        }
        try
        {
            // Mismatches are gathered rather than asserted one at a time, so a failure lists them
            // together.
            var wrong = new List<string>();
            for (var i = 0; i < cps.Length; i++)
            {
                // Blank glyphs other than the space come back with no advance at all; the font's own is kept for them.
                var blank = infos[i].Image.Data == null || infos[i].Image.Width == 0;
                if ((!blank || cps[i] == ' ') && font.AdvancePixels(cps[i], pixelHeight) != infos[i].AdvanceX)
                {
                    wrong.Add($"U+{cps[i]:X4}: {font.AdvancePixels(cps[i], pixelHeight)} vs {infos[i].AdvanceX}");
                }
            }
            Assert.Empty(wrong);
        }
        finally
        {
            Raylib.UnloadFontData(infos, cps.Length);
        }
        // U+10FFFF is the last Unicode codepoint and a noncharacter; glyph 0 is what a TrueType
        // font uses for a missing one.
        Assert.False(font.HasGlyph(0x10FFFF));
        Assert.Equal(0, font.GlyphId(0x10FFFF));
    }

    [Fact]
    public void A_glyph_met_after_packing_is_measured_at_once_and_the_packed_ones_stay_where_they_are()
    {
        var atlas = new FontAtlas(FontFile.TryLoad(FontPath("DroidSansFallbackFull.ttf"), NullLogger.Instance),
            FontFile.TryLoad(FontPath("Roboto-Medium.ttf"), NullLogger.Instance));
        try
        {
            GlyphSeed.AddBasics(atlas);
            atlas.RequestAll("星辰余额");
            atlas.Pack();
            // Taken after `Pack`, so the closing loop can tell whether later requests changed an
            // entry that was already packed.
            var before = Enumerable.Range(0, atlas.GlyphCount).Select(g => atlas[g]).ToArray();
            Assert.All(before, g => Assert.Equal(g.HasImage ? 0 : -1, g.Page));
            Assert.Contains(before, g => g.HasImage);
            Assert.True(atlas.Packed.Height % 16 == 0 && atlas.Packed.Width % FontAtlas.Grid == 0);

            // A name from outside: its advance is there before any bitmap is made.
            atlas.Glyph('鑫', out var glyph, out var advance);
            // The new glyph is appended, its index being the old count, which keeps indices handed
            // out earlier valid.
            Assert.Equal(before.Length, glyph);
            Assert.Equal(1f, advance, 0.05f);
            Assert.False(atlas[glyph].HasImage);
            atlas.Glyph('鑫', out var again, out _);
            Assert.Equal(glyph, again);
            // U+E000 is a private-use codepoint. One that no font has shares the index of '?'
            // instead of getting an entry of its own.
            atlas.Glyph(0xE000, out var unknown, out _);
            atlas.Glyph('?', out var fallback, out _);
            Assert.Equal(fallback, unknown);
            Assert.True(atlas.HasPending);
            for (var g = 0; g < before.Length; g++)
            {
                Assert.Equal(before[g], atlas[g]);
            }
        }
        finally
        {
            atlas.Dispose();
        }
    }

    [Fact]
    public void Large_text_and_outlines_get_bitmaps_of_their_own_and_the_normal_glyph_stands_in_until_then()
    {
        using var atlas = new FontAtlas(FontFile.TryLoad(FontPath("DroidSansFallbackFull.ttf"), NullLogger.Instance),
            FontFile.TryLoad(FontPath("Roboto-Medium.ttf"), NullLogger.Instance));
        atlas.Glyph('开', out var kai, out var advance);
        // The second argument picks the size, 0 for normal and 1 for large; a normal fill is the
        // glyph itself.
        Assert.Equal(kai, atlas.Drawable(kai, 0, outlined: false));
        // Asked for before any bitmap exists: the fill falls back to the normal glyph, the outline to none.
        Assert.Equal(kai, atlas.Drawable(kai, 1, outlined: false));
        Assert.Equal(-1, atlas.Drawable(kai, 1, outlined: true));
        Assert.Equal(-1, atlas.Drawable(kai, 0, outlined: true));
        // One character now has four entries: the normal glyph, and the large fill, large outline
        // and normal outline that the calls above could not yet answer but did queue for `Pack`.
        Assert.Equal(4, atlas.GlyphCount - kai);
        atlas.Pack();

        var small = atlas[kai];
        var large = atlas.Drawable(kai, 1, outlined: false);
        var outline = atlas.Drawable(kai, 1, outlined: true);
        var smallOutline = atlas.Drawable(kai, 0, outlined: true);
        Assert.NotEqual(kai, large);
        Assert.True(atlas[large].HasImage && atlas[outline].HasImage && atlas[smallOutline].HasImage);
        Assert.Equal(FontAtlas.LargeEmPixels, atlas[large].EmPx);
        // The advance in ems must be the same at both sizes, or text would shift when the large
        // bitmap takes over.
        Assert.Equal(advance, atlas[large].AdvanceEm);
        // Twice the pixels, in the same place in ems.
        Assert.InRange(atlas[large].Width / small.Width, 1.9f, 2.1f);
        Assert.Equal(small.OffsetY / small.EmPx, atlas[large].OffsetY / atlas[large].EmPx, 0.03f);
        // The outline is the glyph grown by its thickness on every side.
        var grow = (atlas[outline].Width - atlas[large].Width) / 2f;
        // Growth may exceed the thickness by up to two pixels a side, which leaves room for a soft
        // edge and for rounding to whole pixels.
        Assert.InRange(grow / FontAtlas.LargeEmPixels, FontAtlas.OutlineEm, FontAtlas.OutlineEm + 2f / FontAtlas.LargeEmPixels);
        Assert.Equal(atlas[large].OffsetX - grow, atlas[outline].OffsetX, 0.01f);
        // Nothing new is made the second time.
        var count = atlas.GlyphCount;
        Assert.Equal(outline, atlas.Drawable(kai, 1, outlined: true));
        Assert.Equal(count, atlas.GlyphCount);
    }

    /// <summary>
    /// Width, height and random seed. The fixed seed repeats the same rectangles on a rerun, so a
    /// failure can be reproduced.
    /// </summary>
    public static TheoryData<int, int, int> Pages => new()
    {
        { 64, 48, 1 },
        { 256, 64, 2 },
        { 40, 400, 3 },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void The_skyline_places_every_rectangle_inside_the_page_and_apart_until_it_is_full(int width, int height, int seed)
    {
        var packer = new SkylinePacker(width, height);
        var random = new Random(seed);
        var taken = new bool[width, height];
        var placed = 0;
        var refusedInRow = 0;
        // One refusal does not mean the page is full: it may turn down 11 x 11 and still take 1 x
        // 1. Fifty in a row is taken as full.
        while (refusedInRow < 50)
        {
            int w = random.Next(1, 12), h = random.Next(1, 12);
            if (!packer.TryPlace(w, h, out var x, out var y))
            {
                refusedInRow++;
                continue;
            }
            refusedInRow = 0;
            placed++;
            // Has to come before the marking loops, which would otherwise index outside `taken`
            // and hide the real message.
            Assert.True(x >= 0 && y >= 0 && x + w <= width && y + h <= height, $"{w}x{h} at {x},{y} outside the page");
            for (var i = x; i < x + w; i++)
            {
                for (var j = y; j < y + h; j++)
                {
                    Assert.False(taken[i, j], $"{w}x{h} at {x},{y} overlaps an earlier one");
                    taken[i, j] = true;
                }
            }
            // Lowest first: nothing below the rectangle's bottom edge is left free under its whole span.
            if (y > 0)
            {
                // One taken cell in the row just beneath is enough. Gaps under part of the span
                // are allowed; a rectangle that could still drop is not.
                var supported = false;
                for (var i = x; i < x + w; i++)
                {
                    supported |= taken[i, y - 1];
                }
                Assert.True(supported, $"{w}x{h} at {x},{y} floats");
            }
        }
        var used = 0;
        foreach (var t in taken)
        {
            used += t ? 1 : 0;
        }
        Assert.True(placed > 10);
        // More than half the page must be covered, so over 1536 cells of the 3072 in a 64 x 48
        // page.
        Assert.True(used > width * height / 2, $"only {used} of {width * height} cells used");
        Assert.False(packer.TryPlace(width + 1, 1, out _, out _));
    }
}
