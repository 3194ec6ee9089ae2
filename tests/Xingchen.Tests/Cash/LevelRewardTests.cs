/*
 * Tests three rewards that depend on the level reached: the milestone ladder, the quests and the
 * one-off targets that open a red packet. Each test boots a harness with seeded preferences, then
 * drives it with taps, keys, host messages and stepped time, and reads the panels through their
 * static instances. Those instances belong to the running game, so a panel is read only after
 * Boot. A restart is played by disposing one harness and booting another on the same data
 * directory, which shows what was really stored.
 */
using Xingchen.Engine.Input;
using Xingchen.Engine.Storage;
using Xingchen.Game.Cash;
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.Game.Rewards;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Cash;

public class LevelRewardTests
{
    /// <summary>
    /// Starts a game at the given level. The level is written first, so a seed passed in more could
    /// still override it. Pass the same dataDir to two boots in turn to play a restart; the level
    /// is then seeded again, while anything else a test leaves out of more has to come from the
    /// store.
    /// </summary>
    private static GameHarness Boot(int level, Action<IPreferenceStore>? more = null, string? dataDir = null, ScriptedHost? host = null)
    {
        var h = new GameHarness(dataDir: dataDir, host: host, seedPrefs: p =>
        {
            p.SetInt("Level", level);
            more?.Invoke(p);
        });
        // The panels set themselves up a moment after the start.
        h.Step(1.5);
        return h;
    }

    /// <summary>
    /// Builds a ladder record whose total is the marker ALL, which callers replace with a number.
    /// States(2, 0) with ALL replaced by 900 gives {"allMoney":"900","itemState":[2,0]}. The total
    /// is a string in the record, the states are numbers.
    /// </summary>
    private static string States(params int[] states) => "{\"allMoney\":\"ALL\",\"itemState\":[" + string.Join(",", states) + "]}";

    private static LevelRewardPanel Ladder => LevelRewardPanel.instance!;

    /// <summary>
    /// Finds the label by its path in the scene tree, so moving or renaming that node fails the
    /// tests that use this.
    /// </summary>
    private static string RewardLabel(GameHarness h) =>
        h.Game.Node.Find(GamePanel.RewardButtonTextPath)!.GetComponent<Xingchen.Engine.Widgets.Text>()!.Content;

    /// <summary>
    /// An item's state is 0 while it can't be claimed, 1 when it can and 2 once claimed. At level
    /// 12 the milestone at 10 is reached and its progress stops at 10/10, while the one at 20 still
    /// wants 20 - 12 = 8 levels.
    /// </summary>
    [Fact]
    public void At_level_12_the_first_milestone_is_claimable_the_next_counts_down_and_three_are_unlocked()
    {
        using var h = Boot(12);
        Ladder.OnOpenClick();
        var items = Ladder.levelItems;
        Assert.Equal((10, 20, 30, 40), (items[0].targetLevel, items[1].targetLevel, items[2].targetLevel, items[3].targetLevel));
        Assert.Equal(1, items[0].state);
        Assert.Equal(("可领取奖励", "10/10", 1f), (items[0].contentTxt.Content, items[0].progressTxt.Content, items[0].slider.FillAmount));
        Assert.Equal(0, items[1].state);
        Assert.Equal(("再过8关可领取奖励", "12/20"), (items[1].contentTxt.Content, items[1].progressTxt.Content));
        // The mask covers what is still locked: the claimable milestone and the two after it are
        // open, the fourth and fifth are not.
        Assert.Equal(new[] { false, false, false, true, true }, items.Take(5).Select(i => i.maskObj.ActiveSelf));
        // The result is an index into the items, not a level: 0 means the milestone at level 10,
        // whose 5 yuan the game panel's button then offers.
        Assert.Equal(0, Ladder.GetTargetLevel());
        Assert.Equal(5, GamePanel.instance!.levelMoney);
        Assert.Equal("可领5元", RewardLabel(h));
    }

    [Fact]
    public void A_claim_counts_into_the_total_and_survives_a_restart_with_the_next_milestones_unlocked()
    {
        using var dir = new TempDir();
        // The inner block disposes the first game before the second boots on the same directory,
        // and the directory itself outlives both because it is declared first.
        using (var h = Boot(12, dataDir: dir.Path))
        {
            Ladder.OnOpenClick();
            h.Step(0.5);
            h.Tap(Ladder.levelItems[0].rewardBtn.Node);
            Assert.True(Ladder.toastPanel.ActiveSelf);
            Assert.Equal(("现金红包入账5元", "5"), (Ladder.toastTitleTxt.Content, Ladder.addMoneyTxt.Content));
            Assert.Equal("0", Ladder.allMoneyTxt.Content); // counts up when the toast closes
            // Quit before the toast is closed: the claim and its amount are stored together already.
        }
        using (var h = Boot(12, dataDir: dir.Path))
        {
            // The toast was never closed, so state 2 and a total of 5 can only come from what the
            // claim itself stored.
            Assert.Equal(2, Ladder.levelItems[0].state);
            Assert.Equal(5, Ladder.Total);
            Assert.Equal("5", Ladder.allMoneyTxt.Content);
            Assert.Equal("还差8关", RewardLabel(h));
            Ladder.OnOpenClick();
            // The open stretch moves on with the claim: the fourth milestone, masked before, is
            // now open and only the fifth of these is still covered.
            Assert.Equal(new[] { false, false, false, false, true }, Ladder.levelItems.Take(5).Select(i => i.maskObj.ActiveSelf));
            Assert.Equal("已领取奖励", Ladder.levelItems[0].contentTxt.Content);
        }
    }

    [Fact]
    public void Claiming_100_onto_900_counts_up_to_1000_and_the_withdraw_button_then_blames_the_user_level()
    {
        // Six milestones are stored as claimed and the seventh as 0. At level 100 the seventh
        // turns claimable without being stored so, and its 100 yuan brings the total from 900 to
        // 1000.
        using var h = Boot(100, p => p.SetString(LevelRewardPanel.DataKey, States(2, 2, 2, 2, 2, 2, 0, 0, 0, 0).Replace("ALL", "900")));
        Ladder.OnOpenClick();
        Ladder.OnTiXianClick();
        Assert.Equal("金额不足", h.ToastText);
        Assert.Equal(1, Ladder.levelItems[6].state);
        h.Step(0.5);
        h.Tap(Ladder.levelItems[6].rewardBtn.Node);
        Assert.Equal("现金红包入账100元", Ladder.toastTitleTxt.Content);
        h.Step(1.6);
        h.Tap(Ladder.toastPanel.Find("toastCardUI/ToastTakeBtn")!);
        Assert.False(Ladder.toastPanel.ActiveSelf);
        h.Step(0.3);
        // Catches the counter in the middle of its run: 0.3 seconds after the toast closes it must
        // be strictly between 900 and 1000, and half a second later it must have arrived. Changing
        // the length of that animation can break either check.
        Assert.InRange(int.Parse(Ladder.allMoneyTxt.Content), 901, 999);
        h.Step(0.5);
        Assert.Equal("1000", Ladder.allMoneyTxt.Content);
        Assert.Equal(LevelRewardPanel.AutoPayText, Ladder.contentTxt.Content);
        // The same button refused on the amount at 900. At 1000 that check passes, so the answer
        // now comes from the user level.
        Ladder.OnTiXianClick();
        Assert.Equal("用户等级不足", h.ToastText);
        Assert.Contains("\"allMoney\":\"1000\"", h.Prefs.GetString(LevelRewardPanel.DataKey));
    }

    /// <summary>
    /// A record that does not parse must not stop the panel: it logs one line, starts from fresh
    /// states and keeps the raw text under the data key with .unreadable added. At level 400 the
    /// first eight milestones are claimable, and the last two stay at 0 because of the user level.
    /// </summary>
    [Fact]
    public void Milestones_above_user_level_8_never_become_claimable_and_a_bad_record_is_kept_aside()
    {
        using var h = Boot(400, p => p.SetString(LevelRewardPanel.DataKey, "{not json"));
        Assert.Single(h.Log.Lines, l => l.Message.Contains("do not parse"));
        Ladder.OnOpenClick();
        Assert.Equal(new[] { 1, 1, 1, 1, 1, 1, 1, 1, 0, 0 }, Ladder.levelItems.Select(i => i.state));
        Assert.Equal("用户等级不足", Ladder.levelItems[9].contentTxt.Content);
        Assert.Equal("{not json", h.Prefs.GetString(LevelRewardPanel.DataKey + ".unreadable"));
    }

    /// <summary>
    /// The first unclaimed milestone decides the label. At level 12 that is the one at 10, ready to
    /// claim; once it is claimed, the one at 20 is 8 levels away. With eight claimed the ninth is
    /// held back by the user level, and with all ten claimed nothing is left to offer.
    /// </summary>
    [Theory]
    [InlineData(12, "0,0,0,0,0,0,0,0,0,0", "可领5元")]
    [InlineData(12, "2,0,0,0,0,0,0,0,0,0", "还差8关")]
    [InlineData(400, "2,2,2,2,2,2,2,2,0,0", "等级不足")]
    [InlineData(400, "2,2,2,2,2,2,2,2,2,2", "已领完")]
    public void The_ladder_button_label_follows_the_next_milestone(int level, string states, string label)
    {
        using var h = Boot(level, p => p.SetString(LevelRewardPanel.DataKey, States(states.Split(',').Select(int.Parse).ToArray()).Replace("ALL", "0")));
        Assert.Equal(label, RewardLabel(h));
    }

    [Fact]
    public void The_back_key_closes_the_ladder_and_its_debug_key_works_only_while_debug_keys_are_on()
    {
        using var h = Boot(12);
        Ladder.OnOpenClick();
        h.Step(0.5);
        // Debug keys are off for this one press only. The next press relies on the restored
        // setting being on, or the toast would not open.
        HostSettingsScope(false, () => h.World.KeyPressed(GameKey.P));
        Assert.False(Ladder.toastPanel.ActiveSelf);
        h.World.KeyPressed(GameKey.P);
        Assert.True(Ladder.toastPanel.ActiveSelf);
        // The cast gives null if the topmost entry is not a component, and the comparison then
        // fails instead of throwing.
        Assert.Equal("toastPanel", (Xingchen.Game.Ui.BackKey.Topmost(h.World) as Xingchen.Engine.Scene.Component)?.Name);
        h.World.KeyPressed(GameKey.Escape); // the toast first
        h.Frame();
        Assert.False(Ladder.toastPanel.ActiveSelf);
        h.World.KeyPressed(GameKey.Escape);
        h.Frame();
        h.Step(0.5);
        Assert.False(Ladder.Node.ActiveSelf);
    }

    /// <summary>
    /// Runs the action with debug keys set as given. The setting is static, so the old value is put
    /// back in a finally block; otherwise an action that throws would leave it changed for whatever
    /// test runs next.
    /// </summary>
    private static void HostSettingsScope(bool debugKeys, Action action)
    {
        var was = Xingchen.Game.Host.HostSettings.DebugKeys;
        Xingchen.Game.Host.HostSettings.DebugKeys = debugKeys;
        try
        {
            action();
        }
        finally
        {
            Xingchen.Game.Host.HostSettings.DebugKeys = was;
        }
    }

    // ---------- quests ----------

    private static QuestChallengePanel Quests => QuestChallengePanel.instance!;

    /// <summary>
    /// Quest n asks for 5n levels, so the last one asks for 99 × 5 = 495. At level 23 quests 1 to 4
    /// (5, 10, 15 and 20 levels) are claimable and quest 5 wants 25 - 23 = 2 more. The game panel
    /// follows the first unclaimed quest and stops its count at the target, hence 5/5 and not 23/5.
    /// </summary>
    [Fact]
    public void Ninety_nine_quests_ask_for_5n_levels_and_at_level_23_the_first_four_are_claimable()
    {
        using var h = Boot(23);
        var q = Quests.questItems;
        Assert.Equal(99, q.Count);
        Assert.Equal((1, 5, 99, 495), (q[0].questitemNum, q[0].levelCount, q[98].questitemNum, q[98].levelCount));
        Assert.Equal(new[] { 1, 1, 1, 1, 0 }, q.Take(5).Select(i => i.state));
        Assert.Equal(("第5个任务", "再过2关可领取奖励", "23/25"), (q[4].questNumTxt.Content, q[4].questTxt.Content, q[4].progessTxt.Content));
        var hud = GamePanel.instance!;
        Assert.Equal(("可领取奖励", "5/5"), (hud.gameContentTxt!.Content, hud.progressTxt!.Content));
        Assert.False(Quests.Node.ActiveSelf);
        Assert.Equal(99, h.Game.Node.FindDeep("QuestList")!.GetComponent<Xingchen.Engine.Widgets.ScrollList>()!.Content.ChildCount);
    }

    /// <summary>
    /// The line shows target minus level, so 10 and 7 leave 3 and fill 0.7 of the bar. Level 12
    /// against a target of 10 must still read 10/10 and fill exactly 1.
    /// </summary>
    [Theory]
    [InlineData(10, 7, "再过3关获得奖励", "7/10", 0.7f)]
    [InlineData(5, 4, "再过1关获得奖励", "4/5", 0.8f)]
    [InlineData(10, 10, "可领取奖励", "10/10", 1f)]
    [InlineData(10, 12, "可领取奖励", "10/10", 1f)]
    public void The_challenge_line_counts_the_levels_left_until_the_target_is_reached(int target, int level, string text, string progress, float fill)
    {
        using var h = Boot(1);
        // ChangeChallengUI takes the level from the context, so it is set there after a boot at
        // level 1 and before the call.
        h.Game.m_context!.level = level;
        var hud = GamePanel.instance!;
        hud.ChangeChallengUI(target);
        Assert.Equal((text, progress), (hud.gameContentTxt!.Content, hud.progressTxt!.Content));
        Assert.Equal(fill, hud.slider!.FillAmount, 4);
    }

    [Fact]
    public void A_quest_is_claimed_only_by_a_watched_video_and_its_reward_shows_in_the_quest_popup()
    {
        using var h = Boot(23);
        Quests.OnOpenClick();
        h.Step(0.5);
        var first = Quests.questItems[0];
        h.Tap(first.btnSp.Node);
        Assert.Contains(HostProtocol.Command.PlayRewardedVideoBalloon, h.Host.CommandNames);
        // Close reports the end of the video and alone must not claim the quest. The claim stays
        // open, though, and the Suss that follows completes it.
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Close);
        Assert.Equal(1, first.state);

        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Suss);
        Assert.Equal(2, first.state);
        Assert.Equal("已领取奖励", first.questTxt.Content);
        Assert.False(first.btnSp.Node.GetChild(1).ActiveSelf);
        Assert.Equal("10/10", GamePanel.instance!.progressTxt!.Content); // the line moved on to quest 2
        Assert.StartsWith("{\"itemState\":[2,1,1,1,0", h.Prefs.GetString("QuestChallengePanelDatas"));

        // The reward record arrives after the claim and is routed to the quest popup because a
        // quest's video asked for it. Its numbers are ten-thousandths of a yuan: 3000 reads +0.3
        // and 500 reads +0.05.
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnCoinCallBack, "{\"redReward\":{\"number\":500},\"coinsReward\":{\"number\":3000}}");
        var popup = QuestrewardPanel.instance!;
        Assert.True(popup.IsShowing);
        Assert.Equal(("第1个任务奖励", "+0.3元", "+0.05元"), (popup.titleTxt.Content, popup.rewardNumTxt.Content, popup.redNumTxt.Content));
        Assert.False(RewardPanel.instance?.IsShowing ?? false);
        h.Step(0.5);
        h.Tap(popup.jixuBtn.Node);
        h.Step(0.5);
        Assert.False(popup.IsShowing);
        Assert.Equal("+0.3元", GamePanel.instance.toastTxt.Content);

        // A later reward record of another video goes to the usual popup again.
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnCoinCallBack, "{\"redReward\":{\"number\":0},\"coinsReward\":{\"number\":3000}}");
        Assert.False(popup.IsShowing);
        Assert.True(RewardPanel.instance!.IsShowing);
    }

    // ---------- targets ----------

    private static TargetReward Targets => TargetReward.Instance!;

    /// <summary>
    /// A target counts as reached only once its level has been passed. Standing on level 10 with a
    /// best of 9 leaves the target of 10 at state 0; on level 11 with a best of 10 it becomes 1.
    /// The first boot checks the level before, the second the level after.
    /// </summary>
    [Theory]
    [InlineData(5, 0)]
    [InlineData(10, 1)]
    [InlineData(25, 2)]
    [InlineData(50, 3)]
    [InlineData(100, 4)]
    [InlineData(300, 5)]
    public void A_target_becomes_claimable_when_the_level_after_it_starts_and_opens_the_target_red_packet(int target, int index)
    {
        using (var before = Boot(target, p => p.SetInt("MaxLevel", target - 1)))
        {
            Assert.All(Targets.receiveBtns, i => Assert.Equal(0, i.itemState));
            Assert.False(Targets.tip.ActiveSelf);
        }
        using var h = Boot(target + 1, p => p.SetInt("MaxLevel", target));
        var item = Targets.receiveBtns[index];
        Assert.Equal(target, item.targetCount);
        Assert.Equal(1, item.itemState);
        Assert.True(Targets.tip.ActiveSelf);
        Assert.Equal("True", h.Prefs.GetString(TargetReward.TipsKey));
        // Exactly one target is claimable, the one just passed. In the row for 50, the targets 5,
        // 10 and 25 stay at 0 although the level is beyond them.
        Assert.Equal(1, Targets.receiveBtns.Count(i => i.itemState == 1));
        Assert.Equal(1f, item.value.FillAmount);

        Targets.OnOpenClick();
        h.Step(0.5);
        h.Tap(item.receiveBtn.Node);
        h.Frame();
        // 300 is the highest target. Claiming it closes the panel, stores the finished mark and
        // hides the entry button, even though no lower target was claimed in that row.
        Assert.Equal(target != 300, Targets.Node.ActiveSelf);
        Assert.Equal(2, item.itemState);
        Assert.Equal(1, h.Prefs.GetInt("LevelTrue" + target));
        Assert.False(Targets.tip.ActiveSelf);
        Assert.Equal(GiveHBPanel.FromTarget, T.givehbType);
        Assert.True(T.isOpenTargetHB);
        Assert.True(GiveHBPanel.Instance!.IsShowing);
        Assert.Equal(target == 300, h.Prefs.GetString(TargetReward.AllResultKey) == "True");
        Assert.Equal(target != 300, Targets.btn.ActiveSelf);
    }

    /// <summary>
    /// Two stored facts disagree about target 5: the record says claimable, the LevelTrue5 key says
    /// claimed. The key must win at load, and running IsComplete again for level 6, which would
    /// otherwise make target 5 claimable, must leave it at 2. The seeded record lists only two
    /// targets, so loading has to cope with a short list.
    /// </summary>
    [Fact]
    public void A_claimed_key_wins_over_a_stored_claimable_state_and_a_second_pass_never_unclaims()
    {
        using var h = Boot(6, p =>
        {
            p.SetString(TargetReward.DataKey, "{\"targetItems\":[{\"state\":1},{\"state\":0}]}");
            p.SetInt("LevelTrue5", 1);
            p.SetInt("MaxLevel", 5);
        });
        var first = Targets.receiveBtns[0];
        Assert.Equal(2, first.itemState);
        Assert.False(first.receiveBtn.Node.ActiveSelf);
        Assert.False(Targets.tip.ActiveSelf);
        Targets.IsComplete(6);
        Assert.Equal(2, first.itemState);
        Assert.StartsWith("{\"targetItems\":[{\"state\":2},{\"state\":0}", h.Prefs.GetString(TargetReward.DataKey));
    }

    /// <summary>
    /// With a best of 7 levels the bar of target 10 stands at 7/10 = 0.7, and the bar of target 5
    /// stops at 1.
    /// </summary>
    [Fact]
    public void A_locked_target_says_how_many_levels_it_needs_and_the_bars_show_the_levels_passed()
    {
        using var h = Boot(8, p => p.SetInt("MaxLevel", 7));
        var ten = Targets.receiveBtns[1];
        Assert.Equal(0.7f, ten.value.FillAmount, 4);
        Assert.Contains("> 7</color>", ten.text.Content);
        Assert.Equal(1f, Targets.receiveBtns[0].value.FillAmount);
        Targets.OnOpenClick();
        h.Step(0.5);
        h.Tap(ten.receiveBtn.Node);
        Assert.Equal("完成10关领取红包", h.ToastText);
        // A restart of the run at level 1 keeps the best bars.
        h.Game.m_context!.level = 1;
        Targets.AddValues();
        Assert.Equal(0.7f, ten.value.FillAmount, 4);
    }

    /// <summary>
    /// A claim puts the packet in the ledger as pending, and the balance stays at 0 until it is
    /// collected. The three boots share one directory: the first claims and quits, the second is
    /// offered the packet and collects it, the third must find nothing left to offer and the
    /// balance unchanged.
    /// </summary>
    [Fact]
    public void A_claimed_target_s_packet_left_by_a_quit_is_offered_at_the_next_start_and_paid_once()
    {
        using var dir = new TempDir();
        long owed;
        using (var h = Boot(6, p => p.SetInt("MaxLevel", 5), dir.Path))
        {
            Targets.OnOpenClick();
            h.Step(0.5);
            h.Tap(Targets.receiveBtns[0].receiveBtn.Node);
            h.Frame();
            Assert.True(GiveHBPanel.Instance!.IsShowing);
            // The amount is only known to lie within a range, so the exact figure is carried over
            // to the later runs to compare with what is paid.
            owed = Assert.Single(Ledger.Pending).Amount;
            Assert.Equal("target:5", Ledger.Pending[0].Claim);
            Assert.InRange(owed, 10_000, 20_000);
            Assert.Equal(0, Ledger.Balance(Purse.Cash));
        }
        using (var h = Boot(6, dataDir: dir.Path))
        {
            Assert.Equal(2, Targets.receiveBtns[0].itemState);
            h.Step(1);
            var panel = UnclaimedRewardPanel.Instance!;
            Assert.Equal("target:5", panel.Shown);
            h.Tap(panel.collectBtn.Node);
            h.Frame();
            Assert.Equal(owed, Ledger.Balance(Purse.Cash));
            Assert.Empty(Ledger.Pending);
        }
        using (var h = Boot(6, dataDir: dir.Path))
        {
            h.Step(1);
            Assert.Null(UnclaimedRewardPanel.Instance!.Shown);
            Assert.Equal(owed, Ledger.Balance(Purse.Cash));
        }
    }

    [Fact]
    public void Collecting_a_target_s_packet_pays_what_it_shows_once()
    {
        using var h = Boot(11, p => p.SetInt("MaxLevel", 10));
        Targets.OnOpenClick();
        h.Step(0.5);
        h.Tap(Targets.receiveBtns[1].receiveBtn.Node);
        h.Frame();
        var panel = GiveHBPanel.Instance!;
        // The text is read before the panel closes, because closing pays the packet. The balance,
        // rounded to two decimals, must then equal what the player saw.
        var shown = panel.getReward.Content;
        h.Step(4);
        h.Tap(panel.closeBtn.Node);
        h.Frame();
        Assert.Equal(shown, Money.Fixed(Ledger.Yuan(Purse.Cash), 2));
        Assert.Single(h.Prefs.Journal, r => r.Claim == "target:10");
        // The same target cannot open another packet.
        Targets.receiveBtns[1].OpenNextPanel();
        // The claim target:10 is already in the journal, so asking again must neither open the
        // panel nor add a second record.
        h.Step(0.5);
        Assert.False(panel.IsShowing);
        Assert.Single(h.Prefs.Journal, r => r.Claim == "target:10");
    }
}
