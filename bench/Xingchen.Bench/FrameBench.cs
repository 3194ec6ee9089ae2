using System.Diagnostics;
using Xingchen.Engine.Audio;
using Xingchen.Engine.Resources;
using Xingchen.Engine.Storage;
using Xingchen.Engine.Timing;
using Xingchen.Game.Core;
using Xingchen.Game.Puzzle;

namespace Xingchen.Bench;

/// <summary>Frame cost of the game screen once the board has settled and nothing moves.</summary>
public static class FrameBench
{
    public readonly record struct IdleFigures(double FramesPerSecond, double BytesPerFrame);

    public static IdleFigures MeasureIdleFrames(string tempDir, int frames)
    {
        const float dt = 1f / 60f;
        using var prefs = SqlitePreferenceStore.Open(Path.Combine(tempDir, "frame-bench.db"));
        var world = GameHost.Boot(new GamePlatform(prefs, new SilentAudio(), new GameRandom(1), new SystemDateTimeSource(), new ResourceStore(ResourceStore.LocateAssets())));
        // Let the banner, the slide-in and the start toast finish.
        for (var i = 0; i < 300; i++)
        {
            world.Tick(dt, dt);
        }
        if (StarGameMainView.Instance is not { } game || game.AllStars().Count() != 100)
        {
            throw new InvalidOperationException("The game screen did not come up with a full board.");
        }
        for (var i = 0; i < 10_000; i++)
        {
            world.Tick(dt, dt);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            world.Tick(dt, dt);
        }
        clock.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return new IdleFigures(frames / clock.Elapsed.TotalSeconds, bytes / (double)frames);
    }
}
