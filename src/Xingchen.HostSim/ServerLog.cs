using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Xingchen.Engine.Logging;

namespace Xingchen.HostSim;

/// <summary>
/// Lets events through once per burst: the first of a kind after a quiet spell, then nothing until the
/// kind has been quiet that long again. Counts what it held back, so the next line can say how many.
/// </summary>
internal sealed class BurstGate(TimeSpan quiet)
{
    private readonly Lock _gate = new();
    private readonly Dictionary<int, (long Last, int Held)> _kinds = new();
    private readonly long _quietMs = (long)quiet.TotalMilliseconds;

    /// <summary>True when this event starts a burst; <paramref name="held"/> is how many were held back before it.</summary>
    public bool Enter(int kind, out int held)
    {
        var now = Environment.TickCount64;
        lock (_gate)
        {
            if (_kinds.TryGetValue(kind, out var k) && now - k.Last < _quietMs)
            {
                _kinds[kind] = (now, k.Held + 1);
                held = 0;
                return false;
            }
            held = k.Held;
            _kinds[kind] = (now, 0);
            return true;
        }
    }
}

/// <summary>
/// The web server's own log lines into the game's log. Warnings (a connection turned away at the cap,
/// a slow heartbeat) can come by the thousand under a flood, so each kind is logged once per burst.
/// </summary>
internal sealed class ServerLogProvider : ILoggerProvider
{
    private readonly BurstGate _warnings = new(TimeSpan.FromSeconds(10));

    public ILogger CreateLogger(string categoryName) => new Forward(GameLog.For(categoryName), _warnings);

    public void Dispose()
    {
    }

    private sealed class Forward(ILogger inner, BurstGate warnings) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => inner.IsEnabled(logLevel);

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (logLevel == LogLevel.Warning)
            {
                if (!warnings.Enter(eventId.Id, out var held))
                {
                    return;
                }
                if (held > 0)
                {
                    inner.Log(logLevel, eventId, state, exception, (s, e) => formatter(s, e) + $" ({held} more like it before, not logged)");
                    return;
                }
            }
            inner.Log(logLevel, eventId, state, exception, formatter);
        }
    }
}

/// <summary>A host lifetime that leaves the process's signals alone: the game, not the web server, answers Ctrl+C.</summary>
internal sealed class QuietLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
