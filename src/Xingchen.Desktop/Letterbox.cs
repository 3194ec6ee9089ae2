using System.Numerics;

namespace Xingchen.Desktop;

/// <summary>Where the canvas sits in the window: scaled to fit with its aspect kept, centred, bars around it.</summary>
internal readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY, float CanvasWidth, float CanvasHeight)
{
    public static Letterbox Fit(float windowWidth, float windowHeight, float canvasWidth, float canvasHeight)
    {
        var scale = MathF.Max(1e-4f, MathF.Min(windowWidth / canvasWidth, windowHeight / canvasHeight));
        return new Letterbox(scale, (windowWidth - canvasWidth * scale) * 0.5f, (windowHeight - canvasHeight * scale) * 0.5f, canvasWidth, canvasHeight);
    }

    public float Width => CanvasWidth * Scale;
    public float Height => CanvasHeight * Scale;

    /// <summary>A window pixel (origin top-left, y down) in canvas units (origin at the centre, y up).</summary>
    public Vector2 WindowToCanvas(Vector2 pixel) =>
        new((pixel.X - OffsetX) / Scale - CanvasWidth * 0.5f, CanvasHeight * 0.5f - (pixel.Y - OffsetY) / Scale);
}
