using Xingchen.Engine.Timing;
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.Game.Rewards;
using Xingchen.Tests.Harness;
using Xunit.Abstractions;

namespace Xingchen.Tests.Soak;

public class SoakTests
{
    private readonly ITestOutputHelper _output;

    public SoakTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// Headless play with random taps, props, racing prop presses and junk host answers. After every settle
    /// the board must be consistent, the level may only ever rise by one for each level end, and the game
    /// logs no error (the harness fails the test on one). XINGCHEN_SOAK_MINUTES sets the game time played.
    /// </summary>
    [Fact]
    public void Random_play_with_racing_props_and_junk_host_answers_ends_each_level_once()
    {
        var minutes = HostileInput.Setting("XINGCHEN_SOAK_MINUTES", 12);
        using var h = new GameHarness(seed: 1616, seedPrefs: p =>
        {
            foreach (var key in new[] { "DeleteStarTip", "ZDStarTip", "ExchangeStarTip", "ChangeColorTip" })
            {
                p.SetInt(key, 1);
            }
            p.SetString("NewHbFrist", "1");
        });
        var rnd = new GameRandom(61);
        var settles = 0;
        var ends = 0;
        var passes = 0;
        var endsSinceRaise = 0;
        var reports = 0;
        var wasBusy = false;
        var wasOver = false;
        h.Frame();
        var level = h.Game.m_context!.level;
        for (var frame = 0; frame < 60 * 60 * minutes; frame++)
        {
            h.Frame();
            var g = h.Game;
            reports += h.Host.Commands.Count(c => c.Method == "gamePassLevel");
            h.Host.Commands.Clear();
            h.Host.Queries.Clear();

            if (g.isGameOver && !wasOver)
            {
                ends++;
                endsSinceRaise++;
            }
            wasOver = g.isGameOver;
            var now = g.m_context!.level;
            if (now != level)
            {
                if (now == 1)
                {
                    endsSinceRaise = 0; // a restart after a loss
                }
                else
                {
                    Assert.Equal(level + 1, now);
                    Assert.True(endsSinceRaise >= 1, $"level {now} reached without a level end");
                    endsSinceRaise = 0;
                    passes++;
                }
                level = now;
            }

            var ready = g.isCanClick && g.isFinishXiaLuo && !T.isnowGuoGuan && !g.isGameOver;
            if (wasBusy && ready && g.settlesRunning == 0)
            {
                settles++;
                BoardFixture.AssertSettled(g);
            }
            wasBusy = !ready || g.settlesRunning > 0;

            if (frame % 30 == 0)
            {
                AnswerPanels(h);
            }
            if (frame % 90 == 0)
            {
                var query = HostileInput.Queries[rnd.Range(0, HostileInput.Queries.Length)];
                h.Host.Answers[query] = HostileInput.Answers[rnd.Range(0, HostileInput.Answers.Length)];
            }
            if (frame % 7 != 0 || !g.isFinishXiaLuo)
            {
                continue;
            }
            Act(h, rnd);
        }
        _output.WriteLine($"{minutes} min: {settles} settles, {ends} level ends, {passes} passes, last level {level}");
        Assert.Equal(passes, reports);
        Assert.True(settles > 100, $"only {settles} settles, stuck at level {level}");
        Assert.True(passes >= 2 && ends >= passes, $"{passes} passes in {ends} level ends");
    }

    /// <summary>A tap or a prop press, sometimes two at once, as fast fingers do.</summary>
    private static void Act(GameHarness h, GameRandom rnd)
    {
        var g = h.Game;
        var roll = rnd.Range(0, 100);
        if (roll < 5)
        {
            g.ExchangeStar();
        }
        else if (roll < 8)
        {
            g.ZDStarBtnVoid();
        }
        else if (roll < 12)
        {
            g.DeleteStarBtn();
            if (g.chuizi && g.chuiziDaoJu != null)
            {
                g.OnClickStar(g.chuiziDaoJu);
            }
        }
        else if (roll < 16)
        {
            g.ChangeColor();
            if (g.isChange)
            {
                g.SeletColor((int)g.changeStarList.First(s => s.Node.ActiveSelf).m_color);
            }
        }
        var stars = g.AllStars().ToList();
        if (stars.Count > 0 && (roll >= 16 || rnd.Range(0, 2) == 0))
        {
            // Straight after a press, a tap already on its way.
            g.OnClickStar(stars[rnd.Range(0, stars.Count)]);
        }
        if (rnd.Range(0, 40) == 0)
        {
            T.deleteStar = T.zdstar = T.exchangeStar = T.changeColor = 2;
        }
    }

    /// <summary>Panels, answered as a player would: close the red packet, restart or continue after a loss.</summary>
    private static void AnswerPanels(GameHarness h)
    {
        if (AndroidCallBack.Instance?.loadingPanel is { ActiveSelf: true })
        {
            HostMessages.Send("GameRoot", "onVideoCoinsCallBack", "suss");
        }
        else if (GuoGuangHBView.Instance is { IsShowing: true } packet && packet.Close.Node.ActiveInHierarchy)
        {
            h.Tap(packet.Close.Node);
        }
        else if (GameOverView.Instance is { } over && over.Node.ActiveInHierarchy)
        {
            h.Tap(over.CXKSBtn.Node);
        }
    }
}
