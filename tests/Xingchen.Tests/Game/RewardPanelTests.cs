/*
 * Exercises the reward popup from the host's answer to the confirm that starts the next board.
 * Rewards reach it through host messages or a direct ShowRewardPanel call; its texts then roll up
 * to their amounts over time, so tests step the game before reading the final value. Text 0 shows
 * coins and text 1 the red packet or a clock-in amount. Coin and red packet numbers are shown
 * divided by 10000, so 5000 reads "+0.5元", while a clock-in amount is shown as it is.
 */
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.Game.Rewards;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Game;

public class RewardPanelTests
{
    /// <summary>
    /// Read through the current AndroidCallBack on each use, so it belongs to the harness now
    /// running.
    /// </summary>
    private static RewardPanel Panel => (RewardPanel)AndroidCallBack.Instance!.rewardPanel!;

    [Fact]
    public void Opening_the_level_pass_packet_by_video_shows_the_reward_and_its_confirm_starts_the_next_board()
    {
        // The answers are set before the harness is built, so queries sent during startup already
        // get them.
        var host = new ScriptedHost();
        host.Answers[HostProtocol.Query.IsBeyondMaxCurDay] = false;
        host.Answers[HostProtocol.Query.IsFakeRewardOpen] = true;
        using var h = new GameHarness(host: host, seedPrefs: p =>
        {
            p.SetInt("Score", 5000);
            p.SetString("NewHbFrist", "1");
        });
        h.Frame();
        BoardFixture.Load(h, BoardFixture.Build((c, r) => r == 9 && c < 2 ? 'R' : '.'));
        h.TapCell(0, 9);
        h.Step(4);
        // The new level is saved before the packet is answered, so quitting at this point does not
        // lose the pass.
        Assert.Equal(2, h.Prefs.GetInt("Level"));
        var packet = GuoGuangHBView.Instance!;
        Assert.True(packet.IsShowing);
        h.Tap(packet.KAI.Node);
        Assert.Equal(HostProtocol.Command.PlayRewardedVideoBalloon, h.Host.Commands.Last().Method);

        // The host's answers to a watched video.
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Suss);
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnCoinCallBack, "{\"redReward\":{\"number\":3000},\"coinsReward\":{\"number\":5000}}");
        Assert.False(packet.IsShowing);
        Assert.True(Panel.IsShowing);
        Assert.Contains(2, h.Audio.Voices);
        Assert.True(UserDataDontDstroy.isAll);
        h.Step(2.2);
        Assert.Equal(("+0.5元", "+0.3元"), (Panel.allRewardTxts[0].Content, Panel.allRewardTxts[1].Content));

        h.Tap(Panel.btnList[0]); // "直接领取"
        Assert.True(Panel.isClick);
        // Called directly because the popup is already closing. isClick, set by the first press,
        // is the guard, and it is cleared once the panel has hidden so that the next reward can be
        // confirmed.
        Panel.OkBtnClick(); // a second quick press does nothing more
        h.Step(0.3);
        Assert.False(Panel.IsShowing);
        Assert.False(Panel.isClick);
        Assert.Equal("0", Panel.allRewardTxts[0].Content);
        // The confirm has used up the pending next level; a flag left set could start another
        // board at the next reward.
        Assert.False(h.Game.isLoadNextLevel);
        Assert.Equal(100, h.Game.AllStars().Count());
        Assert.Equal("当前关卡: 2关", h.Game.txtNextLevel.Content);
        h.Step(1.7);
        // Two seconds after the confirm, 0.3 + 1.7, the new board accepts taps.
        Assert.True(h.Game.isCanClick);
    }

    [Fact]
    public void The_earned_toast_after_a_reward_reads_as_the_popup_did_with_one_sign_and_its_unit()
    {
        using var h = new GameHarness();
        h.Frame();
        Panel.ShowRewardPanel(new AllReward { coinsReward = new CoinData { number = 3200 } }, 0);
        h.Step(1.6);
        Assert.Equal("+0.32元", Panel.allRewardTxts[0].Content);
        h.Tap(Panel.btnList[0]);
        // The toast must repeat the popup's text exactly: a second "+" or unit added to the
        // finished text would fail here.
        Assert.Equal("+0.32元", Xingchen.Game.Cash.GamePanel.instance!.toastTxt.Content);
    }

    [Fact]
    public void A_doubled_reward_shows_the_amounts_added_up()
    {
        using var h = new GameHarness();
        h.Frame();
        Panel.ShowRewardPanel(new AllReward { coinsReward = new CoinData { number = 5000 } }, 0);
        h.Step(1.6);
        Assert.Equal("+0.5元", Panel.allRewardTxts[0].Content);
        Panel.DoubleClick();
        Assert.Equal(1, h.Host.Commands.Count(c => c.Method == HostProtocol.Command.PlayRewardedVideoBalloon && (int)c.Args[0] == 3)); // doubling after a host reward asks for type 3
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Suss);
        // The second message brings its own amount, not twice the first: 5000 + 3000 = 8000, shown
        // as 0.8.
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnCoinCallBack, "{\"coinsReward\":{\"number\":3000}}");
        h.Step(1.6);
        Assert.Equal("+0.8元", Panel.allRewardTxts[0].Content);
    }

    [Fact]
    public void A_row_shows_its_start_in_the_money_form_at_once_and_a_row_worth_nothing_is_not_shown()
    {
        using var h = new GameHarness();
        h.Frame();
        // This flag is static and not tied to the panel, so the test sets it back to false at its
        // end.
        GameListener.isFake = true;
        Panel.ShowRewardPanel(new AllReward { coinsReward = new CoinData { number = 4800 } }, 0);
        h.Frame();
        var coinRow = Panel.allRewardTxts[0].Node.Parent!;
        var redRow = Panel.allRewardTxts[1].Node.Parent!;
        Assert.Equal("+0元", Panel.allRewardTxts[0].Content); // never a bare "0"
        Assert.True(coinRow.ActiveSelf);
        Assert.False(redRow.ActiveSelf); // the red packet paid nothing
        for (var t = 0; t < 20; t++)
        {
            h.Step(0.1);
            // Sampled every 0.1 s for two seconds, as a roll can break the form midway: each step
            // needs the sign, the unit and at most two decimals, with no bare point.
            Assert.Matches(@"^\+\d+(\.\d{1,2})?元$", Panel.allRewardTxts[0].Content);
        }
        Assert.Equal("+0.48元", Panel.allRewardTxts[0].Content);

        // The doubled record: the row starts from what it shows and rolls on to the sum.
        Panel.isDouble = true;
        Panel.ShowRewardPanel(new AllReward { coinsReward = new CoinData { number = 1300 }, redReward = new RedRewards { number = 7 } }, 0);
        h.Frame();
        Assert.Equal("+0.48元", Panel.allRewardTxts[0].Content);
        Assert.True(redRow.ActiveSelf);
        Assert.Equal("+0.0000元", Panel.allRewardTxts[1].Content); // finer than a fen: four places all the way
        h.Step(2.2);
        Assert.Equal(("+0.61元", "+0.0007元"), (Panel.allRewardTxts[0].Content, Panel.allRewardTxts[1].Content));
        GameListener.isFake = false;
    }

    [Fact]
    public void A_clock_in_reward_shows_its_amount_as_a_plain_integer_and_the_clock_in_button_only()
    {
        using var h = new GameHarness();
        h.Frame();
        // With no reward record the second argument is the clock-in amount. It is final at once,
        // with no roll, sign or unit, and is unchanged two seconds later.
        Panel.ShowRewardPanel(null, 88);
        Assert.Equal("88", Panel.allRewardTxts[1].Content);
        Assert.True(Panel.allRewardTxts[1].Node.Parent!.ActiveSelf);
        Assert.False(Panel.allRewardTxts[0].Node.Parent!.ActiveSelf); // no coins to show
        h.Step(2);
        Assert.Equal("88", Panel.allRewardTxts[1].Content);
        // 3000 would read 0.3 as coins; as a clock-in amount it must stay whole. The call also
        // comes while the panel is open, so the new amount has to replace the old one.
        Panel.ShowRewardPanel(null, 3000);
        Assert.Equal("3000", Panel.allRewardTxts[1].Content);
        Assert.True(Panel.sginBtn.ActiveSelf);
        Assert.All(Panel.btnList, b => Assert.False(b.ActiveSelf));
        Assert.False(Panel.okBtn.Node.ActiveSelf);
    }

    /// <summary>
    /// Values are given as double because an attribute cannot hold a decimal; the cast restores the
    /// type Money.Trimmed is called with.
    /// </summary>
    [Theory]
    [InlineData(0.5, "0.5")]
    [InlineData(2.0, "2")]
    [InlineData(1.25, "1.25")]
    [InlineData(0.0, "0")]
    public void Amounts_drop_trailing_zeros_and_a_bare_point(double value, string shown) =>
        Assert.Equal(shown, Money.Trimmed((decimal)value));

    /// <summary>
    /// The reverse of the shown form: sign and unit are dropped. The bare "0" has to parse as well,
    /// since a closed panel leaves that text in its row.
    /// </summary>
    [Theory]
    [InlineData("0", 0)]
    [InlineData("+0.5元", 0.5)]
    [InlineData("12元", 12)]
    public void Shown_amounts_read_back(string text, double value) => Assert.Equal((decimal)value, RewardPanel.ParseAmount(text));
}
