/*
 * Checks the red packet amounts, the two popups that hand them out and the balance they add to.
 * GiveHBDoubleView pays as soon as it is shown, while GiveHBPanel pays when it is collected, by
 * either of its buttons. Both are opened by a static Open and wait their turn in a queue, so a
 * test runs a frame before it looks at Instance. The balance is kept in T.playerYuE and saved
 * under a pref, and tests compare both.
 */
using Xingchen.Game.Core;
using Xingchen.Game.Rewards;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Rewards;

public class HbPopupTests
{
    private const string Coin = "Resources://Music/coin";

    /// <summary>
    /// The lower edge of each band belongs to it: 89.5 still draws 100 to 200 fen, 90 gives 10, 95
    /// gives 1, and from 99.9 on the packet is 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 100, 200)]
    [InlineData(89.5f, 100, 200)]
    [InlineData(90f, 10, 10)]
    [InlineData(94.99f, 10, 10)]
    [InlineData(95f, 1, 1)]
    [InlineData(99.89f, 1, 1)]
    [InlineData(99.9f, 0, 0)]
    [InlineData(150f, 0, 0)]
    public void The_balance_picks_the_band_and_the_packet_is_whole_fen_inside_it(float balance, int minFen, int maxFen)
    {
        using var h = new GameHarness();
        // The amount is random in the first band, so one draw would prove little.
        for (var i = 0; i < 200; i++)
        {
            // Draw returns yuan; times 100 gives fen. The small tolerances below absorb float
            // error, for example when 0.1 is scaled to 10.
            var fen = RedPacketAmount.Draw(balance) * 100f;
            Assert.Equal(Math.Round(fen), fen, 3);
            Assert.InRange(fen, minFen - 0.001f, maxFen + 0.001f);
        }
    }

    /// <summary>
    /// The distance is 100 minus the balance with two decimals: 98.77 leaves 1.23, and 123.4 is
    /// past the goal and shows 0.00.
    /// </summary>
    [Theory]
    [InlineData(99.9f, "还差0.10元可提现")]
    [InlineData(0f, "还差100.00元可提现")]
    [InlineData(98.77f, "还差1.23元可提现")]
    [InlineData(123.4f, "还差0.00元可提现")]
    public void The_distance_text_never_goes_below_zero(float balance, string expected) =>
        Assert.Equal(expected, RedPacketAmount.Distance(balance));

    [Fact]
    public void Three_openings_of_the_double_view_pay_three_packets_whatever_is_pressed()
    {
        using var h = new GameHarness(seedPrefs: p => p.SetFloat("playerYuE", 10f));
        h.Frame();
        var before = T.playerYuE;

        GiveHBDoubleView.Open(GiveHBDoubleView.FromTasks);
        h.Frame();
        var view = GiveHBDoubleView.Instance!;
        Assert.True(view.IsShowing);
        Assert.True(T.isGiveHB);
        Assert.Equal(h.Game.Node.Parent, view.Node.Parent);
        // Kept in a local because the next opening reuses the same view and overwrites range.
        var first = view.range;
        Assert.InRange(first, 1f, 2f);
        // Paid on opening: the distance already counts it.
        Assert.Equal(RedPacketAmount.Distance(before + first), view.yuE.Content);
        Assert.Equal("再领" + RedPacketAmount.Text(first) + "元", view.double_txt.Content);
        Assert.Equal(RedPacketAmount.Text(first), view.getReward.Content);
        h.Step(2.5);
        Assert.Equal(15, h.Audio.Effects.Count(e => e == Coin));

        h.Tap(view.doubleBtn.Node); // only a tip: nothing doubles
        Assert.Equal(before + first, T.playerYuE, 4);
        // The close button appears only after a three second countdown, so a tap before that could
        // not close the view.
        h.Step(4);
        h.Tap(view.closeBtn.Node);
        Assert.False(view.IsShowing);

        GiveHBDoubleView.Open(GiveHBDoubleView.FromTasks);
        h.Frame();
        var second = view.range;
        h.Step(4.1);
        h.Tap(view.closeBtn.Node);
        GiveHBDoubleView.Open(GiveHBDoubleView.FromBubble);
        h.Frame();
        var third = view.range;

        Assert.Same(view, GiveHBDoubleView.Instance);
        // Starting at 10, three packets of 1 to 2 yuan keep the balance at 16 or less, well inside
        // the first band. The tap on the double button must add nothing to this sum.
        Assert.Equal(before + first + second + third, T.playerYuE, 4);
        Assert.Equal(T.playerYuE, h.Prefs.GetFloat("playerYuE", 0f), 4);
        Assert.Equal(GiveHBDoubleView.FromBubble, T.doubleviewType);
    }

    [Fact]
    public void An_opening_while_the_view_is_up_waits_for_it_to_close()
    {
        using var h = new GameHarness();
        h.Frame();
        GiveHBDoubleView.Open(GiveHBDoubleView.FromTasks);
        h.Frame();
        var paid = T.playerYuE;
        // The view is already up, so this request is held back and pays nothing until the first
        // showing is closed.
        GiveHBDoubleView.Open(GiveHBDoubleView.FromBubble);
        h.Frame();
        Assert.Equal(paid, T.playerYuE);
        h.Step(4.1);
        GiveHBDoubleView.Instance!.CloseClick();
        h.Frame();
        Assert.True(GiveHBDoubleView.Instance.IsShowing);
        Assert.True(T.playerYuE > paid);
    }

    [Fact]
    public void A_first_opening_behind_another_popup_waits_hidden_and_pays_when_its_turn_comes()
    {
        using var h = new GameHarness();
        h.Frame();
        var reward = (RewardPanel)Xingchen.Game.Host.AndroidCallBack.Instance!.rewardPanel!;
        // The reward panel takes the screen first; the two openings after it queue in the order
        // they were made.
        reward.ShowRewardPanel(new Xingchen.Game.Host.AllReward { coinsReward = new Xingchen.Game.Host.CoinData { number = 100 } }, 0);
        GiveHBDoubleView.Open(GiveHBDoubleView.FromBubble);
        GiveHBPanel.Open(GiveHBPanel.FromCountdown);
        h.Step(0.5);
        // Instance exists although the view has not been shown: it is created hidden, and the
        // balance stays 0 because payment comes with the showing.
        Assert.False(GiveHBDoubleView.Instance!.IsShowing);
        Assert.False(GiveHBPanel.Instance!.IsShowing);
        Assert.Equal(0f, T.playerYuE);

        reward.OkBtnClick();
        h.Step(0.5);
        Assert.True(GiveHBDoubleView.Instance.IsShowing);
        // Only the head of the queue comes up; the collect panel waits until the double view is
        // closed too.
        Assert.False(GiveHBPanel.Instance.IsShowing);
        Assert.InRange(T.playerYuE, 1f, 2f);
        h.Step(4);
        h.World.KeyPressed(Xingchen.Engine.Input.GameKey.Escape); // the back key taps its close button
        h.Frame();
        h.Frame();
        Assert.False(GiveHBDoubleView.Instance.IsShowing);
        Assert.True(GiveHBPanel.Instance.IsShowing);
    }

    [Fact]
    public void The_close_button_waits_out_three_two_one_and_then_fades_in()
    {
        using var h = new GameHarness();
        h.Frame();
        GiveHBPanel.Open(GiveHBPanel.FromRain);
        h.Frame();
        var panel = GiveHBPanel.Instance!;
        var shown = new List<string?>();
        // Reads the digit, then steps a second, so the samples fall at about 0, 1 and 2 seconds.
        for (var t = 0; t < 3; t++)
        {
            Assert.True(panel.DJS.Node.ActiveSelf);
            Assert.False(panel.closeBtn.Node.ActiveSelf);
            shown.Add(panel.DJS.Sprite);
            h.Step(1);
        }
        Assert.Equal(new[] { "hb/djs3", "hb/djs2", "hb/djs1" }, shown);
        h.Frame();
        Assert.False(panel.DJS.Node.ActiveSelf);
        Assert.True(panel.closeBtn.Node.ActiveSelf);
        // The fade has only just begun, so alpha is near 0 although the button is already active;
        // 1.1 seconds later it is full.
        Assert.InRange(panel.closeGroup.Alpha, 0f, 0.2f);
        h.Step(1.1);
        Assert.Equal(1f, panel.closeGroup.Alpha, 3);

        // Closed mid-fade and shown again, it starts from nothing.
        h.Tap(panel.closeBtn.Node);
        GiveHBPanel.Open(GiveHBPanel.FromCountdown);
        h.Frame();
        Assert.False(panel.closeBtn.Node.ActiveSelf);
        Assert.Equal(0f, panel.closeGroup.Alpha);
        Assert.Equal("hb/djs3", panel.DJS.Sprite);
    }

    [Fact]
    public void The_collect_panel_pays_when_collected_and_shows_the_distance_before_it()
    {
        // 89.5 lies just under the edge at 90, so the packet is still 1 to 2 yuan.
        using var h = new GameHarness(seedPrefs: p => p.SetFloat("playerYuE", 89.5f));
        h.Frame();
        var collected = new List<float>();
        GiveHBPanel.Collected += collected.Add;
        GiveHBPanel.Open(GiveHBPanel.FromRain);
        h.Frame();
        var panel = GiveHBPanel.Instance!;
        Assert.True(T.isDJSHB);
        // 100 - 89.5 = 10.50: the packet on show is not counted yet, unlike in the double view.
        Assert.Equal("还差10.50元可提现", panel.yuE.Content);
        Assert.Equal(89.5f, T.playerYuE);
        var amount = panel.range;
        Assert.InRange(amount, 1f, 2f);

        // Collecting needs no countdown; only the close button has to be waited for.
        h.Tap(panel.doubleBtn.Node);
        Assert.False(panel.IsShowing);
        Assert.Equal(89.5f + amount, T.playerYuE, 4);
        Assert.Equal(new[] { amount }, collected);

        GiveHBPanel.Open(GiveHBPanel.FromCountdown);
        h.Step(3.1);
        // The first packet lifted the balance to between 90.5 and 91.5, past the edge at 90, so
        // the amount is read from the panel and not assumed to be in the old range.
        var second = panel.range;
        h.Tap(panel.closeBtn.Node); // the close button collects too
        Assert.Equal(89.5f + amount + second, h.Prefs.GetFloat("playerYuE", 0f), 4);
        Assert.Equal(GiveHBPanel.FromCountdown, T.givehbType);
    }

    [Fact]
    public void The_first_collect_panel_takes_the_guide_hand_away_once()
    {
        using var h = new GameHarness();
        h.Frame();
        var hand = new Xingchen.Engine.Scene.Node("hand");
        hand.SetParent(h.Game.Node);
        h.Game.guildShou = hand;
        h.Game.loadPfhb = true;
        GiveHBPanel.Open(GiveHBPanel.FromRain);
        h.Frame();
        Assert.False(hand.ActiveSelf);
        Assert.False(h.Game.loadPfhb);
        Assert.Equal(1, T.pfhbshow);
        Assert.Equal(1, h.Prefs.GetInt("Pfhbshow", 0));
    }

    [Fact]
    public void Closing_the_double_view_clears_the_bubble_flag_and_its_tip_floats_away()
    {
        using var h = new GameHarness();
        h.Frame();
        T.isQPHB = true;
        GiveHBDoubleView.Open(GiveHBDoubleView.FromBubble);
        h.Frame();
        var view = GiveHBDoubleView.Instance!;
        h.Tap(view.doubleBtn.Node);
        h.Tap(view.doubleBtn.Node);
        // Each tap adds a tip node of its own; they do not share one.
        Assert.Equal(2, view.Node.Children.Count(c => c.Name == "ADtip"));
        // Serves twice: the tips have time to vanish and the close button has time to appear.
        h.Step(4.1);
        Assert.DoesNotContain(view.Node.Children, c => c.Name == "ADtip" && !c.IsDestroyed);
        h.Tap(view.closeBtn.Node);
        Assert.False(T.isQPHB);
    }

    /// <summary>
    /// Floats cannot hold 0.01 or 0.07 exactly, so plain adding would drift over hundreds of steps.
    /// Expected are 0.1 + 1000 * 0.01 = 10.1 and 300 * 0.07 = 21, while 99.89 + 11 * 0.01 would be
    /// 100 and is held at 99.99.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.01f, 1000, 10.1f)]
    // The local balance stops at 99.99 and never reaches 100.
    [InlineData(99.89f, 0.01f, 11, 99.99f)]
    [InlineData(0f, 0.07f, 300, 21f)]
    public void Many_small_packets_add_up_to_the_exact_balance(float start, float packet, int count, float expected)
    {
        using var h = new GameHarness();
        TestMoney.SetCash(start);
        for (var i = 0; i < count; i++)
        {
            LocalBalance.Add(packet, "test", Ledger.Serial("test"));
        }
        // Compared without a tolerance on purpose: the balance in memory and the saved one must
        // both be the very float of the expected amount.
        Assert.Equal(expected, T.playerYuE);
        Assert.Equal(expected, h.Prefs.GetFloat(LocalBalance.Key));
    }
}
