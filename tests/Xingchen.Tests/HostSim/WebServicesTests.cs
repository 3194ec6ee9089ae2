/*
 * Checks the embedded server from the client's side: served clock, configuration documents, pages,
 * avatars, port choice, start order and refusals. Most tests start a server of their own, often
 * with Options pinning the wall clock, take an address from the returned object and dispose the
 * server when the test ends. Ordinary requests go through the shared Http client, while paths that
 * a client library would rewrite go through RawGet, which writes to the socket itself. Start gives
 * a server that answers at once; Open only fixes the address, and requests wait until Serve is
 * called.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using StbImageSharp;
using Xingchen.Game.Host;
using Xingchen.HostSim;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.HostSim;

/// <summary>The host's web services over real HTTP on loopback.</summary>
[Collection(Collection)]
public class WebServicesTests
{
    /// <summary>The web tests read the services' log lines, so they take turns.</summary>
    public const string Collection = "Host web services";

    /// <summary>
    /// Shared by the tests, and the ten seconds turn a request that is never answered into a
    /// failure instead of a hung run.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>
    /// The clock is a delegate returning one fixed moment, so a test can compare the served time to
    /// the second. The other settings, the port among them, keep their defaults.
    /// </summary>
    private static HostSimOptions Options(DateTime now, string webRoot = "") => new()
    {
        WallClock = () => now,
        WebRoot = webRoot,
    };

    [Fact]
    public async Task Time_service_answers_the_clock_plus_an_offset_that_can_move_while_running()
    {
        // Half an hour before midnight, so the one-hour offset below must carry into the date as
        // well: 23:30:15 on the 7th becomes 00:30:15 on the 8th.
        var now = new DateTime(2026, 5, 7, 23, 30, 15);
        var options = Options(now);
        using var web = EmbeddedWebServices.Start(options);
        Assert.StartsWith("http://127.0.0.1:", web.BaseAddress.ToString());
        Assert.EndsWith("/getSysTime.do", web.TimeServiceAddress);

        var time = HostJson.Read<TimeData>(await Http.GetStringAsync(web.TimeServiceAddress))!;
        Assert.Equal("2026-05-07 23:30:15", time.sysTime2);
        // The DateTime has no kind, so DateTimeOffset reads it as local time. The expected
        // milliseconds therefore depend on the machine's time zone, and the service has to read
        // the clock the same way.
        Assert.Equal(new DateTimeOffset(now).ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture), time.sysTime1);

        // Changed on the same options object while the server runs, so this passes only if the
        // offset is read for each request and not copied at the start.
        options.TimeOffset = TimeSpan.FromHours(1);
        time = HostJson.Read<TimeData>(await Http.GetStringAsync(web.TimeServiceAddress))!;
        Assert.Equal("2026-05-08 00:30:15", time.sysTime2);
        Assert.Matches(new Regex(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}$"), time.sysTime2);
    }

    [Fact]
    public async Task A_taken_port_falls_back_to_the_port_kept_from_the_last_run()
    {
        using var dir = new TempDir();
        using var holder = new LoopbackServer(); // someone else sits on the wanted port
        // Both later runs reuse these options, so they want the same taken port and look for the
        // kept one in the same data directory.
        var options = new HostSimOptions { WallClock = () => DateTime.Now, WebPort = holder.Port, DataDir = dir.Path };
        int fallback;
        // Disposed before the second run starts, because that run can get the fallback port only
        // once this one has released it.
        using (var first = EmbeddedWebServices.Start(options))
        {
            fallback = first.BaseAddress.Port;
            Assert.NotEqual(holder.Port, fallback);
            Assert.Equal(fallback.ToString(CultureInfo.InvariantCulture), File.ReadAllText(options.WebPortPath));
        }
        using (var second = EmbeddedWebServices.Start(options))
        {
            Assert.Equal(fallback, second.BaseAddress.Port); // the stored avatar addresses of the last run answer again
            Assert.Equal(HttpStatusCode.OK, (await Http.GetAsync(second.TimeServiceAddress)).StatusCode);
        }
        File.WriteAllText(options.WebPortPath, "not a port");
        using (var third = EmbeddedWebServices.Start(options))
        {
            Assert.NotEqual(holder.Port, third.BaseAddress.Port); // a spoilt file only costs the kept port
        }
    }

    [Fact]
    public void A_taken_port_is_a_warning_and_no_error_line()
    {
        // Opened before the server, since the warning is written while Start looks for a port.
        var log = TestLog.Open();
        using var holder = new LoopbackServer();
        using var web = EmbeddedWebServices.Start(new HostSimOptions { WallClock = () => DateTime.Now, WebPort = holder.Port });
        Assert.NotEqual(holder.Port, web.BaseAddress.Port);
        // The message must name the wanted port, so an unrelated warning does not satisfy the
        // check.
        Assert.Contains(log.Lines, e => e.Level == Microsoft.Extensions.Logging.LogLevel.Warning && e.Message.Contains(holder.Port.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
        log.Close();
    }

    [Fact]
    public async Task A_request_made_before_the_server_runs_is_answered_once_it_does()
    {
        using var web = EmbeddedWebServices.Open(Options(new DateTime(2026, 5, 7, 8, 0, 0)));
        // Deliberately not awaited: the address is known, but nothing will answer until Serve, so
        // awaiting here would block until the client's timeout.
        var early = Http.GetStringAsync(web.TimeServiceAddress);
        await Task.Delay(200);
        // A refused connection would complete the task too, with an error, so this shows both that
        // the port accepts and that no answer has come yet.
        Assert.False(early.IsCompleted);
        await web.Serve();
        Assert.Contains("2026-05-07 08:00:00", await early);
        // Serve hands back the same task on repeated calls, so calling it again does not begin a
        // second run.
        Assert.Same(web.Serve(), web.Serve());
    }

    [Fact]
    public void Services_opened_and_never_served_give_their_port_back()
    {
        int port;
        using (var web = EmbeddedWebServices.Open(Options(DateTime.Now)))
        {
            port = web.BaseAddress.Port;
        }
        // Binding the same port is the whole check: Start on the listener throws if the disposed
        // services still hold it.
        using var again = new TcpListener(IPAddress.Loopback, port);
        again.Start();
    }

    [Fact]
    public async Task Configuration_documents_read_as_the_game_reads_them()
    {
        using var web = EmbeddedWebServices.Start(Options(DateTime.Now));
        Assert.Contains("/config/com.xingchen.star/config.json", web.QQConfigAddress);

        var qq = HostJson.Read<QNumber>(await Http.GetStringAsync(web.QQConfigAddress))!;
        Assert.True(qq.qqGroup > 0);
        Assert.False(string.IsNullOrEmpty(qq.qqGroupKey));

        var ladder = HostJson.Read<LoadDatas>(await Http.GetStringAsync(web.LadderConfigAddress))!;
        var limits = ladder.redPacketConfigS.rewardConfigS.Select(r => r.rewardLimitS).ToList();
        Assert.True(limits.Count >= 2);
        // Comparing with a sorted copy allows equal neighbours; only a limit lower than the one
        // before it fails.
        Assert.Equal(limits.OrderBy(x => x), limits); // bands are looked up in ascending order
        Assert.All(ladder.redPacketConfigS.rewardConfigS, r => Assert.True(r.lowerS < r.upperS));
        Assert.True(ladder.levelConfigS.Count >= 16); // the ladder asks for level 16
        Assert.Equal(ladder.levelConfigS.OrderBy(x => x), ladder.levelConfigS);

        var root = HostJson.Read<Root>(await Http.GetStringAsync(web.DebugConfigAddress))!;
        Assert.True(root.redPacketConfig.starBlastInterval > 0);

        var page = await Http.GetAsync(web.PrivacyAddress);
        // The charset is part of the expected header because the pages hold Chinese text.
        Assert.Equal("text/html; charset=utf-8", page.Content.Headers.ContentType?.ToString());
        Assert.Contains("隐私政策", await page.Content.ReadAsStringAsync());
        Assert.Contains("用户协议", await Http.GetStringAsync(web.AgreementAddress));
    }

    [Fact]
    public async Task Missing_document_files_fall_back_to_the_built_in_ones()
    {
        // The web root exists but holds no documents, so each read below has to come from the
        // built-in copy.
        using var empty = new TempDir();
        using var web = EmbeddedWebServices.Start(Options(DateTime.Now, empty.Path));
        Assert.NotNull(HostJson.Read<QNumber>(await Http.GetStringAsync(web.QQConfigAddress)));
        Assert.NotNull(HostJson.Read<LoadDatas>(await Http.GetStringAsync(web.LadderConfigAddress)));
        Assert.Contains("隐私政策", await Http.GetStringAsync(web.PrivacyAddress));
    }

    [Fact]
    public async Task Avatars_are_pictures_that_decode()
    {
        using var web = EmbeddedWebServices.Start(Options(DateTime.Now));
        var first = await Http.GetByteArrayAsync(new Uri(web.BaseAddress, "avatar/0.png"));
        var last = await Http.GetByteArrayAsync(new Uri(web.BaseAddress, $"avatar/{AvatarArt.Count - 1}.png"));
        // Four channels are forced whatever the file stores, because the index arithmetic below
        // counts four bytes to a pixel with alpha last.
        var img = ImageResult.FromMemory(first, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(AvatarArt.Size, img.Width);
        Assert.Equal(0, img.Data[3]); // the corner lies outside the round picture
        // The alpha of the middle pixel. For a 64 by 64 picture, 64 * 64 / 2 + 32 is pixel 2080,
        // row 32 and column 32, and its alpha is byte 2080 * 4 + 3 = 8323. The sum meets the
        // middle only for an even height.
        Assert.Equal(255, img.Data[(img.Width * img.Height / 2 + img.Width / 2) * 4 + 3]);
        Assert.NotEqual(first, last);

        var icon = ImageResult.FromMemory(Convert.FromBase64String(Convert.ToBase64String(AvatarArt.AppIconPng())), ColorComponents.RedGreenBlueAlpha);
        Assert.True(icon.Width > 0);
    }

    /// <summary>
    /// The targets cover unknown names, a trailing slash, parent steps written plainly and
    /// percent-encoded, and avatar numbers in the wrong form. Some would name a document if their
    /// parent steps were resolved, and must still give 404. The avatar 24 case relies on there
    /// being at most 24 avatars, so a larger set needs a higher number here.
    /// </summary>
    [Theory]
    [InlineData("/")]
    [InlineData("/nothing")]
    [InlineData("/getSysTime.do/")]
    [InlineData("/config/../../etc/passwd")]
    [InlineData("/config/%2e%2e/%2e%2e/etc/passwd")]
    [InlineData("/config/com.xingchen.star/../com.xingchen.ladder/config.json")]
    [InlineData("/config/com.xingchen.star/config.json/..")]
    [InlineData("/config/..%2f..%2fetc%2fpasswd/config.json")]
    [InlineData("/pages/../../../../etc/passwd")]
    [InlineData("/avatar/24.png")]
    [InlineData("/avatar/01.png")]
    [InlineData("/avatar/-1.png")]
    [InlineData("/avatar/../config/qqgroup/config.json")]
    [InlineData("/web/config/qqgroup/config.json")]
    public async Task Anything_but_the_fixed_routes_is_not_found_and_leaks_nothing(string target)
    {
        using var web = EmbeddedWebServices.Start(Options(DateTime.Now));
        // Sent by RawGet because HttpClient would resolve the parent steps before sending, and the
        // server would never see them.
        var (status, body) = await RawGet(web.BaseAddress.Port, target);
        Assert.Equal(404, status);
        Assert.DoesNotContain("root:", body);
        Assert.DoesNotContain("qqGroup", body);
    }

    [Fact]
    public async Task A_nul_in_the_path_is_refused_by_the_server_before_any_route()
    {
        using var web = EmbeddedWebServices.Start(Options(DateTime.Now));
        var (status, body) = await RawGet(web.BaseAddress.Port, "/pages/privacy.html%00");
        Assert.Equal(400, status);
        // If the path were cut at the NUL it would name the privacy page, so the body is checked
        // for that page's heading.
        Assert.DoesNotContain("隐私政策", body);
    }

    [Fact]
    public async Task Only_reading_is_allowed()
    {
        using var web = EmbeddedWebServices.Start(Options(DateTime.Now));
        // The address is a valid one, so the answer is 405 for the method and not 404 for the
        // path.
        var res = await Http.PostAsync(web.TimeServiceAddress, new StringContent("x"));
        Assert.Equal(HttpStatusCode.MethodNotAllowed, res.StatusCode);
    }

    [Fact]
    public void Package_ids_that_are_not_plain_names_are_refused()
    {
        var settings = new Dictionary<string, string?>
        {
            ["QQGroupPackage"] = "../../etc",
            ["LadderPackage"] = "com.example.ladder",
            ["DebugPackage"] = "a/b",
            ["VideoSeconds"] = "soon",
            ["FillRate"] = "0.25",
            ["TimeOffset"] = "1.02:00:00",
        };
        // GetValueOrDefault gives null for a key that is absent, which is how the lookup reports a
        // setting nobody made.
        var o = HostSimOptions.FromSettings(k => settings.GetValueOrDefault(k));
        // A refused id falls back to its own default without an exception, and the valid ladder id
        // beside it is still taken.
        Assert.Equal(new HostSimOptions().QQGroupPackage, o.QQGroupPackage);
        Assert.Equal("com.example.ladder", o.LadderPackage);
        Assert.Equal(new HostSimOptions().DebugPackage, o.DebugPackage);
        // "soon" is no number, so the default of five seconds stays.
        Assert.Equal(5f, o.VideoSeconds);
        Assert.Equal(0.25, o.FillRate);
        // The text reads as days.hours:minutes:seconds, here one day and two hours, 26 hours in
        // all.
        Assert.Equal(new TimeSpan(1, 2, 0, 0), o.TimeOffset);
    }

    /// <summary>A request written by hand, so the path reaches the server exactly as given.</summary>
    private static async Task<(int Status, string Body)> RawGet(int port, string target)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, port);
        await using var stream = client.GetStream();
        // "Connection: close" makes the server end the stream after its answer. Without it
        // ReadToEndAsync would wait on an open connection until the ten seconds ran out.
        var request = Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(request);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var text = await reader.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(10));
        // The status line looks like "HTTP/1.1 404 Not Found", so the second word is the code.
        var status = int.Parse(text.Split(' ')[1], CultureInfo.InvariantCulture);
        // The body begins four characters after the start of the first blank line, and is empty if
        // there is none. Any chunk framing stays in it, so callers should search the text and not
        // compare it whole.
        var body = text.Contains("\r\n\r\n") ? text[(text.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..] : "";
        return (status, body);
    }
}
