using System.Collections;
using System.Numerics;
using Xingchen.Engine;
using Xingchen.Engine.Routines;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Timing;
using Xingchen.Game.Core;
using Xingchen.Game.Puzzle;
using Xingchen.Game.Ui;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Puzzle;

/// <summary>What a move reuses instead of making anew: score labels, the bomb's timetable, pooled effects.</summary>
public class MoveReuseTests : LogWatchedTests
{
    private static GameHarness Up(int score = 1)
    {
        var h = new GameHarness(seedPrefs: p =>
        {
            p.SetInt("Score", score);
            p.SetInt("ZDStarTip", 1);
        });
        h.Frame();
        return h;
    }

    private static string[] RedLine(int n) => BoardFixture.Build((c, r) => r == 9 && c < n ? 'R' : BoardFixture.Checker(c, r));

    private static List<Node> Labels(StarGameMainView g) => g.starRoot.Children.Where(c => c.GetComponent<Star>() == null).ToList();

    [Fact]
    public void Labels_of_a_later_move_are_the_earlier_ones_and_leave_the_board_root_once_scored()
    {
        using var h = Up();
        BoardFixture.Load(h, RedLine(3));
        h.TapCell(0, 9);
        h.Step(0.1);
        var first = Labels(h.Game);
        Assert.Equal(3, first.Count); // one per broken star, under the board root while they play
        h.Step(1.5);
        Assert.Empty(Labels(h.Game)); // nothing parked where the colour change draws its star from
        Assert.All(first, l => Assert.Null(l.Parent));

        // The same labels again, each starting as a new one would: the scores arrive on the same frames.
        BoardFixture.Load(h, RedLine(3));
        var before = h.Game.m_context!.score;
        h.Game.OnClickStar(h.Game.starsArr[9, 0]!); // a popup from the first move may cover the board
        h.Step(0.1);
        var second = Labels(h.Game);
        Assert.Equal(3, second.Count);
        Assert.All(second, l => Assert.Contains(l, first));
        Assert.Equal(new[] { "5", "15", "25" }, second.Select(l => l.Name));
        h.Step(0.35);
        Assert.Equal(before, h.Game.m_context.score);
        h.Step(0.06);
        Assert.Equal(before + 5, h.Game.m_context.score);
        h.Step(0.1);
        Assert.Equal(before + 45, h.Game.m_context.score);
        Assert.Empty(Labels(h.Game));
    }

    /// <summary>Per ball of a move, the frame after the tap in which it reached the target and went.</summary>
    private static int[] FootballArrivals(GameHarness h)
    {
        BoardFixture.Load(h, RedLine(6));
        h.Game.OnClickStar(h.Game.starsArr[9, 0]!);
        var balls = h.Game.allFootBallEff; // filled as the stars break
        var gone = new int[6];
        for (var frame = 1; frame < 300 && gone.Contains(0); frame++)
        {
            h.Frame();
            Assert.True(balls.Count <= 6);
            for (var i = 0; i < balls.Count; i++)
            {
                if (gone[i] == 0 && balls[i].IsDestroyed)
                {
                    gone[i] = frame;
                }
            }
        }
        Assert.DoesNotContain(0, gone);
        return gone;
    }

    [Fact]
    public void Footballs_of_a_later_move_fly_and_go_on_the_same_frames_and_praise_shows_again()
    {
        using var h = Up();
        Xingchen.Game.Host.GameListener.isFake = true;
        var first = FootballArrivals(h);
        h.Step(3);
        Assert.Null(h.World.Find("Praise")); // the six's praise went
        var second = FootballArrivals(h); // flights kept from the first move, replayed
        Assert.Equal(first, second);
        h.Step(3);

        BoardFixture.Load(h, RedLine(7));
        h.Audio.Clear();
        h.Game.OnClickStar(h.Game.starsArr[9, 0]!);
        Assert.Contains("Resources://Music/unbelievable", h.Audio.Effects);
        var shown = h.Game.Node.Children.Where(c => c.Name == "Praise").ToList();
        Assert.Equal(2, shown.Count);
        Assert.Equal("不可思议", shown.Select(p => p.Find("Word")).Single(w => w!.ActiveSelf)!.GetComponent<Xingchen.Engine.Widgets.Text>()!.Content);
        h.Step(3);
        Assert.Null(h.World.Find("Praise"));
    }

    /// <summary>Smashes the star in the bottom-right corner and returns the frame its burst left the board root.</summary>
    private static (int Burst, int Yardstick) Smash(GameHarness h)
    {
        BoardFixture.Load(h, BoardFixture.Build((c, r) => "RGYBP"[r % 5]));
        h.Tap(h.Game.Node.FindDeep("DeleteStarBtn")!);
        h.TapCell(9, 9);
        h.TapCell(9, 9);
        // Beside it, what each burst used to be: a new node with a destroy timer of its own.
        var yardstick = new Node("Yardstick");
        yardstick.SetParent(h.Game.starRoot);
        yardstick.AddComponent<EffectDestroy>().SetDelayTime(0.6f);
        int burst = 0, gone = 0;
        for (var frame = 1; frame < 120 && (burst == 0 || gone == 0); frame++)
        {
            h.Frame();
            if (burst == 0 && !h.Game.starRoot.Children.Any(c => c.Name == "Bao"))
            {
                burst = frame;
            }
            if (gone == 0 && yardstick.IsDestroyed)
            {
                gone = frame;
            }
        }
        h.Step(1.5);
        return (burst, gone);
    }

    [Fact]
    public void A_kept_hammer_burst_leaves_the_board_root_on_the_frame_a_new_one_was_destroyed()
    {
        using var h = Up();
        T.deleteStar = 5;
        h.Prefs.SetInt("DeleteStarTip", 1);
        var first = Smash(h);
        var second = Smash(h); // the first one's burst again
        Assert.True(first.Burst > 30);
        Assert.Equal(first.Yardstick, first.Burst);
        Assert.Equal(second.Yardstick, second.Burst);
    }

    [Fact]
    public void The_bomb_breaks_its_stars_on_the_frames_of_a_timed_wait_each_three_hundredths_apart()
    {
        using var h = Up();
        BoardFixture.Load(h, BoardFixture.Build((c, r) => r < 6 ? 'R' : BoardFixture.Checker(c, r)));
        int Reds() => h.Game.starRoot.Children.Count(c => c.GetComponent<Star>() is { m_color: StarColorEnum.RED });
        Assert.Equal(60, Reds());
        h.Game.ZDStarBtnVoid();
        var brokenIn = Enumerable.Repeat(0, 60 - Reds()).ToList(); // frame 0: the press
        for (var frame = 1; brokenIn.Count < 60 && frame < 120; frame++)
        {
            h.Frame();
            brokenIn.AddRange(Enumerable.Repeat(frame, 60 - Reds() - brokenIn.Count));
        }
        // Star k waits 0.03 s × k: the first breaks at once, the others in the first frame their wait is over.
        var expected = new List<int>();
        double elapsed = 0;
        for (var frame = 0; expected.Count < 60; frame++, elapsed += GameHarness.FrameTime)
        {
            while (expected.Count < 60 && !(elapsed + 1e-5 < 0.03f * expected.Count))
            {
                expected.Add(frame);
            }
        }
        Assert.Equal(expected, brokenIn);
        Assert.Equal(1, T.zdstar);
    }

    /// <summary>Starts timed waits at the moments the pool is handed its instances, as the yardstick.</summary>
    private sealed class Yardstick : Component
    {
        public readonly List<bool> Done = new();

        public int Start(float seconds)
        {
            var i = Done.Count;
            Done.Add(false);
            StartRoutine(After(seconds, i));
            return i;
        }

        public void PutFromARoutine(ObjectPool pool, Node instance, float seconds, List<(Node, int)> into) => StartRoutine(PutNextFrame(pool, instance, seconds, into));

        private IEnumerator After(float seconds, int i)
        {
            yield return Wait.Seconds(seconds);
            Done[i] = true;
        }

        private IEnumerator PutNextFrame(ObjectPool pool, Node instance, float seconds, List<(Node, int)> into)
        {
            yield return null;
            pool.PutObject(instance, seconds);
            into.Add((instance, Start(seconds)));
        }
    }

    [Fact]
    public void Pooled_instances_go_back_on_the_frames_their_own_timed_waits_would_end()
    {
        var world = new SceneWorld(new FrameClock(new ManualDateTimeSource(new DateTime(2026, 1, 1))));
        Services.Scene = world;
        var poolNode = new Node("ObjectPool");
        var pool = poolNode.AddComponent<ObjectPool>();
        var yard = poolNode.AddComponent<Yardstick>();
        poolNode.SetParent(world.Root);
        // "full" has a full queue: what comes back of it is destroyed; every other name is kept.
        pool.Preload(new Template("full", () => new Node()), 10);
        var made = 0;
        Node Make() => new Template(made++ % 3 == 0 ? "full" : "fx" + made, () => new Node()).Instantiate(poolNode);
        var put = new List<(Node Instance, int Wait)>();
        // Frames of uneven length; instances handed back from outside and from routines, before and after the pool's.
        float[] frames = { 0.016f, 0.017f, 0.033f, 0.016f, 0.05f, 0.016f, 0.016f, 0.1f, 0.016f, 0.2f, 0.016f, 0.3f, 0.016f, 0.016f };
        float[] delays = { 0.6f, 0.05f, 0.066f, 0.3f, 0.016f, 0f };
        void Check()
        {
            foreach (var (instance, wait) in put)
            {
                Assert.Equal(yard.Done[wait], !instance.ActiveSelf || instance.IsDestroyed);
            }
        }
        for (var f = 0; f < frames.Length; f++)
        {
            var delay = delays[f % delays.Length];
            var a = Make();
            pool.PutObject(a, delay);
            put.Add((a, yard.Start(delay)));
            Check();
            yard.PutFromARoutine(pool, Make(), delays[(f + 2) % delays.Length], put);
            world.Tick(frames[f], frames[f]);
            Check();
        }
        for (var f = 0; f < 60; f++)
        {
            world.Tick(0.016f, 0.016f);
            Check();
        }
        Assert.All(yard.Done, Assert.True);
        Assert.Contains(put, p => p.Instance.IsDestroyed);
        Assert.Equal(10, pool.pool["full"].Count);

        // A kind used many at a time keeps more than ten.
        var kind = new Template("many", () => new Node());
        pool.Preload(kind, 12);
        var many = Enumerable.Range(0, 30).Select(_ => kind.Instantiate(poolNode)).ToList();
        foreach (var instance in many)
        {
            pool.PutObject(instance, 0.1f, 64);
        }
        for (var f = 0; f < 10; f++)
        {
            world.Tick(0.016f, 0.016f);
        }
        Assert.Equal(42, pool.pool["many"].Count);
        Assert.All(many, i => Assert.False(i.IsDestroyed || i.ActiveSelf));
    }
}
