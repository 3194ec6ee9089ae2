using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Xingchen.Desktop.Rendering;
using Xingchen.Engine.Logging;

namespace Xingchen.Desktop.Fonts;

/// <summary>
/// One texture holding every glyph shown so far, from the shipped CJK font and, for Latin letters, digits
/// and Western punctuation (which the CJK font lacks), the shipped Latin font. Glyphs are only ever added:
/// a new codepoint is rasterised once, and the atlas is packed again from the new glyph bitmaps and the
/// old glyphs read back from the texture (bitmaps are freed once uploaded), so a glyph's index never changes. Needs a GL context; call <see cref="Flush"/> outside of drawing.
/// </summary>
internal sealed unsafe class FontAtlas : IGlyphMetrics, IDisposable
{
    /// <summary>Glyphs are rasterised at this em size in pixels.</summary>
    public const float EmPixels = 64f;

    private const int Padding = 4;
    private const int FallbackCodepoint = '?';

    private static readonly ILogger Log = GameLog.For("Font");

    private readonly FontFile[] _fonts;
    private readonly int[] _pixelHeights;
    private readonly int _latinIndex;
    private readonly Dictionary<int, int> _index = new();
    private readonly HashSet<int> _pending = new();
    private readonly List<(nint Glyphs, int Count)> _loaded = new();

    /// <summary>Glyphs below this index have given up their bitmaps: their pixels are in the texture only.</summary>
    private int _inTexture;
    private GlyphData[] _glyphs = new GlyphData[256];
    private int _count;
    private Texture2D _texture;

    /// <summary>An atlas image packed and not yet made the texture.</summary>
    private Image _packed;

    internal Image Packed => _packed;

    private int _fallback = -1;

    /// <summary>Atlas-space facts of one glyph, in pixels at <see cref="EmPixels"/>.</summary>
    public struct GlyphData
    {
        public float AtlasX;
        public float AtlasY;
        public float Width;
        public float Height;
        public float OffsetX;

        /// <summary>Top of the bitmap relative to the baseline, y down.</summary>
        public float OffsetY;

        public float AdvanceEm;
        public bool HasImage;
    }

    /// <param name="cjk">The primary font, used for everything it has from U+2E80 up; null when it failed to load.</param>
    /// <param name="latin">The font preferred below U+2E80; null when it failed to load.</param>
    public FontAtlas(FontFile? cjk, FontFile? latin)
    {
        _fonts = (cjk, latin) switch
        {
            ({ } c, { } l) => new[] { c, l },
            ({ } c, null) => new[] { c },
            (null, { } l) => new[] { l },
            _ => Array.Empty<FontFile>(),
        };
        _latinIndex = cjk != null && latin != null ? 1 : 0;
        _pixelHeights = new int[_fonts.Length];
        for (var i = 0; i < _fonts.Length; i++)
        {
            _pixelHeights[i] = _fonts[i].PixelHeightForEm(EmPixels);
        }
    }

    /// <summary>
    /// Packs the coverage alone, one byte a pixel, shown as white with it as alpha (see
    /// <see cref="AlphaSwizzle"/>); otherwise grey-alpha with the grey always white.
    /// </summary>
    public bool OneChannel { get; init; }

    public Texture2D Texture => _texture;
    public int GlyphCount => _count;

    /// <summary>Bumped whenever a glyph is added, so layouts that lacked one are made again.</summary>
    public int Version { get; private set; }

    public bool HasPending => _pending.Count > 0;

    /// <summary>Counts lookups that found no glyph, so a layout can tell it used the fallback.</summary>
    public int MissCount { get; private set; }

    public ref readonly GlyphData this[int glyph] => ref _glyphs[glyph];

    /// <summary>Asks for a codepoint to be added at the next <see cref="Flush"/>.</summary>
    public void Request(int codepoint)
    {
        if (!_index.ContainsKey(codepoint))
        {
            _pending.Add(codepoint);
        }
    }

    public void RequestAll(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            if (cp >= 32 && !_index.ContainsKey(cp))
            {
                _pending.Add(cp);
            }
        }
    }

    /// <summary>Answers a glyph for any codepoint: unknown ones get the fallback glyph until the next flush.</summary>
    public void Glyph(int codepoint, out int glyph, out float advanceEm)
    {
        if (codepoint == '\t')
        {
            codepoint = ' ';
        }
        if (!_index.TryGetValue(codepoint, out glyph))
        {
            MissCount++;
            _pending.Add(codepoint);
            glyph = _fallback;
        }
        advanceEm = glyph >= 0 ? _glyphs[glyph].AdvanceEm : 0.5f;
    }

    /// <summary>Rasterises the requested codepoints and packs the atlas again; does nothing when none are new.</summary>
    public void Flush()
    {
        Pack();
        Upload();
    }

    /// <summary>
    /// The half of <see cref="Flush"/> that needs no GL context: rasterises the requested codepoints and
    /// packs the atlas image. Before the first upload it may run on another thread while nothing else uses
    /// the atlas (later packs read the texture back, so they need the GL context); the next
    /// <see cref="Flush"/> (or <see cref="Upload"/>) makes the texture.
    /// </summary>
    public void Pack()
    {
        if (_fallback < 0)
        {
            _pending.Add(FallbackCodepoint);
        }
        if (_pending.Count == 0)
        {
            return;
        }
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var perFont = new List<int>[_fonts.Length];
        for (var f = 0; f < _fonts.Length; f++)
        {
            perFont[f] = new List<int>();
        }
        var missing = new List<int>();
        foreach (var cp in _pending)
        {
            if (_index.ContainsKey(cp))
            {
                continue;
            }
            var f = FontFor(cp);
            if (f < 0)
            {
                missing.Add(cp);
            }
            else
            {
                perFont[f].Add(cp);
            }
        }
        _pending.Clear();
        var added = 0;
        for (var f = 0; f < _fonts.Length; f++)
        {
            added += Rasterise(f, perFont[f]);
        }
        if (_fallback < 0 && _index.TryGetValue(FallbackCodepoint, out var fb))
        {
            _fallback = fb;
        }
        foreach (var cp in missing)
        {
            // Remembered as the fallback so it is not asked for again.
            _index[cp] = _fallback;
        }
        if (missing.Count > 0)
        {
            Log.LogInformation("No font has a glyph for {Count} codepoint(s), first U+{First:X4}; shown as '?'", missing.Count, missing[0]);
        }
        if (added > 0)
        {
            PackImage();
            Version++;
            var ms = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            Log.LogDebug("Font atlas now {Count} glyphs, {W}x{H} ({Ms:F0} ms)", _count, _packed.Width, _packed.Height, ms);
        }
    }

    /// <summary>Makes the texture of a packed atlas image and frees the image. Needs the GL context.</summary>
    public void Upload()
    {
        if (_packed.Data == null)
        {
            return;
        }
        var image = _packed;
        _packed = default;
        var swizzled = image.Format == PixelFormat.UncompressedGrayscale;
        if (swizzled && !AlphaSwizzle.Usable)
        {
            Log.LogDebug("This GL cannot show a one-channel atlas as alpha; it is made grey-alpha");
            var wide = Widen(image);
            Raylib.UnloadImage(image);
            image = wide;
            swizzled = false;
        }
        if (_texture.Id != 0)
        {
            Raylib.UnloadTexture(_texture);
        }
        _texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (_texture.Id == 0)
        {
            Log.LogError("The font atlas ({W}x{H}) could not be made a texture; text is not drawn", image.Width, image.Height);
            return;
        }
        if (swizzled)
        {
            AlphaSwizzle.Apply(_texture.Id);
        }
        // The texture now holds every glyph; a repack reads them back from it instead.
        foreach (var (ptr, count) in _loaded)
        {
            Raylib.UnloadFontData((GlyphInfo*)ptr, count);
        }
        _loaded.Clear();
        _inTexture = _count;
        // Mipmaps keep small labels smooth when the 64 px glyphs are drawn at a third of that.
        Raylib.SetTextureFilter(_texture, TextureFilter.Trilinear);
    }

    private int FontFor(int cp)
    {
        // Latin text reads better in the Latin font even where the CJK font has a (full-width) form.
        if (_fonts.Length == 0)
        {
            return -1;
        }
        var preferred = cp < 0x2E80 ? _latinIndex : 0;
        if (_fonts[preferred].HasGlyph(cp))
        {
            return preferred;
        }
        for (var f = 0; f < _fonts.Length; f++)
        {
            if (f != preferred && _fonts[f].HasGlyph(cp))
            {
                return f;
            }
        }
        return -1;
    }

    private int Rasterise(int fontIndex, List<int> codepoints)
    {
        if (codepoints.Count == 0)
        {
            return 0;
        }
        var font = _fonts[fontIndex];
        var pixelHeight = _pixelHeights[fontIndex];
        var cps = codepoints.ToArray();
        GlyphInfo* infos;
        try
        {
            using var bytes = font.Open();
            fixed (int* cpPtr = cps)
            {
                infos = Raylib.LoadFontData(bytes.Pointer, bytes.Length, pixelHeight, cpPtr, cps.Length, FontType.Default);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.LogWarning("The font file could not be read again ({Reason}); {Count} glyphs are left out", ex.Message, cps.Length);
            return 0;
        }
        if (infos == null)
        {
            Log.LogWarning("Rasterising {Count} glyphs failed", cps.Length);
            return 0;
        }
        _loaded.Add(((nint)infos, cps.Length));
        // raylib puts bitmap tops relative to the line top (ascender); move them to the baseline.
        var ascentPx = font.Ascender * pixelHeight / (float)(font.Ascender - font.Descender);
        for (var i = 0; i < cps.Length; i++)
        {
            ref var info = ref infos[i];
            if (_count == _glyphs.Length)
            {
                Array.Resize(ref _glyphs, _glyphs.Length * 2);
            }
            var advance = info.AdvanceX / EmPixels;
            var cp = cps[i];
            if (cp == 0x3000)
            {
                advance = 1f;
            }
            _glyphs[_count] = new GlyphData
            {
                OffsetX = info.OffsetX,
                OffsetY = info.OffsetY - ascentPx,
                Width = info.Image.Width,
                Height = info.Image.Height,
                AdvanceEm = advance,
                HasImage = info.Image.Data != null && info.Image.Width > 0 && info.Image.Height > 0 && cp != ' ',
            };
            _index[cp] = _count;
            _count++;
        }
        return cps.Length;
    }

    /// <summary>
    /// Shelf-packs every glyph, tallest first, into an atlas as wide as a square of their area
    /// would be and as tall as the shelves need: white with the coverage as alpha, its mip chain after it.
    /// </summary>
    private void PackImage()
    {
        var order = new int[_count];
        // Where each glyph's coverage is read: its kept bitmap, or its place in the old atlas texture.
        var source = new byte*[_count];
        var rowBytes = new int[_count];
        var oldAtlas = default(Image);
        var step = 1;
        if (_inTexture > 0)
        {
            oldAtlas = Raylib.LoadImageFromTexture(_texture);
            step = oldAtlas.Format switch
            {
                PixelFormat.UncompressedGrayscale => 1,
                PixelFormat.UncompressedGrayAlpha => 2,
                PixelFormat.UncompressedR8G8B8A8 => 4,
                _ => 0,
            };
            if (oldAtlas.Data == null || step == 0)
            {
                Log.LogError("The font atlas could not be read back ({Format}); the glyphs shown so far are blank until restarted", oldAtlas.Format);
                step = 1;
            }
            else
            {
                for (var g = 0; g < _inTexture; g++)
                {
                    // Coverage is the last byte of a pixel in each of these formats.
                    source[g] = (byte*)oldAtlas.Data + ((long)(int)_glyphs[g].AtlasY * oldAtlas.Width + (int)_glyphs[g].AtlasX) * step + step - 1;
                    rowBytes[g] = oldAtlas.Width * step;
                }
            }
        }
        var k = _inTexture;
        foreach (var (ptr, count) in _loaded)
        {
            var src = (GlyphInfo*)ptr;
            for (var i = 0; i < count; i++, k++)
            {
                source[k] = (byte*)src[i].Image.Data;
                rowBytes[k] = src[i].Image.Width;
            }
        }
        long area = 0;
        for (var g = 0; g < _count; g++)
        {
            order[g] = g;
            area += (long)((int)_glyphs[g].Width + 2 * Padding) * ((int)_glyphs[g].Height + 2 * Padding);
        }
        Array.Sort(order, (a, b) => (int)_glyphs[b].Height != (int)_glyphs[a].Height
            ? ((int)_glyphs[b].Height).CompareTo((int)_glyphs[a].Height)
            : a.CompareTo(b));
        var width = 64;
        while ((long)width * width < area)
        {
            width *= 2;
        }
        int x = 0, y = 0, shelf = 0;
        foreach (var g in order)
        {
            var w = (int)_glyphs[g].Width + 2 * Padding;
            if (x + w > width)
            {
                x = 0;
                y += shelf;
                shelf = 0;
            }
            _glyphs[g].AtlasX = x + Padding;
            _glyphs[g].AtlasY = y + Padding;
            x += w;
            shelf = Math.Max(shelf, (int)_glyphs[g].Height + 2 * Padding);
        }
        // A multiple of 16 keeps the first mip levels' rows whole.
        var height = Math.Max(16, (y + shelf + 15) / 16 * 16);
        var bytesPerPixel = OneChannel ? 1 : 2;
        var data = (byte*)Raylib.MemAlloc((uint)Mipmaps.ChainBytes(width, height, bytesPerPixel));
        if (OneChannel)
        {
            new Span<byte>(data, width * height).Clear();
        }
        else
        {
            // Gray 255, alpha 0: filtering at glyph edges then only fades, never darkens.
            new Span<ushort>(data, width * height).Fill(BitConverter.IsLittleEndian ? (ushort)0x00FF : (ushort)0xFF00);
        }
        var coverageAt = bytesPerPixel - 1;
        for (var g = 0; g < _count; g++)
        {
            var cover = source[g];
            if (cover == null)
            {
                continue;
            }
            var (gw, gh) = ((int)_glyphs[g].Width, (int)_glyphs[g].Height);
            var srcStep = g < _inTexture ? step : 1;
            var ax = (int)_glyphs[g].AtlasX;
            var ay = (int)_glyphs[g].AtlasY;
            for (var row = 0; row < gh; row++)
            {
                var dst = data + ((long)(ay + row) * width + ax) * bytesPerPixel;
                var src = cover + (long)row * rowBytes[g];
                for (var col = 0; col < gw; col++)
                {
                    dst[col * bytesPerPixel + coverageAt] = src[col * srcStep];
                }
            }
        }
        if (oldAtlas.Data != null)
        {
            Raylib.UnloadImage(oldAtlas);
        }
        Mipmaps.Fill(data, width, height, bytesPerPixel);
        if (_packed.Data != null)
        {
            Raylib.UnloadImage(_packed);
        }
        _packed = new Image { Data = data, Width = width, Height = height, Mipmaps = Mipmaps.Levels(width, height), Format = OneChannel ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedGrayAlpha };
    }

    /// <summary>The grey-alpha form of a one-channel atlas with its mip chain: white, the channel as alpha.</summary>
    private static Image Widen(Image narrow)
    {
        var bytes = Mipmaps.ChainBytes(narrow.Width, narrow.Height, 1);
        var wide = (ushort*)Raylib.MemAlloc((uint)(bytes * 2));
        var src = (byte*)narrow.Data;
        for (long i = 0; i < bytes; i++)
        {
            wide[i] = BitConverter.IsLittleEndian ? (ushort)(0x00FF | src[i] << 8) : (ushort)(0xFF00 | src[i]);
        }
        return narrow with { Data = wide, Format = PixelFormat.UncompressedGrayAlpha };
    }

    public void Dispose()
    {
        if (_packed.Data != null)
        {
            Raylib.UnloadImage(_packed);
            _packed = default;
        }
        if (_texture.Id != 0)
        {
            Raylib.UnloadTexture(_texture);
            _texture = default;
        }
        foreach (var (ptr, count) in _loaded)
        {
            Raylib.UnloadFontData((GlyphInfo*)ptr, count);
        }
        _loaded.Clear();
    }
}
