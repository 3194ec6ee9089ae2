using Xingchen.Engine.Input;
using Xingchen.Engine.Scene;

namespace Xingchen.Game.Ui;

/// <summary>
/// The full-screen dimming behind a panel. The enabled ones are kept as they come and go, so whether a
/// panel covers the board is a walk over a handful of them each frame, never over the scene.
/// </summary>
public sealed class Dimming : Component
{
    private static readonly List<Dimming> On = new();

    static Dimming() => Engine.WorldStatics.Register(typeof(Dimming), On.Clear);

    protected override void OnEnable() => On.Add(this);

    protected override void OnDisable() => On.Remove(this);

    /// <summary>Whether a panel's dimming lies over the canvas now; a panel parked beside it does not count.</summary>
    public static bool AnyOnCanvas
    {
        get
        {
            for (var i = 0; i < On.Count; i++)
            {
                var node = On[i].Node;
                if (node.ActiveInHierarchy && PointerRouter.IsOnCanvas(node.CanvasPosition))
                {
                    return true;
                }
            }
            return false;
        }
    }
}
