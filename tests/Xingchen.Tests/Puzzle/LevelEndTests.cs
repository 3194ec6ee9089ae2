using Xingchen.Engine.Storage;
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.Game.Puzzle;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Puzzle;

public class LevelEndTests
{
    private static GameHarness Up(int score = 0, int level = 1)
    {
        var h = new GameHarness(seedPrefs: p =>
        {
            p.SetInt("Score", score);
            p.SetInt("Level", level);
            p.SetString("NewHbFrist", "1");
        });
        h.Frame();
        return h;
    }

    /// <summary>
    /// A red pair at the bottom left and <paramref name="lone"/> checkerboard stars stacked from the bottom
    /// right of it, so nothing falls: the pair is the last move.
    /// </summary>
    private static string[] LastMove(int lone)
    {
        var cells = new char[10, 10];
        for (var r = 0; r < 10; r++)
        {
            for (var c = 0; c < 10; c++)
            {
                cells[r, c] = '.';
            }
        }
        cells[9, 0] = cells[9, 1] = 'R';
        var left = lone;
        for (var r = 9; r >= 0 && left > 0; r--)
        {
            for (var c = 2; c < 10 && left > 0; c++, left--)
            {
                cells[r, c] = BoardFixture.Checker(c, r);
            }
        }
        return BoardFixture.Build((c, r) => cells[r, c]);
    }

    [Theory]
    [InlineData(0, 2000)]
    [InlineData(10, 1000)]
    [InlineData(19, 100)]
    [InlineData(20, 0)]
    public void Remaining_stars_earn_the_bonus_and_twenty_earn_none(int lone, int bonus)
    {
        using var h = Up(score: 1);
        var rows = lone == 0 ? BoardFixture.Build((c, r) => r == 9 && c < 2 ? 'R' : '.') : LastMove(lone);
        BoardFixture.Load(h, rows);
        h.TapCell(0, 9);
        h.Step(0.1);
        Assert.Equal(lone, h.Game.AllStars().Count());
        h.Step(6 + 0.2 * lone);
        Assert.Equal(1 + 20 + bonus, h.Game.m_context!.score);
        Assert.False(h.Game.jiangliEnd.Node.ActiveSelf);
        Assert.Empty(h.Game.AllStars());
        Assert.Equal(StarGameMainView.RemainingBonus(lone), bonus);
    }

    [Fact]
    public void The_remaining_star_bonus_is_counted_over_the_emptied_board_not_over_the_lines_above_it()
    {
        using var h = Up(score: 1);
        BoardFixture.Load(h, LastMove(10));
        h.TapCell(0, 9);
        // The left stars blink, then break one by one while the bonus counts down.
        for (var t = 0; t < 60 && !h.Game.dixiao.Node.ActiveInHierarchy; t++)
        {
            h.Step(0.1);
        }
        var board = Rects.Of(h.Game.allStar);
        foreach (var text in new[] { h.Game.dixiao, h.Game.jiangli })
        {
            Assert.True(text.Node.ActiveInHierarchy);
            var r = Rects.Of(text.Node);
            Assert.True(r.Min.Y >= board.Min.Y && r.Max.Y <= board.Max.Y, text.Node.Name + " lies beyond the board's top or bottom");
        }
        // Clear of each other, and of the stars left, which lie in the lowest rows.
        Assert.True(Rects.Of(h.Game.dixiao.Node).Min.Y >= Rects.Of(h.Game.jiangli.Node).Max.Y);
        Assert.All(h.Game.AllStars(), s => Assert.True(Rects.Of(s.Node).Max.Y <= Rects.Of(h.Game.jiangli.Node).Min.Y));
    }

    [Theory]
    [InlineData(980, true)]
    [InlineData(979, false)]
    public void The_exact_target_passes_and_one_point_short_fails_even_with_a_bonus_to_come(int start, bool pass)
    {
        using var h = Up(score: start);
        BoardFixture.Load(h, LastMove(10));
        h.Audio.Clear();
        h.Host.Commands.Clear();
        h.TapCell(0, 9);
        h.Step(6);
        Assert.Equal(pass ? 2 : 1, h.Prefs.GetInt("Level"));
        Assert.Equal(pass ? 2 : 1, T.reportlevel);
        Assert.Equal(pass, h.Host.CommandNames.Contains(HostProtocol.Command.GamePassLevel));
        Assert.Contains(pass ? "Resources://Music/win" : "Resources://Music/lose", h.Audio.Effects);
        Assert.True(h.Audio.MusicStops > 0);
        Assert.False(T.isnowGuoGuan);
        Assert.Equal(start + 20 + 1000, h.Game.m_context!.score); // the bonus arrives after the decision
        Assert.Equal(pass, h.Game.isLoadNextLevel);
        var saved = BoardJson.ReadBoard(h.Prefs.GetString("StarColorDate"))!;
        Assert.Equal(100, saved.colorList.Count);
        Assert.All(saved.colorList, c => Assert.InRange(c.color, 0, 2)); // three colours below level 5
    }

    // Level 3's target is 3600: 3580 + the pair's 20 passes, 0 fails. 0 stored means nothing stored.
    [Theory]
    [InlineData(1, 980, 0, 2)]
    [InlineData(3, 3580, 0, 4)]
    [InlineData(3, 0, 0, 3)]
    [InlineData(3, 3580, 7, 7)]
    [InlineData(3, 0, 7, 7)]
    public void Every_level_end_keeps_the_highest_level_reached(int level, int score, int stored, int expected)
    {
        using var h = new GameHarness(seedPrefs: p =>
        {
            p.SetInt("Score", score);
            p.SetInt("Level", level);
            p.SetString("NewHbFrist", "1");
            if (stored > 0)
            {
                p.SetInt("MaxLevel", stored);
            }
        });
        h.Frame();
        BoardFixture.Load(h, LastMove(10));
        h.TapCell(0, 9);
        h.Step(6);
        Assert.Equal(expected, h.Prefs.GetInt("MaxLevel"));
        Assert.Equal(expected, T.maxlevel);
    }

    [Fact]
    public void Passing_level_24_targets_66000_on_the_next_board()
    {
        using var h = Up(score: 62100, level: 24);
        BoardFixture.Load(h, LastMove(3));
        h.TapCell(0, 9);
        h.Step(6);
        Assert.Equal(25, h.Prefs.GetInt("Level"));
        h.Game.ResetGame(); // what closing the red packet does
        Assert.Equal("66000", h.Game.txtTargert.Content);
        Assert.Equal("当前关卡: 25关", h.Game.txtNextLevel.Content);
    }

    [Fact]
    public void Removing_the_box_opens_the_surprise_packet_but_not_with_the_ending_move()
    {
        using var h = Up();
        // The box goes to the red group of four (the largest); breaking it keeps the level going.
        var rows = BoardFixture.Build((c, r) => r == 9 && c < 4 ? 'R' : r == 0 && c < 2 ? 'Y' : BoardFixture.Checker(c, r));
        BoardFixture.Load(h, rows);
        Assert.Equal("0_9", h.Game.boxrootname);
        h.Audio.Clear();
        h.TapCell(0, 9);
        Assert.Equal("false", h.Prefs.GetString("BoxExist"));
        h.Step(1);
        Assert.Contains(15, h.Audio.Voices); // the surprise packet's voice
        Assert.False(h.Game.isLoadNextLevel);
        var packet = Xingchen.Game.Rewards.GuoGuangHBView.Instance!;
        Assert.True(packet.IsShowing);
        h.Step(2.6);
        h.Tap(packet.Close.Node); // closing the surprise packet lays out no new board
        h.Step(0.5);
        Assert.False(packet.IsShowing);

        // Now the box star is in the last group of the level.
        var last = BoardFixture.Build((c, r) => r == 9 && c < 3 ? 'R' : r == 9 && c >= 4 ? BoardFixture.Checker(c, r) : '.');
        BoardFixture.Load(h, last);
        h.Audio.Clear();
        h.TapCell(0, 9);
        h.Step(6);
        Assert.DoesNotContain(15, h.Audio.Voices);
        Assert.True(h.Game.isshowhbPanle);
        h.Game.ResetGame();
        Assert.False(h.Game.isshowhbPanle);
    }

    [Fact]
    public void The_level_end_blinks_then_breaks_and_decides_at_its_time()
    {
        using var h = Up(score: 5000);
        BoardFixture.Load(h, LastMove(5));
        h.TapCell(0, 9);
        h.Step(0.06 * 2 + 0.3 + 0.02); // the settle starts
        Assert.True(h.Game.isGameOver);
        Assert.True(T.isnowGuoGuan);
        Assert.False(h.Game.isFinishXiaLuo);
        Assert.Equal(5, h.Game.endList.Count);
        h.Step(1.2);
        Assert.True(h.Game.endList[0].Node.GetComponent<Xingchen.Engine.Widgets.CanvasGroup>()!.Alpha < 1f); // blinking
        Assert.Equal(5, h.Game.AllStars().Count());
        h.Step(3 + 0.2 * 5 - 1.2 - 0.1);
        Assert.True(T.isnowGuoGuan);
        h.Step(0.2);
        Assert.False(T.isnowGuoGuan);
    }
    [Fact]
    public void A_move_that_ends_the_level_while_a_shuffle_settle_waits_ends_it_once()
    {
        using var h = new GameHarness(seedPrefs: p =>
        {
            p.SetInt("Score", 5000);
            p.SetInt("ExchangeStarTip", 1);
            p.SetInt("ExchangeStar", 2);
            p.SetString("NewHbFrist", "1");
        });
        h.Frame();
        // Two stars of one colour: whatever the shuffle swaps, they stay the last group.
        BoardFixture.Load(h, BoardFixture.Build((c, r) => r == 9 && c < 2 ? 'R' : '.'));
        h.Host.Commands.Clear();
        h.Game.ExchangeStar();
        Assert.False(h.Game.isCanClick); // taps wait for the shuffle's settle
        h.Game.OnClickStar(h.Game.AllStars().First()); // a tap already on its way when the press landed
        h.Step(2.5); // the shuffle's settle comes due
        if (h.Game.isCanClick && h.Game.AllStars().Any())
        {
            h.TapCell(0, 9);
        }
        h.Step(7);
        Assert.Equal(2, h.Prefs.GetInt("Level"));
        Assert.Equal(2, T.reportlevel);
        Assert.Single(h.Host.CommandNames, n => n == HostProtocol.Command.GamePassLevel);
    }
}

/// <summary>A first level one pair short of its target, passed: the level pass packet comes up over the board.</summary>
internal static class LevelOnePass
{
    /// <summary>The score just under the target, and the first-packet guidance already seen.</summary>
    public static void Seed(IPreferenceStore p)
    {
        p.SetInt("Score", 980);
        p.SetString("NewHbFrist", "1");
    }

    /// <summary>Pops the last pair and waits out the settle and the pass.</summary>
    public static void Pass(GameHarness h)
    {
        BoardFixture.Load(h, BoardFixture.Build((c, r) => r == 9 && c < 2 ? 'R' : r == 9 ? BoardFixture.Checker(c, r) : '.'));
        h.TapCell(0, 9);
        h.Step(6);
    }

    public static Xingchen.Game.Rewards.GuoGuangHBView ShowPacket(GameHarness h)
    {
        Pass(h);
        var packet = Xingchen.Game.Rewards.GuoGuangHBView.Instance!;
        Assert.True(packet.IsShowing && h.Game.isLoadNextLevel);
        return packet;
    }
}

public class BoardReplacementTests
{
    [Fact]
    public void Closing_the_level_pass_packet_clears_the_next_level_flag_and_no_later_popup_replaces_the_board_in_play()
    {
        using var h = new GameHarness(seedPrefs: LevelOnePass.Seed);
        h.Frame();
        var packet = LevelOnePass.ShowPacket(h);
        h.Step(2.6);
        h.Tap(packet.Close.Node);
        h.Step(2);
        Assert.False(h.Game.isLoadNextLevel);
        Assert.Equal(100, h.Game.AllStars().Count());

        // A move on the new board, and while it settles a reward popup's OK.
        var rows = BoardFixture.Build((c, r) => r == 9 && c < 3 ? 'Y' : BoardFixture.Checker(c, r));
        BoardFixture.Load(h, rows);
        h.TapCell(0, 9);
        var popup = (Xingchen.Game.Rewards.RewardPanel)AndroidCallBack.Instance!.rewardPanel!;
        popup.ShowRewardPanel(new AllReward { coinsReward = new CoinData { number = 50 } }, 0);
        h.Frame();
        h.Tap(popup.okBtn.Node);
        h.Step(1);
        Assert.Equal(97, h.Game.AllStars().Count());

        // Even with the flag left set, a board in play is never replaced under a move.
        h.Game.OnClickStar(h.Game.starsArr[9, 2]!); // a pair across the fallen column's edge
        h.Game.isLoadNextLevel = true;
        h.Game.SelectReset();
        h.Step(1);
        Assert.Equal(95, h.Game.AllStars().Count());
        BoardFixture.AssertSettled(h.Game);
    }
}

public class LevelPassPacketTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_packet_left_on_screen_by_a_quit_is_offered_again_at_the_next_start_until_opened_or_closed(bool open)
    {
        using var dir = new TempDir();
        using (var h = new GameHarness(dataDir: dir.Path, seedPrefs: LevelOnePass.Seed))
        {
            h.Frame();
            LevelOnePass.Pass(h);
            Assert.True(Xingchen.Game.Rewards.GuoGuangHBView.Instance!.IsShowing);
            Assert.Equal(2, h.Prefs.GetInt("Level", 0));
        }
        using (var h = new GameHarness(dataDir: dir.Path))
        {
            h.Step(Xingchen.Game.Rewards.UnclaimedRewardPanel.StartDelay + 1);
            var packet = Xingchen.Game.Rewards.GuoGuangHBView.Instance!;
            Assert.True(packet.IsShowing);
            Assert.Equal("过关红包", packet.titleTxt.Content);
            Assert.Null(Xingchen.Game.Rewards.UnclaimedRewardPanel.Instance!.Shown);
            // The board of the next level is already laid out: settling the packet keeps it.
            Assert.False(h.Game.isLoadNextLevel);
            var board = h.Game.AllStars().Select(s => s.Node).ToList();
            if (open)
            {
                h.Tap(packet.KAI.Node);
                h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Suss);
            }
            else
            {
                h.Step(2.6);
                h.Tap(packet.Close.Node);
            }
            h.Step(1);
            Assert.False(packet.IsShowing);
            Assert.Equal(board, h.Game.AllStars().Select(s => s.Node));
        }
        using (var h = new GameHarness(dataDir: dir.Path))
        {
            h.Step(Xingchen.Game.Rewards.UnclaimedRewardPanel.StartDelay + 1);
            Assert.False(Xingchen.Game.Rewards.GuoGuangHBView.Instance!.IsShowing);
            Assert.Empty(Ledger.Pending);
        }
    }

    [Fact]
    public void Only_the_latest_passed_levels_packet_stays_owed_however_many_are_left_unsettled()
    {
        using var h = new GameHarness();
        h.Frame();
        for (var level = 1; level <= 80; level++)
        {
            Xingchen.Game.Rewards.GuoGuangHBView.OfferLevelPass(level);
        }
        // A cash claim offered after them still waits to be collected, instead of finding the list full.
        Assert.True(Ledger.Offer(Purse.Cash, 100, "目标红包", "target:5"));
        h.Frame();
        Assert.Equal(new[] { "levelpass:80", "target:5" }, Ledger.Pending.Select(p => p.Claim));
    }

    [Fact]
    public void Opening_the_level_pass_packet_with_a_video_lays_out_the_next_board_whether_or_not_a_reward_popup_follows()
    {
        using var h = new GameHarness(seedPrefs: LevelOnePass.Seed);
        h.Frame();
        var packet = LevelOnePass.ShowPacket(h);
        h.Tap(packet.KAI.Node);
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Suss);
        h.Step(2);
        Assert.False(packet.IsShowing);
        Assert.False(h.Game.isLoadNextLevel);
        Assert.Equal(2, h.Game.m_context!.level);
        Assert.Equal(100, h.Game.AllStars().Count());
        Assert.True(h.Game.isCanClick && h.Game.isFinishXiaLuo);
    }
}
