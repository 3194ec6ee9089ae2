/*
 * Tests the withdrawal panels beside the main game: the red packet tiers sent by the host, the
 * local withdrawal panel and the count of videos before a first withdrawal. Boot supplies a host
 * balance, the tests send the tier or task messages, tap the controls and then check texts, toasts
 * and the commands the host received. Host balances are in ten-thousandths of a yuan and tier
 * amounts in fen, so 50000 and 500 are both 5 yuan.
 */
using Xingchen.Engine.Input;
using Xingchen.Game.Cash;
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Cash;

public class SidePanelsTests
{
    /// <summary>
    /// Builds the host's tier message from the fields the tests vary. The level is fixed at 5 of
    /// the 30 needed, so no tier made here meets its level condition. Doubled braces stand for
    /// single ones in the interpolated string.
    /// </summary>
    private static string Tiers(params (int Fen, int Already, int Need)[] tiers) =>
        "{\"amountList\":[" + string.Join(",", tiers.Select(t =>
            $"{{\"amount\":{t.Fen},\"dailyWithdrawalTimes\":2,\"alreadyLevel\":5,\"needLevel\":30,\"alreadyLoginDays\":{t.Already},\"needLoginDays\":{t.Need}}}")) + "]}";

    /// <summary>
    /// Starts a game with the ID card step already marked as done and a host balance of 5 yuan
    /// unless told otherwise. The tiers are not part of it; a test that needs them sends them
    /// itself.
    /// </summary>
    private static GameHarness Boot(long hostAmount = 50000)
    {
        var host = new ScriptedHost();
        host.Answers[HostProtocol.Query.GetRedPacketAmount] = hostAmount;
        host.Answers[HostProtocol.Query.IsBeyondMaxCurDay] = false;
        var h = new GameHarness(host: host, seedPrefs: p => p.SetInt(NameIDCardPanel.DoneKey, 1));
        h.Frame();
        return h;
    }

    [Fact]
    public void The_tiers_message_fills_the_panel_and_sets_the_hud_target_in_whole_yuan()
    {
        // The balance of 5000 is 0.5 yuan and the first tier of 150 fen is cut down to 1 whole
        // yuan, so the slider stands at 0.5 / 1.
        using var h = Boot(hostAmount: 5000);
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnRedPacketWithdrawalItemsCallBack, Tiers((150, 1, 3), (1000, 1, 3)));
        var listener = GameListener.Instance!;
        Assert.Equal(1f, listener.targetMoney);
        Assert.Equal("0.5元", listener.redMoenyTxt!.Content);
        Assert.Equal(0.5f, listener.redSlider!.FillAmount, 3);
        var panel = RedPackPanel.Instance!;
        Assert.Equal(new[] { "1元", "10元" }, panel.redPackItems.Select(i => i.number.Content));
        Assert.Equal("剩余2次", panel.redPackItems[0].count.Content);
        Assert.DoesNotContain(h.Log.Lines, l => l.Message.Contains("no tier panel"));

        // A new list rebuilds everything; the selection goes back to the first tier.
        panel.OnRedPacketItemBtnClick(1);
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnRedPacketWithdrawalItemsCallBack, Tiers((300, 1, 3)));
        h.Frame();
        // Destroyed rows are filtered out, so the check counts only live ones: the two old tiers
        // must be gone and the new one present.
        Assert.Single(panel.redPackerParent.Children, c => !c.IsDestroyed);
        Assert.Equal(0, panel.rpiIndex);
        Assert.Equal(3f, listener.targetMoney);

        // Junk keeps what is shown.
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnRedPacketWithdrawalItemsCallBack, "{not json");
        Assert.Single(panel.redPackItems);
    }

    /// <summary>
    /// The rows pin the order of the checks. Too few login days wins over the level, which is never
    /// met here. Choosing the second tier gives the order answer although 5 yuan is also short of
    /// its 10, so order comes before balance. With 2 yuan against 3 the balance answers before the
    /// level, and exactly 3 is enough, which lets the level answer.
    /// </summary>
    [Theory]
    [InlineData(50000, 0, 1, "登录天数不足，需累计登录3天")]
    [InlineData(50000, 0, 3, RedPackPanel.LevelToast)]
    [InlineData(50000, 1, 3, RedPackPanel.OrderToast)]
    [InlineData(20000, 0, 3, RedPackPanel.BalanceToast)]
    [InlineData(30000, 0, 3, RedPackPanel.LevelToast)]
    public void The_withdraw_button_answers_with_the_first_reason_and_sends_nothing(long hostAmount, int selected, int loginDays, string toast)
    {
        using var h = Boot(hostAmount);
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnRedPacketWithdrawalItemsCallBack, Tiers((300, loginDays, 3), (1000, loginDays, 3)));
        h.Tap(h.World.Find("RedPackEntry")!);
        h.Step(0.5);
        var panel = RedPackPanel.Instance!;
        Assert.True(panel.Node.ActiveSelf);
        Assert.Equal(Money.UnitBalance(Money.FromHostUnits(hostAmount)), panel.redCount.Content);
        h.Tap(panel.redPackItems[selected].Node);
        Assert.Equal(selected, panel.rpiIndex);
        Assert.True(panel.redPackItems[selected].Node.GetChild(0).ActiveSelf);
        Assert.False(panel.redPackItems[1 - selected].Node.GetChild(0).ActiveSelf);
        // Cleared so that the check below sees only what the withdraw button sends.
        h.Host.Commands.Clear();
        h.Tap(h.World.Find("RedPackTxBtn")!);
        Assert.Equal(toast, h.ToastText);
        Assert.DoesNotContain(h.Host.Commands, c => c.Method is HostProtocol.Command.Withdraw or HostProtocol.Command.PlayRewardedVideoBalloon);

        h.World.KeyPressed(GameKey.Escape);
        h.Step(0.6);
        Assert.False(panel.Node.ActiveSelf);
    }

    /// <summary>
    /// An empty list leaves no tier to select, so the click must return quietly without a toast and
    /// without indexing into the list.
    /// </summary>
    [Fact]
    public void Without_tiers_the_withdraw_button_does_nothing()
    {
        using var h = Boot();
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnRedPacketWithdrawalItemsCallBack, "{\"amountList\":[]}");
        RedPackPanel.Instance!.Open();
        h.Frame();
        RedPackPanel.Instance.OnPacketTxClick();
        Assert.Null(h.ToastText);
    }

    [Fact]
    public void The_local_panel_shows_the_local_balance_and_only_a_ticked_agreement_lets_the_notice_rise()
    {
        using var h = Boot();
        // The local cash of 12.50 differs from the host's 5 yuan, so the text shows which of the
        // two balances this panel reads.
        TestMoney.SetCash(12.5f);
        RedPackPanel.Instance!.Open();
        h.Step(0.5);
        h.Tap(h.World.Find("LocalWithdrawalBtn")!);
        h.Frame();
        var panel = WithdrawalPanel.Instance!;
        Assert.Equal("WithdrawalPanel", panel.Node.Name);
        Assert.Equal("12.50元", panel.YuE.Content);
        Assert.Equal(new[] { "100元", "150元", "200元", "300元" }, new[] { panel.txt1, panel.txt2, panel.txt3, panel.txt4 }.Select(t => t.Content));

        h.Tap(panel.TX.Node);
        var notice = panel.Node.Find("YuEBuZhuTip");
        Assert.NotNull(notice);
        // The notice removes itself within 1.1 seconds. The reference taken earlier still gives
        // its last position, which shows that it rose to its end point first.
        h.Step(1.1);
        Assert.True(notice!.IsDestroyed);
        Assert.Equal(2f, notice.WorldPosition.Y, 2);

        // The agreement starts out ticked, so this tap clears it, and the next press on the
        // withdraw button must then create no notice.
        h.Tap(panel.gxToggle.Node);
        Assert.False(panel.isTx);
        Assert.Equal(panel.tixianfalse, panel.origin.Sprite);
        h.Tap(panel.TX.Node);
        Assert.Null(panel.Node.Find("YuEBuZhuTip"));

        // Shown again from the same control: the same instance.
        panel.ClosePanel();
        WithdrawalPanel.Open();
        Assert.Same(panel, WithdrawalPanel.Instance);
        Assert.True(panel.Node.ActiveSelf);
    }

    [Fact]
    public void The_notice_rises_in_free_space_clear_of_the_amounts_and_the_toast_and_a_newer_one_replaces_it()
    {
        using var h = Boot();
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnRedPacketWithdrawalItemsCallBack, Tiers((300, 1, 3)));
        RedPackPanel.Instance!.Open();
        h.Step(0.5);
        // The tier panel's answer is up as a toast when the local panel opens over it.
        h.Tap(h.World.Find("RedPackTxBtn")!);
        h.Tap(h.World.Find("LocalWithdrawalBtn")!);
        h.Frame();
        var panel = WithdrawalPanel.Instance!;
        var toast = AndroidCallBack.Instance!.tipWindow!;
        Assert.True(toast.ActiveInHierarchy);
        var card = panel.Node.Find("Main")!;
        var others = Rects.Visible(card).Where(n => n != card).ToList();
        // Makes sure the list of other nodes really holds the amounts; with an empty list the
        // overlap checks below would pass without testing anything.
        Assert.Contains(others, n => n == panel.txt1.Node);

        h.Tap(panel.TX.Node);
        var first = panel.Node.Find("YuEBuZhuTip")!;
        for (var t = 0; t < 40; t++)
        {
            if (t == 20)
            {
                // A second press while the first still rises: only the newer one is left.
                h.Tap(panel.TX.Node);
                Assert.True(first.IsDestroyed);
                Assert.Single(panel.Node.Children, c => c.Name == "YuEBuZhuTip" && !c.IsDestroyed);
            }
            // The notice is looked up anew on each frame because the press at frame 20 replaces
            // it. Single also fails if none or two are alive.
            var notice = panel.Node.Children.Single(c => c.Name == "YuEBuZhuTip" && !c.IsDestroyed);
            var at = Rects.Drawn(notice);
            Assert.True(Rects.Inside(at, Rects.Drawn(card)));
            foreach (var other in others)
            {
                Assert.False(Rects.Overlaps(at, Rects.Drawn(other)), $"the notice lies on {other.Path} at frame {t}");
            }
            Assert.False(Rects.Overlaps(at, Rects.Drawn(toast)), $"the notice lies on the toast at frame {t}");
            h.Frame();
        }
        h.Step(1.1);
        var last = panel.Node.Children.Where(c => c.Name == "YuEBuZhuTip");
        Assert.All(last, c => Assert.True(c.IsDestroyed));
    }

    /// <summary>
    /// The task's 3000 is shown as 0.30 yuan, and three videos are needed before the button turns
    /// into the withdraw button.
    /// </summary>
    [Fact]
    public void The_first_withdrawal_counts_watched_videos_then_sends_the_small_withdrawal_once()
    {
        using var h = Boot();
        h.HostSends(TiXianPanel.ObjectName, HostProtocol.Answer.OnTaskCallBack,
            "{\"todayAlready\":false,\"TxTask\":[{\"Code\":\"new_0.3\",\"TotalCount\":3000,\"AmountType\":1,\"getRemainTimes\":1}]}");
        var p = VideoCountPanel.Instance!;
        p.Open();
        h.Step(0.5);
        Assert.Equal("为防止恶意刷新数据，第一次提现请完成<color=red>3</color>次广告任务", p.contentTxt.Content);
        Assert.Equal("观看<color=red>3</color>次视频即可提现<color=red>0.30</color>元", p.videoCountTxt.Content);

        for (var i = 0; i < 3; i++)
        {
            h.Tap(p.PlayBtn.Node);
            Assert.Equal(new object[] { 0, 0, true }, h.Host.Commands.Last(c => c.Method == HostProtocol.Command.PlayRewardedVideoBalloon).Args);
            h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Close);
            // The second video ends with False instead of Suss and still counts, since the button
            // must be ready after these three.
            h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, i == 1 ? HostProtocol.Status.False : HostProtocol.Status.Suss);
        }
        Assert.Equal(VideoCountPanel.WithdrawText, p.text.Content);
        Assert.True(p.successTxt.ActiveSelf);
        Assert.DoesNotContain(HostProtocol.Command.Withdraw, h.Host.CommandNames);

        // Reaching the count sends nothing by itself; the withdrawal needs a press. Two presses in
        // a row must still give one command, which Single checks. Its argument carries the
        // receiving object's name and the task's amount of 3000.
        h.Tap(p.PlayBtn.Node);
        h.Tap(p.PlayBtn.Node);
        Assert.Equal("TiXianPanel,3000,6", (string)h.Host.Commands.Single(c => c.Method == HostProtocol.Command.Withdraw).Args[0]);
    }
}
