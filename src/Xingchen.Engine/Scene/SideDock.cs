using System.Numerics;

namespace Xingchen.Engine.Scene;

/// <summary>
/// Marks a subtree (a tester's console) that moves into the window's side space beside the canvas when
/// the window is wide enough: it is then drawn and hit-tested shifted by <see cref="SceneWorld.DockShift"/>
/// and no longer covers the canvas.
/// </summary>
public sealed class SideDock : Component
{
    /// <summary>True when the node or an ancestor carries an enabled dock marker.</summary>
    public static bool IsDocked(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            var dock = n.GetComponent<SideDock>();
            if (dock != null && dock.Enabled)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Where a window of this size (in canvas units) has room for a canvas-sized dock: right of the canvas, or zero.</summary>
    public static Vector2 ShiftFor(float windowWidthInCanvasUnits)
    {
        var side = (windowWidthInCanvasUnits - SceneWorld.CanvasWidth) * 0.5f;
        return side >= SceneWorld.CanvasWidth + Gap ? new Vector2(SceneWorld.CanvasWidth + Gap, 0f) : Vector2.Zero;
    }

    /// <summary>Canvas units between the canvas and the docked subtree.</summary>
    public const float Gap = 24f;
}
