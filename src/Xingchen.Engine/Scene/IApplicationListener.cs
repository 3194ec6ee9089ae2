namespace Xingchen.Engine.Scene;

/// <summary>
/// Told when the program goes to the background (loses focus, is minimised), comes back, or quits, so
/// state that depends on the wall clock can be recorded before the game stops running.
/// </summary>
public interface IApplicationListener
{
    /// <summary>True when the program is minimised (paused), false when it is restored.</summary>
    void OnApplicationPause(bool paused);

    /// <summary>False when the window loses the keyboard focus, true when it gets it back.</summary>
    void OnApplicationFocus(bool focused);

    /// <summary>The program is about to end; preferences are committed right after.</summary>
    void OnApplicationQuit();
}
