/*
 * Drives the withdrawal panel from both sides: a ScriptedHost answers the game's queries and
 * records its commands, while HostSends delivers the host's callbacks. A typical test sends a tier
 * list, picks a tier, clicks withdraw, reports the video and the payout, then reads labels, toasts
 * and commands. Tier totals count 10000 to the yuan, whereas cash amounts and record money are in
 * fen, so a 3000 tier needs 30. The panel is reached through a static instance, so a harness must
 * be booted first. A second class checks the older toggle manager on a small tree of its own.
 */
using System.Numerics;
using Xingchen.Engine.Platform;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Cash;
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.Game.Rewards;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Cash;

public class TiXianPanelTests
{
    private static TiXianPanel Panel => TiXianPanel.instance!;

    /// <summary>
    /// Builds the host's tier answer by hand, varying only code, total and withdrawals left. Codes
    /// go in unescaped, so they must not contain quotes or backslashes.
    /// </summary>
    private static string Tiers(params (string Code, int Total, int Left)[] tiers) =>
        "{\"todayAlready\":false,\"TxTask\":[" + string.Join(",", tiers.Select(t =>
            $"{{\"Code\":\"{t.Code}\",\"CurMoney\":100,\"NeedCount\":1,\"Status\":0,\"TaskType\":0,\"TotalCount\":{t.Total},\"AmountType\":1,\"getRemainTimes\":{t.Left}}}")) + "]}";

    /// <summary>
    /// Gives each count a tier 3000 larger than the one before: counts 0, 2, 1 become tx_0 at 3000,
    /// tx_1 at 6000 and tx_2 at 9000.
    /// </summary>
    private static (string Code, int Total, int Left)[] WithCounts(params int[] counts) =>
        counts.Select((c, i) => ("tx_" + i, 3000 * (i + 1), c)).ToArray();

    /// <summary>
    /// Takes both balances as the strings the host would answer; amount is in fen. A test can
    /// replace these answers later, and the panel picks up the new value at its next query.
    /// </summary>
    private static GameHarness Boot(string amount = "0", string coins = "0")
    {
        var host = new ScriptedHost();
        host.Answers[HostProtocol.Query.GetAmount] = amount;
        host.Answers[HostProtocol.Query.GetCoins] = coins;
        host.Answers[HostProtocol.Query.IsBeyondMaxCurDay] = false;
        // The real-name entry was made before; its own tests cover the first withdrawal.
        var h = new GameHarness(host: host, seedPrefs: p => p.SetInt(NameIDCardPanel.DoneKey, 1));
        h.Frame();
        return h;
    }

    /// <summary>
    /// Totals are divided by 10000 and trailing zeros dropped: 81000 reads 8.1, while 7 keeps all
    /// four decimals as 0.0007.
    /// </summary>
    [Fact]
    public void Tier_amounts_read_in_exact_decimal()
    {
        using var h = Boot();
        h.HostSends(TiXianPanel.ObjectName, HostProtocol.Answer.OnTaskCallBack, Tiers(("a", 1000, 1), ("b", 9300, 1), ("c", 81000, 1), ("d", 3000, 1), ("e", 12345, 1), ("f", 7, 1)));
        Assert.Equal(new[] { "0.1元", "0.93元", "8.1元", "0.3元", "1.2345元", "0.0007元" }, Panel.newToggles.Select(i => i.moneyTxt.Content));
    }

    [Fact]
    public void Tiers_show_their_amounts_counts_and_the_first_with_withdrawals_left_is_selected()
    {
        using var h = Boot();
        h.HostSends(TiXianPanel.ObjectName, HostProtocol.Answer.OnTaskCallBack, Tiers(("a", 3000, 0), ("b", 5000, 2), ("c", 10000, 1)));
        var items = Panel.newToggles;
        Assert.Equal(new[] { "0.3元", "0.5元", "1元" }, items.Select(i => i.moneyTxt.Content));
        Assert.Equal(new[] { "明日刷新", "今日剩余2次", "今日剩余1次" }, items.Select(i => i.countTxt.Content));
        // The used-up mark is found by position, first child of the row's fourth child, so
        // reordering a row's children breaks these lookups.
        Assert.True(items[0].Node.GetChild(3).GetChild(0).ActiveSelf);
        Assert.False(items[0].toggle.Interactable);
        Assert.False(items[1].Node.GetChild(3).GetChild(0).ActiveSelf);
        // Tier a has no withdrawals left, so selection skips to index 1, whose 5000 gives the
        // target 0.5. The selected amount is white and the others are black.
        Assert.Equal(1, Panel.newClickID);
        Assert.True(items[1].toggle.IsOn);
        Assert.Equal(0.5f, Panel.targetTxValue, 5);
        Assert.Equal(new[] { Xingchen.Engine.Widgets.Rgba.Black, Xingchen.Engine.Widgets.Rgba.White, Xingchen.Engine.Widgets.Rgba.Black }, items.Select(i => i.moneyTxt.Color));

        // A new answer fills the rows again (the first keeps its node, its used-up mark and lock go), the
        // surplus row is hidden; tapping a tier selects it.
        var firstRow = items[0].Node;
        h.HostSends(TiXianPanel.ObjectName, HostProtocol.Answer.OnTaskCallBack, Tiers(("x", 3000, 1), ("y", 5000, 1)));
        h.Frame();
        Assert.Equal(2, Panel.parent.Children.Count(c => c.ActiveSelf));
        Assert.Same(firstRow, Panel.newToggles[0].Node);
        Assert.False(firstRow.GetChild(3).GetChild(0).ActiveSelf);
        Assert.True(Panel.newToggles[0].toggle.Interactable);
        Assert.Equal(new[] { "今日剩余1次", "今日剩余1次" }, Panel.newToggles.Select(i => i.countTxt.Content));
        // The selection is worked out afresh for each list: it was 1, and the new first tier has a
        // withdrawal left, so it returns to 0.
        Assert.Equal(0, Panel.newClickID);
        // Switching the toggle on is enough to move newClickID and to switch the former choice
        // off.
        Panel.newToggles[1].toggle.IsOn = true;
        Assert.Equal(1, Panel.newClickID);
        Assert.False(Panel.newToggles[0].toggle.IsOn);
    }

    [Fact]
    public void A_list_with_nothing_left_selects_the_first_tier_and_an_empty_list_selects_nothing()
    {
        // A thousand yuan in cash, so the 0 from CanWithdraw can only come from the used-up
        // counts.
        using var h = Boot(amount: "100000");
        h.HostSends(TiXianPanel.ObjectName, HostProtocol.Answer.OnTaskCallBack, Tiers(("a", 3000, 0), ("b", 5000, 0)));
        Assert.Equal(0, Panel.newClickID);
        Assert.True(Panel.newToggles[0].toggle.IsOn);
        Assert.Equal(0f, Panel.CanWithdraw());

        h.HostSends(TiXianPanel.ObjectName, HostProtocol.Answer.OnTaskCallBack, "{\"todayAlready\":true,\"TxTask\":[]}");
        Assert.Empty(Panel.newToggles);
        // Cleared so that the check below sees only what the click causes. With no tier selected
        // it returns without a toast or a command.
        h.Host.Commands.Clear();
        Panel.TiXianBtnClick();
        Assert.Null(h.ToastText);
        Assert.Empty(h.Host.Commands);
    }

    /// <summary>
    /// An earlier tier with withdrawals left gives the order toast: for counts 0, 2, 1 and pick 2,
    /// index 1 must go first. If none is left earlier and the pick itself is used up, the full
    /// toast appears, as for 0, 0, 3 and pick 1. Cash is ample throughout, so the shortfall panel
    /// plays no part.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 2, 1 }, 2, TiXianPanel.OrderToast)]
    [InlineData(new[] { 1, 1 }, 1, TiXianPanel.OrderToast)]
    [InlineData(new[] { 0 }, 0, TiXianPanel.FullToast)]
    [InlineData(new[] { 0, 0, 3 }, 1, TiXianPanel.FullToast)]
    public void Tiers_are_withdrawn_in_list_order_and_only_while_some_are_left(int[] counts, int pick, string toast)
    {
        using var h = Boot(amount: "100000");
        h.HostSends(TiXianPanel.ObjectName, HostProtocol.Answer.OnTaskCallBack, Tiers(WithCounts(counts)));
        // Selects through the method, because the toggle of a used-up tier is not interactable.
        Panel.NewTogClick(pick);
        h.Host.Commands.Clear();
        Panel.TiXianBtnClick();
        Assert.Equal(toast, h.ToastText);
        Assert.DoesNotContain(HostProtocol.Command.PlayRewardedVideoBalloon, h.Host.CommandNames);
    }

    [Fact]
    public void Too_little_cash_opens_the_shortfall_panel_and_enough_asks_for_a_video_then_withdraws_when_it_closes()
    {
        // One fen less than the 30 that a 3000 tier needs, so the click stops at the shortfall
        // panel and requests no video.
        using var h = Boot(amount: "29");
        h.HostSends(TiXianPanel.ObjectName, HostProtocol.Answer.OnTaskCallBack, Tiers(("new_0.3", 3000, 1)));
        Panel.TiXianBtnClick();
        Assert.True(Panel.failurePanel.ActiveSelf);
        Assert.DoesNotContain(HostProtocol.Command.PlayRewardedVideoBalloon, h.Host.CommandNames);
        Panel.failurePanel.SetActive(false);

        // Slid in: a parked panel takes no taps.
        Panel.Node.LocalPosition = Vector2.Zero;
        // Only the host's answer changes here; the click asks for the balance again, so no new
        // tier list is needed.
        h.Host.Answers[HostProtocol.Query.GetAmount] = "30";
        h.Tap(Panel.tixian_btn.Node);
        var video = h.Host.Commands.Single(c => c.Method == HostProtocol.Command.PlayRewardedVideoBalloon);
        Assert.Equal(new object[] { 0, 0, true }, video.Args);
        Assert.True(AndroidCallBack.Instance!.loadingPanel!.ActiveSelf);

        // The start of the video must not pay out. The withdrawal command goes only when the close
        // is reported, and it carries the panel's name for the reply, followed by the tier's code.
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Start);
        Assert.DoesNotContain(HostProtocol.Command.Withdraw, h.Host.CommandNames);
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Close);
        var wxtx = h.Host.Commands.Single(c => c.Method == HostProtocol.Command.Withdraw);
        Assert.Equal("TiXianPanel,new_0.3", (string)wxtx.Args[0]);
        Assert.True(Panel.isTx);
        Assert.Equal(0.3f, Panel.txValue, 5);

        // isTx blocks a second request while one is under way. No payout answer is sent here, so
        // it is time alone that lifts the block.
        Panel.TiXianBtnClick();
        Assert.Equal(TiXianPanel.BusyToast, h.ToastText);
        h.Step(3.1);
        Assert.False(Panel.isTx);
    }

    /// <summary>
    /// A request is used up by its first close. Further closes and a late success report add
    /// nothing, so the number of withdrawals equals the number of requests.
    /// </summary>
    [Fact]
    public void Each_video_request_sends_one_withdrawal_however_many_closes_are_answered()
    {
        using var h = Boot(amount: "100000");
        h.HostSends(TiXianPanel.ObjectName, HostProtocol.Answer.OnTaskCallBack, Tiers(("a", 3000, 3)));
        for (var request = 1; request <= 2; request++)
        {
            Panel.TiXianBtnClick();
            h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Start);
            for (var i = 0; i < 3; i++)
            {
                h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Close);
            }
            h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Suss);
            Assert.Equal(request, h.Host.Commands.Count(c => c.Method == HostProtocol.Command.Withdraw));
            h.HostSends(TiXianPanel.ObjectName, HostProtocol.Answer.OnTXCallBack, HostProtocol.Status.Suss);
            // Waits out the block; otherwise the next click would get the busy toast and no video
            // would be requested.
            h.Step(TiXianPanel.TxBlockSeconds + 0.1);
        }
    }

    [Fact]
    public void A_paid_withdrawal_shows_the_success_panel_and_a_refused_one_the_hosts_text()
    {
        using var h = Boot();
        h.Prefs.SetString("UserName", "小明");
        GameListener.qqGroup = "123456";
        // No withdrawal was requested in this test, so the amount that the success panel prints is
        // set by hand.
        Panel.txValue = 0.3f;
        // Brings the panel on screen, since the success panel is not shown while its owner is
        // parked.
        Panel.Node.LocalPosition = Vector2.Zero;
        h.Host.Commands.Clear();
        h.HostSends(TiXianPanel.ObjectName, HostProtocol.Answer.OnTXCallBack, HostProtocol.Status.Suss);
        // Copied before the checks. A paid answer reports an event and also asks for fresh tiers
        // and coins, because both the counts and the balance have changed.
        var names = h.Host.CommandNames.ToList();
        Assert.Contains(HostProtocol.Command.OnEvent, names);
        Assert.Equal("withdraw_success", (string)h.Host.Commands.First(c => c.Method == HostProtocol.Command.OnEvent).Args[0]);
        Assert.Contains(HostProtocol.Command.GetTaskState, names);
        Assert.Contains(HostProtocol.Command.QueryGoldCoin, names);
        Assert.True(Panel.tXSussPanel.ActiveSelf);
        var success = Panel.tXSussPanel.GetComponent<TxSussPanel>()!;
        Assert.Equal("<size=50>¥</size>0.3", success.moneyTxt.Content);
        Assert.Equal("小明", success.userNameTxt.Content);
        Assert.Equal("123456", Panel.qqQun.Content);
        // Voice 8 belongs to the showing itself, while 11 is looked for only after a further 2.1
        // seconds.
        Assert.Contains(8, h.Audio.Voices);
        h.Step(2.1);
        Assert.Contains(11, h.Audio.Voices);

        // Copying the group puts it on the clipboard.
        h.Tap(Panel.tXSussPanel.FindDeep("CopyBtn")!);
        Assert.Equal("123456", SystemClipboard.Text);
        Assert.Equal(TiXianPanel.CopiedToast, h.ToastText);

        h.Host.Commands.Clear();
        Panel.CloseSussPanel();
        // Gives the closing time to finish before the panel is expected to be inactive.
        h.Step(0.5);
        Assert.False(Panel.tXSussPanel.ActiveSelf);
        Assert.Contains(HostProtocol.Command.CloseHbNativeAd, h.Host.CommandNames);

        // Whole amounts lose their decimals, so 1.0 prints as 1. The panel is hidden between
        // showings so that each one fills the text again.
        Panel.txValue = 1.0f;
        Panel.ShowSussPanel();
        Assert.Equal("<size=50>¥</size>1", success.moneyTxt.Content);
        Panel.tXSussPanel.SetActive(false);
        Panel.txValue = 1.2345f; // a tier of 12345: the amount withdrawn, not a rounded one
        Panel.ShowSussPanel();
        Assert.Equal("<size=50>¥</size>1.2345", success.moneyTxt.Content);
        Panel.tXSussPanel.SetActive(false);

        // An answer that is not the success status is taken as the host's explanation and shown as
        // a toast, with no success panel.
        h.HostSends(TiXianPanel.ObjectName, HostProtocol.Answer.OnTXCallBack, "可提现余额不足");
        Assert.Equal("可提现余额不足", h.ToastText);
        Assert.False(Panel.tXSussPanel.ActiveSelf);
    }

    [Fact]
    public void The_success_panel_waits_for_the_level_up_notice_and_never_shows_or_holds_the_queue_off_screen()
    {
        using var h = Boot();
        // Covers levels 0 to 10, so both upgrades reported below, to 3 and to 4, fall inside a
        // known range.
        GameListener.Instance!.percents.Add(new Percent { start = 0, end = 10, percent = 0.57 });
        var levelUp = GameListener.Instance.levelUpPanel!;
        // Opens the panel as a player would and lets it slide in, so the success panel is held
        // back by the notice alone and not by being off screen.
        GamePanel.instance!.OnTiXianClick();
        h.Step(0.5);
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVdLevelUpgrade, "3");
        Assert.True(levelUp.Node.ActiveSelf);

        h.HostSends(TiXianPanel.ObjectName, HostProtocol.Answer.OnTXCallBack, HostProtocol.Status.Suss);
        Assert.False(Panel.tXSussPanel.ActiveSelf);
        // The paid answer is queued, not lost, and its voice is held back with it. Both come once
        // the notice is closed.
        Assert.True(Xingchen.Game.Ui.PopupQueue.IsWaiting(Panel.tXSussPanel));
        Assert.DoesNotContain(8, h.Audio.Voices);

        h.Tap(levelUp.Node.FindDeep("OkBtn")!);
        h.Step(0.5);
        Assert.False(levelUp.Node.ActiveSelf);
        Assert.True(Panel.tXSussPanel.ActiveSelf);
        Assert.Contains(8, h.Audio.Voices);

        // Sliding out hides the success panel, so the next popup is not held behind it off screen.
        Panel.BackVoid();
        h.Step(0.5);
        Assert.False(Panel.tXSussPanel.ActiveSelf);
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVdLevelUpgrade, "4");
        Assert.True(levelUp.Node.ActiveSelf);

        // One that was still waiting when the panel slid out does not show once the notice closes.
        GamePanel.instance.OnTiXianClick();
        h.Step(0.5);
        h.HostSends(TiXianPanel.ObjectName, HostProtocol.Answer.OnTXCallBack, HostProtocol.Status.Suss);
        Panel.BackVoid();
        h.Tap(levelUp.Node.FindDeep("OkBtn")!);
        h.Step(0.5);
        Assert.False(Panel.tXSussPanel.ActiveSelf);
        // Nothing may remain current in the queue: an entry for a hidden panel would hold up every
        // later popup.
        Assert.Null(Xingchen.Game.Ui.PopupQueue.Current);
    }

    [Fact]
    public void Records_show_paid_and_failed_entries_and_a_short_answer_means_none()
    {
        using var h = Boot();
        // Opening the records only sends a request with the panel's name as receiver; the list
        // appears when the answer arrives.
        Panel.RecordVoid();
        Assert.Equal(HostProtocol.Receiver.TiXianPanel, (string)h.Host.Commands.Single(c => c.Method == HostProtocol.Command.GetTxRecord).Args[0]);
        // An object without a record list counts as no records, so the panel opens with its empty
        // hint.
        h.HostSends(TiXianPanel.ObjectName, HostProtocol.Answer.OnRecordCallBack, "{}");
        Assert.True(Panel.withdrawalRecordPanel.ActiveSelf);
        Assert.True(Panel.recordTip.ActiveSelf);

        // Money is in fen, so 30 reads 0.3. The failed entry still names its 0.57 but adds +0, in
        // black and with the host's reason. Rows keep the order of the answer, here Id 2 before Id
        // 1.
        h.HostSends(TiXianPanel.ObjectName, HostProtocol.Answer.OnRecordCallBack,
            "{\"TxRecord\":[{\"Id\":2,\"Method\":\"wx\",\"Time\":\"2026-12-22 10:00:00\",\"Money\":30,\"TaskState\":\"已经支付\"},"
            + "{\"Id\":1,\"Method\":\"wx\",\"Time\":\"2026-12-21 09:00:00\",\"Money\":57,\"TaskState\":\"审核未通过\"}]}");
        Assert.False(Panel.recordTip.ActiveSelf);
        var rows = Panel.content.Children.Select(c => c.GetComponent<RecordItems>()!).ToList();
        Assert.Equal(2, rows.Count);
        Assert.Equal(("0.3元现金", "+0.3元", "", "2026-12-22 10:00:00"), (rows[0].cash_text.Content, rows[0].yuan_text.Content, rows[0].failureTxt.Content, rows[0].times_text.Content));
        // With no reason text to make room for, a paid row puts its amount at x 336; a failed row
        // uses 190.
        Assert.Equal(new Vector2(336, 0), rows[0].yuan_text.Node.LocalPosition);
        Assert.Equal(("0.57元现金", "+0元", "审核未通过"), (rows[1].cash_text.Content, rows[1].yuan_text.Content, rows[1].failureTxt.Content));
        Assert.Equal(Xingchen.Engine.Widgets.Rgba.Black, rows[1].yuan_text.Color);
    }

    /// <summary>
    /// Runs a short and a long list, because the number of row nodes must depend on the view and
    /// not on the number of records.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(5_000)]
    public void Only_the_rows_in_view_are_made_and_each_record_shows_in_its_place_when_scrolled_to(int count)
    {
        using var h = Boot();
        // Every seventh record failed, so a row reused for another record may have to change its
        // text, colour and position.
        var records = string.Join(",", Enumerable.Range(1, count).Select(i => $"{{\"Id\":{i},\"Money\":{i},\"TaskState\":\"{(i % 7 == 0 ? "审核未通过" : "已经支付")}\"}}"));
        var answer = "{\"TxRecord\":[" + records + "]}";
        h.HostSends(TiXianPanel.ObjectName, HostProtocol.Answer.OnRecordCallBack, answer);
        // A long answer is read on a worker and shown a frame or so later.
        Assert.True(h.FramesUntil(() => Panel.RecordRows.Count == count));
        var list = Panel.recordList;
        var made = Panel.content.Children.Count;
        Assert.InRange(made, 2, 14);
        string Cash(int index) => Panel.RecordRows.RowOf(index)!.GetComponent<RecordItems>()!.cash_text.Content;
        Assert.Equal("0.01元现金", Cash(0));

        // Jumps to the middle, back near the top and then to the end, so rows are reused in both
        // directions. Index 6 is record 7, a failed one between two paid ones.
        foreach (var index in new[] { count / 2, 6, count - 1 })
        {
            // A record already in view has a row; any other has to be scrolled to first.
            var row = Panel.RecordRows.RowOf(index) ?? Scrolled(index);
            var items = row.GetComponent<RecordItems>()!;
            var id = index + 1;
            Assert.Equal(Money.Yuan(Money.FromFen(id)) + "现金", items.cash_text.Content);
            // A recycled row shows the record it now holds, failed or paid, not the one before.
            Assert.Equal(id % 7 == 0 ? "审核未通过" : "", items.failureTxt.Content);
            Assert.Equal(id % 7 == 0 ? Rgba.Black : Xingchen.Game.Ui.UiKit.MoneyRed, items.yuan_text.Color);
            Assert.Equal(id % 7 == 0 ? new Vector2(190, 0) : new Vector2(336, 0), items.yuan_text.Node.LocalPosition);
            Assert.True(Clipping.TryGetClip(row, out var clip));
            var bounds = Clipping.BoundsOf(row);
            // Both corners must lie inside the clip, so a row that is only partly visible does not
            // pass.
            Assert.True(clip.Contains(bounds.Min) && clip.Contains(bounds.Max), $"record {id} not in view");
        }
        // The same number of nodes after all the jumps shows that rows were reused and not added.
        Assert.Equal(made, Panel.content.Children.Count);

        // A new answer starts again from the top.
        h.HostSends(TiXianPanel.ObjectName, HostProtocol.Answer.OnRecordCallBack, answer);
        // Waits for the offset and the first row together, since a long answer is not shown in the
        // frame it arrives.
        Assert.True(h.FramesUntil(() => Panel.recordList.Offset.Y == 0f && Panel.RecordRows.RowOf(0) != null));

        Xingchen.Engine.Scene.Node Scrolled(int index)
        {
            // The distance from one row to the next is 104 plus the gap. The cap at MaxOffset
            // matters for the last records, which cannot be brought to the top of the view.
            list.ScrollTo(MathF.Min(list.MaxOffset.Y, index * (104 + TiXianPanel.RecordRowGap)));
            return Panel.RecordRows.RowOf(index) ?? throw new Xunit.Sdk.XunitException($"record {index + 1} has no row after scrolling to it");
        }
    }

    [Fact]
    public void Malformed_host_payloads_are_ignored_and_keep_what_was_shown()
    {
        using var h = Boot();
        // A good list first, so that there is something to keep. The two bad answers differ: one
        // is valid JSON with text in place of a number and goes to the other receiver, the next is
        // not JSON.
        h.HostSends(TiXianPanel.ObjectName, HostProtocol.Answer.OnTaskCallBack, Tiers(("a", 3000, 1)));
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnTaskCallBack, "{\"TxTask\":[{\"TotalCount\":\"lots\"}]}");
        h.HostSends(TiXianPanel.ObjectName, HostProtocol.Answer.OnTaskCallBack, "not json at all");
        Assert.Single(Panel.newToggles);
        Assert.Equal("0.3元", Panel.newToggles[0].moneyTxt.Content);

        h.HostSends(TiXianPanel.ObjectName, HostProtocol.Answer.OnRecordCallBack, "{\"TxRecord\":[{\"Id\":1,\"Money\":30,\"TaskState\":\"已经支付\"}]}");
        // The same rule for records: the broken answer must not clear the row that the good one
        // made.
        h.HostSends(TiXianPanel.ObjectName, HostProtocol.Answer.OnRecordCallBack, "{\"TxRecord\":[oops]}");
        Assert.Single(Panel.content.Children);
        Assert.Equal("0.3元现金", Panel.content.GetChild(0).GetComponent<RecordItems>()!.cash_text.Content);
    }

    [Fact]
    public void Coins_beyond_the_int_range_and_negative_tiers_leave_a_working_tier_list()
    {
        // Far below the int minimum of -2147483648, so reading the coins must neither throw nor
        // wrap round to a large positive balance.
        using var h = Boot(coins: "-999999999999");
        // A negative total drops the tier, while a negative count keeps it as used up. That leaves
        // a and b, and b at index 1 is the first with a withdrawal left.
        h.HostSends(TiXianPanel.ObjectName, HostProtocol.Answer.OnTaskCallBack, Tiers(("bad", -3000, 1), ("a", 3000, -2), ("b", 5000, 1)));
        Assert.Equal(new[] { "a", "b" }, Panel.newToggles.Select(t => t.code));
        Assert.Equal("明日刷新", Panel.newToggles[0].countTxt.Content);
        Assert.Equal(1, Panel.newClickID);
        Assert.False(Panel.isStateOne);

        // The negative amount is dropped, leaving one row. The second state is not exactly the
        // paid text, so it is handled as a failure reason.
        h.HostSends(TiXianPanel.ObjectName, HostProtocol.Answer.OnRecordCallBack, "{\"TxRecord\":[{\"Id\":1,\"Money\":-30,\"TaskState\":\"已经支付\"},{\"Id\":2,\"Money\":30,\"TaskState\":\"<size=999>已经支付\"}]}");
        var record = Assert.Single(Panel.content.Children).GetComponent<RecordItems>()!;
        Assert.Equal("0.3元现金", record.cash_text.Content);
        Assert.DoesNotContain("<", record.failureTxt.Content); // the host's reason shows as text, not as a tag
        Assert.Equal(record.failureTxt.Content, record.failureTxt.PlainText);
    }

    /// <summary>
    /// The target pairs the current tier with the next withdrawal, each as total times 100. With 1
    /// left on the 3000 tier the next is 6000, even if that one is used up; with 2 left it is the
    /// same tier again; after the last tier it is 0. The money is the total divided by 100, so 3000
    /// gives 30.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 0 }, "300000,600000", "3000", 30f)]
    [InlineData(new[] { 2, 1 }, "300000,300000", "3000", 30f)]
    [InlineData(new[] { 0, 1 }, "600000,0", "6000", 60f)]
    [InlineData(new[] { 0, 0 }, "", "", 0f)]
    public void Other_panels_read_the_first_tier_with_withdrawals_left(int[] counts, string target, string noTiXian, float txMoney)
    {
        using var h = Boot();
        h.HostSends(TiXianPanel.ObjectName, HostProtocol.Answer.OnTaskCallBack, Tiers(WithCounts(counts)));
        Assert.Equal(target, Panel.GetTargetMoeny());
        Assert.Equal(noTiXian, Panel.GetNoTiXian());
        Assert.Equal(txMoney, Panel.GetTxMoeny(), 4);
    }

    [Fact]
    public void The_low_tier_request_names_the_selected_amount_and_withdraw_all_needs_30_fen()
    {
        using var h = Boot(amount: "29");
        h.HostSends(TiXianPanel.ObjectName, HostProtocol.Answer.OnTaskCallBack, Tiers(("a", 3000, 1), ("b", 5000, 1)));
        // Picks the second tier so that the command's 5000 can only come from the selection, not
        // from the first tier. Unlike the video path, this request names the total and not the
        // code.
        Panel.NewTogClick(1);
        Panel.NoLowTiXian();
        Assert.Equal("TiXianPanel,5000,6", (string)h.Host.Commands.Last(c => c.Method == HostProtocol.Command.Withdraw).Args[0]);

        // Withdrawing everything has its own minimum: 29 fen opens the shortfall panel and sends
        // nothing.
        Panel.OnWxtxClick();
        Assert.True(Panel.failurePanel.ActiveSelf);
        Assert.DoesNotContain(HostProtocol.Command.WithdrawAll, h.Host.CommandNames);
        Panel.failurePanel.SetActive(false);

        // 125 fen is the whole balance, so txValue becomes 1.25 whichever tier is selected.
        h.Host.Answers[HostProtocol.Query.GetAmount] = "125";
        Panel.OnWxtxClick();
        Assert.Equal(HostProtocol.Receiver.TiXianPanel, (string)h.Host.Commands.Single(c => c.Method == HostProtocol.Command.WithdrawAll).Args[0]);
        Assert.False(Panel.tixian_btn.Interactable);
        Assert.Equal(1.25f, Panel.txValue, 4);
        Assert.True(AndroidCallBack.Instance!.loadingPanel!.ActiveSelf);
        // A tier list before the answer leaves the tier button off; the list after it brings it back.
        h.HostSends(TiXianPanel.ObjectName, HostProtocol.Answer.OnTaskCallBack, Tiers(("a", 3000, 1), ("b", 5000, 1)));
        Assert.False(Panel.tixian_btn.Interactable);
        // The answer ends the loading display but not the lock. The button waits for a tier list
        // that arrives after the answer, which is why the answer also triggers a request for one.
        h.HostSends(TiXianPanel.ObjectName, HostProtocol.Answer.OnTXCallBack, HostProtocol.Status.Suss);
        Assert.False(AndroidCallBack.Instance.loadingPanel.ActiveSelf);
        Assert.False(Panel.tixian_btn.Interactable);
        Assert.Contains(h.Host.Commands, c => c.Method == HostProtocol.Command.GetTaskState);
        h.HostSends(TiXianPanel.ObjectName, HostProtocol.Answer.OnTaskCallBack, Tiers(("b", 5000, 1)));
        Assert.True(Panel.tixian_btn.Interactable);
    }

    /// <summary>
    /// Missing is the tier in yuan less the withdrawable amount: 15000 is 1.5, and 1.5 - 0.25 =
    /// 1.25. Trailing zeros are dropped, so 20000 leaves 2.
    /// </summary>
    [Theory]
    [InlineData(5000, "0元", "0.5")]
    [InlineData(20000, "0元", "2")]
    [InlineData(15000, "0.25元", "1.25")]
    public void The_shortfall_panel_names_what_is_missing(int tier, string withdrawable, string missing)
    {
        using var h = Boot(coins: "0");
        h.HostSends(TiXianPanel.ObjectName, HostProtocol.Answer.OnTaskCallBack, Tiers(("a", tier, 1)));
        // The shortfall is computed from this label's text, unit included, so it has to be set
        // before the panel is activated and fills its own text.
        Panel.coin_Money.Content = withdrawable;
        Panel.failurePanel.SetActive(true);
        var failure = Panel.failurePanel.GetComponent<FailurePanel>()!;
        Assert.Equal("您的账户金额不足，还差<color=red>" + missing + "</color>元即可提现，您可以点击下方直接领现金按钮快速提现", failure.contentTxt.Content);
        Assert.True(failure.IsShowing);
    }

    [Fact]
    public void The_shortfall_panel_says_ready_with_enough_coins_and_closes_itself_without_a_shortfall()
    {
        // A 3000 tier needs 3000 times 100 coins, so this is exactly enough.
        using var h = Boot(coins: "300000");
        h.HostSends(TiXianPanel.ObjectName, HostProtocol.Answer.OnTaskCallBack, Tiers(("a", 3000, 1)));
        Assert.True(Panel.isStateOne);
        var failure = Panel.failurePanel.GetComponent<FailurePanel>()!;
        Panel.failurePanel.SetActive(true);
        Assert.Equal(FailurePanel.ReadyText, failure.contentTxt.Content);

        // One coin short. IsCanTx asks the host again and takes the ready state back.
        h.Host.Answers[HostProtocol.Query.GetCoins] = "299999";
        Panel.IsCanTx();
        Assert.False(Panel.isStateOne);
        // The cash now equals the 0.3 tier, so with nothing missing ShowText closes the panel.
        Panel.coin_Money.Content = "0.3元";
        failure.ShowText();
        Assert.False(failure.IsShowing);

        // A coin reward while it is open refreshes it.
        Panel.coin_Money.Content = "0.1元";
        Panel.failurePanel.SetActive(true);
        // Opened with 0.1, the panel was missing 0.2. After the reward callback, which refreshes
        // it even for a reward of 0, it must say 0.1.
        Panel.coin_Money.Content = "0.2元";
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnCoinCallBack, "{\"coinsReward\":{\"number\":0}}");
        Assert.Contains("<color=red>0.1</color>", failure.contentTxt.Content);
    }

    [Fact]
    public void Opening_builds_the_percent_rows_and_texts_and_the_back_key_slides_the_panel_out()
    {
        var host = new ScriptedHost();
        host.Answers[HostProtocol.Query.GetWithdrawalPercentConfig] = "[{\"start\":1,\"end\":5,\"percent\":0.3},{\"start\":5,\"end\":10,\"percent\":0.5}]";
        host.Answers[HostProtocol.Query.GetVdLevel] = 3;
        using var h = new GameHarness(host: host);
        h.Frame();
        GameListener.qqGroup = "987654";
        // Drops the start-up commands, so that the order checked below starts with the tap.
        h.Host.Commands.Clear();
        h.Tap(h.World.Find("TiXianEntryBtn")!);
        // Time for the slide to bring the panel to the centre.
        h.Step(0.4);
        Assert.Equal(Vector2.Zero, Panel.Node.LocalPosition);
        Assert.Contains(14, h.Audio.Voices);
        // The entry's tap report goes first.
        Assert.Equal(HostProtocol.Command.OnTargetClick, h.Host.Commands[0].Method);
        h.Host.Commands.RemoveAt(0);
        // The order matters here: the ad is closed first, then tiers and coins are requested. Only
        // the first three are compared, so later commands do not disturb the check.
        Assert.Equal(new[] { HostProtocol.Command.CloseHbNativeAd, HostProtocol.Command.GetTaskState, HostProtocol.Command.QueryGoldCoin }, h.Host.CommandNames.Take(3));
        Assert.Equal(HostProtocol.Receiver.TiXianPanel, (string)h.Host.Commands[1].Args[0]);
        var rows = Panel.percentContent.Children;
        // The share is shown as yuan out of a hundred, so 0.3 becomes 30.
        Assert.Equal(("1-5级", "30元"), (rows[0].GetChild(1).GetComponent<Xingchen.Engine.Widgets.Text>()!.Content, rows[0].GetChild(2).GetComponent<Xingchen.Engine.Widgets.Text>()!.Content));
        Assert.Equal("5-10级", rows[1].GetChild(1).GetComponent<Xingchen.Engine.Widgets.Text>()!.Content);
        // The text below the table moves down 130 for each row: two rows give -260 - 1119 = -1379.
        Assert.Equal(new Vector2(-15.5f, -130 * 2 - 1119), Panel.txToast.LocalPosition);
        // The host's level 3 lies in the range 1 to 5, whose share is 0.3, hence 30%.
        Assert.Equal("当前等级<color=red>3</color>级，提现比例<color=red>30%</color>", Panel.levelTxt.Content);
        Assert.Equal("987654", Panel.qqGroupTxt.Content);
        // One message carries both balances, parted by a comma: the first fills yuan, the second
        // the withdrawable coin_Money.
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnBalloonBalanceChanged, "1.00,0.30");
        Assert.Equal(("1.00元", "0.30元"), (Panel.yuan.Content, Panel.coin_Money.Content));
        h.Step(1.1);
        Assert.Contains(HostProtocol.Command.LoadInterstitial, h.Host.CommandNames);

        // Opening again does not add rows.
        Panel.ShowUI();
        // The row nodes must be reused or replaced on a later opening, because the text position
        // depends on their number.
        Assert.Equal(2, Panel.percentContent.ChildCount);

        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnBackPressed, "");
        h.Step(0.1);
        // Checked partway: after 0.1 seconds the panel has left the centre, and after 0.3 more it
        // must be exactly at its parked position.
        Assert.NotEqual(Vector2.Zero, Panel.Node.LocalPosition);
        h.Step(0.3);
        Assert.Equal(TiXianPanel.ParkedPosition, Panel.Node.LocalPosition);
    }

    [Fact]
    public void A_reward_closed_while_the_panel_is_open_counts_its_balance_up()
    {
        using var h = Boot(amount: "30");
        h.HostSends(TiXianPanel.ObjectName, HostProtocol.Answer.OnTaskCallBack, Tiers(("a", 3000, 1)));
        // Places the panel on screen without opening it, so that none of the opening's own
        // requests or text changes take part.
        Panel.Node.LocalPosition = Vector2.Zero;
        Panel.yuan.Content = "1.00元";
        Panel.coin_Money.Content = "0.30元";
        var popup = (RewardPanel)AndroidCallBack.Instance!.rewardPanel!;
        popup.ShowRewardPanel(new AllReward { coinsReward = new CoinData { number = 5000 } }, 0);
        // Cleared after the popup is shown, so the tier request found below comes from closing it.
        h.Host.Commands.Clear();
        popup.OkBtnClick();
        Assert.Contains(HostProtocol.Command.GetTaskState, h.Host.CommandNames);
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnBalloonBalanceChanged, "2.5,0.75");
        // Just over a second in, the label is caught while enlarged. After another 1.1 seconds it
        // must be back at scale 1, with both final texts at two decimals, 2.5 as 2.50, and the
        // flying coins removed.
        h.Step(1.02);
        Assert.InRange(Panel.yuan.Node.Scale.X, 1.05f, 1.1f);
        h.Step(1.1);
        Assert.Equal(("2.50元", "0.75元"), (Panel.yuan.Content, Panel.coin_Money.Content));
        Assert.Equal(1f, Panel.yuan.Node.Scale.X, 3);
        Assert.Null(h.World.Find("CoinAni"));
        Assert.True(GamePanel.instance!.txTosat.ActiveSelf); // the popup's closing refreshes the HUD toast
    }

    /// <summary>
    /// The first three balances match their tier exactly. The last tier needs 123.45 fen, so 124
    /// covers it while 123 would not, and the text names the tier and not the balance.
    /// </summary>
    [Theory]
    [InlineData("30", 3000, "可提现0.3元")]
    [InlineData("100", 10000, "可提现1元")]
    [InlineData("1000", 100000, "可提现10元")]
    [InlineData("124", 12345, "可提现1.2345元")] // what the tier withdraws, not a rounded figure
    public void The_hud_shows_what_can_be_withdrawn_for_ten_seconds(string cash, int tier, string text)
    {
        using var h = Boot(amount: cash);
        // The second tier is ten times larger and out of reach, so the toast must name the first.
        h.HostSends(TiXianPanel.ObjectName, HostProtocol.Answer.OnTaskCallBack, Tiers(("a", tier, 1), ("b", tier * 10, 1)));
        GameListener.Instance!.StartShowReward();
        var toast = GamePanel.instance!.txTosat;
        Assert.True(toast.ActiveSelf);
        Assert.Equal(text, toast.GetChild(0).GetComponent<Xingchen.Engine.Widgets.Text>()!.Content);
        // Just past the ten seconds for which the toast stays up.
        h.Step(10.1);
        Assert.False(toast.ActiveSelf);
    }

    [Fact]
    public void The_hud_shows_nothing_when_no_tier_is_covered_and_checks_again_after_listener_registration()
    {
        using var h = Boot(amount: "29");
        h.HostSends(TiXianPanel.ObjectName, HostProtocol.Answer.OnTaskCallBack, Tiers(("a", 3000, 1)));
        GamePanel.instance!.CanWithdraw();
        Assert.False(GamePanel.instance.txTosat.ActiveSelf);
        // The balance reaches the tier without any message to the game, so the toast can appear
        // only because registering the listeners runs the check again.
        h.Host.Answers[HostProtocol.Query.GetAmount] = "30";
        NewWxCallback.RegisterListeners();
        Assert.True(GamePanel.instance.txTosat.ActiveSelf);
    }
}

/// <summary>
/// Builds two toggles by hand instead of using the panel, because the older manager works on its
/// own list of toggles and needs only their labels, images and group.
/// </summary>
public class TiXianToggleTests
{
    [Fact]
    public void A_finished_older_toggle_is_greyed_switched_off_and_leaves_its_group()
    {
        using var h = new GameHarness();
        h.Frame();
        var root = new Xingchen.Engine.Scene.Node("OldToggles");
        var group = root.AddComponent<Xingchen.Engine.Widgets.ToggleGroup>();
        var manager = root.AddComponent<TiXianToggleManager>();
        for (var i = 0; i < 2; i++)
        {
            var n = Xingchen.Game.Ui.UiKit.Node(root, "T" + i);
            var t = new TiXianToggle
            {
                yuan = Xingchen.Game.Ui.UiKit.Label(n, "yuan", (i + 1) + "元", 0, 0, 100, 40),
                coin = Xingchen.Game.Ui.UiKit.Label(n, "coin", "今日1次", 0, -40, 100, 40),
                images = new[] { Xingchen.Game.Ui.UiKit.Image(n, "bg", "ui/round", 0, 0, 100, 100) },
                finish_Img = "ui/button_grey",
                toggle = n.AddComponent<Xingchen.Engine.Widgets.Toggle>(),
            };
            t.toggle.Group = group;
            n.AddComponent(t);
            manager.toggles.Add(t);
        }
        // Attached once labels, group and manager list are filled in, so the first frame already
        // finds the tree complete.
        root.SetParent(h.World.Root);
        h.Frame();
        // Switched on first; otherwise the later checks for an off toggle and an empty group would
        // pass without SelectFinishToggle doing anything.
        manager.toggles[0].toggle.IsOn = true;

        manager.SelectFinishToggle(0);
        var done = manager.toggles[0];
        // Greying wraps the existing text in a colour tag, so the amount and count stay readable
        // inside it.
        Assert.Equal(("<color=#BDBDBD>1元</color>", "<color=#BDBDBD>今日1次</color>"), (done.yuan.Content, done.coin.Content));
        Assert.Equal("ui/button_grey", done.images[0].Sprite);
        Assert.False(done.toggle.IsOn);
        // Once out of the group and disabled, the finished toggle can no longer be the group's
        // active one. The group is left with no choice, as the other toggle is not switched on in
        // its place.
        Assert.Null(done.toggle.Group);
        Assert.False(done.toggle.Enabled);
        Assert.Null(group.ActiveToggle);
        manager.SelectFinishToggle(5); // out of range: nothing
    }
}
