using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Xingchen.Engine.Logging;

namespace Xingchen.HostSim;

/// <summary>
/// The web side of the substitute host, on 127.0.0.1 only: the time service, the three configuration
/// documents, avatar pictures, the app icon and the two policy pages. Only these fixed routes exist; the
/// request path is compared with them as text and never mapped onto the file system, so anything else,
/// path tricks included, is a 404. Served by Kestrel over plain sockets, with its limits set for a local
/// service that answers small GETs.
/// </summary>
public sealed class EmbeddedWebServices : IDisposable
{
    public const string TimePath = "/getSysTime.do";
    public const string PrivacyPath = "/pages/privacy.html";
    public const string AgreementPath = "/pages/agreement.html";
    public const string IconPath = "/icon.png";

    private static readonly ILogger Log = GameLog.For("HostWeb");

    private readonly Socket _socket;
    private readonly WebLimits _limits;
    private readonly Lock _gate = new();
    private readonly HostSimOptions _options;
    private readonly Dictionary<string, Document> _documents = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<int, byte[]> _avatars = new();
    private readonly ConcurrentDictionary<string, bool> _warned = new(StringComparer.Ordinal);
    private readonly Lazy<byte[]> _icon = new(AvatarArt.AppIconPng);
    private readonly BurstGate _resets = new(TimeSpan.FromSeconds(10));
    private Task? _serving;
    private WebApplication? _app;
    private int _disposed;

    private EmbeddedWebServices(Socket socket, int port, HostSimOptions options, WebLimits limits)
    {
        _socket = socket;
        _limits = limits;
        _options = options;
        BaseAddress = new Uri($"http://127.0.0.1:{port}/");
        var root = options.ResolvedWebRoot;
        Add(QQConfigPath(options), Path.Combine(root, "config", "qqgroup", "config.json"), "application/json", DefaultDocuments.QQGroup);
        Add(LadderConfigPath(options), Path.Combine(root, "config", "ladder", "config.json"), "application/json", DefaultDocuments.Ladder);
        Add(DebugConfigPath(options), Path.Combine(root, "config", "debug", "gameconfig-brightfold.json"), "application/json", DefaultDocuments.Debug);
        Add(PrivacyPath, Path.Combine(root, "pages", "privacy.html"), "text/html", DefaultDocuments.Page("隐私政策"));
        Add(AgreementPath, Path.Combine(root, "pages", "agreement.html"), "text/html", DefaultDocuments.Page("用户协议"));
    }

    /// <summary>Root address of the services, ending in "/".</summary>
    public Uri BaseAddress { get; }

    public string TimeServiceAddress => Address(TimePath);

    public string QQConfigAddress => Address(QQConfigPath(_options));

    public string LadderConfigAddress => Address(LadderConfigPath(_options));

    public string DebugConfigAddress => Address(DebugConfigPath(_options));

    public string PrivacyAddress => Address(PrivacyPath);

    public string AgreementAddress => Address(AgreementPath);

    /// <summary>Requests answered so far (tests and the console read it).</summary>
    public int RequestCount => _requests;

    /// <summary>
    /// Raised through Interlocked as a request is picked up, so 404 and 405 answers count too.
    /// </summary>
    private int _requests;

    /// <summary>
    /// Starts the services on loopback: on <see cref="HostSimOptions.WebPort"/>; when that is taken, on the
    /// port taken instead last time (kept in the data folder), else on a free port, which is then kept.
    /// Port 0 asks for a free port every time and keeps nothing. Dispose stops them.
    /// </summary>
    public static EmbeddedWebServices Start(HostSimOptions options) => Start(options, WebLimits.Default);

    internal static EmbeddedWebServices Start(HostSimOptions options, WebLimits limits)
    {
        var web = Open(options, limits);
        try
        {
            web.Serve().GetAwaiter().GetResult();
        }
        catch
        {
            web.Dispose();
            throw;
        }
        return web;
    }

    /// <summary>
    /// Opens the loopback port by the same rules as <see cref="Start(HostSimOptions)"/>, so the addresses
    /// are known, but answers only from <see cref="Serve"/> on; connections made before wait in the
    /// socket's queue. Dispose closes it, served or not.
    /// </summary>
    public static EmbeddedWebServices Open(HostSimOptions options) => Open(options, WebLimits.Default);

    internal static EmbeddedWebServices Open(HostSimOptions options, WebLimits limits)
    {
        if (options.QQGroupPackage == options.LadderPackage)
        {
            Log.LogWarning("QQ-group and ladder configuration share package id {Id}; the QQ-group document answers both", options.QQGroupPackage);
        }
        var wanted = new List<int>();
        if (options.WebPort > 0)
        {
            wanted.Add(options.WebPort);
            var kept = ReadKeptPort(options.WebPortPath);
            if (kept > 0 && kept != options.WebPort)
            {
                wanted.Add(kept);
            }
        }
        Exception? last = null;
        for (var attempt = 0; attempt < wanted.Count + 3; attempt++)
        {
            // Port 0: the system picks a free one.
            var port = attempt < wanted.Count ? wanted[attempt] : 0;
            Socket socket;
            try
            {
                socket = ListenOnLoopback(port);
            }
            catch (SocketException ex)
            {
                last = ex;
                if (attempt < wanted.Count)
                {
                    Log.LogWarning("Host web port {Port} is not available", port);
                }
                continue;
            }
            port = ((IPEndPoint)socket.LocalEndPoint!).Port;
            Log.LogInformation("Host web services on http://127.0.0.1:{Port}/", port);
            if (options.WebPort > 0 && attempt >= wanted.Count)
            {
                KeepPort(options.WebPortPath, port);
            }
            return new EmbeddedWebServices(socket, port, options, limits);
        }
        throw new InvalidOperationException("The host web services could not open a loopback port.", last);
    }

    /// <summary>Starts the server on a worker, once; the task ends when it answers.</summary>
    public Task Serve()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed != 0, this);
            return _serving ??= Task.Run(StartServer);
        }
    }

    private async Task StartServer()
    {
        var app = Build(_socket, _limits);
        app.Run(Answer);
        _app = app;
        await app.StartAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// The listening socket, bound here rather than by the server so that a taken port is a plain refusal
    /// to try the next one. On Windows no other program may bind the same port beside it.
    /// </summary>
    private static Socket ListenOnLoopback(int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            if (OperatingSystem.IsWindows())
            {
                socket.ExclusiveAddressUse = true;
            }
            socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
            socket.Listen(128);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>
    /// A Kestrel server on the given loopback socket and nothing else: no configuration files or
    /// environment read, no console lifetime (the game owns Ctrl+C), the server's own warnings into the
    /// game's log at most once per burst.
    /// </summary>
    private static WebApplication Build(Socket socket, WebLimits limits)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = ["--hostBuilder:reloadConfigOnChange=false"],
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Configuration.Sources.Clear();
        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.Logging.AddProvider(new ServerLogProvider());
        builder.Services.AddSingleton<IHostLifetime, QuietLifetime>();
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        builder.Services.Configure<SocketTransportOptions>(o => o.CreateBoundListenSocket = _ => socket);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Listen((IPEndPoint)socket.LocalEndPoint!, l => l.Protocols = HttpProtocols.Http1);
            limits.ApplyTo(k.Limits);
        });
        return builder.Build();
    }

    /// <summary>The kept fallback port; 0 when there is none or the file holds no port.</summary>
    private static int ReadKeptPort(string path)
    {
        if (path == "" || !File.Exists(path))
        {
            return 0;
        }
        try
        {
            var text = File.ReadAllText(path).Trim();
            // NumberStyles.None takes bare digits only, so "+8080" or "8,080" is refused, as are
            // "80" (below 1024) and "65536". A refusal ends in 0, and Start then goes on to free
            // ports.
            if (text.Length <= 5 && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is >= 1024 and <= 65535)
            {
                return port;
            }
            Log.LogWarning("Kept web port file holds no port; ignored");
        }
        catch (IOException ex)
        {
            Log.LogWarning("Kept web port could not be read: {Reason}", ex.Message);
        }
        return 0;
    }

    /// <summary>
    /// A failed write is only logged: the services still run on this port, but the next start may
    /// not find it again.
    /// </summary>
    private static void KeepPort(string path, int port)
    {
        if (path == "")
        {
            return;
        }
        try
        {
            File.WriteAllText(path, port.ToString(CultureInfo.InvariantCulture));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.LogWarning("Web port {Port} could not be kept: {Reason}", port, ex.Message);
        }
    }

    /// <summary>
    /// Used both for the route table and for the published address, so the two cannot drift apart.
    /// The same holds for the two paths below.
    /// </summary>
    public static string QQConfigPath(HostSimOptions o) => $"/config/{o.QQGroupPackage}/config.json";

    public static string LadderConfigPath(HostSimOptions o) => $"/config/{o.LadderPackage}/config.json";

    public static string DebugConfigPath(HostSimOptions o) => $"/config/{o.DebugPackage}/gameconfig-brightfold.json";

    private string Address(string path) => new Uri(BaseAddress, path.TrimStart('/')).ToString();

    /// <summary>
    /// TryAdd leaves an existing route in place instead of throwing. The charset is appended here,
    /// so callers pass the bare media type.
    /// </summary>
    private void Add(string route, string file, string type, string fallback) =>
        _documents.TryAdd(route, new Document(file, type + "; charset=utf-8", fallback));

    private async Task Answer(HttpContext ctx)
    {
        Interlocked.Increment(ref _requests);
        var req = ctx.Request;
        var res = ctx.Response;
        try
        {
            if (!HttpMethods.IsGet(req.Method) && !HttpMethods.IsHead(req.Method))
            {
                await Reply(res, 405, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes("method not allowed"), head: false).ConfigureAwait(false);
                return;
            }
            // The raw target, undecoded: routes are compared as text, so "..", "%2e" and friends never match.
            var raw = ctx.Features.Get<IHttpRequestFeature>()?.RawTarget ?? "";
            var q = raw.IndexOf('?');
            var path = q >= 0 ? raw[..q] : raw;
            var (status, type, body) = Route(path);
            await Reply(res, status, type, body, HttpMethods.IsHead(req.Method)).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is IOException or OperationCanceledException || ctx.RequestAborted.IsCancellationRequested)
        {
            NoteReset();
            return;
        }
        catch (Exception ex)
        {
            Log.LogError(ex, "Host web request failed");
            if (!res.HasStarted)
            {
                res.StatusCode = 500;
            }
            return;
        }
        if (ctx.RequestAborted.IsCancellationRequested)
        {
            NoteReset();
        }
    }

    /// <summary>A client that hangs up mid-answer is normal (a timeout, a closed page): noted once per burst.</summary>
    private void NoteReset()
    {
        if (_resets.Enter(0, out var earlier))
        {
            Log.LogDebug("A client closed its connection before its answer was sent ({Earlier} more since the last such line)", earlier);
        }
    }

    /// <summary>The answer for a request path: status, content type and body.</summary>
    internal (int Status, string Type, byte[] Body) Route(string path)
    {
        if (path == TimePath)
        {
            return (200, "application/json; charset=utf-8", Encoding.UTF8.GetBytes(TimeJson(_options.Now)));
        }
        if (path == IconPath)
        {
            return (200, "image/png", _icon.Value);
        }
        if (_documents.TryGetValue(path, out var doc))
        {
            return (200, doc.Type, ReadDocument(path, doc));
        }
        if (TryAvatar(path, out var index))
        {
            // Two parallel first requests may both draw the picture, but one result is stored and
            // both get that one.
            return (200, "image/png", _avatars.GetOrAdd(index, AvatarArt.AvatarPng));
        }
        return (404, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes("not found"));
    }

    /// <summary>The time answer: {"sysTime2":"yyyy-MM-dd HH:mm:ss","sysTime1":"&lt;unix ms&gt;"}.</summary>
    public static string TimeJson(DateTime now)
    {
        // The invariant culture fixes the ":" separators and the Gregorian calendar whatever the
        // machine's settings.
        var text = now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        // The clock reading is taken as local wall time. The kind is cleared because
        // DateTimeOffset throws when a Utc or Local kind disagrees with the offset given. At an
        // offset of +8 hours, 1970-01-01 08:00:01 gives 1000.
        var ms = new DateTimeOffset(DateTime.SpecifyKind(now, DateTimeKind.Unspecified), TimeZoneInfo.Local.GetUtcOffset(now)).ToUnixTimeMilliseconds();
        return "{\"sysTime2\":\"" + text + "\",\"sysTime1\":\"" + ms.ToString(CultureInfo.InvariantCulture) + "\"}";
    }

    private static bool TryAvatar(string path, out int index)
    {
        index = -1;
        const string prefix = "/avatar/";
        const string suffix = ".png";
        // Prefix and suffix cannot overlap, as the prefix ends in a slash the suffix lacks. The
        // shortest match, "/avatar/.png", leaves zero digits, so the slice length is never
        // negative.
        if (!path.StartsWith(prefix, StringComparison.Ordinal) || !path.EndsWith(suffix, StringComparison.Ordinal))
        {
            return false;
        }
        var digits = path.AsSpan(prefix.Length, path.Length - prefix.Length - suffix.Length);
        // Refusing leading zeros gives each avatar one path: "/avatar/7.png" is index 7,
        // "/avatar/07.png" is a 404. Three digits at most also rule out overflow in the parse.
        if (digits.Length is < 1 or > 3 || (digits.Length > 1 && digits[0] == '0'))
        {
            return false;
        }
        foreach (var ch in digits)
        {
            if (ch is < '0' or > '9')
            {
                return false;
            }
        }
        index = int.Parse(digits, NumberStyles.None, CultureInfo.InvariantCulture);
        // The index may be out of range when this is false, so callers use it only after a true
        // result.
        return index < AvatarArt.Count;
    }

    /// <summary>A document's file, read afresh so a tester's edits show at once; the built-in text when it is missing.</summary>
    private byte[] ReadDocument(string route, Document doc)
    {
        try
        {
            // A missing file or folder and a locked file all raise IOException, so each leads to
            // the built-in text. The file is tried again on the next request.
            return File.ReadAllBytes(doc.File);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (_warned.TryAdd(route, true))
            {
                Log.LogWarning("Host web document {File} cannot be read ({Reason}); serving the built-in one", doc.File, ex.Message);
            }
            return Encoding.UTF8.GetBytes(doc.Fallback);
        }
    }

    private static Task Reply(HttpResponse res, int status, string type, byte[] body, bool head)
    {
        res.StatusCode = status;
        res.ContentType = type;
        res.Headers.CacheControl = "no-store";
        res.ContentLength = body.Length;
        return head ? Task.CompletedTask : res.Body.WriteAsync(body, 0, body.Length);
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }
        Task? serving;
        lock (_gate)
        {
            serving = _serving;
        }
        try
        {
            serving?.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // A server that failed to start has nothing to stop.
        }
        if (_app is { } app)
        {
            try
            {
                using var cut = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                app.StopAsync(cut.Token).GetAwaiter().GetResult();
            }
            catch (OperationCanceledException)
            {
                // Connections still open after the grace period are cut by the disposal below.
            }
            app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        _socket.Dispose();
    }

    /// <summary>
    /// File is read per request, Type is the full content type with charset, and Fallback is text
    /// encoded as UTF-8 when the file cannot be read.
    /// </summary>
    private sealed record Document(string File, string Type, string Fallback);
}

/// <summary>What the services answer when a document file is missing: the same content as the shipped files.</summary>
internal static class DefaultDocuments
{
    /// <summary>
    /// Sent as it stands, without parsing, so an edit here must keep it valid JSON.
    /// </summary>
    public const string QQGroup = """{"qqGroup":987654321,"qqGroupKey":"xingchen-sim-group"}""";

    /// <summary>
    /// The raw literal drops the line breaks next to its quotes and the indentation, so the body is
    /// one line of JSON.
    /// </summary>
    public const string Ladder = """
        {"redPacketConfigS":{"rewardConfigS":[{"upperS":3.0,"lowerS":1.0,"rewardLimitS":0},{"upperS":1.5,"lowerS":0.5,"rewardLimitS":50},{"upperS":0.5,"lowerS":0.1,"rewardLimitS":150},{"upperS":0.05,"lowerS":0.01,"rewardLimitS":250}]},"levelConfigS":[5,10,20,30,45,60,80,100,125,150,180,210,250,290,340,390,450,510,580,650]}
        """;

    public const string Debug = """
        {"levelConfig":{"p1":1,"p2":2,"p3":3},"redPacketConfig":{"starBlastInterval":5,"firstReward":30,"withdrawalConfig":[30,50,100,500],"rewardConfig":[{"upper":0.5,"lower":0.1,"rewardLimit":30},{"upper":0.3,"lower":0.05,"rewardLimit":100}]},"ad":{"interstitial":1},"itemconfig":{"hammer":2,"bomb":1,"colour":2,"shuffle":1}}
        """;

    /// <summary>
    /// The title goes into the markup unescaped, in both the title and the heading, so it has to be
    /// plain text without HTML characters.
    /// </summary>
    public static string Page(string title) =>
        "<!DOCTYPE html><html lang=\"zh-CN\"><head><meta charset=\"utf-8\"><title>" + title + "</title></head><body><h1>" + title + "</h1><p>本页面暂时无法显示，请稍后再试。</p></body></html>";
}
