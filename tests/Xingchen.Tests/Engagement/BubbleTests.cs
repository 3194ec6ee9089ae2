/*
 * Plays the row of floating bubbles under HudRails/QiPao through taps and scripted host answers.
 * The free bubble pays through GiveHBDoubleView, is destroyed and returns after a minute; the two
 * others open QiPaoPanel, whose reward depends on a rewarded video reported back by the host. Each
 * test gets a fresh game from Start, but much of the state it reads sits in statics such as T and
 * the panels' Instance fields, so the harness must exist before they are read. The last test
 * checks the geometry of the row against the constants of the bottom band.
 */
using Xingchen.Game.Cash;
using Xingchen.Game.Core;
using Xingchen.Game.Engagement;
using Xingchen.Game.Host;
using Xingchen.Game.Rewards;
using Xingchen.Game.Ui;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Engagement;

public class BubbleTests
{
    /// <summary>
    /// The host's answer is set before the game is built, so it is in place for a query made during
    /// start-up. Two frames then run before a test looks for bubbles.
    /// </summary>
    private static GameHarness Start()
    {
        var host = new ScriptedHost();
        host.Answers[HostProtocol.Query.IsBeyondMaxCurDay] = false;
        var h = new GameHarness(host: host);
        h.Frame();
        h.Frame();
        return h;
    }

    private static Xingchen.Engine.Scene.Node QiPao(GameHarness h) => h.Game.Node.Find("HudRails/QiPao")!;

    [Fact]
    public void The_free_bubble_opens_the_collect_again_packet_pops_and_comes_back_a_minute_later()
    {
        using var h = Start();
        var bubble = QiPao(h).Find(QPHB.ObjectName)!;
        h.Tap(bubble);
        h.Frame();
        Assert.True(GiveHBDoubleView.Instance!.IsShowing);
        Assert.Equal(GiveHBDoubleView.FromBubble, T.doubleviewType);
        Assert.True(T.isQPHB);
        Assert.True(bubble.IsDestroyed);
        var paid = T.playerYuE;
        // Only the range is checked because the amount is drawn at random.
        Assert.InRange(paid, 1f, 2f);
        h.Step(4);
        h.Tap(GiveHBDoubleView.Instance.closeBtn.Node);
        Assert.False(T.isQPHB);

        h.Step(55, 0.5f); // 59 s after the pop
        // A destroyed bubble may still be listed among the children, so the name alone would not
        // prove that it is gone.
        Assert.DoesNotContain(QiPao(h).Children, c => c.Name == QPHB.ObjectName && !c.IsDestroyed);
        // This brings the time since the pop to 60.5 s, just past the minute.
        h.Step(1.5, 0.5f);
        Assert.Contains(QiPao(h).Children, c => c.Name == QPHB.ObjectName && !c.IsDestroyed);
    }

    [Theory]
    [InlineData("QiPaoHb", "气泡红包", 15)]
    [InlineData("SuiJiHb", "随机红包", 7)]
    public void A_video_bubble_opens_the_popup_titled_by_that_bubble(string bubble, string title, int voice)
    {
        using var h = Start();
        h.Tap(QiPao(h).Find(bubble)!);
        var popup = h.Game.Node.Find(QiPaoPanel.ObjectName)!;
        Assert.True(popup.ActiveSelf);
        Assert.Equal(title, popup.GetComponent<QiPaoPanel>()!.titleTxt.Content);
        Assert.Equal(voice, h.Audio.Voices.Last());
        h.Step(0.5);
        Assert.Contains(HostProtocol.Command.ShowHbNativeAd, h.Host.CommandNames);
    }

    /// <summary>
    /// Error, success and close all end with the popup hidden; only the error row also expects a
    /// toast, and a null toast leaves the toast text unchecked.
    /// </summary>
    [Theory]
    [InlineData(HostProtocol.Status.Error, "奖励领取失败")]
    [InlineData(HostProtocol.Status.Suss, null)]
    [InlineData(HostProtocol.Status.Close, null)]
    public void Any_video_answer_closes_the_bubble_popup(string status, string? toast)
    {
        using var h = Start();
        h.Tap(QiPao(h).Find("QiPaoHb")!);
        h.Step(0.5);
        var popup = h.Game.Node.Find(QiPaoPanel.ObjectName)!.GetComponent<QiPaoPanel>()!;
        h.Tap(popup.rewardPanel.Find("VideoBtn")!);
        Assert.Equal(HostProtocol.Command.PlayRewardedVideoBalloon, h.Host.Commands.Last().Method);
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, status);
        Assert.False(popup.Node.ActiveSelf);
        Assert.Equal(0f, popup.bg.Scale.X);
        // Closing the popup also withdraws the native ad that opening it requested, and this must
        // be the last command sent.
        Assert.Equal(HostProtocol.Command.CloseHbNativeAd, h.Host.Commands.Last().Method);
        if (toast != null)
        {
            Assert.Equal(toast, h.ToastText);
        }
    }

    [Fact]
    public void The_fake_display_moves_the_bubbles_between_two_places_in_the_band_below_the_board()
    {
        using var h = Start();
        var row = QiPao(h);
        // The flag picks the row's position: true gives QiPaoFakePosition, false puts
        // QiPaoPosition back.
        GamePanel.instance!.FreshFakeObjsState(true);
        Assert.Equal(GamePanel.QiPaoFakePosition, row.LocalPosition);
        GamePanel.instance.FreshFakeObjsState(false);
        Assert.Equal(GamePanel.QiPaoPosition, row.LocalPosition);
        foreach (var at in new[] { GamePanel.QiPaoPosition, GamePanel.QiPaoFakePosition })
        {
            // Bubble tops and caption bottoms stay inside the band: clear of the board and the props bar.
            Assert.True(at.Y + 54 <= HudRails.BottomBandY + HudRails.BottomBandHeight / 2);
            // The band is stored as a centre and a height, hence the halves; the row reaches 54
            // above its own origin and 73 below it.
            Assert.True(at.Y - 73 >= HudRails.BottomBandY - HudRails.BottomBandHeight / 2);
            Assert.True(at.X - 150 >= 0); // right of the tap red packet
        }
    }
}
