using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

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

    /// <summary>Adds the non-ASCII characters of an assembly's string literals (read from its metadata, not run).</summary>
    public static int AddLiterals(FontAtlas atlas, Assembly assembly)
    {
        var path = assembly.Location;
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            return 0;
        }
        var count = 0;
        using var stream = File.OpenRead(path);
        using var pe = new PEReader(stream);
        if (!pe.HasMetadata)
        {
            return 0;
        }
        var md = pe.GetMetadataReader();
        var handle = MetadataTokens.UserStringHandle(1);
        var heapSize = md.GetHeapSize(HeapIndex.UserString);
        while (!handle.IsNil && MetadataTokens.GetHeapOffset(handle) < heapSize)
        {
            var text = md.GetUserString(handle);
            foreach (var ch in text)
            {
                if (ch >= 0x80)
                {
                    atlas.RequestAll(text);
                    count++;
                    break;
                }
            }
            handle = md.GetNextHandle(handle);
        }
        return count;
    }
}
