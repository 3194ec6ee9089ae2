namespace Xingchen.Engine.Scene;

/// <summary>
/// Gives a subtree its own sorting order: drawn, and hit-tested, above the normal tree by that order.
/// Without <see cref="Raycastable"/> the subtree is drawn but takes no taps.
/// </summary>
public sealed class SortingOverride : Component
{
    public int Order { get; set; }
    public bool Raycastable { get; set; } = true;
}
