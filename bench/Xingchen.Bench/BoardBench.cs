using System.Diagnostics;
using Xingchen.Engine;
using Xingchen.Engine.Scene;
using Xingchen.Game.Core;
using Xingchen.Game.Puzzle;
using Xingchen.HostSim;

namespace Xingchen.Bench;

/// <summary>
/// Whole-board group scans and the heavy moves on full boards: a tap on a 100-star group, a bomb on a
/// one-colour board and the level-end clearing of 98 stars, each first in the process and again warm.
/// </summary>
public static class BoardBench
{
    private const float Dt = 1f / 60f;

    /// <summary>A move's sequences run again this many times for the warm figures.</summary>
    public const int WarmRuns = 5;

    public readonly record struct Cost(double Micros, double Bytes);

    /// <param name="First">The frame the move lands in (its input and the frame after it).</param>
    /// <param name="Slowest">The slowest of its frames, first included.</param>
    /// <param name="MostBytes">The most allocating of its frames without host traffic, first included.</param>
    /// <param name="Bytes">Everything the move allocated over its frames without host traffic.</param>
    /// <param name="HostFrames">Frames of the marquee's list traffic (from its query to the substitute host to the frame that handles the answer): outside data on its own clock, counted apart.</param>
    /// <param name="SlowestAt">Which frame was the slowest (1 is the move's own).</param>
    /// <param name="SlowestCollected">Whether a garbage collection ran in the slowest frame.</param>
    /// <param name="Collections">Garbage collections (generation 0 and up) during the move's frames.</param>
    public readonly record struct Sequence(Cost First, double Slowest, int SlowestAt, bool SlowestCollected, double MostBytes, double Bytes, int Frames, int HostFrames, double HostBytes, int Collections);

    /// <summary>One move measured first in the process and over the warm runs after it.</summary>
    /// <param name="Warming">The repetitions between the two that brought its code to a steady state.</param>
    public readonly record struct Move(Sequence Cold, Sequence[] Warm, SteadyState.Settling Warming)
    {
        public double WarmSlowest(Func<double[], double> pick) => pick(Warm.Select(w => w.Slowest).ToArray());

        public double WarmFirst(Func<double[], double> pick) => pick(Warm.Select(w => w.First.Micros).ToArray());

        public double WarmFirstBytes => Warm.Max(w => w.First.Bytes);

        /// <summary>The frames the warm runs were slowest in, as "frame (µs)".</summary>
        public string WarmSlowestFrames => string.Join(", ", Warm.Select(w => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{w.SlowestAt} ({w.Slowest:0}{(w.SlowestCollected ? ", GC" : "")})")));

        public int WarmCollections => Warm.Sum(w => w.Collections);

        public double WarmMostBytes => Warm.Max(w => w.MostBytes);

        public double WarmBytes(Func<double[], double> pick) => pick(Warm.Select(w => w.Bytes).ToArray());

        public int WarmHostFrames => Warm.Sum(w => w.HostFrames);

        public double WarmHostBytes => Warm.Sum(w => w.HostBytes);
    }

    /// <summary>The frame the idle hint searches the board and starts its pulses in, first in the process and warm.</summary>
    /// <param name="After">Frames from the settled board to the hint's frame.</param>
    /// <param name="Stars">Stars the hint marked.</param>
    /// <param name="Warming">The repetitions between the first and the warm ones that brought its code to a steady state.</param>
    public readonly record struct HintFrames(Cost Cold, Cost[] Warm, int After, int Stars, SteadyState.Settling Warming)
    {
        public double WarmMicros(Func<double[], double> pick) => pick(Warm.Select(w => w.Micros).ToArray());

        public double WarmMostBytes => Warm.Max(w => w.Bytes);
    }

    /// <param name="Hint">One hint search over the board.</param>
    /// <param name="GameOverTest">One test for a move left.</param>
    /// <param name="Group">One group search from a corner (the search a tap makes).</param>
    /// <param name="HintFrame">The idle hint's own frame on the one-colour board.</param>
    /// <param name="Fall">A tap on the bottom row: the 90 stars above it fall one row.</param>
    public readonly record struct Figures(Cost Hint, Cost GameOverTest, Cost Group, Move Tap, Move Bomb, Move LevelEnd, HintFrames HintFrame, Move Fall);

    /// <param name="calls">The substitute host's call log, to tell the marquee's traffic from the move's own host calls.</param>
    public static Figures Measure(SceneWorld world, CallLog calls)
    {
        _marquee = new MarqueeWatch(calls);
        var game = StarGameMainView.Instance ?? throw new InvalidOperationException("No game screen.");
        Lay(world, game, OneColour());
        var hint = Repeat(2_000, game.SearchHint);
        var over = Repeat(20_000, () => game.CheckGameOver());
        var group = Repeat(2_000, () => game.GetDeleteStarList(0, 0));

        // A tap on the whole board: it breaks every star, ends the level and passes it.
        var tap = Twice(world, game, OneColour, 600, () => game.OnClickStar(Corner(game)));
        // The bomb on the same board: the most common colour is every star. Two in hand, so each run
        // spends one the same way (the last one spent shows the video badge: a path of its own).
        var bomb = Twice(world, game, OneColour, 600, () =>
        {
            Services.Prefs.SetInt("ZDStarTip", 1);
            T.zdstar = Math.Max(T.zdstar, 2);
            game.ZDStarBtnVoid();
        });
        // The last pair on top of a checkerboard: it breaks, nothing falls, and 98 stars blink, wait
        // their bonus countdown and break one by one (about twenty seconds).
        var end = Twice(world, game, LastPair, 1_500, () => game.OnClickStar(Corner(game)));
        // The bottom row breaks and the 90 stars above it fall one row; a pair is left, so the level goes on.
        var fall = Twice(world, game, Falls, 600, () => game.OnClickStar(game.starsArr[StarGameMainView.hight - 1, 0] ?? throw new InvalidOperationException("No star at the bottom.")));
        // Last, so that the moves above start from the same state as before it was measured.
        var cold = Hint(world, game);
        var warming = SteadyState.Reach(() => Hint(world, game));
        var warm = new Cost[WarmRuns];
        for (var i = 0; i < warm.Length; i++)
        {
            warm[i] = Hint(world, game).Frame;
        }
        return new Figures(hint, over, group, tap, bomb, end, new HintFrames(cold.Frame, warm, cold.After, cold.Stars, warming), fall);
    }

    /// <summary>
    /// A one-colour board laid out with no hint showing, then its frames until the one the idle hint searches
    /// in and marks its stars (time and bytes of that frame); NaN when no hint comes within 15 s.
    /// </summary>
    internal static (Cost Frame, int After, int Stars) Hint(SceneWorld world, StarGameMainView game)
    {
        Lay(world, game, OneColour());
        game.tipList.Clear();
        for (var frame = 0; frame < 900; frame++)
        {
            var at = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            world.Tick(Dt, Dt);
            clock.Stop();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - at;
            if (game.tipList.Count > 0)
            {
                return (new Cost(clock.Elapsed.TotalMicroseconds, bytes), frame, game.tipList.Count);
            }
        }
        return (new Cost(double.NaN, double.NaN), 900, 0);
    }

    private static MarqueeWatch? _marquee;

    private static bool MarqueeTraffic() => _marquee?.Traffic() ?? false;

    private static Move Twice(SceneWorld world, StarGameMainView game, Func<List<StarColor>> board, int maxFrames, Action move)
    {
        Lay(world, game, board());
        var cold = Run(world, maxFrames, move);
        var warming = SteadyState.Reach(() =>
        {
            Lay(world, game, board());
            Run(world, maxFrames, move);
        });
        var warm = new Sequence[WarmRuns];
        for (var i = 0; i < warm.Length; i++)
        {
            Lay(world, game, board());
            warm[i] = Run(world, maxFrames, move);
        }
        return new Move(cold, warm, warming);
    }

    /// <summary>The move, then its frames until nothing moves (at most maxFrames).</summary>
    internal static Sequence Run(SceneWorld world, int maxFrames, Action move)
    {
        MarqueeTraffic();
        var collections = GC.CollectionCount(0);
        var at = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        move();
        world.Tick(Dt, Dt);
        clock.Stop();
        var slowestCollected = GC.CollectionCount(0) != collections;
        var first = new Cost(clock.Elapsed.TotalMicroseconds, GC.GetAllocatedBytesForCurrentThread() - at);
        double slowest = first.Micros, most = 0, total = 0, hostBytes = 0;
        int hostFrames = 0, slowestAt = 1;
        // The marquee asks for a new list on its own clock; its answer is handled at the start of the next
        // frame: both frames are counted apart, as the idle figures do. The move's own host calls count.
        var trafficBefore = false;
        void Count(double bytes)
        {
            var traffic = MarqueeTraffic();
            if (traffic || trafficBefore)
            {
                hostFrames++;
                hostBytes += bytes;
            }
            else
            {
                total += bytes;
                most = Math.Max(most, bytes);
            }
            trafficBefore = traffic;
        }
        Count(first.Bytes);
        var frames = 1;
        for (; frames < maxFrames && (world.Tweens.Count > 0 || world.Routines.Count > 2); frames++)
        {
            var before = GC.CollectionCount(0);
            at = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            world.Tick(Dt, Dt);
            clock.Stop();
            Count(GC.GetAllocatedBytesForCurrentThread() - at);
            if (clock.Elapsed.TotalMicroseconds > slowest)
            {
                slowest = clock.Elapsed.TotalMicroseconds;
                slowestAt = frames + 1;
                slowestCollected = GC.CollectionCount(0) != before;
            }
        }
        return new Sequence(first, slowest, slowestAt, slowestCollected, most, total, frames, hostFrames, hostBytes, GC.CollectionCount(0) - collections);
    }

    /// <summary>Lays the board out and lets it slide in and settle.</summary>
    internal static void Lay(SceneWorld world, StarGameMainView game, List<StarColor> cells)
    {
        game.RestoreBoard(cells);
        for (var i = 0; i < 300; i++)
        {
            world.Tick(Dt, Dt);
        }
        if (!game.isCanClick)
        {
            throw new InvalidOperationException("The board did not come up ready for a tap.");
        }
    }

    internal static Star Corner(StarGameMainView game) => game.starsArr[0, 0] ?? throw new InvalidOperationException("No star in the corner.");

    internal static List<StarColor> OneColour() => Board((_, _) => 0);

    /// <summary>A red pair in the top corner, the rest a green and blue checkerboard with no group.</summary>
    internal static List<StarColor> LastPair() => Board((column, row) => row == 0 && column < 2 ? 0 : 1 + (column + row) % 2);

    /// <summary>A yellow bottom row under the last-pair board: tapping it makes every other star fall.</summary>
    internal static List<StarColor> Falls() => Board((column, row) => row == StarGameMainView.hight - 1 ? 3 : row == 0 && column < 2 ? 0 : 1 + (column + row) % 2);

    private static List<StarColor> Board(Func<int, int, int> colour)
    {
        var cells = new List<StarColor>();
        for (var row = 0; row < StarGameMainView.hight; row++)
        {
            for (var column = 0; column < StarGameMainView.width; column++)
            {
                cells.Add(new StarColor { x = row, y = column, color = colour(column, row) });
            }
        }
        return cells;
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
