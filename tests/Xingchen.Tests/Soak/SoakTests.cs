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
    /// Headless play with random taps, props, racing prop presses and junk host answers, leaving the board
    /// now and then for a feature entry and its paying panel. After every settle the board must be
    /// consistent, the level may only ever rise by one for each level end, and the game logs no error (the
    /// harness fails the test on one). At the end the ledger must replay to the stored balances, also after
    /// a restart. XINGCHEN_SOAK_PAID_LEVELS sets the levels to pass, XINGCHEN_SOAK_MINUTES the most game time.
    /// </summary>
    [Fact]
    public void Random_play_with_racing_props_junk_host_answers_and_paying_panels_ends_each_level_once_and_keeps_the_books()
    {
        var levels = HostileInput.Setting("XINGCHEN_SOAK_PAID_LEVELS", 1000);
        var minutes = HostileInput.Setting("XINGCHEN_SOAK_MINUTES", 60 * 12);
        using var dir = new TempDir();
        var panels = new PayingPanels();
        var debugKeys = HostSettings.DebugKeys;
        // The debug rows pay test money and add levels: no player has them.
        HostSettings.DebugKeys = false;
        try
        {
            using (var h = new GameHarness(seed: 1616, dataDir: dir.Path, seedPrefs: SkipTips))
            {
                var run = new Run(h, new GameRandom(61), wander: false, panels);
                run.Play(f => run.Passes < levels && f < 60 * 60 * minutes);
                _output.WriteLine($"{run}, {panels.Episodes} visits to the entries");
                _output.WriteLine("panels pressed in: " + string.Join(", ", panels.Opened.OrderByDescending(p => p.Value).Select(p => $"{p.Key} {p.Value}")));
                Assert.True(run.Settles > 100, $"only {run.Settles} settles, stuck at level {run.Level}");
                Assert.True(run.Passes >= levels && run.Ends >= run.Passes, $"{run.Passes} of {levels} passes in {run.Ends} level ends");
                AssertBooksAgree(h, "after the play");
            }
            // The books as the next start reads them from the disk.
            using var again = new GameHarness(seed: 1616, dataDir: dir.Path);
            again.Frame();
            AssertBooksAgree(again, "after a restart");
        }
        finally
        {
            HostSettings.DebugKeys = debugKeys;
        }
    }

    /// <summary>The desktop's --audit verdict on the store: the ledger replays to every stored balance.</summary>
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

    /// <summary>
    /// The same play, with a player who also wanders over every rail entry and the buttons of what they open,
    /// while the host sends junk messages between the answers. XINGCHEN_SOAK_LEVELS sets the level ends
    /// played (10,000 for a long run): no error line, no board check failure, no frozen board.
    /// </summary>
    [Fact]
    public void A_player_wandering_over_every_rail_entry_with_junk_host_messages_keeps_a_board_that_plays()
    {
        var levels = HostileInput.Setting("XINGCHEN_SOAK_LEVELS", 40);
        // The time service answers, so the calendar and the chest open on their server day too.
        using var time = new LoopbackServer { Body = "{\"sysTime2\":\"2026-12-22 10:00:00\"}" };
        HostSettings.TimeServiceUrl = time.Url("getSysTime.do");
        using var h = new GameHarness(seed: 2929, seedPrefs: SkipTips);
        HostileInput.ExpectDroppedWhileUnloaded(h);
        var run = new Run(h, new GameRandom(92), wander: true);
        try
        {
            run.Play(_ => run.Ends < levels);
        }
        finally
        {
            HostSettings.TimeServiceUrl = "";
        }
        _output.WriteLine($"{levels} levels: {run}");
        Assert.True(run.Passes >= 1 && run.Ends >= levels, run.ToString());
        Assert.True(run.Wanders > levels, run.ToString());
    }

    private static void SkipTips(Xingchen.Engine.Storage.IPreferenceStore p)
    {
        foreach (var key in new[] { "DeleteStarTip", "ZDStarTip", "ExchangeStarTip", "ChangeColorTip" })
        {
            p.SetInt(key, 1);
        }
        p.SetString("NewHbFrist", "1");
    }

    /// <summary>One soak run and what it saw; every check fails at the frame it breaks.</summary>
    private sealed class Run
    {
        /// <summary>Longest a board may stay unplayable with no panel of the player's open: a frozen board.</summary>
        private const int FrozenFrames = 60 * 90;

        private readonly GameHarness _h;
        private readonly GameRandom _rnd;
        private readonly bool _wander;
        private readonly PayingPanels? _panels;

        public Run(GameHarness h, GameRandom rnd, bool wander, PayingPanels? panels = null)
        {
            _h = h;
            _rnd = rnd;
            _wander = wander;
            _panels = panels;
        }

        public int Settles;
        public int Ends;
        public int Passes;
        public int Level;
        public int Wanders;
        public int Junk;
        private int _reports;
        private (bool, bool, bool, bool, Xingchen.Engine.Scene.Node?, int) _seen;

        public override string ToString() =>
            $"{Settles} settles, {Ends} level ends, {Passes} passes, last level {Level}, {Wanders} wanders, {Junk} junk messages";

        public void Play(Func<int, bool> more)
        {
            var h = _h;
            var endsSinceRaise = 0;
            var wasBusy = false;
            var wasOver = false;
            var stuck = 0;
            RandomPlayer.Trail.Clear();
            h.Frame();
            Level = h.Game.m_context!.level;
            for (var frame = 0; more(frame); frame++)
            {
                h.Frame();
                var g = h.Game;
                _reports += h.Host.Commands.Count(c => c.Method == HostProtocol.Command.GamePassLevel);
                _panels?.Frame(h, _rnd, frame);
                h.Host.Commands.Clear();
                h.Host.Queries.Clear();

                if (g.isGameOver && !wasOver)
                {
                    Ends++;
                    endsSinceRaise++;
                }
                wasOver = g.isGameOver;
                var now = g.m_context!.level;
                if (now != Level)
                {
                    if (now == 1)
                    {
                        endsSinceRaise = 0; // a restart after a loss
                    }
                    else
                    {
                        Assert.Equal(Level + 1, now);
                        Assert.True(endsSinceRaise >= 1, $"level {now} reached without a level end");
                        endsSinceRaise = 0;
                        Passes++;
                    }
                    Level = now;
                }

                // The level-end states in the trail a failure shows, noted as they change.
                var seen = (g.isGameOver, g.isLoadNextLevel, T.isnowGuoGuan, GuoGuangHBView.Instance?.IsShowing ?? false,
                    Xingchen.Game.Ui.PopupQueue.Current, Xingchen.Game.Ui.PopupQueue.WaitingCount);
                if (seen != _seen)
                {
                    RandomPlayer.Note($"frame {frame}: over {seen.Item1}, next level {seen.Item2}, level end {seen.Item3}, packet {seen.Item4}, popup {seen.Item5?.Name}, {seen.Item6} waiting");
                    _seen = seen;
                }
                var ready = g.isCanClick && g.isFinishXiaLuo && !T.isnowGuoGuan && !g.isGameOver;
                if (wasBusy && ready && g.settlesRunning == 0)
                {
                    Settles++;
                    BoardFixture.AssertSettled(g);
                }
                wasBusy = !ready || g.settlesRunning > 0;
                stuck = ready ? 0 : stuck + 1;
                if (stuck > FrozenFrames)
                {
                    // A panel left open keeps the board waiting, as it should; with none, the board froze.
                    Assert.True(RandomPlayer.TopPanel(h) != null, $"board frozen for {stuck / 60} s at level {Level} frame {frame}: {Describe(g)} last steps: {string.Join(" | ", RandomPlayer.Trail)}");
                    RandomPlayer.CloseAll(h);
                    stuck = 0;
                }

                if (frame % 30 == 0)
                {
                    AnswerPanels(h, open: _panels != null && frame / 30 % 3 == 0);
                }
                if (frame % 90 == 0)
                {
                    var query = HostileInput.Queries[_rnd.Range(0, HostileInput.Queries.Length)];
                    h.Host.Answers[query] = HostileInput.Answers[_rnd.Range(0, HostileInput.Answers.Length)];
                }
                if (_wander && frame % 40 == 0)
                {
                    RandomPlayer.Poke(h, _rnd);
                    Wanders++;
                }
                if (_wander && frame % 150 == 75)
                {
                    RandomPlayer.SendJunk(_rnd);
                    Junk++;
                }
                if (frame % 7 != 0 || !g.isFinishXiaLuo || _panels is { Busy: true })
                {
                    continue;
                }
                Act(h, _rnd);
            }
            Assert.Equal(Passes, _reports);
        }

        private static string Describe(Xingchen.Game.Puzzle.StarGameMainView g) =>
            $"canClick {g.isCanClick}, slid in {g.isFinishXiaLuo}, level end {T.isnowGuoGuan}, over {g.isGameOver}, settles {g.settlesRunning}, "
            + $"next level {g.isLoadNextLevel}, packet {GuoGuangHBView.Instance?.IsShowing}, over view {GameOverView.Instance?.Node.ActiveInHierarchy}, "
            + $"loading {AndroidCallBack.Instance?.loadingPanel?.ActiveSelf}, popup {Xingchen.Game.Ui.PopupQueue.Current?.Name} waiting {Xingchen.Game.Ui.PopupQueue.WaitingCount}, shown: " + Shown(g.Node.World!.Root);

        private static string Shown(Xingchen.Engine.Scene.Node n) =>
            n.ActiveSelf ? (n.Children.Count == 0 ? "" : string.Join("", n.Children.Where(c => c.ActiveSelf && c.GetComponent<Xingchen.Engine.Scene.SortingOverride>() != null).Select(c => c.Name + " ")) + string.Join("", n.Children.Select(Shown))) : "";
    }

    /// <summary>A tap or a prop press, sometimes two at once, as fast fingers do.</summary>
    internal static void Act(GameHarness h, GameRandom rnd)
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

    /// <summary>Panels, answered as a player would: close (or open) the red packet, restart or continue after a loss.</summary>
    internal static void AnswerPanels(GameHarness h, bool open = false)
    {
        if (AndroidCallBack.Instance?.loadingPanel is { ActiveSelf: true })
        {
            HostMessages.Send(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Suss);
        }
        else if (GuoGuangHBView.Instance is { IsShowing: true } packet && packet.Close.Node.ActiveInHierarchy)
        {
            // Opened, the packet is a video and then paid; else refused.
            h.Tap(open && packet.KAI.IsInteractable ? packet.KAI.Node : packet.Close.Node);
        }
        else if (GameOverView.Instance is { } over && over.Node.ActiveInHierarchy)
        {
            h.Tap(over.CXKSBtn.Node);
        }
    }
}
