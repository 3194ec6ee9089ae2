/*
 * Checks how SqlitePreferenceStore saves commits that arrive while its writer is held up. A
 * second, raw connection takes the file's write lock, so the first batch gets stuck and later
 * commits queue behind it; releasing the lock lets the writer go on. WriterStats.Batches and
 * PendingCount show what the store has done, while raw reads or a reopened store show what really
 * reached the disk. Each test uses its own file and log watch.
 */
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Xingchen.Engine.Storage;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Engine;

/// <summary>Commits made while the writer is still saving an earlier batch: queued, coalesced, kept in order.</summary>
public sealed class PreferenceQueuedBatchTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly TestLog.Watch _log = TestLog.Open();

    private string PrefsPath => _dir.File("prefs.db");

    public void Dispose()
    {
        _log.Close();
        _dir.Dispose();
    }

    /// <summary>
    /// The ways in which the queued batch can be finished: by an explicit Flush, by Dispose, or
    /// with no further call to the store.
    /// </summary>
    public enum Ending
    {
        Flush,
        Dispose,
        WriterAlone,
    }

    [Theory]
    [InlineData(Ending.Flush)]
    [InlineData(Ending.Dispose)]
    [InlineData(Ending.WriterAlone)]
    public void Frames_committed_behind_a_blocked_batch_return_at_once_and_reach_the_disk_in_order(Ending ending)
    {
        var store = SqlitePreferenceStore.Open(PrefsPath);
        try
        {
            store.SetInt("a", 1);
            store.SetInt("b", 1);
            store.Flush();

            var blocker = RawConnection();
            // A transaction that is not deferred takes the write lock at once. A deferred one
            // would take it only at its first write, and the writer could slip in before.
            var tx = blocker.BeginTransaction(deferred: false);
            store.SetInt("a", 2);
            store.Commit();
            // The writer cannot write frame 1 while the file is locked; these frames must not wait for it.
            store.SetInt("a", 3);
            // The next frame sets "b" again and changes "c" once more. When the two queued frames
            // are merged, the later values must win: 4 and "辰".
            store.DeleteKey("b");
            store.SetString("c", "星");
            store.Commit();
            store.SetString("c", "辰");
            store.SetInt("b", 4);
            store.Commit();

            // Only the first Flush has been written so far. Nothing is pending because every
            // change has been handed over to the writer.
            Assert.Equal(1, store.WriterStats.Batches);
            Assert.Equal(0, store.PendingCount);
            Assert.Equal(3, store.GetInt("a"));
            Assert.Equal(4, store.GetInt("b"));
            Assert.Equal("辰", store.GetString("c"));
            // Read through the blocking connection: the disk still holds the old 1 while the store
            // already answers 3.
            Assert.Equal(1, ReadInt(blocker, "a"));

            // Ending the transaction frees the lock, and the stuck batch can go through.
            tx.Dispose();
            blocker.Dispose();
            switch (ending)
            {
                case Ending.Flush:
                    store.Flush();
                    // The frame in flight, then one transaction for the two frames queued behind it.
                    Assert.Equal(3, store.WriterStats.Batches);
                    break;
                case Ending.Dispose:
                    store.Dispose();
                    break;
                case Ending.WriterAlone:
                    // Nothing else changes: the writer takes the queued batch up on its own.
                    SpinWait.SpinUntil(() => store.WriterStats.Batches == 3, TimeSpan.FromSeconds(10));
                    Assert.Equal(3, store.WriterStats.Batches);
                    break;
            }
        }
        finally
        {
            // Runs for every ending, so in the Dispose case the store is disposed a second time
            // and must accept that.
            store.Dispose();
        }

        using var reopened = SqlitePreferenceStore.Open(PrefsPath);
        Assert.Equal(3, reopened.GetInt("a"));
        Assert.Equal(4, reopened.GetInt("b"));
        Assert.Equal("辰", reopened.GetString("c"));
    }

    [Fact]
    public void A_batch_queued_behind_a_failing_one_is_never_written_first_and_nothing_is_lost()
    {
        using (var store = SqlitePreferenceStore.Open(PrefsPath))
        {
            store.SetInt("old", 1);
            store.Flush();

            using (var blocker = RawConnection())
            {
                using var tx = blocker.BeginTransaction(deferred: false);
                // The wipe and "poison" make up the first batch, "later" the second.
                store.DeleteAll();
                store.SetInt("poison", 1);
                store.Commit();
                store.SetInt("later", 2);
                store.Commit();
                // Refused once the lock goes: the first batch fails, and the queued one must wait for it,
                // or "later" would land while the DeleteAll before it never did.
                Exec(blocker, "CREATE TRIGGER refuse BEFORE INSERT ON prefs WHEN NEW.key = 'poison' BEGIN SELECT RAISE(ABORT, 'refused'); END;");
                // The trigger was created inside the transaction that holds the lock, so it takes
                // effect at the same moment the lock goes. The writer gets no chance to save
                // before it.
                tx.Commit();
            }

            // Flush has to return although the save fails; the failure shows in the pending count
            // and the log.
            store.Flush();
            // The refused insert undoes its whole batch, the wipe included, so "old" is still
            // there.
            Assert.Equal(new[] { "old" }, KeysOnDisk());
            // Still to be saved are the removal of "old" and the two new values.
            Assert.Equal(3, store.PendingCount);
            Assert.Equal(2, store.GetInt("later"));
            Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Category == "Prefs" && l.Message.Contains("will keep retrying", StringComparison.Ordinal));

            using (var fix = RawConnection())
            {
                Exec(fix, "DROP TRIGGER refuse;");
            }
            // An ordinary frame retries the changes kept from both batches.
            store.Commit();
            store.Flush();
            Assert.Equal(0, store.PendingCount);
            Assert.Contains(_log.Lines, l => l.Category == "Prefs" && l.Message.Contains("saved to", StringComparison.Ordinal) && l.Message.Contains("again", StringComparison.Ordinal));
        }

        // "old" is gone and both new keys are there, so the wipe was saved and did not take the
        // later values with it.
        Assert.Equal(new[] { "later", "poison" }, KeysOnDisk());
    }

    [Fact]
    public void Dispose_while_the_writer_keeps_failing_logs_what_is_left_and_the_file_keeps_its_last_good_state()
    {
        using (var store = SqlitePreferenceStore.Open(PrefsPath))
        {
            store.SetInt("a", 1);
            store.Flush();
            using var blocker = RawConnection();
            using var tx = blocker.BeginTransaction(deferred: false);
            store.SetInt("a", 2);
            store.Commit();
            store.SetInt("b", 2);
            store.Commit();
            // Called by hand while the lock is still held. The using declarations would free the
            // lock before the store is disposed, and the changes could then be saved after all.
            store.Dispose();
            // The count can still be read after Dispose and covers the new values of "a" and "b".
            Assert.Equal(2, store.PendingCount);
        }

        Assert.Contains(_log.Lines, l => l.Category == "Prefs" && l.Message.Contains("2 changes that could not be saved", StringComparison.Ordinal));
        // Opened once the lock is gone: "a" has its last flushed value and "b" never reached the
        // file.
        using var reopened = SqlitePreferenceStore.Open(PrefsPath);
        Assert.Equal(1, reopened.GetInt("a"));
        Assert.False(reopened.HasKey("b"));
    }

    private SqliteConnection RawConnection() => RawDb.Open(PrefsPath);

    private static void Exec(SqliteConnection connection, string sql) => RawDb.Exec(connection, sql);

    private static long ReadInt(SqliteConnection connection, string key) => RawDb.PrefInt(connection, key);

    private string[] KeysOnDisk() => RawDb.PrefKeys(PrefsPath);
}
