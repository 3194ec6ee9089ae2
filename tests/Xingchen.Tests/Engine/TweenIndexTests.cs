/*
 * Checks that killing by target reaches the right tweens, in the right order, however they were
 * moved, replayed or adopted before. Named scenarios run on a Fixture whose tweens log their
 * completions and kills, and that log is compared with an expected string. The rule behind the
 * tests is that a tween is listed under its current target until a sequence adopts it; from then
 * on only the sequence is listed and counted. A random test holds the runner to the same rule with
 * a plain list as its model, and the last test covers reusing a finished move.
 */
using Xingchen.Engine.Scene;
using Xingchen.Engine.Timing;
using Xingchen.Engine.Tweening;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Engine;

/// <summary>Killing a target's tweens through the runner's per-target index, and tweens adopted by sequences.</summary>
public class TweenIndexTests : LogWatchedTests
{
    private const float Dt = 1f / 100f;

    private sealed class Host : Component
    {
    }

    private sealed class Fixture
    {
        public readonly SceneWorld World = new(new FrameClock(new ManualDateTimeSource(new DateTime(2026, 1, 1))));
        public readonly List<string> Log = new();
        /// <summary>
        /// n and m are siblings under A, and B is a second parent to move them to. The sequences'
        /// owner hangs directly under the root, so destroying A or n leaves its sequences alone.
        /// </summary>
        public readonly Node A;
        public readonly Node B;
        public readonly Node N;
        public readonly Node M;
        public readonly Host Owner;

        public Fixture()
        {
            A = World.Root.AddChild(new Node("A"));
            B = World.Root.AddChild(new Node("B"));
            N = A.AddChild(new Node("n"));
            M = A.AddChild(new Node("m"));
            Owner = World.Root.AddChild(new Node("owner")).AddComponent<Host>();
        }

        /// <summary>
        /// At the default 10 s a tween outlasts the scenarios, so only a kill ends it; scenarios
        /// that need a completion pass a short time. Callbacks add up: a scenario's further OnKill
        /// or OnComplete runs after the one that logs. A tween that completes logs its kill as
        /// well, after done.
        /// </summary>
        public Tween Make(Node target, string name, float seconds = 10f) =>
            target.DoScale(2f, seconds).OnComplete(() => Log.Add("done " + name)).OnKill(() => Log.Add("kill " + name));

        public void Run(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                World.Tick(Dt, Dt);
            }
        }
    }

    /// <summary>
    /// Keyed by name, so the theory data can stay plain strings. A name in KillCases without an
    /// entry here makes the lookup throw.
    /// </summary>
    private static readonly Dictionary<string, Action<Fixture>> Scenarios = new()
    {
        ["DoKill after reparenting"] = f =>
        {
            // Tweens are found by target, not by place in the tree, so a new parent must neither
            // lose n's tweens nor change their order. m's tween stays out of the log.
            f.Make(f.N, "a");
            f.Make(f.M, "m");
            f.Make(f.N, "b");
            f.Run(1);
            f.N.SetParent(f.B);
            f.N.DoKill();
        },
        ["destroying the old parent after reparenting a child"] = f =>
        {
            // n has left A before A is destroyed, so only m's tween dies with it. a must still be
            // alive for the DoKill that follows.
            f.Make(f.N, "a");
            f.Make(f.M, "m");
            f.N.SetParent(f.B);
            f.A.Destroy();
            f.N.DoKill();
        },
        ["a kill callback plays another tween on the same node"] = f =>
        {
            // c joins n's list while that list is being killed, and the same DoKill is expected to
            // reach it.
            f.Make(f.N, "a").OnKill(() => f.Make(f.N, "c"));
            f.Make(f.M, "m");
            f.N.DoKill();
        },
        ["a kill callback destroys the node"] = f =>
        {
            // Destroying the node starts a second kill inside the first. Each tween must still log
            // its kill only once.
            f.Make(f.N, "a").OnKill(f.N.Destroy);
            f.Make(f.N, "b");
            f.N.DoKill();
        },
        ["a kill callback hands the next tween to a sequence"] = f =>
        {
            // Declared ahead because the callback refers to b before b is made; it has its value
            // by the time the kill runs.
            Tween? b = null;
            f.Make(f.N, "a").OnKill(() => f.Owner.NewSequence().Append(b!));
            b = f.Make(f.N, "b", 0.05f);
            f.Make(f.N, "c");
            f.N.DoKill();
            // By now b belongs to the sequence, so DoKill passed it over and went on to c. Ten
            // frames are enough for its 0.05 s, which gives done b and kill b at the end.
            f.Run(10);
        },
        ["a kill callback moves the killed tween to another node"] = f =>
        {
            Tween? a = null;
            // a is already dead when it is retargeted, so it must not turn up under m: nothing is
            // logged after the bar.
            a = f.Make(f.N, "a").OnKill(() => a!.SetTarget(f.M));
            f.Make(f.N, "b");
            f.N.DoKill();
            f.Log.Add("|");
            f.M.DoKill();
        },
        ["a completion callback kills its node's tweens mid-frame"] = f =>
        {
            // The DoKill runs inside a's completion and finds only b left to kill. a's own kill
            // follows once the completion is over, hence done a, kill b, kill a.
            f.Make(f.N, "a", 0.05f).OnComplete(() => f.N.DoKill());
            f.Make(f.N, "b");
            f.Run(10);
        },
        ["a tween moved to another target"] = f =>
        {
            // Retargeting moves the tween to m's list at once, so n's kill leaves it and m's kill
            // finds it.
            f.Make(f.N, "a").SetTarget(f.M);
            f.Make(f.N, "b");
            f.N.DoKill();
            f.Log.Add("|");
            f.M.DoKill();
        },
        ["kill, replay and kill again in one frame"] = f =>
        {
            // Each DoKill logs one kill, and the last replay runs to its end and logs done and
            // kill. A second listing left over from a replay would show up as an extra entry.
            var a = f.Make(f.N, "a", 0.05f);
            f.Run(2);
            f.N.DoKill();
            a.Replay(0.05f);
            f.N.DoKill();
            a.Replay(0.05f);
            f.Run(10);
        },
        ["the same tween appended where a sequence owns it"] = f =>
        {
            // The sequence's child belongs to it alone: its target's kill leaves it be.
            f.Owner.NewSequence().Append(f.Make(f.N, "a", 0.05f));
            f.Make(f.N, "b");
            f.N.DoKill();
            // Time for the sequence to play a to its end after b was killed.
            f.Run(10);
        },
    };

    /// <summary>
    /// Pairs a scenario's name with its whole log. The bar separates what the first kill logged
    /// from what the second did.
    /// </summary>
    public static TheoryData<string, string> KillCases => new()
    {
        { "DoKill after reparenting", "kill a, kill b" },
        { "destroying the old parent after reparenting a child", "kill m, kill a" },
        { "a kill callback plays another tween on the same node", "kill a, kill c" },
        { "a kill callback destroys the node", "kill a, kill b" },
        { "a kill callback hands the next tween to a sequence", "kill a, kill c, done b, kill b" },
        { "a kill callback moves the killed tween to another node", "kill a, kill b, |" },
        { "a completion callback kills its node's tweens mid-frame", "done a, kill b, kill a" },
        { "a tween moved to another target", "kill b, |, kill a" },
        { "kill, replay and kill again in one frame", "kill a, kill a, done a, kill a" },
        { "the same tween appended where a sequence owns it", "kill b, done a, kill a" },
    };

    [Theory]
    [MemberData(nameof(KillCases))]
    public void Killing_a_target_reaches_exactly_its_own_listed_tweens_in_order(string scenario, string expected)
    {
        var f = new Fixture();
        Scenarios[scenario](f);
        // One joined string is compared, so a missing, extra or misplaced entry fails the test.
        Assert.Equal(expected, string.Join(", ", f.Log));
    }

    [Fact]
    public void A_tween_adopted_by_a_sequence_runs_once_a_frame_even_if_played_again()
    {
        var f = new Fixture();
        var steps = 0;
        // The setter only counts its calls, one for each time the tween is advanced.
        var child = f.World.Tweens.To(0f, 1f, 0.5f, _ => steps++, f.N);
        var seq = f.Owner.NewSequence().Append(child);
        // Playing an adopted tween must not list it again: the count stays 1, for the sequence,
        // and n has no listed tween of its own.
        f.World.Tweens.Play(child);
        Assert.Equal(1, f.World.Tweens.Count);
        Assert.False(f.World.Tweens.IsTweening(f.N));
        f.Run(6);
        // Six frames give six calls. Advanced both by the runner and by the sequence, it would be
        // twelve.
        Assert.Equal(6, steps);
        Assert.Equal(1, f.World.Tweens.Count);
        f.Run(60);
        Assert.True(seq.IsComplete);
        Assert.Equal(0, f.World.Tweens.Count);
    }

    [Fact]
    public void Teardown_kills_listed_tweens_but_not_a_sequence_child_twice()
    {
        var f = new Fixture();
        var child = f.Make(f.N, "a");
        f.Owner.NewSequence().Append(child).OnKill(() => f.Log.Add("kill seq"));
        f.Make(f.M, "m");
        f.World.Teardown();
        // Nothing is logged for a: once adopted it is off the runner's list, and here the end of
        // its sequence does not call its kill callback.
        Assert.Equal("kill m, kill seq", string.Join(", ", f.Log));
        Assert.Equal(0, f.World.Tweens.Count);
        Assert.False(f.World.Tweens.IsTweening(f.M));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_replayed_sequence_runs_its_steps_again_from_where_the_target_now_is(bool killedMidway)
    {
        var f = new Fixture();
        var seq = f.Owner.NewSequence();
        seq.Append(f.N.DoLocalMoveX(100f, 0.1f).SetEase(Ease.Linear))
            .AppendCallback(() => f.Log.Add("x=" + f.N.LocalPosition.X))
            .Append(f.N.DoLocalMoveX(200f, 0.1f).SetEase(Ease.Linear));
        // Six frames stop at 0.06 s, inside the first move and before the callback. Thirty run
        // past the full 0.2 s.
        f.Run(killedMidway ? 6 : 30);
        if (killedMidway)
        {
            seq.Kill();
        }
        f.N.LocalPosition = new System.Numerics.Vector2(-50f, 0f);
        // Replay hands back the same sequence and makes it active, which is why the second call is
        // refused.
        Assert.Same(seq, seq.Replay());
        Assert.Throws<InvalidOperationException>(() => seq.Replay());
        f.Run(5); // from -50, not from where the first pass left it
        // From -50 to 100 in ten frames is 15 a frame, so five frames reach -50 + 75 = 25.
        Assert.InRange(f.N.LocalPosition.X, 24.9f, 25.1f);
        f.Run(30);
        Assert.Equal(200f, f.N.LocalPosition.X);
        // The run killed midway never got to the callback, so its single entry comes from the
        // replay. The value is 100 in both passes because the first move ends there wherever it
        // starts.
        Assert.Equal(killedMidway ? "x=100" : "x=100, x=100", string.Join(", ", f.Log));
        Assert.True(seq.IsComplete);
        Assert.Equal(0, f.World.Tweens.Count);
    }

    /// <summary>
    /// Random plays, replays, re-targets, adoptions, kills, destroys and frames, checked against a plain
    /// model: the runner's list in listing order, a kill reaching the active entries of its target in turn.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Kills_by_target_match_a_plain_list_model_under_random_operations(int seed)
    {
        var f = new Fixture();
        // A fixed seed for each case, so a failing run can be repeated step by step.
        var random = new Random(seed);
        var nodes = Enumerable.Range(0, 5).Select(i => f.World.Root.AddChild(new Node("t" + i))).ToList();
        var model = new List<Tween>(); // listed tweens, in listing order
        var all = new List<Tween>();
        var killed = new List<Tween>();
        var sequences = new List<Sequence>();
        for (var step = 0; step < 3_000; step++)
        {
            var node = nodes[random.Next(nodes.Count)];
            // Plays take two of the eight numbers, to keep enough tweens alive for the kills,
            // retargets and adoptions to work on.
            switch (random.Next(8))
            {
                case 0:
                case 1:
                    {
                        Tween? t = null;
                        // The callback records the very tween it is set on, so the variable has to
                        // exist before the tween does.
                        t = node.DoScale(2f, 0.02f + (float)random.NextDouble() * 0.2f).OnKill(() => killed.Add(t!));
                        model.Add(t);
                        all.Add(t);
                        break;
                    }
                case 2:
                    {
                        // Leaves only tweens that may be replayed: not active, not held by a
                        // sequence, and with a node that still exists.
                        var idle = all.Where(t => !t.IsActive && !t.InSequence && t.Target is Node { IsDestroyed: false }).ToList();
                        if (idle.Count > 0)
                        {
                            var t = idle[random.Next(idle.Count)];
                            t.Replay(0.05f);
                            // A tween killed since the last frame is still listed and keeps its
                            // old place. Only one that a frame has dropped goes to the end of the
                            // list.
                            if (!model.Contains(t))
                            {
                                model.Add(t);
                            }
                        }
                        break;
                    }
                case 3:
                    {
                        var live = model.Where(t => t.IsActive).ToList();
                        if (live.Count > 0)
                        {
                            // The model is left as it is, because a retargeted tween keeps its
                            // place in listing order. Only its Target decides who can kill it.
                            live[random.Next(live.Count)].SetTarget(node);
                        }
                        break;
                    }
                case 4:
                    {
                        var live = model.Where(t => t.IsActive).ToList();
                        if (live.Count > 0)
                        {
                            var t = live[random.Next(live.Count)];
                            sequences.Add(f.Owner.NewSequence().Append(t));
                            // From here the sequence is counted in the tween's place, and kills by
                            // target must no longer reach it.
                            model.Remove(t);
                        }
                        break;
                    }
                case 5:
                    {
                        // Worked out before the kill, and as a list: a lazy query would run
                        // afterwards and find these tweens inactive.
                        var expected = model.Where(t => t.IsActive && ReferenceEquals(t.Target, node)).ToList();
                        Assert.Equal(expected.Count > 0, f.World.Tweens.IsTweening(node));
                        // Completions in earlier frames also end up in this list, so it is emptied
                        // just before the kill under test.
                        killed.Clear();
                        node.DoKill();
                        Assert.Equal(expected, killed);
                        break;
                    }
                case 6:
                    {
                        // Destroying a node must kill the same tweens, in the same order, as
                        // DoKill would.
                        var expected = model.Where(t => t.IsActive && ReferenceEquals(t.Target, node)).ToList();
                        killed.Clear();
                        node.Destroy();
                        Assert.Equal(expected, killed);
                        // The new node takes the old one's slot, so there are five live targets to
                        // pick from at each step.
                        nodes[nodes.IndexOf(node)] = f.World.Root.AddChild(new Node("fresh"));
                        break;
                    }
                default:
                    f.Run(1);
                    // Dead entries leave the runner's list only when a frame runs and count until
                    // then, so the model drops them here and not at the kill.
                    model.RemoveAll(t => !t.IsActive || t.Target is Node { IsDestroyed: true });
                    sequences.RemoveAll(q => !q.IsActive);
                    break;
            }
            // A sequence counts once; its children not at all.
            Assert.Equal(model.Count + sequences.Count, f.World.Tweens.Count);
        }
    }

    [Fact]
    public void A_move_played_again_reuses_its_tween_once_done_and_reaches_each_new_end()
    {
        var f = new Fixture();
        var first = f.N.DoLocalMove(new System.Numerics.Vector2(10, 0), 0.05f).SetEase(Ease.OutBounce);
        f.Run(10);
        Assert.Equal(new System.Numerics.Vector2(10, 0), f.N.LocalPosition);

        // Finished: played again from where the node is, to the new end, with its ease kept.
        var again = f.N.DoLocalMoveAgain(first, new System.Numerics.Vector2(10, -30), 0.05f);
        Assert.Same(first, again);
        Assert.Equal(Ease.OutBounce, again.EaseType);
        f.Run(10);
        Assert.Equal(new System.Numerics.Vector2(10, -30), f.N.LocalPosition);

        // Killed halfway in the frame it is played again (as a star falling twice in one settle).
        f.N.DoLocalMoveAgain(first, new System.Numerics.Vector2(0, 0), 0.05f);
        // Two of five frames, so the move is stopped on its way and the next one starts from a
        // point between the two ends.
        f.Run(2);
        f.N.DoKill();
        Assert.Same(first, f.N.DoLocalMoveAgain(first, new System.Numerics.Vector2(5, 5), 0.05f));
        // The killed entry has not been dropped yet, so a count of 1 shows that the reused tween
        // took it up again instead of being listed twice.
        Assert.Equal(1, f.World.Tweens.Count);
        f.Run(10);
        Assert.Equal(new System.Numerics.Vector2(5, 5), f.N.LocalPosition);

        // Still running, another node's, or another kind of tween: a new move instead.
        var running = f.N.DoLocalMove(new System.Numerics.Vector2(1, 1), 1f);
        Assert.NotSame(running, f.N.DoLocalMoveAgain(running, new System.Numerics.Vector2(2, 2), 1f));
        // Two seconds, enough for both one-second moves to end, so a move still in progress cannot
        // be the reason for the results below.
        f.Run(200);
        // first has finished but was made for n, so m has to get a tween of its own.
        Assert.NotSame(first, f.M.DoLocalMoveAgain(first, new System.Numerics.Vector2(2, 2), 0.05f));
        var scale = f.N.DoScale(2f, 0.01f);
        // The scale tween is done after 0.05 s and has the right node, which leaves its kind as
        // the reason not to reuse it.
        f.Run(5);
        Assert.NotSame(scale, f.N.DoLocalMoveAgain(scale, new System.Numerics.Vector2(3, 3), 0.05f));
    }
}
