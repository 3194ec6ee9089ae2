/*
 * Checks that pictures from outside are judged before they are decoded. Helpers build PNG, JPEG
 * and BMP bytes whose claimed size and real content can differ; the samples go to the check, which
 * returns a reason or null, and to the decoders, which return null for a refused picture. The last
 * tests run the whole avatar path: a loopback server delivers the bytes, a host message starts the
 * download, and frames are run until the picture or a log line appears.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Xingchen.Engine.Web;
using Xingchen.Game.Host;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Host;

public class OutsidePictureTests
{
    /// <summary>A grey 8-bit PNG whose image data is <paramref name="raw"/> bytes of zeros, compressed.</summary>
    private static byte[] Png(int width, int height, long raw, bool end = true)
    {
        using var zipped = new MemoryStream();
        using (var z = new ZLibStream(zipped, CompressionLevel.Optimal, leaveOpen: true))
        {
            // The zeros are written in 1 MiB pieces with a shorter last one: 32 MiB takes 32
            // writes, 4160 bytes take one. A grey PNG row is one filter byte plus its pixels, so a
            // whole 64 by 64 image needs 64 * 65 = 4160 bytes.
            var zeros = new byte[1 << 20];
            for (var left = raw; left > 0; left -= zeros.Length)
            {
                z.Write(zeros, 0, (int)Math.Min(zeros.Length, left));
            }
        }
        // The compressor is disposed before this point because disposing it writes the tail of the
        // zlib stream; reading the bytes earlier would give cut data.
        using var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        header[8] = 8; // bit depth; colour type 0 (grey), no interlace
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", zipped.ToArray());
        if (end)
        {
            Chunk(png, "IEND", Array.Empty<byte>());
        }
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        // A PNG chunk is length, type, data and checksum. The length counts the data alone, while
        // the checksum covers type and data together, which is why those two are joined first.
        var len = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(len, (uint)data.Length);
        s.Write(len);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(typed));
        s.Write(crc);
    }

    private static uint Crc(byte[] data)
    {
        // The bitwise CRC-32 that PNG uses, lowest bit first, starting from all ones and inverted
        // at the end. Without a right checksum a sample could be refused for the wrong reason.
        var c = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            c ^= b;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
        }
        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>A baseline JPEG header claiming 2000 × 2000 with no scan at all.</summary>
    private static byte[] JpegHeaderOnly() => new byte[]
    {
        0xFF, 0xD8, 0xFF, 0xC0, 0x00, 0x11, 0x08, 0x07, 0xD0, 0x07, 0xD0, 0x03,
        0x01, 0x22, 0x00, 0x02, 0x11, 0x01, 0x03, 0x11, 0x01, 0xFF, 0xD9,
    };

    /// <summary>A BMP header claiming 2000 × 2000 at 24 bits with no pixels.</summary>
    private static byte[] BmpHeaderOnly()
    {
        // A 14-byte file header and a 40-byte info header make 54 bytes, the offset given for the
        // pixels. The claimed file size is 54 + 12,000,000; rows of 6000 bytes divide by four and
        // need no padding.
        var b = new byte[54];
        b[0] = (byte)'B';
        b[1] = (byte)'M';
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(2), 54 + 2000 * 2000 * 3);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(10), 54);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(14), 40);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(18), 2000);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(22), 2000);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(26), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(28), 24);
        return b;
    }

    // Claims 2048 × 2048 (4 MiB of scanlines) but inflates to 32 MiB; made once, it takes a moment.
    private static readonly Lazy<byte[]> Bomb = new(() => Png(2048, 2048, 32L << 20));

    public static TheoryData<string> Refused => new() { "bomb", "truncated", "short data", "no end", "jpeg header", "bmp header", "too wide", "oversized file" };

    /// <summary>
    /// Each sample breaks one thing. The truncated one ends 27 bytes after the signature and IHDR
    /// (8 + 25), the short one lacks 100 of its 4160 bytes, and the wide one holds exactly the 4097
    /// bytes its row needs, so its width alone is at fault. A name without its own arm gets the
    /// last sample, a good PNG with MaxBytes zeros behind it.
    /// </summary>
    private static byte[] Sample(string name) => name switch
    {
        "bomb" => Bomb.Value,
        "truncated" => Png(64, 64, 64 * 65)[..60],
        "short data" => Png(64, 64, 64 * 65 - 100),
        "no end" => Png(64, 64, 64 * 65, end: false),
        "jpeg header" => JpegHeaderOnly(),
        "bmp header" => BmpHeaderOnly(),
        "too wide" => Png(4096, 1, 4097),
        _ => Png(16, 16, 16 * 17).Concat(new byte[OutsidePicture.MaxBytes]).ToArray(),
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Pictures_that_claim_more_than_they_hold_or_hold_more_than_they_claim_are_refused(string name)
    {
        Assert.NotNull(OutsidePicture.Check(Sample(name)));
        Assert.Null(AdUtility.GetSprite(Sample(name), 255, 255));
    }

    public static TheoryData<string, string> CostlyJpegs => new()
    {
        { "truncated baseline scan", "truncated or damaged scan data" },
        { "truncated progressive scan", "truncated or damaged scan data" },
        { "many tiny scans", "more than 100 scans" },
        { "scans over a large picture", "scans visit more than" },
    };

    /// <summary>
    /// A 256 by 256 picture has 1024 blocks: 256 bytes of baseline data, cut to 100, or 128 bytes
    /// of progressive DC data, cut to 50. The tiny one has 201 scans. The large one stays under the
    /// scan limit with 51, but these visit 65,536 blocks each, over 3.3 million in all.
    /// </summary>
    private static byte[] Jpeg(string name) => name switch
    {
        "truncated baseline scan" => JpegFixture.Baseline(256, 256, keepScanBytes: 100),
        "truncated progressive scan" => JpegFixture.Progressive(256, 256, 2, keepDcBytes: 50),
        "many tiny scans" => JpegFixture.Progressive(64, 64, 200),
        _ => JpegFixture.Progressive(2048, 2048, 50),
    };

    [Theory]
    [MemberData(nameof(CostlyJpegs))]
    public void Jpegs_cut_short_or_costly_to_decode_are_refused_before_decoding(string name, string reason)
    {
        Assert.Contains(reason, OutsidePicture.Check(Jpeg(name)) ?? "(accepted)", StringComparison.Ordinal);
        Assert.Null(OutsidePicture.Decode(Jpeg(name)));
    }

    /// <summary>
    /// Zero AC scans selects the baseline form. 61 by 35 is stored as 8 by 5 blocks yet must report
    /// its own size, and ten scans at 2048 by 2048 must stay within the limits.
    /// </summary>
    [Theory]
    [InlineData(256, 256, 0)]
    [InlineData(61, 35, 0)]
    [InlineData(64, 64, 2)]
    [InlineData(2048, 2048, 9)]
    public void Whole_baseline_and_progressive_jpegs_decode_to_their_size(int width, int height, int acScans)
    {
        var bytes = acScans == 0 ? JpegFixture.Baseline(width, height) : JpegFixture.Progressive(width, height, acScans);
        Assert.Null(OutsidePicture.Check(bytes));
        var picture = OutsidePicture.Decode(bytes);
        Assert.NotNull(picture);
        Assert.Equal((width, height), (picture!.Width, picture.Height));
    }

    [Fact]
    public void A_well_formed_png_decodes_to_its_size()
    {
        var picture = OutsidePicture.Decode(Png(64, 32, 32 * 65));
        Assert.NotNull(picture);
        Assert.Equal((64, 32), (picture!.Width, picture.Height));
    }

    [Fact]
    public void The_avatar_arrives_through_a_decode_off_the_frame_thread_and_a_bomb_keeps_the_old_one()
    {
        using var server = new LoopbackServer { BodyBytes = Png(40, 40, 40 * 41) };
        using var h = new GameHarness();
        h.Frame();
        var icon = GameListener.Instance!.userIcon!;
        h.HostSends(NewWxCallback.ObjectName, HostProtocol.Answer.WxCallBack, server.Url("a.png") + ",张三");
        WaitFor(h, () => icon.Picture != null);
        var first = icon.Picture;
        Assert.Equal(40, first!.Width);

        server.BodyBytes = Sample("bomb");
        // The count is taken before the second message, so that the later comparison proves the
        // new bytes were really fetched and the old picture was not kept for lack of a request.
        var requests = server.Requests;
        h.HostSends(NewWxCallback.ObjectName, HostProtocol.Answer.WxCallBack, HostProtocol.Status.SecondaryLogin);
        WaitFor(h, () => h.Log.Lines.Any(l => l.Category == "Picture"));
        Assert.True(server.Requests > requests);
        Assert.Same(first, icon.Picture);
        Assert.Equal(100, h.Game.AllStars().Count());
    }

    [Fact]
    public void A_stored_avatar_address_that_no_longer_answers_is_asked_of_the_host_again()
    {
        using var server = new LoopbackServer { BodyBytes = Png(24, 24, 24 * 25) };
        var dead = $"http://127.0.0.1:{LoopbackServer.FreePort()}/avatar/3.png"; // an earlier run's port
        using var h = new GameHarness(seedPrefs: p => p.SetString("UserWeChat", dead));
        // The stored address is tried first and fails; the host's answer then supplies the picture
        // and replaces the stored address.
        h.Host.Answers[NewWxCallback.AvatarQuery] = server.Url("avatar/3.png");
        h.Frame();
        var icon = GameListener.Instance!.userIcon!;
        h.HostSends(NewWxCallback.ObjectName, HostProtocol.Answer.WxCallBack, HostProtocol.Status.SecondaryLogin);
        WaitFor(h, () => icon.Picture != null);
        Assert.Equal(24, icon.Picture!.Width);
        Assert.Equal(server.Url("avatar/3.png"), h.Prefs.GetString("UserWeChat"));
    }

    private static void WaitFor(GameHarness h, Func<bool> done)
    {
        // The limit is the request timeout plus five seconds, so a request that runs into its
        // timeout can still finish. Frames must keep running because results are taken up on them,
        // and the short sleep leaves time to the workers.
        var until = DateTime.UtcNow.AddSeconds(5 + WebRequests.Timeout.TotalSeconds);
        while (!done() && DateTime.UtcNow < until)
        {
            h.Frame();
            Thread.Sleep(5);
        }
        Assert.True(done(), "gave up waiting");
    }
}
