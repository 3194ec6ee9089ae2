using System.Numerics;
using Raylib_cs;
using Xingchen.Desktop.Art;
using Xingchen.Engine.Widgets;
using Image = Raylib_cs.Image;

namespace Xingchen.Desktop.Rendering;

internal static class Blending
{
    /// <summary>
    /// Straight alpha for colour, but alpha accumulates as coverage (one, one-minus-source-alpha): the canvas
    /// stays opaque under translucent shapes, and art drawn on a clear target keeps true edge alpha.
    /// </summary>
    public static void BeginCompositing()
    {
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }
}

/// <summary>Draws art once into a square texture with mipmaps, for sprites drawn many times at small sizes.</summary>
internal static unsafe class SpriteBaker
{
    public static Texture2D Bake(Painter painter, int size, ArtRoutine art) => Upload(BakePixels(painter, size, art));

    /// <summary>Draws the art and reads it back: straight-alpha RGBA, first row at the top, one level.</summary>
    public static Image BakePixels(Painter painter, int size, ArtRoutine art)
    {
        var target = ColourTarget.Load(size, size);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Blending.BeginCompositing();
        Rlgl.DisableBackfaceCulling();
        var half = size * 0.5f;
        // Art space: origin at the centre, y up; the target's pixels run y down.
        painter.SetMatrix(new Matrix3x2(1, 0, 0, -1, half, half));
        painter.Tint = Rgba.White;
        painter.ClearClip();
        art(painter, new ArtBox(new Vector2(-half), new Vector2(half)));
        painter.Flush();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();

        var image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.UnloadRenderTexture(target);
        // Render textures read back bottom row first.
        Raylib.ImageFlipVertical(ref image);
        if (image.Format != PixelFormat.UncompressedR8G8B8A8)
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        }
        Straighten((byte*)image.Data, image.Width, image.Height);
        return image;
    }

    /// <summary>The pixels of a one-level RGBA image, where raylib keeps them (valid until it is unloaded).</summary>
    public static ReadOnlySpan<byte> PixelSpan(Image image) => new(image.Data, image.Width * image.Height * 4);

    /// <summary>Makes the texture of a baked image, with its mip chain, and frees the image.</summary>
    public static Texture2D Upload(Image image)
    {
        var mipped = Mipmaps.Chain(image, 4);
        Raylib.UnloadImage(image);
        var texture = Raylib.LoadTextureFromImage(mipped);
        Raylib.UnloadImage(mipped);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    /// <summary>
    /// Drawing on a clear target leaves colours multiplied by coverage; divide it back out, then spread edge
    /// colours into the transparent pixels around them so filtering never pulls in black fringes.
    /// </summary>
    private static bool[] _filled = [];
    private static bool[] _next = [];

    private static void Straighten(byte* px, int w, int h)
    {
        var n = w * h;
        for (var i = 0; i < n; i++)
        {
            var a = px[i * 4 + 3];
            if (a is > 0 and < 255)
            {
                for (var k = 0; k < 3; k++)
                {
                    px[i * 4 + k] = (byte)Math.Min(255, px[i * 4 + k] * 255 / a);
                }
            }
        }
        // Kept between bakes (the frame thread's alone): a large sprite's two masks would be garbage on the large-object heap.
        if (_filled.Length < n)
        {
            _filled = new bool[n];
            _next = new bool[n];
        }
        var filled = _filled;
        var next = _next;
        for (var i = 0; i < n; i++)
        {
            filled[i] = px[i * 4 + 3] > 0;
        }
        for (var pass = 0; pass < 4; pass++)
        {
            Array.Copy(filled, next, n);
            for (var y = 0; y < h; y++)
            {
                for (var x = 0; x < w; x++)
                {
                    var i = y * w + x;
                    if (filled[i])
                    {
                        continue;
                    }
                    int r = 0, g = 0, b = 0, count = 0;
                    for (var dy = -1; dy <= 1; dy++)
                    {
                        for (var dx = -1; dx <= 1; dx++)
                        {
                            var xx = x + dx;
                            var yy = y + dy;
                            if (xx < 0 || yy < 0 || xx >= w || yy >= h || !filled[yy * w + xx])
                            {
                                continue;
                            }
                            var j = (yy * w + xx) * 4;
                            r += px[j];
                            g += px[j + 1];
                            b += px[j + 2];
                            count++;
                        }
                    }
                    if (count > 0)
                    {
                        px[i * 4] = (byte)(r / count);
                        px[i * 4 + 1] = (byte)(g / count);
                        px[i * 4 + 2] = (byte)(b / count);
                        next[i] = true;
                    }
                }
            }
            (filled, next) = (next, filled);
        }
    }
}
