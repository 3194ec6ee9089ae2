using Xingchen.Engine.Scene;
using Xingchen.Game.Core;
using Xingchen.Game.Puzzle;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Puzzle;

/// <summary>Every football a move leaves flies to the coin target and goes, whatever came before or after the move.</summary>
public class FootballFlightTests
{
    private static GameHarness Up()
    {
        var h = new GameHarness(seedPrefs: p =>
        {
            p.SetInt("Score", 1);
            p.SetInt("ZDStarTip", 1);
        });
        h.Frame();
        Xingchen.Game.Host.GameListener.isFake = true;
        return h;
    }

    /// <summary>Rows of one colour each (R G Y B P, twice): a tap on the top row breaks ten, the bomb the twenty greens.</summary>
    private static readonly string[] Rows = BoardFixture.Build((_, r) => BoardFixture.Colours[r % 5]);

    private static void Move(GameHarness h, string move)
    {
        BoardFixture.Load(h, Rows);
        if (move == "tap")
        {
            h.Game.OnClickStar(h.Game.starsArr[0, 0]!);
        }
        else
        {
            T.zdstar = Math.Max(T.zdstar, 2);
            h.Game.ZDStarBtnVoid();
        }
    }

    private static int BallsInScene(Node node)
    {
        var n = node.Name == StarEffects.FootballName && !node.IsDestroyed ? 1 : 0;
        for (var i = 0; i < node.ChildCount; i++)
        {
            n += BallsInScene(node.GetChild(i));
        }
        return n;
    }

    /// <summary>Per ball of the move, the frame after it in which the ball reached the target and went.</summary>
    private static int[] Arrivals(GameHarness h, string move)
    {
        var list = h.Game.allFootBallEff;
        var known = new HashSet<Node>(list);
        Move(h, move);
        var mine = new List<Node>();
        var gone = new Dictionary<Node, int>();
        for (var frame = 1; frame <= 900; frame++)
        {
            h.Frame();
            mine.AddRange(list.Where(b => !known.Contains(b) && !mine.Contains(b)));
            foreach (var ball in mine.Where(b => b.IsDestroyed && !gone.ContainsKey(b)))
            {
                gone[ball] = frame;
            }
        }
        Assert.NotEmpty(mine);
        Assert.Equal(mine.Count, gone.Count); // none left waiting
        return mine.Select(b => gone[b]).ToArray();
    }

    // One game at a time: the game's statics belong to the last one booted.
    private static int[] AsFirstMove(string move)
    {
        using var fresh = Up();
        return Arrivals(fresh, move);
    }

    [Theory]
    [InlineData("tap", "bomb")]
    [InlineData("bomb", "bomb")]
    [InlineData("bomb", "tap")]
    public void A_moves_footballs_fly_on_the_frames_they_would_as_the_first_move(string before, string move)
    {
        var alone = AsFirstMove(move);
        using var h = Up();
        Arrivals(h, before);
        var after = Arrivals(h, move);
        Assert.Equal(alone, after);
        Assert.Equal(after.Length, h.Game.allFootBallEff.Count); // the list holds this move's balls only
        Assert.Equal(0, BallsInScene(h.World.Root));
    }

    [Theory]
    [InlineData(1f / 60)]
    [InlineData(1f / 15)]
    public void The_bombs_twenty_footballs_all_leave_the_board_within_their_launch_cadence_at_any_frame_rate(float dt)
    {
        using var h = Up();
        Move(h, "bomb");
        var balls = new List<Node>();
        var launchedAt = new Dictionary<Node, double>();
        for (var t = 0.0; t < 6; t += dt)
        {
            h.Frame(dt);
            balls.AddRange(h.Game.allFootBallEff.Where(b => !balls.Contains(b)));
            foreach (var b in balls.Where(b => !launchedAt.ContainsKey(b) && h.World.Tweens.IsTweening(b)))
            {
                launchedAt[b] = h.World.Clock.Time;
            }
        }
        Assert.Equal(20, balls.Count);
        Assert.All(balls, b => Assert.True(b.IsDestroyed));
        // 20 balls 0.016 s apart: the last leaves at most one frame after the cadence says.
        Assert.InRange(launchedAt.Values.Max() - launchedAt.Values.Min(), 0, 19 * 0.016 + dt + 1e-6);
    }

    [Fact]
    public void Footballs_of_a_move_whose_board_was_laid_out_anew_before_it_settled_still_fly_and_go()
    {
        var alone = AsFirstMove("tap");
        using var h = Up();
        Move(h, "bomb");
        h.Step(0.3);
        Assert.NotEmpty(h.Game.allFootBallEff);
        BoardFixture.Load(h, Rows); // the settle it asked for finds another board
        h.Step(10);
        Assert.Equal(0, BallsInScene(h.World.Root));
        Assert.All(h.Game.allFootBallEff, b => Assert.True(b.IsDestroyed));

        // A move on the new board has its own balls, flown as a first move's.
        Assert.Equal(alone, Arrivals(h, "tap"));
        Assert.Equal(0, BallsInScene(h.World.Root));
    }
}
