using Microsoft.Extensions.Logging;
using Xingchen.Engine.Web;
using Xingchen.Game.Engagement;
using Xingchen.Game.Host;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Soak;

/// <summary>A time service that hangs or is down: no frame waits for it, and its readers back off.</summary>
public sealed class SlowServiceTests : IDisposable
{
    private readonly LoopbackServer _time = new() { Body = "{\"sysTime2\":\"2026-12-23 08:00:00\"}" };

    public SlowServiceTests()
    {
        WebRequests.Timeout = TimeSpan.FromSeconds(4);
        HostSettings.TimeServiceUrl = _time.Url("getSysTime.do");
    }

    public void Dispose()
    {
        HostSettings.TimeServiceUrl = "";
        WebRequests.Timeout = TimeSpan.FromSeconds(5);
        _time.Dispose();
    }

    [Fact]
    public void With_the_time_service_slow_the_tap_red_packet_and_the_dividend_start_and_take_the_answer_when_it_comes()
    {
        _time.Delay = TimeSpan.FromSeconds(1);
        using var h = new GameHarness(seedPrefs: p =>
        {
            p.SetString("FirstcomeFenHong", "1");
            p.SetInt("RewardHbCounts", 10);
            p.SetString("ServerTimeNowLianDianHB", "2026-12-22");
            p.SetInt("OnClickTime", 3);
            p.SetString("ServerTimeNow", "2026-12-22");
        });
        h.Frame();
        h.Frame();
        // The frames ran without the answer: both still show the stored day.
        Assert.Equal(10, LianDianHB.Instance!.rewardHbCounts);
        Assert.Equal(3, MeiRiFenHongView.Instance!.onClickTime);
        Assert.True(h.FramesUntil(() => LianDianHB.Instance.rewardHbCounts == 0 && MeiRiFenHongView.Instance.onClickTime == 0));
        Assert.Equal("2026-12-23", h.Prefs.GetString("ServerTimeNow"));
    }

    [Fact]
    public void With_the_time_service_down_the_calendar_and_the_chest_back_off_log_once_and_log_the_recovery()
    {
        _time.Body = null; // HTTP 500
        using var h = new GameHarness(seedPrefs: p => p.SetString("IsNoviceGuidance", "true"));
        h.Frame();
        _time.Requests = 0;
        SignInPanel.Instance!.onSplashClose();
        TreasureChestPanel.Instance!.Open();
        // 16 s of play: tries at 0, 1, 3, 7 and 15 s for each reader.
        Play(h, 16, () => false);
        Assert.InRange(_time.Requests, 2, 14); // every 0.2 s would be 160
        Assert.Equal(2, Lines(h, LogLevel.Warning, "failed ("));

        // Back up: the next tries (16 s on) take the date, and each reader says so once.
        _time.Body = "{\"sysTime2\":\"2026-12-23 08:00:00\"}";
        Assert.True(Play(h, 40, () => h.Prefs.GetString("ServerTime" + TreasureChestPanel.ObjectName, "") != ""
            && h.Prefs.GetString("ServerTime" + SignInPanel.Instance.Node.Name, "") != ""));
        Assert.Equal(2, Lines(h, LogLevel.Warning, "answered again"));
        Assert.Equal(2, Lines(h, LogLevel.Warning, "failed ("));
    }

    /// <summary>Time service lines of the calendar and the chest.</summary>
    private static int Lines(GameHarness h, LogLevel level, string text) => h.Log.Lines.Count(l =>
        l.Level == level && l.Message.Contains(text, StringComparison.Ordinal)
        && (l.Message.Contains("the calendar", StringComparison.Ordinal) || l.Message.Contains("the chest", StringComparison.Ordinal)));

    /// <summary>Plays up to this much game time, a little real time a frame so answers can arrive; true once <paramref name="done"/> holds.</summary>
    private static bool Play(GameHarness h, double seconds, Func<bool> done)
    {
        for (var i = 0; i < seconds * 60; i++)
        {
            if (done())
            {
                return true;
            }
            h.Frame();
            Thread.Sleep(1);
        }
        return done();
    }
}
