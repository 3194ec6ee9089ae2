using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Xingchen.Engine.Logging;

/// <summary>The process-wide logger factory; silent until the app installs one.</summary>
public static class GameLog
{
    private static ILoggerFactory _factory = NullLoggerFactory.Instance;

    public static ILoggerFactory Factory
    {
        get => _factory;
        set => _factory = value ?? NullLoggerFactory.Instance;
    }

    /// <summary>
    /// The game's own diagnostic log (the host can switch it off); warnings and errors always go out.
    /// </summary>
    public static bool DiagnosticsEnabled { get; set; } = true;

    // The factory is the program's; the host's switch of the diagnostic log is the world's.
    static GameLog() => WorldStatics.Register(typeof(GameLog), () => DiagnosticsEnabled = true);

    public static ILogger For(string category) => new LazyLogger(category);

    /// <summary>Resolves the factory on every call, so loggers made before start-up still reach it.</summary>
    private sealed class LazyLogger : ILogger
    {
        private readonly string _category;
        private ILoggerFactory? _boundFactory;
        private ILogger _inner = NullLogger.Instance;

        public LazyLogger(string category) => _category = category;

        private ILogger Inner
        {
            get
            {
                if (!ReferenceEquals(_boundFactory, _factory))
                {
                    _boundFactory = _factory;
                    _inner = _factory.CreateLogger(_category);
                }
                return _inner;
            }
        }

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => Inner.BeginScope(state);

        public bool IsEnabled(LogLevel logLevel) => (logLevel >= LogLevel.Warning || DiagnosticsEnabled) && Inner.IsEnabled(logLevel);

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel))
            {
                Inner.Log(logLevel, eventId, state, exception, formatter);
            }
        }
    }
}
