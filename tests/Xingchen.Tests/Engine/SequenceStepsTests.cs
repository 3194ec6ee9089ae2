/*
 * Runs sequences frame by frame in a scene world and compares what their callbacks and tweens did
 * with lists worked out beforehand. Setup gives each test a fresh world with one node and a Host
 * on it, and Run ticks that world in steps of a millisecond. The tests cover callback order over
 * loops and replays, the property name that a shortcut tween reports, and the replay of a sequence
 * that was killed before its first frame.
 */
using System.Numerics;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Timing;
using Xingchen.Engine.Tweening;
using Xingchen.Engine.Widgets;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Engine;

/// <summary>Sequences of any length (short ones keep their steps inline) and what shortcut tweens say they write.</summary>
public class SequenceStepsTests : LogWatchedTests
{
    // Ten frames between any two steps, so each frame crosses at most one.
    private const float Dt = 1f / 1000f;

    private sealed class Host : Component
    {
    }

    private static (SceneWorld World, Node Node, Host Host) Setup()
    {
        var world = new SceneWorld(new FrameClock(new ManualDateTimeSource(new DateTime(2026, 1, 1))));
        var n = world.Root.AddChild(new Node("n"));
        return (world, n, n.AddComponent<Host>());
    }

    private static void Run(SceneWorld w, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            w.Tick(Dt, Dt);
        }
    }

    // Around the inline steps (4) and the first word of callback flags (64).
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(33)]
    [InlineData(70)]
    public void Every_callback_runs_once_a_pass_in_time_order_and_again_on_replay(int pairs)
    {
        var (w, n, host) = Setup();
        var log = new List<int>();
        var seq = host.NewSequence();
        for (var i = 0; i < pairs; i++)
        {
            // Each callback needs its own copy, as the loop variable is shared by all passes.
            var at = i;
            seq.Append(n.DoLocalMoveX(i + 1, 0.02f).SetEase(Ease.Linear)).AppendCallback(() => log.Add(at));
        }
        // Inserted late, run early: a callback's flag belongs to its step, not to its place in time.
        for (var i = 0; i < pairs; i++)
        {
            var at = -1 - i;
            // Lands in the middle of move number pairs - i. With 3 pairs, i = 0 logs -1 at 0.05 s
            // and i = 2 logs -3 at 0.01 s, so the insertion order is the reverse of the running
            // order.
            seq.InsertCallback(0.02 * (pairs - i) - 0.01, () => log.Add(at));
        }
        seq.SetLoops(2);
        // One pass takes 20 frames a pair and two passes 40. The 50 frames on top leave room for
        // rounding and would show a callback that ran once too often.
        Run(w, pairs * 40 + 50);

        // With 3 pairs, one pass reads -3, 0, -2, 1, -1, 2.
        var pass = new List<int>();
        for (var i = 0; i < pairs; i++)
        {
            pass.Add(-pairs + i);
            pass.Add(i);
        }
        Assert.Equal(pass.Concat(pass), log);
        Assert.Equal(pairs, n.LocalPosition.X);
        Assert.True(seq.IsComplete);

        log.Clear();
        n.LocalPosition = Vector2.Zero;
        // The replay has to bring back both loops and clear each callback's mark, or the second
        // log would come out short.
        seq.Replay();
        Run(w, pairs * 40 + 50);
        Assert.Equal(pass.Concat(pass), log);
        Assert.Equal(pairs, n.LocalPosition.X);
    }

    [Fact]
    public void Shortcut_tweens_name_the_property_they_write_and_a_given_name_wins()
    {
        var (_, n, _) = Setup();
        var group = n.AddComponent<CanvasGroup>();
        var image = n.AddComponent<Image>();
        var text = n.AddChild(new Node("label")).AddComponent<Text>();
        var cases = new (Tween Tween, string Property)[]
        {
            (n.DoLocalMove(Vector2.One, 1f), "LocalPosition"),
            (n.DoLocalMoveX(1f, 1f), "LocalPosition.X"),
            (n.DoLocalMoveY(1f, 1f), "LocalPosition.Y"),
            (n.DoMove(Vector2.One, 1f), "LocalPosition"),
            (n.DoMoveX(1f, 1f), "LocalPosition.X"),
            (n.DoMoveY(1f, 1f), "LocalPosition.Y"),
            (n.DoScale(2f, 1f), "Scale"),
            (n.DoRotate(90f, 1f), "Rotation"),
            (group.DoFade(0f, 1f), "CanvasGroup.Alpha"),
            (image.DoFade(0f, 1f), "Image.Color.A"),
            (text.DoFade(0f, 1f), "Text.Alpha"),
            (image.DoFillAmount(0f, 1f), "Image.FillAmount"),
            (image.DoColor(Rgba.White, 1f), "Image.Color"),
        };
        foreach (var (tween, property) in cases)
        {
            Assert.Equal(property, tween.Property);
        }
        // A sequence reports no property of its own. On a tween, Writes replaces the shortcut's
        // name, and null takes it away.
        Assert.Null(n.NewSequence().Property);
        Assert.Equal("Custom", n.DoScale(1f, 1f).Writes("Custom").Property);
        Assert.Null(n.DoScale(1f, 1f).Writes(null).Property);
    }

    [Fact]
    public void A_sequence_killed_before_it_ever_ran_replays_like_a_new_one()
    {
        var (w, a, _) = Setup();
        var b = w.Root.AddChild(new Node("b"));
        var ga = a.AddComponent<CanvasGroup>();
        var gb = b.AddComponent<CanvasGroup>();
        // Six fades of 0.02 s and one of 0.01 s make 0.13 s, or 130 frames. An even number of yoyo
        // passes ends at the alpha it began with.
        Sequence Blink(Node n, CanvasGroup g)
        {
            var seq = n.NewSequence();
            seq.Append(g.DoFade(0f, 0.02f).SetLoops(6, LoopType.Yoyo)).Append(g.DoFade(1f, 0.01f));
            return seq;
        }
        var kept = Blink(a, ga);
        kept.Kill();
        Run(w, 7);
        // The kill came before the first tick, so these frames must leave the alpha alone.
        Assert.Equal(1f, ga.Alpha);
        Assert.Same(kept, kept.Replay());
        // Made in the same frame as the replay, so both sequences start together and their traces
        // can be compared value by value.
        Blink(b, gb);
        var traceA = new List<float>();
        var traceB = new List<float>();
        for (var i = 0; i < 200; i++)
        {
            w.Tick(Dt, Dt);
            traceA.Add(ga.Alpha);
            traceB.Add(gb.Alpha);
        }
        Assert.Equal(traceB, traceA);
        // Two flat traces would be equal as well, so the fade must be seen to come close to 0.
        Assert.True(traceA.Min() < 0.1f);
        Assert.Equal(1f, traceA[^1]);
    }
}
