/*
 * Reads a render texture back from the GPU, flips it and exports it to disk, creating the folder
 * if needed and reporting the outcome through the log and the return value.
 */
using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Xingchen.Desktop;

/// <summary>Saves a render texture as a PNG, the right way up.</summary>
internal static class CaptureWriter
{
    /// <summary>
    /// The listed file and path exceptions become a logged false; other exceptions reach the
    /// caller.
    /// </summary>
    public static bool Save(RenderTexture2D target, string path, ILogger log)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            var image = Raylib.LoadImageFromTexture(target.Texture);
            // Render textures read back bottom row first.
            Raylib.ImageFlipVertical(ref image);
            var ok = Raylib.ExportImage(image, full);
            // The image holds native memory the garbage collector does not free, so it is released
            // before either outcome is logged.
            Raylib.UnloadImage(image);
            if (ok)
            {
                log.LogInformation("Saved capture {Path} ({W}x{H})", full, target.Texture.Width, target.Texture.Height);
            }
            else
            {
                log.LogError("Could not write capture {Path}", full);
            }
            return ok;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.LogError("Could not write capture {Path}: {Reason}", path, ex.Message);
            return false;
        }
    }
}
