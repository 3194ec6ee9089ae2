/*
 * Checks that a HostAccount change takes effect in memory at once and reaches the SQLite file
 * later, through Flush or Dispose. Each test drives an account on a scratch host.db and compares
 * its profile with what a separate raw connection reads from the same path. The raw connection
 * also serves as the blocker that holds the file. The log watch is part of the checks: failed and
 * resumed saves are recognised by their lines, and an expected error must be declared before it
 * happens.
 */
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Xingchen.HostSim;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.HostSim;

/// <summary>The account is saved off the caller's thread: what reaches the file, when, and what a held file does.</summary>
public sealed class HostAccountWriterTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly TestLog.Watch _log = TestLog.Open();

    private string AccountPath => _dir.File("host.db");

    public void Dispose()
    {
        _log.Close();
        _dir.Dispose();
    }

    /// <summary>
    /// A fixed time and seed make runs repeatable. The path is the same on each call, so a second
    /// Open after Dispose shows what was really stored.
    /// </summary>
    private HostAccount Open() => HostAccount.Open(AccountPath, () => new DateTime(2026, 3, 10, 9, 0, 0), new Random(5));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_change_reaches_the_file_after_a_flush_or_at_dispose(bool flushWhileOpen)
    {
        // Disposed by hand in the finally block, because the file must be closed before the checks
        // below reopen it.
        var a = Open();
        try
        {
            for (var i = 0; i < 50; i++)
            {
                Assert.True(a.Credit(1, 2, 3));
            }
            Assert.True(a.WithdrawAll().Paid);
            // Unregister starts a new account, so the next credit lands on fresh starting cash:
            // the expected balance is start + 7, with nothing left of the fifty earlier credits.
            a.Unregister();
            Assert.True(a.Credit(7, 0, 0));
            // With false nothing is flushed, so Dispose alone has to bring all the changes to the
            // file.
            if (flushWhileOpen)
            {
                Assert.True(a.Flush());
                // Read by another connection while the account is still open.
                Assert.Equal(AccountRules.StartCashFen + 7, FileCash(a.Profile.Uid));
                // Two rows, because the unregistered account stays in the table beside its
                // successor.
                Assert.Equal(2L, FileScalar("SELECT COUNT(*) FROM account"));
                Assert.Equal(1L, FileScalar("SELECT COUNT(*) FROM withdrawal"));
            }
        }
        finally
        {
            a.Dispose();
        }

        // SQLite keeps write-ahead mode in the database file itself, so it can still be read after
        // the account has closed.
        Assert.Equal("wal", FileScalar("PRAGMA journal_mode"));
        using var b = Open();
        Assert.Equal(AccountRules.StartCashFen + 7, b.Profile.CashFen);
        Assert.Equal(AccountRules.StartCashFen + 7, FileCash(b.Profile.Uid));
    }

    [Fact]
    public void Saving_level_after_level_keeps_the_write_ahead_log_small_and_the_file_current()
    {
        var a = Open();
        try
        {
            long largest = 0;
            for (var level = 0; level < 300; level++)
            {
                a.CountLevelPassed();
                Assert.True(a.Credit(1, 1, 0));
                Assert.True(a.Flush());
                // A new FileInfo in each round, since an instance keeps the length it first read.
                var wal = new FileInfo(AccountPath + "-wal");
                largest = Math.Max(largest, wal.Exists ? wal.Length : 0);
            }
            // One save adds tens of kilobytes; without checkpoints the log held every one of them.
            Assert.InRange(largest, 1, AccountWriter.CheckpointBytes + 256 * 1024);
            Assert.Equal(AccountRules.StartCashFen + 300, FileCash(a.Profile.Uid));
            // Length throws for a missing file, so this has to run while the account is open and
            // its log still exists.
            Assert.True(new FileInfo(AccountPath).Length + new FileInfo(AccountPath + "-wal").Length < 1024 * 1024);
        }
        finally
        {
            a.Dispose();
        }
        using var b = Open();
        Assert.Equal(AccountRules.StartCashFen + 300, b.Profile.CashFen);
    }

    [Fact]
    public void A_held_file_does_not_fail_the_change_and_the_change_is_saved_once_the_file_is_free()
    {
        using var a = Open();
        // Stores the new account first, so that the credit is the only change left unsaved when
        // the file is held.
        Assert.True(a.Flush());
        var uid = a.Profile.Uid;
        using (var blocker = Raw())
        {
            // A non-deferred transaction takes the write lock immediately; a deferred one would
            // hold nothing until its first statement.
            using var tx = blocker.BeginTransaction(deferred: false);
            Assert.True(a.Credit(500, 0, 0));
            Assert.Equal(AccountRules.StartCashFen + 500, a.Profile.CashFen);
            Assert.False(a.Flush());
        }
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Category == "HostAccount" && l.Message.Contains("will keep retrying", StringComparison.Ordinal));

        // No change was made since the failed flush, so success here means the earlier credit was
        // kept and written.
        Assert.True(a.Flush());
        Assert.Equal(AccountRules.StartCashFen + 500, FileCash(uid));
        Assert.Contains(_log.Lines, l => l.Category == "HostAccount" && l.Message.Contains("saved again", StringComparison.Ordinal));
    }

    [Fact]
    public void Closing_while_another_program_holds_the_file_says_so_and_leaves_the_last_saved_state()
    {
        _log.Expect("could not be saved before closing");
        var a = Open();
        Assert.True(a.Flush());
        var uid = a.Profile.Uid;
        using (var blocker = Raw())
        {
            using var tx = blocker.BeginTransaction(deferred: false);
            a.Credit(500, 0, 0);
            // Must happen inside the block, while the lock is still held, or the last save would
            // succeed.
            a.Dispose();
        }

        Assert.Contains(_log.Errors, l => l.Category == "HostAccount" && l.Message.Contains("could not be saved before closing", StringComparison.Ordinal));
        // The 500 fen existed only in memory and are gone; the file keeps the state of the first
        // flush.
        Assert.Equal(AccountRules.StartCashFen, FileCash(uid));
        // A busy file must not be taken for a damaged one and set aside.
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.corrupt-*"));
    }

    private SqliteConnection Raw() => RawDb.Open(AccountPath);

    private object? FileScalar(string sql, params (string Name, object Value)[] args) => RawDb.Scalar(AccountPath, sql, args);

    private long FileCash(string uid) => (long)FileScalar("SELECT cash_fen FROM account WHERE uid=$uid", ("$uid", uid))!;
}
