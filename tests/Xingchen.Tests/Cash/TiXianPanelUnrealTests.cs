/*
 * Plays the cash ladder panel through a scripted host and checks its toasts, the commands it
 * sends, the balances and the stored keys. Tests begin with Open, which starts the game, opens the
 * panel, answers its tier question and clears the recorded commands, so later checks on commands
 * see only what the test itself caused. Withdraw taps the button and runs a frame; host answers
 * are then injected with HostSends to move the request on. A real-tier request goes in a fixed
 * order: conditions, video, deduction, and one frame later the command to the host. Ladder money
 * is kept at 10,000 units to the yuan, so 0.3 yuan is 3,000.
 */
using Xingchen.Engine.Input;
using Xingchen.Engine.Storage;
using Xingchen.Game.Cash;
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Cash;

public class TiXianPanelUnrealTests
{
    /// <summary>
    /// Looked up at each use, as one test may start several games in turn and each must be checked
    /// on its current panel.
    /// </summary>
    private static TiXianPanelUnreal Panel => TiXianPanelUnreal.Instance!;

    private static TiXianDataUnreal Data => TiXianDataUnreal.Instance!;

    /// <summary>
    /// The real tier's entry carries its own trailing comma, so the list stays valid JSON with or
    /// without it. realLeft is the number of withdrawals the host still allows: 0 says the tier has
    /// been used, 1 says it is still open.
    /// </summary>
    private static string Tiers(bool realOffered, int realLeft = 1) =>
        "{\"todayAlready\":false,\"TxTask\":["
        + (realOffered ? $"{{\"Code\":\"new_0.3\",\"TotalCount\":3000,\"AmountType\":2,\"getRemainTimes\":{realLeft}}}," : "")
        + "{\"Code\":\"tx_1\",\"TotalCount\":10000,\"AmountType\":1,\"getRemainTimes\":2}]}";

    /// <summary>The game with the ladder panel opened from its entry on the game screen and the host's tiers answered.</summary>
    private static GameHarness Open(bool realOffered, Action<IPreferenceStore>? prefs = null, string? dataDir = null)
    {
        var host = new ScriptedHost();
        // Scripted before the harness is built, so the answer is already there when the game
        // starts asking.
        host.Answers[HostProtocol.Query.IsBeyondMaxCurDay] = false;
        var h = new GameHarness(host: host, seedPrefs: prefs, dataDir: dataDir);
        h.Frame();
        h.Frame();
        h.Tap(h.Game.Node.FindDeep("LadderEntry")!);
        h.Frame();
        Assert.True(Panel.Node.ActiveInHierarchy);
        // The panel gives its own object name as the receiver, and the tier list is sent back to
        // that name below. An answer to another name would not exercise the panel.
        Assert.Contains(h.Host.Commands, c => c.Method == HostProtocol.Command.GetTaskState && (string)c.Args[0] == TiXianPanelUnreal.ObjectName);
        h.HostSends(TiXianPanelUnreal.ObjectName, HostProtocol.Answer.OnTaskCallBack, Tiers(realOffered));
        // Drops what the start and the opening sent. Without this, the Empty and Single checks in
        // the tests would count those commands too.
        h.Host.Commands.Clear();
        return h;
    }

    private static void Withdraw(GameHarness h)
    {
        h.Tap(Panel.tixianBtn.Node);
        h.Frame();
    }

    /// <summary>
    /// The real tier wants 3 watched videos and 0.3 yuan. With both missing (0 videos, 0.2) the
    /// balance is named, so it is judged before the videos. A balance of exactly 0.3 gives neither
    /// toast nor command, while 0.5 goes on to the video in the next test. A tier already paid is
    /// silent as well, even with 0.5 on the ladder.
    /// </summary>
    [Theory]
    [InlineData(2, 0.5f, false, TiXianPanelUnreal.VideosToast)]
    [InlineData(3, 0.2f, false, TiXianPanelUnreal.BalanceToast)]
    [InlineData(0, 0.2f, false, TiXianPanelUnreal.BalanceToast)]
    [InlineData(3, 0.3f, false, null)]
    [InlineData(3, 0.5f, true, null)]
    public void The_real_tier_names_what_is_missing_and_sends_nothing(int videos, float balance, bool paid, string? toast)
    {
        using var h = Open(true, p =>
        {
            p.SetInt(TiXianDataUnreal.WatchVideoCountKey, videos);
            p.SetFloat(TiXianDataUnreal.CoinCountKey, balance);
            // The paid flag is stored as the text "true" or "false", not as a number.
            p.SetString(TiXianDataUnreal.CashKey, paid ? "true" : "false");
        });
        // The host's offer alone keeps the real tier at the head of the list, even where the
        // stored flag says it was paid. This also makes sure that the tap is judged by the real
        // tier's conditions.
        Assert.Equal(TiXianPanelUnreal.RealTierName, Panel.allNewItems[0].Name);
        Withdraw(h);
        Assert.Equal(toast, h.ToastText);
        Assert.Empty(h.Host.Commands);
    }

    [Fact]
    public void The_real_tier_asks_for_a_video_and_only_its_success_sends_the_withdrawal()
    {
        using var h = Open(true, p =>
        {
            // Three videos and 0.5 yuan meet both conditions, so the tap gets as far as asking for
            // a video.
            p.SetInt(TiXianDataUnreal.WatchVideoCountKey, 3);
            p.SetFloat(TiXianDataUnreal.CoinCountKey, 0.5f);
        });
        Withdraw(h);
        Assert.Single(h.Host.Commands, c => c.Method == HostProtocol.Command.PlayRewardedVideoBalloon);
        // A video closed early must not release the withdrawal. It must also leave the request
        // waiting, because the success below arrives without a second tap.
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Close);
        Assert.DoesNotContain(HostProtocol.Command.Withdraw, h.Host.CommandNames);
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Suss);
        // The request follows the frame that took its amount off the ladder.
        h.Frame();
        // The argument starts with the object name that receives the host's verdict, then the
        // amount in hundredths of a yuan: 0.3 yuan is 30.
        Assert.Equal("TiXianPanelUnreal,30,2", (string)h.Host.Commands.Single(c => c.Method == HostProtocol.Command.Withdraw).Args[0]);
    }

    /// <summary>
    /// The local tier wants 300 yuan, 15 login days, 15 completed targets and level 16. Each of the
    /// first four rows misses one condition by the smallest step, such as 299.99 or level 15, and
    /// the last meets them all. Days and targets share one toast. Even the last row ends in a toast
    /// and not in a request.
    /// </summary>
    [Theory]
    [InlineData(299.99f, 15, 15, 16, TiXianPanelUnreal.BalanceToast)]
    [InlineData(300f, 14, 15, 16, TiXianPanelUnreal.DaysToast)]
    [InlineData(300f, 15, 14, 16, TiXianPanelUnreal.DaysToast)]
    [InlineData(300f, 15, 15, 15, TiXianPanelUnreal.LevelToast)]
    [InlineData(300f, 15, 15, 16, TiXianPanelUnreal.AllMetToast)]
    public void A_local_tier_names_the_first_unmet_condition_and_never_sends(float balance, int days, int targets, int level, string toast)
    {
        using var h = Open(false);
        // The host offers no real tier: it goes, and the first local tier is selected.
        Assert.NotEqual(TiXianPanelUnreal.RealTierName, Panel.allNewItems[0].Name);
        // Dropping the real tier moves the selection, so the index, the remembered item and the
        // toggle must all agree on the new first tier.
        Assert.True(Panel.idDestory);
        Assert.Equal(0, Panel.tixianSlecetIndex);
        Assert.Same(Panel.allNewItems[0], Panel.forwardItem);
        Assert.True(Panel.allNewItems[0].toggle.IsOn);
        // Set after the panel is open, so the tap has to judge the current values and not those
        // read on opening.
        TestMoney.SetLadder(balance);
        Data.logindays = days;
        Data.tasksCompletedNumber = targets;
        Data.userlevel = level;
        Withdraw(h);
        Assert.Equal(toast, h.ToastText);
        // Rules out just the two commands that could lead to a payout; other traffic with the host
        // is allowed here.
        Assert.DoesNotContain(h.Host.Commands, c => c.Method is HostProtocol.Command.Withdraw or HostProtocol.Command.PlayRewardedVideoBalloon);
    }

    [Fact]
    public void Tiers_go_in_order()
    {
        using var h = Open(true);
        // Switching the toggle on is what moves the selected index, as a player's choice would.
        Panel.allNewItems[1].toggle.IsOn = true;
        Assert.Equal(1, Panel.tixianSlecetIndex);
        Withdraw(h);
        Assert.Equal(TiXianPanelUnreal.OrderToast, h.ToastText);
        // tixianIndex holds how far the ladder has been worked through. Selected tier 1 is refused
        // as out of order while the progress is behind it, and as done once the progress, here 2,
        // has passed it.
        Panel.tixianIndex = 2;
        Withdraw(h);
        Assert.Equal(TiXianPanelUnreal.DoneToast, h.ToastText);
    }

    [Fact]
    public void A_paid_real_tier_goes_once_deducts_once_and_shows_the_success_panel()
    {
        using var h = Open(true, p => p.SetFloat(TiXianDataUnreal.CoinCountKey, 0.5f));
        // No request was made in this test, so nothing has been taken off yet. The refusal must
        // only show the host's text and leave the 0.5 yuan and the tier as they are.
        h.HostSends(TiXianPanelUnreal.ObjectName, HostProtocol.Answer.OnTXCallBack, "可提现余额不足");
        Assert.Equal("可提现余额不足", h.ToastText);
        Assert.Equal(0.5m, Data.Balance);
        Assert.Equal(TiXianPanelUnreal.RealTierName, Panel.allNewItems[0].Name);

        // With no earlier deduction to rely on, the success itself takes the 0.3 yuan: 0.5 becomes
        // 0.2. The tier leaves the list, tx300 moves up to the first place, and the selection
        // stays at index 0.
        h.HostSends(TiXianPanelUnreal.ObjectName, HostProtocol.Answer.OnTXCallBack, HostProtocol.Status.Suss);
        Assert.Equal(0.2m, Data.Balance);
        // The panel and the game screen each have a label for this balance, and both must have
        // followed the deduction.
        Assert.Equal("0.20元", Panel.showCoinTxt.Content);
        Assert.Equal("0.20元", h.Game.goldTxtUnreal!.Content);
        Assert.Equal("tx300", Panel.allNewItems[0].Name);
        Assert.Equal(0, Panel.tixianSlecetIndex);
        Assert.Equal("true", h.Prefs.GetString(TiXianDataUnreal.CashKey));
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, h.Prefs.GetInt(TiXianPanelUnreal.TixianIndexKey, -1));
        h.Step(0.6);
        Assert.True(Panel.tXSussPanel.ActiveInHierarchy);
        Assert.Equal("QQ群：" + TiXianPanelUnreal.qqNumber, Panel.qqQun.Content);

        // A second success in the same run removes nothing more and deducts nothing.
        var count = Panel.allNewItems.Count;
        h.HostSends(TiXianPanelUnreal.ObjectName, HostProtocol.Answer.OnTXCallBack, HostProtocol.Status.Suss);
        Assert.Equal(0.2m, Data.Balance);
        Assert.Equal(count, Panel.allNewItems.Count);

        // The back key closes the success panel first, then the ladder.
        h.Step(0.6);
        h.World.KeyPressed(GameKey.Escape);
        h.Step(0.6);
        Assert.False(Panel.tXSussPanel.ActiveInHierarchy);
        Assert.True(Panel.Node.ActiveInHierarchy);
        h.World.KeyPressed(GameKey.Escape);
        h.Frame();
        Assert.False(Panel.Node.ActiveInHierarchy);
    }

    [Fact]
    public void A_video_watched_on_the_ladder_counts_and_pays_into_it()
    {
        using var h = Open(true);
        // A single narrow range from 1 to 1.01 makes the drawn reward predictable: exactly 1 yuan
        // is expected on the ladder, in the toast and on the game screen.
        Data.UseConfig(new LoadDatas
        {
            redPacketConfigS = new RedPacketConfigS { rewardConfigS = new List<RewardConfigSItem> { new() { lowerS = 1f, upperS = 1.01f, rewardLimitS = 0 } } },
        });
        h.Tap(Panel.watchVideo.Node);
        h.Frame();
        Assert.Single(h.Host.Commands, c => c.Method == HostProtocol.Command.PlayRewardedVideoBalloon);
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Suss);
        // The save starts without this key, so one video brings the count to 1. This is the count
        // that the real tier's condition reads.
        Assert.Equal(1, h.Prefs.GetInt(TiXianDataUnreal.WatchVideoCountKey));
        Assert.Equal(1m, Data.Balance);
        Assert.Equal("提现余额+1元", h.ToastText);
        Assert.Equal("1.00元", h.Game.goldTxtUnreal!.Content);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_test_controls_show_only_with_the_debug_keys(bool debugKeys)
    {
        // DebugKeys is static and outlives the game, so the old value is put back for the tests
        // that follow.
        var before = HostSettings.DebugKeys;
        HostSettings.DebugKeys = debugKeys;
        try
        {
            // Disposed at the end of the try block, so the game is gone before the setting is
            // restored.
            using var h = Open(true);
            Assert.Equal(debugKeys, Panel.testControls.ActiveInHierarchy);
            if (debugKeys)
            {
                h.Tap(Panel.addMoney.Node);
                h.Tap(Panel.addPassLevel.Node);
                h.Tap(Panel.addUserLevel.Node);
                // One tap on each control from an empty save gives 300 yuan, user level 1, 50
                // passed levels and one completed target.
                Assert.Equal("300.00元", Panel.showCoinTxt.Content);
                Assert.Equal("用户的等级：1", Panel.userlevel.Content);
                Assert.Equal("每天通过的等级：50", Panel.passlevel.Content);
                Assert.Equal(1, Data.tasksCompletedNumber);
            }
        }
        finally
        {
            HostSettings.DebugKeys = before;
        }
    }

    /// <summary>
    /// Stops right after the video's success, without running a frame. At this point the amount is
    /// off the ladder but the host has not been asked; a caller that wants the command sent runs
    /// one more frame.
    /// </summary>
    private static void RequestRealTier(GameHarness h)
    {
        Withdraw(h);
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Suss);
    }

    /// <summary>
    /// Seeds a save that meets both real-tier conditions, with 0.2 yuan left over after the 0.3 is
    /// taken.
    /// </summary>
    private static void Ready(IPreferenceStore p)
    {
        p.SetInt(TiXianDataUnreal.WatchVideoCountKey, 3);
        p.SetFloat(TiXianDataUnreal.CoinCountKey, 0.5f);
    }

    /// <summary>
    /// Three starts share one save folder: the first is cut off with a request open, the second
    /// settles it, and the third finds nothing left to do. The host's remaining count decides: 0
    /// means it paid, so 0.2 stands; 1 means it did not, so 0.2 + 0.3 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 0.2)]   // killed after the host paid: the tier is gone, the deduction stands
    [InlineData(false, 1, 0.5)]  // killed before the host was asked: the tier is still offered, it goes back
    public void A_real_tier_request_left_open_by_a_quit_is_settled_with_the_host_at_the_next_start(bool sent, int realLeft, double ladder)
    {
        using var dir = new TempDir();
        using (var h = Open(true, Ready, dir.Path))
        {
            RequestRealTier(h);
            // Off the ladder in the frame of the video's answer, before anything goes to the host.
            Assert.Equal(0.2m, Data.Balance);
            Assert.DoesNotContain(HostProtocol.Command.Withdraw, h.Host.CommandNames);
            // Without this frame the game ends between the deduction and the command, which is the
            // case where the money has to come back.
            if (sent)
            {
                h.Frame();
                Assert.Equal("TiXianPanelUnreal,30,2", (string)h.Host.Commands.Single(c => c.Method == HostProtocol.Command.Withdraw).Args[0]);
            }
        }
        using (var h = new GameHarness(dataDir: dir.Path))
        {
            h.Frame();
            // The open request was saved with the deduction, so the new start asks the host about
            // it by itself, under a receiver name other than the panel's.
            Assert.Contains(h.Host.Commands, c => c.Method == HostProtocol.Command.GetTaskState && (string)c.Args[0] == "TiXianDataUnreal");
            Assert.Equal(0.2m, Data.Balance);
            // The start's answer lost: the ladder panel's own tier list settles it as well.
            h.Tap(h.Game.Node.FindDeep("LadderEntry")!);
            h.Frame();
            h.HostSends(TiXianPanelUnreal.ObjectName, HostProtocol.Answer.OnTaskCallBack, Tiers(true, realLeft));
            // A second list after the matter is settled. In the sent case it says one withdrawal
            // is left, which would give the 0.3 back if the request were still open, so the
            // balance check below also proves that it is settled just once.
            h.HostSends("TiXianDataUnreal", HostProtocol.Answer.OnTaskCallBack, Tiers(true, 1));
            Assert.Equal((decimal)ladder, Data.Balance);
            Assert.Null(Data.OpenRequest);
            Assert.Equal(sent, Data.isCash);
            Assert.Equal(sent ? "true" : "false", h.Prefs.GetString(TiXianDataUnreal.CashKey, "false"));
            // Null means that the audit found no row, claim or stored balance out of line.
            Assert.Null(Ledger.Audit(h.Prefs.Journal, Ledger.StoredMirror, out _, out _));
        }
        using (var h = new GameHarness(dataDir: dir.Path))
        {
            h.Frame();
            // A settled request must leave nothing behind that makes later starts ask again.
            Assert.DoesNotContain(h.Host.Commands, c => c.Method == HostProtocol.Command.GetTaskState && (string)c.Args[0] == "TiXianDataUnreal");
            Assert.Equal((decimal)ladder, Data.Balance);
        }
    }

    [Fact]
    public void A_refused_request_gives_its_amount_back_and_one_open_request_blocks_another()
    {
        using var h = Open(true, Ready);
        RequestRealTier(h);
        h.Frame();
        h.Host.Commands.Clear();
        // The first request has been sent but not answered. A second tap must neither take the
        // amount again nor ask for another video.
        Withdraw(h);
        Assert.Equal(TiXianPanelUnreal.PendingToast, h.ToastText);
        Assert.Empty(h.Host.Commands);
        h.HostSends(TiXianPanelUnreal.ObjectName, HostProtocol.Answer.OnTXCallBack, "可提现余额不足");
        Assert.Equal(0.5m, Data.Balance);
        Assert.Equal("0.50元", Panel.showCoinTxt.Content);
        Assert.Null(Data.OpenRequest);
        // The ledger keeps both movements, 3,000 units out and 3,000 back, and does not erase the
        // first. The opening row is left out because it only records the seeded 0.5 yuan.
        Assert.Equal(new[] { -3000L, 3000L }, h.Prefs.Journal.Where(r => r.Account == "ladder" && r.Source != "opening").Select(r => r.Amount));
        // A late success for it changes nothing more than the success itself would.
        RequestRealTier(h);
        h.Frame();
        // The amount went off when the request was made, so this success only closes it and 0.2
        // stays. The repeat below finds no open request and a tier already paid, and must not
        // deduct either.
        h.HostSends(TiXianPanelUnreal.ObjectName, HostProtocol.Answer.OnTXCallBack, HostProtocol.Status.Suss);
        Assert.Equal(0.2m, Data.Balance);
        h.HostSends(TiXianPanelUnreal.ObjectName, HostProtocol.Answer.OnTXCallBack, HostProtocol.Status.Suss);
        Assert.Equal(0.2m, Data.Balance);
        Assert.True(Data.isCash);
    }
}
