using System.Net.Http;
using Microsoft.Extensions.Logging;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Routines;

namespace Xingchen.Engine.Web;

/// <summary>
/// One GET request. Yield it from a routine to wait for it; its completion is seen on the main thread,
/// between frames. A timeout counts as an error. A request always ends: with bytes, or with an error
/// within its timeout, whatever the far end does.
/// </summary>
public sealed class WebRequest : WaitInstruction
{
    private int _done;
    private readonly long _deadline;

    internal bool LogFailure { get; init; } = true;

    internal WebRequest(string url, TimeSpan timeout)
    {
        Url = url;
        // A second of grace over the client's own timeout, so the client's answer normally wins.
        _deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds + 1000;
    }

    public string Url { get; }
    public bool IsDone => Volatile.Read(ref _done) == 1;

    /// <summary>Null on success; a short description of what failed otherwise.</summary>
    public string? Error { get; private set; }

    public byte[]? Bytes { get; private set; }

    private string? _text;

    /// <summary>The answer as UTF-8 text; decoded on the worker already when the request was made with a reader.</summary>
    public string Text => _text ?? (Bytes == null ? "" : System.Text.Encoding.UTF8.GetString(Bytes));

    /// <summary>What the request's reader made of the text, on the worker that received it; null without one or when it failed.</summary>
    public object? Parsed { get; private set; }

    internal Func<string, object?>? Reader { get; init; }

    /// <summary>The first completion wins; a late one (after the deadline gave up) is dropped.</summary>
    internal void Complete(byte[]? bytes, string? error, string? text = null, object? parsed = null)
    {
        if (Interlocked.CompareExchange(ref _done, 2, 0) != 0)
        {
            return;
        }
        Bytes = bytes;
        Error = error;
        _text = text;
        Parsed = parsed;
        Volatile.Write(ref _done, 1);
    }

    internal override bool KeepWaiting(float scaled, float unscaled)
    {
        if (Volatile.Read(ref _done) != 1 && Environment.TickCount64 > _deadline)
        {
            Complete(null, "timeout");
        }
        return Volatile.Read(ref _done) != 1;
    }
}

/// <summary>
/// HTTP GET over a shared client, bounded by a timeout setting. Redirects are followed by hand, and only
/// to http(s) addresses; bodies are read up to a cap.
/// </summary>
[ProcessWide("the HTTP client and its timeout setting")]
public static class WebRequests
{
    /// <summary>Answers larger than this are refused: they come from outside.</summary>
    public const long MaxResponseBytes = 8 * 1024 * 1024;

    /// <summary>Redirects followed before a request counts as failed.</summary>
    public const int MaxRedirects = 5;

    private static readonly ILogger Log = GameLog.For("Web");
    // An idle connection is let go before the local web services close it themselves (after 10 s), so a
    // request never goes out on a connection the server is closing.
    private static readonly HttpClient Client = new(new SocketsHttpHandler { AllowAutoRedirect = false, PooledConnectionIdleTimeout = TimeSpan.FromSeconds(5) })
    {
        // The per-request token below carries the timeout.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };
    private static TimeSpan _timeout = TimeSpan.FromSeconds(5);

    public static TimeSpan Timeout
    {
        get => _timeout;
        set
        {
            if (value <= TimeSpan.Zero)
            {
                return;
            }
            _timeout = value;
        }
    }

    /// <summary>
    /// Starts a GET; yield the result from a routine to wait for it without blocking frames. A caller that
    /// retries and logs its own failures passes <paramref name="logFailure"/> false: the failure is then a
    /// debug line here.
    /// </summary>
    public static WebRequest Get(string url, long maxBytes = MaxResponseBytes, bool logFailure = true) => Start(url, null, maxBytes, logFailure);

    /// <summary>
    /// A GET of a document: its text is decoded and given to <paramref name="read"/> on the worker that
    /// receives it, so the frame that sees the request done only takes <see cref="WebRequest.Parsed"/>.
    /// The reader must touch nothing but the text (it runs on another thread); what it throws counts as no record.
    /// </summary>
    public static WebRequest Get<TRecord>(string url, Func<string, TRecord?> read, long maxBytes = MaxResponseBytes, bool logFailure = true)
        where TRecord : class => Start(url, read, maxBytes, logFailure);

    private static WebRequest Start(string url, Func<string, object?>? read, long maxBytes, bool logFailure)
    {
        var request = new WebRequest(url, _timeout) { LogFailure = logFailure, Reader = read };
        if (!TryUri(url, out var uri))
        {
            request.Complete(null, "bad address");
            return request;
        }
        _ = Run(request, uri, maxBytes, _timeout);
        return request;
    }

    private static bool TryUri(string url, out Uri uri)
    {
        if (IsWebAddress(url, out var u))
        {
            uri = u;
            return true;
        }
        uri = null!;
        Log.LogWarning("Refused a request to a non-web address");
        return false;
    }

    private static bool IsWebAddress(string? url, out Uri uri)
    {
        if (url != null && url.Length <= 4096 && Uri.TryCreate(url, UriKind.Absolute, out var u) && IsWeb(u))
        {
            uri = u;
            return true;
        }
        uri = null!;
        return false;
    }

    private static bool IsWeb(Uri u) => u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps;

    private static async Task Run(WebRequest request, Uri uri, long maxBytes, TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            for (var hop = 0; ; hop++)
            {
                using var response = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                var code = (int)response.StatusCode;
                if (code is >= 300 and < 400 && response.Headers.Location is { } location)
                {
                    var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                    if (!IsWeb(next))
                    {
                        Fail(request, "redirect to a non-web address");
                        return;
                    }
                    if (hop >= MaxRedirects)
                    {
                        Fail(request, "too many redirects");
                        return;
                    }
                    uri = next;
                    continue;
                }
                if (!response.IsSuccessStatusCode)
                {
                    Fail(request, "HTTP " + code);
                    return;
                }
                if (response.Content.Headers.ContentLength > maxBytes)
                {
                    Fail(request, "answer larger than " + maxBytes + " bytes");
                    return;
                }
                var bytes = await ReadCapped(response.Content, maxBytes, cts.Token).ConfigureAwait(false);
                if (bytes == null)
                {
                    Fail(request, "answer larger than " + maxBytes + " bytes");
                    return;
                }
                Finish(request, bytes);
                return;
            }
        }
        catch (OperationCanceledException)
        {
            Fail(request, "timeout");
        }
        catch (Exception ex)
        {
            // Whatever the far end or the address does, the request ends with a logged failure.
            Fail(request, ex.GetType().Name + ": " + Validation.Outside.ForLog(ex.Message));
        }
    }

    private static void Finish(WebRequest request, byte[] bytes)
    {
        if (request.Reader is not { } read)
        {
            request.Complete(bytes, null);
            return;
        }
        var text = System.Text.Encoding.UTF8.GetString(bytes);
        object? parsed = null;
        try
        {
            parsed = read(text);
        }
        catch (Exception ex)
        {
            Log.LogDebug("Reading the answer of {Host} failed ({Reason})", SafeHost(request.Url), ex.GetType().Name);
        }
        request.Complete(bytes, null, text, parsed);
    }

    private static void Fail(WebRequest request, string error)
    {
        if (request.LogFailure)
        {
            Log.LogWarning("Request to {Host} failed: {Error}", SafeHost(request.Url), error);
        }
        else
        {
            Log.LogDebug("Request to {Host} failed: {Error}", SafeHost(request.Url), error);
        }
        request.Complete(null, error);
    }

    private static string SafeHost(string url) => Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.Host : "(bad address)";

    /// <summary>The whole body, or null as soon as it grows past the cap.</summary>
    private static async Task<byte[]?> ReadCapped(HttpContent content, long maxBytes, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            var n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (n == 0)
            {
                return buffer.ToArray();
            }
            if (buffer.Length + n > maxBytes)
            {
                return null;
            }
            buffer.Write(chunk, 0, n);
        }
    }
}
