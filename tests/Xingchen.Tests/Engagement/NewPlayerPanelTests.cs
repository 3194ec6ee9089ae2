/*
 * Runs the newcomer three-day panel, the HUD button and guide that lead to it, and the new-user
 * gift in a whole game booted by a harness with a scripted host. Taps, key presses and video
 * answers go in, some frames are played, and then panel fields, stored prefs, the ledger and the
 * commands sent to the host are read back. Panels are reached through static instances, so a
 * harness must have run before one is touched. Tests about restarts boot a second harness on the
 * same data folder once the first is disposed.
 */
using Xingchen.Game.Cash;
using Xingchen.Game.Core;
using Xingchen.Game.Engagement;
using Xingchen.Game.Host;
using Xingchen.Game.Ui;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Engagement;

/// <summary>The newcomer three-day panel: its day rule, its video rows and claims, and the HUD's newcomer button.</summary>
public class NewPlayerPanelTests
{
    /// <summary>
    /// The start of the three-day window, at ten in the morning: one hour later is still day 1,
    /// while 07:00 on the 23rd, 21 hours later, is already day 2.
    /// </summary>
    private static readonly DateTime Day1 = new(2026, 12, 22, 10, 0, 0);

    /// <summary>
    /// Runs one frame first, because the static instance is read right after it and has to be set
    /// by then. The half second afterwards gives the opened panel time to settle before anything is
    /// tapped.
    /// </summary>
    private static NewPlayerPanel Open(GameHarness h)
    {
        h.Frame();
        var panel = NewPlayerPanel.instance!;
        panel.Open();
        h.Step(0.5);
        return panel;
    }

    /// <summary>
    /// One digit per row, three rows a day. As the tests below use them, 0 is a video row still
    /// short of its count, 1 can be claimed, 2 is claimed, 3 expired unclaimed and 4 waits for its
    /// day. So 233100444 is day 2 with only the first row of day 1 claimed.
    /// </summary>
    private static string States(NewPlayerPanel p) => string.Concat(p.items.Select(i => i.state));

    /// <summary>
    /// One character per entry of dayLock, in day order, with L while that lock is active: -LL on
    /// day 1, --L on day 2.
    /// </summary>
    private static string Locks(NewPlayerPanel p) => string.Concat(p.dayLock.Select(l => l.ActiveSelf ? "L" : "-"));

    /// <summary>
    /// An empty stored name has to fall back to GuestName, while a stored one shows unchanged. The
    /// Me mark is tied to Picture being null instead of being expected on or off, so the test holds
    /// whether or not a picture has arrived by then.
    /// </summary>
    [Theory]
    [InlineData("", NewPlayerPanel.GuestName)]
    [InlineData("小明", "小明")]
    public void The_panel_opened_from_its_button_names_the_player_and_marks_the_avatar_until_a_picture_comes(string stored, string shown)
    {
        using var h = new GameHarness(now: Day1, seedPrefs: p => p.SetString("UserName", stored));
        var panel = Open(h);
        Assert.Equal(shown, panel.userNameTxt!.Content);
        var me = panel.userIcon!.Node.Find("Me")!;
        Assert.Equal(panel.userIcon.Picture == null, me.ActiveSelf);
    }

    /// <summary>
    /// Only the first login row is ever claimed, so the other eight must end as 3 once their days
    /// have passed, and the total must stay at 100 over all three restarts.
    /// </summary>
    [Fact]
    public void Rows_open_three_a_day_and_a_past_days_unclaimed_rows_expire()
    {
        using var dir = new TempDir();
        // The block disposes the first harness before the loop boots another on the same folder,
        // so the later starts know only what this one stored.
        using (var h = new GameHarness(dataDir: dir.Path, now: Day1))
        {
            var p = Open(h);
            // Day 1: the login row is done at once, the two video rows are open, the rest waits.
            Assert.Equal("100444444", States(p));
            Assert.Equal("-LL", Locks(p));
            h.Tap(p.items[0].lingquBtn!.Node);
            h.Step(1.2);
            Assert.Equal("100", p.countTxt!.Content);
            Assert.Equal("100/1000", p.sliderTxt!.Content);
            p.OnCloseBtnClick();
            h.Step(0.5);
            Assert.False(p.Node.ActiveSelf);
        }
        // Row states and locks for the second, third and fourth day. On the fourth no row is open
        // or waiting and no lock is left.
        var expected = new[] { ("233100444", "--L"), ("233333100", "---"), ("233333333", "---") };
        for (var d = 1; d <= 3; d++)
        {
            // Three hours short of whole days: d = 1 gives 23 December 07:00, only 21 hours after
            // the first visit, and day 2 must be open all the same. Days turn with the calendar
            // date, not after 24 hours.
            using var h = new GameHarness(dataDir: dir.Path, now: Day1.AddDays(d).AddHours(-3));
            var p = Open(h);
            Assert.Equal(expected[d - 1].Item1, States(p));
            Assert.Equal(expected[d - 1].Item2, Locks(p));
            Assert.Equal(100, h.Prefs.GetInt(NewPlayerPanel.TotalKey));
        }
    }

    /// <summary>
    /// Compares drawn rectangles, so a change of text, font size or anchors that pushes the badge
    /// onto its neighbours fails here. dayLock counts from 0, which is why entry 1 must carry the
    /// text for day 2.
    /// </summary>
    [Fact]
    public void A_locked_days_badge_stands_in_its_title_row_clear_of_every_text()
    {
        using var h = new GameHarness(now: Day1);
        var p = Open(h);
        Assert.Equal("-LL", Locks(p));
        foreach (var day in new[] { 1, 2 })
        {
            var section = p.dayLock[day].Parent!;
            var badge = p.dayLock[day].Find("Badge")!;
            Assert.Equal($"第{day + 1}天开启", badge.Find("Text")!.GetComponent<Xingchen.Engine.Widgets.Text>()!.Content);
            var at = Rects.Drawn(badge);
            Assert.True(Rects.Inside(at, Rects.Drawn(section)));
            // The badge's own text lies within the badge and would count as an overlap, so
            // whatever hangs under the badge is left out.
            var texts = Rects.Visible(section).Where(n => n.GetComponent<Xingchen.Engine.Widgets.Text>() != null && !n.IsDescendantOf(badge));
            Assert.All(texts, t => Assert.False(Rects.Overlaps(at, Rects.Drawn(t)), $"the badge lies on {t.Path}"));
        }
    }

    /// <summary>
    /// Close is the answer that counts a video. Suss after it adds nothing, and Error adds nothing
    /// even after a fresh tap, so the row gets to three only through three taps that are each
    /// answered with Close.
    /// </summary>
    [Fact]
    public void A_video_row_counts_each_closed_video_and_nothing_else()
    {
        using var h = new GameHarness(now: Day1);
        var p = Open(h);
        var row = p.items[2]; // three videos
        h.Tap(row.quwanchengBtn!.Node);
        Assert.Contains(HostProtocol.Command.PlayRewardedVideoBalloon, h.Host.CommandNames);
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Close);
        // The same video is answered twice, first Close and then Suss; counting both would show
        // 2/3.
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Suss);
        Assert.Equal("1/3", row.progressTxt!.Content);
        Assert.Equal(Item.Open, row.state);
        for (var i = 0; i < 2; i++)
        {
            h.Tap(row.quwanchengBtn.Node);
            h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Error);
            h.Step(0.1);
        }
        Assert.Equal("1/3", row.progressTxt.Content);
        for (var i = 0; i < 2; i++)
        {
            h.Step(3);
            h.Tap(row.quwanchengBtn.Node);
            h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Close);
        }
        // One video from the first tap and two from the last loop make three, which moves the row
        // from Open to Claimable and brings up its claim button.
        Assert.Equal(Item.Claimable, row.state);
        Assert.True(row.lingquBtn!.Node.ActiveSelf);
        // The saved rows carry the count across a close.
        p.OnCloseBtnClick();
        h.Step(0.5);
        Assert.Contains("\"videoProgress\":3", h.Prefs.GetString(NewPlayerPanel.RowsKey));
    }

    /// <summary>
    /// The panel stays open up to h.Quit and OnCloseBtnClick is not called, so the claim and the
    /// count must be stored when they happen or by the quit itself, not by closing the panel.
    /// </summary>
    [Fact]
    public void A_claim_and_a_counted_video_are_kept_by_a_quit_with_the_panel_open()
    {
        using var dir = new TempDir();
        using (var h = new GameHarness(dataDir: dir.Path, now: Day1))
        {
            var p = Open(h);
            h.Tap(p.items[0].lingquBtn!.Node);
            h.Tap(p.items[2].quwanchengBtn!.Node);
            h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Close);
            h.Frame();
            Assert.True(p.IsShown);
            h.Quit();
        }
        // An hour later is still day 1, so only the claimed row differs from a first opening:
        // 200444444 instead of 100444444. The half-done video row keeps state 0 and shows its
        // progress in the label.
        using (var h = new GameHarness(dataDir: dir.Path, now: Day1.AddHours(1)))
        {
            var p = Open(h);
            Assert.Equal("200444444", States(p));
            Assert.Equal("1/3", p.items[2].progressTxt!.Content);
            Assert.False(p.items[0].lingquBtn!.Node.ActiveSelf);
            Assert.Equal("100", p.countTxt!.Content);
            Assert.Equal(100, Ledger.Balance(Purse.ThreeDay));
            Assert.Equal(100, h.Prefs.GetInt(NewPlayerPanel.TotalKey));
            // The claim leaves a single journal row, named by day and row counted from 1, so
            // items[0] on the first day is newcomer:d1:r1. The ledger balance, the stored total
            // and the label must all agree on 100.
            var row = Assert.Single(h.Prefs.Journal, r => r.Account == Ledger.Info(Purse.ThreeDay).Account);
            Assert.Equal("newcomer:d1:r1", row.Claim);
        }
    }

    /// <summary>
    /// One tap allows one count. Five answers follow it, four of them Close, and the row must stay
    /// at 1/3; counting each Close would have run past its three videos.
    /// </summary>
    [Fact]
    public void Repeated_close_answers_to_one_video_count_it_once()
    {
        using var h = new GameHarness(now: Day1);
        var p = Open(h);
        var row = p.items[2];
        h.Tap(row.quwanchengBtn!.Node);
        for (var i = 0; i < 3; i++)
        {
            h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Close);
        }
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Suss);
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Close);
        Assert.Equal("1/3", row.progressTxt!.Content);
        Assert.Equal(Item.Open, row.state);
    }

    /// <summary>
    /// Row 0 pays 100, so 900 reaches 1000 and brings the note, while 850 stops at 950 without it.
    /// From 850 a claim has to bring 150, the case tried with row 2.
    /// </summary>
    [Theory]
    [InlineData(900, 0, true)]
    [InlineData(850, 0, false)]
    [InlineData(850, 2, true)]
    public void The_payout_note_shows_when_a_claim_brings_the_total_to_exactly_1000(int before, int row, bool note)
    {
        using var h = new GameHarness(now: Day1, seedPrefs: p => p.SetInt(NewPlayerPanel.TotalKey, before));
        var p = Open(h);
        var item = p.items[row];
        // Skips the videos by writing the finished state straight into the row. Refresh follows so
        // that the claim button tapped next matches the new state.
        item.videoProgress = item.videoCount;
        item.state = Item.Claimable;
        item.Refresh();
        h.Tap(item.lingquBtn!.Node);
        h.Step(1.2);
        Assert.Equal(before + item.addMoney, h.Prefs.GetInt(NewPlayerPanel.TotalKey));
        Assert.Equal(note, p.jiaTxt!.Content == NewPlayerPanel.PayoutNote);
    }

    /// <summary>
    /// The clock stands at 22 December. A first visit on the 20th makes this the third day and the
    /// panel stays; one on the 19th makes it the fourth and closes it. The November date has a
    /// higher day number than today, which a rule comparing day numbers alone would get wrong. Text
    /// that is no date must not close the panel.
    /// </summary>
    [Theory]
    [InlineData("2026-12-22 08:00:00", false)]
    [InlineData("2026-12-20 23:59:00", false)]
    [InlineData("2026-12-19 10:00:00", true)]
    [InlineData("2026-11-30 10:00:00", true)]
    [InlineData("not", false)]
    public void The_panel_closes_for_good_from_the_fourth_day(string firstVisit, bool closed)
    {
        using var h = new GameHarness(now: Day1, seedPrefs: p => p.SetString(NewPlayerPanel.FirstVisitKey, firstVisit));
        h.Frame();
        Assert.Equal(closed, NewPlayerPanel.IsClosePanel());
    }

    /// <summary>
    /// Three conditions have to hold together, and each false case breaks just one: the guide key
    /// is empty, the first visit lies four days back, or the host answers no to IsFakeRewardOpen.
    /// </summary>
    [Theory]
    [InlineData(true, "true", "2026-12-21 10:00:00", true)]
    [InlineData(true, "", "2026-12-21 10:00:00", false)]
    [InlineData(true, "true", "2026-12-18 10:00:00", false)]
    [InlineData(false, "true", "2026-12-21 10:00:00", false)]
    public void The_newcomer_button_shows_once_the_guide_was_seen_and_for_three_days(bool fake, string guideSeen, string firstVisit, bool shown)
    {
        var host = new ScriptedHost();
        host.Answers[HostProtocol.Query.IsFakeRewardOpen] = fake;
        using var h = new GameHarness(host: host, now: Day1, seedPrefs: p =>
        {
            p.SetString(GamePanel.OpenUserBtnKey, guideSeen);
            p.SetString(NewPlayerPanel.FirstVisitKey, firstVisit);
        });
        h.Frame();
        h.Frame();
        Assert.Equal(shown, GamePanel.instance!.newPlayerBtn!.ActiveSelf);
    }

    /// <summary>
    /// Follows the whole path from a rewarded level start to the guide, its button, the HUD's
    /// newcomer button and the panel. The guide key is already stored while the guide is up, and a
    /// second rewarded start in the same run must stay without a guide.
    /// </summary>
    [Fact]
    public void The_guide_shows_once_after_a_rewarded_level_start_and_leads_to_the_panel()
    {
        var host = new ScriptedHost();
        host.Answers[HostProtocol.Query.IsFakeRewardOpen] = true;
        using var h = new GameHarness(host: host, now: Day1);
        h.Step(0.2);
        var hud = GamePanel.instance!;
        Assert.False(hud.newPlayerBtn!.ActiveSelf);
        // The amount has to be in place before StartShowReward, and it is set again before the
        // second call so that both starts count as rewarded.
        UserDataDontDstroy.instance!.addMoneyCount = 3200;
        GameListener.Instance!.StartShowReward();
        // The guide is delayed: still hidden half a second after the level start, up by one and a
        // half seconds.
        h.Step(0.5);
        Assert.False(hud.useAniUI!.ActiveSelf);
        h.Step(1);
        Assert.True(hud.useAniUI.ActiveSelf);
        Assert.Equal("true", h.Prefs.GetString(GamePanel.OpenUserBtnKey));
        h.Step(0.5);
        h.Tap(hud.useAniUI.Find("Main/StartUserTaskBtn")!);
        h.Step(0.5);
        Assert.True(hud.newPlayerBtn.ActiveSelf);
        Assert.False(NewPlayerPanel.instance!.Node.ActiveSelf);
        // The HUD button comes first and the panel later: still hidden half a second after the
        // tap, open after two seconds. By then the button must stand at its full scale of 1.
        h.Step(1.5);
        Assert.True(NewPlayerPanel.instance.IsShown);
        Assert.Equal(1f, hud.newPlayerBtn.Scale.X, 3);
        // Back key closes the panel (slides it out).
        h.World.KeyPressed(Xingchen.Engine.Input.GameKey.Escape);
        h.Step(0.5);
        Assert.False(NewPlayerPanel.instance.Node.ActiveSelf);

        // A second rewarded level start shows no guide again.
        UserDataDontDstroy.instance!.addMoneyCount = 3200;
        GameListener.Instance.StartShowReward();
        h.Step(1.5);
        Assert.False(hud.useAniUI.ActiveSelf);
    }
}

/// <summary>The new-user gift's two pages and what closing it marks.</summary>
public class NewUserPanelTests
{
    /// <summary>
    /// Tapping the button of the first page only brings up the second, whose close button ends the
    /// gift. ReceivedKey reads true half a second after that and false three seconds later, so true
    /// marks a short stretch after closing and not a lasting state.
    /// </summary>
    [Fact]
    public void Closing_the_gift_marks_it_received_and_its_coins_sound_once_when_they_land()
    {
        using var h = new GameHarness();
        h.Step(0.3);
        var gift = NewUserPanel.Instance!;
        gift.Open();
        h.Step(0.5);
        Assert.True(gift.bgs[0].ActiveSelf);
        h.Tap(gift.bgs[0].Find("RewardBtn")!);
        h.Step(0.5);
        Assert.False(gift.bgs[0].ActiveSelf);
        Assert.True(gift.bgs[1].ActiveSelf);
        // Counted before the close, because coin sounds may have played earlier; only growth
        // beyond this number shows that the gift's coins were heard.
        var coins = h.Audio.Effects.Count(e => e == Xingchen.Game.Puzzle.StarGameMainView.SoundCoin);
        h.Tap(gift.bgs[1].Find("NewUserCloseBtn")!);
        h.Step(0.5);
        Assert.False(gift.Node.ActiveSelf);
        Assert.Equal("true", h.Prefs.GetString(NewUserPanel.ReceivedKey));
        h.Step(3);
        Assert.Equal("false", h.Prefs.GetString(NewUserPanel.ReceivedKey));
        Assert.True(h.Audio.Effects.Count(e => e == Xingchen.Game.Puzzle.StarGameMainView.SoundCoin) > coins);
    }

    /// <summary>
    /// Calls ShowUseAniUI directly, so no rewarded level start is needed to bring the guide up. The
    /// host still has to answer yes to IsFakeRewardOpen for the newcomer button to show.
    /// </summary>
    [Fact]
    public void The_back_key_puts_the_guide_away_and_leaves_the_newcomer_button()
    {
        var host = new ScriptedHost();
        host.Answers[HostProtocol.Query.IsFakeRewardOpen] = true;
        using var h = new GameHarness(host: host);
        h.Step(0.2);
        var hud = GamePanel.instance!;
        hud.ShowUseAniUI();
        h.Step(0.6);
        Assert.True(hud.useAniUI!.ActiveSelf);
        h.World.KeyPressed(Xingchen.Engine.Input.GameKey.Escape);
        // Two seconds is the time the level-start test allows the guide's own button to open the
        // panel, so a panel still hidden now shows that the back key does not take that path.
        h.Step(2);
        Assert.False(hud.useAniUI.ActiveSelf);
        Assert.True(hud.newPlayerBtn!.ActiveSelf);
        Assert.False(NewPlayerPanel.instance!.Node.ActiveSelf);
    }
}
