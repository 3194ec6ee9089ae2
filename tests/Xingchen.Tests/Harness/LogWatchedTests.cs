namespace Xingchen.Tests.Harness;

/// <summary>
/// Base of test classes that build a world of their own instead of through <see cref="GameHarness"/>: each
/// test runs under a log watch, so an error the engine or the game logs fails it as it would a harness test.
/// </summary>
public abstract class LogWatchedTests : IDisposable
{
    protected LogWatchedTests() => Log = TestLog.Open();

    /// <summary>What was logged during this test.</summary>
    protected TestLog.Watch Log { get; }

    public virtual void Dispose()
    {
        Log.Close();
        GC.SuppressFinalize(this);
    }
}
