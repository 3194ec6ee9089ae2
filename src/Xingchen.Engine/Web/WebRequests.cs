using System.Net.Http;
using Microsoft.Extensions.Logging;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Routines;

namespace Xingchen.Engine.Web;

/// <summary>
/// One GET request. Yield it from a routine to wait for it; its completion is seen on the main thread,
/// between frames. A timeout counts as an error.
/// </summary>
public sealed class WebRequest : WaitInstruction
{
    private volatile bool _done;

    internal WebRequest(string url) => Url = url;

    public string Url { get; }
    public bool IsDone => _done;

    /// <summary>Null on success; a short description of what failed otherwise.</summary>
    public string? Error { get; private set; }

    public byte[]? Bytes { get; private set; }

    public string Text => Bytes == null ? "" : System.Text.Encoding.UTF8.GetString(Bytes);

    internal void Complete(byte[]? bytes, string? error)
    {
        Bytes = bytes;
        Error = error;
        _done = true;
    }

    internal override bool KeepWaiting(float scaled, float unscaled) => !_done;
}

/// <summary>HTTP GET over a shared client, bounded by a timeout setting.</summary>
[ProcessWide("the HTTP client and its timeout setting")]
public static class WebRequests
{
    /// <summary>Answers larger than this are refused: they come from outside.</summary>
    public const long MaxResponseBytes = 8 * 1024 * 1024;

    private static readonly ILogger Log = GameLog.For("Web");
    private static HttpClient _client = NewClient(TimeSpan.FromSeconds(5));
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
            _client = NewClient(value);
        }
    }

    private static HttpClient NewClient(TimeSpan timeout) => new() { Timeout = timeout, MaxResponseContentBufferSize = MaxResponseBytes };

    /// <summary>Starts a GET; yield the result from a routine to wait for it without blocking frames.</summary>
    public static WebRequest Get(string url)
    {
        var request = new WebRequest(url);
        if (!TryUri(url, out var uri))
        {
            request.Complete(null, "bad address");
            return request;
        }
        _ = Run(request, uri);
        return request;
    }

    /// <summary>A GET that blocks the caller until it completes or the timeout passes.</summary>
    public static WebRequest GetBlocking(string url)
    {
        var request = new WebRequest(url);
        if (!TryUri(url, out var uri))
        {
            request.Complete(null, "bad address");
            return request;
        }
        var task = Run(request, uri);
        if (!task.Wait(_timeout + TimeSpan.FromMilliseconds(250)))
        {
            request.Complete(null, "timeout");
        }
        return request;
    }

    private static bool TryUri(string url, out Uri uri)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps))
        {
            uri = u;
            return true;
        }
        uri = null!;
        Log.LogWarning("Refused a request to a non-web address");
        return false;
    }

    private static async Task Run(WebRequest request, Uri uri)
    {
        try
        {
            using var response = await _client.GetAsync(uri).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                request.Complete(null, "HTTP " + (int)response.StatusCode);
                return;
            }
            var bytes = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            request.Complete(bytes, null);
        }
        catch (TaskCanceledException)
        {
            request.Complete(null, "timeout");
        }
        catch (Exception ex) when (ex is HttpRequestException or InvalidOperationException or IOException)
        {
            request.Complete(null, ex.Message);
        }
    }
}
