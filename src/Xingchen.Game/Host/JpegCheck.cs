/*
 * Decides whether a JPEG may be decoded by reading its bytes without producing a pixel. Check
 * moves one position from marker to marker and fills local state on the way: a frame header gives
 * the components, table segments fill the Huffman slots, and a scan header picks from both, so the
 * frame and the tables a scan uses must come before it. A scan's blocks are first counted by
 * ScanBlocks; then WalkScan reads its bits through Bits, or SkipEntropy jumps over them, and
 * either hands back the next marker's position. The first problem found ends the check with a
 * reason. No state outlives a call, so calls do not affect each other.
 */
using System.Diagnostics;

namespace Xingchen.Game.Host;

/// <summary>
/// Walks a JPEG's segments before the decoder sees it, so its cost is known up front: only baseline and
/// progressive Huffman pictures of 8-bit samples, at most <see cref="MaxScans"/> scans, and at most
/// <see cref="MaxBlockVisits"/> blocks visited over all scans (the decoder's work grows with scans × blocks;
/// many tiny scans over a large picture are what makes it slow). Every baseline scan's entropy-coded data is
/// Huffman-walked block by block, and so is every progressive pass but the AC refinements (those depend on
/// the earlier passes' coefficients): a scan that runs out before its last block counts as truncated (the
/// decoder would fill the rest with grey and say nothing).
/// </summary>
public static class JpegCheck
{
    /// <summary>Scans allowed in one picture; common encoders write at most a dozen or so.</summary>
    public const int MaxScans = 100;

    /// <summary>Blocks visited over all scans: about forty full-picture scans at 2048 × 2048.</summary>
    public const long MaxBlockVisits = 2_700_000;

    /// <summary>Longest the check itself may take before the picture counts as too costly.</summary>
    public static readonly TimeSpan MaxCheckTime = TimeSpan.FromSeconds(2);

    /// <summary>What a scan's entropy-coded data holds per block.</summary>
    private enum Pass
    {
        /// <summary>
        /// One sequential block: a DC code, then AC codes up to coefficient 63, so both tables are
        /// needed.
        /// </summary>
        Baseline,
        DcFirst,
        /// <summary>
        /// One raw bit per block and no Huffman code, so a scan of this kind needs no table.
        /// </summary>
        DcRefine,
        AcFirst,
        /// <summary>
        /// Counted towards the block limit, but passed over by SkipEntropy instead of being walked.
        /// </summary>
        AcRefine,
    }

    /// <summary>
    /// A component as the frame header declares it, plus the table choice of the scan being read.
    /// Scans share these objects with the frame, so Dc and Ac hold only until the next scan header
    /// that names the component.
    /// </summary>
    private sealed class Component
    {
        public int Id;
        /// <summary>
        /// Sampling factors, 1 to 4: in a scan of several components, H × V blocks of this one sit
        /// in each unit.
        /// </summary>
        public int H;
        public int V;
        public int Dc;
        public int Ac;
    }

    /// <summary>A canonical Huffman table read for walking (codes by length).</summary>
    private sealed class Huffman
    {
        /// <summary>
        /// Largest code of each length, indexed by length 1 to 16; -1 where a length has no codes,
        /// which no code read can match.
        /// </summary>
        public readonly int[] MaxCode = new int[18];
        /// <summary>
        /// Index in Values of the first symbol of each length; Values lists the symbols in code
        /// order.
        /// </summary>
        public readonly int[] ValPtr = new int[17];
        public readonly int[] MinCode = new int[17];
        public byte[] Values = Array.Empty<byte>();
    }

    /// <summary>Why the JPEG is refused, or null when it may be decoded.</summary>
    public static string? Check(byte[] bytes)
    {
        var clock = Stopwatch.StartNew();
        int width = 0, height = 0;
        var progressive = false;
        Component[]? frame = null;
        int hMax = 1, vMax = 1;
        var dc = new Huffman?[4];
        var ac = new Huffman?[4];
        var restart = 0;
        var scans = 0;
        long visits = 0;
        // The first two bytes are stepped over unread. From here on pos stands on a marker
        // whenever the loop comes round; an empty or tiny array fails the length test at once.
        var pos = 2;
        while (true)
        {
            if (pos + 1 >= bytes.Length)
            {
                return "truncated (no end marker)";
            }
            if (bytes[pos] != 0xFF)
            {
                return "damaged (data where a marker belongs)";
            }
            var marker = bytes[pos + 1];
            if (marker == 0xFF)
            {
                pos++; // fill byte
                continue;
            }
            if (marker == 0xD9)
            {
                break;
            }
            // These markers stand alone with no length field, so reading one would take the
            // following bytes for a size.
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7))
            {
                pos += 2;
                continue;
            }
            // A second start marker is refused, and the two length bytes must be present before
            // they are read.
            if (marker == 0xD8 || pos + 3 >= bytes.Length)
            {
                return "damaged or truncated segment";
            }
            // The length is big-endian and counts its own two bytes but not the marker. With the
            // marker at 20 and a length of 17, the body starts at 24 and ends before 39: 15 bytes,
            // just what a frame header with three components takes (6 + 3 × 3).
            var length = (bytes[pos + 2] << 8) | bytes[pos + 3];
            var body = pos + 4;
            var end = pos + 2 + length;
            if (length < 2 || end > bytes.Length)
            {
                return "truncated segment";
            }
            var seg = bytes.AsSpan(body, end - body);
            switch (marker)
            {
                case 0xC0 or 0xC1 or 0xC2:
                    if (frame != null)
                    {
                        return "two frames";
                    }
                    progressive = marker == 0xC2;
                    if (seg.Length < 6 || seg[0] != 8)
                    {
                        return "not 8-bit samples";
                    }
                    height = (seg[1] << 8) | seg[2];
                    width = (seg[3] << 8) | seg[4];
                    var n = seg[5];
                    // Zero is refused too, so the block counts worked out later are at least one.
                    // The upper bound also keeps the products in those counts small.
                    if (width <= 0 || height <= 0 || width > OutsidePicture.MaxSide || height > OutsidePicture.MaxSide)
                    {
                        return "size " + width + "x" + height + " out of range";
                    }
                    if (n is not (1 or 3 or 4) || seg.Length < 6 + 3 * n)
                    {
                        return "unusual component count";
                    }
                    frame = new Component[n];
                    for (var i = 0; i < n; i++)
                    {
                        // Both factors share one byte, horizontal in the high half: 0x21 gives H =
                        // 2 and V = 1.
                        var c = new Component { Id = seg[6 + 3 * i], H = seg[7 + 3 * i] >> 4, V = seg[7 + 3 * i] & 15 };
                        if (c.H is < 1 or > 4 || c.V is < 1 or > 4)
                        {
                            return "bad sampling factors";
                        }
                        // The largest factors over the whole frame set the unit size (8 × hMax by
                        // 8 × vMax pixels) for later scans, even for scans that leave the largest
                        // component out.
                        hMax = Math.Max(hMax, c.H);
                        vMax = Math.Max(vMax, c.V);
                        frame[i] = c;
                    }
                    break;
                case 0xC3 or (>= 0xC5 and <= 0xC7) or (>= 0xC9 and <= 0xCB) or (>= 0xCD and <= 0xCF):
                    return "unsupported JPEG kind";
                case 0xC4:
                    // Slots keep their tables from scan to scan until a later segment replaces
                    // them, so a scan is walked with what is in place when its header is reached.
                    if (ReadTables(seg, dc, ac) is { } badTable)
                    {
                        return badTable;
                    }
                    break;
                case 0xDD:
                    if (seg.Length < 2)
                    {
                        return "damaged restart interval";
                    }
                    // Counted in units of a scan, not in bytes; zero turns restart markers off.
                    restart = (seg[0] << 8) | seg[1];
                    break;
                case 0xDA:
                    if (frame == null)
                    {
                        return "scan before the frame";
                    }
                    if (++scans > MaxScans)
                    {
                        return "more than " + MaxScans + " scans";
                    }
                    // The header takes one count byte, two bytes per component and three closing
                    // bytes, so three components need 10.
                    var ns = seg.Length > 0 ? seg[0] : 0;
                    if (ns < 1 || ns > 4 || seg.Length < 1 + 2 * ns + 3)
                    {
                        return "damaged scan header";
                    }
                    var inScan = new Component[ns];
                    for (var i = 0; i < ns; i++)
                    {
                        var id = seg[1 + 2 * i];
                        var c = Array.Find(frame, f => f.Id == id);
                        if (c == null)
                        {
                            return "scan of an unknown component";
                        }
                        // The high half picks the DC slot and the low half the AC slot; the bound
                        // of 3 keeps both inside the four-entry arrays. Whether the slot is filled
                        // is tested in WalkScan, since that depends on the pass.
                        c.Dc = seg[2 + 2 * i] >> 4;
                        c.Ac = seg[2 + 2 * i] & 15;
                        if (c.Dc > 3 || c.Ac > 3)
                        {
                            return "damaged scan header";
                        }
                        inScan[i] = c;
                    }
                    // Added before the scan is walked, so a picture over the limit is refused
                    // without paying for that scan. Refinement passes count as well.
                    visits += ScanBlocks(inScan, width, height, hMax, vMax);
                    if (visits > MaxBlockVisits)
                    {
                        return "scans visit more than " + MaxBlockVisits + " blocks";
                    }
                    // The three closing bytes hold the first coefficient, the last one, and in the
                    // high half of the third the earlier bit position, which is zero on a first
                    // pass. With one component they are seg[3], seg[4] and seg[5].
                    var ss = seg[1 + 2 * ns];
                    var se = seg[2 + 2 * ns];
                    var ah = seg[3 + 2 * ns] >> 4;
                    var mode = !progressive ? Pass.Baseline
                        : ss == 0 ? (ah == 0 ? Pass.DcFirst : Pass.DcRefine)
                        : ah == 0 ? Pass.AcFirst : Pass.AcRefine;
                    // A progressive scan carries either DC alone (0 to 0) or a band of AC
                    // coefficients of a single component. WalkBand relies on this: its run count
                    // belongs to one component, and its band ends at 63 at the latest. Baseline
                    // scans ignore these values.
                    if (progressive && (se > 63 || ss > se || (ss == 0 && se != 0) || (ss > 0 && ns != 1)))
                    {
                        return "damaged scan header";
                    }
                    // An AC refinement pass depends on what earlier passes set in every block: not walked.
                    var next = mode == Pass.AcRefine
                        ? SkipEntropy(bytes, end)
                        : WalkScan(bytes, end, inScan, mode, ss, se, width, height, hMax, vMax, restart, dc, ac, clock);
                    if (next < 0)
                    {
                        return next == -2 ? "takes too long to check" : "truncated or damaged scan data";
                    }
                    // This is already the marker after the entropy-coded data; falling through to
                    // the assignment below would put pos back at the start of that data.
                    pos = next;
                    continue;
            }
            // Segments the switch has no case for, such as comments, are passed over by their
            // length alone.
            pos = end;
            if (clock.Elapsed > MaxCheckTime)
            {
                return "takes too long to check";
            }
        }
        return frame == null || scans == 0 ? "no image data" : null;
    }

    /// <summary>
    /// Stores the tables of one segment in their slots and returns null, or the reason it is
    /// damaged. A segment may hold several tables back to back, each a slot byte, 16 counts and
    /// then the symbols.
    /// </summary>
    private static string? ReadTables(ReadOnlySpan<byte> seg, Huffman?[] dc, Huffman?[] ac)
    {
        var p = 0;
        while (p < seg.Length)
        {
            if (p + 17 > seg.Length)
            {
                return "damaged Huffman table";
            }
            var tc = seg[p] >> 4;
            var th = seg[p] & 15;
            if (tc > 1 || th > 3)
            {
                return "damaged Huffman table";
            }
            var counts = seg.Slice(p + 1, 16);
            var total = 0;
            foreach (var c in counts)
            {
                total += c;
            }
            // Checked before the slice below, which would throw if the counts promised more
            // symbols than the segment holds.
            if (total > 256 || p + 17 + total > seg.Length)
            {
                return "damaged Huffman table";
            }
            var t = new Huffman { Values = seg.Slice(p + 17, total).ToArray() };
            var code = 0;
            var k = 0;
            for (var len = 1; len <= 16; len++)
            {
                // Codes of one length are consecutive, and the next length starts at the following
                // code doubled. With counts 0, 1, 5 for lengths 1 to 3, length 2 has code 0 only,
                // and length 3 runs from 2 to 6 with its symbols starting at index 1.
                t.ValPtr[len] = k;
                t.MinCode[len] = code;
                code += counts[len - 1];
                k += counts[len - 1];
                t.MaxCode[len] = counts[len - 1] > 0 ? code - 1 : -1;
                // More codes than the length has room for: three codes of length 1 give 3 > 2.
                if (code > 1 << len)
                {
                    return "damaged Huffman table";
                }
                code <<= 1;
            }
            (tc == 0 ? dc : ac)[th] = t;
            p += 17 + total;
        }
        return null;
    }

    /// <summary>
    /// Division rounded up, so a partly covered block counts whole: Ceil(17, 8) is 3. Needs a ≥ 0
    /// and b &gt; 0.
    /// </summary>
    private static int Ceil(int a, int b) => (a + b - 1) / b;

    /// <summary>
    /// Blocks a scan visits; the unit arithmetic must stay in step with WalkScan, or the limit
    /// would no longer describe the walk.
    /// </summary>
    private static long ScanBlocks(Component[] scan, int width, int height, int hMax, int vMax)
    {
        if (scan.Length == 1)
        {
            // A lone component is stored at its own size without padding to whole units. For 100 ×
            // 60 pixels with factors 1 × 1 under maxima of 2 × 2, it measures 50 × 30 samples, so
            // 7 × 4 = 28 blocks.
            var c = scan[0];
            return (long)Ceil(Ceil(width * c.H, hMax), 8) * Ceil(Ceil(height * c.V, vMax), 8);
        }
        long perMcu = 0;
        foreach (var c in scan)
        {
            perMcu += c.H * c.V;
        }
        // The same 100 × 60 picture with factors 2 × 2, 1 × 1 and 1 × 1 has 7 × 4 units of 16 × 16
        // pixels and 6 blocks in each, 168 in all.
        return (long)Ceil(width, 8 * hMax) * Ceil(height, 8 * vMax) * perMcu;
    }

    /// <summary>The position of the marker that ends entropy-coded data starting at <paramref name="p"/>; -1 when none does.</summary>
    private static int SkipEntropy(byte[] bytes, int p)
    {
        for (; p + 1 < bytes.Length; p++)
        {
            // FF 00 is a data byte of 255 and FF D0 to FF D7 are restart markers; both belong to
            // the scan. FF FF does end the search, and Check then steps over the fill byte.
            if (bytes[p] == 0xFF && bytes[p + 1] != 0x00 && bytes[p + 1] is not (>= 0xD0 and <= 0xD7))
            {
                return p;
            }
        }
        return -1;
    }

    /// <summary>Reads entropy-coded bits, stopping (not consuming) at a marker.</summary>
    private ref struct Bits
    {
        /// <summary>
        /// Walk helpers must take this struct by reference: a copy would advance alone and leave
        /// the caller's position behind.
        /// </summary>
        private readonly ReadOnlySpan<byte> _data;
        private int _byte;
        private int _left;

        public Bits(ReadOnlySpan<byte> data, int start)
        {
            _data = data;
            Pos = start;
        }

        /// <summary>
        /// The next byte to load, already past the one whose bits are being handed out.
        /// </summary>
        public int Pos;

        /// <summary>The next bit, or -1 at a marker or the end.</summary>
        public int Bit()
        {
            if (_left == 0)
            {
                if (Pos >= _data.Length)
                {
                    return -1;
                }
                var b = _data[Pos];
                // A data byte of FF is written as FF 00, so both bytes are consumed for one. With
                // anything else after it Pos stays put, so further calls also return -1 and the
                // marker is still there for Restart or SkipEntropy.
                if (b == 0xFF)
                {
                    if (Pos + 1 >= _data.Length || _data[Pos + 1] != 0x00)
                    {
                        return -1;
                    }
                    Pos += 2;
                }
                else
                {
                    Pos++;
                }
                _byte = b;
                _left = 8;
            }
            _left--;
            // Bits leave the byte from the highest down.
            return (_byte >> _left) & 1;
        }

        /// <summary>The next <paramref name="n"/> bits as a number, or -1 at a marker or the end.</summary>
        public int Read(int n)
        {
            var v = 0;
            for (var i = 0; i < n; i++)
            {
                var bit = Bit();
                if (bit < 0)
                {
                    return -1;
                }
                v = (v << 1) | bit;
            }
            return v;
        }

        /// <summary>
        /// Passes over the value bits after a symbol; the walk needs to know only that they exist.
        /// Zero bits succeed even at the end of the data.
        /// </summary>
        public bool Skip(int n)
        {
            for (var i = 0; i < n; i++)
            {
                if (Bit() < 0)
                {
                    return false;
                }
            }
            return true;
        }

        /// <summary>
        /// Reads one code and returns its symbol, or -1 when the data stops or 16 bits match no
        /// code.
        /// </summary>
        public int Decode(Huffman t)
        {
            var code = 0;
            for (var len = 1; len <= 16; len++)
            {
                var bit = Bit();
                if (bit < 0)
                {
                    return -1;
                }
                code = (code << 1) | bit;
                // Comparing with the maximum is enough: a code that got past the shorter lengths
                // is never below MinCode here. With counts 0, 1, 5, the bits 100 fail at lengths 1
                // and 2, then 4 ≤ 6 matches and the index is 1 + 4 - 2 = 3.
                if (code <= t.MaxCode[len])
                {
                    var i = t.ValPtr[len] + code - t.MinCode[len];
                    return i < t.Values.Length ? t.Values[i] : -1;
                }
            }
            return -1;
        }

        /// <summary>Drops the rest of the byte and steps over a restart marker; false when none is there.</summary>
        public bool Restart()
        {
            // Bits left in the current byte are padding, since data starts on a fresh byte after a
            // restart marker.
            _left = 0;
            while (Pos + 1 < _data.Length && _data[Pos] == 0xFF && _data[Pos + 1] == 0xFF)
            {
                Pos++;
            }
            if (Pos + 1 >= _data.Length || _data[Pos] != 0xFF || _data[Pos + 1] is < 0xD0 or > 0xD7)
            {
                return false;
            }
            Pos += 2;
            return true;
        }
    }

    /// <summary>
    /// Walks every block of a scan; the position of the marker after it, -1 when the data ends or breaks
    /// first, -2 when the walk takes too long.
    /// </summary>
    private static int WalkScan(byte[] bytes, int start, Component[] scan, Pass mode, int ss, int se, int width, int height,
        int hMax, int vMax, int restart, Huffman?[] dc, Huffman?[] ac, Stopwatch clock)
    {
        foreach (var c in scan)
        {
            // Only the tables this pass reads must exist; the null-forgiving uses in the block
            // loop depend on this test.
            if ((mode is Pass.Baseline or Pass.DcFirst && dc[c.Dc] == null) || (mode is Pass.Baseline or Pass.AcFirst && ac[c.Ac] == null))
            {
                return -1;
            }
        }
        // Blocks still to come that an earlier end-of-band code has already declared empty;
        // carried from block to block.
        var eobRun = 0;
        var bits = new Bits(bytes, start);
        int unitsX, unitsY;
        if (scan.Length == 1)
        {
            unitsX = Ceil(Ceil(width * scan[0].H, hMax), 8);
            unitsY = Ceil(Ceil(height * scan[0].V, vMax), 8);
        }
        else
        {
            unitsX = Ceil(width, 8 * hMax);
            unitsY = Ceil(height, 8 * vMax);
        }
        var units = (long)unitsX * unitsY;
        for (long u = 0; u < units; u++)
        {
            // Expected between units, never before the first or after the last: an interval of 4
            // over 10 units wants markers before units 4 and 8.
            if (restart > 0 && u > 0 && u % restart == 0)
            {
                if (!bits.Restart())
                {
                    return -1;
                }
                // A run of empty blocks does not reach across a restart.
                eobRun = 0;
            }
            // The clock is read at unit 0 and then once per 1024 units, which keeps its own cost
            // low.
            if ((u & 1023) == 0 && clock.Elapsed > MaxCheckTime)
            {
                return -2;
            }
            foreach (var c in scan)
            {
                // A lone component has one block per unit whatever its sampling factors, matching
                // ScanBlocks.
                var blocks = scan.Length == 1 ? 1 : c.H * c.V;
                for (var b = 0; b < blocks; b++)
                {
                    var ok = mode switch
                    {
                        Pass.Baseline => WalkBlock(ref bits, dc[c.Dc]!, ac[c.Ac]!),
                        Pass.DcFirst => WalkDc(ref bits, dc[c.Dc]!),
                        Pass.DcRefine => bits.Bit() >= 0,
                        _ => WalkBand(ref bits, ac[c.Ac]!, ss, se, ref eobRun),
                    };
                    if (!ok)
                    {
                        return -1;
                    }
                }
            }
        }
        // The last byte's padding, then the next marker.
        var next = SkipEntropy(bytes, bits.Pos);
        // Also -1 when no marker follows the last block, so a file cut off right after its scan is
        // still refused.
        return next;
    }

    /// <summary>
    /// The symbol is the number of value bits that follow, at most 11 here. The value itself is
    /// dropped, so no running DC prediction is kept.
    /// </summary>
    private static bool WalkDc(ref Bits bits, Huffman dc)
    {
        var s = bits.Decode(dc);
        return s is >= 0 and <= 11 && bits.Skip(s);
    }

    /// <summary>A progressive first pass over coefficients <paramref name="ss"/>..<paramref name="se"/> of one block, with its end-of-band runs.</summary>
    private static bool WalkBand(ref Bits bits, Huffman ac, int ss, int se, ref int eobRun)
    {
        // This block lies within an earlier run and has no bits of its own.
        if (eobRun > 0)
        {
            eobRun--;
            return true;
        }
        for (var k = ss; k <= se;)
        {
            var rs = bits.Decode(ac);
            if (rs < 0)
            {
                return false;
            }
            var r = rs >> 4;
            var s = rs & 15;
            if (s == 0)
            {
                if (r < 15)
                {
                    // A run of 2^r blocks plus r further bits, this block included: r = 2 with
                    // extra bits 3 covers 7 blocks and leaves 6 to come. With r = 0 only this
                    // block ends.
                    var extra = r > 0 ? bits.Read(r) : 0;
                    if (extra < 0)
                    {
                        return false;
                    }
                    eobRun = (1 << r) + extra - 1;
                    return true;
                }
                // r = 15 with no value bits stands for 16 zero coefficients, not for an end of
                // band.
                k += 16;
                continue;
            }
            // r zeros come before the coded coefficient, which must still lie in the band. In band
            // 1 to 5 from k = 1, r = 3 lands on 4 and is accepted, while r = 5 lands on 6 and is
            // refused.
            k += r;
            if (k > se || s > 10 || !bits.Skip(s))
            {
                return false;
            }
            k++;
        }
        return true;
    }

    /// <summary>
    /// Walks one baseline block. Unlike in WalkBand, an end code closes just this block, so no
    /// count is carried to the next.
    /// </summary>
    private static bool WalkBlock(ref Bits bits, Huffman dc, Huffman ac)
    {
        var s = bits.Decode(dc);
        if (s is < 0 or > 11 || !bits.Skip(s))
        {
            return false;
        }
        // k is the next coefficient to fill; a block that reaches 64 ends without an end-of-block
        // code.
        for (var k = 1; k < 64;)
        {
            var rs = bits.Decode(ac);
            if (rs < 0)
            {
                return false;
            }
            var r = rs >> 4;
            s = rs & 15;
            if (s == 0)
            {
                if (r != 15)
                {
                    return true; // end of block
                }
                k += 16;
                continue;
            }
            k += r;
            // The run must not pass the last coefficient: k = 60 with r = 4 gives 64 and the scan
            // counts as damaged.
            if (k > 63 || s > 10 || !bits.Skip(s))
            {
                return false;
            }
            k++;
        }
        return true;
    }
}
