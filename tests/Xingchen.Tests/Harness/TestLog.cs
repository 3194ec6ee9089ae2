using Microsoft.Extensions.Logging;
using Xingchen.Engine.Logging;

namespace Xingchen.Tests.Harness;

/// <summary>
/// Every line the game logs during a test run, kept in memory. A fixture opens a <see cref="Watch"/> when
/// it starts; closing it fails the test if an error or critical line was logged that the test did not
/// declare with <see cref="Watch.Expect"/>, or a warning that a host call or message went nowhere.
/// </summary>
public static class TestLog
{
    public sealed record Entry(LogLevel Level, string Category, string Message);

    /// <summary>
    /// Warnings that mean a host name is misspelt on one side: the game or the host sent a command, query or
    /// message nobody answers. They fail a test like errors do.
    /// </summary>
    public static readonly IReadOnlyList<string> ProtocolFaults = new[]
    {
        "Unknown host command",
        "Unknown host query",
        "No handler for",
        "for missing object",
    };

    private static readonly object Gate = new();
    private static readonly List<Entry> Entries = new();
    private static readonly Factory Sink = new();
    // Watches not yet closed; a fixture's watch may run inside a test class's own.
    private static readonly List<Watch> OpenWatches = new();

    /// <summary>Starts watching from now; installs the sink as the game's logger factory.</summary>
    public static Watch Open()
    {
        GameLog.Factory = Sink;
        lock (Gate)
        {
            var watch = new Watch(Entries.Count);
            OpenWatches.Add(watch);
            return watch;
        }
    }

    private static void Add(Entry e)
    {
        lock (Gate)
        {
            Entries.Add(e);
        }
    }

    private static List<Entry> Since(int start)
    {
        lock (Gate)
        {
            return Entries.Skip(start).ToList();
        }
    }

    public sealed class Watch
    {
        private readonly int _start;
        private readonly List<string> _expected = new();

        internal Watch(int start) => _start = start;

        /// <summary>
        /// Declares that an error line (or a host call or message that went nowhere) containing this text is expected (and so not a fault), for every watch
        /// open now: they all see the same line.
        /// </summary>
        public void Expect(string fragment)
        {
            lock (Gate)
            {
                _expected.Add(fragment);
                foreach (var other in OpenWatches)
                {
                    if (other != this)
                    {
                        other._expected.Add(fragment);
                    }
                }
            }
        }

        /// <summary>Every line logged since the watch opened.</summary>
        public IReadOnlyList<Entry> Lines => Since(_start);

        public IReadOnlyList<Entry> Errors => Lines.Where(e => e.Level >= LogLevel.Error).ToList();

        /// <summary>Errors and host calls or messages that went nowhere.</summary>
        public IReadOnlyList<Entry> Faults => Lines.Where(IsFault).ToList();

        private static bool IsFault(Entry e) =>
            e.Level >= LogLevel.Error
            || (e.Level == LogLevel.Warning && ProtocolFaults.Any(f => e.Message.Contains(f, StringComparison.Ordinal)));

        /// <summary>Faults nobody declared.</summary>
        public IReadOnlyList<Entry> Unexpected
        {
            get
            {
                var errors = Faults;
                lock (Gate)
                {
                    return errors.Where(e => !_expected.Any(f => e.Message.Contains(f, StringComparison.Ordinal))).ToList();
                }
            }
        }

        /// <summary>Fails the test when the game logged an error it did not expect.</summary>
        public void Close()
        {
            lock (Gate)
            {
                OpenWatches.Remove(this);
            }
            var faults = Unexpected;
            if (faults.Count > 0)
            {
                Assert.Fail("The game logged errors or unanswered host calls during the test (declare an expected one with ExpectLoggedError):\n"
                    + string.Join("\n", faults.Select(f => $"{f.Level} [{f.Category}] {f.Message}")));
            }
        }
    }

    private sealed class Factory : ILoggerFactory
    {
        public ILogger CreateLogger(string categoryName) => new Logger(categoryName);

        public void AddProvider(ILoggerProvider provider)
        {
        }

        public void Dispose()
        {
        }
    }

    private sealed class Logger(string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var text = formatter(state, exception);
            if (exception != null)
            {
                text += " | " + exception.GetType().Name + ": " + exception.Message;
            }
            Add(new Entry(logLevel, category, text));
        }
    }
}
