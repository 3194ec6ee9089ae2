using Xingchen.Engine.Widgets;
using Xingchen.Game.Puzzle;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Puzzle;

/// <summary>The level end's blink on a star reused from an earlier board (replayed) and on a new one.</summary>
public class BlinkReplayTests
{
    private static readonly string[] Ending = BoardFixture.Build((c, r) => r != 9 ? '.' : c < 2 ? 'R' : c < 4 ? 'Y' : BoardFixture.Checker(c, r));

    // A returning player's bottom row with its yellow pair tapped: the red pair is the last move, then six lone stars blink.
    private static GameHarness PairTapped()
    {
        var h = new GameHarness(seedPrefs: p =>
        {
            p.SetInt("Score", 5000);
            p.SetString("NewHbFrist", "1");
        });
        h.Frame();
        BoardFixture.Load(h, Ending);
        h.TapCell(2, 9);
        h.Step(1.5);
        return h;
    }

    [Fact]
    public void A_reused_star_replays_its_blink_frame_for_frame_like_a_new_star()
    {
        using var h = PairTapped();
        var g = h.Game;
        h.TapCell(0, 9); // the six lone stars blink and break: the level is passed
        h.Step(7);
        var packet = Xingchen.Game.Rewards.GuoGuangHBView.Instance!;
        h.Step(Xingchen.Game.Rewards.GuoGuangHBView.CloseDelay + 0.1);
        h.Tap(packet.Close.Node);
        h.Step(2);

        var reused = g.AllStars().First(s => s.Blink != null);
        var kept = reused.Blink;
        var fresh = g.AllStars().First(s => s.Blink == null);
        g.GameOver();
        var reusedTrace = new List<float>();
        var freshTrace = new List<float>();
        for (var i = 0; i < 140; i++)
        {
            h.Frame();
            reusedTrace.Add(reused.Node.GetComponent<CanvasGroup>()?.Alpha ?? 1f);
            freshTrace.Add(fresh.Node.GetComponent<CanvasGroup>()?.Alpha ?? 1f);
        }
        Assert.Same(kept, reused.Blink);
        Assert.Equal(freshTrace, reusedTrace);
        Assert.True(freshTrace.Min() < 0.1f);
        Assert.Equal(1f, freshTrace[^1]);
    }

    [Fact]
    public void Stars_new_to_the_process_get_their_blink_built_during_the_wait_and_replay_it()
    {
        using var h = PairTapped();
        var g = h.Game;
        var lone = g.AllStars().Where(s => s.m_y == 9 && s.m_x >= 4).ToList();
        Assert.All(lone, s => Assert.Null(s.Blink));
        h.TapCell(0, 9);
        // Well inside the second the level end waits before its blink.
        h.Step(0.6);
        var built = lone.Select(s => s.Blink).ToList();
        Assert.All(built, b => Assert.False(b is null || b.IsActive));
        Assert.All(lone, s => Assert.Equal(1f, s.Node.GetComponent<CanvasGroup>()!.Alpha));
        h.StepUntil(() => lone[0].Blink!.IsActive, 3);
        Assert.Equal(built, lone.Select(s => s.Blink));
        Assert.All(lone, s => Assert.True(s.Blink!.IsActive));
    }
}
