using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Xingchen.HostSim;

/// <summary>
/// What one client may cost the local web services. They answer small GETs from the game and a tester's
/// browser, so bodies are refused, headers kept small, and idle, slow or surplus connections let go.
/// </summary>
internal sealed record WebLimits
{
    public static readonly WebLimits Default = new();

    public long MaxRequestBodySize { get; init; } = 4 * 1024;

    public int MaxRequestHeadersTotalSize { get; init; } = 16 * 1024;

    public int MaxRequestHeaderCount { get; init; } = 64;

    public int MaxRequestLineSize { get; init; } = 4 * 1024;

    /// <summary>From the first byte of a request to its last header.</summary>
    public TimeSpan RequestHeadersTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>A connection with no request under way, new or between requests.</summary>
    public TimeSpan KeepAliveTimeout { get; init; } = TimeSpan.FromSeconds(10);

    public long MaxConcurrentConnections { get; init; } = 128;

    /// <summary>Bytes a second a body upload or an answer's download must keep up after its grace period.</summary>
    public double MinDataRate { get; init; } = 240;

    public TimeSpan MinDataRateGrace { get; init; } = TimeSpan.FromSeconds(5);

    public void ApplyTo(KestrelServerLimits k)
    {
        k.MaxRequestBodySize = MaxRequestBodySize;
        k.MaxRequestHeadersTotalSize = MaxRequestHeadersTotalSize;
        k.MaxRequestHeaderCount = MaxRequestHeaderCount;
        k.MaxRequestLineSize = MaxRequestLineSize;
        k.RequestHeadersTimeout = RequestHeadersTimeout;
        k.KeepAliveTimeout = KeepAliveTimeout;
        k.MaxConcurrentConnections = MaxConcurrentConnections;
        k.MaxConcurrentUpgradedConnections = 0;
        k.MinRequestBodyDataRate = new MinDataRate(MinDataRate, MinDataRateGrace);
        k.MinResponseDataRate = new MinDataRate(MinDataRate, MinDataRateGrace);
    }
}
