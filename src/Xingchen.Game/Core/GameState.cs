using Xingchen.Engine;

namespace Xingchen.Game.Core;

/// <summary>The one reset point of the game's static state (every boot and every test).</summary>
public static class GameState
{
    /// <summary>
    /// Returns every static of the running world to its start value: whatever registered with
    /// <see cref="WorldStatics"/> (each class registers its own statics from its static constructor).
    /// </summary>
    public static void ResetAll() => WorldStatics.ResetAll();
}
