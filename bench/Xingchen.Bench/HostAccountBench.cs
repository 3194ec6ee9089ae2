using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Xingchen.HostSim;

namespace Xingchen.Bench;

/// <summary>What a host call that changes the account costs the thread that makes it (the frame thread in the game).</summary>
public static class HostAccountBench
{
    /// <summary>
    /// Times each balance change (<c>Credit</c>, as a reward or a withdrawal makes) on a file-backed account,
    /// <paramref name="changes"/> of them after a warm-up, one every <paramref name="gapMicros"/> µs as frames
    /// would space them. Returns min / median / 99th percentile / max in µs, and whether the file holds the
    /// last balance afterwards.
    /// </summary>
    public static AccountChangeCost MeasureBalanceChange(string tempDir, int changes, int gapMicros)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(changes);
        var dir = Directory.CreateDirectory(Path.Combine(tempDir, "host-" + Guid.NewGuid().ToString("N"))).FullName;
        var path = Path.Combine(dir, "host.db");
        var times = new double[changes];
        long expected;
        using (var account = Open(path))
        {
            for (var i = 0; i < 50; i++)
            {
                account.Credit(1, 0, 0);
            }
            for (var i = 0; i < changes; i++)
            {
                var start = Stopwatch.GetTimestamp();
                account.Credit(1, 1, 0);
                times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
                var until = Stopwatch.GetTimestamp() + gapMicros * Stopwatch.Frequency / 1_000_000;
                while (Stopwatch.GetTimestamp() < until)
                {
                    Thread.SpinWait(20);
                }
            }
            expected = account.Profile.CashFen;
        }
        var saved = CashAtReopen(dir) == expected;
        Array.Sort(times);
        return new AccountChangeCost(times[0], times[changes / 2], times[(int)(changes * 0.99)], times[^1], saved);
    }

    /// <summary>
    /// The same change while another program holds the account file's write lock (a backup tool, a second
    /// copy of the host): the median and slowest of <paramref name="changes"/> changes in µs, whether each was
    /// accepted, and whether the last one was in the file at reopen once the lock had gone.
    /// </summary>
    public static HeldFileChange MeasureChangeWhileFileHeld(string tempDir, int changes)
    {
        var dir = Directory.CreateDirectory(Path.Combine(tempDir, "host-held-" + Guid.NewGuid().ToString("N"))).FullName;
        var path = Path.Combine(dir, "host.db");
        var times = new double[changes];
        var accepted = true;
        long expected;
        using (var account = Open(path))
        {
            account.Credit(1, 0, 0);
            using (var holder = new SqliteConnection($"Data Source={path};Pooling=False"))
            {
                holder.Open();
                // Give the account a moment to save its opening state before the lock is taken.
                Thread.Sleep(100);
                using var tx = holder.BeginTransaction(deferred: false);
                for (var i = 0; i < changes; i++)
                {
                    var start = Stopwatch.GetTimestamp();
                    accepted &= account.Credit(1, 0, 0);
                    times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
                }
            }
            expected = account.Profile.CashFen;
        }
        var saved = CashAtReopen(dir) == expected;
        Array.Sort(times);
        return new HeldFileChange(changes, times[changes / 2], times[^1], accepted, saved);
    }

    /// <summary>
    /// A run of <paramref name="levels"/> passed levels, each with a reward and a save of the account, as
    /// play makes them; the sizes of the account file and its write-ahead log (bytes) at the end, while it is
    /// still open, and the most the two held together after any save.
    /// </summary>
    public static (long File, long Log, long Most) MeasureLevelRun(string tempDir, int levels)
    {
        var dir = Directory.CreateDirectory(Path.Combine(tempDir, "host-run-" + Guid.NewGuid().ToString("N"))).FullName;
        var path = Path.Combine(dir, "host.db");
        long file = 0, log = 0, most = 0;
        using (var account = Open(path))
        {
            for (var i = 0; i < levels; i++)
            {
                account.CountLevelPassed();
                account.Credit(1, 10, 0);
                account.Flush();
                var wal = new FileInfo(path + "-wal");
                (file, log) = (new FileInfo(path).Length, wal.Exists ? wal.Length : 0);
                most = Math.Max(most, file + log);
            }
        }
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
        return (file, log, most);
    }

    private static HostAccount Open(string path) => HostAccount.Open(path, () => new DateTime(2026, 3, 10, 9, 0, 0), new Random(1));

    /// <summary>The balance the file holds when opened afresh; the folder is removed afterwards.</summary>
    private static long CashAtReopen(string dir)
    {
        long cash;
        using (var reopened = Open(Path.Combine(dir, "host.db")))
        {
            cash = reopened.Profile.CashFen;
        }
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
        return cash;
    }
}

/// <summary>Time per account change on the calling thread (µs), and whether the last change was in the file at reopen.</summary>
public readonly record struct AccountChangeCost(double MinMicros, double MedianMicros, double P99Micros, double MaxMicros, bool Saved)
{
    /// <summary>A change must fit in a heavy frame's budget and never wait on the disk.</summary>
    public const double TargetMicros = 500;

    public bool Holds => Saved && P99Micros <= TargetMicros;
}

/// <summary>Changes made while another program held the account file: median and slowest (µs), accepted, saved later.</summary>
public readonly record struct HeldFileChange(int Changes, double MedianMicros, double MaxMicros, bool Accepted, bool Saved)
{
    // A change that waited on the held file would last the connection's busy timeout (2 s) and be refused.
    private const double DiskWaitMicros = 100_000;

    public bool Holds => Accepted && Saved && MedianMicros <= AccountChangeCost.TargetMicros && MaxMicros < DiskWaitMicros;
}
