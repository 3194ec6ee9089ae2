using Xingchen.Engine.Scene;

namespace Xingchen.Game.Ui;

/// <summary>
/// A component laid out again whenever the window changes size, and once when enabled; it costs
/// nothing between changes.
/// </summary>
public abstract class ScreenSizeFollower : Component
{
    private Action? _onChanged;

    protected override void OnEnable()
    {
        _onChanged ??= Refit;
        ScreenSize.Changed += _onChanged;
        Refit();
    }

    protected override void OnDisable() => ScreenSize.Changed -= _onChanged;

    /// <summary>Lays the component out for the window's size now.</summary>
    protected abstract void Refit();
}
