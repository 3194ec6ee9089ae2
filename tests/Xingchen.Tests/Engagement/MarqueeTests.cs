/*
 * Runs the game against a simulated host and checks the scrolling withdrawal strip, the names it
 * draws on, the winners panel and its two-line banner. The tests that need a running game build a
 * GameHarness, advance it by frames or seconds, then read node positions, scales and label texts.
 * Host messages go in through HostSends; their effects show up only after later frames, and lists
 * and pictures load in the background, so those tests poll. Message and ParseNames are pure text
 * checks and run without a harness.
 */
using System.Numerics;
using Xingchen.Engine;
using Xingchen.Game.Engagement;
using Xingchen.Game.Host;
using Xingchen.HostSim;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Engagement;

public class MarqueeTests
{
    /// <summary>
    /// The node is looked up by name in the running world, so callers advance the harness at least
    /// once before asking for it.
    /// </summary>
    private static PaoMaDengText Marquee(GameHarness h) => h.World.Find(PaoMaDengText.ObjectName)!.GetComponent<PaoMaDengText>()!;

    /// <summary>
    /// Builds the JSON array the host would send, with n identical entries. Values are pasted in
    /// without escaping, so a name or avatar holding a quote or backslash would break the JSON. The
    /// default amount of 30 fen is what later shows as +0.3元.
    /// </summary>
    private static string List(int n, string avatar = "", string name = "小明", int amount = 30) =>
        "[" + string.Join(",", Enumerable.Range(0, n).Select(_ => $"{{\"avatar\":\"{avatar}\",\"userName\":\"{name}\",\"amount\":{amount}}}")) + "]";

    /// <summary>
    /// Amounts arrive in fen and are shown divided by 100 with trailing zeros dropped: 30 gives 0.3
    /// rather than 0.30, and 1000 gives 10.
    /// </summary>
    [Theory]
    [InlineData(30, "+0.3元")]
    [InlineData(1000, "+10元")]
    [InlineData(1, "+0.01元")]
    public void A_broadcast_reads_as_its_name_and_its_amount_in_yuan(int fen, string shown) =>
        Assert.Equal("恭喜<color=yellow>小红</color>成功提现<color=yellow>" + shown + "</color>",
            PaoMaDengText.Message(new BroadItem { userName = "小红", amount = fen }));

    [Fact]
    public void Messages_come_in_bursts_of_five_at_100_units_a_second_with_a_folded_pause_of_4_to_10_seconds()
    {
        using var h = new GameHarness();
        h.Frame();
        var m = Marquee(h);
        // Off its start, so the first message's start shows as a jump back to begin_X.
        m.paomadengBG.LocalPosition = new Vector2(0, 0);
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnResponseBody, List(20));
        // Read on a worker: the timeline below starts once the list is there.
        Assert.True(h.FramesUntil(() => GameListener.Instance!.broadcasts.Count == 20));

        var starts = new List<double>();
        var foldedAt = new List<double>();
        var prevX = 0f;
        var opened = false;
        // The cap is 75 seconds at 60 frames a second. The loop normally ends at the eighth start;
        // if it runs out first, the count check below fails.
        for (var i = 0; i < 60 * 75 && starts.Count < 8; i++)
        {
            h.Frame();
            var x = m.paomadengBG.LocalPosition.X;
            // Comparing with the previous frame counts each jump back once, even when the strip
            // rests at begin_X for several frames while it unfolds.
            if (x == m.begin_X && prevX != m.begin_X)
            {
                starts.Add(h.World.Clock.Time);
            }
            // The strip waits folded for its first line; from its first opening on, it folds only between bursts.
            opened |= m.Node.Scale.Y > 0f;
            if (opened && m.Node.Scale.Y == 0f)
            {
                foldedAt.Add(h.World.Clock.Time);
            }
            prevX = x;
        }
        Assert.Equal(8, starts.Count);
        Assert.Equal("恭喜<color=yellow>小明</color>成功提现<color=yellow>+0.3元</color>", m.pmdText.Content);
        // One message: the unfold, then the label's width + 300 units at 100 a second.
        var one = PaoMaDengText.FoldSeconds + (m.pmdText.PreferredWidth + m.begin_X - m.end_X) / PaoMaDengText.Speed;
        // Eight starts give seven gaps, gaps[k] running from start k to start k + 1. Gaps 0 to 3
        // lie inside the first burst, gap 4 spans the pause after the fifth message, and 5 and 6
        // belong to the second burst.
        var gaps = starts.Zip(starts.Skip(1), (a, b) => b - a).ToList();
        // A few frames of slack: each step ends on the frame after its tween.
        const double frame = 4.0 / 60;
        foreach (var k in new[] { 0, 1, 2, 3, 5, 6 })
        {
            Assert.InRange(gaps[k], one - frame, one + frame);
        }
        // After the fifth: folded for a whole number of seconds from 4 to 10.
        var pause = gaps[4] - one;
        Assert.InRange(pause, 4 - frame, 10 + frame);
        // The pause must be close to a whole number: 6.03 passes, being 0.03 off against a slack
        // of about 0.067, while 6.5 fails.
        Assert.True(Math.Abs(pause - Math.Round(pause)) < frame);
        Assert.Contains(foldedAt, t => t > starts[4] && t < starts[5]);
        // The 0.6 seconds after the sixth start leave room for the strip to unfold from zero
        // before a folded frame counts as wrong.
        Assert.DoesNotContain(foldedAt, t => t < starts[4] || (t > starts[5] + 0.6 && t < starts[7]));
    }

    [Fact]
    public void No_broadcasts_shows_nothing_and_a_host_text_scrolls_next()
    {
        using var h = new GameHarness();
        h.Step(6);
        var m = Marquee(h);
        Assert.Equal("", m.pmdText.Content);
        Assert.Equal(0f, m.Node.Scale.Y);

        // The host's text is shown whole, without the broadcast template. Its angle brackets must
        // come out full width, so the label prints the tag as plain characters instead of reading
        // it as markup.
        h.HostSends(PaoMaDengText.ObjectName, HostProtocol.Answer.Marquee, "恭喜<b>某人</b>成功提现+1元");
        h.Step(5.5);
        Assert.Equal("恭喜＜b＞某人＜/b＞成功提现+1元", m.pmdText.Content);
        Assert.Equal(1f, m.Node.Scale.Y);
    }

    [Fact]
    public void A_failed_avatar_keeps_the_picture_before_and_the_line_still_scrolls()
    {
        // Three entries cover three outcomes: a real PNG, ten bytes that are no picture, and a
        // download expected to fail to connect.
        using var good = new LoopbackServer { BodyBytes = AvatarArt.AppIconPng() };
        using var junk = new LoopbackServer { BodyBytes = new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 } };
        using var h = new GameHarness();
        h.Frame();
        var m = Marquee(h);
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnResponseBody, "[" +
            $"{{\"avatar\":\"{good.Url("a.png")}\",\"userName\":\"甲\",\"amount\":100}}," +
            $"{{\"avatar\":\"{junk.Url("b.png")}\",\"userName\":\"乙\",\"amount\":200}}," +
            "{\"avatar\":\"http://127.0.0.1:1/c.png\",\"userName\":\"丙\",\"amount\":300}]");
        WaitFor(h, () => m.userIcon.Picture != null);
        var first = m.userIcon.Picture;

        WaitFor(h, () => m.pmdText.Content.Contains("丙"));
        // Both failures arrive in the background, so the picture is compared only once two of them
        // are logged. Checking earlier could pass before either had a chance to disturb it.
        WaitFor(h, () => h.Log.Lines.Count(l => l.Message.Contains("avatar download failed") || l.Message.Contains("Picture refused")) >= 2);
        // Same compares references, so clearing the picture or swapping in an equal copy would
        // fail too.
        Assert.Same(first, m.userIcon.Picture);
        Assert.Contains("+3元", m.pmdText.Content);
    }

    /// <summary>
    /// Polls for up to 3000 frames. The short real sleep gives background downloads time to finish,
    /// since simulated frames alone could run out before they do. The condition is checked once
    /// more at the end, so a timeout fails the test.
    /// </summary>
    private static void WaitFor(GameHarness h, Func<bool> condition)
    {
        for (var i = 0; i < 3000 && !condition(); i++)
        {
            h.Frame();
            Thread.Sleep(2);
        }
        Assert.True(condition());
    }

    [Fact]
    public void Generated_names_and_the_shipped_names_file_draw_only_from_the_surnames_and_the_pool()
    {
        using var h = new GameHarness();
        h.Frame();
        var surnames = UserItem.Surnames.ToHashSet();
        // A name is valid if some surname starts it and leaves one or two characters, all from the
        // pool. Trying every surname matters because their lengths differ: 司徒 plus one character
        // leaves 1, not 2.
        bool Valid(string name)
        {
            foreach (var s in surnames)
            {
                var rest = name.Length - s.Length;
                if (name.StartsWith(s, StringComparison.Ordinal) && rest is 1 or 2 && name[s.Length..].All(c => UserItem.GivenPool.Contains(c)))
                {
                    return true;
                }
            }
            return false;
        }
        var drawn = Enumerable.Range(0, 2000).Select(_ => UserItem.GetChinessName()).ToList();
        Assert.All(drawn, n => Assert.True(Valid(n), n));
        Assert.Contains(drawn, n => n.StartsWith("司徒", StringComparison.Ordinal));
        // One-character given names should make up about half of 2000 draws, so 1000 give or take
        // 200. The count treats 司徒 as the sole two-character surname; adding another to the list
        // would skew it.
        Assert.InRange(drawn.Count(n => n.Length - (n.StartsWith("司徒", StringComparison.Ordinal) ? 2 : 1) == 1), 800, 1200);

        // The file is copied into the data folder at start and read from there.
        Assert.True(File.Exists(Path.Combine(h.DataDir, PaoMaDengText.NamesFile)));
        Assert.Equal(PaoMaDengText.MaxNames, PaoMaDengText.weiXinName.Count);
        Assert.All(PaoMaDengText.weiXinName, n => Assert.True(Valid(n), n));
        // Taking a name uses it up: it is returned, kept in Name and removed from the list, which
        // ends one shorter.
        var taken = PaoMaDengText.GetWeiXinName();
        Assert.Equal(taken, PaoMaDengText.Name);
        Assert.Equal(PaoMaDengText.MaxNames - 1, PaoMaDengText.weiXinName.Count);
    }

    [Fact]
    public void The_names_file_reads_the_text_after_the_first_mark_of_at_most_500_lines()
    {
        var text = string.Join("\r", Enumerable.Range(1, 600).Select(i => i + "、名" + i + "、x")) + "\r\n没有标记\r";
        var names = PaoMaDengText.ParseNames("1、张三\r\n2、<b>李四</b>\r坏行\r" + text);
        Assert.Equal(new[] { "张三", "＜b＞李四＜/b＞" }, names.Take(2));
        // The limit counts lines read, not names found. Two good lines, one without a mark and 497
        // generated ones make 500, which yields 499 names.
        Assert.Equal(499, names.Count);
        // Only the first mark splits the line, so 1、名1、x keeps its second mark.
        Assert.Equal("名1、x", names[2]);
    }
}

public class WinnersTests
{
    private static GameHarness Boot(DateTime now) => new(now: now);

    /// <summary>
    /// The last case lands on the same minute of the next day, so only the change of day can
    /// trigger new winners there.
    /// </summary>
    [Theory]
    [InlineData(29, false)]
    [InlineData(30, true)]
    [InlineData(60 * 24, true)]
    public void The_winners_change_after_30_minutes_or_on_a_new_day(int minutesLater, bool changes)
    {
        var start = new DateTime(2026, 5, 7, 10, 0, 0);
        using var h = Boot(start);
        h.Frame();
        var panel = SuperHBPanel.instance!;
        panel.Open();
        h.Frame();
        var rows = panel.userItems;
        Assert.Equal("2026-5-7", rows[0].timeTxt.Content);
        // The time is saved as minutes since midnight, 10 × 60 = 600, and the day as the day of
        // the month.
        Assert.Equal((600, 7), (h.Prefs.GetInt(SuperHBPanel.TimeKey, 0), h.Prefs.GetInt(SuperHBPanel.DayKey, 0)));
        var before = rows.Select(r => r.nameTxt.Content + r.moneyTxt.Content).ToList();
        panel.Close();

        h.Dates.Advance(TimeSpan.FromMinutes(minutesLater));
        panel.Open();
        h.Frame();
        var after = rows.Select(r => r.nameTxt.Content + r.moneyTxt.Content).ToList();
        Assert.Equal(changes, !before.SequenceEqual(after));
    }

    [Fact]
    public void Large_amounts_carry_the_badge_and_amounts_stay_under_88_yuan()
    {
        using var h = new GameHarness();
        h.Frame();
        SuperHBPanel.instance!.Open();
        h.Frame();
        var row = SuperHBPanel.instance.userItems[0];
        for (var i = 0; i < 300; i++)
        {
            row.ChangeContent();
            Assert.InRange(row.userMoney, 0.01f, 87.99f);
            // The float amount is rounded to whole fen before the comparison, so a tiny float
            // error can't flip the expected badge at the threshold.
            Assert.Equal(Math.Round(row.userMoney * 100) > UserItem.BestAboveFen, row.best.ActiveSelf);
            Assert.Matches(@"^\d{1,2}\.\d\d元$", row.moneyTxt.Content);
        }
    }

    [Fact]
    public void Banner_ids_have_no_zero_and_about_one_in_a_hundred_names_the_phone()
    {
        using var h = new GameHarness();
        var texts = Enumerable.Range(0, 20000).Select(_ => PrizeBanner.RandomID()).ToList();
        Assert.All(texts, t => Assert.Matches(@"^用户id [1-9]{4}\*\*\*\*(提现100元|获得华为P40 Pro一台)$", t));
        // One in a hundred of 20000 draws is about 200; the wide range keeps chance from failing
        // the test.
        Assert.InRange(texts.Count(t => t.Contains("华为")), 100, 320);
    }

    [Fact]
    public void The_banner_lines_take_turns_every_5_seconds()
    {
        using var h = new GameHarness();
        h.Frame();
        SuperHBPanel.instance!.Open();
        h.Frame();
        var banner = SuperHBPanel.instance.Node.FindDeep("PrizeBanner")!.GetComponent<PrizeBanner>()!;
        var second = banner.contentText_2.Content;
        // Ends just after the first move. The first line has left and waits one step below, while
        // the second has taken its place at zero.
        h.Step(PrizeBanner.TickSeconds + PrizeBanner.MoveSeconds + 0.1);
        Assert.Equal(new Vector2(0, -PrizeBanner.LineStep), banner.contentText.Node.LocalPosition);
        Assert.Equal(Vector2.Zero, banner.contentText_2.Node.LocalPosition);
        // These are the goals of the next move: the first line rises to zero and the second goes
        // one step above, from where it wraps below.
        Assert.Equal((0f, PrizeBanner.LineStep), (banner.target_1, banner.target_2));
        Assert.Equal(second, banner.contentText_2.Content);

        // The previous step already ran past the move by 0.1 seconds, so one more tick period ends
        // at the same point of the next turn.
        h.Step(PrizeBanner.TickSeconds);
        Assert.Equal(Vector2.Zero, banner.contentText.Node.LocalPosition);
        Assert.Equal(new Vector2(0, -PrizeBanner.LineStep), banner.contentText_2.Node.LocalPosition);
    }
}
