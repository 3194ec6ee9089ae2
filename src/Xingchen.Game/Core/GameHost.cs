using System.Numerics;
using Xingchen.Engine;
using Xingchen.Engine.Audio;
using Xingchen.Engine.Resources;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Storage;
using Xingchen.Engine.Timing;
using Xingchen.Game.Host;
using Xingchen.Game.Puzzle;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Core;

/// <summary>What the program hands the game at start: its platform services.</summary>
public sealed record GamePlatform(
    IPreferenceStore Prefs,
    IAudio Audio,
    GameRandom Random,
    IDateTimeSource Dates,
    ResourceStore Resources)
{
    /// <summary>The user's writable data folder; empty means the system's temp folder.</summary>
    public string DataDir { get; init; } = "";

    /// <summary>Runs once the scene exists and before its objects are created (a host installs itself here).</summary>
    public Action<SceneWorld>? OnSceneCreated { get; init; }
}

/// <summary>Builds the game's scene on a platform and returns it ready for its first frame.</summary>
public static class GameHost
{
    public static SceneWorld Boot(GamePlatform platform)
    {
        GameState.ResetAll();
        Services.Prefs = platform.Prefs;
        Services.Audio = platform.Audio;
        Services.Random = platform.Random;
        Services.Resources = platform.Resources;
        Services.DataDir = platform.DataDir == "" ? Path.GetTempPath() : platform.DataDir;
        Services.Templates = RegisterTemplates();

        var world = new SceneWorld(new FrameClock(platform.Dates));
        Services.Scene = world;
        // Every write of a frame reaches the disk in one transaction at its end.
        world.OnEndOfFrame(platform.Prefs.Commit);
        platform.OnSceneCreated?.Invoke(world);

        var canvas = new Node("Canvas") { Size = new Vector2(SceneWorld.CanvasWidth, SceneWorld.CanvasHeight) };
        canvas.AddComponent<CanvasScalerEx>();
        canvas.SetParent(world.Root);

        // The effect pool must exist before the game screen preloads into it; it draws above the canvas.
        var pool = new Node("ObjectPool");
        pool.AddComponent<ObjectPool>();
        pool.SetParent(world.Root);

        GameRootTemplate.Build(world.Root, 1);
        return world;
    }

    /// <summary>
    /// The boot builds the scene's long-lived objects (the effect pool, then GameRoot with its receivers,
    /// listener and panels) before the game screen is ever built, and the screen reads them while it is
    /// built: the listener takes the HUD's texts and the clock tick, the sign-in entry its calendar, the
    /// board preloads its effects. Those reads go through here, so a screen built out of that order fails
    /// at once, naming what it missed, instead of coming up with dead entries.
    /// </summary>
    public static T Built<T>(string reader) where T : class =>
        WorldObjects.Current<T>() ?? throw new InvalidOperationException(
            $"{reader} needs the {typeof(T).Name} that the boot builds before the game screen, and there is none.");

    /// <summary>
    /// Ends a booted world: every object is destroyed (their destroy hooks run), the frame's preference
    /// writes reach the disk, and every static of the game returns to its start value.
    /// </summary>
    public static void Shutdown(SceneWorld world)
    {
        world.Teardown();
        if (Services.HasScene && ReferenceEquals(Services.Scene, world) && Services.HasPrefs)
        {
            Services.Prefs.Commit();
        }
        GameState.ResetAll();
    }

    private static TemplateRegistry RegisterTemplates()
    {
        var registry = new TemplateRegistry();
        registry.Register(UIType.StarMainMenu.Path, StarMainMenuView.BuildTemplate);
        registry.Register(UIType.StarGameMainOC.Path, StarGameMainViewTemplate.Build);
        StarEffects.Register(registry);
        Rewards.LevelEndPanels.RegisterTemplates(registry);
        return registry;
    }
}
