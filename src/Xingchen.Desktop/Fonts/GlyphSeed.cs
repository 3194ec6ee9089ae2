using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Microsoft.Extensions.Logging;
using Xingchen.Engine.Logging;

namespace Xingchen.Desktop.Fonts;

/// <summary>
/// The glyphs worth having before the first frame, so the atlas rarely has to grow while playing: printable
/// ASCII, common CJK punctuation, and every character of the game's own string literals.
/// </summary>
internal static class GlyphSeed
{
    public const string Punctuation = "，。！？：；、“”‘’（）《》【】「」…—·～％＋－×÷¥￥元角分　";

    public static void AddBasics(FontAtlas atlas)
    {
        for (var cp = 32; cp < 127; cp++)
        {
            atlas.Request(cp);
        }
        atlas.RequestAll(Punctuation);
    }

    /// <summary>
    /// Adds the non-ASCII characters of an assembly's string literals (read from its file's string heap, not
    /// run). A native build has no assembly files: there the file published next to the executable is read.
    /// </summary>
    public static int AddLiterals(FontAtlas atlas, Assembly assembly) => AddLiterals(atlas, FileOf(assembly));

    internal static int AddLiterals(FontAtlas atlas, string path)
    {
        if (!File.Exists(path))
        {
            GameLog.For("Font").LogWarning("The game's texts file {Path} is missing; their glyphs are added when first shown", path);
            return 0;
        }
        List<string> literals;
        try
        {
            literals = UserStrings.Read(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            GameLog.For("Font").LogWarning("The texts of {Path} could not be read ({Reason}); their glyphs are added when first shown", path, ex.Message);
            return 0;
        }
        var count = 0;
        foreach (var text in literals)
        {
            foreach (var ch in text)
            {
                if (ch >= 0x80)
                {
                    atlas.RequestAll(text);
                    count++;
                    break;
                }
            }
        }
        return count;
    }

    [UnconditionalSuppressMessage("SingleFile", "IL3000", Justification = "An empty location (native or single-file build) falls back to the copy beside the executable.")]
    private static string FileOf(Assembly assembly) => assembly.Location is { Length: > 0 } location
        ? location
        : Path.Combine(AppContext.BaseDirectory, assembly.GetName().Name + ".dll");
}
