using System.Diagnostics;
using Xingchen.Engine;
using Xingchen.Engine.Scene;
using Xingchen.Game.Core;
using Xingchen.Game.Puzzle;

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
    /// <param name="HostFrames">Frames in which the substitute host was called or answered (the marquee's lists): outside data, counted apart.</param>
    public readonly record struct Sequence(Cost First, double Slowest, double MostBytes, double Bytes, int Frames, int HostFrames, double HostBytes);

    /// <summary>One move measured first in the process and over the warm runs after it.</summary>
    public readonly record struct Move(Sequence Cold, Sequence[] Warm)
    {
        public double WarmSlowest(Func<double[], double> pick) => pick(Warm.Select(w => w.Slowest).ToArray());

        public double WarmMostBytes => Warm.Max(w => w.MostBytes);

        public double WarmBytes(Func<double[], double> pick) => pick(Warm.Select(w => w.Bytes).ToArray());

        public int WarmHostFrames => Warm.Sum(w => w.HostFrames);

        public double WarmHostBytes => Warm.Sum(w => w.HostBytes);
    }

    /// <param name="Hint">One hint search over the board.</param>
    /// <param name="GameOverTest">One test for a move left.</param>
    /// <param name="Group">One group search from a corner (the search a tap makes).</param>
    public readonly record struct Figures(Cost Hint, Cost GameOverTest, Cost Group, Move Tap, Move Bomb, Move LevelEnd);

    /// <param name="hostVersion">The substitute host's call-log version: it moves when the host is called or answers.</param>
    public static Figures Measure(SceneWorld world, Func<long> hostVersion)
    {
        _hostVersion = hostVersion;
        var game = StarGameMainView.Instance ?? throw new InvalidOperationException("No game screen.");
        Lay(world, game, OneColour());
        var hint = Repeat(2_000, game.SearchHint);
        var over = Repeat(20_000, () => game.CheckGameOver());
        var group = Repeat(2_000, () => game.GetDeleteStarList(0, 0));

        // A tap on the whole board: it breaks every star, ends the level and passes it.
        var tap = Twice(world, game, OneColour, 600, () => game.OnClickStar(Corner(game)));
        // The bomb on the same board: the most common colour is every star.
        var bomb = Twice(world, game, OneColour, 600, () =>
        {
            Services.Prefs.SetInt("ZDStarTip", 1);
            T.zdstar = Math.Max(T.zdstar, 1);
            game.ZDStarBtnVoid();
        });
        // The last pair on top of a checkerboard: it breaks, nothing falls, and 98 stars blink, wait
        // their bonus countdown and break one by one (about twenty seconds).
        var end = Twice(world, game, LastPair, 1_500, () => game.OnClickStar(Corner(game)));
        return new Figures(hint, over, group, tap, bomb, end);
    }

    private static Func<long> _hostVersion = () => 0;

    private static Move Twice(SceneWorld world, StarGameMainView game, Func<List<StarColor>> board, int maxFrames, Action move)
    {
        Lay(world, game, board());
        var cold = Run(world, maxFrames, move);
        var warm = new Sequence[WarmRuns];
        for (var i = 0; i < warm.Length; i++)
        {
            Lay(world, game, board());
            warm[i] = Run(world, maxFrames, move);
        }
        return new Move(cold, warm);
    }

    /// <summary>The move, then its frames until nothing moves (at most maxFrames).</summary>
    internal static Sequence Run(SceneWorld world, int maxFrames, Action move)
    {
        var version = _hostVersion();
        var at = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        move();
        world.Tick(Dt, Dt);
        clock.Stop();
        var first = new Cost(clock.Elapsed.TotalMicroseconds, GC.GetAllocatedBytesForCurrentThread() - at);
        double slowest = first.Micros, most = 0, total = 0, hostBytes = 0;
        var hostFrames = 0;
        // A host call or answer is outside input: that frame and the next (which handles the posted answer)
        // are counted apart, as the idle figures do.
        var trafficBefore = false;
        void Count(double bytes)
        {
            var traffic = _hostVersion() != version;
            version = _hostVersion();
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
            at = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            world.Tick(Dt, Dt);
            clock.Stop();
            Count(GC.GetAllocatedBytesForCurrentThread() - at);
            slowest = Math.Max(slowest, clock.Elapsed.TotalMicroseconds);
        }
        return new Sequence(first, slowest, most, total, frames, hostFrames, hostBytes);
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
