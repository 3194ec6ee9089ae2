/*
 * Plays the first two days of a new player on a booted game world with a simulated host and
 * loopback web services, checking which popup shows at each point. The constructor builds these in
 * order of need: preferences, host options, web services, host settings, then the world, whose
 * scene callback installs the host. The test moves time with Step and Until, clicks the buttons it
 * finds and crosses into the second day through the host's console. Until mixes simulated frames
 * with real waiting, since the web answers arrive in real time.
 */
using Xingchen.Engine.Audio;
using Xingchen.Engine.Resources;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Storage;
using Xingchen.Engine.Timing;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Engagement;
using Xingchen.Game.Host;
using Xingchen.Game.Ui;
using Xingchen.HostSim;
using Xingchen.Tests.Harness;
using Xingchen.Tests.HostSim;

namespace Xingchen.Tests.Engagement;

/// <summary>
/// The real game on the simulated host and its web services, with the device clock following the host's
/// as on the desktop: a new player's first day, then the console's +1天.
/// </summary>
public sealed class FirstDaysTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly IPreferenceStore _prefs;
    private readonly TestLog.Watch _log = TestLog.Open();
    private readonly EmbeddedWebServices _web;
    private readonly HostSimOptions _options;
    private readonly SceneWorld _world;
    /// <summary>
    /// Stays null until Boot runs the OnSceneCreated callback, so Dispose must allow for a boot
    /// that stopped before it.
    /// </summary>
    private SimulatedHost? _host;

    private sealed class HostDates(HostSimOptions options) : IDateTimeSource
    {
        /// <summary>
        /// Read from the options at each call and not stored, so a day change made on the host
        /// reaches the game's clock as well.
        /// </summary>
        public DateTime Now => options.Now;
    }

    public FirstDaysTests()
    {
        _prefs = SqlitePreferenceStore.Open(_dir.File("prefs.db"));
        // A fixed wall clock keeps the run independent of the real date; day one is 2026-04-01,
        // which is why the last date check expects 2026-04-02.
        var wall = new DateTime(2026, 4, 1, 9, 0, 0);
        _options = new HostSimOptions { DataDir = _dir.Path, BridgeClassName = HostScene.ClassName, VideoSeconds = 1, Seed = 5, FillRate = 1, QueuedRate = 0, WallClock = () => wall };
        _web = EmbeddedWebServices.Start(_options);
        // Taken from the running service, so this has to come after Start.
        HostSettings.TimeServiceUrl = _web.TimeServiceAddress;
        HostBridgeRegistry.Clear();
        HostBridgeRegistry.ClassName = HostScene.ClassName;
        _world = GameHost.Boot(new GamePlatform(_prefs, new RecordingAudio(), new GameRandom(3), new HostDates(_options), new ResourceStore(ResourceStore.LocateAssets()))
        {
            DataDir = _dir.Path,
            OnSceneCreated = w => _host = SimulatedHost.Install(w, _options, _web.BaseAddress),
        });
    }

    public void Dispose()
    {
        // The world goes down before the host and services it talks to, and the preference store
        // closes before the folder holding its database file is removed.
        GameHost.Shutdown(_world);
        _host?.Dispose();
        _web.Dispose();
        _prefs.Dispose();
        HostBridgeRegistry.Clear();
        _dir.Dispose();
        _log.Close();
    }

    /// <summary>
    /// One entry per change of popup name or waiting count, stamped with the world time of the
    /// first frame that showed it; Until prints it when a wait fails.
    /// </summary>
    private readonly List<string> _seen = new();

    /// <summary>
    /// Runs whole frames at 60 a second and drops any fraction: 0.05 gives 3 frames, and anything
    /// under a sixtieth gives none.
    /// </summary>
    private void Step(double seconds)
    {
        for (var i = 0; i < (int)(seconds * 60); i++)
        {
            _world.Tick(1f / 60, 1f / 60);
            var name = (PopupQueue.Current?.Name ?? "-") + "/" + PopupQueue.WaitingCount + "@" + _world.Clock.Time.ToString("0.00");
            // The part before the @ is compared, because the time after it differs from frame to
            // frame and would log them all.
            if (_seen.Count == 0 || _seen[^1].Split('@')[0] != name.Split('@')[0])
            {
                _seen.Add(name);
            }
        }
    }

    /// <summary>Frames until <paramref name="done"/>, letting the loopback answers arrive.</summary>
    private void Until(Func<bool> done, string what)
    {
        // The limit is ten seconds of real time, not world time. The condition is evaluated again
        // in the assertion, so it must have no side effects.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done() && DateTime.UtcNow < until)
        {
            Step(0.05);
            Thread.Sleep(2);
        }
        Assert.True(done(), "waited for " + what + "; showing " + (PopupQueue.Current?.Name ?? "nothing") + ", " + PopupQueue.WaitingCount + " waiting; " + string.Join(" ", _seen));
    }

    private static bool Shown(Node? n) => n is { ActiveInHierarchy: true };

    private Button Find(string name) => _world.Root.FindDeep(name)!.GetComponent<Button>()!;

    [Fact]
    public void A_new_player_gets_one_popup_at_a_time_on_the_first_day_and_the_clock_in_panel_on_the_next()
    {
        // Lambdas, so that the instance is looked up at each use and not once at the start.
        var calendar = () => SignInPanel.Instance!;
        var streak = () => NewSignPanel.Instance!;

        // Day 1: the newcomer red packet, then the streak panel and the calendar, one at a time.
        Until(() => PopupQueue.Current != null, "the first popup");
        Assert.Equal("newUserPanel", PopupQueue.Current!.Name);
        Assert.False(Shown(streak().Node) || Shown(calendar().Node));
        Find("NewUserTakeBtn").Click();
        Until(() => Shown(streak().Node), "the streak panel");
        Assert.Equal("1", streak().todeyText!.Content);
        Assert.False(Shown(calendar().Node));
        streak().closeBtn!.Click();
        Until(() => Shown(calendar().Node), "the calendar");
        Assert.Same(calendar().signItems[0], calendar().signItem);
        calendar().CloseSignPanel(false);
        Step(0.6);
        var launcher = FiveDayQianDao.Instance!;
        Assert.True(Shown(launcher.redPoint));
        launcher.CloseRedPoint();
        // The queue must be empty here, or a popup left over from day one could be mistaken for
        // one of day two.
        Assert.Null(PopupQueue.Current);
        Assert.False(Shown(ClockInPanel.instance!.Node)); // the very first opening shows no clock-in panel

        // The console's +1天: the next day's first opening.
        _host!.Driver.Console.Show();
        Find("DayOn").Click();
        _host.Driver.Console.Hide();
        Until(() => Shown(ClockInPanel.instance!.Node), "the clock-in panel");
        Assert.Equal("观看广告(0/5)", ClockInPanel.instance!.progressTxt!.Content);
        Assert.Equal(AccountRules.ClockRewards.Count, ClockInPanel.instance.clockParent!.ChildCount);
        Assert.False(Shown(streak().Node));
        ClockInPanel.instance.ClosePanel();
        Until(() => Shown(streak().Node), "the second day's streak panel");
        Assert.Equal("2", streak().todeyText!.Content);
        Assert.True(Shown(launcher.redPoint)); // a new day brings the launcher's point back
        streak().receiveBtn!.Click();
        Until(() => Shown(calendar().Node), "the second day's calendar");
        Assert.Same(calendar().signItems[0], calendar().signItem); // day 1 was not claimed: still the first cell
        Assert.Equal("2026-04-02", _prefs.GetString("ServerTimeSignInPanel"));
        // Checked before Dispose runs, so messages logged during shutdown are not covered.
        Assert.Empty(_log.Unexpected);
    }
}
