using Xingchen.Engine.Scene;

namespace Xingchen.Engine.Widgets;

public enum ImageType : byte
{
    Simple,
    Sliced,
    Filled,
}

public enum FillMethod : byte
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>A sprite (by name) or a plain colour filling the node's rectangle.</summary>
public sealed class Image : Component, IGraphic, IPictureGraphic
{
    public string? Sprite { get; set; }

    /// <summary>A run-time picture; when set it is drawn instead of <see cref="Sprite"/>.</summary>
    public Picture? Picture { get; set; }
    public Rgba Color { get; set; } = Rgba.White;
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>0 = fill from the left (horizontal) or the bottom (vertical); radial fills start at the top.</summary>
    public int FillOrigin { get; set; }

    public bool FillClockwise { get; set; } = true;
    public float FillAmount { get; set; } = 1f;
    public bool RaycastTarget { get; set; } = true;
    public bool PreserveAspect { get; set; }

    /// <summary>Corner radius in canvas units for plain-colour images; 0 draws a sharp rectangle.</summary>
    public float CornerRadius { get; set; }

    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }
}

/// <summary>A widget that can show a run-time picture (an avatar from the host).</summary>
public interface IPictureGraphic
{
    Picture? Picture { get; set; }
}

/// <summary>Anything drawn that can take a tap.</summary>
public interface IGraphic
{
    bool RaycastTarget { get; }
}
