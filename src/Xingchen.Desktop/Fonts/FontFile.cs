using System.Buffers.Binary;
using System.IO.MemoryMappedFiles;
using Microsoft.Extensions.Logging;

namespace Xingchen.Desktop.Fonts;

/// <summary>
/// The few facts about a TrueType file that the atlas needs without rasterising: which codepoints it has a
/// glyph for, their advances and its vertical metrics (from the 'cmap', 'hmtx', 'head' and 'hhea' tables),
/// so a text is measured the moment it is met while its glyphs are drawn later. A file's bytes are not kept:
/// it is mapped while glyphs are rasterised, so only the pages read are in memory.
/// </summary>
internal sealed unsafe class FontFile
{
    /// <summary>Codepoint runs mapped to consecutive glyph ids, sorted by start.</summary>
    private readonly GlyphRun[] _runs;

    /// <summary>Advance widths in font units by glyph id; glyphs past the end take the last one.</summary>
    private readonly ushort[] _advances;

    private readonly string? _path;
    private readonly byte[]? _data;

    private readonly record struct GlyphRun(uint Start, uint End, uint FirstGlyph);

    private FontFile(string? path, byte[]? data, GlyphRun[] runs, ushort[] advances, int unitsPerEm, int ascender, int descender, int lineGap)
    {
        _path = path;
        _data = data;
        _runs = runs;
        _advances = advances;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
    }

    /// <summary>The file it was read from, for log lines.</summary>
    public string Source => _path ?? "(in memory)";

    /// <summary>
    /// Font design units in one em; Parse refuses zero because the em conversions divide by it.
    /// </summary>
    public int UnitsPerEm { get; }
    public int Ascender { get; }

    /// <summary>Negative: below the baseline.</summary>
    public int Descender { get; }

    public int LineGap { get; }

    /// <summary>Pixel height to ask raylib for (it scales ascender − descender to it) to get this em size.</summary>
    public int PixelHeightForEm(float emPixels) => (int)MathF.Round(emPixels * (Ascender - Descender) / UnitsPerEm);

    /// <summary>Ascender in ems.</summary>
    public float AscentEm => Ascender / (float)UnitsPerEm;

    /// <summary>
    /// Descent in ems with the sign turned, so it is positive below the baseline: -120 of 1000
    /// units gives 0.12.
    /// </summary>
    public float DescentEm => -Descender / (float)UnitsPerEm;

    public bool HasGlyph(int codepoint) => GlyphId(codepoint) != 0;

    /// <summary>The font's glyph id for a codepoint; 0 (the "missing" glyph) when it has none.</summary>
    public int GlyphId(int codepoint)
    {
        var cp = (uint)codepoint;
        int lo = 0, hi = _runs.Length - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            if (cp < _runs[mid].Start)
            {
                hi = mid - 1;
            }
            else if (cp > _runs[mid].End)
            {
                lo = mid + 1;
            }
            else
            {
                return (int)(_runs[mid].FirstGlyph + (cp - _runs[mid].Start));
            }
        }
        return 0;
    }

    /// <summary>
    /// A codepoint's advance in whole pixels when rasterised at <paramref name="pixelHeight"/>, rounded as
    /// raylib rounds the advance it reports with a glyph's bitmap.
    /// </summary>
    public int AdvancePixels(int codepoint, int pixelHeight)
    {
        if (_advances.Length == 0)
        {
            return 0;
        }
        var id = GlyphId(codepoint);
        var units = _advances[Math.Min(id, _advances.Length - 1)];
        var scale = pixelHeight / (float)(Ascender - Descender);
        return (int)(units * scale);
    }

    /// <summary>Reads a font file; null (with a log line) when it is missing or not a usable font.</summary>
    public static FontFile? TryLoad(string path, ILogger log) => TryLoad(path, out var reason) ?? Failed(log, path, reason);

    /// <summary>Reads a font file; null with the reason when it is missing or not a usable font.</summary>
    public static FontFile? TryLoad(string path, out string reason)
    {
        try
        {
            using var bytes = FontBytes.Map(path);
            reason = "";
            return Parse(path, null, bytes.Span);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            reason = ex.Message;
            return null;
        }
    }

    private static FontFile? Failed(ILogger log, string path, string reason)
    {
        log.LogError("Font {Path} could not be used ({Reason}); text it would draw is left out", path, reason);
        return null;
    }

    /// <summary>Reads the tables; throws <see cref="InvalidDataException"/> for a file that is not a usable font.</summary>
    public static FontFile Parse(byte[] data) => Parse(null, data, data);

    /// <summary>The font's bytes for as long as the result is not disposed; throws IOException when the file is gone.</summary>
    public FontBytes Open() => _data != null ? FontBytes.Pin(_data) : FontBytes.Map(_path!);

    private static FontFile Parse(string? path, byte[]? data, ReadOnlySpan<byte> span)
    {
        // A collection is read as its first face, the one the rasteriser takes; table offsets count from the file's start.
        var face = span.Length >= 16 && span[0] == 't' && span[1] == 't' && span[2] == 'c' && span[3] == 'f' ? (int)U32(span, 12) : 0;
        if (face < 0 || face + 12 > span.Length)
        {
            throw new InvalidDataException("Font collection has no usable first face.");
        }
        if (TableAt(span, face, "glyf") < 0 && TableAt(span, face, "CFF ") < 0)
        {
            // Colour bitmap fonts have no outlines to rasterise.
            throw new InvalidDataException("Font has no glyph outlines.");
        }
        var head = FindTable(span, face, "head");
        var hhea = FindTable(span, face, "hhea");
        var cmap = FindTable(span, face, "cmap");
        var hmtx = FindTable(span, face, "hmtx");
        var unitsPerEm = U16(span, head + 18);
        var ascender = I16(span, hhea + 4);
        var descender = I16(span, hhea + 6);
        var lineGap = I16(span, hhea + 8);
        if (unitsPerEm == 0 || ascender <= descender)
        {
            throw new InvalidDataException("Font metrics are not usable.");
        }
        var metrics = Math.Min(U16(span, hhea + 34), (span.Length - hmtx) / 4);
        var advances = new ushort[Math.Max(0, metrics)];
        for (var i = 0; i < advances.Length; i++)
        {
            advances[i] = (ushort)U16(span, hmtx + 4 * i);
        }
        return new FontFile(path, data, ReadCoverage(span, cmap), advances, unitsPerEm, ascender, descender, lineGap);
    }

    private static int FindTable(ReadOnlySpan<byte> s, int face, string tag)
    {
        var at = TableAt(s, face, tag);
        return at >= 0 ? at : throw new InvalidDataException($"Font has no '{tag}' table.");
    }

    /// <summary>Where a table starts; -1 when the face has none (or its offset is out of the file).</summary>
    private static int TableAt(ReadOnlySpan<byte> s, int face, string tag)
    {
        var count = U16(s, face + 4);
        for (var i = 0; i < count; i++)
        {
            var rec = face + 12 + 16 * i;
            if (rec + 16 > s.Length)
            {
                break;
            }
            if (s[rec] == tag[0] && s[rec + 1] == tag[1] && s[rec + 2] == tag[2] && s[rec + 3] == tag[3])
            {
                var offset = (int)U32(s, rec + 8);
                if (offset <= 0 || offset >= s.Length)
                {
                    break;
                }
                return offset;
            }
        }
        return -1;
    }

    /// <summary>Sorted runs of codepoints that map to real glyphs (glyph 0 is "missing"), consecutive ids merged.</summary>
    private static GlyphRun[] ReadCoverage(ReadOnlySpan<byte> s, int cmap)
    {
        var count = U16(s, cmap + 2);
        int best = -1, bestRank = -1;
        for (var i = 0; i < count; i++)
        {
            var rec = cmap + 4 + 8 * i;
            var platform = U16(s, rec);
            var encoding = U16(s, rec + 2);
            var sub = cmap + (int)U32(s, rec + 4);
            var format = U16(s, sub);
            // Prefer the full-Unicode table, then the BMP one.
            var rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) => 2,
                (0, _, 4) => 1,
                _ => -1,
            };
            if (rank > bestRank)
            {
                bestRank = rank;
                best = sub;
            }
        }
        if (best < 0)
        {
            throw new InvalidDataException("Font has no Unicode character map.");
        }
        var runs = new List<GlyphRun>();
        if (U16(s, best) == 12)
        {
            var groups = U32(s, best + 12);
            for (var g = 0; g < groups; g++)
            {
                var rec = best + 16 + 12 * g;
                var start = U32(s, rec);
                var end = U32(s, rec + 4);
                var glyph = U32(s, rec + 8);
                if (glyph == 0)
                {
                    start++;
                    glyph++;
                }
                if (start <= end)
                {
                    runs.Add(new GlyphRun(start, end, glyph));
                }
            }
        }
        else
        {
            ReadFormat4(s, best, runs);
        }
        runs.Sort((a, b) => a.Start.CompareTo(b.Start));
        var merged = new List<GlyphRun>(runs.Count);
        foreach (var r in runs)
        {
            if (merged.Count > 0 && r.Start <= merged[^1].End)
            {
                // Overlapping groups (a damaged table): the first one found wins.
                if (r.End > merged[^1].End)
                {
                    var from = merged[^1].End + 1;
                    merged.Add(new GlyphRun(from, r.End, r.FirstGlyph + (from - r.Start)));
                }
            }
            else if (merged.Count > 0 && r.Start == merged[^1].End + 1
                && r.FirstGlyph == merged[^1].FirstGlyph + (r.Start - merged[^1].Start))
            {
                merged[^1] = merged[^1] with { End = r.End };
            }
            else
            {
                merged.Add(r);
            }
        }
        return merged.ToArray();
    }

    private static void ReadFormat4(ReadOnlySpan<byte> s, int sub, List<GlyphRun> runs)
    {
        var segX2 = U16(s, sub + 6);
        var ends = sub + 14;
        var starts = ends + segX2 + 2;
        var deltas = starts + segX2;
        var rangeOffsets = deltas + segX2;
        for (var i = 0; i < segX2 / 2; i++)
        {
            var end = U16(s, ends + 2 * i);
            var start = U16(s, starts + 2 * i);
            var delta = U16(s, deltas + 2 * i);
            var roPos = rangeOffsets + 2 * i;
            var ro = U16(s, roPos);
            int runStart = -1, runGlyph = 0, last = 0;
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (ro == 0)
                {
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    var at = roPos + ro + 2 * (c - start);
                    glyph = at + 1 < s.Length ? U16(s, at) : 0;
                    if (glyph != 0)
                    {
                        glyph = (glyph + delta) & 0xFFFF;
                    }
                }
                if (runStart >= 0 && glyph != runGlyph + (c - runStart))
                {
                    runs.Add(new GlyphRun((uint)runStart, (uint)last, (uint)runGlyph));
                    runStart = -1;
                }
                if (glyph != 0 && runStart < 0)
                {
                    runStart = c;
                    runGlyph = glyph;
                }
                last = c;
            }
            if (runStart >= 0)
            {
                runs.Add(new GlyphRun((uint)runStart, (uint)last, (uint)runGlyph));
            }
        }
    }

    /// <summary>
    /// Font files are big-endian. Slice throws ArgumentOutOfRangeException when the read passes the
    /// end, which TryLoad turns into a null result.
    /// </summary>
    private static int U16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt16BigEndian(s.Slice(at, 2));

    private static short I16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadInt16BigEndian(s.Slice(at, 2));

    private static uint U32(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt32BigEndian(s.Slice(at, 4));
}

/// <summary>A font's bytes held in place: a read-only map of its file, or a pinned array.</summary>
internal sealed unsafe class FontBytes : IDisposable
{
    private readonly MemoryMappedFile? _file;
    private readonly MemoryMappedViewAccessor? _view;
    /// <summary>
    /// Left unallocated for a mapped file, which is how Dispose tells the cases apart. Not
    /// readonly, because Free has to clear the handle in this field and not in a copy.
    /// </summary>
    private System.Runtime.InteropServices.GCHandle _pin;

    private FontBytes(MemoryMappedFile? file, MemoryMappedViewAccessor? view, byte* pointer, int length)
    {
        _file = file;
        _view = view;
        Pointer = pointer;
        Length = length;
    }

    public byte* Pointer { get; }
    public int Length { get; }
    public ReadOnlySpan<byte> Span => new(Pointer, Length);

    public static FontBytes Map(string path)
    {
        // A link's own length is not the font's: the file it leads to is mapped.
        var info = new FileInfo(path);
        if (info.LinkTarget != null && info.ResolveLinkTarget(returnFinalTarget: true) is FileInfo target)
        {
            info = target;
        }
        path = info.FullName;
        var length = info.Length;
        if (length is <= 0 or > int.MaxValue)
        {
            throw new InvalidDataException($"Font file size {length} is not usable.");
        }
        var file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        MemoryMappedViewAccessor? view = null;
        try
        {
            view = file.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
            byte* pointer = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref pointer);
            return new FontBytes(file, view, pointer + view.PointerOffset, (int)length);
        }
        catch
        {
            view?.Dispose();
            file.Dispose();
            throw;
        }
    }

    public static FontBytes Pin(byte[] data)
    {
        var pin = System.Runtime.InteropServices.GCHandle.Alloc(data, System.Runtime.InteropServices.GCHandleType.Pinned);
        return new FontBytes(null, null, (byte*)pin.AddrOfPinnedObject(), data.Length) { _pin = pin };
    }

    public void Dispose()
    {
        if (_pin.IsAllocated)
        {
            _pin.Free();
        }
        if (_view != null)
        {
            // Undoes the AcquirePointer in Map; the handle stays referenced, and the file mapped,
            // until this is done.
            _view.SafeMemoryMappedViewHandle.ReleasePointer();
            _view.Dispose();
        }
        _file?.Dispose();
    }
}
