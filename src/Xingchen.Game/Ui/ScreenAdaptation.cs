using Xingchen.Engine;
using Xingchen.Engine.Scene;

namespace Xingchen.Game.Ui;

/// <summary>The size of the screen (window) in pixels, as the platform last reported it.</summary>
public static class ScreenSize
{
    public static int Width { get; private set; } = 1080;
    public static int Height { get; private set; } = 1920;

    /// <summary>Raised after a new size is reported.</summary>
    public static event Action? Changed;

    // The size is the window's and outlives a world; the listeners are the world's.
    static ScreenSize() => WorldStatics.Register(typeof(ScreenSize), () => Changed = null);

    public static void Report(int width, int height)
    {
        if (width <= 0 || height <= 0 || (width == Width && height == Height))
        {
            return;
        }
        Width = width;
        Height = height;
        Changed?.Invoke();
    }
}

/// <summary>Widens the camera's view on screens taller than the 1080 × 1920 design.</summary>
public sealed class CameraScale : Component
{
    public const int DesignWidth = 1080;
    public const int DesignHeight = 1920;

    /// <summary>The camera's own field of view, widened once when the component starts.</summary>
    public float fieldOfView = 60f;

    protected override void Start() => fieldOfView *= FieldOfViewFactor(ScreenSize.Width, ScreenSize.Height);

    /// <summary>
    /// B ÷ 1080, where B is 1920 unless the screen is taller than 16:9, and then 1080 ÷ W × H rounded to
    /// the nearest whole number, a half going to the even neighbour.
    /// </summary>
    public static float FieldOfViewFactor(int w, int h)
    {
        // Exact integer arithmetic: a float ratio would misjudge screens of exactly the design shape.
        long b;
        if ((long)h * DesignWidth <= (long)w * DesignHeight)
        {
            b = DesignHeight;
        }
        else
        {
            var num = (long)DesignWidth * h;
            b = num / w;
            var twice = 2 * (num % w);
            if (twice > w || (twice == w && b % 2 == 1))
            {
                b++;
            }
        }
        return b / (float)DesignWidth;
    }
}

/// <summary>
/// Scales the canvas to the screen with its reference resolution, matching whichever side keeps the whole
/// canvas visible; re-evaluated whenever the screen size changes.
/// </summary>
public sealed class CanvasScalerEx : ScreenSizeFollower
{
    public float referenceWidth = 1080f;
    public float referenceHeight = 1920f;

    /// <summary>0 matches the width, 1 the height.</summary>
    public float matchWidthOrHeight;

    /// <summary>Canvas units to screen pixels.</summary>
    public float scaleFactor = 1f;

    protected override void Refit() => Rescale();

    public void Rescale()
    {
        matchWidthOrHeight = MatchFor(ScreenSize.Width, ScreenSize.Height, referenceWidth, referenceHeight);
        scaleFactor = ScaleFor(ScreenSize.Width, ScreenSize.Height, referenceWidth, referenceHeight, matchWidthOrHeight);
    }

    /// <summary>Match the width (0) when the screen is relatively narrower than the reference, else the height (1).</summary>
    public static float MatchFor(float w, float h, float refW, float refH) => w / refW < h / refH ? 0f : 1f;

    /// <summary>The usual scale-with-screen-size blend: logarithmic between the width and height ratios.</summary>
    public static float ScaleFor(float w, float h, float refW, float refH, float match)
    {
        var logW = MathF.Log2(w / refW);
        var logH = MathF.Log2(h / refH);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }
}
