/*
 * Uploads a picture's RGBA pixels when its texture is first requested and returns the held id on
 * later requests. Each request stamps the entry with the frame number that NextFrame advances, and
 * a full cache drops the lowest stamp before uploading. TextureOf and Dispose need raylib's window
 * open, as they create and free GPU textures.
 */
using Raylib_cs;
using Xingchen.Engine.Widgets;

namespace Xingchen.Desktop.Rendering;

/// <summary>
/// GPU textures of run-time pictures (avatars, icons from the host), uploaded on first draw and kept for
/// the most recently drawn ones only.
/// </summary>
internal sealed class PictureTextures : IDisposable
{
    private const int MaxTextures = 64;

    /// <summary>
    /// Keyed by object identity, so two pictures with equal pixels get a texture each.
    /// </summary>
    private readonly Dictionary<Picture, (Texture2D Texture, long LastUsed)> _textures = new(ReferenceEqualityComparer.Instance);
    private long _frame;

    /// <summary>Marks a new frame for the recency count.</summary>
    public void NextFrame() => _frame++;

    public unsafe uint TextureOf(Picture picture)
    {
        if (_textures.TryGetValue(picture, out var held))
        {
            _textures[picture] = (held.Texture, _frame);
            return held.Texture.Id;
        }
        if (_textures.Count >= MaxTextures)
        {
            EvictOldest();
        }
        Texture2D texture;
        fixed (byte* pixels = picture.Rgba)
        {
            // Data borrows the pinned managed array, so this image must never go to UnloadImage.
            var image = new Raylib_cs.Image
            {
                Data = pixels,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        _textures[picture] = (texture, _frame);
        return texture.Id;
    }

    private void EvictOldest()
    {
        Picture? oldest = null;
        var oldestFrame = long.MaxValue;
        foreach (var (picture, held) in _textures)
        {
            // Strictly less, so ties go to the first one met: stamps 5, 3, 3 evict the first 3.
            if (held.LastUsed < oldestFrame)
            {
                oldestFrame = held.LastUsed;
                oldest = picture;
            }
        }
        if (oldest != null)
        {
            Raylib.UnloadTexture(_textures[oldest].Texture);
            _textures.Remove(oldest);
        }
    }

    public void Dispose()
    {
        foreach (var held in _textures.Values)
        {
            Raylib.UnloadTexture(held.Texture);
        }
        // Emptied so a second Dispose frees nothing twice.
        _textures.Clear();
    }
}
