using System.Numerics;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Puzzle;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Puzzle;

/// <summary>Star nodes of a finished board serve the next one; each must come back as a new star would.</summary>
public class StarReuseTests
{
    private static GameHarness Up()
    {
        var h = new GameHarness(seedPrefs: p =>
        {
            p.SetInt("Score", 5000);
            p.SetString("NewHbFrist", "1");
        });
        h.Frame();
        return h;
    }

    /// <summary>A red pair at the bottom left beside a green pair and six lone checkerboard stars.</summary>
    private static readonly string[] Ending = BoardFixture.Build((c, r) => r != 9 ? '.' : c < 2 ? 'R' : c < 4 ? 'Y' : BoardFixture.Checker(c, r));

    private static void AssertLikeNew(StarGameMainView g)
    {
        var stars = g.starRoot.Children.Where(n => n.GetComponent<Star>() != null).ToList();
        // Row-major, as the layout made them, after whatever else the board root holds.
        Assert.Equal(g.AllStars().Select(s => s.Node), stars);
        foreach (var s in g.AllStars())
        {
            var n = s.Node;
            Assert.False(s.IsDestroyed);
            Assert.True(n.ActiveInHierarchy);
            Assert.Equal(s.m_x + "_" + s.m_y, n.Name);
            Assert.Equal(StarGameMainView.CellPosition(s.m_x, s.m_y), n.LocalPosition);
            Assert.Equal(Vector2.One, n.Scale);
            Assert.Equal(0f, n.Rotation);
            Assert.Equal(g.starsImgs[(int)s.m_color], n.GetComponent<Image>()!.Sprite);
            Assert.False(n.Find("kuang")!.ActiveSelf);
            Assert.Null(n.GetComponent<SortingOverride>());
            Assert.Equal(1f, n.GetComponent<CanvasGroup>()?.Alpha ?? 1f);
            Assert.False(g.World.Tweens.IsTweening(n));
            Assert.Equal(n.Name == g.boxrootname, n.Find("Box1") != null);
        }
    }

    [Fact]
    public void A_board_laid_out_after_a_pass_reuses_the_broken_stars_as_new_ones()
    {
        using var h = Up();
        var g = h.Game;
        BoardFixture.Load(h, Ending);
        var used = g.AllStars().Select(s => s.Node).ToHashSet();
        // Leave marks on the stars: a hint pulse, a highlight with its frame and sorting.
        g.SearchHint();
        var hinted = g.tipList.ToList();
        g.starsArr[9, 5]!.StarTip(true);
        h.Step(0.3);
        h.TapCell(2, 9);
        h.Step(1.5);
        h.TapCell(0, 9); // the last move: the rest blinks and breaks, the level is passed
        h.Step(7);
        Assert.Equal(2, g.m_context!.level);
        Assert.Empty(g.AllStars());
        // A late call on a broken star (something still holding it) must not follow it onto the next board.
        Assert.NotEmpty(hinted);
        hinted.ForEach(s => s.ShowStarTip(true));

        // The red packet of the pass, closed as soon as it lets the player: the next board comes.
        var packet = Xingchen.Game.Rewards.GuoGuangHBView.Instance!;
        Assert.True(packet.IsShowing);
        h.Step(Xingchen.Game.Rewards.GuoGuangHBView.CloseDelay + 0.1);
        h.Tap(packet.Close.Node);
        Assert.Equal(100, g.AllStars().Count());
        Assert.Contains(g.AllStars(), s => used.Contains(s.Node));
        AssertLikeNew(g);

        // They play as new ones: the board slides in, a group breaks and scores.
        h.Step(2);
        var score = g.m_context.score;
        var group = g.GetDeleteStarList(0, 9)!.Count;
        h.TapCell(0, 9);
        h.Step(2);
        Assert.True(g.m_context.score > score);
        Assert.Equal(100 - group, g.AllStars().Count());
        BoardFixture.AssertSettled(g);
    }

    [Fact]
    public void Stars_the_last_board_still_points_at_stay_gone()
    {
        using var h = Up();
        var g = h.Game;
        BoardFixture.Load(h, Ending);
        var aimed = g.starsArr[9, 0]!;
        var picked = g.starsArr[9, 1]!;
        g.chuiziDaoJu = aimed;
        g.forwardStar = picked;
        h.TapCell(0, 9);
        h.Step(1.5);
        Assert.True(aimed.IsDestroyed);

        for (var board = 0; board < 3; board++)
        {
            g.ResetGame();
            Assert.DoesNotContain(g.AllStars(), s => s == aimed || s == picked);
            Assert.True(aimed.IsDestroyed && picked.IsDestroyed);
            AssertLikeNew(g);
        }
    }

    [Fact]
    public void A_layout_over_a_full_board_never_takes_back_what_it_swept_but_serves_from_earlier_boards()
    {
        using var h = Up();
        var g = h.Game;
        var earlier = new HashSet<Node>();
        for (var board = 0; board < 5; board++)
        {
            var swept = g.AllStars().ToHashSet();
            earlier.UnionWith(swept.Select(s => s.Node));
            if (board % 2 == 0)
            {
                g.ResetGame();
            }
            else
            {
                BoardFixture.Load(h, Ending);
            }
            Assert.DoesNotContain(g.AllStars(), swept.Contains);
            if (board > 0)
            {
                Assert.Contains(g.AllStars(), s => earlier.Contains(s.Node));
            }
            AssertLikeNew(g);
        }
    }
}
