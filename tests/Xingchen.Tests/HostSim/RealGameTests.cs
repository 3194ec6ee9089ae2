using Microsoft.Extensions.Logging;
using Xingchen.Engine.Audio;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Resources;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Storage;
using Xingchen.Engine.Timing;
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.Game.Puzzle;
using Xingchen.HostSim;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.HostSim;

/// <summary>The real game on the simulated host, on a manual clock, in a scratch folder.</summary>
internal sealed class RealGame : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly IPreferenceStore _prefs;
    private readonly TestLog.Watch _log = TestLog.Open();
    private SimulatedHost? _host;

    public RealGame()
    {
        _prefs = SqlitePreferenceStore.Open(_dir.File("prefs.db"));
        var options = new HostSimOptions { DataDir = _dir.Path, BridgeClassName = HostScene.ClassName, VideoSeconds = 1, Seed = 5 };
        HostBridgeRegistry.Clear();
        HostBridgeRegistry.ClassName = HostScene.ClassName;
        World = GameHost.Boot(new GamePlatform(_prefs, new RecordingAudio(), new GameRandom(3),
            new ManualDateTimeSource(new DateTime(2026, 4, 1, 9, 0, 0)), new ResourceStore(ResourceStore.LocateAssets()))
        {
            DataDir = _dir.Path,
            OnSceneCreated = w => _host = SimulatedHost.Install(w, options, new Uri("http://127.0.0.1:9/")),
        });
    }

    public SceneWorld World { get; }
    public SimulatedHost Host => _host!;

    /// <summary>What the game logged; an error nobody declared fails the test when the game is disposed.</summary>
    public TestLog.Watch Log => _log;

    public void Step(double seconds)
    {
        for (var i = 0; i < (int)(seconds * 60); i++)
        {
            World.Tick(1f / 60, 1f / 60);
        }
    }

    public void Dispose()
    {
        GameHost.Shutdown(World);
        _host?.Dispose();
        _prefs.Dispose();
        HostBridgeRegistry.Clear();
        _dir.Dispose();
        _log.Close();
    }
}

/// <summary>The real game booted on the simulated host: the two sides agree on every payload they exchange.</summary>
public class RealGameTests
{
    [Fact]
    public void Login_registration_and_a_paid_video_run_through_the_game_without_a_fault()
    {
        using var game = new RealGame();
        var world = game.World;
        void Step(double seconds) => game.Step(seconds);
        var host = game.Host;

        Step(2);
        var calls = Enumerable.Range(0, host.Calls.Count).Select(i => host.Calls[i]).ToList();
        var made = calls.Where(c => !c.Outgoing).Select(c => c.Method).ToHashSet();
        foreach (var expected in new[] { HostProtocol.Query.IsLog, HostProtocol.Query.IsFakeRewardOpen, HostProtocol.Query.GetWithdrawalPercentConfig, HostProtocol.Command.SetRewardCaseEnableListener, HostProtocol.Command.SetBalanceChangeListener, HostProtocol.Command.GetTaskState, HostProtocol.Command.QueryBroadcasts, HostProtocol.Command.OpenGame })
        {
            Assert.Contains(expected, made);
        }
        Assert.Contains(calls, c => c.Outgoing && c.Method == "GameRoot.onSignTask4ZentaCallBack");
        Assert.Equal(world.Root.ChildCount - 1, host.Driver.Node.SiblingIndex); // behind the game's own objects

        AndroidCallBack.Instance!.PlayVideoEvent();
        Step(0.2);
        Assert.True(host.Driver.Ads.IsShowing);
        Step(1.1);
        host.Driver.Ads.Close();
        Step(0.5);
        Assert.Equal(1, host.Account.VideosToday);
        Assert.Contains("coinsReward", host.Calls.Last("GameRoot.onCoinCallBack")!.Value.Detail);

        // Warnings are expected here (this scene lacks some panels, the test gives no web addresses); errors are faults.
        var faults = game.Log.Unexpected;
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}

public class RealBackKeyTests
{
    [Fact]
    public void While_the_hosts_video_shows_the_back_key_closes_the_video_not_the_panel_under_it()
    {
        using var game = new RealGame();
        game.Step(2);
        var account = game.World.Find("SettingPanel")!;
        account.SetActive(true);
        game.Step(0.5);
        AndroidCallBack.Instance!.PlayVideoEvent();
        game.Step(0.3);
        Assert.True(game.Host.Driver.Ads.IsShowing);
        game.World.KeyPressed(Xingchen.Engine.Input.GameKey.Escape);
        game.Step(0.3);
        Assert.False(game.Host.Driver.Ads.IsShowing); // closed early: no reward
        Assert.True(account.ActiveSelf);
        Assert.Equal(0, game.Host.Account.VideosToday);
        game.World.KeyPressed(Xingchen.Engine.Input.GameKey.Escape);
        game.Step(0.6);
        Assert.False(account.ActiveSelf);
    }
}

/// <summary>The host's page of recommended apps, reached from the game's 精品推荐 control.</summary>
public class RealAppFeedTests
{
    /// <summary>Closes the game's panels with the back key until none is open or the host's own screen is on top.</summary>
    private static void CloseGamePanels(RealGame game)
    {
        for (var i = 0; i < 12 && Xingchen.Game.Ui.BackKey.Topmost(game.World) is Component top && top.GetType().Assembly == typeof(GameHost).Assembly; i++)
        {
            game.World.KeyPressed(Xingchen.Engine.Input.GameKey.Escape);
            game.Step(0.8);
        }
    }

    private static System.Numerics.Vector2 Centre(Node n) => (Rects.Of(n).Min + Rects.Of(n).Max) / 2;

    [Fact]
    public void The_recommended_apps_control_opens_the_hosts_feed_whose_close_hands_the_game_back()
    {
        using var game = new RealGame();
        var world = game.World;
        game.Step(3);
        CloseGamePanels(game);
        var feed = game.Host.Driver.Feed;
        var entry = world.Find("DailiangBtn")!;
        Assert.NotNull(world.Pointer.ControlAt(Centre(entry)));
        world.Pointer.Tap(Centre(entry));
        game.Step(0.3);
        Assert.True(feed.IsShowing);
        Assert.Contains(Enumerable.Range(0, game.Host.Calls.Count), i => game.Host.Calls[i] is { Outgoing: false, Method: HostProtocol.Command.ShowApkFeed });

        // The page covers the game as the host's videos do: the board under it takes no tap; its close shows and works.
        Assert.True(world.Pointer.HitTest(Centre(StarGameMainView.Instance!.allStar))!.IsDescendantOf(feed.Node));
        Assert.True(Rects.Inside(Rects.Of(feed.CloseButton.Node), Rects.Screen));
        Assert.Same(feed.CloseButton, world.Pointer.ControlAt(Centre(feed.CloseButton.Node)));
        var row = feed.Node.Find("App2/DownloadBtn")!;
        world.Pointer.Tap(Centre(row));
        Assert.Equal(ApkFeedPanel.DownloadedCaption, row.Find("Text")!.GetComponent<Xingchen.Engine.Widgets.Text>()!.Content);
        var before = game.Host.Calls.Count;
        world.Pointer.Tap(Centre(feed.CloseButton.Node));
        game.Step(0.3);
        Assert.False(feed.IsShowing);
        var sent = Enumerable.Range(before, game.Host.Calls.Count - before).Select(i => game.Host.Calls[i]).Where(c => c.Outgoing).Select(c => c.Method).ToList();
        Assert.Equal(new[] { "InstallPanel.onResume", "InstallPanel.GetApkInfo" }, sent.Where(m => m.StartsWith("InstallPanel.", StringComparison.Ordinal)));
        // The download comes back as the game's install offer, naming that app.
        var offer = InstallPanel.instance!;
        Assert.True(offer.isOpen);
        Assert.Equal("您已下载“" + ApkFeedPanel.Apps[1].Name + "”", offer.apkNameTxt.Content);

        // Shown again, fresh; the back key closes the page, not a panel of the game; nothing downloaded, nothing offered.
        offer.GameActive(false);
        world.Pointer.Tap(Centre(entry));
        game.Step(0.3);
        Assert.True(feed.IsShowing);
        Assert.Equal(ApkFeedPanel.DownloadCaption, row.Find("Text")!.GetComponent<Xingchen.Engine.Widgets.Text>()!.Content);
        before = game.Host.Calls.Count;
        world.KeyPressed(Xingchen.Engine.Input.GameKey.Escape);
        game.Step(0.3);
        Assert.False(feed.IsShowing);
        Assert.False(offer.isOpen);
        Assert.DoesNotContain(Enumerable.Range(before, game.Host.Calls.Count - before), i => game.Host.Calls[i].Method == "InstallPanel.GetApkInfo");
    }
}

public class RealWithdrawalTests
{
    [Fact]
    public void A_tier_withdrawal_runs_through_the_simulated_host_to_the_success_panel_and_the_records()
    {
        using var game = new RealGame();
        void Step(double seconds) => game.Step(seconds);
        var host = game.Host;

        // Popups that come on their own (the newcomer packet, the clock-in panel after a video) are closed by
        // the back key: the success panel waits for them.
        void CloseOpenPopups(Node? keep = null)
        {
            for (var i = 0; i < 5 && Xingchen.Game.Ui.PopupQueue.Current is { } open && open != keep; i++)
            {
                game.World.KeyPressed(Xingchen.Engine.Input.GameKey.Escape);
                Step(0.5);
            }
        }

        Step(2);
        CloseOpenPopups();
        var panel = Xingchen.Game.Cash.TiXianPanel.instance!;
        // The tiers the host pushed to "GameRoot" at login reached the panel.
        Assert.Equal(AccountRules.Tiers.Count, panel.newToggles.Count);
        Assert.Equal("0.3元", panel.newToggles[0].moneyTxt.Content);

        Xingchen.Game.Cash.GamePanel.instance!.OnTiXianClick();
        Step(1.7); // the opening's card advertisement sits along the bottom and lets the taps through
        panel.TiXianBtnClick();
        // The first withdrawal asks for the real name; skipping it goes on to the video.
        Assert.True(Xingchen.Game.Host.NameIDCardPanel.Instance!.Node.ActiveSelf);
        Xingchen.Game.Host.NameIDCardPanel.Instance.OnSkipClick();
        Step(1.3);
        host.Driver.Ads.Close();
        Step(0.5);
        CloseOpenPopups(keep: panel.tXSussPanel);
        Assert.True(panel.tXSussPanel.ActiveSelf);
        Assert.Equal("<size=50>¥</size>0.3", panel.tXSussPanel.GetComponent<Xingchen.Game.Cash.TxSussPanel>()!.moneyTxt.Content);
        Assert.Equal("明日刷新", panel.newToggles[0].countTxt.Content);

        panel.RecordVoid();
        Step(0.2);
        var row = panel.content.GetChild(0).GetComponent<Xingchen.Game.Cash.RecordItems>()!;
        Assert.Equal(("0.3元现金", "+0.3元"), (row.cash_text.Content, row.yuan_text.Content));

        // The host's books hold the video and the one withdrawal, and agree with its balances.
        Assert.Single(host.Account.ReadLedger(), r => r.Source == Xingchen.HostSim.HostLedger.WithdrawNewcomer && r.Amount == -30);
        Assert.Null(host.Account.Audit(out _, out _));
    }

    [Fact]
    public void The_withdrawal_panels_card_advertisement_goes_with_the_panel()
    {
        using var game = new RealGame();
        game.Step(2);
        for (var i = 0; i < 5 && Xingchen.Game.Ui.PopupQueue.Current != null; i++)
        {
            game.World.KeyPressed(Xingchen.Engine.Input.GameKey.Escape);
            game.Step(0.5);
        }
        var card = game.Host.Driver.CardAd;
        var panel = Xingchen.Game.Cash.TiXianPanel.instance!;

        // Open long enough for its card: closing the panel takes the card away, not the card's own timer.
        Xingchen.Game.Cash.GamePanel.instance!.OnTiXianClick();
        game.Step(1.3);
        Assert.True(card.IsShowing);
        panel.BackVoid();
        game.Step(0.2);
        Assert.False(card.IsShowing);

        // Closed before its card came: none comes after it.
        Xingchen.Game.Cash.GamePanel.instance!.OnTiXianClick();
        game.Step(0.4);
        panel.BackVoid();
        game.Step(1.5);
        Assert.False(card.IsShowing);
    }

    [Fact]
    public void The_ladders_real_tier_is_paid_by_the_simulated_host_after_three_counted_videos()
    {
        using var game = new RealGame();
        var host = game.Host;
        game.Step(2);
        var ladder = Xingchen.Game.Cash.TiXianPanelUnreal.Instance!;
        ladder.Open();
        game.Step(0.5);
        Assert.True(Xingchen.Game.Cash.TiXianDataUnreal.Instance!.isTX);
        Assert.True(ladder.HasRealTier);
        for (var i = 0; i < 3; i++)
        {
            ladder.WatchVideoEvent();
            game.Step(1.3);
            host.Driver.Ads.Close();
            game.Step(0.5);
        }
        var data = Xingchen.Game.Cash.TiXianDataUnreal.Instance!;
        Assert.Equal(3, data.watchVideoCount);
        TestMoney.SetLadder(0.5f);
        ladder.TiXianEvent();
        game.Step(1.3);
        host.Driver.Ads.Close();
        game.Step(0.5);
        // The success panel shows, or waits behind the reward popups the videos opened.
        Assert.True(ladder.tXSussPanel.ActiveSelf || Xingchen.Game.Ui.PopupQueue.IsWaiting(ladder.tXSussPanel));
        Assert.Equal(0.2m, data.Balance);
        Assert.False(ladder.HasRealTier);
        Assert.Contains(host.Account.Records(), r => r.MoneyFen == 30);

        // Reopened later, the host no longer offers the real tier.
        ladder.BackVoid();
        ladder.Open();
        game.Step(0.5);
        Assert.False(data.isTX);
    }
}
