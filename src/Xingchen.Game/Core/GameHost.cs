using Xingchen.Engine;
using Xingchen.Engine.Audio;
using Xingchen.Engine.Resources;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Storage;
using Xingchen.Engine.Timing;

namespace Xingchen.Game.Core;

/// <summary>What the program hands the game at start: its platform services.</summary>
public sealed record GamePlatform(
    IPreferenceStore Prefs,
    IAudio Audio,
    GameRandom Random,
    IDateTimeSource Dates,
    ResourceStore Resources);

/// <summary>Builds the game's scene on a platform and returns it ready for its first frame.</summary>
public static class GameHost
{
    public static SceneWorld Boot(GamePlatform platform)
    {
        Services.Prefs = platform.Prefs;
        Services.Audio = platform.Audio;
        Services.Random = platform.Random;
        Services.Resources = platform.Resources;
        var world = new SceneWorld(new FrameClock(platform.Dates));
        Services.Scene = world;
        // Every write of a frame reaches the disk in one transaction at its end.
        world.OnEndOfFrame(() => platform.Prefs.Commit());
        var canvas = new Node("Canvas") { Size = new System.Numerics.Vector2(SceneWorld.CanvasWidth, SceneWorld.CanvasHeight) };
        canvas.SetParent(world.Root);
        return world;
    }
}
