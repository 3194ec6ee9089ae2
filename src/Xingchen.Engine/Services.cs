using Xingchen.Engine.Audio;
using Xingchen.Engine.Resources;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Storage;
using Xingchen.Engine.Timing;

namespace Xingchen.Engine;

/// <summary>
/// The platform services of the running program. Set once at start-up by the desktop app or by a test
/// harness; the game reaches them statically, as it reaches its own shared state.
/// </summary>
public static class Services
{
    private static SceneWorld? _scene;
    private static IPreferenceStore? _prefs;
    private static ResourceStore? _resources;

    static Services() => WorldStatics.Register(typeof(Services), () =>
    {
        _scene = null;
        _prefs = null;
        _resources = null;
        Audio = new SilentAudio();
        Random = new GameRandom();
        Templates = new TemplateRegistry();
        DataDir = Path.GetTempPath();
        QuitRequested = false;
    });

    public static SceneWorld Scene
    {
        get => _scene ?? throw new InvalidOperationException("No scene has been started.");
        set => _scene = value;
    }

    public static bool HasScene => _scene != null;

    public static bool HasPrefs => _prefs != null;

    public static IPreferenceStore Prefs
    {
        get => _prefs ?? throw new InvalidOperationException("No preference store has been opened.");
        set => _prefs = value;
    }

    public static ResourceStore Resources
    {
        get => _resources ??= new ResourceStore(ResourceStore.LocateAssets());
        set => _resources = value;
    }

    public static IAudio Audio { get; set; } = new SilentAudio();
    public static GameRandom Random { get; set; } = new();
    public static TemplateRegistry Templates { get; set; } = new();
    public static FrameClock Clock => Scene.Clock;
    public static DateTime Now => _scene?.Clock.Now ?? DateTime.Now;

    /// <summary>The writable data folder of this user (preferences, copied files).</summary>
    public static string DataDir { get; set; } = Path.GetTempPath();

    /// <summary>Set when something asked the program to end; the desktop loop closes the window.</summary>
    public static bool QuitRequested { get; private set; }

    public static void RequestQuit() => QuitRequested = true;

    internal static void ResetQuit() => QuitRequested = false;
}
