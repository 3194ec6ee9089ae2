/*
 * Measures the time and managed memory that tweens, sequences and routines take in a SceneWorld
 * whose clock reads a fixed date, stepping frames by hand. Measure is the entry: timed figures go
 * through Best, which repeats a measurement and keeps the fastest run, while allocation figures
 * come from BytesOf or BytesPerReplay. BytesOf builds a world and puts its node, host and group in
 * static fields, which the small Make methods then read, so those methods work only while BytesOf
 * is running them. Setup and clean-up stay outside the counted stretches.
 */
using System.Collections;
using System.Diagnostics;
using Xingchen.Engine.Routines;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Timing;
using Xingchen.Engine.Tweening;
using Xingchen.Engine.Widgets;

namespace Xingchen.Bench;

/// <summary>What the engine's tweens, sequences and routines cost, among many live tweens.</summary>
public static class TweenBench
{
    /// <summary>
    /// LiveWorld makes this many nodes with one tween each. MeasureTick makes a quarter as many
    /// nodes with four tweens each, 250 x 4 = 1,000, so keep it divisible by four.
    /// </summary>
    public const int LiveTweens = 1_000;

    /// <param name="TickMicros">One frame of 1,000 live tweens (moves, scales and fades, some in sequences).</param>
    /// <param name="KillMicros">One DoKill of a node with one tween while 1,000 tweens are live.</param>
    /// <param name="DestroyMicros">Destroying a node with two tweens while 1,000 tweens are live.</param>
    /// <param name="SequenceBuildMicros">Building a sequence of 100 tweens (each made, then adopted).</param>
    /// <param name="BytesPerTween">A node tween (DoScale), made and played.</param>
    /// <param name="BytesPerComponentTween">A component tween (a fade), made and played.</param>
    /// <param name="BytesPerScoreSequence">A sequence of three tweens and a callback, as each broken star's score makes.</param>
    /// <param name="BytesPerReplayedSequence">The same sequence replayed (as a pooled label can), its frames included.</param>
    /// <param name="BytesPerRoutine">A routine started that waits a frame, its iterator included.</param>
    /// <param name="BytesPerKill">One DoKill.</param>
    public readonly record struct Figures(double TickMicros, double TickBytes, double KillMicros, double KillBytes, double DestroyMicros, double DestroyBytes,
        double SequenceBuildMicros, double BytesPerTween, double BytesPerComponentTween, double BytesPerScoreSequence,
        double BytesPerReplayedSequence, double BytesPerRoutine, double BytesPerKill);

    /// <summary>
    /// Adds nothing to Component; it exists so that sequences and routines have a component to be
    /// started from.
    /// </summary>
    private sealed class Host : Component
    {
    }

    /// <summary>
    /// The kill measurement fills three figures: its time, its bytes, and the bytes again as
    /// BytesPerKill. The sequence build's byte value is dropped, because that measurement only
    /// times.
    /// </summary>
    public static Figures Measure()
    {
        var (kill, killBytes) = Best(5, MeasureKill);
        var (destroy, destroyBytes) = Best(5, MeasureDestroy);
        var (build, _) = Best(5, MeasureSequenceBuild);
        var (tick, tickBytes) = Best(5, MeasureTick);
        return new Figures(tick, tickBytes, kill, killBytes, destroy, destroyBytes, build, BytesOf(MakeTween), BytesOf(MakeFade),
            BytesOf(MakeScoreSequence), BytesPerReplay(), BytesOf(MakeRoutine), killBytes);
    }

    private static (SceneWorld World, Node[] Nodes) LiveWorld()
    {
        // The 1,000-second duration keeps the tweens running throughout a measurement. The one
        // short tick at the end puts the work of their first frame before the caller starts its
        // clock.
        var world = new SceneWorld(new FrameClock(new ManualDateTimeSource(new DateTime(2026, 1, 1))));
        var nodes = new Node[LiveTweens];
        for (var i = 0; i < nodes.Length; i++)
        {
            nodes[i] = world.Root.AddChild(new Node("n" + i));
            nodes[i].DoScale(2f, 1_000f);
        }
        world.Tick(0.01f, 0.01f);
        return (world, nodes);
    }

    /// <summary>
    /// Each node carries a move, a looping scale, and a fade and a rotation joined in one sequence.
    /// The 200 timed frames cover about 3.3 seconds, far less than the shortest duration of 500, so
    /// no tween ends and the load stays even.
    /// </summary>
    private static (double Micros, double Bytes) MeasureTick()
    {
        var world = new SceneWorld(new FrameClock(new ManualDateTimeSource(new DateTime(2026, 1, 1))));
        var owner = world.Root.AddChild(new Node("owner")).AddComponent<Host>();
        for (var i = 0; i < LiveTweens / 4; i++)
        {
            var n = world.Root.AddChild(new Node("n" + i));
            var group = n.AddComponent<CanvasGroup>();
            n.DoLocalMove(new System.Numerics.Vector2(i, i), 1_000f);
            n.DoScale(2f, 1_000f).SetLoops(-1, LoopType.Yoyo);
            owner.NewSequence().Append(group.DoFade(0f, 500f)).Join(n.DoRotate(90f, 500f));
        }
        world.Tick(0.01f, 0.01f);
        const int frames = 200;
        var clock = new Stopwatch();
        var at = GC.GetAllocatedBytesForCurrentThread();
        clock.Start();
        for (var f = 0; f < frames; f++)
        {
            world.Tick(1f / 60f, 1f / 60f);
        }
        clock.Stop();
        return (clock.Elapsed.TotalMicroseconds / frames, (GC.GetAllocatedBytesForCurrentThread() - at) / (double)frames);
    }

    /// <summary>Kills each of the 1,000 nodes' tween in turn; all 1,000 stay listed until the next frame.</summary>
    private static (double Micros, double Bytes) MeasureKill()
    {
        // The world is not ticked inside the timed loop, so the figure holds the kills alone and
        // not the clean-up of a later frame.
        var (_, nodes) = LiveWorld();
        var clock = new Stopwatch();
        var at = GC.GetAllocatedBytesForCurrentThread();
        clock.Start();
        foreach (var n in nodes)
        {
            n.DoKill();
        }
        clock.Stop();
        return (clock.Elapsed.TotalMicroseconds / nodes.Length, (GC.GetAllocatedBytesForCurrentThread() - at) / (double)nodes.Length);
    }

    /// <summary>
    /// The victims' 400 tweens come on top of the 1,000 from LiveWorld, so about 1,400 are live at
    /// the first Destroy and 1,000 after the last.
    /// </summary>
    private static (double Micros, double Bytes) MeasureDestroy()
    {
        var (world, _) = LiveWorld();
        const int count = 200;
        var victims = new Node[count];
        // Under a parent of their own, destroyed first to last, so finding each among its siblings is cheap.
        var holder = world.Root.AddChild(new Node("victims"));
        for (var i = 0; i < count; i++)
        {
            victims[i] = holder.AddChild(new Node("v" + i));
            victims[i].DoScale(2f, 1_000f);
            victims[i].DoLocalMoveX(5f, 1_000f);
        }
        world.Tick(0.01f, 0.01f);
        var clock = new Stopwatch();
        var at = GC.GetAllocatedBytesForCurrentThread();
        clock.Start();
        foreach (var v in victims)
        {
            v.Destroy();
        }
        clock.Stop();
        return (clock.Elapsed.TotalMicroseconds / count, (GC.GetAllocatedBytesForCurrentThread() - at) / (double)count);
    }

    /// <summary>
    /// Times 20 sequences of 100 tweens and divides by 20, so the result is the cost of one whole
    /// sequence. The world is not ticked between them, so the tweens pile up to 2,000 above the
    /// live ones. Bytes are not measured here and are returned as 0.
    /// </summary>
    private static (double Micros, double Bytes) MeasureSequenceBuild()
    {
        var (world, _) = LiveWorld();
        var owner = world.Root.AddChild(new Node("owner"));
        const int sequences = 20;
        var clock = Stopwatch.StartNew();
        for (var s = 0; s < sequences; s++)
        {
            var seq = owner.NewSequence();
            for (var i = 0; i < 100; i++)
            {
                seq.Append(owner.DoScale(1f + i, 0.01f));
            }
        }
        clock.Stop();
        return (clock.Elapsed.TotalMicroseconds / sequences, 0);
    }

    private static (double, double) Best(int runs, Func<(double Micros, double Bytes)> measure)
    {
        // An unrecorded first run, so that JIT compilation and first-use set-up do not count; five
        // runs therefore mean six calls.
        measure();
        var best = double.MaxValue;
        var bytes = 0.0;
        for (var i = 0; i < runs; i++)
        {
            var (micros, b) = measure();
            // The bytes belong to the fastest run and are not a minimum of their own. With runs of
            // 9, 7 and 8 microseconds, the second run supplies both values.
            if (micros < best)
            {
                best = micros;
                bytes = b;
            }
        }
        return (best, bytes);
    }

    /// <summary>
    /// Shared by the Make methods and replaced at the start of each BytesOf call. They are null
    /// before the first one, and two BytesOf calls must not overlap.
    /// </summary>
    private static Node _node = null!;
    private static Host _host = null!;
    private static CanvasGroup _group = null!;

    private static void MakeTween() => _node.DoScale(1.2f, 0.3f);

    private static void MakeFade() => _group.DoFade(0f, 0.2f);

    /// <summary>
    /// The appended steps last 0.3 and 0.2 seconds. BytesPerReplay builds the same steps, so change
    /// both together or the two figures stop being comparable.
    /// </summary>
    private static void MakeScoreSequence()
    {
        var label = _node;
        _host.NewSequence()
            .Append(label.DoScale(1.2f, 0.3f))
            .Append(_group.DoFade(0f, 0.2f))
            .Join(label.DoScale(0.8f, 0.2f))
            .AppendCallback(Nothing);
    }

    private static double BytesPerReplay()
    {
        var world = new SceneWorld(new FrameClock(new ManualDateTimeSource(new DateTime(2026, 1, 1))));
        var label = world.Root.AddChild(new Node("label"));
        var host = label.AddComponent<Host>();
        var group = label.AddComponent<CanvasGroup>();
        var seq = host.NewSequence()
            .Append(label.DoScale(1.2f, 0.3f))
            .Append(group.DoFade(0f, 0.2f))
            .Join(label.DoScale(0.8f, 0.2f))
            .AppendCallback(Nothing);
        const int times = 200;
        long bytes = 0;
        // Round -1 plays the sequence for the first time and is not counted; rounds 0 to 199 each
        // replay it and add their bytes.
        for (var i = -1; i < times; i++)
        {
            var at = GC.GetAllocatedBytesForCurrentThread();
            if (i >= 0)
            {
                seq.Replay();
            }
            // 40 frames of 1/60 second are about 0.67 seconds, enough to pass the sequence's 0.5
            // seconds before the next replay.
            for (var f = 0; f < 40; f++)
            {
                world.Tick(1f / 60f, 1f / 60f);
            }
            if (i >= 0)
            {
                bytes += GC.GetAllocatedBytesForCurrentThread() - at;
            }
        }
        // If the last replay did not finish in its frames, the average would describe a cut-off
        // run, so NaN is given in place of a believable number.
        return seq.IsComplete ? bytes / (double)times : double.NaN;
    }

    /// <summary>
    /// Kept in a field so that the callback's delegate is made once and adds nothing to the bytes
    /// of each sequence.
    /// </summary>
    private static readonly Action Nothing = static () => { };

    private static void MakeRoutine() => _host.StartRoutine(WaitOnce());

    /// <summary>
    /// Each call creates a new iterator object, which is why the routine figure includes it.
    /// </summary>
    private static IEnumerator WaitOnce()
    {
        yield return null;
    }

    /// <summary>Bytes one call allocates, averaged over many, in a world that ticks between batches.</summary>
    private static double BytesOf(Action make)
    {
        var world = new SceneWorld(new FrameClock(new ManualDateTimeSource(new DateTime(2026, 1, 1))));
        _node = world.Root.AddChild(new Node("subject"));
        _host = _node.AddComponent<Host>();
        _group = _node.AddComponent<CanvasGroup>();
        const int batch = 100;
        // A first batch that is not counted, killed and ticked away like the later ones, so that
        // lists and pools can reach their working size before counting starts.
        for (var i = 0; i < batch; i++)
        {
            make();
        }
        _node.DoKill();
        world.Tick(10f, 10f);
        world.Tick(10f, 10f);
        long total = 0;
        for (var round = 0; round < 20; round++)
        {
            var at = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < batch; i++)
            {
                make();
            }
            total += GC.GetAllocatedBytesForCurrentThread() - at;
            // Killing and the two ten-second ticks clear the batch outside the counted stretch.
            // Without them live tweens would build up from round to round, and the growth of the
            // world's lists would be charged to the calls.
            _node.DoKill();
            world.Tick(10f, 10f);
            world.Tick(10f, 10f);
        }
        // 20 rounds of 100 calls, so the total is spread over 2,000; the 20.0 keeps fractions of a
        // byte.
        return total / (20.0 * batch);
    }
}
