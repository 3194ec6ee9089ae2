using System.Diagnostics;
using Xingchen.Engine.Storage;

namespace Xingchen.Bench;

/// <summary>What batching a frame's preference writes into one commit saves over committing each write.</summary>
public static class StoreBench
{
    private const int KeysPerFrame = 5;
    private static readonly string[] Keys = { "score", "level", "volume", "name", "best" };

    /// <summary>Average microseconds per frame: five sets then one commit, against set+commit five times.</summary>
    public static (double batchedMicros, double separateMicros) MeasureFiveKeyCommit(string tempDir, int rounds)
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

            var clock = Stopwatch.StartNew();
            RunBatched(store, ref frame, rounds);
            var batched = clock.Elapsed.TotalMicroseconds / rounds;

            clock.Restart();
            RunSeparate(store, ref frame, rounds);
            var separate = clock.Elapsed.TotalMicroseconds / rounds;
            return (batched, separate);
        }
        finally
        {
            foreach (var suffix in new[] { "", "-wal", "-shm" })
            {
                File.Delete(path + suffix);
            }
        }
    }

    private static void RunBatched(IPreferenceStore store, ref int frame, int rounds)
    {
        for (var r = 0; r < rounds; r++, frame++)
        {
            for (var k = 0; k < KeysPerFrame; k++)
            {
                Set(store, k, frame);
            }
            store.Commit();
        }
    }

    private static void RunSeparate(IPreferenceStore store, ref int frame, int rounds)
    {
        for (var r = 0; r < rounds; r++, frame++)
        {
            for (var k = 0; k < KeysPerFrame; k++)
            {
                Set(store, k, frame);
                store.Commit();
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
