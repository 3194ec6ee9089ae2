using System.Numerics;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;

namespace Xingchen.Game.Ui;

/// <summary>
/// Keeps a short label readable in a small window: below the default window it grows to
/// <see cref="MinPixels"/> on screen and breaks onto a second line under where it starts, instead of
/// drawing smaller with the canvas. Laid out again whenever the window changes size.
/// </summary>
public sealed class ReadableLabel : ScreenSizeFollower
{
    public float MinPixels = HudRails.MinPillPixels;

    private Text? _text;
    private float _font;
    private Vector2 _box;
    private Vector2 _at;

    protected override void Awake()
    {
        _text = GetComponent<Text>();
        _font = _text?.FontSize ?? 0f;
        _box = Node.Size;
        _at = Node.LocalPosition;
    }

    protected override void Refit()
    {
        if (_text == null)
        {
            return;
        }
        var ppu = MathF.Max(HudRails.PixelsPerUnit(ScreenSize.Width, ScreenSize.Height), HudRails.SmallestPixelsPerUnit);
        var font = MinPixels / ppu;
        if (font <= _font)
        {
            _text.FontSize = _font;
            Node.Size = _box;
            Node.LocalPosition = _at;
            return;
        }
        // Two wide characters a line, two lines, hanging from the label's top edge as built.
        var box = new Vector2(2f * font + 4f, font * 2.3f);
        _text.FontSize = font;
        Node.Size = box;
        Node.LocalPosition = new Vector2(_at.X, _at.Y + _box.Y / 2 - box.Y / 2);
    }
}
