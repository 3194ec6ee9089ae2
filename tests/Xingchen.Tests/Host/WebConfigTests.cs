/*
 * Runs the web request and server-date code against a loopback HTTP server and a game harness,
 * checking answers, stored preferences and log lines. Requests run on real time while the game's
 * routines advance by frames, so most tests loop through WaitFor, which draws frames until a
 * condition holds or its time is up. Timeout and the HostSettings addresses are static and outlive
 * a test, so each test points the addresses it needs at its own server, and the tests that shorten
 * Timeout set it back to five seconds.
 */
using Xingchen.Engine.Web;
using Xingchen.Game.Host;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Host;

public class WebConfigTests
{
    [Fact]
    public void Server_date_reports_a_new_day_once_and_failures_report_none()
    {
        using var server = new LoopbackServer();
        using var h = new GameHarness();
        h.Frame();
        // Well below the three-second delay used later, so the slow case ends by timeout inside
        // Ask's and WaitFor's four seconds.
        WebRequests.Timeout = TimeSpan.FromMilliseconds(600);
        HostSettings.TimeServiceUrl = server.Url("getSysTime.do");

        // The stored date is the part of sysTime2 before the space; sysTime1 holds text that is no
        // date, and the answer still comes out right.
        server.Body = "{\"sysTime2\":\"2026-12-22 10:00:00\",\"sysTime1\":\"1\"}";
        Assert.Equal(true, Ask(h, "X"));
        Assert.Equal("2026-12-22", h.Prefs.GetString("ServerTimeX"));
        // The date now equals the one stored under ServerTimeX, so the same day is not reported
        // twice. Caller Y has its own key and still gets true.
        Assert.Equal(false, Ask(h, "X"));
        Assert.Equal(true, Ask(h, "Y")); // every caller keeps its own date

        server.Body = "{\"sysTime2\":\"2026-12-23 00:00:01\"}";
        Assert.Equal(true, Ask(h, "X"));
        Assert.Equal(false, Ask(h, "X"));

        server.Body = "{\"sysTime2\":\"2026-12-24\"}"; // no space: the whole text is the date
        Assert.Equal(true, Ask(h, "X"));
        Assert.Equal("2026-12-24", h.Prefs.GetString("ServerTimeX"));

        // One body is no JSON at all and the other is JSON of the wrong shape; both must answer
        // false rather than leave the caller without an answer.
        foreach (var broken in new[] { "<html>oops</html>", "[1,2]" })
        {
            server.Body = broken;
            Assert.Equal(false, Ask(h, "X"));
        }
        server.Body = null; // HTTP 500
        Assert.Equal(false, Ask(h, "X"));

        // This body carries a date newer than the stored one, so false can only come from the
        // timeout, not from an unchanged day.
        server.Body = "{\"sysTime2\":\"2026-12-25 00:00:00\"}";
        server.Delay = TimeSpan.FromSeconds(3);
        // A slow service holds no frame: the caller's routine waits, and the timeout reports no new day.
        bool? slow = null;
        Assert.True(ServerDate.Start(GameListener.Instance!, QuillUtility.GetServerTime("X", a => slow = a)));
        h.Frame();
        Assert.Null(slow);
        WaitFor(h, () => slow != null, 4);
        Assert.Equal(false, slow);
        server.Delay = TimeSpan.Zero;

        // A free port with nobody listening refuses the connection. The stored date is still the
        // 24th afterwards, which shows that no failure above overwrote it.
        HostSettings.TimeServiceUrl = $"http://127.0.0.1:{LoopbackServer.FreePort()}/getSysTime.do"; // refused
        Assert.Equal(false, Ask(h, "X"));
        Assert.Equal("2026-12-24", h.Prefs.GetString("ServerTimeX"));
        WebRequests.Timeout = TimeSpan.FromSeconds(5);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("javascript:alert(1)")]
    public void A_redirect_to_a_non_web_address_ends_the_request_with_a_logged_failure(string target)
    {
        using var server = new LoopbackServer { RedirectTo = target };
        using var h = new GameHarness();
        h.Frame();
        WebRequests.Timeout = TimeSpan.FromSeconds(2);
        try
        {
            // The server's redirect points at a scheme other than http or https. The request has
            // to finish with an error rather than hang, and the failure has to appear in the log
            // under the Web category.
            var request = WebRequests.Get(server.Url("config.json"));
            WaitFor(h, () => request.IsDone, 4);
            Assert.True(request.IsDone);
            Assert.NotNull(request.Error);
            Assert.Contains(h.Log.Lines, l => l.Category == "Web" && l.Message.Contains("failed", StringComparison.Ordinal));
        }
        finally
        {
            WebRequests.Timeout = TimeSpan.FromSeconds(5);
        }
    }

    [Fact]
    public void A_redirect_to_another_web_address_is_followed()
    {
        using var target = new LoopbackServer { Body = "{\"qqGroup\":123,\"qqGroupKey\":\"k\"}" };
        using var server = new LoopbackServer { RedirectTo = target.Url("real.json") };
        var request = WebRequests.Get(server.Url("config.json"));
        // No harness is created here, so the request must complete without any frame being drawn.
        SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(5));
        Assert.Null(request.Error);
        Assert.Contains("qqGroup", request.Text);
    }

    [Fact]
    public void A_document_is_read_on_the_worker_that_receives_it_and_a_reader_that_throws_leaves_no_record()
    {
        using var server = new LoopbackServer { Body = "{\"qqGroup\":123,\"qqGroupKey\":\"k\"}" };
        var frameThread = Environment.CurrentManagedThreadId;
        // No thread has the id -1, so that value alone would pass the inequality below; the check
        // on Parsed is what proves the reader ran.
        var readOn = -1;
        var read = WebRequests.Get(server.Url("config.json"), text =>
        {
            readOn = Environment.CurrentManagedThreadId;
            return HostJson.Read<QNumber>(text);
        });
        // A reader's exception is not a transfer error: Error stays null and Text keeps the
        // received body, and only Parsed is left null.
        var broken = WebRequests.Get<QNumber>(server.Url("config.json"), _ => throw new FormatException("bad"));
        SpinWait.SpinUntil(() => read.IsDone && broken.IsDone, TimeSpan.FromSeconds(5));
        Assert.NotEqual(frameThread, readOn);
        Assert.Equal(123, Assert.IsType<QNumber>(read.Parsed).qqGroup);
        Assert.Contains("qqGroup", read.Text);
        Assert.Null(broken.Error);
        Assert.Null(broken.Parsed);
        Assert.Contains("qqGroup", broken.Text);
    }

    [Fact]
    public void A_huge_configuration_body_is_refused_and_only_a_short_prefix_is_ever_logged()
    {
        // Seven MiB must exceed MaxDocumentBytes for the request to be refused. The fixed seed
        // gives the same bytes on each run, control characters included, which the log check below
        // depends on.
        var body = new byte[7 * 1024 * 1024];
        new Random(3).NextBytes(body);
        using var server = new LoopbackServer { BodyBytes = body };
        using var h = new GameHarness();
        h.Frame();
        HostSettings.QQConfigUrl = server.Url("config.json");
        var request = WebRequests.Get(HostSettings.QQConfigUrl, HostSettings.MaxDocumentBytes);
        WaitFor(h, () => request.IsDone);
        Assert.NotNull(request.Error);

        // A body within the cap that is not a document: logged as a short, escaped excerpt.
        server.BodyBytes = body[..(100 * 1024)];
        // The address is unchanged, but the server now sends 100 KiB of the same noise, so the
        // load gets past the size cap and fails at reading instead.
        h.Game.StartRoutine(GameListener.Instance!.LoadNumver());
        WaitFor(h, () => h.Log.Lines.Any(l => l.Message.Contains("not a usable document", StringComparison.Ordinal)));
        Assert.All(h.Log.Lines, l => Assert.True(l.Message.Length < 400, "log line of " + l.Message.Length + " chars"));
        Assert.All(h.Log.Lines, l => Assert.DoesNotContain(l.Message, c => char.IsControl(c) && c != '\n'));
    }

    /// <summary>What the server date check answers for this caller, waited for in frames.</summary>
    private static bool? Ask(GameHarness h, string caller)
    {
        bool? answer = null;
        ServerDate.Start(GameListener.Instance!, QuillUtility.GetServerTime(caller, a => answer = a));
        WaitFor(h, () => answer != null, 4);
        return answer;
    }

    /// <summary>
    /// Returns quietly when time runs out, so the caller has to assert the outcome itself. The
    /// condition is tested before the first frame, and the short sleep gives the server and the
    /// request's worker time to progress between frames.
    /// </summary>
    private static void WaitFor(GameHarness h, Func<bool> done, double seconds = 5)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < until)
        {
            h.Frame();
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// The second document has no qqGroup, so the number keeps its default and is stored as "0".
    /// That is still not empty, so the wait on QQGroup ends in both cases.
    /// </summary>
    [Theory]
    [InlineData("{\"qqGroup\":123,\"qqGroupKey\":\"k\"}", "123", "k")]
    [InlineData("{\"qqGroupKey\":\"only\"}", "0", "only")]
    public void QQ_document_stores_the_group_and_its_key(string doc, string group, string key)
    {
        using var server = new LoopbackServer { Body = doc };
        // Set before the harness exists, because the game asks for the document by itself once
        // frames run; no test code starts the load here.
        HostSettings.QQConfigUrl = server.Url("config/pkg/config.json");
        using var h = new GameHarness();
        h.Frame();
        WaitFor(h, () => h.Prefs.GetString("QQGroup") != "");
        Assert.Equal(group, h.Prefs.GetString("QQGroup"));
        Assert.Equal(key, h.Prefs.GetString("qqGroupKey"));
    }

    [Fact]
    public void QQ_document_is_asked_for_again_every_five_seconds_until_one_arrives()
    {
        using var server = new LoopbackServer { Body = null };
        HostSettings.QQConfigUrl = server.Url("config/pkg/config.json");
        using var h = new GameHarness();
        h.Frame();
        WaitFor(h, () => server.Requests >= 1);
        // The server counts a request before the game has seen its failure. The pause and the
        // extra frame let the routine notice it and begin its wait, so that the steps below are
        // measured from there.
        Thread.Sleep(100);
        h.Frame();
        // 4.9 seconds must not bring a second request; 0.2 more makes 5.1, just past the
        // five-second wait, and must.
        h.Step(4.9);
        Assert.Equal(1, server.Requests);
        h.Step(0.2);
        WaitFor(h, () => server.Requests >= 2);
        Assert.Equal(2, server.Requests);
        // Text that is not a document must not end the retries any more than an HTTP 500 does: a
        // third request still has to follow.
        server.Body = "garbage";
        Thread.Sleep(100);
        h.Frame();
        h.Step(5.1);
        WaitFor(h, () => server.Requests >= 3);
        server.Body = "{\"qqGroup\":77,\"qqGroupKey\":\"z\"}";
        Thread.Sleep(100);
        h.Frame();
        h.Step(5.1);
        WaitFor(h, () => h.Prefs.GetString("QQGroup") != "");
        Assert.Equal("77", h.Prefs.GetString("QQGroup"));
    }
}
