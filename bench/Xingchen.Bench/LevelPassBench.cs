using System.Diagnostics;
using Xingchen.Engine.Audio;
using Xingchen.Engine.Resources;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Storage;
using Xingchen.Engine.Timing;
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.Game.Puzzle;
using Xingchen.Game.Rewards;
using Xingchen.HostSim;

namespace Xingchen.Bench;

/// <summary>
/// The level pass, again and again: a one-colour board cleared by one tap, the level-end clearing, the
/// pass, the red packet closed as soon as it can be, and the next board laid out and slid in.
/// </summary>
public static class LevelPassBench
{
    public readonly record struct Spread(double Min, double Median, double Max)
    {
        public static Spread Of(IEnumerable<double> values)
        {
            var v = values.Where(x => !double.IsNaN(x)).Order().ToArray();
            return v.Length == 0 ? default : new Spread(v[0], v[v.Length / 2], v[^1]);
        }
    }

    /// <param name="PassFrame">The frame the level is passed in (its red packet asked for).</param>
    /// <param name="LayoutFrame">The frame the red packet is closed in and the next board laid out.</param>
    /// <param name="HeaviestMicros">Slowest frame of the level-pass sequence (pass to the next board settled).</param>
    /// <param name="MostBytes">Most allocating frame of that sequence.</param>
    /// <param name="SequenceBytes">Everything the sequence allocated.</param>
    /// <param name="LayoutMicros">A new board laid out directly (<c>ResetGame</c>), outside a frame.</param>
    /// <param name="LayoutBytes">Bytes of that layout.</param>
    /// <param name="MarqueeFrames">Frames of the marquee's list traffic met in the measured passes, left out of the figures above.</param>
    public readonly record struct Figures(Spread PassMicros, Spread PassBytes, Spread LayoutFrameMicros, Spread LayoutFrameBytes,
        Spread HeaviestMicros, Spread MostBytes, Spread SequenceBytes, Spread SequenceFrames, Spread LayoutMicros, Spread LayoutBytes,
        Spread ClosingMicros, Spread ClosingBytes, int MarqueeFrames, long MarqueeBytes, int Cycles,
        SteadyState.Settling Warming, SteadyState.Settling LayoutWarming, SteadyState.Settling ClosingWarming);

    private const float Dt = 1f / 60f;

    public static Figures Measure(string tempDir, int cycles)
    {
        var dir = Path.Combine(tempDir, "level-pass");
        Directory.CreateDirectory(dir);
        using var prefs = SqlitePreferenceStore.Open(Path.Combine(dir, "level-pass.db"));
        // A returning player: the newcomer red packet was taken long ago and does not wait in front of the pass.
        prefs.SetString("IsNewPlayer", "true");
        prefs.Commit();
        using var booted = BenchGame.Boot(prefs, dir, seed: 2);
        var world = booted.World;
        _marquee = new MarqueeWatch(booted.Host.Calls);
        try
        {
            var game = StarGameMainView.Instance ?? throw new InvalidOperationException("No game screen.");

            var pass = new List<(double Micros, double Bytes)>();
            var layoutFrame = new List<(double Micros, double Bytes)>();
            var heaviest = new List<double>();
            var most = new List<double>();
            var sequence = new List<double>();
            var sequenceFrames = new List<double>();
            var warming = SteadyState.Reach(() => PassOneLevel(world, game));
            (_marqueeFrames, _marqueeBytes) = (0, 0);
            for (var cycle = 0; cycle < cycles; cycle++)
            {
                var c = PassOneLevel(world, game);
                pass.Add(c.Pass);
                layoutFrame.Add(c.Layout);
                heaviest.Add(c.SlowestMicros);
                most.Add(c.MostBytes);
                sequence.Add(c.TotalBytes);
                sequenceFrames.Add(c.Frames);
            }

            var layoutWarming = SteadyState.Reach(() =>
            {
                Settle(world);
                game.ResetGame();
            });
            var (layoutMicros, layoutBytes) = TimeEach(cycles, () => Settle(world), game.ResetGame);
            // Closing five empty columns, every other one: 40 stars move left, up to four columns.
            var gapped = new List<StarColor>();
            for (var row = 0; row < StarGameMainView.hight; row++)
            {
                for (var column = 0; column < StarGameMainView.width; column += 2)
                {
                    gapped.Add(new StarColor { x = row, y = column, color = column / 2 % 2 });
                }
            }
            var closingWarming = SteadyState.Reach(() =>
            {
                game.RestoreBoard(gapped);
                Settle(world);
                game.LeftAndRightCheck();
            });
            var (closingMicros, closingBytes) = TimeEach(cycles, () =>
            {
                game.RestoreBoard(gapped);
                Settle(world);
            }, game.LeftAndRightCheck);
            return new Figures(Spread.Of(pass.Select(p => p.Micros)), Spread.Of(pass.Select(p => p.Bytes)),
                Spread.Of(layoutFrame.Select(p => p.Micros)), Spread.Of(layoutFrame.Select(p => p.Bytes)),
                Spread.Of(heaviest), Spread.Of(most), Spread.Of(sequence), Spread.Of(sequenceFrames),
                Spread.Of(layoutMicros), Spread.Of(layoutBytes), Spread.Of(closingMicros), Spread.Of(closingBytes), _marqueeFrames, _marqueeBytes, cycles,
                warming, layoutWarming, closingWarming);
        }
        finally
        {
            GameHost.Shutdown(world);
        }
    }

    internal readonly record struct Cycle((double Micros, double Bytes) Pass, (double Micros, double Bytes) Layout,
        double SlowestMicros, double MostBytes, double TotalBytes, int Frames);

    internal static Cycle PassOneLevel(SceneWorld world, StarGameMainView game)
    {
        var cells = new List<StarColor>();
        for (var row = 0; row < StarGameMainView.hight; row++)
        {
            for (var column = 0; column < StarGameMainView.width; column++)
            {
                cells.Add(new StarColor { x = row, y = column, color = 1 });
            }
        }
        game.RestoreBoard(cells);
        Settle(world);
        DismissPopups(world);
        var level = game.m_context!.level;
        game.OnClickStar(game.starsArr[0, 0]!);
        // The tap and the level-end clearing, up to and including the frame the level is passed in.
        var (passMicros, passBytes) = (0.0, 0.0);
        for (var i = 0; i < 1200 && game.m_context.level == level; i++)
        {
            (passMicros, passBytes) = Frame(world, null);
        }
        if (game.m_context.level == level)
        {
            throw new InvalidOperationException("The cleared board did not pass its level.");
        }
        double slowest = 0, most = 0, total = 0;
        Count((passMicros, passBytes), ref slowest, ref most, ref total);
        var frames = 1;
        var panel = GuoGuangHBView.Instance ?? throw new InvalidOperationException("No level-pass red packet.");
        // The red packet shows; its close button comes after a wait, and is pressed at once.
        for (; frames < 1200 && !(panel.IsShowing && panel.Close.Node.ActiveInHierarchy); frames++)
        {
            Count(Frame(world, null), ref slowest, ref most, ref total);
        }
        if (!panel.IsShowing)
        {
            throw new InvalidOperationException("The level-pass red packet did not show; showing: " + Xingchen.Game.Ui.PopupQueue.Current?.Name);
        }
        var layout = Frame(world, panel.OnCloseClick);
        Count(layout, ref slowest, ref most, ref total);
        frames++;
        // The banner and the slide-in of the next board.
        for (var i = 0; i < 600 && (world.Tweens.Count > 0 || !game.isFinishXiaLuo); i++, frames++)
        {
            Count(Frame(world, null), ref slowest, ref most, ref total);
        }
        return new Cycle((passMicros, passBytes), layout, slowest, most, total, frames);
    }

    private static void Count((double Micros, double Bytes) frame, ref double slowest, ref double most, ref double total)
    {
        if (!double.IsNaN(frame.Bytes))
        {
            (slowest, most, total) = (Math.Max(slowest, frame.Micros), Math.Max(most, frame.Bytes), total + frame.Bytes);
        }
    }

    /// <summary>
    /// One frame, with what the player does at its start, timed and its bytes counted; a frame of the
    /// marquee's list traffic counts as nothing here and is added to <see cref="_marqueeFrames"/> instead.
    /// </summary>
    private static (double Micros, double Bytes) Frame(SceneWorld world, Action? input)
    {
        var at = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        input?.Invoke();
        world.Tick(Dt, Dt);
        clock.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - at;
        var traffic = MarqueeTraffic();
        var marquee = traffic || _trafficBefore;
        _trafficBefore = traffic;
        if (marquee)
        {
            _marqueeFrames++;
            _marqueeBytes += bytes;
            // Not a figure of the pass: no time, no bytes (and NaN where a single frame is asked for).
            return (double.NaN, double.NaN);
        }
        return (clock.Elapsed.TotalMicroseconds, bytes);
    }

    private static MarqueeWatch? _marquee;
    private static bool _trafficBefore;
    private static int _marqueeFrames;
    private static long _marqueeBytes;

    private static bool MarqueeTraffic() => _marquee?.Traffic() ?? false;

    /// <summary>Whatever popup came up on its own (sign-in, notices) is closed as a player would, with the back key.</summary>
    private static void DismissPopups(SceneWorld world)
    {
        for (var i = 0; i < 20 && Xingchen.Game.Ui.PopupQueue.Current != null; i++)
        {
            world.KeyPressed(Xingchen.Engine.Input.GameKey.Escape);
            Settle(world);
        }
    }

    /// <summary>Times <paramref name="measured"/> alone (µs, bytes) in each of <paramref name="cycles"/> runs, each after <paramref name="setup"/>.</summary>
    private static (List<double> Micros, List<double> Bytes) TimeEach(int cycles, Action setup, Action measured)
    {
        var micros = new List<double>();
        var bytes = new List<double>();
        for (var i = 0; i < cycles; i++)
        {
            setup();
            var at = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            measured();
            clock.Stop();
            micros.Add(clock.Elapsed.TotalMicroseconds);
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - at);
        }
        return (micros, bytes);
    }

    private static void Settle(SceneWorld world)
    {
        for (var i = 0; i < 600 && (world.Tweens.Count > 0 || world.Routines.Count > 2); i++)
        {
            world.Tick(Dt, Dt);
        }
        for (var i = 0; i < 30; i++)
        {
            world.Tick(Dt, Dt);
        }
        // Keep up with the marquee's traffic met meanwhile, so the next measured frame is judged alone.
        _trafficBefore = MarqueeTraffic();
    }
}
