namespace Xingchen.Tests.Harness;

/// <summary>
/// A test that runs the real desktop window: skipped where there is no display (the plain `dotnet test`);
/// .ci/run runs these under a virtual screen.
/// </summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!HasDisplay)
        {
            Skip = "needs a display: run under xvfb-run (.ci/run does)";
        }
    }

    public static bool HasDisplay =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
