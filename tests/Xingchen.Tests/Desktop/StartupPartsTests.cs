/*
 * Checks the pieces prepared around the desktop's start: mip chains, the packed font atlas, string
 * literals read from assemblies, the sprite cache and the code warm-up. Most tests compare a
 * result with one worked out independently, by simple arithmetic, by the platform's metadata
 * reader or by a second run. The atlas must be filled and packed before its image is read, and its
 * pixels are reached through raw pointers, so it is disposed only after the last read. The cache
 * tests work on real files in a temporary folder, which they delete at the end.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Xingchen.Desktop.Fonts;
using Xingchen.Desktop.Rendering;
using Xingchen.Engine.Resources;
using Xingchen.Game.Core;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Desktop;

public unsafe class StartupPartsTests
{
    /// <summary>
    /// The longer side decides the count, halving and rounding down until it is 1: 204, 102, 51,
    /// 25, 12, 6, 3, 1 makes 8 levels, and 5, 2, 1 makes 3.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(4, 4, 3)]
    [InlineData(204, 204, 8)]
    [InlineData(2048, 1632, 12)]
    [InlineData(5, 1, 3)]
    public void A_mip_chain_runs_down_to_one_pixel(int w, int h, int levels)
    {
        Assert.Equal(levels, Mipmaps.Levels(w, h));
        long bytes = 0;
        // A side that has reached 1 stays there while the other still shrinks. For 5×1 at two
        // bytes a pixel the sum is (5 + 2 + 1) * 2 = 16.
        for (int l = 0, lw = w, lh = h; l < levels; l++, lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2))
        {
            bytes += lw * lh * 2L;
        }
        Assert.Equal(bytes, Mipmaps.ChainBytes(w, h, 2));
    }

    [Fact]
    public void Each_level_is_the_rounded_average_of_the_two_by_two_above_it()
    {
        // 3×2 grey-alpha: the third column is left out of the 1×1 level below.
        byte[] level0 = [10, 255, 11, 0, 200, 7, 20, 255, 12, 1, 200, 9];
        // The buffer holds the whole chain, 12 bytes for 3×2 and 2 for 1×1. Fill gets only the
        // first level and must write the rest behind it.
        var data = new byte[Mipmaps.ChainBytes(3, 2, 2)];
        level0.CopyTo(data, 0);
        // Pinning keeps the collector from moving the array while Fill works through the pointer.
        fixed (byte* p = data)
        {
            Mipmaps.Fill(p, 3, 2, 2);
        }
        Assert.Equal(level0, data[..12]);
        // Adding 2 before dividing by 4 rounds to the nearest: grey is 55 / 4 = 13 and alpha 513 /
        // 4 = 128. Grey and alpha are averaged apart.
        Assert.Equal(new byte[] { (10 + 11 + 20 + 12 + 2) / 4, (255 + 0 + 255 + 1 + 2) / 4 }, data[12..]);
    }

    [Fact]
    public void The_packed_font_atlas_holds_every_glyph_whole_inside_it_and_apart_from_the_others()
    {
        var fonts = Path.Combine(ResourceStore.LocateAssets(), "fonts");
        var atlas = new FontAtlas(FontFile.TryLoad(Path.Combine(fonts, "DroidSansFallbackFull.ttf"), NullLogger.Instance),
            FontFile.TryLoad(Path.Combine(fonts, "Roboto-Medium.ttf"), NullLogger.Instance));
        try
        {
            GlyphSeed.AddBasics(atlas);
            GlyphSeed.AddLiterals(atlas, typeof(GameHost).Assembly);
            // Glyphs have to be requested before this call, and Packed is read only after it.
            atlas.Pack();
            var image = atlas.Packed;
            // A floor on the count, so the loops below cannot pass on an atlas that is nearly
            // empty.
            Assert.True(atlas.GlyphCount > 500);
            Assert.Equal(FontAtlas.MipLevels, image.Mipmaps);
            var rects = new List<(int X, int Y, int W, int H)>();
            for (var g = 0; g < atlas.GlyphCount; g++)
            {
                ref readonly var d = ref atlas[g];
                var r = ((int)d.AtlasX, (int)d.AtlasY, (int)d.Width, (int)d.Height);
                Assert.True(r.Item1 >= 0 && r.Item2 >= 0 && r.Item1 + r.Item3 <= image.Width && r.Item2 + r.Item4 <= image.Height, $"glyph {g} outside the atlas");
                rects.Add(r);
            }
            // Shelves run in rows, so sorting by position finds every overlap among near neighbours.
            rects.Sort();
            for (var i = 0; i < rects.Count; i++)
            {
                // The list is sorted by X first, so once a rectangle starts at or beyond this
                // one's right edge, the later ones do too and the search can stop.
                for (var j = i + 1; j < rects.Count && rects[j].X < rects[i].X + rects[i].W; j++)
                {
                    var a = rects[i];
                    var b = rects[j];
                    // The loop condition has already shown that the two meet in X, so only Y is
                    // compared. Glyphs without width, as a space may be, cover nothing and are let
                    // through.
                    Assert.False(a.W > 0 && b.W > 0 && a.Y < b.Y + b.H && b.Y < a.Y + a.H, $"glyphs at {a} and {b} overlap");
                }
            }
            // Something was drawn: a glyph with a bitmap has coverage in its rectangle.
            var pixels = (byte*)image.Data;
            var inked = 0L;
            // Width times height covers the first mip level only; the cast to long comes before
            // the multiplication so that it cannot overflow an int.
            for (long i = 0; i < (long)image.Width * image.Height; i++)
            {
                inked += pixels[i * 2 + 1] > 0 ? 1 : 0;
                Assert.Equal(255, pixels[i * 2]);
            }
            Assert.True(inked > 100_000);
        }
        finally
        {
            atlas.Dispose();
        }
    }

    [Fact]
    public void A_one_channel_atlas_holds_the_same_places_and_coverage_as_the_grey_alpha_one()
    {
        var fonts = Path.Combine(ResourceStore.LocateAssets(), "fonts");
        // Both atlases get the same requests in the same order, so glyph g means the same
        // character in each. OneChannel is set before anything is added or packed.
        FontAtlas Packed(bool oneChannel)
        {
            var atlas = new FontAtlas(FontFile.TryLoad(Path.Combine(fonts, "DroidSansFallbackFull.ttf"), NullLogger.Instance),
                FontFile.TryLoad(Path.Combine(fonts, "Roboto-Medium.ttf"), NullLogger.Instance))
            { OneChannel = oneChannel };
            GlyphSeed.AddBasics(atlas);
            atlas.RequestAll("星辰余额提现");
            atlas.Pack();
            return atlas;
        }
        var wide = Packed(false);
        var narrow = Packed(true);
        try
        {
            Assert.Equal(wide.GlyphCount, narrow.GlyphCount);
            for (var g = 0; g < wide.GlyphCount; g++)
            {
                // Compares the whole glyph record, so a different place, size or measure in either
                // atlas fails here.
                Assert.Equal(wide[g], narrow[g]);
            }
            var (w, n) = (wide.Packed, narrow.Packed);
            Assert.Equal((w.Width, w.Height, w.Mipmaps), (n.Width, n.Height, n.Mipmaps));
            Assert.Equal(Raylib_cs.PixelFormat.UncompressedGrayscale, n.Format);
            // Every kept mip level: each narrow byte is the wide pixel's alpha.
            var bytes = Mipmaps.ChainBytes(n.Width, n.Height, 1, n.Mipmaps);
            var wp = (byte*)w.Data;
            var np = (byte*)n.Data;
            // Differences are counted and asserted once, which spares an assertion call for each
            // byte.
            var differing = 0L;
            for (long i = 0; i < bytes; i++)
            {
                differing += np[i] != wp[i * 2 + 1] ? 1 : 0;
            }
            Assert.Equal(0, differing);
        }
        finally
        {
            wide.Dispose();
            narrow.Dispose();
        }
    }

    [Fact]
    public void The_literals_read_from_an_assembly_file_are_those_its_metadata_holds()
    {
        // One assembly of the game and the runtime's core library, so the reader is tried on two
        // files of different make.
        foreach (var path in new[] { typeof(GameHost).Assembly.Location, typeof(object).Assembly.Location })
        {
            using var pe = new System.Reflection.PortableExecutable.PEReader(File.OpenRead(path));
            var md = System.Reflection.Metadata.PEReaderExtensions.GetMetadataReader(pe);
            var expected = new List<string>();
            // Offset 0 of the user string heap is its reserved empty entry, so the walk starts at
            // 1.
            var handle = System.Reflection.Metadata.Ecma335.MetadataTokens.UserStringHandle(1);
            var size = System.Reflection.Metadata.Ecma335.MetadataReaderExtensions.GetHeapSize(md, System.Reflection.Metadata.Ecma335.HeapIndex.UserString);
            // The heap size ends the walk, since the heap itself has no closing mark.
            while (!handle.IsNil && System.Reflection.Metadata.Ecma335.MetadataTokens.GetHeapOffset(handle) < size)
            {
                expected.Add(md.GetUserString(handle));
                handle = System.Reflection.Metadata.Ecma335.MetadataReaderExtensions.GetNextHandle(md, handle);
            }
            var read = UserStrings.Read(path);
            // Order counts as well as content. Empty strings are dropped on both sides because
            // padding at the heap's end can read as empty entries.
            Assert.Equal(expected.Where(t => t.Length > 0), read.Where(t => t.Length > 0));
            // The game's assembly must yield a literal with a character beyond ASCII, which shows
            // that wide characters survive. For the core library any literal will do.
            Assert.Contains(read, t => t.Any(c => c >= 0x80) || path == typeof(object).Assembly.Location);
        }
        var notAssembly = Path.GetTempFileName();
        try
        {
            // The text starts with the two letters that open a real executable, so a check of
            // those alone would not refuse it.
            File.WriteAllText(notAssembly, "MZ but nothing else");
            Assert.Throws<InvalidDataException>(() => UserStrings.Read(notAssembly));
        }
        finally
        {
            File.Delete(notAssembly);
        }
    }

    /// <summary>
    /// Each case changes the cached file in place: one byte short, one bit changed at byte 61 or at
    /// byte 5 with the length kept, or replaced by five letters.
    /// </summary>
    public static TheoryData<string, Action<string>> Damage => new()
    {
        { "truncated", path => File.WriteAllBytes(path, File.ReadAllBytes(path)[..^1]) },
        { "a flipped pixel bit", path => Flip(path, 24 + 37) },
        { "a flipped header bit", path => Flip(path, 5) },
        { "not a sprite", path => File.WriteAllText(path, "hello") },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_cached_sprite_comes_back_as_stored_and_a_damaged_one_is_baked_again(string what, Action<string> damage)
    {
        var root = Directory.CreateTempSubdirectory("sprite-cache-");
        try
        {
            var pixels = new byte[16 * 16 * 4];
            new Random(7).NextBytes(pixels);
            var cache = new SpriteCache(root.FullName, "v1");
            Assert.Null(cache.TryLoad("icon/bomb", 16));
            cache.Store("icon/bomb", 16, pixels);
            // The write has to be finished here, because the next line reads through a second
            // cache that knows only what is on disk.
            cache.Flush();
            Assert.Equal(pixels, new SpriteCache(root.FullName, "v1").TryLoad("icon/bomb", 16));
            Assert.True(cache.Has("icon/bomb", 16));
            // Asked at another size (the art changed its texture size): not used.
            Assert.Null(cache.TryLoad("icon/bomb", 8));
            Assert.False(cache.Has("icon/bomb", 8));

            // Single also proves that the one sprite made exactly one file, with nothing temporary
            // left beside it.
            damage(Directory.GetFiles(Path.Combine(root.FullName, "sprites-v1")).Single());
            Assert.True(cache.TryLoad("icon/bomb", 16) == null, what);
            // Storing again must replace the damaged file; otherwise the sprite would be baked
            // anew at each start.
            cache.Store("icon/bomb", 16, pixels);
            cache.Flush();
            Assert.Equal(pixels, cache.TryLoad("icon/bomb", 16));

            // A new build of the art drops the old version's folder.
            _ = new SpriteCache(root.FullName, "v2");
            Assert.Equal(["sprites-v2"], Directory.GetDirectories(root.FullName).Select(Path.GetFileName));
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }

    /// <summary>
    /// No Flush comes between Store and TryLoad, so the load may meet a write in progress and must
    /// return neither null nor part of the 262144 bytes. Twenty rounds with new names and pixels
    /// give the timing more chances to go wrong.
    /// </summary>
    [Fact]
    public void A_sprite_asked_for_while_its_write_is_under_way_comes_back_whole()
    {
        var root = Directory.CreateTempSubdirectory("sprite-cache-");
        try
        {
            var cache = new SpriteCache(root.FullName, "v1");
            var pixels = new byte[256 * 256 * 4];
            for (var round = 0; round < 20; round++)
            {
                new Random(round).NextBytes(pixels);
                var name = "fx/ring" + round;
                cache.Store(name, 256, pixels);
                // Asked at once, as a sprite baked ahead and drawn in the next frame is.
                Assert.Equal(pixels, cache.TryLoad(name, 256));
            }
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }

    private static void Flip(string path, int at)
    {
        var bytes = File.ReadAllBytes(path);
        // Exclusive-or with a single bit always changes the byte, whatever it held, and leaves the
        // file's length alone.
        bytes[at] ^= 0x10;
        File.WriteAllBytes(path, bytes);
    }
}

public class FirstMoveWarmUpTests
{
    [Fact]
    public async Task The_warm_up_of_the_first_moves_prepares_code_and_leaves_the_game_as_it_would_be()
    {
        // Plays one fixed opening and returns it as text. The seed makes the board repeatable, so
        // two runs differ only if something outside the harness changed the game.
        static string Play()
        {
            using var h = new GameHarness(seed: 11);
            h.Step(6);
            // Clicks the star with the largest group to delete; a star for which no list comes
            // back counts as 0.
            h.Game.OnClickStar(h.Game.AllStars().OrderByDescending(s => h.Game.GetDeleteStarList(s.m_x, s.m_y)?.Count ?? 0).First());
            h.Step(6);
            // Sorted by row and column, so the text depends on where the stars are and not on the
            // order AllStars gives them in.
            var board = string.Join(",", h.Game.AllStars().OrderBy(s => s.m_y).ThenBy(s => s.m_x).Select(s => $"{s.m_x}{s.m_y}{(int)s.m_color}"));
            return board + "|" + string.Join(",", h.Audio.Effects) + "|" + h.Game.curLevelFinishScore;
        }

        var before = Play();
        // On a worker while a game runs, as the desktop does after its first frame.
        var warmUp = Task.Run(CodeWarmUp.Run);
        var during = Play();
        Assert.True(await warmUp > 1000, "the warm-up found the game's generic collections");
        Assert.Equal(before, during);
        // A third game, after the warm-up has ended, catches any state it left behind.
        Assert.Equal(before, Play());
    }
}
