/*
 * Answers HTTP requests on a free loopback port with whatever the public properties hold at that
 * moment, so a test can switch between body, bytes, redirect, error and delay without a restart.
 * The constructor starts the listener and leaves an accept loop running in the background; the
 * loop hands each request to its own task. The settings are read when a request is being answered,
 * not when it arrives, so set them before the client calls. Dispose cancels the shared token first
 * and then closes the listener, which ends the loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Xingchen.Tests.Harness;

/// <summary>A tiny HTTP server on 127.0.0.1 whose answer a test can change at any time.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();

    public LoopbackServer()
    {
        // The port has to be known before the prefix is added, and the prefix before Start.
        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _ = Task.Run(Serve);
    }

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}/{path.TrimStart('/')}";

    /// <summary>The body answered next; null answers 500.</summary>
    public string? Body { get; set; } = "";

    /// <summary>When set, every answer is a 302 to this address instead of the body.</summary>
    public string? RedirectTo { get; set; }

    /// <summary>When set, answered instead of <see cref="Body"/>.</summary>
    public byte[]? BodyBytes { get; set; }

    /// <summary>Delay before answering, to provoke timeouts.</summary>
    public TimeSpan Delay { get; set; }

    public int Requests;

    public static int FreePort()
    {
        // Port 0 lets the system choose. The number is read while the socket is still bound, and
        // the socket is then released so the HTTP listener can take the port.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await _listener.GetContextAsync();
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (HttpListenerException)
            {
                return;
            }
            // Counted on arrival, before any delay or answer, so a request whose client gives up
            // still counts.
            Interlocked.Increment(ref Requests);
            // Not awaited, so a delayed answer does not hold up the next request.
            _ = Task.Run(async () =>
            {
                try
                {
                    if (Delay > TimeSpan.Zero)
                    {
                        await Task.Delay(Delay, _stop.Token);
                    }
                    // A redirect wins over BodyBytes, and BodyBytes wins over Body; set the higher
                    // ones back to null to get the text body again.
                    if (RedirectTo is { } target)
                    {
                        ctx.Response.StatusCode = 302;
                        ctx.Response.RedirectLocation = target;
                        ctx.Response.Close();
                        return;
                    }
                    if (BodyBytes is { } raw)
                    {
                        ctx.Response.ContentType = "application/octet-stream";
                        await ctx.Response.OutputStream.WriteAsync(raw);
                        ctx.Response.Close();
                        return;
                    }
                    var body = Body;
                    if (body == null)
                    {
                        ctx.Response.StatusCode = 500;
                        ctx.Response.Close();
                        return;
                    }
                    var bytes = Encoding.UTF8.GetBytes(body);
                    ctx.Response.ContentType = "application/json; charset=utf-8";
                    await ctx.Response.OutputStream.WriteAsync(bytes);
                    ctx.Response.Close();
                }
                catch (Exception)
                {
                    // The test is over or the client gave up.
                }
            });
        }
    }

    public void Dispose()
    {
        // Cancelled before the listener stops, so the exception that ends the pending accept finds
        // the token set, and answers still waiting out their delay are dropped.
        _stop.Cancel();
        try
        {
            _listener.Stop();
            _listener.Close();
        }
        catch (ObjectDisposedException)
        {
        }
    }
}
