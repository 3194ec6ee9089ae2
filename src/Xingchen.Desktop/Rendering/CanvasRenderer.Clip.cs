using Raylib_cs;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;

namespace Xingchen.Desktop.Rendering;

/// <summary>Scrolling lists cut their rows to their viewport with a scissor rectangle in target pixels.</summary>
internal sealed partial class CanvasRenderer
{
    private bool _scissorOn;
    private (int X, int Y, int W, int H) _scissor;

    /// <summary>Sets the scissor for a node; answers false when nothing of the node can show.</summary>
    private bool ClipFor(Node node, int targetWidth, int targetHeight)
    {
        if (!Clipping.TryGetClip(node, out var clip))
        {
            EndClip();
            return true;
        }
        if (clip.IsEmpty || !clip.Overlaps(Clipping.BoundsOf(node)))
        {
            return false;
        }
        // Canvas (origin at the centre, y up) to target pixels (origin top-left, y down).
        var left = Math.Clamp((int)MathF.Floor(clip.Min.X + targetWidth * 0.5f), 0, targetWidth);
        var right = Math.Clamp((int)MathF.Ceiling(clip.Max.X + targetWidth * 0.5f), 0, targetWidth);
        var top = Math.Clamp((int)MathF.Floor(targetHeight * 0.5f - clip.Max.Y), 0, targetHeight);
        var bottom = Math.Clamp((int)MathF.Ceiling(targetHeight * 0.5f - clip.Min.Y), 0, targetHeight);
        if (right <= left || bottom <= top)
        {
            return false;
        }
        var rect = (left, top, right - left, bottom - top);
        if (_scissorOn && rect == _scissor)
        {
            return true;
        }
        _painter.Flush();
        Raylib.BeginScissorMode(rect.left, rect.top, rect.Item3, rect.Item4);
        _scissor = rect;
        _scissorOn = true;
        return true;
    }

    private void EndClip()
    {
        if (!_scissorOn)
        {
            return;
        }
        _painter.Flush();
        Raylib.EndScissorMode();
        _scissorOn = false;
    }
}
