/*
 * Tests what happens to characters the shipped fonts lack: which system faces are found, in what
 * order they are tried, and how glyphs and advances change once they are read. `FallbackFonts`
 * takes a function returning file paths and loads them in the background, so a test waits for it
 * before asking the atlas, except where a gate holds it back on purpose. Small fonts written to a
 * temporary folder make coverage and advances known in advance. One test uses the machine's real
 * fonts, and the last checks the outline bitmap alone.
 */
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Xingchen.Desktop.Fonts;
using Xingchen.Engine.Resources;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Desktop;

public sealed unsafe class FontFallbackTests : LogWatchedTests
{
    /// <summary>
    /// These three codepoints lie above U+FFFF, so each takes a surrogate pair in a string. The
    /// shipped fonts have none of them, which is what sends the lookups on to the fallbacks.
    /// </summary>
    private const int ExtB = 0x2000B;
    private const int ExtB2 = 0x2A6A5;
    private const int Grin = 0x1F600;

    private readonly TempDir _dir = new();

    private static FontFile Shipped(string name) =>
        FontFile.TryLoad(Path.Combine(ResourceStore.LocateAssets(), "fonts", name), NullLogger.Instance)!;

    private static FontAtlas ShippedAtlas(FallbackFonts fallbacks) =>
        new(Shipped("DroidSansFallbackFull.ttf"), Shipped("Roboto-Medium.ttf"), fallbacks);

    /// <summary>
    /// Without the wait a lookup could come before the files are read and be answered with '?', as
    /// the gated test below shows.
    /// </summary>
    private static FallbackFonts Ready(params string[] files)
    {
        var fallbacks = new FallbackFonts(() => files);
        Assert.True(fallbacks.WaitReady(TimeSpan.FromSeconds(10)));
        return fallbacks;
    }

    /// <summary>
    /// Advances are in thousandths of an em: 1500 measures as 1.5 em, or 60 pixels at a size of 40.
    /// </summary>
    private string Face(string name, int advance, params int[] codepoints) =>
        TestFonts.Write(_dir.Path, name, TestFonts.Squares(advance, outlines: true, codepoints));

    public override void Dispose()
    {
        _dir.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Each_codepoint_comes_from_the_first_font_of_the_chain_that_has_it()
    {
        var first = Face("first.ttf", 900, ExtB, Grin);
        // Repeats `ExtB` and also has 'A' and '星', so a chain tried in the wrong order would
        // answer second.ttf for them.
        var second = Face("second.ttf", 600, ExtB, ExtB2, 'A', '星');
        using var atlas = ShippedAtlas(Ready(first, second));
        string From(int cp)
        {
            atlas.Glyph(cp, out var glyph, out _);
            return Path.GetFileName(atlas.FontSource(atlas[glyph].Font));
        }
        // The shipped fonts stay first for what they have, Latin from the Latin one; the system's fill the gaps in their order.
        Assert.Equal("Roboto-Medium.ttf", From('A'));
        Assert.Equal("DroidSansFallbackFull.ttf", From('星'));
        Assert.Equal("DroidSansFallbackFull.ttf", From(0x9F98));
        Assert.Equal("first.ttf", From(ExtB));
        Assert.Equal("first.ttf", From(Grin));
        Assert.Equal("second.ttf", From(ExtB2));
        // Two shipped fonts plus the two fallbacks.
        Assert.Equal(4, atlas.FontCount);
        atlas.Glyph('?', out var unknown, out _);
        atlas.Glyph(ExtB, out var found, out _);
        Assert.NotEqual(unknown, found);
    }

    [Fact]
    public void Text_with_fallback_glyphs_measures_their_own_advances()
    {
        using var atlas = ShippedAtlas(Ready(Face("wide.ttf", 1500, ExtB, Grin)));
        var metrics = new RaylibTextMetrics(atlas);
        // The two middle characters are surrogate pairs, so the width comes out right only if the
        // text is walked by codepoint and not by char.
        var name = "星" + char.ConvertFromUtf32(ExtB) + char.ConvertFromUtf32(Grin) + "\uFE0F";
        var shipped = metrics.MeasureWidth("星", 40f);
        // 1.5 em each at 40 px; the variation selector takes no room and is no '?'.
        Assert.Equal(shipped + 2 * 60f, metrics.MeasureWidth(name, 40f), 1.5f);
        atlas.Glyph(0xFE0F, out var selector, out var selectorAdvance);
        atlas.Glyph('?', out var question, out _);
        Assert.NotEqual(question, selector);
        Assert.Equal(0f, selectorAdvance);
    }

    [Fact]
    public void Missing_or_unusable_system_fonts_leave_a_question_mark_and_a_log_line()
    {
        var missing = Path.Combine(_dir.Path, "gone.ttf");
        var junk = TestFonts.Write(_dir.Path, "junk.ttf", [1, 2, 3, 4, 5, 6, 7, 8]);
        // A colour-bitmap face has no outlines to rasterise: passed over, not drawn blank.
        var colour = TestFonts.Write(_dir.Path, "colour.ttf", TestFonts.Squares(1000, outlines: false, ExtB2));
        // Unusable files must not hold up loading: `WaitReady` still has to succeed, just with no
        // fonts to offer.
        var fallbacks = Ready(missing, junk, colour);
        Assert.Empty(fallbacks.Fonts);
        Assert.Null(FontFile.TryLoad(colour, out var reason));
        Assert.Contains("outlines", reason, StringComparison.Ordinal);
        using var atlas = ShippedAtlas(fallbacks);
        atlas.Glyph('?', out var question, out var questionAdvance);
        atlas.Glyph(ExtB2, out var glyph, out var advance);
        Assert.Equal(question, glyph);
        Assert.Equal(questionAdvance, advance);
        atlas.Pack();
        Assert.Contains(Log.Lines, l => l.Category == "Font" && l.Message.Contains("U+2A6A5", StringComparison.Ordinal)
            && l.Message.Contains("shown as '?'", StringComparison.Ordinal));
        Assert.Contains(Log.Lines, l => l.Message.Contains("gone.ttf", StringComparison.Ordinal));
        // Falling back to '?' is an expected outcome, so none of this may be logged as an error.
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void A_name_met_before_the_system_fonts_are_read_gets_its_glyphs_once_they_are()
    {
        using var gate = new ManualResetEventSlim();
        var face = Face("late.ttf", 1200, ExtB);
        // The fallbacks stay unready until the gate opens. The time limit lets the loader finish
        // even if the test fails before `Set`.
        var fallbacks = new FallbackFonts(() =>
        {
            gate.Wait(TimeSpan.FromSeconds(10));
            return [face];
        });
        using var atlas = ShippedAtlas(fallbacks);
        atlas.Glyph('?', out var question, out _);
        atlas.Glyph(ExtB, out var early, out _);
        Assert.Equal(question, early);
        var version = atlas.MetricsVersion;
        // Nothing new can be resolved yet, so the metrics version must not move; a change would
        // have layouts made again for nothing.
        atlas.ResolveEarly();
        Assert.Equal(version, atlas.MetricsVersion);

        gate.Set();
        Assert.True(fallbacks.WaitReady(TimeSpan.FromSeconds(10)));
        Assert.True(atlas.HasPending);
        atlas.ResolveEarly();
        atlas.Glyph(ExtB, out var late, out var advance);
        Assert.NotEqual(question, late);
        Assert.Equal(1.2f, advance, 0.02f);
        // Layouts made with the '?' are made again.
        Assert.Equal(version + 1, atlas.MetricsVersion);
    }

    [Fact]
    public void Fontconfig_answers_become_an_ordered_list_of_first_faces_and_a_missing_tool_answers_none()
    {
        // A line holds a path, a tab and a face index. Lines with an index other than 0 are
        // dropped, so b.ttc enters through its second line; a missing index counts as 0. The .pfb
        // is refused by its extension, which is matched without regard to case.
        var listed = SystemFontFiles.ParseSorted(
            "/f/a.ttf\t0\n/f/b.ttc\t1\n/f/b.ttc\t0\n\n/f/type1.pfb\t0\n/f/c.OTF\t0\n/f/no-index.ttf\n");
        Assert.Equal(["/f/a.ttf", "/f/b.ttc", "/f/c.OTF", "/f/no-index.ttf"], listed);
        // Null means the tool gave no answer at all, while a folder scan that finds nothing, as
        // below, gives an empty list.
        Assert.Null(SystemFontFiles.FromFontconfig("xingchen-no-such-tool"));
        Assert.Contains(Log.Lines, l => l.Message.Contains("xingchen-no-such-tool is not available", StringComparison.Ordinal));
        Assert.Empty(SystemFontFiles.Scan([Path.Combine(_dir.Path, "none")], []));
    }

    [Fact]
    public void A_folder_scan_puts_the_named_faces_first_then_the_rest_by_name()
    {
        Directory.CreateDirectory(Path.Combine(_dir.Path, "sub"));
        foreach (var name in new[] { "b.ttf", "a.otf", "sub/z.ttc", "notes.txt", "wide.TTF" })
        {
            // One byte is enough, since the scan goes by file name and does not open these as
            // fonts.
            File.WriteAllBytes(Path.Combine(_dir.Path, name), [0]);
        }
        // The preferred names come in the order given, match regardless of case and are found in
        // subfolders too; notes.txt is left out for its extension.
        var files = SystemFontFiles.Scan([_dir.Path], ["wide.ttf", "z.ttc"]).Select(f => Path.GetRelativePath(_dir.Path, f)).ToArray();
        Assert.Equal(["wide.TTF", Path.Combine("sub", "z.ttc"), "a.otf", "b.ttf"], files);
    }

    [Fact]
    public void The_systems_own_fonts_cover_an_emoji_when_it_has_one()
    {
        var fallbacks = FallbackFonts.FromSystem();
        Assert.True(fallbacks.WaitReady(TimeSpan.FromSeconds(30)));
        using var atlas = ShippedAtlas(fallbacks);
        atlas.Glyph('?', out var question, out _);
        atlas.Glyph(Grin, out var grin, out var advance);
        if (fallbacks.Find(Grin) is not { } font)
        {
            // The machine has no such font (CI need not): the '?' stands in, said in the log.
            Console.WriteLine("No system font with U+1F600 here; the system part of the chain is not exercised");
            Assert.Equal(question, grin);
            return;
        }
        Assert.NotEqual(question, grin);
        // `Find` tells which face the fallbacks choose, and the atlas must have taken its glyph
        // from that same one.
        Assert.Equal(font.Source, atlas.FontSource(atlas[grin].Font));
        Assert.True(advance > 0.3f);
    }

    [Fact]
    public void An_outline_widens_the_coverage_by_its_radius_with_a_soft_edge()
    {
        // One covered pixel in the middle of a 3 x 3 bitmap.
        var cover = new byte[9];
        cover[4] = 255;
        FontAtlas.Stroke stroke;
        fixed (byte* c = cover)
        {
            stroke = FontAtlas.OutlineCoverage(c, 3, 3, 2f);
        }
        // The radius of 2 plus one pixel for the soft edge gives 3 on every side, so a 3 x 3
        // bitmap becomes 3 + 2 * 3 = 9 wide.
        Assert.Equal(3, stroke.Grow);
        Assert.Equal(9, stroke.Width);
        Assert.Equal(9, stroke.Height);
        // Offsets count from the covered pixel, which sits at (4, 4) in the grown bitmap: 1 from
        // the source plus 3 of growth.
        int At(int dx, int dy) => stroke.Pixels[(4 + dy) * stroke.Width + 4 + dx];
        Assert.Equal(255, At(0, 0));
        Assert.Equal(255, At(1, 1));
        // Half at the radius, fading to nothing within a pixel past it.
        Assert.InRange(At(2, 0), 120, 135);
        // This cell is about 2.24 pixels from the centre. A one-pixel ramp centred on the radius
        // gives 2.5 - 2.24 = 0.26, or about 67 of 255.
        Assert.InRange(At(2, 1), 55, 80);
        Assert.Equal(0, At(3, 0));
        Assert.Equal(0, At(2, 2));
        Assert.Equal(At(0, 2), At(-2, 0));
    }
}
