namespace Xingchen.Engine.Logging;

/// <summary>Receives the steps of a frame (a component's update, a routine, a click) to time and weigh them.</summary>
public interface IFrameProbe
{
    /// <summary>A step starts; <paramref name="what"/> is a type or a fixed label, never built for the call.</summary>
    void Enter(object what);

    void Leave();

    /// <summary>
    /// Input delivered from outside the frame loop's own parts starts (a script's tap): what the game does
    /// with it is the frame's work, as a player's tap would be.
    /// </summary>
    void BeginInput();

    void EndInput();
}

/// <summary>
/// The frame loop's steps as a frame log sees them: nothing is measured unless a probe is installed
/// (the desktop's --frame-log does), so without one each step costs a null check.
/// </summary>
[ProcessWide("the probe belongs to the process's one frame loop, not to a world")]
public static class FrameProbe
{
    public static IFrameProbe? Current { get; set; }

    public static void Enter(object what) => Current?.Enter(what);

    public static void Leave() => Current?.Leave();

    public static void BeginInput() => Current?.BeginInput();

    public static void EndInput() => Current?.EndInput();

    /// <summary>What a delegate's step is named by: the class its code belongs to (a closure's, when it captures).</summary>
    public static object Of(Delegate work) => work.Target?.GetType() ?? (object)typeof(Delegate);
}
