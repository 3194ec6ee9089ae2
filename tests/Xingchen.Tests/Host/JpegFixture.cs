namespace Xingchen.Tests.Host;

/// <summary>
/// Small grey JPEGs built by hand: every block's DC difference is zero and its AC data empty, so the
/// entropy-coded data is a known run of bits and a decoder shows flat mid grey.
/// </summary>
public static class JpegFixture
{
    /// <summary>A baseline picture; <paramref name="keepScanBytes"/> cuts its scan data short (the end marker stays).</summary>
    public static byte[] Baseline(int width, int height, int? keepScanBytes = null)
    {
        var o = Start(0xC0, width, height);
        Table(o, 0x00, 1, 0x00); // DC: category 0 is "0"
        Table(o, 0x10, 1, 0x00); // AC: end of block is "0"
        Scan(o, 0, 63);
        var bits = new BitWriter();
        for (var i = 0; i < Blocks(width, height); i++)
        {
            bits.Write(0, 1);
            bits.Write(0, 1);
        }
        var data = bits.Finish();
        o.AddRange(keepScanBytes is { } keep ? data.Take(keep) : data);
        o.AddRange(new byte[] { 0xFF, 0xD9 });
        return o.ToArray();
    }

    /// <summary>
    /// A progressive picture: one DC scan (<paramref name="keepDcBytes"/> cuts its data short), then
    /// <paramref name="acScans"/> AC scans that each end every block at once.
    /// </summary>
    public static byte[] Progressive(int width, int height, int acScans, int? keepDcBytes = null)
    {
        var o = Start(0xC2, width, height);
        Table(o, 0x00, 1, 0x00);
        // AC: end-of-band runs EOB0 … EOB14, symbol r << 4, each a four-bit code equal to r.
        o.AddRange(new byte[] { 0xFF, 0xC4, 0x00, 2 + 17 + 15, 0x10, 0, 0, 0, 15, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 });
        for (var r = 0; r < 15; r++)
        {
            o.Add((byte)(r << 4));
        }
        var blocks = Blocks(width, height);
        Scan(o, 0, 0);
        var dc = new BitWriter();
        for (var i = 0; i < blocks; i++)
        {
            dc.Write(0, 1);
        }
        var dcBytes = dc.Finish();
        o.AddRange(keepDcBytes is { } keep ? dcBytes.Take(keep) : dcBytes);
        var band = new BitWriter();
        for (var left = blocks; left > 0;)
        {
            var r = Math.Min(14, (int)Math.Log2(left));
            var run = Math.Min(left, (1 << (r + 1)) - 1);
            band.Write(r, 4);
            band.Write(run - (1 << r), r);
            left -= run;
        }
        var bandBytes = band.Finish();
        for (var s = 0; s < acScans; s++)
        {
            Scan(o, 1, 63);
            o.AddRange(bandBytes);
        }
        o.AddRange(new byte[] { 0xFF, 0xD9 });
        return o.ToArray();
    }

    private static int Blocks(int width, int height) => ((width + 7) / 8) * ((height + 7) / 8);

    private static List<byte> Start(byte sof, int width, int height)
    {
        var o = new List<byte> { 0xFF, 0xD8, 0xFF, 0xDB, 0x00, 67, 0x00 };
        o.AddRange(Enumerable.Repeat((byte)1, 64));
        o.AddRange(new byte[] { 0xFF, sof, 0x00, 11, 8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 1, 1, 0x11, 0 });
        return o;
    }

    private static void Table(List<byte> o, byte classAndId, int length, byte symbol)
    {
        var counts = new byte[16];
        counts[length - 1] = 1;
        o.AddRange(new byte[] { 0xFF, 0xC4, 0x00, 2 + 17 + 1, classAndId });
        o.AddRange(counts);
        o.Add(symbol);
    }

    private static void Scan(List<byte> o, byte ss, byte se) =>
        o.AddRange(new byte[] { 0xFF, 0xDA, 0x00, 8, 1, 1, 0x00, ss, se, 0x00 });

    private sealed class BitWriter
    {
        private readonly List<byte> _out = new();
        private int _acc;
        private int _n;

        public void Write(int value, int count)
        {
            for (var i = count - 1; i >= 0; i--)
            {
                _acc = (_acc << 1) | ((value >> i) & 1);
                if (++_n == 8)
                {
                    Flush();
                }
            }
        }

        private void Flush()
        {
            _out.Add((byte)_acc);
            if (_acc == 0xFF)
            {
                _out.Add(0x00);
            }
            _acc = 0;
            _n = 0;
        }

        /// <summary>The bytes, the last one padded with ones.</summary>
        public byte[] Finish()
        {
            if (_n > 0)
            {
                Write(0xFF, 8 - _n);
            }
            return _out.ToArray();
        }
    }
}
