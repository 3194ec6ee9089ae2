/*
 * Checks the HUD around the board: balance, rail entries, toasts, and the newcomer and red packet
 * displays. Host traffic is played by the harness, where HostSends delivers an answer to a named
 * receiver and Host.Commands holds what the game asked for. Balance answers are text in yuan,
 * while reward amounts are integers in ten-thousandths of a yuan, so 5000 reads as 0.5. Layout is
 * judged by comparing boxes in canvas units, through Rect and Overlap here or the shared Rects
 * helper. The window size is shared state, so the test that reports a new one puts it back.
 */
using System.Numerics;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Cash;
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.Game.Ui;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Game;

public class HudTests
{
    [Fact]
    public void The_balance_shows_the_hosts_answer_to_a_refresh()
    {
        using var h = new GameHarness();
        h.Frame();
        // Drops what start-up asked, so that Single below sees the refresh's query and nothing
        // else.
        h.Host.Commands.Clear();
        GameListener.Instance!.RefrshGold();
        Assert.Equal(HostProtocol.Command.QueryGoldCoin, h.Host.Commands.Single().Method);
        // The answer holds two amounts, the balance and then the withdrawable part; the label
        // shows the first.
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnBalloonBalanceChanged, "1.25,0.30");
        Assert.Equal("1.25元", GamePanel.instance!.goldTxt.Content);
    }

    [Fact]
    public void Every_rail_entry_names_its_feature_and_keeps_changing_figures_on_its_pill()
    {
        using var h = new GameHarness();
        h.Step(0.5);
        var rails = h.Game.Node.FindDeep("HudRails")!;
        var captions = rails.Children
            .Select(e => e.Find("Caption")?.GetComponent<Xingchen.Engine.Widgets.Text>())
            .Where(t => t != null)
            .Select(t => t!.Content)
            .ToList();
        Assert.Equal(captions.Count, captions.Distinct().Count());
        // A yuan sign, a colon or the free text would mean that an amount or a countdown had been
        // written over the feature's name.
        Assert.DoesNotContain(captions, c => c.Contains('元') || c.Contains(':') || c == Xingchen.Game.Engagement.CountdownLabel.FreeText);

        // The timed packets' labels and the ladder balance are the pills, not the captions.
        var rain = rails.Find("HbBtn")!;
        Assert.Same(rain.Find("Pill")!.Find("Text")!.GetComponent<Xingchen.Engine.Widgets.Text>(), rain.GetComponent<Xingchen.Game.Engagement.HbBtn>()!.GameCountTimeText);
        // The game writes its ladder balance into this very label, so being the same object is
        // what keeps the figure off the caption.
        Assert.Same(rails.Find("LadderEntry")!.Find("Pill")!.Find("Text")!.GetComponent<Xingchen.Engine.Widgets.Text>(), h.Game.goldTxtUnreal);
        Assert.EndsWith("元", h.Game.goldTxtUnreal!.Content);
    }

    /// <summary>
    /// Each case is a window size and a number of extra entries. The sizes run from below the
    /// smallest kept readable to an ultra-wide one, and the three extras overfill a rail.
    /// </summary>
    [Theory]
    [InlineData(360, 640, 0)]
    [InlineData(360, 640, 3)] // a rail with more places than slots
    [InlineData(270, 480, 0)]
    [InlineData(540, 960, 0)]
    [InlineData(2560, 1080, 0)]
    public void Rail_captions_and_pills_stay_readable_in_any_window_clear_of_the_board_the_band_below_and_each_other(int width, int height, int extra)
    {
        using var h = new GameHarness();
        try
        {
            h.Step(0.5);
            var screen = h.Game.Node;
            for (var i = 0; i < extra; i++)
            {
                FeatureTable.AddEntry(screen, new HudBinding("Extra" + i, "icon/hb", "额外入口", () => { }));
            }
            HudRails.Layout(screen);
            // Reported after the extra entries are in and laid out, so the boxes measured below
            // are those for this window with all its entries.
            ScreenSize.Report(width, height);
            // Below the smallest window kept readable, the rails keep its measures and draw smaller.
            var ppu = MathF.Max(HudRails.PixelsPerUnit(width, height), HudRails.SmallestPixelsPerUnit);
            var entries = screen.FindDeep("HudRails")!.Children.Where(c => c.GetComponent<HudRails.RailPlace>() != null).ToList();
            var board = Rect(screen.FindDeep("BoardBg")!);
            var challenge = Rect(screen.FindDeep("ChallengeLine")!.Find("Bg")!);
            // Holds the parts of the entries already checked, so each pair of entries is compared
            // once, by the later of the two.
            var boxes = new List<(string Name, (Vector2 Min, Vector2 Max) Box)>();
            foreach (var entry in entries)
            {
                var parts = new List<Node> { entry };
                var caption = entry.Find("Caption")!;
                parts.Add(caption);
                Readable(caption.GetComponent<Text>()!, HudRails.MinCaptionPixels, ppu, entry.Name);
                // A pill is recognised by its Text child; an entry without one has its icon and
                // caption checked alone.
                var pill = entry.Children.FirstOrDefault(c => c.Find("Text") != null && c != caption);
                if (pill != null)
                {
                    parts.Add(pill);
                    var text = pill.Find("Text")!.GetComponent<Text>()!;
                    // Set before the boxes are taken, so the fit is tested with the longest
                    // content and not with whatever the countdown shows now.
                    text.Content = Xingchen.Game.Engagement.CountdownLabel.FreeText; // the widest a pill shows
                    Readable(text, HudRails.MinPillPixels, ppu, entry.Name + " pill");
                }
                foreach (var part in parts)
                {
                    var box = Rect(part);
                    // The canvas is 1080 units wide with its centre at 0, which puts the edges at
                    // -540 and 540; the 0.01 absorbs float rounding.
                    Assert.True(box.Min.X >= -540.01f && box.Max.X <= 540.01f, $"{entry.Name}/{part.Name} leaves the canvas");
                    Assert.False(Overlap(box, board), $"{entry.Name}/{part.Name} lies on the board");
                    Assert.False(Overlap(box, challenge), $"{entry.Name}/{part.Name} lies on the challenge line");
                    foreach (var other in boxes.Where(b => !b.Name.StartsWith(entry.Name + "/", StringComparison.Ordinal)))
                    {
                        Assert.False(Overlap(box, other.Box), $"{entry.Name}/{part.Name} lies on {other.Name}");
                    }
                }
                // Added once the whole entry has passed, so a pill may touch its own icon or
                // caption but no part of an earlier entry.
                boxes.AddRange(parts.Select(p => (entry.Name + "/" + p.Name, Rect(p))));
            }

            // The widgets of the band below the board stay clear of the rails.
            var bands = screen.FindDeep("HudRails")!.Children.Where(c => c.GetComponent<HudRails.RailPlace>() == null && MathF.Abs(c.LocalPosition.Y - HudRails.BottomBandY) < HudRails.BottomBandHeight / 2).ToList();
            // Guards the loop below, which would pass without checking anything if the band filter
            // matched no widget.
            Assert.NotEmpty(bands);
            foreach (var band in bands)
            {
                foreach (var other in boxes)
                {
                    Assert.False(Overlap(Rect(band), other.Box), $"{band.Name} lies on {other.Name}");
                }
            }

            // The bubbles' captions too: readable, on two lines when the window is small, clear of the props.
            var props = screen.FindDeep("PropBar")!.Children.Select(Rect).ToList();
            // OfType also drops the nulls left by bubbles without a caption or label.
            var bubbleCaptions = screen.FindDeep("QiPao")!.Children.Select(b => b.Find("Caption")?.GetComponent<ReadableLabel>()).OfType<ReadableLabel>().ToList();
            Assert.NotEmpty(bubbleCaptions);
            foreach (var label in bubbleCaptions)
            {
                var text = label.GetComponent<Text>()!;
                Assert.True(text.FontSize * ppu >= HudRails.MinPillPixels - 0.01f, $"{label.Node.Parent!.Name} caption is {text.FontSize * ppu:0.0} px");
                // A box at least 2.25 font sizes high counts as two lines and may hold twice its
                // width: at font size 20, a height of 45 is enough.
                Assert.True(text.PreferredWidth <= label.Node.Size.X * (label.Node.Size.Y >= 2.25f * text.FontSize ? 2 : 1) + 0.01f, $"{label.Node.Parent!.Name} caption does not fit");
                Assert.DoesNotContain(props, p => Overlap(Rect(label.Node), p));
            }

            // The default window and larger keep the rails and the board as built; a smaller one gives the rails room.
            var built = HudRails.FitFor(HudRails.PixelsPerUnit(width, height), 0) == HudRails.Fit.Built;
            // The built layout is expected from a width of 540 up, so the 360 and 270 cases must
            // use another fit and the 540 and 2560 ones must not.
            Assert.Equal(width >= 540, built);
            // Compares two truths: the board has its usual scale exactly when the rails are as
            // built, since a smaller window takes room from the board for them.
            Assert.Equal(built, screen.FindDeep("allStar")!.Scale.X == HudRails.BoardScale);
        }
        finally
        {
            // In a finally block because the size outlives this harness; a failed case would
            // otherwise hand its window to later tests.
            ScreenSize.Report(1080, 1920);
        }
        Assert.Equal(HudRails.BoardScale, h.Game.Node.FindDeep("allStar")!.Scale.X);
        // Back at full size, the sign-in entry must return to its slot, with the usual 12 units of
        // offset, so refitting leaves no drift.
        Assert.Equal(HudRails.SlotPosition(HudEntry.SignIn) + new Vector2(0, 12), h.Game.Node.FindDeep("FiveDayQianDao")!.LocalPosition);
    }

    /// <summary>Drawn at least <paramref name="pixels"/> tall on screen, and fits its box without shrinking.</summary>
    private static void Readable(Text text, float pixels, float ppu, string what)
    {
        // The scale includes that of the parents. Font size 40 under a total scale of 0.5, at 0.5
        // pixels per unit, comes out 10 pixels tall.
        var scale = text.Node.LossyScale.Y;
        Assert.True(text.FontSize * scale * ppu >= pixels - 0.01f, $"{what} is {text.FontSize * scale * ppu:0.0} px");
        // Text width and box are both in the node's own units, so no scale enters here.
        Assert.True(text.PreferredWidth <= text.Node.Size.X + 0.01f, $"{what} would shrink to fit its box");
        Assert.True(text.FontSize <= text.Node.Size.Y + 0.01f, $"{what} is taller than its box");
    }

    /// <summary>
    /// The node's box in canvas units. Two opposite corners are transformed and then sorted again,
    /// so a mirrored node still yields a proper minimum and maximum. This relies on nodes that are
    /// not rotated.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Rect(Node n)
    {
        var (min, max) = n.LocalRect;
        var m = n.CanvasMatrix;
        var a = Vector2.Transform(min, m);
        var b = Vector2.Transform(max, m);
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>
    /// Boxes must intrude by more than 0.01 units on both axes to count, so neighbours that merely
    /// touch do not: an edge at 100 against one at 99.995 is no overlap.
    /// </summary>
    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X - 0.01f && b.Min.X < a.Max.X - 0.01f && a.Min.Y < b.Max.Y - 0.01f && b.Min.Y < a.Max.Y - 0.01f;

    /// <summary>
    /// Refused are amounts that are not finite, negative, above 100000 or absurdly long, and a bad
    /// second amount discards a good first one. Minus zero is taken as 0.00, and exponents are fine
    /// within the limit.
    /// </summary>
    [Theory]
    [InlineData("NaN,0.30", "1.25元")]
    [InlineData("1e309,0.30", "1.25元")]
    [InlineData("-3,0.30", "1.25元")]
    [InlineData("1.00,Infinity", "1.25元")]
    [InlineData("long", "1.25元")]
    [InlineData("-0,0", "0.00元")]
    [InlineData("1e3,0", "1000.00元")]
    [InlineData("100000,0", "100000.00元")] // the most an account holds
    [InlineData("100000.01,0", "1.25元")]
    [InlineData("999999999.00,0", "1.25元")]
    public void A_balance_that_is_not_a_sane_amount_keeps_the_one_shown(string answer, string shown)
    {
        using var h = new GameHarness();
        h.Frame();
        // A good balance goes first, so that a refused answer has a known figure to leave
        // standing.
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnBalloonBalanceChanged, "1.25,0.30");
        var pending = new List<string>();
        // Registers a waiting query as well, because an answer goes to callers of queryGoldCoin
        // besides the label.
        AdUtility.queryGoldCoin((balance, withdrawable) => pending.Add(balance + "|" + withdrawable));
        // The "long" case is built here: 100,000 nines, too unwieldy for an attribute.
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnBalloonBalanceChanged, answer == "long" ? new string('9', 100_000) + ",1" : answer);
        Assert.Equal(shown, GamePanel.instance!.goldTxt.Content);
        // Holds for whatever callbacks ran, and none need have run for a refused answer. It also
        // covers minus zero, whose sign must not get through.
        Assert.All(pending, p => Assert.DoesNotContain("-", p));
    }

    /// <summary>
    /// Blank answers, bare numbers, null and JSON are not sentences for a player and give way to
    /// the game's wording; a readable sentence is shown as it came.
    /// </summary>
    [Theory]
    [InlineData("NaN", TiXianCommon.AnswerFailedToast)]
    [InlineData("-0", TiXianCommon.AnswerFailedToast)]
    [InlineData("1e309", TiXianCommon.AnswerFailedToast)]
    [InlineData("", TiXianCommon.AnswerFailedToast)]
    [InlineData("null", TiXianCommon.AnswerFailedToast)]
    [InlineData("{\"code\":500}", TiXianCommon.AnswerFailedToast)]
    [InlineData("今日提现已达上限", "今日提现已达上限")]
    public void A_withdrawal_answer_that_is_no_message_toasts_the_games_own_wording(string answer, string toast)
    {
        foreach (var panel in new[] { TiXianPanel.ObjectName, TiXianPanelUnreal.ObjectName })
        {
            // A fresh game per panel, so the toast left by the first cannot satisfy the check for
            // the second.
            using var h = new GameHarness();
            h.Frame();
            h.HostSends(panel, HostProtocol.Answer.OnTXCallBack, answer);
            Assert.Equal(toast, h.ToastText);
        }
    }

    [Fact]
    public void A_host_sentence_in_a_toast_is_capped_and_its_tags_are_not_applied()
    {
        using var h = new GameHarness();
        h.Frame();
        h.HostSends(TiXianPanel.ObjectName, HostProtocol.Answer.OnTXCallBack, "<size=99999>提现失败</size>" + new string('长', 200_000));
        var toast = AndroidCallBack.Instance!.tipText!;
        // One character beyond ToastChars is allowed, against the more than 200,000 sent.
        Assert.InRange(toast.Content.Length, 1, AndroidCallBack.ToastChars + 1);
        // The angle brackets arrive as their full-width forms, so the tag shows as plain text and
        // cannot set a size.
        Assert.StartsWith("＜size=99999＞提现失败", toast.Content);
        Assert.Single(toast.Runs); // no size or colour run of the host's
    }

    [Fact]
    public void The_earned_and_withdrawable_toasts_cover_neither_the_balance_nor_the_board_nor_each_other()
    {
        using var h = new GameHarness();
        h.Frame();
        var hud = GamePanel.instance!;
        // Both toasts are forced on together, which play may seldom do, so that their boxes can be
        // compared with each other too.
        hud.txTosat.SetActive(true);
        hud.toastTxt.Node.Parent!.SetActive(true);
        // The text's parent is measured, since the toast's background reaches further than its
        // label.
        var earned = Rects.Of(hud.toastTxt.Node.Parent!);
        var withdrawable = Rects.Of(hud.txTosat);
        var balance = Rects.Of(hud.goldTxt.Node.Parent!);
        var board = Rects.Of(h.Game.allStar.Find("BoardBg")!);
        var line = Rects.Of(h.Game.Node.FindDeep("ChallengeLine")!); // the one-line ticker above the board
        foreach (var toast in new[] { earned, withdrawable })
        {
            Assert.False(Rects.Overlaps(toast, balance));
            Assert.False(Rects.Overlaps(toast, board));
            Assert.False(Rects.Overlaps(toast, line));
            Assert.True(Rects.Inside(toast, Rects.Screen));
        }
        Assert.False(Rects.Overlaps(earned, withdrawable));
    }

    [Fact]
    public void A_level_start_after_a_paid_reward_shows_what_it_earned_once()
    {
        using var h = new GameHarness();
        h.Frame();
        var data = UserDataDontDstroy.instance!;
        data.addMoneyCount = 3200; // the popup's figure, in the host's ten-thousandths
        GameListener.Instance!.StartShowReward();
        var toast = GamePanel.instance!.toastTxt;
        // 3200 / 10000 = 0.32 yuan.
        Assert.Equal("+0.32元", toast.Content);
        Assert.True(toast.Node.ActiveInHierarchy);
        // Showing the reward uses up the count, which is why the second start below finds nothing
        // to show.
        Assert.Equal(0, data.addMoneyCount);
        Assert.NotNull(h.World.Find("CoinAni"));
        // Long enough for the toast to have hidden itself again.
        h.Step(2.1);
        Assert.False(toast.Node.ActiveInHierarchy);
        GameListener.Instance.StartShowReward();
        Assert.False(toast.Node.ActiveInHierarchy);
    }

    [Fact]
    public void The_newcomer_red_packet_shows_once_per_installation()
    {
        var host = new ScriptedHost();
        // In ten-thousandths: 5000 / 10000 gives the 0.5 yuan shown below. It is set before the
        // harness starts, so the answer is ready whenever the game asks.
        host.Answers[HostProtocol.Query.GetNewUserRedPacket] = 5000L;
        using var h = new GameHarness(host: host);
        h.Frame();
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.GetNewUser, "");
        var panel = GamePanel.instance!;
        Assert.True(panel.newUserPanel.ActiveSelf);
        Assert.Equal("<size=120>0.5</size>元", panel.redPacketTxt.Content);
        Assert.Contains(15, h.Audio.Voices);
        // Closed by hand, so that the repeated message would have to open it again to fail the
        // last check.
        panel.newUserPanel.SetActive(false);
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.GetNewUser, "");
        Assert.False(panel.newUserPanel.ActiveSelf);
    }

    [Fact]
    public void The_red_packet_bar_fills_towards_its_target_and_fake_objects_follow_the_mode()
    {
        var host = new ScriptedHost();
        host.Answers[HostProtocol.Query.GetRedPacketAmount] = 50000L; // 5 yuan of a 10-yuan target
        using var h = new GameHarness(host: host);
        h.Frame();
        // Asks for the update directly; the amount comes from the scripted query answer, not from
        // an argument.
        GameListener.Instance!.ChangeRedAmount();
        var panel = GamePanel.instance!;
        Assert.Equal("5元", panel.redMoenyTxt.Content);
        // 50000 / 10000 is 5 yuan, and 5 of 10 fills half the bar; compared to three decimals.
        Assert.Equal(0.5f, panel.redSlider.FillAmount, 3);
        // Both states are set in turn, so the check does not depend on the mode the game started
        // in.
        panel.FreshFakeObjsState(false);
        Assert.All(panel.fakeObjs, o => Assert.False(o.ActiveSelf));
        panel.FreshFakeObjsState(true);
        Assert.All(panel.fakeObjs, o => Assert.True(o.ActiveSelf));
    }
}
