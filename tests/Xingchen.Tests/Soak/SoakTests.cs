using Xingchen.Engine.Timing;
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.Game.Rewards;
using Xingchen.Game.Ui;
using Xingchen.Tests.Harness;
using Xunit.Abstractions;

namespace Xingchen.Tests.Soak;

public class SoakTests
{
    private readonly ITestOutputHelper _output;

    public SoakTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// Headless play with random taps, props, racing prop presses and junk host answers, leaving the board
    /// now and then for a feature entry and its paying panel. After every settle the board must be
    /// consistent, the level may only ever rise by one for each level end, and the game logs no error (the
    /// harness fails the test on one). At the end the ledger must replay to the stored balances, also after
    /// a restart. XINGCHEN_SOAK_LEVELS sets the levels to pass, XINGCHEN_SOAK_MINUTES the most game time.
    /// </summary>
    [Fact]
    public void Random_play_with_racing_props_junk_host_answers_and_paying_panels_ends_each_level_once_and_keeps_the_books()
    {
        var levels = HostileInput.Setting("XINGCHEN_SOAK_LEVELS", 1000);
        var minutes = HostileInput.Setting("XINGCHEN_SOAK_MINUTES", 60 * 12);
        using var dir = new TempDir();
        var panels = new PayingPanels();
        var hostileDefault = HostSettings.DebugKeys;
        // The debug rows pay test money and add levels: no player has them.
        HostSettings.DebugKeys = false;
        try
        {
            Play(dir, levels, minutes, panels);
        }
        finally
        {
            HostSettings.DebugKeys = hostileDefault;
        }
    }

    private void Play(TempDir dir, int levels, int minutes, PayingPanels panels)
    {
        var h = new GameHarness(seed: 1616, dataDir: dir.Path, seedPrefs: p =>
        {
            foreach (var key in new[] { "DeleteStarTip", "ZDStarTip", "ExchangeStarTip", "ChangeColorTip" })
            {
                p.SetInt(key, 1);
            }
            p.SetString("NewHbFrist", "1");
        });
        try
        {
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
            for (var frame = 0; frame < 60 * 60 * minutes && passes < levels; frame++)
            {
                h.Frame();
                var g = h.Game;
                reports += h.Host.Commands.Count(c => c.Method == "gamePassLevel");
                panels.Frame(h, rnd, frame);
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
                    AnswerPanels(h, open: frame / 30 % 3 == 0);
                }
                if (frame % 90 == 0)
                {
                    var query = HostileInput.Queries[rnd.Range(0, HostileInput.Queries.Length)];
                    h.Host.Answers[query] = HostileInput.Answers[rnd.Range(0, HostileInput.Answers.Length)];
                }
                if (frame % 7 != 0 || !g.isFinishXiaLuo || panels.Busy)
                {
                    continue;
                }
                Act(h, rnd);
            }
            _output.WriteLine($"{settles} settles, {ends} level ends, {passes} passes, last level {level}, {panels.Episodes} visits to the entries");
            _output.WriteLine("panels opened: " + string.Join(", ", panels.Opened.OrderByDescending(p => p.Value).Select(p => $"{p.Key} {p.Value}")));
            Assert.Equal(passes, reports);
            var stuck = $"top panel {(BackKey.Topmost(h.World) as Xingchen.Engine.Scene.Component)?.Node.Path}, popup {PopupQueue.Current?.Path}, video cover {AndroidCallBack.Instance?.loadingPanel?.ActiveSelf}, can click {h.Game.isCanClick}, over {h.Game.isGameOver}, passing {T.isnowGuoGuan}";
            Assert.True(settles > 100, $"only {settles} settles, stuck at level {level}: {stuck}");
            Assert.True(passes >= Math.Min(levels, 2) && ends >= passes, $"{passes} passes in {ends} level ends");
            Assert.True(passes >= levels, $"only {passes} of {levels} levels passed in {minutes} min");

            AssertBooksAgree(h, "after the play");
        }
        finally
        {
            h.Dispose();
        }
        // The books as the next start reads them from the disk.
        using var again = new GameHarness(seed: 1616, dataDir: dir.Path);
        again.Frame();
        AssertBooksAgree(again, "after a restart");
    }

    private void AssertBooksAgree(GameHarness h, string when)
    {
        var report = new StringWriter();
        var verdict = Xingchen.Desktop.LedgerAudit.Report(h.Prefs, report);
        _output.WriteLine(when + ": " + report.ToString().Trim());
        _output.WriteLine("waiting: " + string.Join(", ", Ledger.Pending.GroupBy(p => p.Source).Select(g => $"{g.Key} {g.Count()} ({g.First().Claim})")));
        _output.WriteLine("paid by: " + string.Join(", ", h.Prefs.Journal.GroupBy(r => r.Account + " " + r.Source).OrderByDescending(g => g.Count()).Select(g => $"{g.Key} {g.Count()}")));
        Assert.True(verdict == Xingchen.Desktop.LedgerAudit.Agree, when + ": " + report);
        // The figure the screens read is the ledger's too.
        Assert.Equal(Ledger.YuanFloat(Ledger.Balance(Purse.Cash)), T.playerYuE);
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

    /// <summary>Panels, answered as a player would: open or close the red packet, restart or continue after a loss.</summary>
    private static void AnswerPanels(GameHarness h, bool open)
    {
        if (AndroidCallBack.Instance?.loadingPanel is { ActiveSelf: true })
        {
            HostMessages.Send("GameRoot", "onVideoCoinsCallBack", "suss");
        }
        else if (GuoGuangHBView.Instance is { IsShowing: true } packet && packet.Close.Node.ActiveInHierarchy)
        {
            // Now and then the packet is opened (a video, then paid), else refused.
            h.Tap(open && packet.KAI.IsInteractable ? packet.KAI.Node : packet.Close.Node);
        }
        else if (GameOverView.Instance is { } over && over.Node.ActiveInHierarchy)
        {
            h.Tap(over.CXKSBtn.Node);
        }
    }
}
