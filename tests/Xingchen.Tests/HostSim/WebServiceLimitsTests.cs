/*
 * Starts the embedded web services on the loopback address and mistreats them, mostly through raw
 * sockets that can send unfinished requests and hang up at will. Each test starts its own server,
 * some with tighter WebLimits, and judges what the client sees, what the log holds, or both. Tests
 * that judge the log open TestLog before the server starts and filter its lines through
 * ServerLines. Exchange and ReadsToEnd do the common reading, and both take an IOException to mean
 * that the server ended the connection.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Logging;
using Xingchen.HostSim;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.HostSim;

/// <summary>The web services against clients that misbehave: hang-ups, bodiless posts, idle and slow sockets, floods.</summary>
[Collection(WebServicesTests.Collection)]
public class WebServiceLimitsTests
{
    private static readonly HostSimOptions Options = new() { WallClock = () => DateTime.Now };

    /// <summary>
    /// Both timeouts are cut to one second so that the idle tests finish quickly; the other limits
    /// stay at their defaults.
    /// </summary>
    private static readonly WebLimits Short = WebLimits.Default with
    {
        KeepAliveTimeout = TimeSpan.FromSeconds(1),
        RequestHeadersTimeout = TimeSpan.FromSeconds(1),
    };

    /// <summary>The web server's own lines (its warnings) and the services' errors.</summary>
    private static List<TestLog.Entry> ServerLines(TestLog.Watch log) =>
        log.Lines.Where(e => e.Category.StartsWith("Microsoft.", StringComparison.Ordinal)
            || (e.Category.StartsWith("HostWeb", StringComparison.Ordinal) && e.Level >= LogLevel.Error)).ToList();

    [Fact]
    public async Task Clients_that_hang_up_mid_answer_cost_at_most_a_debug_line_per_burst()
    {
        var log = TestLog.Open();
        using var web = EmbeddedWebServices.Start(Options);
        for (var i = 0; i < 30; i++)
        {
            // Lingering for zero seconds makes Dispose reset the connection instead of closing it
            // in an orderly way. The small receive buffer fills quickly, which leaves answers
            // waiting on the server's side.
            using var client = new TcpClient { LingerState = new LingerOption(true, 0), ReceiveBufferSize = 4096 };
            await client.ConnectAsync(IPAddress.Loopback, web.BaseAddress.Port);
            var stream = client.GetStream();
            // Many answers asked for at once, so that some are still being written when the client resets.
            var target = i % 2 == 0 ? "/icon.png" : $"/avatar/{i % AvatarArt.Count}.png";
            var one = $"GET {target} HTTP/1.1\r\nHost: x\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat(one, 200))));
            // Reading 64 bytes proves that the server has begun to answer the 200 requests, so the
            // reset falls in the middle of its work.
            await stream.ReadExactlyAsync(new byte[64]);
            await Task.Delay(20);
        }
        // The server still answers, and the hang-ups left no error and no flood.
        using var http = new HttpClient();
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(web.TimeServiceAddress)).StatusCode);
        Assert.DoesNotContain(ServerLines(log), e => e.Level >= LogLevel.Warning);
        // Searches all lines, because ServerLines leaves out HostWeb entries below Error. Thirty
        // resets may leave one such line at most.
        var resets = log.Lines.Where(e => e.Message.Contains("closed its connection", StringComparison.Ordinal)).ToList();
        Assert.True(resets.Count <= 1, string.Join("\n", resets.Select(e => e.Message)));
        log.Close();
    }

    [Theory]
    [InlineData("POST /getSysTime.do HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n")]
    [InlineData("POST /getSysTime.do HTTP/1.1\r\nHost: x\r\nContent-Length: 0\r\nConnection: close\r\n\r\n")]
    [InlineData("PUT /icon.png HTTP/1.1\r\nHost: x\r\nContent-Length: 3\r\nConnection: close\r\n\r\nabc")]
    [InlineData("DELETE /avatar/1.png HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n")]
    public async Task Writes_without_or_with_a_body_are_refused_without_an_error_line(string request)
    {
        var log = TestLog.Open();
        using var web = EmbeddedWebServices.Start(Options);
        // Each request asks for Connection: close, so the server hangs up after its answer.
        // Exchange reads until that happens.
        var answer = await Exchange(web.BaseAddress.Port, request);
        Assert.StartsWith("HTTP/1.1 405", answer);
        Assert.DoesNotContain(ServerLines(log), e => e.Level >= LogLevel.Warning);
        log.Close();
    }

    [Theory]
    [InlineData("")] // connected, never a byte
    [InlineData("GET /getSysTime.do HTTP/1.1\r\nHost: x\r\n")] // headers begun, never finished
    public async Task Idle_and_stalled_connections_are_let_go(string sent)
    {
        using var web = EmbeddedWebServices.Start(Options, Short);
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, web.BaseAddress.Port);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(sent));
        var watch = Stopwatch.StartNew();
        var closed = await ReadsToEnd(stream, TimeSpan.FromSeconds(8));
        Assert.True(closed, "the server kept the connection open");
        // The lower bound shows that the server waited for its one second limit and did not drop
        // the client at once; the upper bound leaves room for a slow machine.
        Assert.InRange(watch.Elapsed.TotalSeconds, 0.5, 8);
    }

    [Fact]
    public async Task Headers_sent_a_byte_at_a_time_do_not_hold_a_connection()
    {
        using var web = EmbeddedWebServices.Start(Options, Short);
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, web.BaseAddress.Port);
        var stream = client.GetStream();
        // The header line is left open and then fed a byte every 200 ms. The connection is thus
        // never quiet for long, and it takes a limit on the headers as a whole to end it.
        await stream.WriteAsync(Encoding.ASCII.GetBytes("GET /getSysTime.do HTTP/1.1\r\nX-Slow: "));
        var watch = Stopwatch.StartNew();
        var cut = false;
        while (watch.Elapsed < TimeSpan.FromSeconds(8) && !cut)
        {
            try
            {
                await stream.WriteAsync("a"u8.ToArray());
                await Task.Delay(200);
                // A socket that is readable with nothing available has been closed by the other
                // side. If the server sends an answer first, its unread bytes keep Available above
                // 0, and the cut can show as an IOException from a later write.
                cut = client.Client.Poll(0, SelectMode.SelectRead) && client.Client.Available == 0;
            }
            catch (IOException)
            {
                cut = true;
            }
        }
        Assert.True(cut, "a trickle of header bytes kept the connection for 8 s");
    }

    [Fact]
    public async Task Connections_over_the_cap_are_turned_away_and_logged_once()
    {
        var log = TestLog.Open();
        using var web = EmbeddedWebServices.Start(Options, WebLimits.Default with { MaxConcurrentConnections = 4 });
        var port = web.BaseAddress.Port;
        var held = new List<TcpClient>();
        try
        {
            for (var i = 0; i < 4; i++)
            {
                var c = new TcpClient();
                await c.ConnectAsync(IPAddress.Loopback, port);
                held.Add(c);
            }
            // Give the server time to count the held ones.
            await Task.Delay(300);
            for (var i = 0; i < 20; i++)
            {
                var answer = await Exchange(port, "GET /getSysTime.do HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n");
                // Being turned away may leave no answer at all, so the check is only that the time
                // was not served.
                Assert.DoesNotContain("sysTime", answer);
            }
            // Giving up one of the four places has to let a new request in, once the server has
            // had 300 ms to notice.
            held[0].Dispose();
            held.RemoveAt(0);
            await Task.Delay(300);
            Assert.Contains("sysTime", await Exchange(port, "GET /getSysTime.do HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"));
        }
        finally
        {
            held.ForEach(c => c.Dispose());
        }
        // Twenty clients were turned away, yet a single warning is allowed, so that a flood of
        // clients does not become a flood of log lines.
        var warnings = ServerLines(log).Where(e => e.Level == LogLevel.Warning).ToList();
        Assert.Single(warnings);
        log.Close();
    }

    /// <summary>Sends a request as written and reads until the server closes (empty when it answers nothing).</summary>
    private static async Task<string> Exchange(int port, string request)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, port);
        var stream = client.GetStream();
        try
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
            using var reader = new StreamReader(stream, Encoding.UTF8);
            // The read ends only when the server closes. If it does not, WaitAsync throws a
            // TimeoutException after ten seconds, which is not caught here and fails the test.
            return await reader.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(10));
        }
        catch (IOException)
        {
            // A reset counts as no answer, and anything read before it is lost.
            return "";
        }
    }

    /// <summary>True when the server closes the connection within the time given.</summary>
    private static async Task<bool> ReadsToEnd(NetworkStream stream, TimeSpan within)
    {
        var buffer = new byte[4096];
        using var cut = new CancellationTokenSource(within);
        try
        {
            // The content is thrown away; a read of 0 bytes marks the orderly end of the stream.
            while (await stream.ReadAsync(buffer, cut.Token) > 0)
            {
            }
            return true;
        }
        catch (IOException)
        {
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }
}
