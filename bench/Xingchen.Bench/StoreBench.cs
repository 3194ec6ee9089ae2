using System.Diagnostics;
using Xingchen.Engine.Storage;

namespace Xingchen.Bench;

/// <summary>What the frame loop pays to save a frame's preference writes, batched against saving each write on its own.</summary>
public static class StoreBench
{
    private const int KeysPerFrame = 5;
    private static readonly string[] Keys = { "score", "level", "volume", "name", "best" };

    /// <summary>
    /// Average microseconds per frame. Batched: five sets, then the frame loop's <c>Commit()</c>; only that call
    /// is timed, and between rounds (untimed) the writer is left to finish, as the 16 ms between real frames
    /// allows. Separate: set and <c>Flush()</c> five times, all timed. Writer: the background thread's own
    /// average time per batched transaction, so the disk work moved off the frame loop is still shown.
    /// </summary>
    public static (double batchedMicros, double separateMicros, double writerMicros) MeasureFiveKeyCommit(string tempDir, int rounds)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(rounds);
        Directory.CreateDirectory(tempDir);
        var path = Path.Combine(tempDir, $"store-bench-{Guid.NewGuid():N}.db");
        try
        {
            using var store = SqlitePreferenceStore.Open(path);
            var warmUp = Math.Clamp(rounds / 10, 10, 200);
            var frame = 0;

            // Values change every frame so no set is skipped as unchanged.
            RunBatched(store, ref frame, warmUp);
            RunSeparate(store, ref frame, warmUp);

            var writerBefore = store.WriterStats;
            var batchedTicks = RunBatched(store, ref frame, rounds);
            var writerAfter = store.WriterStats;
            var batched = Stopwatch.GetElapsedTime(0, batchedTicks).TotalMicroseconds / rounds;
            var writer = (writerAfter.BusyTime - writerBefore.BusyTime).TotalMicroseconds / (writerAfter.Batches - writerBefore.Batches);

            var clock = Stopwatch.StartNew();
            RunSeparate(store, ref frame, rounds);
            var separate = clock.Elapsed.TotalMicroseconds / rounds;
            return (batched, separate, writer);
        }
        finally
        {
            foreach (var suffix in new[] { "", "-wal", "-shm" })
            {
                File.Delete(path + suffix);
            }
        }
    }

    /// <summary>
    /// A frame's commit of five changed keys while the writer is still saving a large earlier batch
    /// (<paramref name="bigKeys"/> rows of 200 characters, a real disk write of tens of milliseconds).
    /// Frames run back to back until the writer reports that batch done; each commit is timed on its own.
    /// Repeated <paramref name="rounds"/> times; the figures are over every frame that committed while the
    /// big batch was still being written.
    /// </summary>
    public static BusyWriterCommit MeasureCommitBehindBusyWriter(string tempDir, int rounds, int bigKeys)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(rounds);
        Directory.CreateDirectory(tempDir);
        var path = Path.Combine(tempDir, $"store-busy-{Guid.NewGuid():N}.db");
        var bigValue = new string('星', 200);
        var timings = new List<double>();
        double writeMillis = 0;
        var gcFrames = 0;
        double gcMaxMicros = 0;
        try
        {
            using var store = SqlitePreferenceStore.Open(path);
            var frame = 0;
            RunBatched(store, ref frame, 50);
            var ticks = new long[1_000_000];
            var collected = new bool[ticks.Length];
            for (var round = 0; round < rounds; round++)
            {
                for (var i = 0; i < bigKeys; i++)
                {
                    // Each round changes every big row so the batch really rewrites them.
                    store.SetString("big" + i, bigValue + round);
                }
                store.Flush();
                var before = store.WriterStats.Batches;
                for (var i = 0; i < bigKeys; i++)
                {
                    store.SetString("big" + i, bigValue + (round + rounds));
                }
                store.Commit();
                var busyFrom = Stopwatch.GetTimestamp();
                var n = 0;
                // Stop at the first frame after the big batch is written: that frame may already have found the writer free.
                while (store.WriterStats.Batches == before && n < ticks.Length)
                {
                    for (var k = 0; k < KeysPerFrame; k++)
                    {
                        Set(store, k, frame);
                    }
                    frame++;
                    var gcs = GC.CollectionCount(0);
                    var start = Stopwatch.GetTimestamp();
                    store.Commit();
                    ticks[n++] = Stopwatch.GetTimestamp() - start;
                    collected[n - 1] = GC.CollectionCount(0) != gcs;
                }
                writeMillis = Math.Max(writeMillis, Stopwatch.GetElapsedTime(busyFrom).TotalMilliseconds);
                // The last frame is left out: the writer may have been done before it started.
                for (var i = 0; i < n - 1; i++)
                {
                    var micros = Stopwatch.GetElapsedTime(0, ticks[i]).TotalMicroseconds;
                    if (collected[i])
                    {
                        // The writer's row conversions allocate; a collection stops every thread, this one too.
                        gcFrames++;
                        gcMaxMicros = Math.Max(gcMaxMicros, micros);
                    }
                    else
                    {
                        timings.Add(micros);
                    }
                }
                store.Flush();
            }
        }
        finally
        {
            foreach (var suffix in new[] { "", "-wal", "-shm" })
            {
                File.Delete(path + suffix);
            }
        }
        timings.Sort();
        return timings.Count == 0
            ? new BusyWriterCommit(0, 0, 0, 0, 0, writeMillis, gcFrames, gcMaxMicros)
            : new BusyWriterCommit(timings.Count, timings[0], timings[timings.Count / 2], timings[(int)(timings.Count * 0.99)], timings[^1], writeMillis, gcFrames, gcMaxMicros);
    }

    /// <summary>Returns the Stopwatch ticks spent inside the frame loop's Commit calls.</summary>
    private static long RunBatched(SqlitePreferenceStore store, ref int frame, int rounds)
    {
        long ticks = 0;
        for (var r = 0; r < rounds; r++, frame++)
        {
            for (var k = 0; k < KeysPerFrame; k++)
            {
                Set(store, k, frame);
            }
            var start = Stopwatch.GetTimestamp();
            store.Commit();
            ticks += Stopwatch.GetTimestamp() - start;
            // The frame gap: nothing is pending, so this only waits for the writer to finish the batch.
            store.Flush();
        }
        return ticks;
    }

    private static void RunSeparate(IPreferenceStore store, ref int frame, int rounds)
    {
        for (var r = 0; r < rounds; r++, frame++)
        {
            for (var k = 0; k < KeysPerFrame; k++)
            {
                Set(store, k, frame);
                store.Flush();
            }
        }
    }

    private static void Set(IPreferenceStore store, int k, int frame)
    {
        switch (k)
        {
            case 2:
                store.SetFloat(Keys[k], frame * 0.01f);
                break;
            case 3:
                store.SetString(Keys[k], frame % 2 == 0 ? "星辰" : "xingchen");
                break;
            default:
                store.SetInt(Keys[k], frame + k);
                break;
        }
    }
}

/// <summary>
/// Frames that committed while a large batch was being written and their commit times (µs), the longest such
/// write (ms), and apart from them the frames a garbage collection fell into and the slowest of those.
/// </summary>
public readonly record struct BusyWriterCommit(int Frames, double MinMicros, double MedianMicros, double P99Micros, double MaxMicros, double WriteMillis, int CollectedFrames, double CollectedMaxMicros)
{
    public const double TargetMicros = 1_000;

    /// <summary>
    /// Does not wait: frames did commit during the write, 99% of them within the target, and even the slowest
    /// (one the OS paused) far below the write itself, which a waiting commit would last.
    /// </summary>
    public bool Holds => Frames >= 10 && P99Micros <= TargetMicros && MaxMicros < WriteMillis * 1000 / 10;
}
