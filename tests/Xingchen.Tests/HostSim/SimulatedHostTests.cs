/*
 * Drives the simulated host inside a headless HostScene and checks what it sends back to the game.
 * A test makes calls through s.Bridge, where Query returns a value at once and Command is
 * answered, if at all, by later messages. It then lets time pass with Frame, Step or Settle and
 * reads the recorded s.Messages, mostly by method name through s.Arguments. Asserting on an answer
 * before time has passed finds an empty list. Account, advertisement and console state hang off
 * s.Host and s.Ads, and short VideoSeconds values keep the waits small.
 */
using System.Text.Json;
using Xingchen.Engine.Input;
using Xingchen.Game.Host;
using Xingchen.HostSim;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.HostSim;

/// <summary>The simulated host on a headless scene: videos, login, withdrawals and the console.</summary>
public class SimulatedHostTests
{
    /// <summary>
    /// Being a constant lets this name stand in the `is … or …` patterns below, which accept
    /// constants only.
    /// </summary>
    private const string Status = SimulatedHost.VideoStatus;

    /// <summary>
    /// Type 2, the default, ends in a coin reward once the video is watched. The tests pass 0 for a
    /// task video, which pays none, and 3 for videos that fill the clock-in count.
    /// </summary>
    private static void PlayVideo(HostScene s, int type = 2, int caseType = 0) =>
        s.Bridge.Command(HostProtocol.Command.PlayRewardedVideoBalloon, new object[] { type, caseType, true });

    [Fact]
    public void Answers_come_frames_later_never_inside_the_call()
    {
        using var s = new HostScene();
        PlayVideo(s);
        Assert.Empty(s.Messages);
        s.Frame();
        // One frame is still too early, so code that waits a single frame after a command would
        // miss the answer. Settle gives the pending messages time to come out.
        Assert.Empty(s.Messages);
        s.Settle();
        Assert.Equal(new[] { HostProtocol.Status.Start }, s.Arguments(Status));
        Assert.True(s.Ads.IsShowing);
        // The overlay needs a sorting of its own, at 1000 or above; a node without one fails here
        // as well.
        Assert.True(s.Ads.Node.Sorting!.Order >= 1000);
    }

    [Fact]
    public void Closing_early_reports_close_only_and_pays_nothing()
    {
        using var s = new HostScene(_ => new HostSimOptions { VideoSeconds = 5 });
        var cash = s.Host.Account.Profile.CashFen;
        PlayVideo(s);
        // Only 2 of the 5 seconds have run, so the tap on the close button comes before the video
        // counts as watched.
        s.Step(2);
        s.Tap(s.Ads.CloseButton.Node);
        s.Settle();
        Assert.False(s.Ads.IsShowing);
        // The whole sequence is compared: after Close comes neither Suss nor False. That sets an
        // early close apart from the queued reward in Rates, where False follows.
        Assert.Equal(new[] { HostProtocol.Status.Start, HostProtocol.Status.Close }, s.Arguments(Status));
        Assert.Empty(s.Arguments(HostProtocol.Answer.OnCoinCallBack));
        Assert.Equal(cash, s.Host.Account.Profile.CashFen);
        Assert.Equal(0, s.Host.Account.VideosToday);
    }

    [Fact]
    public void A_watched_video_reports_success_then_a_reward_that_the_account_pays()
    {
        using var s = new HostScene(_ => new HostSimOptions { VideoSeconds = 3 });
        // Both balances are read before the video, so the comparisons at the end measure what this
        // one reward added.
        var cash = s.Host.Account.Profile.CashFen;
        var red = s.Host.Account.Profile.RedPacket;
        PlayVideo(s);
        // Steps just past the 3 second length. Watched has to be set before the close, since the
        // close is what sets off either the success or the bare Close of the previous test.
        s.Step(3.1);
        Assert.True(s.Ads.Watched);
        s.Tap(s.Ads.CloseButton.Node);
        s.Settle();

        // Both methods go into one list in order of arrival, because two separate Arguments lists
        // could not show that the reward follows the success. Other messages are filtered out.
        var videoAndReward = s.Messages.Where(m => m.Method is Status or HostProtocol.Answer.OnCoinCallBack).Select(m => m.Method + ":" + m.Argument).ToList();
        Assert.Equal(Status + ":start", videoAndReward[0]);
        Assert.Equal(Status + ":close", videoAndReward[1]);
        Assert.Equal(Status + ":suss", videoAndReward[2]);
        Assert.StartsWith("onCoinCallBack:", videoAndReward[3]);
        Assert.Equal(4, videoAndReward.Count);

        var reward = HostJson.Read<AllReward>(s.Arguments(HostProtocol.Answer.OnCoinCallBack)[0])!;
        Assert.InRange(reward.coinsReward.number, 1000, 5000);
        Assert.True(reward.redReward.number > 0);
        // A hundred coins are worth one fen: a reward of 3000 coins raises CashFen by 30. The red
        // packet part is credited one for one, so the account has to agree with the very numbers
        // the message announced.
        Assert.Equal(cash + reward.coinsReward.number / 100, s.Host.Account.Profile.CashFen);
        Assert.Equal(red + reward.redReward.number, s.Host.Account.Profile.RedPacket);
        Assert.Equal(1, s.Host.Account.VideosToday);
    }

    /// <summary>
    /// Type 0 gives the same three statuses as a coin video, Start, Close and Suss, but no
    /// OnCoinCallBack after them. A caller must therefore not wait for a reward message to finish a
    /// task.
    /// </summary>
    [Fact]
    public void A_task_video_reports_its_close_and_success_without_a_reward()
    {
        using var s = new HostScene(_ => new HostSimOptions { VideoSeconds = 1 });
        PlayVideo(s, type: 0);
        s.Step(1.2);
        s.Ads.Close();
        s.Settle();
        Assert.Equal(new[] { HostProtocol.Status.Start, HostProtocol.Status.Close, HostProtocol.Status.Suss }, s.Arguments(Status));
        Assert.Empty(s.Arguments(HostProtocol.Answer.OnCoinCallBack));
    }

    /// <summary>
    /// Each row holds the fill rate, the queued rate and the exact statuses to expect. The extremes
    /// 0 and 1 are used so that a single fixed list can be demanded of each row.
    /// </summary>
    public static TheoryData<double, double, string[]> Rates => new()
    {
        { 0.0, 0.0, new[] { HostProtocol.Status.Error } }, // no advertisement: no overlay, just the error
        { 1.0, 1.0, new[] { HostProtocol.Status.Start, HostProtocol.Status.Close, HostProtocol.Status.False } }, // watched, but the reward is queued
    };

    [Theory]
    [MemberData(nameof(Rates))]
    public void Fill_and_queue_rates_produce_their_answers(double fill, double queued, string[] expected)
    {
        using var s = new HostScene(_ => new HostSimOptions { FillRate = fill, QueuedRate = queued, VideoSeconds = 1 });
        PlayVideo(s);
        s.Settle();
        // With a fill rate of 0 there is no overlay to step through or close, and Error is already
        // in the list. With a rate of 1 the video is watched and closed, and False arrives where
        // Suss would otherwise stand.
        if (s.Ads.IsShowing)
        {
            s.Step(1.1);
            s.Ads.Close();
            s.Settle();
        }
        Assert.Equal(expected, s.Arguments(Status));
        Assert.Empty(s.Arguments(HostProtocol.Answer.OnCoinCallBack));
    }

    [Fact]
    public void The_daily_limit_is_reached_by_watched_videos_and_lifts_the_next_day()
    {
        using var s = new HostScene(_ => new HostSimOptions { DailyVideoLimit = 2, VideoSeconds = 1 });
        // With a limit of 2 the query has to be false at 0 of 2 and at 1 of 2 videos, and true
        // only after the second one has been watched and closed.
        for (var i = 0; i < 2; i++)
        {
            Assert.Equal(false, s.Bridge.Query(HostProtocol.Query.IsBeyondMaxCurDay, Array.Empty<object>()));
            PlayVideo(s);
            s.Settle();
            s.Step(1.1);
            s.Ads.Close();
            s.Settle();
        }
        Assert.Equal(true, s.Bridge.Query(HostProtocol.Query.IsBeyondMaxCurDay, Array.Empty<object>()));
        // Drops the statuses of the two watched videos, so that the refusal is the one status left
        // to judge.
        s.Messages.Clear();
        PlayVideo(s); // asked anyway: refused with a reason, no overlay
        s.Settle();
        Assert.False(s.Ads.IsShowing);
        Assert.Single(s.Arguments(Status));
        Assert.NotEqual(HostProtocol.Status.Start, s.Arguments(Status)[0]);

        // The count belongs to a day of the host's clock. One day ahead it starts afresh; a
        // TimeOffset of minus one day then leads back to the first day, whose two videos are still
        // counted, so the limit holds again.
        s.Now = s.Now.AddDays(1);
        Assert.Equal(false, s.Bridge.Query(HostProtocol.Query.IsBeyondMaxCurDay, Array.Empty<object>()));
        s.Options.TimeOffset = TimeSpan.FromDays(-1); // the console's clock moves the host's days too
        Assert.Equal(true, s.Bridge.Query(HostProtocol.Query.IsBeyondMaxCurDay, Array.Empty<object>()));
    }

    [Fact]
    public void Named_videos_answer_their_own_object()
    {
        using var s = new HostScene(_ => new HostSimOptions { VideoSeconds = 1 });
        s.Bridge.Command(HostProtocol.Command.ShowVideo, new object[] { "SignPanel" });
        s.Settle();
        // Closed before its one second has been watched, so the first video answers False. The
        // second is stepped past its end and answers Suss.
        s.Ads.Close();
        s.Bridge.Command(HostProtocol.Command.ShowVideo, new object[] { "SignPanel" });
        s.Settle();
        s.Step(1.1);
        s.Ads.Close();
        s.Settle();
        // Loading the next video shows nothing and answers nothing.
        s.Bridge.Command(HostProtocol.Command.InitVideo, new object[] { "SignPanel" });
        s.Settle();
        Assert.False(s.Ads.IsShowing);
        Assert.Equal(new[] { HostProtocol.Status.False, HostProtocol.Status.Suss }, s.Arguments(HostProtocol.Answer.VideoCallback));
        // The name given to ShowVideo comes back as the Object of the answer, which is how the
        // message finds its receiver. These videos send no Start or Close, and nothing under the
        // balloon status either.
        Assert.All(s.Messages.Where(m => m.Method == HostProtocol.Answer.VideoCallback), m => Assert.Equal("SignPanel", m.Object));
        Assert.Empty(s.Arguments(Status));
    }

    [Fact]
    public void Card_ads_sit_along_the_bottom_take_only_their_close_tap_and_answer_nothing()
    {
        using var s = new HostScene();
        var card = s.Host.Driver.CardAd;
        s.Bridge.Command(HostProtocol.Command.ShowCardAd, new object[] { 1 });
        s.Frame();
        Assert.True(card.IsShowing);
        Assert.False(s.Ads.IsShowing); // no cover over the panel it came with
        // The canvas is 1920 high with its origin in the middle, so y = -960 is the bottom edge.
        // Reaching no higher than -740 leaves the strip at most 220 units.
        var (min, max) = Rects.Of(card.Node);
        Assert.Equal(-960f, min.Y, 1);
        Assert.True(max.Y <= -740f); // below the controls of a centred panel
        var hit = s.World.Pointer.HitTest((min + max) / 2);
        Assert.True(hit == null || !hit.IsDescendantOf(card.Node)); // taps pass through to the game
        // A card from ShowCardAd hides by itself after CardSeconds; the extra 0.1 keeps the check
        // off the exact boundary.
        s.Step(AdOverlay.CardSeconds + 0.1);
        Assert.False(card.IsShowing);

        // The native card of a panel stays until the panel closes it; its close button works too.
        s.Bridge.Command(HostProtocol.Command.ShowHbNativeAd, new object[] { "0" });
        // Waits longer than a ShowCardAd card would last, to show that this kind has no such timer
        // and depends on CloseHbNativeAd or on its button.
        s.Step(AdOverlay.CardSeconds + 1);
        Assert.True(card.IsShowing);
        s.Bridge.Command(HostProtocol.Command.CloseHbNativeAd, Array.Empty<object>());
        s.Frame();
        Assert.False(card.IsShowing);
        s.Bridge.Command(HostProtocol.Command.ShowHbNativeAd, new object[] { "0" });
        s.Frame();
        // Taps a point 32 units in from the button's lower left corner. The card has to be gone as
        // soon as the tap returns, without another frame.
        s.World.Pointer.Tap(Rects.Of(card.CloseButton.Node).Min + new System.Numerics.Vector2(32, 32));
        Assert.False(card.IsShowing);
        Assert.DoesNotContain(s.Messages, m => m.Method is Status or HostProtocol.Answer.VideoCallback or HostProtocol.Answer.OnCoinCallBack);
    }

    /// <summary>
    /// Goes through the conditions under which a card may appear: not over an active control, yes
    /// beside the canvas, yes once the control is gone, not when asked for under the host's page,
    /// and only for as long as a panel covers the control.
    /// </summary>
    [Fact]
    public void No_card_ad_shows_over_a_control_of_the_game()
    {
        using var s = new HostScene();
        var card = s.Host.Driver.CardAd;
        // A props-bar-like button where the strip would go.
        var props = Xingchen.Game.Ui.UiKit.Button(s.World.Root, "PropBtn", "ui/button_primary", 126, -812, 200, 150, "锤子", 30f);
        // Both kinds of card are requested and both must be held back, as the button at y = -812
        // lies where a strip rising from -960 would cover it.
        s.Bridge.Command(HostProtocol.Command.ShowCardAd, new object[] { 1 });
        s.Bridge.Command(HostProtocol.Command.ShowHbNativeAd, new object[] { "0" });
        s.Frame();
        Assert.False(card.IsShowing);
        s.World.DockShift = new System.Numerics.Vector2(Xingchen.Engine.Scene.SceneWorld.CanvasWidth + Xingchen.Engine.Scene.SideDock.Gap, 0); // a wide window: beside the canvas
        s.Bridge.Command(HostProtocol.Command.ShowHbNativeAd, new object[] { "0" });
        s.Frame();
        Assert.True(card.IsShowing);
        s.World.DockShift = System.Numerics.Vector2.Zero;
        // Hides the card from the previous step, so that the next IsShowing can only come from the
        // new request.
        card.Hide();
        props.Node.SetActive(false); // the control gone, the card may show
        s.Bridge.Command(HostProtocol.Command.ShowHbNativeAd, new object[] { "0" });
        s.Frame();
        Assert.True(card.IsShowing);

        // A card asked for while the host's own page covers the game would land on the props bar once the page
        // closes: the host shows none then.
        card.Hide();
        props.Node.SetActive(true);
        // Has to be announced before the feed is closed, because a logged error that was not
        // expected fails the scene's watch.
        s.ExpectLoggedError("onResume for missing object InstallPanel"); // no game here to hand the screen back to
        s.Bridge.Command(HostProtocol.Command.ShowApkFeed, Array.Empty<object>());
        s.Frame();
        Assert.True(s.Host.Driver.Feed.IsShowing);
        s.Bridge.Command(HostProtocol.Command.ShowCardAd, new object[] { 1 });
        s.Frame();
        // Closing the page must not bring up the card requested beneath it: the request is
        // dropped, not kept for later.
        s.Tap(s.Host.Driver.Feed.CloseButton.Node);
        s.Settle();
        Assert.False(s.Host.Driver.Feed.IsShowing);
        Assert.False(card.IsShowing);

        // A timed card shown while a panel's dimming lies over the props bar goes once the panel closes and
        // the props bar comes out under it; while nothing changes (its own close button aside) it stays.
        var dimming = Xingchen.Game.Ui.UiKit.Block(s.World.Root, "Dimming", 0, 0, 1080, 1920, new Xingchen.Engine.Widgets.Rgba(0, 0, 0, 0.6f), raycast: true);
        s.Bridge.Command(HostProtocol.Command.ShowCardAd, new object[] { 1 });
        s.Frame();
        Assert.True(card.IsShowing);
        s.Step(1);
        Assert.True(card.IsShowing);
        dimming.Node.SetActive(false);
        // Allows one ProbeSeconds and a little more for the strip to notice the uncovered button.
        // About 1.1 seconds plus ProbeSeconds have then passed since the card came up. Should
        // CardSeconds ever be shorter than that, the ordinary timer would hide the card and this
        // check would prove nothing.
        s.Step(CardAdStrip.ProbeSeconds + 0.1);
        Assert.False(card.IsShowing);
    }

    [Fact]
    public void First_start_sends_the_login_text_later_starts_the_returning_answer()
    {
        // The three scenes share this directory, so each starts from what the one before it saved.
        // That is what makes the second start a returning one. The braces dispose each scene
        // before the next opens the same data.
        using var dir = new TempDir();
        string first;
        using (var s = new HostScene(dataDir: dir))
        {
            // The login answer is due between 0.5 and 1.1 seconds after the start. The later
            // scenes therefore step 1.1 seconds in one go.
            s.Step(0.5);
            Assert.Empty(s.Arguments(HostProtocol.Answer.WxCallBack));
            s.Step(0.6);
            first = Assert.Single(s.Arguments(HostProtocol.Answer.WxCallBack));
            Assert.Equal(NewWxCallback.ObjectName, s.Messages.Single(m => m.Method == HostProtocol.Answer.WxCallBack).Object);
        }
        // The text is an avatar address and a player name with one comma between them. A comma
        // inside either part would give more than two fields. The address is only compared as
        // text, not fetched.
        var fields = first.Split(',');
        Assert.Equal(2, fields.Length);
        Assert.Matches(@"^http://127\.0\.0\.1:9/avatar/\d+\.png$", fields[0]);
        Assert.Matches(@"^星辰玩家\d{4}$", fields[1]);

        using (var s = new HostScene(dataDir: dir))
        {
            s.Step(1.1);
            Assert.Equal(new[] { HostProtocol.Status.SecondaryLogin }, s.Arguments(HostProtocol.Answer.WxCallBack));
        }
        // The override wins over the returning answer, although the directory already holds a
        // player who has logged in.
        using (var s = new HostScene(_ => new HostSimOptions { LoginOverride = HostProtocol.Status.Exit }, dir))
        {
            s.Step(1.1);
            Assert.Equal(new[] { HostProtocol.Status.Exit }, s.Arguments(HostProtocol.Answer.WxCallBack));
        }
    }

    [Fact]
    public void Withdrawal_panel_calls_are_answered_from_the_account()
    {
        using var s = new HostScene();
        s.Bridge.Command(HostProtocol.Command.GetTaskState, new object[] { HostProtocol.Receiver.TiXianPanel });
        s.Bridge.Command(HostProtocol.Command.GetTxRecord, new object[] { HostProtocol.Receiver.TiXianPanel });
        s.Bridge.Command(HostProtocol.Command.QueryGoldCoin, Array.Empty<object>());
        s.Settle();
        using (var tasks = JsonDocument.Parse(s.Arguments(HostProtocol.Answer.OnTaskCallBack)[0]))
        {
            var first = tasks.RootElement.GetProperty("TxTask")[0];
            Assert.Equal(3000, first.GetProperty("TotalCount").GetInt32());
            Assert.Equal(2, first.GetProperty("AmountType").GetInt32());
            Assert.Equal(1, first.GetProperty("getRemainTimes").GetInt32());
        }
        Assert.Equal("{}", s.Arguments(HostProtocol.Answer.OnRecordCallBack)[0]); // five characters or fewer: no records
        // The second figure, 0.30, matches the 30 that GetAmount gives below: one is written with
        // two decimals, the other as a whole number a hundred times larger.
        Assert.Equal("1.00,0.30", s.Arguments(HostProtocol.Answer.OnBalloonBalanceChanged)[0]);
        Assert.Equal("30", s.Bridge.Query(HostProtocol.Query.GetAmount, Array.Empty<object>()));

        s.Messages.Clear();
        // The text before the first comma names the receiver of the answer. The rest asks in turn
        // for a withdrawal that is paid, for the newcomer's withdrawal a second time, for a tier
        // that does not exist, and for an amount that is no number.
        foreach (var request in new[] { "TiXianPanel,new_0.3", "TiXianPanel,30,2", "TiXianPanel,nosuch", "TiXianPanel,lots,6" })
        {
            s.Bridge.Command(HostProtocol.Command.Withdraw, new object[] { request });
        }
        s.Bridge.Command(HostProtocol.Command.GetTxRecord, new object[] { HostProtocol.Receiver.TiXianPanel });
        s.Settle();
        // Answers keep the order of the requests. The refusals say that the newcomer withdrawal is
        // allowed once only, that the withdrawal tier does not exist, and that the withdrawal
        // parameters are wrong.
        Assert.Equal(new[] { HostProtocol.Status.Suss, "新人提现仅限一次", "提现档位不存在", "提现参数错误" }, s.Arguments(HostProtocol.Answer.OnTXCallBack));
        Assert.All(s.Messages.Where(m => m.Method == HostProtocol.Answer.OnTXCallBack), m => Assert.Equal(HostProtocol.Receiver.TiXianPanel, m.Object));
        using var records = JsonDocument.Parse(s.Arguments(HostProtocol.Answer.OnRecordCallBack)[0]);
        // Only the paid request becomes a record for the panel; the refusals appear in the ledger
        // alone.
        var record = Assert.Single(records.RootElement.GetProperty("TxRecord").EnumerateArray());
        Assert.Equal(30, record.GetProperty("Money").GetInt32());
        Assert.Equal(HostAccount.PaidState, record.GetProperty("TaskState").GetString());

        // Each answer is in the host's books: one payment, three refusals with the host's words.
        var withdrawals = s.Host.Account.ReadLedger().Where(r => r.Source.StartsWith("withdraw", StringComparison.Ordinal)).ToList();
        // A payment is booked as a negative amount. A refusal is booked as 0 with its reason in
        // Note, so it leaves a trace without moving the balance.
        Assert.Equal(new[] { (-30L, HostAccount.PaidState), (0L, "新人提现仅限一次"), (0L, "提现档位不存在"), (0L, "提现参数错误") },
            withdrawals.Select(r => (r.Amount, r.Note)));
        // Claim keeps the request as it was sent, less the receiver name, so even one that could
        // not be read can be looked up later.
        Assert.Equal("request:lots,6", withdrawals[^1].Claim);
        // A null from Audit is the good result: the books still agree after one payment and three
        // zero entries.
        Assert.Null(s.Host.Account.Audit(out _, out _));
    }

    [Fact]
    public void Registered_listeners_hear_balance_and_level_changes()
    {
        using var s = new HostScene(_ => new HostSimOptions { VideoSeconds = 0.5f });
        // Both listeners are registered before the first video, so that the counts below cover the
        // whole run.
        s.Bridge.Command(HostProtocol.Command.SetBalanceChangeListener, Array.Empty<object>());
        s.Bridge.Command(HostProtocol.Command.SetVdLevelUpgradeListener, new object[] { HostProtocol.Receiver.GameRoot });
        for (var i = 0; i < AccountRules.VideosPerLevel; i++)
        {
            PlayVideo(s);
            s.Settle();
            s.Step(0.6);
            s.Ads.Close();
            s.Settle();
        }
        // Each watched video gives one balance message, while the level message comes once, when
        // VideosPerLevel is reached. The message carries the level as the text "2", the query as
        // the number 2.
        Assert.Equal(AccountRules.VideosPerLevel, s.Arguments(HostProtocol.Answer.OnBalanceChanged).Count);
        // The shape is an amount with exactly two decimals, a comma and a whole number, for
        // example 1.25,40.
        Assert.Matches(@"^\d+\.\d\d,\d+$", s.Arguments(HostProtocol.Answer.OnBalanceChanged)[^1]);
        Assert.Equal(new[] { "2" }, s.Arguments(HostProtocol.Answer.OnVdLevelUpgrade));
        Assert.Equal(2, s.Bridge.Query(HostProtocol.Query.GetVdLevel, Array.Empty<object>()));
    }

    [Fact]
    public void Clock_in_flow_goes_from_videos_to_sign_to_reward()
    {
        using var s = new HostScene(_ => new HostSimOptions { VideoSeconds = 0.2f });
        s.Bridge.Command(HostProtocol.Command.SetSignTask4ZentaListener, new object[] { HostProtocol.Receiver.GameRoot });
        s.Bridge.Command(HostProtocol.Command.GetSignTask4Zenta, Array.Empty<object>());
        // Signing is tried before any video has been watched, to show that it is refused with
        // False.
        s.Bridge.Command(HostProtocol.Command.DoSign, new object[] { HostProtocol.Receiver.GameRoot });
        s.Settle();
        // Field 0 is the number of videos needed, field 1 the number watched today and field 3
        // whether today's sign is done. Field 4 holds a JSON array. The indexes used here and in
        // the next test depend on this order.
        var fields = s.Arguments(HostProtocol.Answer.OnSignTask4ZentaCallBack)[0].Split(HostPayloads.ClockSeparator);
        Assert.Equal(5, fields.Length);
        Assert.Equal(AccountRules.ClockInVideos.ToString(), fields[0]);
        Assert.Equal("0", fields[1]);
        Assert.Equal(HostProtocol.Status.False, fields[3]);
        Assert.NotEmpty(JsonDocument.Parse(fields[4].Trim()).RootElement.EnumerateArray());
        Assert.Equal(new[] { HostProtocol.Status.False }, s.Arguments(HostProtocol.Answer.OnDoSignCallBack));

        for (var i = 0; i < AccountRules.ClockInVideos; i++)
        {
            // Type 3 videos fill the clock-in count; all ClockInVideos of them have to be watched
            // to the end before DoSign is accepted.
            PlayVideo(s, type: 3);
            s.Settle();
            s.Step(0.3);
            s.Ads.Close();
            s.Settle();
        }
        s.Messages.Clear();
        s.Bridge.Command(HostProtocol.Command.DoSign, new object[] { HostProtocol.Receiver.GameRoot });
        // The argument counts from 1 while ClockRewards is indexed from 0, so a request for 1 is
        // paid with entry 0.
        s.Bridge.Command(HostProtocol.Command.GetSignReward, new object[] { 1 });
        s.Settle();
        Assert.Equal(new[] { HostProtocol.Status.True }, s.Arguments(HostProtocol.Answer.OnDoSignCallBack));
        var paid = HostJson.Read<ClockSuccess>(s.Arguments(HostProtocol.Answer.OnRedPacketChangeCallBack)[0])!;
        Assert.Equal(HostProtocol.Status.True, paid.success);
        Assert.Equal(AccountRules.ClockRewards[0].Amount, paid.amount);
        // No status was requested after the Clear, so this one was sent to the registered listener
        // by the host itself once the sign went through.
        Assert.Equal(HostProtocol.Status.True, s.Arguments(HostProtocol.Answer.OnSignTask4ZentaCallBack)[^1].Split(HostPayloads.ClockSeparator)[3]);
    }

    [Fact]
    public void The_next_day_brings_the_splash_notice_the_new_status_and_yesterdays_coins_once()
    {
        using var s = new HostScene(_ => new HostSimOptions { VideoSeconds = 0.2f });
        s.Bridge.Command(HostProtocol.Command.SetSignTask4ZentaListener, new object[] { HostProtocol.Receiver.GameRoot });
        // This single video on the first day is what the second day's coins are reckoned from.
        PlayVideo(s, type: 3);
        s.Settle();
        s.Step(0.3);
        s.Ads.Close();
        s.Settle();
        // Asked for on the first day, this must not use up the payment due on the next. Whatever
        // it answers is removed by the Clear.
        s.Bridge.Command(HostProtocol.Command.ReceiveAllYesterdayCoins, Array.Empty<object>());
        s.Settle();
        s.Messages.Clear();

        // The test moves the clock itself, before the return is announced, so that the host
        // already finds itself on the new day.
        s.Now = s.Now.AddDays(1);
        s.Host.ReturnNextDay();
        s.Step(1);
        // The splash notice goes to two receivers, and the order, NewSignPanel before SignInPanel,
        // is part of the check.
        Assert.Equal(new[] { HostProtocol.Receiver.NewSignPanel, HostProtocol.Receiver.SignInPanel }, s.Messages.Where(m => m.Method == SimulatedHost.SplashClose).Select(m => m.Object));
        // Field 1, the videos watched today, is back at 0 although one was watched the day before.
        Assert.Equal("0", s.Arguments(HostProtocol.Answer.OnSignTask4ZentaCallBack)[^1].Split(HostPayloads.ClockSeparator)[1]);

        // Two requests in a row must give one payment. With one video watched yesterday it is
        // exactly one times YesterdayCoinsPerVideo.
        s.Bridge.Command(HostProtocol.Command.ReceiveAllYesterdayCoins, Array.Empty<object>());
        s.Bridge.Command(HostProtocol.Command.ReceiveAllYesterdayCoins, Array.Empty<object>());
        s.Settle();
        var paid = s.Arguments(HostProtocol.Answer.OnCoinCallBack);
        Assert.Single(paid);
        Assert.Equal(AccountRules.YesterdayCoinsPerVideo, HostJson.Read<AllReward>(paid[0])!.coinsReward.number);
    }

    [Fact]
    public void Every_listed_query_answers_the_type_the_game_converts_to()
    {
        using var s = new HostScene();
        s.ExpectLoggedError("Unknown host query noSuchQuery");
        // The exact runtime type counts, not just a fitting value. A boxed int cannot be cast
        // directly to long, so an int answer where long is listed would throw in a caller that
        // unboxes it.
        var expected = new (string Method, Type Type)[]
        {
            (HostProtocol.Query.GetScreenHeight, typeof(int)), (HostProtocol.Query.IsInterstitialReady, typeof(bool)), (HostProtocol.Query.IsFullscreenVideoReady, typeof(bool)),
            (HostProtocol.Query.IsIbu, typeof(bool)), (HostProtocol.Query.JoinQQGroup, typeof(bool)), (HostProtocol.Query.GetUid, typeof(string)), (HostProtocol.Query.Booleantof, typeof(string)),
            (HostProtocol.Query.IsHbAvailable, typeof(string)), (HostProtocol.Query.GetHbState, typeof(string)), (HostProtocol.Query.IsCarpPlayable, typeof(string)),
            (HostProtocol.Query.GetCoins, typeof(string)), (HostProtocol.Query.GetAmount, typeof(string)), (HostProtocol.Query.IsBeyondMaxCurDay, typeof(bool)),
            (HostProtocol.Query.GetRedPacketAmount, typeof(long)), (HostProtocol.Query.GetVdLevel, typeof(int)), (HostProtocol.Query.IsLog, typeof(bool)),
            (HostProtocol.Query.IsFakeRewardOpen, typeof(bool)), (HostProtocol.Query.GetWithdrawalPercentConfig, typeof(string)), (HostProtocol.Query.GetNewUserRedPacket, typeof(long)),
            (HostProtocol.Query.GetPP, typeof(string)), (HostProtocol.Query.GetTOS, typeof(string)), (HostProtocol.Query.GetAppInfo, typeof(string)),
        };
        foreach (var (method, type) in expected)
        {
            var answer = s.Bridge.Query(method, Array.Empty<object>());
            Assert.True(answer?.GetType() == type, $"{method} answered {answer?.GetType().Name ?? "null"}");
        }
        // An unknown query logs the error announced above and returns null; it does not throw.
        Assert.Null(s.Bridge.Query("noSuchQuery", Array.Empty<object>()));

        var percents = JsonSerializer.Deserialize<List<Percent>>((string)s.Bridge.Query(HostProtocol.Query.GetWithdrawalPercentConfig, Array.Empty<object>())!)!;
        Assert.Equal(0.3, percents[0].percent, 3);
        // Base64 text contains no comma, so the split gives two parts as long as the first part
        // has none. FromBase64String throws if the second part is malformed.
        var app = ((string)s.Bridge.Query(HostProtocol.Query.GetAppInfo, Array.Empty<object>())!).Split(',');
        Assert.Equal(2, app.Length);
        Assert.NotEmpty(Convert.FromBase64String(app[1]));
        Assert.Equal("http://127.0.0.1:9/pages/privacy.html", s.Bridge.Query(HostProtocol.Query.GetPP, Array.Empty<object>()));
    }

    [Fact]
    public void Every_command_and_query_of_the_protocol_is_known_to_the_substitute_host()
    {
        // A name the host does not know logs "Unknown host ...", which fails the scene's watch.
        using var s = new HostScene(_ => new HostSimOptions { VideoSeconds = 1 });
        foreach (var query in ScriptedHost.KnownQueries)
        {
            s.Bridge.Query(query, Array.Empty<object>());
        }
        foreach (var command in ScriptedHost.KnownCommands)
        {
            // No arguments are passed, since only the name is under test. Each command therefore
            // also has to cope with an empty argument list without logging an error.
            s.Bridge.Command(command, Array.Empty<object>());
        }
        // Union drops duplicates, so the counts agree only if no name is listed twice, within one
        // collection or across both. Three commands and two queries with one name in common would
        // give 4 instead of 5.
        Assert.Equal(ScriptedHost.KnownCommands.Count + ScriptedHost.KnownQueries.Count, ScriptedHost.KnownCommands.Union(ScriptedHost.KnownQueries).Count());
    }

    [Fact]
    public void Malformed_and_unknown_calls_are_survived()
    {
        using var s = new HostScene(_ => new HostSimOptions { VideoSeconds = 1 });
        s.ExpectLoggedError("Unknown host command noSuchCommand");
        s.Bridge.Command("noSuchCommand", new object[] { 1, "x" });
        s.Bridge.Command(HostProtocol.Command.Withdraw, Array.Empty<object>());
        s.Bridge.Command(HostProtocol.Command.Withdraw, new object[] { "no comma" });
        s.Bridge.Command(HostProtocol.Command.GetSignReward, new object[] { "not a number" });
        // Without any arguments the balloon video still starts, which is the single Start expected
        // below.
        s.Bridge.Command(HostProtocol.Command.PlayRewardedVideoBalloon, Array.Empty<object>());
        s.Settle();
        Assert.Equal(HostProtocol.Status.Start, s.Arguments(Status).Single());
        // Neither withdrawal is answered. In the account test "TiXianPanel,lots,6" is just as
        // unusable but names a receiver, and so gets a refusal.
        Assert.Empty(s.Arguments(HostProtocol.Answer.OnTXCallBack));
        Assert.Equal(HostProtocol.Status.False, HostJson.Read<ClockSuccess>(s.Arguments(HostProtocol.Answer.OnRedPacketChangeCallBack).Single())!.success);
        // The call log keeps unknown commands too, with the arguments joined by commas and strings
        // put in quotes.
        Assert.Equal("1, \"x\"", s.Host.Calls.Last("noSuchCommand")!.Value.Detail);
    }

    [Fact]
    public void Console_opens_on_F2_and_sends_an_edited_preset()
    {
        using var s = new HostScene();
        var console = s.Host.Driver.Console;
        s.World.KeyPressed(GameKey.F2);
        Assert.True(console.IsShowing);

        var preset = console.Presets.Single(p => p.Method == HostProtocol.Answer.OnCoinCallBack);
        // The preset's node is looked up by a name made of the receiver and the method, so
        // renaming either one changes what has to be found here.
        s.Tap(s.World.Find("Preset_GameRoot_onCoinCallBack")!);
        Assert.Same(preset, console.Selected);
        Assert.NotNull(HostJson.Read<AllReward>(console.PayloadField.Text));

        // The tap gives the field the focus that the typed text and the D key below depend on.
        // Clearing Text first keeps the preset's sample from mixing with what is typed.
        s.Tap(console.PayloadField.Node);
        console.PayloadField.Text = "";
        s.World.TextInput("{\"coinsReward\":{\"number\":0}}");
        s.World.KeyPressed(GameKey.D); // typed into the field, so the game's debug key stays quiet
        s.Tap(console.SendButton.Node);
        s.Settle();
        Assert.Equal(new[] { "{\"coinsReward\":{\"number\":0}}" }, s.Arguments(HostProtocol.Answer.OnCoinCallBack));

        s.World.KeyPressed(GameKey.F2);
        Assert.False(console.IsShowing);
    }

    [Fact]
    public void The_console_opens_on_F2_with_the_debug_keys_off_and_docked_beside_a_wide_canvas_dims_nothing()
    {
        // DebugKeys is static and so shared with other tests. Its old value is put back in the
        // finally block, otherwise a failed assertion would leave it switched off.
        var was = Xingchen.Game.Host.HostSettings.DebugKeys;
        Xingchen.Game.Host.HostSettings.DebugKeys = false;
        try
        {
            using var s = new HostScene();
            s.World.KeyPressed(GameKey.F2);
            Assert.True(s.Host.Driver.Console.IsShowing);
            s.Frame();
            var mask = s.Host.Driver.Console.Node.Find("Mask")!;
            Assert.True(mask.ActiveSelf);

            // Docked beside the canvas of a wide window it dims nothing of the game; back over it, it does.
            s.World.DockShift = new System.Numerics.Vector2(1104, 0);
            // A frame runs after each change of DockShift before the mask is read, so that the
            // console can react to it.
            s.Frame();
            Assert.False(mask.ActiveSelf);
            s.World.DockShift = System.Numerics.Vector2.Zero;
            s.Frame();
            Assert.True(mask.ActiveSelf);
        }
        finally
        {
            Xingchen.Game.Host.HostSettings.DebugKeys = was;
        }
    }

    [Fact]
    public void Presets_cover_every_message_the_game_takes()
    {
        using var s = new HostScene();
        // A set is enough, because it only matters that each method has a preset, not how many.
        // The list below is kept by hand: a new message is not covered until it is added there.
        var methods = s.Host.Driver.Console.Presets.Select(p => p.Method).ToHashSet();
        foreach (var m in new[]
        {
            HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Answer.OnCoinCallBack, HostProtocol.Answer.OnTaskCallBack, HostProtocol.Answer.Quit, HostProtocol.Answer.OnBackPressed, HostProtocol.Answer.OnBalloonBalanceChanged,
            HostProtocol.Answer.OnBalanceChanged, HostProtocol.Answer.OnVdLevelUpgrade, HostProtocol.Answer.OnUserUpgradeCallBack, HostProtocol.Answer.OnRedPacketWithdrawalItemsCallBack,
            HostProtocol.Answer.OnSignTask4ZentaCallBack, HostProtocol.Answer.OnDoSignCallBack, HostProtocol.Answer.OnRedPacketChangeCallBack, HostProtocol.Answer.OnContinueViewEnable,
            HostProtocol.Answer.OnDirectViewEnable, HostProtocol.Answer.OnResponseBody, HostProtocol.Answer.GetNewUser, HostProtocol.Answer.WxCallBack, HostProtocol.Answer.GetApkInfo, HostProtocol.Answer.OnResume, HostProtocol.Answer.OnTXCallBack,
            HostProtocol.Answer.OnRecordCallBack, HostProtocol.Answer.VideoCallback, HostProtocol.Answer.Marquee,
        })
        {
            Assert.Contains(m, methods);
        }
        foreach (var p in s.Host.Driver.Console.Presets)
        {
            p.Sample(); // every sample can be made from a fresh account
        }
    }
}
