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
