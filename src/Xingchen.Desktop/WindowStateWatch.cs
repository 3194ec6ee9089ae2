using Xingchen.Engine.Scene;

namespace Xingchen.Desktop;

/// <summary>Turns the window's focus and minimised state, polled once a frame, into the scene's pause and focus events.</summary>
internal sealed class WindowStateWatch
{
    private bool _focused;
    private bool _minimised;

    public WindowStateWatch(bool focused, bool minimised)
    {
        _focused = focused;
        _minimised = minimised;
    }

    public void Update(SceneWorld world, bool focused, bool minimised)
    {
        if (focused != _focused)
        {
            _focused = focused;
            world.ApplicationFocus(focused);
        }
        if (minimised != _minimised)
        {
            _minimised = minimised;
            world.ApplicationPause(minimised);
        }
    }
}
