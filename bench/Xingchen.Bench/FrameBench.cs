using System.Diagnostics;
using Xingchen.Engine.Audio;
using Xingchen.Engine.Resources;
using Xingchen.Engine.Storage;
using Xingchen.Engine.Timing;
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.Game.Puzzle;
using Xingchen.HostSim;

namespace Xingchen.Bench;

/// <summary>Frame cost of the game screen once the board has settled and nothing moves.</summary>
public static class FrameBench
{
    /// <param name="Visited">Components a frame visits (a pending start or per-frame updates).</param>
    /// <param name="Live">Components on active nodes, which a sweep of every component would visit.</param>
    /// <param name="BytesPerFrame">Over every frame measured, host traffic included.</param>
    /// <param name="BytesPerQuietFrame">Over the frames in which the host neither was called nor answered.</param>
    /// <param name="HostFrames">Frames with host traffic (the marquee asking for and receiving a new list).</param>
    /// <param name="BytesPerHostFrame">Average over those frames: the host's new data and its parsing.</param>
    public readonly record struct IdleFigures(double FramesPerSecond, double BytesPerFrame, double BytesPerQuietFrame, int QuietFrames,
        int HostFrames, double BytesPerHostFrame, int Visited, int Live, ScrollFigures Scroll, BoardBench.Figures Board);

    /// <summary>The quest list open with its 99 rows, scrolled by a wheel turn every few frames.</summary>
    public readonly record struct ScrollFigures(double FramesPerSecond, double BytesPerFrame, double MicrosPerWheelTurn);

    public static IdleFigures MeasureIdleFrames(string tempDir, int frames)
    {
        const float dt = 1f / 60f;
        using var prefs = SqlitePreferenceStore.Open(Path.Combine(tempDir, "frame-bench.db"));
        using var booted = BenchGame.Boot(prefs, tempDir, seed: 1);
        var world = booted.World;
        var host = booted.Host;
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

        // The same again frame by frame, telling frames with host traffic from quiet ones: a host call
        // or answer is outside input, like a tap; a quiet frame must allocate nothing. A host message
        // leaves the host in one frame and is handled at the start of the next: both count as traffic.
        var calls = host.Calls;
        long quietBytes = 0, hostBytes = 0;
        int quiet = 0, hostFrames = 0;
        var trafficBefore = false;
        var working = false;
        for (var i = 0; i < frames; i++)
        {
            var version = calls.Version;
            var at = GC.GetAllocatedBytesForCurrentThread();
            world.Tick(dt, dt);
            var used = GC.GetAllocatedBytesForCurrentThread() - at;
            // The marquee's list is read and its lines made on workers: the frames taking them count too.
            var traffic = calls.Version != version || working || Xingchen.Game.Host.GameListener.MarqueeWorkPending > 0;
            working = Xingchen.Game.Host.GameListener.MarqueeWorkPending > 0;
            var counted = traffic || trafficBefore;
            trafficBefore = traffic;
            if (counted)
            {
                hostFrames++;
                hostBytes += used;
            }
            else
            {
                quiet++;
                quietBytes += used;
            }
        }
        var visited = world.FrameVisitCount;
        var live = LiveComponents(world.Root);
        var scroll = MeasureQuestScroll(world, frames / 10);
        for (var i = 0; i < 120; i++)
        {
            world.Tick(dt, dt);
        }
        var board = BoardBench.Measure(world, calls);
        return new IdleFigures(frames / clock.Elapsed.TotalSeconds, bytes / (double)frames, quietBytes / (double)Math.Max(1, quiet), quiet,
            hostFrames, hostBytes / (double)Math.Max(1, hostFrames), visited, live, scroll, board);
    }

    private static ScrollFigures MeasureQuestScroll(Xingchen.Engine.Scene.SceneWorld world, int frames)
    {
        const float dt = 1f / 60f;
        var quests = Xingchen.Game.Cash.QuestChallengePanel.instance ?? throw new InvalidOperationException("The quest list is not up.");
        quests.OnOpenClick();
        for (var i = 0; i < 120; i++)
        {
            world.Tick(dt, dt);
        }
        var centre = System.Numerics.Vector2.Transform(System.Numerics.Vector2.Zero, quests.list.Node.CanvasMatrix);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var wheel = new Stopwatch();
        var turns = 0;
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            if (i % 8 == 0)
            {
                // Down to the end and back up again, over and over.
                var down = i / 8 % 200 < 100;
                wheel.Start();
                world.Pointer.Wheel(centre, down ? -1f : 1f);
                wheel.Stop();
                turns++;
            }
            world.Tick(dt, dt);
        }
        clock.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        quests.OnCloseClick();
        return new ScrollFigures(frames / clock.Elapsed.TotalSeconds, bytes / (double)frames, wheel.Elapsed.TotalMicroseconds / Math.Max(1, turns));
    }

    private static int LiveComponents(Xingchen.Engine.Scene.Node node)
    {
        if (!node.ActiveInHierarchy)
        {
            return 0;
        }
        var n = node.Components.Count(c => c.IsActiveAndEnabled);
        foreach (var child in node.Children)
        {
            n += LiveComponents(child);
        }
        return n;
    }
}
