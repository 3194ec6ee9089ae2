using System.Diagnostics;
using Xingchen.Engine.Scene;
using Xingchen.Game.Puzzle;

namespace Xingchen.Bench;

/// <summary>Whole-board group scans and the frames of a tap, on a board of one colour (the worst case).</summary>
public static class BoardBench
{
    public readonly record struct Cost(double Micros, double Bytes);

    /// <param name="Hint">One hint search over the board.</param>
    /// <param name="GameOverTest">One test for a move left.</param>
    /// <param name="Group">One group search from a corner (the search a tap makes).</param>
    /// <param name="TapFrame">The frame a tap on the 100-star group lands in (first tap in the process).</param>
    /// <param name="HeaviestFrame">The slowest and the most allocating of the tap's frames (not always the same frame).</param>
    /// <param name="MoveBytes">Everything the move allocated over those frames.</param>
    public readonly record struct Figures(Cost Hint, Cost GameOverTest, Cost Group, Cost TapFrame, Cost HeaviestFrame, double MoveBytes, int MoveFrames);

    public static Figures Measure(SceneWorld world)
    {
        const float dt = 1f / 60f;
        var game = StarGameMainView.Instance ?? throw new InvalidOperationException("No game screen.");
        var cells = new List<StarColor>();
        for (var row = 0; row < StarGameMainView.hight; row++)
        {
            for (var column = 0; column < StarGameMainView.width; column++)
            {
                cells.Add(new StarColor { x = row, y = column, color = 0 });
            }
        }
        game.RestoreBoard(cells);
        for (var i = 0; i < 300; i++)
        {
            world.Tick(dt, dt);
        }
        var hint = Repeat(2_000, game.SearchHint);
        var over = Repeat(20_000, () => game.CheckGameOver());
        var group = Repeat(2_000, () => game.GetDeleteStarList(0, 0));

        // A tap on the whole board, then its frames until nothing moves (at most ten seconds).
        var corner = game.AllStars().First(s => s.m_x == 0 && s.m_y == 0);
        var at = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        game.OnClickStar(corner);
        world.Tick(dt, dt);
        clock.Stop();
        var tap = new Cost(clock.Elapsed.TotalMicroseconds, GC.GetAllocatedBytesForCurrentThread() - at);
        double slowest = tap.Micros, most = tap.Bytes, total = tap.Bytes;
        var frames = 1;
        for (; frames < 600 && (world.Tweens.Count > 0 || world.Routines.Count > 2); frames++)
        {
            at = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            world.Tick(dt, dt);
            clock.Stop();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - at;
            total += bytes;
            slowest = Math.Max(slowest, clock.Elapsed.TotalMicroseconds);
            most = Math.Max(most, bytes);
        }
        return new Figures(hint, over, group, tap, new Cost(slowest, most), total, frames);
    }

    private static Cost Repeat(int times, Action work)
    {
        work();
        var at = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < times; i++)
        {
            work();
        }
        clock.Stop();
        return new Cost(clock.Elapsed.TotalMicroseconds / times, (GC.GetAllocatedBytesForCurrentThread() - at) / (double)times);
    }
}
