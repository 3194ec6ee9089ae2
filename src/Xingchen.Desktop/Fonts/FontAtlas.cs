using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Xingchen.Desktop.Rendering;
using Xingchen.Engine.Logging;

namespace Xingchen.Desktop.Fonts;

/// <summary>
/// Textures (pages) holding every glyph shown so far, from the shipped CJK font and, for Latin letters,
/// digits and Western punctuation (which the CJK font lacks), the shipped Latin font; a codepoint neither
/// has comes from the first of the system's fonts that has it (<see cref="FallbackFonts"/>), drawn in one
/// colour like any text. Glyphs are only ever added and never move. Large display text and outlines get
/// glyphs of their own (<see cref="Drawable"/>): a bitmap rasterised at twice the size, and one whose
/// coverage is widened by the outline, so neither is an upscaled or stamped copy of the normal one. A codepoint met for the first time gets its glyph index and advance at once (from
/// the font's tables), so text is measured and laid out in the same frame; its bitmap is rasterised on a
/// worker and, a frame or two later, placed in the free space of a page and uploaded as its own small
/// rectangle (the glyph is not drawn until then). The glyphs known before the window opens are rasterised
/// and packed in one go (<see cref="Pack"/>), into a first page with room to spare.
/// </summary>
internal sealed unsafe class FontAtlas : IGlyphMetrics, IDisposable
{
    /// <summary>Glyphs are rasterised at this em size in pixels (the large ones at <see cref="LargeEmPixels"/>).</summary>
    public const float EmPixels = 64f;

    public const float LargeEmPixels = 128f;

    /// <summary>Text drawn with more pixels to the em than this takes the large glyphs.</summary>
    public const float LargeAbove = 80f;

    /// <summary>Outline thickness, in ems.</summary>
    public const float OutlineEm = 0.075f;

    private const int Tiers = 2;
    private const int Slots = Tiers * 2;

    /// <summary>Glyph cells start and end on this grid, so each of the first <see cref="MipLevels"/> mip levels of a cell is made from its own pixels alone.</summary>
    internal const int Grid = 8;

    /// <summary>Levels kept: down to an eighth, smaller than any label is drawn.</summary>
    internal const int MipLevels = 4;

    private const int Padding = 4;
    private const int FallbackCodepoint = '?';

    /// <summary>Free rows left on the first page for glyphs met while playing (about a hundred CJK glyphs).</summary>
    private const int ReserveRows = 384;

    private const int LaterPageRows = 512;

    private static readonly ILogger Log = GameLog.For("Font");

    /// <summary>The shipped fonts, then the fallback fonts in the order they were first needed.</summary>
    private readonly List<FontFile> _fonts = new();

    private readonly int _shipped;
    private readonly int _latinIndex;
    private readonly FallbackFonts _fallbacks;
    private readonly Dictionary<int, int> _index = new();

    /// <summary>Glyphs with an index but no bitmap yet, not yet handed to a worker.</summary>
    private readonly List<Pending> _queued = new();

    /// <summary>Codepoints met before the fallback fonts were read: '?' for now, looked up again once they are.</summary>
    private readonly List<int> _early = new();

    private int _queuedCount;
    private int _inFlight;
    private readonly ConcurrentQueue<Rasterised> _done = new();

    /// <summary>A finished batch being placed over several frames, and how far.</summary>
    private Rasterised? _draining;

    private int _drainedTo;

    /// <summary>Frame time spent placing new glyphs, at most; a burst of them (a panel's outlines) is spread over frames.</summary>
    private const long DrainBudgetMicros = 400;
    private readonly List<Task> _workers = new();
    private readonly List<Page> _pages = new();

    private GlyphData[] _glyphs = new GlyphData[256];

    /// <summary>Per glyph and slot (tier × outlined), the variant's glyph plus one; 0 when not made.</summary>
    private int[] _variants = new int[256 * Slots];

    private int _count;
    private int _fallback = -1;
    private int _blank = -1;
    private int _unknown;
    private int _firstUnknown;

    /// <summary>The first page, packed and not yet made a texture.</summary>
    private Image _packed;

    private SkylinePacker? _packedPlaces;
    private int _pageWidth;

    /// <summary>Channels of the page textures (1 shown through <see cref="AlphaSwizzle"/>, else grey-alpha).</summary>
    private int _channels = 1;

    private int _levels = MipLevels;

    /// <summary>Set when the first page could not be made a texture: nothing is tried again.</summary>
    private bool _failed;

    /// <summary>A new glyph's cell and its mip levels, made here before upload; kept between glyphs.</summary>
    private byte[] _cell = new byte[4096];

    internal Image Packed => _packed;

    /// <summary>Atlas-space facts of one glyph, in pixels of its bitmap (<see cref="EmPx"/> to the em).</summary>
    public struct GlyphData
    {
        public int Codepoint;

        /// <summary>Index of the font it is drawn from; -1 for a zero-width mark.</summary>
        public int Font;

        /// <summary>Bitmap pixels to the em.</summary>
        public float EmPx;

        public bool Outlined;

        public float AtlasX;
        public float AtlasY;
        public float Width;
        public float Height;
        public float OffsetX;

        /// <summary>Top of the bitmap relative to the baseline, y down.</summary>
        public float OffsetY;

        public float AdvanceEm;

        /// <summary>Whether the glyph has a bitmap placed on a page and can be drawn.</summary>
        public bool HasImage;

        /// <summary>Rasterised and found to draw nothing (a space).</summary>
        public bool Blank;

        public int Page;
    }

    /// <summary>One page's texture and the factors turning its pixels into texture coordinates.</summary>
    public readonly struct PageTexture
    {
        public PageTexture(Texture2D texture)
        {
            Texture = texture;
            InvWidth = 1f / texture.Width;
            InvHeight = 1f / texture.Height;
        }

        public Texture2D Texture { get; }
        public float InvWidth { get; }
        public float InvHeight { get; }
    }

    private sealed class Page
    {
        public required PageTexture Texture;
        public required SkylinePacker Places;
    }

    /// <summary>A glyph waiting for its bitmap: which codepoint, and whether its coverage is widened for an outline.</summary>
    private readonly record struct Pending(int Codepoint, int Glyph, bool Outlined);

    /// <summary>An outline's coverage, made on the worker from the glyph's own.</summary>
    internal sealed record Stroke(byte[] Pixels, int Width, int Height, int Grow);

    /// <summary>
    /// Bitmaps a worker made for glyphs of one font at one size; the memory of <see cref="Infos"/> is
    /// raylib's until unloaded. <see cref="Strokes"/> has an entry for each outlined glyph.
    /// </summary>
    private sealed record Rasterised(int Font, int Tier, Pending[] Glyphs, nint Infos, Stroke?[] Strokes);

    /// <param name="cjk">The primary font, used for everything it has from U+2E80 up; null when it failed to load.</param>
    /// <param name="latin">The font preferred below U+2E80; null when it failed to load.</param>
    /// <param name="fallbacks">Fonts tried, in order, for what neither has; none when null.</param>
    public FontAtlas(FontFile? cjk, FontFile? latin, FallbackFonts? fallbacks = null)
    {
        if (cjk != null)
        {
            _fonts.Add(cjk);
        }
        if (latin != null)
        {
            _fonts.Add(latin);
        }
        _shipped = _fonts.Count;
        _latinIndex = cjk != null && latin != null ? 1 : 0;
        _fallbacks = fallbacks ?? FallbackFonts.None;
    }

    /// <summary>Bumped when a codepoint's glyph changed after it was first answered (a fallback font found late): layouts made before are stale.</summary>
    public int MetricsVersion { get; private set; }

    /// <summary>Fonts in use: the shipped ones and the fallback fonts needed so far.</summary>
    public int FontCount => _fonts.Count;

    /// <summary>The file a font in use was read from.</summary>
    public string FontSource(int font) => _fonts[font].Source;

    /// <summary>
    /// Packs the coverage alone, one byte a pixel, shown as white with it as alpha (see
    /// <see cref="AlphaSwizzle"/>); otherwise grey-alpha with the grey always white.
    /// </summary>
    public bool OneChannel { get; init; }

    public int GlyphCount => _count;

    public int PageCount => _pages.Count;

    /// <summary>Bumped whenever glyph bitmaps are placed.</summary>
    public int Version { get; private set; }

    /// <summary>Whether glyphs are waiting for their bitmaps, or a packed page for its texture.</summary>
    public bool HasPending => !_failed && (_queuedCount > 0 || Volatile.Read(ref _inFlight) > 0 || !_done.IsEmpty || _draining != null || _packed.Data != null
        || (_early.Count > 0 && _fallbacks.IsReady));

    public ref readonly GlyphData this[int glyph] => ref _glyphs[glyph];

    public PageTexture PageAt(int page) => _pages[page].Texture;

    /// <summary>Gives a codepoint its glyph now; its bitmap follows at a later <see cref="Flush"/>.</summary>
    public void Request(int codepoint) => Add(codepoint);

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
            if (cp >= 32)
            {
                Add(cp);
            }
        }
    }

    /// <summary>Answers a glyph for any codepoint, adding it when new; one no font has gets the fallback glyph.</summary>
    public void Glyph(int codepoint, out int glyph, out float advanceEm)
    {
        if (codepoint == '\t')
        {
            codepoint = ' ';
        }
        glyph = Add(codepoint);
        advanceEm = glyph >= 0 ? _glyphs[glyph].AdvanceEm : 0.5f;
    }

    private int Add(int cp)
    {
        if (_index.TryGetValue(cp, out var known))
        {
            return known;
        }
        if (IsZeroWidth(cp))
        {
            if (_blank < 0)
            {
                _blank = NewGlyph(new GlyphData { Codepoint = cp, Font = -1, EmPx = EmPixels, Page = -1, Blank = true });
            }
            _index[cp] = _blank;
            return _blank;
        }
        var f = FontFor(cp);
        if (f < 0)
        {
            if (_fallback < 0 && cp != FallbackCodepoint && _fonts.Count > 0)
            {
                _fallback = Add(FallbackCodepoint);
            }
            // Remembered as the fallback so it is not looked up again.
            _index[cp] = _fallback;
            if (f == NotYet)
            {
                _early.Add(cp);
            }
            else if (_unknown++ == 0)
            {
                _firstUnknown = cp;
            }
            return _fallback;
        }
        var glyph = AddGlyph(cp, f);
        if (cp == FallbackCodepoint)
        {
            _fallback = glyph;
        }
        return glyph;
    }

    /// <summary>A new glyph of a font for a codepoint, queued for its bitmap.</summary>
    private int AddGlyph(int cp, int f)
    {
        var glyph = NewGlyph(new GlyphData
        {
            Codepoint = cp,
            Font = f,
            EmPx = EmPixels,
            AdvanceEm = cp == 0x3000 ? 1f : _fonts[f].AdvancePixels(cp, PixelHeight(f, 0)) / EmPixels,
            Page = -1,
        });
        _index[cp] = glyph;
        Queue(cp, glyph, outlined: false);
        return glyph;
    }

    private int NewGlyph(in GlyphData data)
    {
        if (_count == _glyphs.Length)
        {
            Array.Resize(ref _glyphs, _glyphs.Length * 2);
            Array.Resize(ref _variants, _glyphs.Length * Slots);
        }
        var glyph = _count++;
        _glyphs[glyph] = data;
        return glyph;
    }

    private void Queue(int cp, int glyph, bool outlined)
    {
        _queued.Add(new Pending(cp, glyph, outlined));
        _queuedCount++;
    }

    private int PixelHeight(int font, int tier) => _fonts[font].PixelHeightForEm(tier == 0 ? EmPixels : LargeEmPixels);

    /// <summary>Controls, and marks that join or change the glyph before them: no room of their own, no '?'.</summary>
    private static bool IsZeroWidth(int cp) => cp is < 0x20 or (>= 0x7F and <= 0x9F) or (>= 0x200B and <= 0x200F) or (>= 0x2060 and <= 0x2064) or (>= 0xFE00 and <= 0xFE0F)
        or 0xFEFF or (>= 0xE0000 and <= 0xE007F) or (>= 0xE0100 and <= 0xE01EF);

    /// <summary>
    /// The glyph to draw for a laid-out glyph at a size (tier 1: more than <see cref="LargeAbove"/> pixels
    /// to the em) as fill or as outline. A variant is made the first time it is asked for and, until its
    /// bitmap is in, a smaller one already made is drawn instead (the normal glyph for a fill); for an
    /// outline with none, -1.
    /// </summary>
    public int Drawable(int glyph, int tier, bool outlined)
    {
        if (glyph < 0 || _glyphs[glyph].Font < 0 || _glyphs[glyph].Blank)
        {
            return outlined ? -1 : glyph;
        }
        for (var t = tier; t >= 0; t--)
        {
            if (t == 0 && !outlined)
            {
                return glyph;
            }
            var slot = glyph * Slots + t * 2 + (outlined ? 1 : 0);
            var variant = _variants[slot] - 1;
            if (variant < 0 && t != tier)
            {
                // Only the size asked for is made; a smaller one stands in only if it exists.
                continue;
            }
            if (variant < 0)
            {
                var g = _glyphs[glyph];
                variant = NewGlyph(g with { EmPx = t == 0 ? EmPixels : LargeEmPixels, Outlined = outlined, Page = -1, HasImage = false, Width = 0, Height = 0 });
                _variants[slot] = variant + 1;
                Queue(g.Codepoint, variant, outlined);
            }
            if (_glyphs[variant].HasImage)
            {
                return variant;
            }
        }
        return -1;
    }

    /// <summary>
    /// Brings glyph bitmaps in (needs the GL context, outside drawing): makes the first page's texture if it
    /// is packed, hands glyphs met since the last call to a worker, and places and uploads the bitmaps
    /// workers have finished.
    /// </summary>
    public void Flush()
    {
        if (_failed)
        {
            return;
        }
        if (_pages.Count == 0)
        {
            Pack();
            Upload();
            return;
        }
        ResolveEarly();
        if (_queuedCount > 0)
        {
            Dispatch();
        }
        if (!_done.IsEmpty || _draining != null)
        {
            Drain();
        }
    }

    /// <summary>Codepoints shown as '?' while the fallback fonts were being read get their own glyphs now.</summary>
    internal void ResolveEarly()
    {
        if (_early.Count == 0 || !_fallbacks.IsReady)
        {
            return;
        }
        var changed = false;
        foreach (var cp in _early)
        {
            var f = FontFor(cp);
            if (f >= 0)
            {
                AddGlyph(cp, f);
                changed = true;
            }
            else if (_unknown++ == 0)
            {
                _firstUnknown = cp;
            }
        }
        _early.Clear();
        if (changed)
        {
            MetricsVersion++;
        }
        ReportUnknown();
    }

    /// <summary>
    /// The start-up half, needing no GL context: rasterises every glyph asked for so far and packs them
    /// into the first page's image, which the next <see cref="Upload"/> (or <see cref="Flush"/>) makes a
    /// texture. Runs on another thread while nothing else uses the atlas. Once the first page exists, the
    /// glyphs are rasterised here and placed by the next flush.
    /// </summary>
    public void Pack()
    {
        if (_fallback < 0)
        {
            Add(FallbackCodepoint);
        }
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var batches = new List<Rasterised>();
        foreach (var (font, tier, glyphs) in TakeQueued())
        {
            batches.Add(Rasterise(font, tier, _fonts[font], PixelHeight(font, tier), glyphs));
        }
        ReportUnknown();
        if (_pages.Count > 0 || _packed.Data != null)
        {
            foreach (var batch in batches)
            {
                _done.Enqueue(batch);
            }
            return;
        }
        if (_fonts.Count == 0)
        {
            return;
        }
        PackFirstPage(batches);
        var ms = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        Log.LogDebug("Font atlas packed: {Count} glyphs, {W}x{H} ({Ms:F0} ms)", _count, _packed.Width, _packed.Height, ms);
    }

    /// <summary>Makes the texture of the packed first page and frees its image. Needs the GL context.</summary>
    public void Upload()
    {
        if (_packed.Data == null)
        {
            return;
        }
        var image = _packed;
        var places = _packedPlaces!;
        _packed = default;
        _packedPlaces = null;
        _channels = image.Format == PixelFormat.UncompressedGrayscale ? 1 : 2;
        if (_channels == 1 && !AlphaSwizzle.Usable)
        {
            Log.LogDebug("This GL cannot show a one-channel atlas as alpha; it is made grey-alpha");
            var wide = Widen(image);
            Raylib.UnloadImage(image);
            image = wide;
            _channels = 2;
        }
        // Later glyphs write their own mip levels; without that entry point the pages keep one level.
        _levels = GlEntryPoints.SubImageUsable ? MipLevels : 1;
        image.Mipmaps = Math.Min(image.Mipmaps, _levels);
        var texture = MakeTexture(image);
        Raylib.UnloadImage(image);
        if (texture.Id == 0)
        {
            Log.LogError("The font atlas ({W}x{H}) could not be made a texture; text is not drawn", image.Width, image.Height);
            _failed = true;
            return;
        }
        _pages.Add(new Page { Texture = new PageTexture(texture), Places = places });
        Version++;
    }

    private Texture2D MakeTexture(Image image)
    {
        var texture = Raylib.LoadTextureFromImage(image);
        if (texture.Id == 0)
        {
            return texture;
        }
        if (_channels == 1)
        {
            AlphaSwizzle.Apply(texture.Id);
        }
        if (_levels > 1)
        {
            // The chain stops at an eighth: a texture is complete only when told so.
            GlEntryPoints.Parameters(texture.Id, [(GlEntryPoints.TextureMaxLevel, _levels - 1)]);
            // Mipmaps keep small labels smooth when the 64 px glyphs are drawn at a third of that.
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        }
        else
        {
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        }
        return texture;
    }

    private void Dispatch()
    {
        _workers.RemoveAll(t => t.IsCompleted);
        foreach (var (index, tier, glyphs) in TakeQueued())
        {
            var font = _fonts[index];
            var pixelHeight = PixelHeight(index, tier);
            Interlocked.Increment(ref _inFlight);
            _workers.Add(Task.Run(() =>
            {
                try
                {
                    _done.Enqueue(Rasterise(index, tier, font, pixelHeight, glyphs));
                }
                finally
                {
                    Interlocked.Decrement(ref _inFlight);
                }
            }));
        }
        ReportUnknown();
    }

    /// <summary>Places the finished bitmaps on the pages and uploads each as its own rectangle.</summary>
    private void Drain()
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var budget = System.Diagnostics.Stopwatch.Frequency * DrainBudgetMicros / 1_000_000;
        var placed = 0;
        while (_draining != null || _done.TryDequeue(out _draining))
        {
            var batch = _draining!;
            var infos = (GlyphInfo*)batch.Infos;
            for (; infos != null && _drainedTo < batch.Glyphs.Length; _drainedTo++)
            {
                if (System.Diagnostics.Stopwatch.GetTimestamp() - started > budget)
                {
                    // The rest of the batch waits for the next frames.
                    break;
                }
                if (SetMetrics(batch, _drainedTo, in infos[_drainedTo]) && PlaceLate(batch, _drainedTo))
                {
                    placed++;
                }
            }
            if (infos != null && _drainedTo < batch.Glyphs.Length)
            {
                break;
            }
            if (infos != null)
            {
                Raylib.UnloadFontData(infos, batch.Glyphs.Length);
            }
            _draining = null;
            _drainedTo = 0;
        }
        if (placed > 0)
        {
            FrameLog.Note(FrameLog.Notes.Glyphs, System.Diagnostics.Stopwatch.GetTimestamp() - started);
            Version++;
            Log.LogDebug("{Placed} glyphs added to the font atlas ({Count} in all, {Pages} pages) in {Ms:F2} ms", placed, _count, _pages.Count,
                System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
    }

    /// <summary>The queued glyphs, one batch per font and size; the queue is left empty.</summary>
    private List<(int Font, int Tier, Pending[] Glyphs)> TakeQueued()
    {
        var batches = new List<(int Font, int Tier, Pending[] Glyphs)>();
        for (var f = 0; f < _fonts.Count; f++)
        {
            for (var tier = 0; tier < Tiers; tier++)
            {
                var glyphs = _queued.FindAll(p => _glyphs[p.Glyph].Font == f && (_glyphs[p.Glyph].EmPx == EmPixels ? 0 : 1) == tier);
                if (glyphs.Count > 0)
                {
                    batches.Add((f, tier, glyphs.ToArray()));
                }
            }
        }
        _queued.Clear();
        _queuedCount = 0;
        return batches;
    }

    private void ReportUnknown()
    {
        if (_unknown > 0)
        {
            Log.LogInformation("No font has a glyph for {Count} codepoint(s), first U+{First:X4}; shown as '?'", _unknown, _firstUnknown);
            _unknown = 0;
        }
    }

    /// <summary><see cref="FontFor"/>'s answer while the fallback fonts are still being read.</summary>
    private const int NotYet = -2;

    /// <summary>The font to draw a codepoint from: the shipped ones first, then the fallbacks in their order; -1 when none has it.</summary>
    private int FontFor(int cp)
    {
        if (_shipped > 0)
        {
            // Latin text reads better in the Latin font even where the CJK font has a (full-width) form.
            var preferred = cp < 0x2E80 ? _latinIndex : 0;
            if (_fonts[preferred].HasGlyph(cp))
            {
                return preferred;
            }
            for (var f = 0; f < _shipped; f++)
            {
                if (f != preferred && _fonts[f].HasGlyph(cp))
                {
                    return f;
                }
            }
        }
        if (!_fallbacks.IsReady)
        {
            return NotYet;
        }
        if (_fallbacks.Find(cp) is not { } fallback)
        {
            return -1;
        }
        var index = _fonts.IndexOf(fallback);
        if (index < 0)
        {
            index = _fonts.Count;
            _fonts.Add(fallback);
            Log.LogInformation("Fallback font {Path} joins the atlas for U+{Codepoint:X4}", fallback.Source, cp);
        }
        return index;
    }

    /// <summary>Rasterises glyphs of one font at one size, and widens the outlined ones; safe on any thread.</summary>
    private static Rasterised Rasterise(int index, int tier, FontFile font, int pixelHeight, Pending[] glyphs)
    {
        var infos = Rasterise(font, pixelHeight, glyphs);
        var strokes = new Stroke?[glyphs.Length];
        if (infos != null)
        {
            var grow = OutlineEm * (tier == 0 ? EmPixels : LargeEmPixels);
            for (var i = 0; i < glyphs.Length; i++)
            {
                if (glyphs[i].Outlined && infos[i].Image.Data != null && infos[i].Image.Width > 0 && infos[i].Image.Height > 0)
                {
                    strokes[i] = OutlineCoverage((byte*)infos[i].Image.Data, infos[i].Image.Width, infos[i].Image.Height, grow);
                }
            }
        }
        return new Rasterised(index, tier, glyphs, (nint)infos, strokes);
    }

    /// <summary>
    /// The coverage grown by a disc of the given radius, soft at its edge: each pixel takes the most of
    /// any covered pixel within reach, faded over the last pixel of the radius.
    /// </summary>
    internal static Stroke OutlineCoverage(byte* cover, int w, int h, float radius)
    {
        var grow = (int)MathF.Ceiling(radius + 0.5f);
        var reach = new List<(int Dx, int Dy, int Weight)>();
        for (var dy = -grow; dy <= grow; dy++)
        {
            for (var dx = -grow; dx <= grow; dx++)
            {
                var weight = (int)MathF.Round(Math.Clamp(radius + 0.5f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f) * 256f);
                if (weight > 0)
                {
                    reach.Add((dx, dy, weight));
                }
            }
        }
        int sw = w + 2 * grow, sh = h + 2 * grow;
        var pixels = new byte[sw * sh];
        for (var y = 0; y < sh; y++)
        {
            for (var x = 0; x < sw; x++)
            {
                var most = 0;
                foreach (var (dx, dy, weight) in reach)
                {
                    int sx = x - grow + dx, sy = y - grow + dy;
                    if ((uint)sx < (uint)w && (uint)sy < (uint)h)
                    {
                        var v = cover[sy * w + sx] * weight;
                        if (v > most)
                        {
                            most = v;
                        }
                    }
                }
                pixels[y * sw + x] = (byte)Math.Min(255, most >> 8);
            }
        }
        return new Stroke(pixels, sw, sh, grow);
    }

    /// <summary>Rasterises glyphs of one font; safe on any thread. Null (with a log line) when it failed.</summary>
    private static GlyphInfo* Rasterise(FontFile font, int pixelHeight, Pending[] glyphs)
    {
        var cps = new int[glyphs.Length];
        for (var i = 0; i < cps.Length; i++)
        {
            cps[i] = glyphs[i].Codepoint;
        }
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
            return null;
        }
        if (infos == null)
        {
            Log.LogWarning("Rasterising {Count} glyphs failed", cps.Length);
        }
        return infos;
    }

    /// <summary>Takes a rasterised glyph's box (its outline's when it has one); true when it has a bitmap to place.</summary>
    private bool SetMetrics(Rasterised batch, int i, in GlyphInfo info)
    {
        var font = _fonts[batch.Font];
        var pixelHeight = PixelHeight(batch.Font, batch.Tier);
        // raylib puts bitmap tops relative to the line top (ascender); move them to the baseline.
        var ascentPx = font.Ascender * pixelHeight / (float)(font.Ascender - font.Descender);
        ref var g = ref _glyphs[batch.Glyphs[i].Glyph];
        g.OffsetX = info.OffsetX;
        g.OffsetY = info.OffsetY - ascentPx;
        var drawn = info.Image.Data != null && info.Image.Width > 0 && info.Image.Height > 0 && batch.Glyphs[i].Codepoint != ' ';
        // A blank (a space) takes no room on a page.
        g.Width = drawn ? info.Image.Width : 0;
        g.Height = drawn ? info.Image.Height : 0;
        g.Blank = !drawn;
        if (drawn && batch.Strokes[i] is { } stroke)
        {
            g.OffsetX -= stroke.Grow;
            g.OffsetY -= stroke.Grow;
            g.Width = stroke.Width;
            g.Height = stroke.Height;
        }
        return drawn;
    }

    /// <summary>Copies a placed glyph's coverage (its outline's when it has one) into page memory.</summary>
    private void CopyGlyph(Rasterised batch, int i, byte* dst, int dstWidth, int bytesPerPixel)
    {
        ref readonly var g = ref _glyphs[batch.Glyphs[i].Glyph];
        if (batch.Strokes[i] is { } stroke)
        {
            fixed (byte* pixels = stroke.Pixels)
            {
                CopyCoverage(pixels, stroke.Width, stroke.Height, dst, dstWidth, bytesPerPixel);
            }
            return;
        }
        var infos = (GlyphInfo*)batch.Infos;
        CopyCoverage((byte*)infos[i].Image.Data, (int)g.Width, (int)g.Height, dst, dstWidth, bytesPerPixel);
    }

    private static int Cells(float pixels) => ((int)pixels + 2 * Padding + Grid - 1) / Grid;

    /// <summary>
    /// Packs the glyphs known at start, tallest first, into a page as wide as a square of their area would
    /// be and as tall as they need plus the free rows: white with the coverage as alpha, its mip levels after it.
    /// </summary>
    private void PackFirstPage(List<Rasterised> batches)
    {
        var withImage = new List<(int Glyph, Rasterised Batch, int Item)>();
        long area = 0;
        foreach (var batch in batches)
        {
            var infos = (GlyphInfo*)batch.Infos;
            if (infos == null)
            {
                continue;
            }
            for (var i = 0; i < batch.Glyphs.Length; i++)
            {
                var glyph = batch.Glyphs[i].Glyph;
                if (SetMetrics(batch, i, in infos[i]))
                {
                    withImage.Add((glyph, batch, i));
                    area += (long)Cells(_glyphs[glyph].Width) * Cells(_glyphs[glyph].Height) * Grid * Grid;
                }
            }
        }
        withImage.Sort((a, b) => (int)_glyphs[b.Glyph].Height != (int)_glyphs[a.Glyph].Height
            ? ((int)_glyphs[b.Glyph].Height).CompareTo((int)_glyphs[a.Glyph].Height)
            : a.Glyph.CompareTo(b.Glyph));
        var width = 512;
        while ((long)width * width < area)
        {
            width *= 2;
        }
        _pageWidth = width;
        var places = new SkylinePacker(width / Grid, int.MaxValue / Grid);
        foreach (var (glyph, _, _) in withImage)
        {
            ref var g = ref _glyphs[glyph];
            places.TryPlace(Cells(g.Width), Cells(g.Height), out var cx, out var cy);
            g.AtlasX = cx * Grid + Padding;
            g.AtlasY = cy * Grid + Padding;
            g.Page = 0;
        }
        // A multiple of 16 keeps every kept mip level's rows whole.
        var height = (places.UsedHeight * Grid + ReserveRows + 15) / 16 * 16;
        places.Height = height / Grid;
        var bytesPerPixel = OneChannel ? 1 : 2;
        var data = NewPageData(width, height, bytesPerPixel);
        foreach (var (glyph, batch, item) in withImage)
        {
            ref readonly var g = ref _glyphs[glyph];
            CopyGlyph(batch, item, data + ((long)(int)g.AtlasY * width + (int)g.AtlasX) * bytesPerPixel, width, bytesPerPixel);
        }
        foreach (var batch in batches)
        {
            if (batch.Infos != 0)
            {
                Raylib.UnloadFontData((GlyphInfo*)batch.Infos, batch.Glyphs.Length);
            }
        }
        Mipmaps.Fill(data, width, height, bytesPerPixel, MipLevels);
        foreach (var (glyph, _, _) in withImage)
        {
            _glyphs[glyph].HasImage = true;
        }
        _packedPlaces = places;
        _packed = new Image { Data = data, Width = width, Height = height, Mipmaps = MipLevels, Format = OneChannel ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedGrayAlpha };
        Version++;
    }

    /// <summary>A blank page with its kept mip levels, in memory raylib frees.</summary>
    private static byte* NewPageData(int width, int height, int bytesPerPixel)
    {
        var bytes = Mipmaps.ChainBytes(width, height, bytesPerPixel, MipLevels);
        var data = (byte*)Raylib.MemAlloc((uint)bytes);
        Blank(data, bytes, bytesPerPixel);
        return data;
    }

    private static void Blank(byte* data, long bytes, int bytesPerPixel)
    {
        if (bytesPerPixel == 1)
        {
            new Span<byte>(data, (int)bytes).Clear();
        }
        else
        {
            // Gray 255, alpha 0: filtering at glyph edges then only fades, never darkens.
            new Span<ushort>(data, (int)(bytes / 2)).Fill(BitConverter.IsLittleEndian ? (ushort)0x00FF : (ushort)0xFF00);
        }
    }

    private static void CopyCoverage(byte* cover, int w, int h, byte* dst, int dstWidth, int bytesPerPixel)
    {
        var at = bytesPerPixel - 1;
        for (var row = 0; row < h; row++)
        {
            var d = dst + (long)row * dstWidth * bytesPerPixel;
            var s = cover + (long)row * w;
            for (var col = 0; col < w; col++)
            {
                d[col * bytesPerPixel + at] = s[col];
            }
        }
    }

    /// <summary>Places a glyph met while playing in free space and uploads its cell, each kept mip level its own rectangle.</summary>
    private bool PlaceLate(Rasterised batch, int item)
    {
        ref var g = ref _glyphs[batch.Glyphs[item].Glyph];
        int cw = Cells(g.Width), ch = Cells(g.Height);
        int cx = 0, cy = 0, page = -1;
        for (var p = 0; p < _pages.Count && page < 0; p++)
        {
            if (_pages[p].Places.TryPlace(cw, ch, out cx, out cy))
            {
                page = p;
            }
        }
        if (page < 0)
        {
            if (!AddPage() || !_pages[^1].Places.TryPlace(cw, ch, out cx, out cy))
            {
                Log.LogWarning("A glyph of {W}x{H} has no room in the font atlas; it is not drawn", (int)g.Width, (int)g.Height);
                return false;
            }
            page = _pages.Count - 1;
        }
        int w = cw * Grid, h = ch * Grid;
        var bytes = (int)Mipmaps.ChainBytes(w, h, _channels, _levels);
        if (_cell.Length < bytes)
        {
            _cell = new byte[Math.Max(bytes, _cell.Length * 2)];
        }
        var texture = _pages[page].Texture.Texture;
        fixed (byte* cell = _cell)
        {
            Blank(cell, bytes, _channels);
            CopyGlyph(batch, item, cell + ((long)Padding * w + Padding) * _channels, w, _channels);
            Mipmaps.Fill(cell, w, h, _channels, _levels);
            int x = cx * Grid, y = cy * Grid;
            Raylib.UpdateTextureRec(texture, new Rectangle(x, y, w, h), cell);
            var level = cell;
            for (var l = 1; l < _levels; l++)
            {
                level += (long)(w >> (l - 1)) * (h >> (l - 1)) * _channels;
                GlEntryPoints.SubImage(texture.Id, l, x >> l, y >> l, w >> l, h >> l, _channels, level);
            }
        }
        g.AtlasX = cx * Grid + Padding;
        g.AtlasY = cy * Grid + Padding;
        g.Page = page;
        g.HasImage = true;
        return true;
    }

    private bool AddPage()
    {
        var width = _pageWidth;
        var data = NewPageData(width, LaterPageRows, _channels);
        var image = new Image { Data = data, Width = width, Height = LaterPageRows, Mipmaps = _levels, Format = _channels == 1 ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedGrayAlpha };
        var texture = MakeTexture(image);
        Raylib.UnloadImage(image);
        if (texture.Id == 0)
        {
            Log.LogError("A new font atlas page ({W}x{H}) could not be made; new glyphs are not drawn", width, LaterPageRows);
            return false;
        }
        _pages.Add(new Page { Texture = new PageTexture(texture), Places = new SkylinePacker(width / Grid, LaterPageRows / Grid) });
        Log.LogDebug("Font atlas page {Page} opened ({W}x{H})", _pages.Count, width, LaterPageRows);
        return true;
    }

    /// <summary>The grey-alpha form of a one-channel page with its mip levels: white, the channel as alpha.</summary>
    private static Image Widen(Image narrow)
    {
        var bytes = Mipmaps.ChainBytes(narrow.Width, narrow.Height, 1, narrow.Mipmaps);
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
        try
        {
            Task.WaitAll(_workers.ToArray());
        }
        catch (AggregateException ex)
        {
            Log.LogDebug("A glyph worker failed ({Reason})", ex.InnerException?.Message);
        }
        _workers.Clear();
        if (_draining is { Infos: not 0 } rest)
        {
            Raylib.UnloadFontData((GlyphInfo*)rest.Infos, rest.Glyphs.Length);
        }
        _draining = null;
        while (_done.TryDequeue(out var batch))
        {
            if (batch.Infos != 0)
            {
                Raylib.UnloadFontData((GlyphInfo*)batch.Infos, batch.Glyphs.Length);
            }
        }
        if (_packed.Data != null)
        {
            Raylib.UnloadImage(_packed);
            _packed = default;
        }
        foreach (var page in _pages)
        {
            Raylib.UnloadTexture(page.Texture.Texture);
        }
        _pages.Clear();
    }
}
