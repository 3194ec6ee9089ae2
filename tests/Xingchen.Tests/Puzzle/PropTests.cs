/*
 * Drives the hammer, bomb, shuffle and colour change of the star board through a GameHarness and
 * checks the stars, the counts left and the saved prefs. A test starts from Up, usually swaps in a
 * known board with BoardFixture.Load, then taps buttons or cells and steps time before it asserts.
 * The counts left are static fields of T that start at 2 unless a test seeds another number, so 1
 * means one use was spent. Build and TapCell take the column first, starsArr takes the row first,
 * and row 0 is the top.
 */
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.Game.Puzzle;
using Xingchen.Game.Rewards;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Puzzle;

public class PropTests
{
    /// <summary>A game whose four props have been explained already.</summary>
    private static GameHarness Up(bool explained = true, int level = 1, Action<Xingchen.Engine.Storage.IPreferenceStore>? more = null)
    {
        // The prefs are seeded before the first frame, so the game starts from them. Score is 1,
        // which is why the score checks below begin with "1 +".
        var h = new GameHarness(seedPrefs: p =>
        {
            // With these four flags at 1 a button press uses the prop at once; without them the
            // first press opens the explanation instead.
            if (explained)
            {
                foreach (var key in new[] { "DeleteStarTip", "ZDStarTip", "ExchangeStarTip", "ChangeColorTip" })
                {
                    p.SetInt(key, 1);
                }
            }
            p.SetInt("Level", level);
            p.SetInt("Score", 1);
            // Runs last, so a test can override the values seeded above as well as add its own.
            more?.Invoke(p);
        });
        h.Frame();
        return h;
    }

    /// <summary>
    /// Goes through a real tap on the button's node, so a press counts only when the game accepts
    /// input at that moment. A wrong name fails here, as FindDeep then has no node to give.
    /// </summary>
    private static void Press(GameHarness h, string button) => h.Tap(h.Game.Node.FindDeep(button)!);

    [Fact]
    public void The_first_press_ever_only_explains()
    {
        using var h = Up(explained: false);
        // Lets the opening board finish sliding in; a press before that is ignored, as the last
        // test shows.
        h.Step(1.7);
        Press(h, "DeleteStarBtn");
        Assert.False(h.Game.chuizi);
        // Explaining is free: the count is still 2 and the hammer is not armed, but the pref is
        // set, so the next press will not explain again.
        Assert.Equal(2, T.deleteStar);
        Assert.True(h.Game.daoJuTip!.Node.ActiveSelf);
        Assert.Equal("锤子", h.Game.daoJuTip.title.Content);
        Assert.Equal(1, h.Prefs.GetInt("DeleteStarTip"));
        h.Game.daoJuTip.BtnOnClick(); // "use" from the explanation
        Assert.True(h.Game.chuizi);
        Assert.False(h.Game.daoJuTip.Node.ActiveSelf);
    }

    [Fact]
    public void The_explanation_waits_for_a_popup_on_screen()
    {
        using var h = Up(explained: false);
        h.Step(1.7);
        // A bare node stands in for any popup. It starts hidden because the queue's callback is
        // what shows it.
        var popup = Xingchen.Game.Ui.UiKit.Node(h.Game.Node, "SomePopup", 0, 0, 100, 100);
        popup.SetActive(false);
        Xingchen.Game.Ui.PopupQueue.Show(popup, () => popup.SetActive(true));
        Press(h, "ZDStarBtnVoid");
        var tip = h.Game.daoJuTip!;
        Assert.False(tip.Node.ActiveSelf);
        Assert.True(Xingchen.Game.Ui.PopupQueue.IsWaiting(tip.Node));

        // Hiding the node is enough to free the queue: it is not told of the close, and the
        // waiting tip appears within the next 0.1 seconds.
        popup.SetActive(false);
        h.Step(0.1);
        Assert.True(tip.Node.ActiveSelf);
        Assert.Equal(("炸弹", 2), (tip.title.Content, tip.daojuID));
    }

    [Fact]
    public void Explanation_of_an_unknown_tip_keeps_what_it_showed()
    {
        using var h = Up();
        var tip = h.Game.daoJuTip!;
        tip.OpenView();
        tip.DaoJuTip(2);
        // Tip 5 matches no prop, so title and id stay as tip 2 left them.
        tip.DaoJuTip(5);
        Assert.Equal(("炸弹", 2), (tip.title.Content, tip.daojuID));
        Assert.Equal(HostProtocol.Command.CloseBanner, h.Host.Commands.Last().Method);
    }

    [Fact]
    public void Hammer_moves_on_a_first_tap_and_smashes_on_the_second()
    {
        using var h = Up();
        var rows = BoardFixture.Build((c, r) => "RGYBP"[r % 5]); // stripes: plenty of groups
        BoardFixture.Load(h, rows);
        // Arming picks a star by itself, so chuiziDaoJu is set before the player touches the
        // board.
        Press(h, "DeleteStarBtn");
        Assert.True(h.Game.chuizi);
        var aimed = h.Game.chuiziDaoJu!;
        Assert.InRange(aimed.m_y, 0, 5); // before the first hammer, only the top rows
        // A second press of the same button puts the hammer away.
        Press(h, "DeleteStarBtn");
        Assert.False(h.Game.chuizi);
        Assert.Equal(2, T.deleteStar); // disarming spends nothing

        h.Step(0.3); // disarming settles the board, and taps wait for it
        Press(h, "DeleteStarBtn");
        var other = h.Game.starsArr[9, 9]!;
        // The first tap on a star other than the aimed one only moves the aim, hence all 100 stars
        // are still there. The bottom right cell cannot be the automatic choice, which lies in
        // rows 0 to 5.
        h.TapCell(9, 9);
        Assert.Same(other, h.Game.chuiziDaoJu);
        Assert.Equal(100, h.Game.AllStars().Count());
        // The hammer draws above the lifted star it aims at and says a second tap smashes.
        Assert.True(DrawIndex(h, h.Game.chuiziDJ) > DrawIndex(h, other.Node));
        Assert.Equal(StarGameMainView.HammerHint, h.Game.chuiziDJ.FindDeep("Text")!.GetComponent<Xingchen.Engine.Widgets.Text>()!.Content);
        h.TapCell(9, 9);
        // The use is spent and saved on the smash itself, before the board has settled.
        Assert.Equal(1, T.deleteStar);
        Assert.Equal(1, h.Prefs.GetInt("DeleteStar"));
        Assert.Equal(1, h.Prefs.GetInt("StartGuild"));
        h.Step(1.5);
        Assert.Equal(99, h.Game.AllStars().Count());
        // One smashed star is worth 5, on top of the seeded 1, so the score is 6.
        Assert.Equal(1 + 5, h.Game.m_context!.score);
        BoardFixture.AssertSettled(h.Game);
    }

    /// <summary>
    /// Position of a node in a freshly built draw list; a higher index is drawn later and so lies
    /// on top. The result is -1 for a node that is not drawn. The second list is only needed for
    /// the call and is not looked at.
    /// </summary>
    private static int DrawIndex(GameHarness h, Xingchen.Engine.Scene.Node n)
    {
        var list = new List<Xingchen.Engine.Scene.Node>();
        h.World.BuildDrawList(list, new List<Xingchen.Engine.Scene.Node>());
        return list.IndexOf(n);
    }

    [Fact]
    public void A_star_lifted_for_a_prop_draws_under_the_prop_explanation_the_settings_and_the_toast()
    {
        using var h = Up();
        BoardFixture.Load(h, BoardFixture.Build(BoardFixture.Checker));
        // The colour change lifts a star of its own choice, kept in forwardStar, and gives it its
        // own sorting; the windows opened next must still come out above it.
        Press(h, "ChangeColor");
        var lifted = h.Game.forwardStar!.Node;
        Assert.NotNull(lifted.Sorting);
        h.Game.daoJuTip!.OpenView();
        h.Game.OpenSetting();
        h.Step(0.5);
        Xingchen.Game.Host.AndroidCallBack.Instance!.ShowTip("提示");
        var star = DrawIndex(h, lifted);
        // Without this check a star missing from the list would have index -1, and the comparisons
        // below would pass for nothing.
        Assert.True(star >= 0);
        Assert.True(DrawIndex(h, h.Game.daoJuTip.Node) > star);
        Assert.True(DrawIndex(h, StarSettingView.Instance!.Node.Parent!) > star);
        Assert.True(DrawIndex(h, Xingchen.Game.Host.AndroidCallBack.Instance.tipWindow!) > star);
    }

    [Fact]
    public void Bomb_takes_green_on_a_tie_with_red()
    {
        using var h = Up();
        // 40 red, 40 green, 20 yellow.
        var rows = BoardFixture.Build((c, r) => r < 4 ? 'R' : r < 8 ? 'G' : 'Y');
        BoardFixture.Load(h, rows);
        Press(h, "ZDStarBtnVoid");
        Assert.Equal(1, T.zdstar);
        h.Step(3.5);
        // Red and green both have 40 stars, so only the tie rule decides: green goes, and 40 red
        // plus 20 yellow leave 60.
        Assert.DoesNotContain(h.Game.AllStars(), s => s.m_color == StarColorEnum.GREEN);
        Assert.Equal(60, h.Game.AllStars().Count());
        BoardFixture.AssertSettled(h.Game);
    }

    [Fact]
    public void Bomb_on_an_all_red_board_clears_it_and_earns_the_full_bonus()
    {
        using var h = Up();
        BoardFixture.Load(h, BoardFixture.Build((c, r) => 'R'));
        Press(h, "ZDStarBtnVoid");
        h.Step(10);
        Assert.Empty(h.Game.AllStars());
        // 1 + 125 + 4750 + 2000 = 6876, where the leading 1 is the seeded score.
        Assert.Equal(1 + 125 + 50 * 95 + 2000, h.Game.m_context!.score);
    }

    [Fact]
    public void A_shuffle_of_an_odd_number_of_stars_leaves_exactly_one_in_place()
    {
        using var h = Up();
        // The hole at the top left makes 99 stars. It has no star above it, so nothing falls into
        // it and the positions noted below stay valid until the shuffle.
        var rows = BoardFixture.Build((c, r) => r == 0 && c == 0 ? '.' : "RGYBP"[(c * 3 + r * 7) % 5]);
        BoardFixture.Load(h, rows);
        var before = h.Game.AllStars().ToDictionary(s => s, s => (s.m_x, s.m_y));
        Press(h, "ExchangeStar");
        Assert.Equal(1, T.exchangeStar);
        Assert.True(h.Game.isNowExchangeStar);
        // Cell coordinates are already swapped when the press returns, so this needs no step. The
        // dictionary is keyed by the star object, which lets each star be compared with its own
        // old cell.
        Assert.Equal(1, before.Count(kv => (kv.Key.m_x, kv.Key.m_y) == kv.Value));
        Press(h, "ExchangeStar"); // blocked for two seconds
        Assert.Equal(1, T.exchangeStar);
        h.Step(2.1);
        Assert.False(h.Game.isNowExchangeStar);
        // After the move the three records of a place must agree: the slot in starsArr, the star's
        // own m_x and m_y, and the node's position.
        for (var r = 0; r < 10; r++)
        {
            for (var c = 0; c < 10; c++)
            {
                if (h.Game.starsArr[r, c] is { } s)
                {
                    Assert.Equal((c, r), (s.m_x, s.m_y));
                    Assert.Equal(StarGameMainView.CellPosition(c, r), s.Node.LocalPosition, new Vector2Comparer());
                }
            }
        }
    }

    /// <summary>
    /// Treats positions less than half a unit apart as equal, so rounding left over from the move
    /// does not fail the test.
    /// </summary>
    private sealed class Vector2Comparer : IEqualityComparer<System.Numerics.Vector2>
    {
        public bool Equals(System.Numerics.Vector2 a, System.Numerics.Vector2 b) => System.Numerics.Vector2.Distance(a, b) < 0.5f;

        /// <summary>
        /// Vectors that count as equal must share a hash, and with a distance rule only a constant
        /// can promise that.
        /// </summary>
        public int GetHashCode(System.Numerics.Vector2 v) => 0;
    }

    [Fact]
    public void Colour_change_offers_only_the_level_colours_and_recolours_the_chosen_star()
    {
        using var h = Up(level: 3);
        // One blue star at the bottom left, the rest red and yellow. Blue is outside the colours
        // of level 3, and no green is on the board although it is offered.
        var rows = BoardFixture.Build((c, r) => r == 9 && c == 0 ? 'B' : BoardFixture.Checker(c, r) == 'G' ? 'R' : 'Y');
        BoardFixture.Load(h, rows);
        Press(h, "ChangeColor");
        Assert.True(h.Game.isChange);
        Assert.True(h.Game.AllColorS.ActiveSelf);
        var red = h.Game.starsArr[0, 0]!;
        h.TapCell(0, 0);
        Assert.Same(red, h.Game.changeColor);
        var offered = h.Game.changeStarList.Where(s => s.Node.ActiveSelf).Select(s => (int)s.m_color).ToArray();
        Assert.Equal(new[] { 1, 2 }, offered); // level colours but red itself

        h.TapCell(0, 9); // blue is not a colour of level 3: the offer stays as it was
        Assert.Equal(offered, h.Game.changeStarList.Where(s => s.Node.ActiveSelf).Select(s => (int)s.m_color).ToArray());

        // Chooses the red star again, so that the pick below is sure to apply to it.
        h.TapCell(0, 0);
        h.Tap(h.Game.changeStarList[1].Node); // green
        Assert.Equal(StarColorEnum.GREEN, red.m_color);
        Assert.Equal("star/1", red.m_image!.Sprite);
        // The use is spent when a colour is picked; opening the picker and choosing stars costs
        // nothing.
        Assert.Equal(1, T.changeColor);
        Assert.False(h.Game.isChange);
        Assert.False(h.Game.AllColorS.ActiveSelf);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(11)]
    public void The_colour_picker_sits_beside_the_chosen_star_fully_on_screen_with_its_close_button_tappable(int level)
    {
        using var h = Up(level: level);
        BoardFixture.Load(h, BoardFixture.Build(BoardFixture.Checker));
        Press(h, "ChangeColor");
        var g = h.Game;
        for (var row = 0; row < 10; row++)
        {
            for (var column = 0; column < 10; column++)
            {
                var star = g.starsArr[row, column]!;
                // Calls the handler directly for each cell, so the picker is placed anew 100 times
                // per level without a tap having to reach the star.
                g.OnClickChangeColor(star);
                var frame = Rects.Of(g.AllColorS);
                var close = Rects.Of(g.closerAllS);
                var where = $"cell {column},{row} level {level}";
                Assert.True(Rects.Inside(frame, Rects.Of(g.allStar)), "picker leaves the board at " + where);
                Assert.True(Rects.Inside(frame, Rects.Screen), "picker leaves the screen at " + where);
                Assert.True(Rects.Inside(close, frame), "close button leaves the picker at " + where);
                Assert.False(Rects.Overlaps(frame, Rects.Of(star.Node)), "picker covers the star at " + where);
                // Hit testing the middle of the close button must return the button itself, which
                // proves that nothing lying above it takes the tap.
                Assert.Same(g.closerAllS, h.World.Pointer.HitTest((close.Min + close.Max) / 2));
            }
        }
        h.Tap(g.closerAllS);
        Assert.False(g.AllColorS.ActiveSelf);
    }

    [Fact]
    public void The_hammer_hint_stays_over_the_board_beside_the_aimed_star_wherever_it_is()
    {
        using var h = Up();
        BoardFixture.Load(h, BoardFixture.Build(BoardFixture.Checker));
        Press(h, "DeleteStarBtn");
        var g = h.Game;
        var hint = g.chuiziDJ.Find("ChuiZiHint")!;
        for (var row = 0; row < 10; row++)
        {
            for (var column = 0; column < 10; column++)
            {
                var star = g.starsArr[row, column]!;
                // If the star chosen when arming were met again, OnClickChuiZi would smash it.
                // Clearing the aim makes each call a first tap, and the count of 100 at the end
                // confirms it.
                g.chuiziDaoJu = null; // aim only: no second tap on the same star
                g.OnClickChuiZi(star);
                var where = $"cell {column},{row}";
                Assert.True(Rects.Inside(Rects.Of(hint), Rects.Of(g.allStar)), "hint leaves the board at " + where);
                Assert.False(Rects.Overlaps(Rects.Of(hint), Rects.Of(star.Node)), "hint covers the star at " + where);
            }
        }
        Assert.Equal(100, g.AllStars().Count());
    }

    [Theory]
    [InlineData("ChangeColor")]
    [InlineData("DeleteStarBtn")]
    public void A_shuffle_ends_the_choice_of_a_star_for_the_colour_change_or_the_hammer(string prop)
    {
        using var h = Up();
        BoardFixture.Load(h, BoardFixture.Build((c, r) => "RGYBP"[r % 5]));
        var g = h.Game;
        Press(h, prop);
        Assert.True(g.isChange || g.chuizi);
        // Each prop keeps its automatically chosen star in a field of its own.
        var chosen = prop == "ChangeColor" ? g.forwardStar! : g.chuiziDaoJu!;
        Press(h, "ExchangeStar");
        Assert.False(g.isChange);
        Assert.False(g.chuizi);
        Assert.False(g.AllColorS.ActiveSelf);
        Assert.False(g.chuiziDJ.ActiveSelf);
        // A star may have no frame node at all, which counts as hidden.
        Assert.False(chosen.Node.Find("kuang")?.ActiveSelf ?? false);
        // Outlasts the two seconds of the shuffle, so a late use of the cancelled prop would show
        // up in the counts.
        h.Step(2.5);
        Assert.Equal((2, 2), (T.changeColor, T.deleteStar)); // nothing was spent on the moved star
        Assert.Equal(100, g.AllStars().Count());
    }

    [Fact]
    public void An_empty_prop_shows_its_video_look_and_a_refill_restores_the_count()
    {
        // With the saved count at 0 the button shows AD3 in place of the number, and a press opens
        // the offer rather than arming the hammer.
        using var h = Up(more: p => p.SetInt("DeleteStar", 0));
        var g = h.Game;
        Assert.True(g.AD3.ActiveSelf);
        Assert.False(g.deleteStarText.Node.Parent!.ActiveSelf);
        h.Step(1.7);
        Press(h, "DeleteStarBtn");
        Assert.False(g.chuizi); // opens the offer instead
        Assert.True(g.isDeleteStarView);
        // Stands for the refill: the count goes from 0 to 1, the number returns and the new count
        // is saved at once.
        g.AddDeleteStarNum();
        Assert.False(g.AD3.ActiveSelf);
        Assert.True(g.deleteStarText.Node.Parent!.ActiveSelf);
        Assert.Equal("1", g.deleteStarText.Content);
        Assert.Equal(1, h.Prefs.GetInt("DeleteStar"));
    }

    [Fact]
    public void Props_wait_for_the_board_and_for_a_counted_result()
    {
        using var h = Up();
        Press(h, "ZDStarBtnVoid"); // still sliding in
        Assert.Equal(2, T.zdstar);
        h.Step(1.7);
        // This flag alone must block the bomb, as the board has finished sliding in by now.
        T.isnowGuoGuan = true;
        Press(h, "ZDStarBtnVoid");
        Assert.Equal(2, T.zdstar);
    }
}
