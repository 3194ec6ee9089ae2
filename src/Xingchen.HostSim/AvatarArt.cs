/*
 * Draws pictures pixel by pixel into RGBA buffers and packs them as PNG bytes. Both picture
 * methods walk the pixels in coordinates centred on the image, ask the shape tests which colour
 * applies, store it through Put and pass the finished buffer to Png.Encode. The encoder writes a
 * signature, then a header, one compressed data chunk and an end chunk. Nothing changes between
 * calls: the palette and the CRC table are built once and then read.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Xingchen.HostSim;

/// <summary>
/// Pictures the host serves and sends, drawn in code: round avatars (a soft two-tone disc with a star and
/// a face-like pair of dots, one palette per index) and the advertised application's icon.
/// </summary>
public static class AvatarArt
{
    public const int Count = 24;
    public const int Size = 128;

    private static readonly (byte R, byte G, byte B)[] Palette =
    {
        (239, 83, 80), (236, 64, 122), (171, 71, 188), (126, 87, 194), (92, 107, 192), (66, 165, 245),
        (41, 182, 246), (38, 198, 218), (38, 166, 154), (102, 187, 106), (156, 204, 101), (212, 225, 87),
        (255, 238, 88), (255, 202, 40), (255, 167, 38), (255, 112, 67), (141, 110, 99), (120, 144, 156),
    };

    /// <summary>The PNG of avatar <paramref name="index"/> (0 to <see cref="Count"/> − 1).</summary>
    public static byte[] AvatarPng(int index)
    {
        if (index < 0 || index >= Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }
        // The two colours never coincide, because 6 * index + 5 is not a multiple of the 18
        // entries. Index 20 gives 2 and 1, the same pair as index 2; from 18 on just the turn of
        // the star tells such avatars apart.
        var bg = Palette[index % Palette.Length];
        var fg = Palette[(index * 7 + 5) % Palette.Length];
        var rgba = new byte[Size * Size * 4];
        var c = (Size - 1) / 2f;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var dx = x - c;
                var dy = y - c;
                var r = MathF.Sqrt(dx * dx + dy * dy) / c;
                // (1 - r) * c is the distance in pixels inside the rim, so the edge fades over one
                // pixel: 0.5 pixels inside gives 0.5, and the corners clamp to 0.
                var alpha = Math.Clamp((1f - r) * c, 0f, 1f);
                // Lighter towards the top, like light from above.
                var shade = 1.15f - 0.3f * (y / (float)Size);
                // Adding to dy lifts the star's centre above the middle of the disc by 0.18 of its
                // radius.
                var col = Mix(bg, fg, StarMask(dx / c, (dy + c * 0.18f) / c, index) ? 1f : 0f);
                // Tested after the star so that the eyes cover it; shade 1 keeps them equally dark
                // at any height.
                if (IsEye(dx / c, dy / c))
                {
                    col = (40, 30, 30);
                    shade = 1f;
                }
                Put(rgba, Size, x, y, Scale(col, shade), alpha);
            }
        }
        return Png.Encode(Size, Size, rgba);
    }

    /// <summary>The advertised application's icon: a gold star on a night-blue rounded square.</summary>
    public static byte[] AppIconPng()
    {
        const int n = 96;
        var rgba = new byte[n * n * 4];
        var c = (n - 1) / 2f;
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                var inside = RoundedSquare(x - c, y - c, c, 18f);
                var col = StarMask((x - c) / c, (y - c) / c, 0, 0.8f) ? ((byte)255, (byte)214, (byte)90) : ((byte)28, (byte)40, (byte)92);
                Put(rgba, n, x, y, col, inside);
            }
        }
        return Png.Encode(n, n, rgba);
    }

    /// <summary>
    /// Coverage from the distance to the outline: only the part of a point beyond a corner's centre
    /// counts. With half 47.5 and radius 18, an edge pixel at dx -47.5 has qx 18, outside 0 and
    /// coverage 0.5; the corner pixel is 7.5 outside and gets 0.
    /// </summary>
    private static float RoundedSquare(float dx, float dy, float half, float radius)
    {
        var qx = MathF.Abs(dx) - (half - radius);
        var qy = MathF.Abs(dy) - (half - radius);
        var outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0)) - radius;
        return Math.Clamp(0.5f - outside, 0f, 1f);
    }

    /// <summary>A five-pointed star in unit coordinates (y down), turned a little per index.</summary>
    private static bool StarMask(float x, float y, int index, float outer = 0.55f)
    {
        var angle = MathF.Atan2(-y, x) - MathF.PI / 2 + index * 0.05f;
        var r = MathF.Sqrt(x * x + y * y);
        var sector = MathF.PI * 2 / 5;
        // The % of a negative number stays negative, so a sector is added and % taken again. An
        // angle of -0.3 becomes 0.957, then 0.328 from the middle of its sector.
        var a = ((angle % sector) + sector) % sector - sector / 2;
        // Distance to the edge of a star with an inner radius of 0.45 of the outer one.
        var inner = outer * 0.45f;
        var t = MathF.Abs(a) / (sector / 2);
        // The limit runs from the tip in the middle of a sector (t 0) to the notch at its border
        // (t 1): 0.55 down to 0.2475 by default.
        return r < outer * (1 - t) + inner * t;
    }

    private static bool IsEye(float x, float y)
    {
        const float ey = 0.02f;
        const float er = 0.07f;
        return Sq(x - 0.17f) + Sq(y - ey) < er * er || Sq(x + 0.17f) + Sq(y - ey) < er * er;
    }

    private static float Sq(float v) => v * v;

    private static (byte, byte, byte) Mix((byte R, byte G, byte B) a, (byte R, byte G, byte B) b, float t) =>
        ((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t));

    /// <summary>
    /// The cap matters because shade reaches 1.15: a channel of 239 would become 274, too big for a
    /// byte.
    /// </summary>
    private static (byte, byte, byte) Scale((byte R, byte G, byte B) c, float s) =>
        ((byte)Math.Min(255, c.R * s), (byte)Math.Min(255, c.G * s), (byte)Math.Min(255, c.B * s));

    private static void Put(byte[] rgba, int width, int x, int y, (byte R, byte G, byte B) c, float alpha)
    {
        var i = (y * width + x) * 4;
        rgba[i] = c.R;
        rgba[i + 1] = c.G;
        rgba[i + 2] = c.B;
        rgba[i + 3] = (byte)(alpha * 255);
    }
}

/// <summary>A minimal PNG encoder: 8-bit RGBA, no filtering, one zlib stream.</summary>
public static class Png
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException("Pixel buffer does not match the size.", nameof(rgba));
        }
        using var raw = new MemoryStream();
        // The stream must be disposed before raw is read, since that writes the last compressed
        // block and the checksum; leaveOpen keeps raw usable afterwards.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                // Each row starts with its filter type, 0 for none.
                z.WriteByte(0);
                z.Write(rgba, y * width * 4, width * 4);
            }
        }
        using var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Bit depth 8 and colour type 6 (RGBA); the three bytes left at 0 mean deflate, standard
        // filtering and no interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers type and data but not the length; the register is carried from one
        // array to the next and inverted once at the end.
        var crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(four, crc);
        s.Write(four);
    }

    private static uint Crc(uint crc, byte[] data)
    {
        foreach (var b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                // One step per bit, lowest first. Entry 128 shifts down to 1 in seven steps, and
                // the eighth yields 0xEDB88320.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        return table;
    }
}
