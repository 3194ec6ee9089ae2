/*
 * Checks that seeding a font atlas with a program's string literals gives the same count from the
 * loaded assembly as from a copy of its file, and that a missing file adds nothing and logs a
 * warning naming the path. Separate atlases keep one seeding from affecting the next count.
 */
using Microsoft.Extensions.Logging;
using Xingchen.Desktop.Fonts;
using Xingchen.Game.Core;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Desktop;

public class GlyphSeedTests
{
    [Fact]
    public void The_copy_published_beside_a_native_build_seeds_the_same_texts_and_a_missing_one_is_said_and_seeds_none()
    {
        var log = TestLog.Open();
        var game = typeof(GameHost).Assembly;
        var dir = Directory.CreateTempSubdirectory("xc-seed").FullName;
        try
        {
            var copy = Path.Combine(dir, Path.GetFileName(game.Location));
            File.Copy(game.Location, copy);
            using var a = new FontAtlas(null, null);
            using var b = new FontAtlas(null, null);
            using var c = new FontAtlas(null, null);
            var fromAssembly = GlyphSeed.AddLiterals(a, game);
            // Without this floor, two failed reads that both returned 0 would pass as equal.
            Assert.True(fromAssembly > 100);
            Assert.Equal(fromAssembly, GlyphSeed.AddLiterals(b, copy));

            var missing = Path.Combine(dir, "gone", "Xingchen.Game.dll");
            Assert.Equal(0, GlyphSeed.AddLiterals(c, missing));
            Assert.False(c.HasPending);
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(missing));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
            log.Close();
        }
    }
}
