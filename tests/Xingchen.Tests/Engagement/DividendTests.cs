/*
 * Covers the daily dividend of MeiRiFenHongView, which pays a small step into T.playerYuE for each
 * second of a running period. The starter packet in StartGiveHBView unlocks it, the balance
 * chooses the step, and rewarded videos add further periods up to a daily limit. Progress lives in
 * preference keys, so tests seed those keys to begin mid-way and reuse a data directory to imitate
 * a restart. Two frames must pass after the harness is built before the view is examined. The time
 * service address is a static setting: Start clears it, and the test that needs a new day points
 * it at a local server and clears it again.
 */
using Xingchen.Engine.Web;
using Xingchen.Game.Core;
using Xingchen.Game.Engagement;
using Xingchen.Game.Host;
using Xingchen.Game.Rewards;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Engagement;

public class DividendTests
{
    /// <summary>
    /// Seeding happens through the harness constructor, so the stored values are there when the
    /// game first reads them. Passing the same dataDir to a later call continues from what the
    /// earlier run saved.
    /// </summary>
    private static GameHarness Start(Action<Xingchen.Engine.Storage.IPreferenceStore>? prefs = null, string? dataDir = null)
    {
        HostSettings.TimeServiceUrl = ""; // down: the day is never new
        var host = new ScriptedHost();
        host.Answers[HostProtocol.Query.IsBeyondMaxCurDay] = false;
        var h = new GameHarness(host: host, seedPrefs: prefs, dataDir: dataDir);
        h.Frame();
        h.Frame();
        return h;
    }

    [Fact]
    public void It_waits_for_the_starter_red_packet_which_pays_once_and_starts_it()
    {
        using var h = Start(p => p.SetFloat("playerYuE", 1f));
        var view = MeiRiFenHongView.Instance!;
        Assert.Equal("剩余300秒", view.shengyutime.Content);
        // Three seconds without the starter packet must change nothing: FirstcomeFenHong is not
        // seeded, so the countdown stands still.
        h.Step(3);
        Assert.Equal(1f, T.playerYuE);
        var entry = h.Game.Node.Find("HudRails/FenHongBtn")!;
        Assert.True(entry.Find("RedPoint")!.ActiveSelf);

        h.Tap(entry);
        h.Frame();
        var starter = StartGiveHBView.Instance!;
        Assert.True(starter.Node.ActiveSelf);
        Assert.Equal("66", starter.amountTxt.Content);
        h.Tap(starter.okBtn.Node);
        // The seeded 1 plus the packet's 66 makes 67.
        Assert.Equal(67f, T.playerYuE, 4); // 66; the period's first second is paid when it is over
        Assert.Equal("1", h.Prefs.GetString("FirstcomeFenHong", "0"));
        Assert.True(view.panel.ActiveSelf);
        Assert.False(entry.Find("RedPoint")!.ActiveSelf);
        starter.Claim(); // a second claim pays nothing
        Assert.Equal(67f, T.playerYuE, 4);

        // One whole second at this balance pays 0.003 and takes the countdown from 300 to 299; the
        // extra 0.05 s makes sure that the second has ended.
        h.Step(1.05);
        Assert.Equal(67.003f, T.playerYuE, 4);
        Assert.Equal("剩余299秒", view.shengyutime.Content);
        Assert.Equal("剩余299秒", view.entryCaption!.Content);
    }

    /// <summary>
    /// The step is chosen by the balance before it is paid. 89.999 still earns 0.003 and becomes
    /// 90.002; the three remaining seconds earn 0.0008 each, ending at 90.0044.
    /// </summary>
    [Fact]
    public void At_89_999_the_first_second_adds_the_low_tier_step_and_later_seconds_the_next()
    {
        using var h = Start(p =>
        {
            p.SetFloat("playerYuE", 89.999f);
            p.SetString("FirstcomeFenHong", "1");
            // Four seconds are left, so the waits of 1.02, 1 and 2.1 s below run the period out
            // and bring the button back.
            p.SetFloat("ShengYuTime", 4f);
            p.SetInt("OnClickTime", 1);
        });
        var view = MeiRiFenHongView.Instance!;
        Assert.Equal(89.999f, T.playerYuE, 4); // each step is paid when its second is over
        h.Step(1.02);
        Assert.Equal(89.999f + 0.003f, T.playerYuE, 4);
        Assert.Equal(3f, h.Prefs.GetFloat("ShengYuTime", 0f));
        h.Step(1);
        Assert.Equal(89.999f + 0.003f + 0.0008f, T.playerYuE, 4);
        h.Step(2.1);
        Assert.Equal(89.999f + 0.003f + 3 * 0.0008f, T.playerYuE, 4);
        Assert.Equal(T.playerYuE, h.Prefs.GetFloat("playerYuE", 0f), 4);
        Assert.False(view.IsRunning);
        Assert.True(view.onClickAd_Btn.Node.ActiveSelf);
        Assert.Equal("点击增加300秒", view.onclick_txt1.Content);
        Assert.Equal(1, view.onClickTime); // the service is down: the day's count stays
    }

    [Fact]
    public void The_last_video_of_the_day_adds_a_period_and_then_the_button_reads_used_up()
    {
        using var h = Start(p =>
        {
            p.SetFloat("playerYuE", 99.5f); // top tier: periods run but add nothing
            p.SetString("FirstcomeFenHong", "1");
            // Two videos are already used, so the one watched here is the third and last.
            p.SetInt("OnClickTime", 2);
        });
        var view = MeiRiFenHongView.Instance!;
        view.OpenPanel();
        h.Tap(view.onClickAd_Btn.Node);
        Assert.Equal(HostProtocol.Command.PlayRewardedVideoBalloon, h.Host.Commands.Last().Method);
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Suss);
        // The count and the new period are written as soon as the success arrives, before any
        // second of the period has run.
        Assert.Equal(3, h.Prefs.GetInt("OnClickTime", 0));
        Assert.Equal(300f, h.Prefs.GetFloat("ShengYuTime", 0f)); // a quit now keeps the period
        Assert.True(view.IsRunning);
        Assert.False(view.onClickAd_Btn.Node.ActiveSelf);
        h.Step(301, 0.5f);
        Assert.Equal(99.5f, T.playerYuE);
        Assert.True(view.onclick_txt2.Node.ActiveSelf);
        Assert.False(view.onclick_txt1.Node.ActiveSelf);
        var videos = h.Host.Commands.Count(c => c.Method == HostProtocol.Command.PlayRewardedVideoBalloon);
        h.Step(3.5);
        // The handler is called directly because the spent button may no longer take a tap; the
        // number of video commands must stay the same.
        view.OnClickAddBtn();
        Assert.Equal(videos, h.Host.Commands.Count(c => c.Method == HostProtocol.Command.PlayRewardedVideoBalloon));
    }

    [Fact]
    public void A_period_cut_short_by_closing_the_game_resumes_with_its_seconds_left()
    {
        // Both harnesses share this directory, and the first is disposed before the second opens
        // it. Of the 120 s stored, 10 have run, so 110 remain.
        using var dir = new TempDir();
        using (var h = Start(p =>
        {
            p.SetFloat("playerYuE", 10f);
            p.SetString("FirstcomeFenHong", "1");
            p.SetFloat("ShengYuTime", 120f);
        }, dir.Path))
        {
            h.Step(10.02);
        }
        using (var h = Start(dataDir: dir.Path))
        {
            Assert.True(MeiRiFenHongView.Instance!.IsRunning);
            Assert.Equal("剩余110秒", MeiRiFenHongView.Instance.shengyutime.Content);
        }
    }

    [Fact]
    public void A_step_is_paid_after_its_wait_with_its_time_left_so_restarting_adds_nothing()
    {
        using var dir = new TempDir();
        // Seed is handed to each of the five starts but may write only at the first. Writing again
        // would reset the balance and the countdown, and hide anything the earlier runs had left
        // behind.
        var seeded = false;
        void Seed(Xingchen.Engine.Storage.IPreferenceStore p)
        {
            if (!seeded)
            {
                p.SetFloat("playerYuE", 10f);
                p.SetString("FirstcomeFenHong", "1");
                p.SetFloat("ShengYuTime", 120f);
                p.SetString("ServerTimeNow", "2026-12-22");
                seeded = true;
            }
        }
        // Five runs of 0.5 s add up to 2.5 s, yet none completes a second of its own. The balance
        // must therefore stay at 10 and the countdown at 120.
        for (var i = 0; i < 5; i++)
        {
            var h = Start(Seed, dir.Path);
            h.Step(0.5);
            h.Kill();
        }
        using (var h = Start(dataDir: dir.Path))
        {
            Assert.Equal(10f, T.playerYuE);
            Assert.Equal(120f, h.Prefs.GetFloat("ShengYuTime", 0f));
            // Two whole seconds pay 2 × 0.003, giving 10.006 with 118 s left, and the kill that
            // follows must lose neither.
            h.Step(2.02);
            Assert.Equal(10.006f, T.playerYuE, 4);
            h.Kill();
        }
        using (var h = Start(dataDir: dir.Path))
        {
            Assert.Equal(10.006f, T.playerYuE, 4);
            Assert.Equal(118f, h.Prefs.GetFloat("ShengYuTime", 0f));
            Assert.Equal("剩余118秒", MeiRiFenHongView.Instance!.shengyutime.Content);
            // Each paid second has its own claim ending in the seconds left when it began, so the
            // journal shows s120 and s119 once each.
            var claims = h.Prefs.Journal.Where(r => r.Source == "每日分红").Select(r => r.Claim);
            Assert.Equal(new[] { "dividend:2026-12-22:p0:s120", "dividend:2026-12-22:p0:s119" }, claims);
        }
    }

    [Fact]
    public void A_new_server_day_gives_a_fresh_period_and_fresh_videos()
    {
        // The served day is one after the stored one, and that difference is what resets the count
        // from 3 to 0.
        using var server = new LoopbackServer { Body = "{\"sysTime2\":\"2026-12-23 08:00:00\"}" };
        WebRequests.Timeout = TimeSpan.FromSeconds(2);
        try
        {
            var host = new ScriptedHost();
            using var h = new GameHarness(host: host, seedPrefs: p =>
            {
                p.SetString("FirstcomeFenHong", "1");
                p.SetInt("OnClickTime", 3);
                p.SetString("ServerTimeNow", "2026-12-22");
            });
            HostSettings.TimeServiceUrl = server.Url("getSysTime.do");
            h.Frame();
            var view = MeiRiFenHongView.Instance!;
            // The answer arrives over a real local connection, so the number of frames is not
            // fixed. The default of -1 keeps a missing key from passing as a reset to 0.
            Assert.True(h.FramesUntil(() => h.Prefs.GetInt("OnClickTime", -1) == 0));
            Assert.Equal(0, view.onClickTime);
            Assert.Equal(0, h.Prefs.GetInt("OnClickTime", -1));
            Assert.True(view.IsRunning);
            Assert.Equal("剩余300秒", view.shengyutime.Content);
        }
        finally
        {
            HostSettings.TimeServiceUrl = "";
        }
    }

    [Fact]
    public void The_configuration_sets_the_tiers_and_the_daily_videos()
    {
        using var h = Start();
        var view = MeiRiFenHongView.Instance!;
        view.LoadJson("{\"dailybonus\":[{\"step\":0.01,\"addtime\":60,\"rewardLimit\":50},{\"step\":0.002,\"addtime\":120,\"rewardLimit\":80},{\"step\":0,\"addtime\":30,\"rewardLimit\":95}],\"dailybonuslimit\":5}");
        Assert.Equal((0.01f, 0.002f, 60f, 120f, 30f, 80f, 95f, 5), (view.step_0, view.step_1, view.addtime_0, view.addtime_1, view.addtime_2, view.rewardLimit_1, view.rewardLimit_2, view.limittimes));
        // One tier is fewer than the three needed and -4 is no usable limit, so both values from
        // the valid text stay: 0.01 and 5.
        view.LoadJson("{\"dailybonus\":[{\"step\":0.5}],\"dailybonuslimit\":-4}"); // too few tiers, a negative limit
        Assert.Equal((0.01f, 5), (view.step_0, view.limittimes));
    }
}
