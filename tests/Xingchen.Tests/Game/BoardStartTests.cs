/*
 * Checks how a board comes to the screen: fresh at boot, restored from the StarColorDate pref, or
 * read from a level file, along with the banner, labels, colour picker and tap lock around it.
 * Each test boots a GameHarness, whose first frame brings up the game screen, and then drives that
 * screen through h.Game and simulated time. Seeded prefs stand for what an earlier session stored,
 * and two harnesses on one data directory stand for leaving and coming back. Coordinates come in
 * two orders: starsArr and the saved x, y are row first, while star names, m_x, m_y and taps are
 * column first, with row 0 at the top.
 */
using System.Numerics;
using Xingchen.Engine;
using Xingchen.Engine.Resources;
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.Game.Puzzle;
using Xingchen.Game.Ui;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Game;

public class BoardStartTests
{
    /// <summary>
    /// Copies the board's colours into a plain grid indexed row first, with -1 for an empty cell,
    /// so that a board can still be compared after the view has replaced its stars.
    /// </summary>
    private static int[,] Colours(StarGameMainView g)
    {
        var c = new int[10, 10];
        for (var r = 0; r < 10; r++)
        {
            for (var col = 0; col < 10; col++)
            {
                c[r, col] = g.starsArr[r, col] is { } s ? (int)s.m_color : -1;
            }
        }
        return c;
    }

    /// <summary>
    /// Each star must agree with its cell in three ways: its own coordinates, its position on
    /// screen and its parent node. Empty cells are skipped, so an empty board would pass; tests
    /// that need a full board also count 100 stars.
    /// </summary>
    private static void AssertConsistent(StarGameMainView g)
    {
        for (var r = 0; r < 10; r++)
        {
            for (var col = 0; col < 10; col++)
            {
                var s = g.starsArr[r, col];
                if (s == null)
                {
                    continue;
                }
                Assert.Equal((col, r), (s.m_x, s.m_y));
                Assert.Equal(StarGameMainView.CellPosition(col, r), s.Node.LocalPosition);
                Assert.Same(g.starRoot, s.Node.Parent);
            }
        }
    }

    [Fact]
    public void Fresh_install_enters_level_one_with_its_target_labels_and_toast()
    {
        using var h = new GameHarness();
        h.Frame();
        var g = h.Game;
        Assert.Equal(1, g.m_context!.level);
        Assert.Equal(1000f, g.curLevelFinishScore);
        Assert.Equal("1000", g.txtTargert.Content);
        Assert.Equal("0", g.txtCurScore.Content);
        Assert.Equal("当前关卡: 1关", g.txtNextLevel.Content);
        Assert.Equal("关卡 1", g.tan_levelText.Content);
        Assert.True(g.toastImg.ActiveSelf);
        Assert.Equal(1, h.Prefs.GetInt("Level"));
        Assert.Equal("ok", h.Prefs.GetString("FirstComeShowSpicelLevel"));
        Assert.Equal("true", h.Prefs.GetString("BoxExist"));
        Assert.Equal(100, g.AllStars().Count());
        // The name is column then row, the array index row then column: "3_7" is column 3, row 7,
        // found at starsArr[7, 3].
        Assert.Equal("3_7", g.starsArr[7, 3]!.Node.Name);
        AssertConsistent(g);

        // After 2.6 s the toast must be hidden, yet its group must stand at full alpha, so a later
        // showing does not begin invisible.
        h.Step(2.6);
        Assert.False(g.toastImg.ActiveSelf);
        Assert.Equal(1f, g.toastGroup.Alpha);
    }

    [Fact]
    public void A_saved_score_without_the_toast_flag_shows_no_toast()
    {
        // Only a score is seeded, which is enough to keep the first-visit toast away even though
        // its own pref is absent.
        using var h = new GameHarness(seedPrefs: p => p.SetInt("Score", 40));
        h.Frame();
        Assert.False(h.Game.toastImg.ActiveSelf);
        Assert.Equal("40", h.Game.txtCurScore.Content);
    }

    [Theory]
    [InlineData(1, 1000)]
    [InlineData(2, 2200)]
    [InlineData(24, 62100)]
    [InlineData(25, 66000)]
    [InlineData(30, 86000)]
    public void Targets_follow_the_table_then_the_formula(int level, float target) =>
        Assert.Equal(target, GameNumerical.GetFinishScore(level));

    /// <summary>
    /// Samples 40 boards from a fixed seed, so the statistics come out the same on each run.
    /// </summary>
    [Fact]
    public void Every_board_uses_two_colours_each_drawn_with_even_odds()
    {
        using var h = new GameHarness(seed: 11);
        h.Frame();
        var g = h.Game;
        var firstColourCells = 0;
        var pairs = new HashSet<(int, int)>();
        for (var board = 0; board < 40; board++)
        {
            g.ResetGame();
            var counts = g.AllStars().GroupBy(s => (int)s.m_color).ToDictionary(k => k.Key, k => k.Count());
            Assert.InRange(counts.Count, 1, 2);
            var ordered = counts.Keys.Order().ToArray();
            // A board that drew one colour twice has a single key, so both ends of the ordered
            // array are that colour and the pair reads (a, a).
            pairs.Add((ordered[0], ordered[^1]));
            firstColourCells += counts[ordered[0]];
        }
        // 40 boards of 100 cells make 4000, so the lower-numbered colour must fill between 1800
        // and 2200 of them. A one-colour board adds its full 100.
        Assert.InRange(firstColourCells / 4000.0, 0.45, 0.55);
        Assert.True(pairs.Count >= 6, "colour pairs should vary between boards");
        AssertConsistent(g);
    }

    /// <summary>Checkerboard of red and green with two blue/yellow groups of three.</summary>
    private static string TieBoard()
    {
        var list = new StarColorList();
        for (var r = 0; r < 10; r++)
        {
            for (var c = 0; c < 10; c++)
            {
                // The checkerboard of colours 0 and 1 has no two equal neighbours, so the groups
                // placed over it are the only ones. Colour 2 takes column 6, rows 1 to 3; colour 3
                // takes column 3, rows 7 and 8, plus column 4, row 8. A scan by rows would meet
                // colour 2 first and a scan by columns colour 3, which is what tells the two
                // orders apart.
                var colour = (r + c) % 2;
                if (c == 6 && r is >= 1 and <= 3)
                {
                    colour = 2;
                }
                if ((c == 3 && r is 7 or 8) || (c == 4 && r == 8))
                {
                    colour = 3;
                }
                // The saved x is the row and y the column, the reverse of a star's m_x and m_y.
                // Swapping them would transpose the restored board.
                list.colorList.Add(new StarColor { x = r, y = c, color = colour });
            }
        }
        return BoardJson.Write(list);
    }

    [Fact]
    public void Box_goes_to_the_first_star_in_column_order_of_the_largest_group()
    {
        using var h = new GameHarness();
        h.Frame();
        var g = h.Game;
        h.Prefs.SetString("StarColorDate", TieBoard());
        g.ReadJsonStarColor();
        // Both groups have three stars, so order decides: column 3 comes before column 6, and
        // within column 3 row 7 comes before row 8.
        Assert.Equal("3_7", g.boxrootname);
        var box = g.starsArr[7, 3]!.Node.Find("Box1");
        Assert.NotNull(box);
        Assert.Equal("box/blue", box!.GetComponent<Xingchen.Engine.Widgets.Image>()!.Sprite);
        g.SaveAllStarDate(); // the restore saves before it places the box
        Assert.Equal("{\"x\":3,\"y\":7}", h.Prefs.GetString("BoxSaveDate"));
        Assert.Single(g.AllStars(), s => s.Node.Find("Box1") != null);
    }

    /// <summary>
    /// Pins the stored text as well as the round trip, since boards saved on a player's device
    /// depend on this layout staying readable.
    /// </summary>
    [Fact]
    public void Saved_board_keeps_the_row_in_x_and_restores_the_same_board()
    {
        using var h = new GameHarness(seed: 5);
        h.Frame();
        var g = h.Game;
        var before = Colours(g);
        var json = h.Prefs.GetString("StarColorDate");
        Assert.StartsWith("{\"colorList\":[{\"x\":0,\"y\":0,\"color\":" + before[0, 0] + "},{\"x\":0,\"y\":1,\"color\":" + before[0, 1] + "}", json);
        var saved = BoardJson.ReadBoard(json)!;
        Assert.Equal(100, saved.colorList.Count);
        // Entries run row by row, so the eleventh, index 10, opens row 1 at column 0.
        Assert.Equal((1, 0), (saved.colorList[10].x, saved.colorList[10].y));

        // A different board is laid out first; otherwise the comparison after the restore would
        // pass even if reading did nothing. The saved text is then put back, so the restore reads
        // the first board whatever ResetGame stored.
        g.ResetGame();
        Assert.NotEqual(before, Colours(g));
        h.Prefs.SetString("StarColorDate", json);
        g.ReadJsonStarColor();
        Assert.Equal(before, Colours(g));
        AssertConsistent(g);
        Assert.Equal(100, g.AllStars().Count());
    }

    // A yellow three at the top right carries the box (the largest group); the red pair at the bottom left
    // is a move that leaves the level going.
    private static readonly string[] QuitBoard =
        BoardFixture.Build((c, r) => r == 0 && c >= 7 ? 'Y' : r == 9 && c < 2 ? 'R' : BoardFixture.Checker(c, r));

    /// <summary>
    /// The first harness plays one move and is disposed before the second opens the same directory,
    /// so the second can know the board, score and box only from what was stored. "pair" clears the
    /// two reds and leaves the box alone; "box" taps the yellow three that carries it.
    /// </summary>
    [Theory]
    [InlineData("pair")]
    [InlineData("box")]
    public void Coming_back_to_a_level_left_mid_way_restores_its_board_score_and_box(string played)
    {
        using var dir = new TempDir();
        string[] left;
        int score;
        using (var h = new GameHarness(dataDir: dir.Path, seedPrefs: p =>
        {
            p.SetInt("Score", 500);
            p.SetInt("Level", 3);
            p.SetString("NewHbFrist", "1");
        }))
        {
            h.Frame();
            BoardFixture.Load(h, QuitBoard);
            Assert.Equal("7_0", h.Game.boxrootname);
            if (played == "pair")
            {
                h.TapCell(0, 9);
            }
            else
            {
                h.TapCell(8, 0);
            }
            // Waits for the clear to play out, so that the board and score noted here are settled
            // ones, not a state in the middle of a fall.
            h.Step(3);
            left = BoardFixture.Read(h.Game);
            score = h.Game.m_context!.score;
            Assert.True(score > 500);
        }

        // No prefs are seeded this time: a seeded score or level would hide a failure to store it.
        using (var h = new GameHarness(dataDir: dir.Path))
        {
            h.Frame();
            var g = h.Game;
            Assert.Equal(left, BoardFixture.Read(g));
            AssertConsistent(g);
            Assert.Equal((3, score), (g.m_context!.level, g.m_context.score));
            Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), g.txtCurScore.Content);
            var boxes = g.AllStars().Where(s => s.Node.Find("Box1") != null).ToList();
            if (played == "pair")
            {
                // The box is back on its star, not on whatever group is largest now.
                Assert.Same(g.starsArr[0, 7], Assert.Single(boxes));
                Assert.Equal("7_0", g.boxrootname);
            }
            else
            {
                // Taken once on this board: a restart brings no second surprise red packet.
                Assert.Empty(boxes);
                Assert.Equal("", g.boxrootname);
            }
            // A restored board must also become playable, so the time for the banner and slide is
            // given before the tap lock is read.
            h.Step(2);
            Assert.True(g.isCanClick);
        }
    }

    /// <summary>
    /// The first session leaves a valid level 4 save; the second starts with its board text cut off
    /// in the middle of an entry. Only the board may be lost: level and score stay, the log tells
    /// of it, and the stored text is readable again.
    /// </summary>
    [Fact]
    public void Coming_back_with_a_saved_board_that_fails_its_check_lays_out_a_fresh_board_of_the_level()
    {
        using var dir = new TempDir();
        using (var h = new GameHarness(dataDir: dir.Path, seedPrefs: p =>
        {
            p.SetInt("Score", 700);
            p.SetInt("Level", 4);
        }))
        {
            h.Frame();
        }
        using (var h = new GameHarness(dataDir: dir.Path, seedPrefs: p => p.SetString("StarColorDate", "{\"colorList\":[{\"x\":12")))
        {
            h.Frame();
            Assert.Equal(100, h.Game.AllStars().Count());
            Assert.Equal((4, 700), (h.Game.m_context!.level, h.Game.m_context.score));
            Assert.Contains(h.Log.Lines, l => l.Message.Contains("not usable", StringComparison.Ordinal));
            Assert.NotNull(BoardJson.ReadBoard(h.Prefs.GetString("StarColorDate")));
        }
    }

    /// <summary>
    /// The cases fail at different stages: text that does not parse, a root or list of the wrong
    /// shape, a row or colour out of range, and well-formed boards that cannot be played because
    /// they hold no stars or no two equal neighbours.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json at all")]
    [InlineData("{\"colorList\":[{\"x\":12,\"y\":0,\"color\":1}]}")]
    [InlineData("{\"colorList\":[{\"x\":0,\"y\":0,\"color\":9}]}")]
    [InlineData("{\"colorList\":null}")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"colorList\":[]}")]
    [InlineData("{\"colorList\":[{\"x\":9,\"y\":0,\"color\":1},{\"x\":9,\"y\":1,\"color\":2},{\"x\":8,\"y\":0,\"color\":2}]}")] // no group of two
    [InlineData("lone surrogate")]
    public void An_unusable_saved_board_lays_out_a_fresh_one(string stored)
    {
        using var h = new GameHarness();
        h.Frame();
        // A text with a raw lone surrogate cannot travel through the test runner's data, so it is made here.
        stored = stored == "lone surrogate" ? "{\"colorList\":[{\"x\":9,\"y\":0,\"color\":1,\"n\":\"\ud83d\"}]}" : stored;
        h.Prefs.SetString("StarColorDate", stored);
        h.Game.ReadJsonStarColor();
        Assert.Equal(100, h.Game.AllStars().Count());
        AssertConsistent(h.Game);
        // The fresh board must also replace the stored text, or the same unusable save would be
        // met again on the next start.
        Assert.NotEqual(stored, h.Prefs.GetString("StarColorDate"));
    }

    /// <summary>
    /// The seeded 5000 is above level 1's target of 1000, so running out of moves passes the level
    /// instead of failing it.
    /// </summary>
    [Fact]
    public void A_saved_board_with_floating_stars_and_gapped_columns_is_restored_settled_and_can_end()
    {
        using var h = new GameHarness(seedPrefs: p => p.SetInt("Score", 5000));
        h.Frame();
        // Column 0: a red over a gap over a red; column 1 empty; column 2: a lone green at the top.
        var list = new StarColorList();
        list.colorList.Add(new StarColor { x = 2, y = 0, color = 0 });
        list.colorList.Add(new StarColor { x = 9, y = 0, color = 0 });
        list.colorList.Add(new StarColor { x = 0, y = 2, color = 1 });
        h.Prefs.SetString("StarColorDate", BoardJson.Write(list));
        h.Game.ReadJsonStarColor();
        h.Step(2);
        // The upper red falls from row 2 to row 8, onto the one in row 9. The green falls to row 9
        // and shifts from column 2 into the empty column 1.
        Assert.Equal(new[] { "..........", "R.........", "RG........" }, BoardFixture.Read(h.Game)[7..]);
        BoardFixture.AssertSettled(h.Game);
        // Clearing the red pair leaves the lone green, so no move remains and the level has to
        // end.
        h.TapCell(0, 9);
        h.Step(8);
        Assert.Equal(2, h.Prefs.GetInt("Level")); // the restored level ended
    }

    [Fact]
    public void Level_files_lay_out_their_board_and_a_broken_one_falls_back()
    {
        using var h = new GameHarness();
        h.Frame();
        var g = h.Game;
        g.ReadCSVResetGame(3);
        var c = Colours(g);
        // Compares the bottom row with the one level file 3 gives, where the five colours stand in
        // pairs.
        Assert.Equal(new[] { 0, 0, 1, 1, 2, 2, 3, 3, 4, 4 }, Enumerable.Range(0, 10).Select(col => c[9, col]));
        Assert.NotEqual("", g.boxrootname);

        g.ReadCSVResetGame(1);
        Assert.DoesNotContain(g.AllStars(), s => s.Node.Find("Box1") != null); // level file 1 has no box

        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("stardate"));
        File.WriteAllText(dir.File("stardate/8"), "0,1,2\r\n3,4");
        File.WriteAllText(dir.File("stardate/9"), string.Join("\r\n", Enumerable.Repeat("0,1,2,3,4,0,1,x,3,4", 10)));
        // The store is swapped only after levels 3 and 1 were read, because the temporary
        // directory holds nothing but the broken files. File 8 has too few rows and cells, file 9
        // has a letter in column 7 of each row, and 404 does not exist.
        Services.Resources = new ResourceStore(dir.Path);
        foreach (var broken in new[] { 8, 9, 404 })
        {
            g.ReadCSVResetGame(broken);
            Assert.Equal(100, g.AllStars().Count());
            AssertConsistent(g);
        }
    }

    /// <summary>
    /// The view keeps its banner animation between boards and replays it. The test records a
    /// replayed run and a newly built one frame by frame and requires them to be equal.
    /// </summary>
    [Fact]
    public void A_later_board_replays_the_banner_on_the_same_path_and_timing_as_a_newly_built_one()
    {
        using var h = new GameHarness();
        h.Frame(0.001f);
        var g = h.Game;
        // Lets the boot's own banner and slide finish, so the first recorded run starts from rest.
        h.Step(2, 0.001f);
        List<(float X, Vector2 Board)> Layout()
        {
            g.ResetGame();
            var trace = new List<(float, Vector2)>();
            // 1700 frames of 1 ms cover the banner and the slide that follows, with some rest at
            // the end.
            for (var i = 0; i < 1700; i++)
            {
                h.Frame(0.001f);
                trace.Add((g.tan_level.LocalPosition.X, g.allStar.LocalPosition));
            }
            return trace;
        }
        var kept = g.KeptBanner;
        Assert.NotNull(kept);
        var replayed = Layout();
        Assert.Same(kept, g.KeptBanner);
        // Dropping the kept banner forces the next layout to build one, which gives the run to
        // compare against.
        g.KeptBanner = null;
        var built = Layout();
        Assert.NotSame(kept, g.KeptBanner);
        Assert.Equal(built, replayed);
        // At 1 ms a frame the index is close to milliseconds: the board leaves its off-screen
        // place about 1.31 s after the layout.
        Assert.InRange(replayed.FindIndex(f => f.Board.X != StarGameMainView.OffScreenX), 1305, 1320);

        // A board laid out while the banner is still on its way: it starts over from where it is.
        g.ResetGame();
        // Stops 0.4 s into the banner, well before the board moves. The restarted run must still
        // take its full time and end with banner and board at their origins, without keeping an
        // offset from the interrupted one.
        h.Step(0.4, 0.001f);
        var midway = Layout();
        Assert.InRange(midway.FindIndex(f => f.Board.X != StarGameMainView.OffScreenX), 1305, 1320);
        Assert.Equal(g.tanLevelOrigin, g.tan_level.LocalPosition);
        Assert.Equal(g.allstarOrigin, g.allStar.LocalPosition);
    }

    [Fact]
    public void Taps_open_when_the_board_starts_sliding_in_after_the_banner()
    {
        using var h = new GameHarness();
        h.Frame(0.001f);
        var g = h.Game;
        Assert.False(g.isCanClick);
        Assert.Equal(StarGameMainView.OffScreenX, g.allStar.LocalPosition.X);
        var elapsed = h.StepUntil(() => g.isCanClick, 3, 0.001f);
        // Steps of 1 ms make this window meaningful; a coarser frame could jump over it.
        Assert.InRange(elapsed, 1.308, 1.315);
        Assert.True(g.isFinishXiaLuo);
        Assert.True(g.allStar.LocalPosition.X < -100); // still travelling
        // The slide is over within another 0.26 s, with board and banner exactly at their origins.
        h.Step(0.26, 0.001f);
        Assert.Equal(g.allstarOrigin, g.allStar.LocalPosition);
        Assert.Equal(g.tanLevelOrigin, g.tan_level.LocalPosition);
    }

    /// <summary>
    /// Pushing the screen's context a second time must leave one screen under the canvas and five
    /// live picker stars, not a second set beside the first.
    /// </summary>
    [Fact]
    public void Re_entering_the_game_screen_recreates_the_colour_picker()
    {
        using var h = new GameHarness();
        h.Frame();
        Singleton<ContextManager>.Instance!.Push(new StarGameMainContext());
        h.Frame();
        Assert.Equal(5, h.Game.changeStarRoot.Children.Count(c => !c.IsDestroyed));
        Assert.Equal(1, h.World.Find("Canvas")!.Children.Count(c => c.Name == "StarGameMainView_OC"));
    }

    /// <summary>
    /// The levels sit on both sides of each step: three colours up to level 4, four from 5 to 10,
    /// five from 11.
    /// </summary>
    [Theory]
    [InlineData(1, 3)]
    [InlineData(4, 3)]
    [InlineData(5, 4)]
    [InlineData(10, 4)]
    [InlineData(11, 5)]
    public void The_colour_picker_offers_more_colours_on_later_levels(int level, int offered)
    {
        using var h = new GameHarness(seedPrefs: p => p.SetInt("Level", level));
        h.Frame();
        var g = h.Game;
        // Picker stars that are not offered stay in the list but are inactive, so the active ones
        // are counted, not the list's length.
        Assert.Equal(offered, g.changeStarList.Count(s => s.Node.ActiveSelf));
        Assert.Equal(new Vector2(10, 0), g.changeStarRoot.LocalPosition - g.changeStarRootOrigin);
    }

    /// <summary>
    /// While isnowGuoGuan is set, the button must neither open the panel nor play its sound. The
    /// second half shows that the same call works once the flag is cleared, so the flag alone made
    /// the difference.
    /// </summary>
    [Fact]
    public void Settings_button_is_ignored_while_a_result_is_counted()
    {
        using var h = new GameHarness();
        h.Frame();
        T.isnowGuoGuan = true;
        h.Game.OpenSetting();
        Assert.False(T.isSettingPanel);
        Assert.Empty(h.Audio.Effects);
        T.isnowGuoGuan = false;
        h.Game.OpenSetting();
        Assert.True(T.isSettingPanel);
        Assert.Equal(new[] { T.MusicButton }, h.Audio.Effects);
    }
    /// <summary>
    /// The answers are text that is no number, a number too large for a double, a value of the
    /// wrong type and one below the int range. None of them may stop the start sequence, which
    /// would leave the board off screen and taps locked.
    /// </summary>
    [Theory]
    [InlineData(HostProtocol.Query.GetAmount, "一百")]
    [InlineData(HostProtocol.Query.GetAmount, "1e400")]
    [InlineData(HostProtocol.Query.GetVdLevel, "seven")]
    [InlineData(HostProtocol.Query.GetVdLevel, true)]
    [InlineData(HostProtocol.Query.GetCoins, "-999999999999")]
    public void A_junk_host_answer_at_the_board_start_still_lets_the_board_slide_in(string method, object answer)
    {
        var host = new ScriptedHost();
        host.Answers[method] = answer;
        using var h = new GameHarness(host: host);
        h.Step(2);
        Assert.True(h.Game.isFinishXiaLuo && h.Game.isCanClick);
        h.Game.ResetGame(); // the next board starts as well
        h.Step(2);
        Assert.True(h.Game.isFinishXiaLuo && h.Game.isCanClick);
        Assert.Equal(100, h.Game.AllStars().Count());
    }
    /// <summary>
    /// Levels below 1 are read as 1 and those above the top as MaxLevel. The labels must show the
    /// corrected level, and it is written back to the pref, so the bad value does not remain
    /// stored.
    /// </summary>
    [Theory]
    [InlineData(-5, 1)]
    [InlineData(0, 1)]
    [InlineData(int.MinValue, 1)]
    [InlineData(int.MaxValue, GameNumerical.MaxLevel)]
    public void A_stored_level_out_of_range_is_read_as_a_playable_one(int stored, int played)
    {
        using var h = new GameHarness(seedPrefs: p =>
        {
            p.SetInt("Level", stored);
            p.SetInt("Reportlevel", stored);
            // A negative count is raised to zero, separately from the level's own range.
            p.SetInt("DeleteStar", -4);
        });
        h.Step(2);
        Assert.Equal(played, h.Game.m_context!.level);
        Assert.Equal("当前关卡: " + played + "关", h.Game.txtNextLevel.Content);
        Assert.Equal("关卡 " + played, h.Game.tan_levelText.Content);
        Assert.InRange(T.reportlevel, 1, GameNumerical.MaxLevel);
        Assert.Equal(0, T.deleteStar);
        Assert.Equal(played, h.Prefs.GetInt("Level"));
    }

    /// <summary>
    /// The red pair is worth 20. From a negative stored score the result is exactly 20, so the
    /// start was taken as 0; from MaxScore or above it stays at MaxScore. Plain int addition to
    /// int.MaxValue would wrap to a negative score.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(GameNumerical.MaxScore)]
    [InlineData(int.MinValue)]
    public void A_stored_score_at_the_ends_of_the_range_never_wraps_when_stars_score(int stored)
    {
        using var h = new GameHarness(seedPrefs: p => p.SetInt("Score", stored));
        h.Step(2);
        BoardFixture.Load(h, BoardFixture.Build((c, r) => r == 9 && c < 2 ? 'R' : BoardFixture.Checker(c, r)));
        h.TapCell(0, 9);
        h.Step(1.5);
        Assert.InRange(h.Game.m_context!.score, 0, GameNumerical.MaxScore);
        Assert.InRange(h.Prefs.GetInt("Score"), 0, GameNumerical.MaxScore);
        Assert.Equal(stored < 0 ? 20 : GameNumerical.MaxScore, h.Game.m_context.score);
    }
}
