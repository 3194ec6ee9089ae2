/*
 * Plays 36000 frames of one seeded game in a single loop, acting on the board only while it
 * accepts input. Each frame is advanced first, then the board is checked if it has just come to
 * rest, then open panels are answered, and last a random move may be made. The board state read at
 * the top of a frame decides both the check and the move. Closing totals prove that play did not
 * stall.
 */
using Xingchen.Engine.Timing;
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.Game.Puzzle;
using Xingchen.Game.Rewards;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Puzzle;

public class LongRunTests
{
    /// <summary>
    /// Plays many levels with random taps and props, checking the board after every settle, and answers
    /// the level-end panels the way a player would.
    /// </summary>
    [Fact]
    public void Random_play_over_many_levels_keeps_the_board_consistent()
    {
        using var h = new GameHarness(seed: 2026, seedPrefs: p =>
        {
            foreach (var key in new[] { "DeleteStarTip", "ZDStarTip", "ExchangeStarTip", "ChangeColorTip" })
            {
                p.SetInt(key, 1);
            }
        });
        // The moves draw from their own fixed seed, apart from the harness's, so a failing run can
        // be repeated.
        var rnd = new GameRandom(17);
        var levelsSeen = new HashSet<int>();
        var settles = 0;
        var wasBusy = false;
        for (var frame = 0; frame < 60 * 60 * 10; frame++)
        {
            h.Frame();
            var g = h.Game;
            levelsSeen.Add(g.m_context!.level);
            var ready = g.isCanClick && g.isFinishXiaLuo && !T.isnowGuoGuan && !g.isGameOver;
            // Counts only the change from busy to at rest, so a board that stays idle is checked
            // once. If the board is ready while a settle still runs, the frame stays busy and the
            // check waits for that settle to end.
            if (wasBusy && ready && g.settlesRunning == 0)
            {
                settles++;
                BoardFixture.AssertSettled(g);
            }
            wasBusy = !ready || g.settlesRunning > 0;

            // Panels, answered as a player would: close the red packet, restart after a loss.
            if (frame % 30 == 0)
            {
                if (AndroidCallBack.Instance?.loadingPanel is { ActiveSelf: true })
                {
                    // A video was asked for (a tap landed on the red packet): answer as the host would.
                    HostMessages.Send(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Suss);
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
            if (!ready || frame % 7 != 0)
            {
                continue;
            }
            var roll = rnd.Range(0, 100);
            // A prop that has run out passes its roll down the chain: a 2 with no bombs left tries
            // the shuffle, then the hammer, then the colour change, and finally a plain tap.
            if (roll < 4 && T.zdstar > 0)
            {
                g.ZDStarBtnVoid();
            }
            else if (roll < 7 && T.exchangeStar > 0)
            {
                g.ExchangeStar();
            }
            else if (roll < 10 && T.deleteStar > 0)
            {
                g.DeleteStarBtn();
                if (g.chuizi && g.chuiziDaoJu != null)
                {
                    g.OnClickStar(g.chuiziDaoJu);
                }
            }
            else if (roll < 12 && T.changeColor > 0)
            {
                g.ChangeColor();
                if (g.isChange)
                {
                    g.SeletColor((int)g.changeStarList.First(s => s.Node.ActiveSelf).m_color);
                }
            }
            else
            {
                var stars = g.AllStars().ToList();
                if (stars.Count > 0)
                {
                    h.Tap(stars[rnd.Range(0, stars.Count)].Node);
                }
            }
            // Reached only on frames that made a move, so about one move in fifty refills the
            // props and keeps those branches in play.
            if (rnd.Range(0, 50) == 0)
            {
                T.deleteStar = T.zdstar = T.exchangeStar = T.changeColor = 2;
            }
        }
        Assert.True(settles > 150, $"only {settles} settles, stuck at level {h.Game.m_context!.level}");
        Assert.True(levelsSeen.Count >= 2, "play should move between levels");
    }
}
