using Raylib_cs;

namespace Xingchen.Desktop.Rendering;

/// <summary>
/// Mip chains made on the CPU rather than by the driver (a software driver spends milliseconds on each):
/// each level the rounded 2×2 average of the one above (an odd size's last row or column left out, as
/// halving rounds down), down to 1×1, stored one after another as raylib uploads them.
/// </summary>
internal static unsafe class Mipmaps
{
    public static int Levels(int w, int h)
    {
        var levels = 1;
        for (; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        return levels;
    }

    /// <summary>Bytes of a chain whose first level is w × h: all of it, or its first <paramref name="levels"/> levels.</summary>
    public static long ChainBytes(int w, int h, int bytesPerPixel, int levels = 0)
    {
        long total = 0;
        for (var level = Count(w, h, levels); level > 0; level--)
        {
            total += (long)w * h * bytesPerPixel;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        return total;
    }

    /// <summary>Fills levels 1… (all, or up to <paramref name="levels"/> in all) after the first level, which <paramref name="data"/> starts with.</summary>
    public static void Fill(byte* data, int w, int h, int bytesPerPixel, int levels = 0)
    {
        var src = data;
        for (int level = Count(w, h, levels) - 1, sw = w, sh = h; level > 0; level--)
        {
            var dw = Math.Max(1, sw / 2);
            var dh = Math.Max(1, sh / 2);
            var dst = src + (long)sw * sh * bytesPerPixel;
            for (var y = 0; y < dh; y++)
            {
                var row0 = src + (long)Math.Min(y * 2, sh - 1) * sw * bytesPerPixel;
                var row1 = src + (long)Math.Min(y * 2 + 1, sh - 1) * sw * bytesPerPixel;
                var o = dst + (long)y * dw * bytesPerPixel;
                for (var x = 0; x < dw; x++)
                {
                    var x0 = Math.Min(x * 2, sw - 1) * bytesPerPixel;
                    var x1 = Math.Min(x * 2 + 1, sw - 1) * bytesPerPixel;
                    for (var k = 0; k < bytesPerPixel; k++)
                    {
                        *o++ = (byte)((row0[x0 + k] + row0[x1 + k] + row1[x0 + k] + row1[x1 + k] + 2) >> 2);
                    }
                }
            }
            src = dst;
            sw = dw;
            sh = dh;
        }
    }

    private static int Count(int w, int h, int levels) => levels > 0 ? Math.Min(levels, Levels(w, h)) : Levels(w, h);

    /// <summary>A copy of a one-level image with its full chain, in memory raylib frees (UnloadImage).</summary>
    public static Image Chain(Image image, int bytesPerPixel)
    {
        int w = image.Width, h = image.Height;
        var data = (byte*)Raylib.MemAlloc((uint)ChainBytes(w, h, bytesPerPixel));
        Buffer.MemoryCopy(image.Data, data, (long)w * h * bytesPerPixel, (long)w * h * bytesPerPixel);
        Fill(data, w, h, bytesPerPixel);
        return new Image { Data = data, Width = w, Height = h, Mipmaps = Levels(w, h), Format = image.Format };
    }
}
