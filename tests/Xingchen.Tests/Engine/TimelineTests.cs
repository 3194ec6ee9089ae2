/*
 * Checks when tweens, sequences and routines start, finish, loop and stop, using a scene world
 * that is ticked by hand. Setup builds a world with one node and a Host component, and Run turns
 * seconds into whole frames of a hundredth of a second, so expected positions can be worked out
 * from the frame count. Further tests cover the warning about two tweens writing one property, the
 * bounce curve and the random number generator.
 */
using System.Collections;
using System.Numerics;
using Xingchen.Engine.Routines;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Timing;
using Xingchen.Engine.Tweening;
using Xingchen.Engine.Widgets;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Engine;

/// <summary>Tween and routine timing on a manual frame clock.</summary>
public class TimelineTests : LogWatchedTests
{
    private const float Dt = 1f / 100f;

    private sealed class Host : Component
    {
    }

    private static (SceneWorld World, Node Node, Host Host) Setup()
    {
        var world = new SceneWorld(new FrameClock(new ManualDateTimeSource(new DateTime(2026, 1, 1))));
        var n = new Node("n");
        var host = n.AddComponent<Host>();
        n.SetParent(world.Root);
        return (world, n, host);
    }

    private static void Run(SceneWorld w, double seconds, float dt = Dt)
    {
        // Rounded rather than cut off: a quotient just below a whole number would otherwise lose a
        // frame.
        for (var i = 0; i < (int)Math.Round(seconds / dt); i++)
        {
            w.Tick(dt, dt);
        }
    }

    [Fact]
    public void Move_reaches_its_end_at_its_duration_and_fires_completion_once()
    {
        var (w, n, _) = Setup();
        var done = 0;
        n.DoLocalMove(new Vector2(100, 0), 0.5f).SetEase(Ease.Linear).OnComplete(() => done++);
        Run(w, 0.25);
        // A linear move is at about 50 after half its time; the margin takes up rounding in the
        // summed frame times.
        Assert.InRange(n.LocalPosition.X, 49f, 51f);
        Assert.Equal(0, done);
        // Together 51 frames, one past the 0.5 s end. The further second shows that completion
        // does not fire again.
        Run(w, 0.26);
        Assert.Equal(100f, n.LocalPosition.X);
        Assert.Equal(1, done);
        Run(w, 1);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_replayed_tween_starts_again_from_where_the_target_is_and_a_kill_then_replay_in_one_frame_runs_it_once()
    {
        var (w, n, _) = Setup();
        var done = 0;
        var t = n.DoLocalMoveX(100, 0.5f).SetEase(Ease.Linear).OnComplete(() => done++);
        Run(w, 0.6);
        Assert.Equal(1, done);
        // Start value captured afresh: from 100 back to 100 over a new length would not move, so move the node.
        n.LocalPosition = Vector2.Zero;
        // The new length replaces the old one: from 0 to 100 in 1 s, the node is near 50 after 0.5
        // s.
        t.Replay(1f);
        Run(w, 0.5);
        Assert.InRange(n.LocalPosition.X, 49f, 51f);
        // Killed and replayed before the runner dropped it: listed once, so it does not run at double speed.
        n.DoKill();
        n.LocalPosition = Vector2.Zero;
        t.Replay(1f);
        Run(w, 0.5);
        // If the tween were listed twice it would already be at 100 here.
        Assert.InRange(n.LocalPosition.X, 49f, 51f);
        Run(w, 0.6);
        Assert.Equal(100f, n.LocalPosition.X);
        // One completion from the first run and one from the last. The replay that was killed
        // halfway adds none.
        Assert.Equal(2, done);
        // A tween that has just been made is still active, and replaying an active tween is
        // refused.
        Assert.Throws<InvalidOperationException>(() => n.DoLocalMoveX(5, 1f).Replay(1f));
    }

    [Fact]
    public void Yoyo_loops_without_end_and_kill_stops_them()
    {
        var (w, n, _) = Setup();
        var t = n.DoScale(1.1f, 0.6f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        // Each leg lasts 0.6 s: up to 1.1, back to 1, and after another 0.3 s halfway up again at
        // 1.05.
        Run(w, 0.6);
        Assert.InRange(n.Scale.X, 1.099f, 1.1f);
        Run(w, 0.6);
        Assert.InRange(n.Scale.X, 1f, 1.001f);
        Run(w, 0.3);
        Assert.InRange(n.Scale.X, 1.045f, 1.055f);
        t.Kill();
        var frozen = n.Scale.X;
        // The scale must not change after the kill, and these frames also let the runner drop the
        // dead tween from its count.
        Run(w, 1);
        Assert.Equal(frozen, n.Scale.X);
        Assert.Equal(0, w.Tweens.Count);
    }

    [Fact]
    public void Sequence_chains_from_where_the_previous_step_left_and_runs_callbacks_in_time()
    {
        var (w, n, host) = Setup();
        var marks = new List<double>();
        var seq = host.NewSequence();
        // The second move goes from 300 to 300, so it only takes up time. The third must start
        // from the 300 left by the others, not from where the node was when the sequence was
        // built.
        seq.Append(n.DoLocalMoveX(300, 0.3f).SetEase(Ease.Linear))
            .Append(n.DoLocalMoveX(300, 0.5f))
            .Append(n.DoLocalMoveX(-100, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => marks.Add(w.Clock.Time));
        Assert.Equal(1, w.Tweens.Count); // children belong to the sequence
        Run(w, 0.3);
        Assert.Equal(300f, n.LocalPosition.X, 1);
        // Now at 1.05 s. The third move began at 0.8 s and is half done: 300 - 200 = 100.
        Run(w, 0.75);
        Assert.InRange(n.LocalPosition.X, 90f, 110f);
        Run(w, 0.3);
        Assert.Equal(-100f, n.LocalPosition.X);
        Assert.Single(marks);
        // The moves end at 0.3 + 0.5 + 0.5 = 1.3 s. A callback runs in the frame that reaches its
        // time, so it may come a little late but not early.
        Assert.InRange(marks[0], 1.3 - 1e-4, 1.3 + 2 * Dt);
    }

    [Fact]
    public void Unscaled_tweens_ignore_the_time_scale()
    {
        var (w, n, _) = Setup();
        w.Clock.TimeScale = 0f;
        var scaled = new Node("s");
        scaled.SetParent(w.Root);
        n.DoLocalMoveX(100, 0.2f).SetEase(Ease.Linear).SetUpdate(unscaled: true);
        scaled.DoLocalMoveX(100, 0.2f).SetEase(Ease.Linear);
        // With a time scale of 0 the scaled tween gets no time at all, while the unscaled one
        // finishes its 0.2 s.
        Run(w, 0.3);
        Assert.Equal(100f, n.LocalPosition.X);
        Assert.Equal(0f, scaled.LocalPosition.X);
    }

    [Fact]
    public void Out_bounce_lands_exactly_and_stays_within_range()
    {
        for (var i = 0; i <= 100; i++)
        {
            // The slight excess over 1 allows for float rounding where the curve touches its end.
            Assert.InRange(EaseFunctions.Evaluate(Ease.OutBounce, i / 100f), 0f, 1.0001f);
        }
        Assert.Equal(1f, EaseFunctions.Evaluate(Ease.OutBounce, 1f));
        // The curve first reaches 1 at 1 / 2.75, falls back to 0.75 at 1.5 / 2.75 and touches 1
        // again at 2 / 2.75.
        Assert.Equal(0.75f, EaseFunctions.Evaluate(Ease.OutBounce, 1.5f / 2.75f), 3);
        Assert.Equal(1f, EaseFunctions.Evaluate(Ease.OutBounce, 2f / 2.75f), 3);
    }

    [Fact]
    public void Tweens_on_destroyed_nodes_die_quietly()
    {
        var (w, n, _) = Setup();
        var fired = false;
        n.DoLocalMoveX(100, 0.5f).OnComplete(() => fired = true);
        // Destroyed before the first frame: the tween ends by being killed, which must not count
        // as completion.
        n.Destroy();
        Run(w, 1);
        Assert.False(fired);
        Assert.Equal(0, w.Tweens.Count);
    }

    [Fact]
    public void A_sequence_owned_by_a_component_outlives_the_nodes_it_animates_and_not_its_owner()
    {
        var (w, n, host) = Setup();
        var label = new Node("label");
        label.SetParent(w.Root);
        var fired = new List<string>();
        host.NewSequence().Append(label.DoScale(2f, 0.2f)).AppendCallback(() => fired.Add("first"));
        // The label goes, but the sequence belongs to the host, so its time runs on and the
        // callback still fires at 0.2 s.
        label.Destroy();
        Run(w, 0.3);
        Assert.Equal(new[] { "first" }, fired);

        host.NewSequence().AppendInterval(0.2f).AppendCallback(() => fired.Add("second"));
        // The host sits on this node, so its sequence dies before the 0.2 s interval is over.
        n.Destroy();
        Run(w, 0.3);
        Assert.Equal(new[] { "first" }, fired);
        Assert.Equal(0, w.Tweens.Count);
    }

    [Theory]
    [InlineData("scale+scale", true)]
    [InlineData("move+moveX", true)]
    [InlineData("moveX+moveY", false)]
    [InlineData("imageFade+imageColour", true)]
    [InlineData("imageFade+groupFade", false)]
    [InlineData("scale+otherNodeScale", false)]
    public void Debug_builds_warn_when_two_live_tweens_write_the_same_property_of_one_target(string pair, bool warns)
    {
        var log = Log;
        var (w, n, _) = Setup();
        var other = new Node("other");
        other.SetParent(w.Root);
        var image = n.AddComponent<Image>();
        var group = n.AddComponent<CanvasGroup>();
        // A whole value clashes with its parts: LocalPosition with LocalPosition.X, and
        // Image.Color with Image.Color.A. X and Y, the alphas of two components, and the same
        // property on two nodes do not clash.
        Action start = pair switch
        {
            "scale+scale" => () => { n.DoScale(2f, 1f); n.DoScale(0.5f, 1f); }
            ,
            "move+moveX" => () => { n.DoLocalMove(new Vector2(5, 5), 1f); n.DoLocalMoveX(3, 1f); }
            ,
            "moveX+moveY" => () => { n.DoLocalMoveX(3, 1f); n.DoLocalMoveY(3, 1f); }
            ,
            "imageFade+imageColour" => () => { image.DoFade(0f, 1f); image.DoColor(Rgba.Red, 1f); }
            ,
            "imageFade+groupFade" => () => { image.DoFade(0f, 1f); group.DoFade(0f, 1f); }
            ,
            _ => () => { n.DoScale(2f, 1f); other.DoScale(2f, 1f); }
            ,
        };
        start();
        // Both tweens last a second and overlap in all 20 frames, yet one warning in total is
        // expected, not one a frame.
        Run(w, 0.2);
        var warnings = log.Lines.Where(l => l.Message.StartsWith("Two live tweens", StringComparison.Ordinal)).ToList();
        // The check is compiled into Debug builds only; a Release build never warns.
        var expected = warns && TestBuild.IsDebug;
        Assert.Equal(expected ? 1 : 0, warnings.Count);
        if (expected)
        {
            Assert.Contains("Node(n)", warnings[0].Message);
        }
    }

    [Fact]
    public void Routine_runs_to_its_first_wait_at_once_and_resumes_after_scaled_time()
    {
        var (w, _, host) = Setup();
        var log = new List<string>();
        IEnumerator Body()
        {
            log.Add("begin");
            yield return Wait.Seconds(0.5f);
            log.Add("half@" + Math.Round(w.Clock.Time, 2));
            yield return null;
            log.Add("frame");
        }
        host.StartRoutine(Body());
        // No tick has run yet, so the first entry was logged inside StartRoutine itself.
        Assert.Equal(new[] { "begin" }, log);
        // 49 frames must not be enough. The 50th brings the clock to 0.5 s, and a null wait then
        // takes exactly one more frame.
        Run(w, 0.49);
        Assert.Single(log);
        Run(w, 0.01);
        Assert.Equal("half@0.5", log[1]);
        w.Tick(Dt, Dt);
        Assert.Equal("frame", log[2]);
    }

    [Fact]
    public void Routines_stop_when_their_component_is_disabled()
    {
        var (w, n, host) = Setup();
        var ran = false;
        host.Invoke(() => ran = true, 0.2f);
        // Switched off and on with no frame between: the pending call is lost when the node goes
        // off, and switching it on again does not bring it back.
        n.SetActive(false);
        n.SetActive(true);
        Run(w, 0.5);
        Assert.False(ran);
        Assert.Equal(0, w.Routines.Count);
    }

    [Fact]
    public void Random_int_excludes_the_top_and_real_includes_both_ends()
    {
        var r = new GameRandom(3);
        // With 2000 draws over five values, a missing value would mean that it cannot be drawn.
        // The seed is fixed, so the result is the same in each run.
        var ints = Enumerable.Range(0, 2000).Select(_ => r.Range(0, 5)).ToHashSet();
        Assert.Equal(new HashSet<int> { 0, 1, 2, 3, 4 }, ints);
        // An empty range gives its lower bound instead of throwing.
        Assert.Equal(2, r.Range(2, 2));
        // The upper bound is the next float above 1, so rounding in the scaling has no room to
        // hide: a draw is one end, the other, or out of range.
        var reals = Enumerable.Range(0, 5000).Select(_ => r.Range(1f, 1.0000001f)).ToList();
        Assert.All(reals, v => Assert.InRange(v, 1f, 1.0000001f));
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        // Two generators with the same seed must give the same numbers in the same order.
        Assert.Equal(Enumerable.Range(0, 20).Select(_ => a.Range(0, 100)), Enumerable.Range(0, 20).Select(_ => b.Range(0, 100)));
    }
}
