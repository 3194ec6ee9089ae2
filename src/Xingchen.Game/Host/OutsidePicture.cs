using System.Buffers.Binary;
using System.IO.Compression;
using Microsoft.Extensions.Logging;
using StbImageSharp;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Widgets;

namespace Xingchen.Game.Host;

/// <summary>
/// Pictures from outside (avatars, host icons): PNG or JPEG only, at most <see cref="MaxBytes"/> long and
/// <see cref="MaxSide"/> pixels a side. Before the decoder sees them, a PNG's image data must inflate to
/// exactly the size its header claims (a bomb or a truncated stream is refused), and a JPEG must pass
/// <see cref="JpegCheck"/> (bounded scans and work, no truncated scan) and end with its end marker.
/// <see cref="DecodeAsync"/> does the work, the checks included, on a pool thread.
/// </summary>
public static class OutsidePicture
{
    public const int MaxBytes = 4 * 1024 * 1024;
    public const int MaxSide = 2048;

    private static readonly ILogger Log = GameLog.For("Picture");
    private static readonly byte[] PngMagic = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>Decodes on a pool thread; wait with <c>Wait.Until(() => task.IsCompleted)</c>.</summary>
    public static Task<Picture?> DecodeAsync(byte[] bytes) => Task.Run(() => Decode(bytes));

    /// <summary>The picture, or null with a log line for anything refused.</summary>
    public static Picture? Decode(byte[]? bytes)
    {
        var refusal = Check(bytes);
        if (refusal != null)
        {
            Log.LogWarning("Picture refused: {Reason}", refusal);
            return null;
        }
        try
        {
            var image = ImageResult.FromMemory(bytes!, ColorComponents.RedGreenBlueAlpha);
            if (image.Width <= 0 || image.Height <= 0 || image.Width > MaxSide || image.Height > MaxSide)
            {
                Log.LogWarning("Picture refused: decoded to {Width}x{Height}", image.Width, image.Height);
                return null;
            }
            return new Picture(image.Width, image.Height, image.Data);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The decoder throws several kinds for damaged data; all of them mean "not a picture".
            Log.LogWarning("Picture could not be decoded: {Reason}", ex.GetType().Name);
            return null;
        }
    }

    /// <summary>Why these bytes are refused, or null when they may be decoded.</summary>
    public static string? Check(byte[]? bytes)
    {
        if (bytes == null || bytes.Length < 8)
        {
            return "empty or too short";
        }
        if (bytes.Length > MaxBytes)
        {
            return "larger than " + MaxBytes + " bytes";
        }
        if (bytes.AsSpan(0, 8).SequenceEqual(PngMagic))
        {
            return CheckPng(bytes);
        }
        if (bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF)
        {
            return CheckJpeg(bytes);
        }
        return "not a PNG or JPEG";
    }

    private static string? CheckSides(int width, int height) =>
        width <= 0 || height <= 0 || width > MaxSide || height > MaxSide ? "size " + width + "x" + height + " out of range" : null;

    private static string? CheckPng(byte[] bytes)
    {
        var pos = 8;
        int width = 0, height = 0, bitDepth = 0, colourType = 0, interlace = 0;
        var seenHeader = false;
        var seenEnd = false;
        using var data = new MemoryStream();
        while (pos + 12 <= bytes.Length)
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(pos));
            if (length > (uint)(bytes.Length - pos - 12))
            {
                return "truncated chunk";
            }
            var type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            var body = bytes.AsSpan(pos + 8, (int)length);
            switch (type)
            {
                case "IHDR" when length >= 13:
                    width = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(body));
                    height = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(body[4..]));
                    bitDepth = body[8];
                    colourType = body[9];
                    interlace = body[12];
                    seenHeader = true;
                    if (CheckSides(width, height) is { } bad)
                    {
                        return bad;
                    }
                    break;
                case "IDAT":
                    data.Write(body);
                    break;
                case "IEND":
                    seenEnd = true;
                    break;
            }
            pos += 12 + (int)length;
            if (seenEnd)
            {
                break;
            }
        }
        if (!seenHeader || !seenEnd || data.Length == 0)
        {
            return "truncated (no header, image data or end)";
        }
        var channels = colourType switch
        {
            0 => 1,
            2 => 3,
            3 => 1,
            4 => 2,
            6 => 4,
            _ => 0,
        };
        if (channels == 0 || bitDepth is not (1 or 2 or 4 or 8 or 16))
        {
            return "unknown pixel format";
        }
        var expected = RawSize(width, height, channels * bitDepth, interlace == 1);
        data.Position = 0;
        try
        {
            using var inflate = new ZLibStream(data, CompressionMode.Decompress);
            var buffer = new byte[64 * 1024];
            long total = 0;
            int n;
            // One byte past the expected size is enough to know the stream claims more than the header.
            while ((n = inflate.Read(buffer, 0, (int)Math.Min(buffer.Length, expected + 1 - total))) > 0)
            {
                total += n;
                if (total > expected)
                {
                    return "image data inflates past its size";
                }
            }
            return total < expected ? "truncated image data" : null;
        }
        catch (InvalidDataException)
        {
            return "damaged image data";
        }
    }

    /// <summary>Bytes of filtered scanlines a PNG of this size holds, Adam7 passes summed when interlaced.</summary>
    private static long RawSize(int width, int height, int bitsPerPixel, bool interlaced)
    {
        static long Rows(long w, long h, int bpp) => w == 0 || h == 0 ? 0 : h * (1 + (w * bpp + 7) / 8);
        if (!interlaced)
        {
            return Rows(width, height, bitsPerPixel);
        }
        ReadOnlySpan<int> x0 = stackalloc[] { 0, 4, 0, 2, 0, 1, 0 };
        ReadOnlySpan<int> y0 = stackalloc[] { 0, 0, 4, 0, 2, 0, 1 };
        ReadOnlySpan<int> dx = stackalloc[] { 8, 8, 4, 4, 2, 2, 1 };
        ReadOnlySpan<int> dy = stackalloc[] { 8, 8, 8, 4, 4, 2, 2 };
        long total = 0;
        for (var p = 0; p < 7; p++)
        {
            var w = (width - x0[p] + dx[p] - 1) / dx[p];
            var h = (height - y0[p] + dy[p] - 1) / dy[p];
            total += Rows(Math.Max(0, w), Math.Max(0, h), bitsPerPixel);
        }
        return total;
    }

    private static string? CheckJpeg(byte[] bytes)
    {
        var info = ImageInfo.FromStream(new MemoryStream(bytes));
        if (info == null)
        {
            return "not a readable JPEG header";
        }
        if (CheckSides(info.Value.Width, info.Value.Height) is { } bad)
        {
            return bad;
        }
        var end = bytes.Length;
        while (end > 2 && bytes[end - 1] == 0)
        {
            end--;
        }
        if (bytes[end - 2] != 0xFF || bytes[end - 1] != 0xD9)
        {
            return "truncated (no end marker)";
        }
        return JpegCheck.Check(bytes);
    }
}
