/*
 * Exercises SqlitePreferenceStore against real SQLite files, each test in a temp folder of its
 * own. Setters change values that can be read back at once, Commit hands the pending changes to a
 * background writer, and Flush waits for that writer. Saved data is checked by opening the store
 * again or through the RawDb helpers, which read the prefs table over a separate connection. Such
 * a check has to follow a Flush or a Dispose, since after Commit alone the write may still be
 * under way. Raw connections also hold locks, add triggers and plant odd rows to provoke failures.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Xingchen.Engine.Storage;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Engine;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so every one of them gets its
    /// own folder and none sees another's prefs.db.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "xingchen-prefs-" + Guid.NewGuid().ToString("N"));

    public PreferenceStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
            // A killed probe may still be releasing its files; the temp folder is harmless.
        }
    }

    private string PrefsPath => Path.Combine(_dir, "prefs.db");

    /// <summary>
    /// Rows are typed object so that Set and AssertStored can pick the int, float or string calls
    /// from the runtime type. They hold values a careless round trip would alter: the int limits,
    /// negative zero, NaN, quotes, SQL text and a NUL inside a string.
    /// </summary>
    public static TheoryData<object> ExactValues => new()
    {
        int.MinValue,
        int.MaxValue,
        0,
        -1,
        0.3f,
        66.6f,
        -0f,
        float.Epsilon,
        float.MaxValue,
        float.NegativeInfinity,
        float.NaN,
        "星辰 \"引号\" '单引号'",
        "",
        "'); DROP TABLE prefs; --",
        "行一\n行二\t\0尾",
    };

    [Fact]
    public void A_key_with_a_lone_surrogate_is_never_stored_and_such_text_reads_the_same_after_reopen()
    {
        // U+D800 is a high surrogate with no partner, and U+DC00 below is a low one. Neither has a
        // UTF-8 form, so such a key could not be written and found again as itself.
        var badKey = "key\ud800";
        using (var store = SqlitePreferenceStore.Open(PrefsPath))
        {
            store.SetString(badKey, "v");
            store.SetInt("key\udc00", 3);
            store.SetString("text", "a\ud83db");
            Assert.False(store.HasKey(badKey));
            Assert.Equal(0, store.GetInt("key\udc00"));
            Assert.Equal("a\ufffdb", store.GetString("text"));
            store.Commit();
        }
        using var reopened = SqlitePreferenceStore.Open(PrefsPath);
        Assert.False(reopened.HasKey("key\ufffd"));
        Assert.False(reopened.HasKey(badKey));
        Assert.Equal("a\ufffdb", reopened.GetString("text"));
    }

    [Theory]
    [MemberData(nameof(ExactValues))]
    public void Value_comes_back_identical_from_memory_and_after_reopen(object value)
    {
        using (var store = SqlitePreferenceStore.Open(PrefsPath))
        {
            Set(store, "k", value);
            AssertStored(store, "k", value);
            store.Commit();
        }

        using var reopened = SqlitePreferenceStore.Open(PrefsPath);
        AssertStored(reopened, "k", value);
    }

    [Fact]
    public void Reading_a_key_as_another_type_answers_the_default_even_after_reopen()
    {
        using (var store = SqlitePreferenceStore.Open(PrefsPath))
        {
            store.SetInt("i", 5);
            store.SetFloat("f", 1.5f);
            store.SetString("s", "7");
            // The second set must replace the stored type along with the value, or GetInt would
            // still answer 1 after the reopen.
            store.SetInt("changed", 1);
            store.SetString("changed", "now text");
            store.Commit();
        }

        using var reopened = SqlitePreferenceStore.Open(PrefsPath);
        Assert.Equal(-1f, reopened.GetFloat("i", -1f));
        Assert.Equal("d", reopened.GetString("i", "d"));
        Assert.Equal(-1, reopened.GetInt("f", -1));
        Assert.Equal("d", reopened.GetString("f", "d"));
        Assert.Equal(-1, reopened.GetInt("s", -1));
        Assert.Equal(-1f, reopened.GetFloat("s", -1f));
        Assert.Equal(-1, reopened.GetInt("changed", -1));
        Assert.Equal("now text", reopened.GetString("changed"));
        Assert.Equal(9, reopened.GetInt("missing", 9));
        Assert.False(reopened.HasKey("missing"));
    }

    [Fact]
    public void Nothing_reaches_the_file_until_committed()
    {
        using (var seed = SqlitePreferenceStore.Open(PrefsPath))
        {
            seed.SetInt("old", 1);
        }

        using var store = SqlitePreferenceStore.Open(PrefsPath);
        store.SetInt("a", 1);
        store.SetString("b", "x");
        store.DeleteKey("old");
        Assert.Equal(3, store.PendingCount);
        Assert.Equal(new[] { "old" }, KeysOnDisk());

        store.Commit();
        // The count drops to zero when Commit hands the batch over, before the write is known to
        // be done. Flush then waits, so the keys can be read from the file.
        Assert.Equal(0, store.PendingCount);
        store.Flush();
        Assert.Equal(new[] { "a", "b" }, KeysOnDisk());
    }

    [Fact]
    public void PendingCount_counts_each_changed_key_once()
    {
        using var store = SqlitePreferenceStore.Open(PrefsPath);
        store.SetInt("a", 1);
        store.SetInt("a", 2);
        store.SetFloat("b", 1f);
        store.DeleteKey("b");
        store.DeleteKey("never-set");
        Assert.Equal(2, store.PendingCount);

        store.Commit();
        store.SetInt("a", 2);
        store.SetFloat("c", float.NaN);
        store.Commit();
        // NaN is unequal to itself under ==, so a store that compared floats that way would count
        // this repeat as a change.
        store.SetFloat("c", float.NaN);
        Assert.Equal(0, store.PendingCount);

        store.DeleteAll();
        Assert.Equal(2, store.PendingCount);
    }

    [Fact]
    public void Deletes_and_DeleteAll_persist_and_later_sets_survive_DeleteAll()
    {
        using (var store = SqlitePreferenceStore.Open(PrefsPath))
        {
            store.SetInt("a", 1);
            store.SetInt("b", 2);
            store.SetInt("c", 3);
            store.Commit();
            store.DeleteKey("b");
            store.Commit();
        }
        using (var store = SqlitePreferenceStore.Open(PrefsPath))
        {
            Assert.False(store.HasKey("b"));
            Assert.Equal(3, store.GetInt("c"));
            // The clear and the later set travel in one commit. The clear has to act on the file
            // first, or it would take the new key with it; it also has to reach a and c, which
            // this session only loaded.
            store.DeleteAll();
            store.SetString("after", "kept");
            store.Commit();
        }

        using var reopened = SqlitePreferenceStore.Open(PrefsPath);
        Assert.Equal(new[] { "after" }, KeysOnDisk());
        Assert.False(reopened.HasKey("a"));
        Assert.Equal("kept", reopened.GetString("after"));
    }

    [Fact]
    public void Dispose_saves_what_is_pending()
    {
        using (var store = SqlitePreferenceStore.Open(PrefsPath))
        {
            store.SetInt("a", 42);
        }

        using var reopened = SqlitePreferenceStore.Open(PrefsPath);
        Assert.Equal(42, reopened.GetInt("a"));
    }

    [Fact]
    public void Commit_with_nothing_pending_allocates_nothing()
    {
        using var store = SqlitePreferenceStore.Open(PrefsPath);
        store.SetInt("a", 1);
        store.Commit();
        // The second Commit runs the empty path once, so its one-time costs fall before the
        // measurement.
        store.Commit();

        // The counter covers the calling thread alone, so whatever the writer thread allocates
        // meanwhile does not disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            store.Commit();
        }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void Frame_commits_of_a_few_changed_keys_allocate_nothing_on_the_frame_loop()
    {
        using var store = SqlitePreferenceStore.Open(PrefsPath);
        // Both strings exist before measuring starts, because building a name inside Frame would
        // allocate. Alternating them makes each frame a real change instead of a repeat the store
        // could skip.
        string[] names = ["星", "辰"];
        void Frame(int i)
        {
            store.SetInt("score", i);
            store.SetFloat("volume", i * 0.5f);
            store.SetString("name", names[i % 2]);
            store.Commit();
        }
        for (var i = 0; i < 50; i++)
        {
            Frame(i);
        }
        // A thread's first real block, and an event's, allocate once inside the runtime; a frame that waits
        // on a slow write (a checkpoint) would otherwise pay it inside the measured loop.
        using (var blocker = RawConnection())
        {
            // A non-deferred transaction takes SQLite's write lock at once, so the batch from
            // Frame(50) cannot be saved until the other thread disposes it about 50 ms later.
            // Flush is called in between and has to block.
            var tx = blocker.BeginTransaction(deferred: false);
            Frame(50);
            var release = new Thread(() =>
            {
                Thread.Sleep(50);
                tx.Dispose();
            });
            release.Start();
            store.Flush();
            release.Join();
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        // Frames 51 to 249 are measured, and the last one leaves score at 249.
        for (var i = 51; i < 250; i++)
        {
            Frame(i);
        }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        store.Flush();
        Assert.Equal(249, store.GetInt("score"));
    }

    [Fact]
    public void A_burst_of_frame_commits_ends_with_the_last_values_on_disk()
    {
        const int frames = 400;
        using (var store = SqlitePreferenceStore.Open(PrefsPath))
        {
            // Each frame's sets land while the writer is still saving the frame before.
            for (var i = 1; i <= frames; i++)
            {
                store.SetInt("n", i);
                store.SetString("s", "v" + i);
                if (i % 3 == 0)
                {
                    store.DeleteKey("t");
                }
                else
                {
                    store.SetFloat("t", i);
                }
                if (i == 1)
                {
                    store.SetInt("early", 1);
                }
                // DeleteAll comes after this frame's own sets, so frame 150 commits an empty
                // store. Then n, s and t return with frame 151, but early is not set again and
                // must stay gone.
                if (i == 150)
                {
                    store.DeleteAll();
                }
                if (i == 200)
                {
                    store.SetInt("late", 1);
                }
                store.Commit();
            }
            store.Flush();
            Assert.Equal(0, store.PendingCount);
            Assert.Equal(new[] { "late", "n", "s", "t" }, KeysOnDisk());
        }

        using var reopened = SqlitePreferenceStore.Open(PrefsPath);
        Assert.Equal(frames, reopened.GetInt("n"));
        Assert.Equal("v" + frames, reopened.GetString("s"));
        Assert.Equal(frames, reopened.GetFloat("t"));
        Assert.Equal(1, reopened.GetInt("late"));
    }

    [Fact]
    public void Writes_made_while_the_writer_is_busy_are_not_lost()
    {
        using var store = SqlitePreferenceStore.Open(PrefsPath);
        store.SetInt("a", 1);
        store.SetInt("b", 1);
        using (var blocker = RawConnection())
        {
            // The writer cannot finish the first batch until the lock is released.
            using var tx = blocker.BeginTransaction(deferred: false);
            store.Commit();
            store.Commit();
            // These changes come while the first batch is stuck. They must neither alter it nor be
            // dropped when it completes, so they stay pending for the batch that Flush sends once
            // the lock is gone.
            store.SetInt("a", 2);
            store.DeleteKey("b");
            store.SetString("c", "later");
        }

        store.Flush();
        Assert.Equal(new[] { "a", "c" }, KeysOnDisk());
        Assert.Equal(2, ReadInt("a"));
        // Two transactions: the idle Commit did not wait for the writer (it would have timed out on the
        // lock and needed a retry), and the lock released in time cost nothing but a short wait.
        Assert.Equal(2, store.WriterStats.Batches);
    }

    [Fact]
    public void A_failed_write_is_retried_and_changes_made_meanwhile_win()
    {
        using (var store = SqlitePreferenceStore.Open(PrefsPath))
        {
            store.SetInt("x", 1);
            store.SetInt("old", 1);
            store.Flush();
            // The trigger aborts any insert of the key poison, which makes the batch carrying it
            // fail and lets the test choose when writes start to work again.
            Execute("CREATE TRIGGER refuse BEFORE INSERT ON prefs WHEN NEW.key = 'poison' BEGIN SELECT RAISE(ABORT, 'refused'); END;");

            store.DeleteAll();
            store.SetInt("a", 1);
            store.SetInt("gone", 1);
            store.SetInt("poison", 1);
            store.Commit();
            // Changed after the failing batch left, so these must beat what it carried.
            store.SetInt("a", 2);
            store.DeleteKey("gone");
            store.SetInt("x", 5);
            store.Flush();

            // Flush returns normally although the write failed, and the file keeps its old keys:
            // neither the clear nor the insert of a got through alone.
            Assert.Equal(new[] { "old", "x" }, KeysOnDisk());
            // Five names are unsaved, each counted once although some changed twice: a, gone,
            // poison and x, plus old, whose removal by DeleteAll is still owed to the file.
            Assert.Equal(5, store.PendingCount);
            Assert.Equal(2, store.GetInt("a"));
            Assert.False(store.HasKey("old"));

            Execute("DROP TRIGGER refuse;");
            // The retry has to merge both rounds: the clear removes old, x survives as 5 because
            // it was set after the clear, and a is 2.
            store.Flush();
            Assert.Equal(0, store.PendingCount);
        }

        Assert.Equal(new[] { "a", "poison", "x" }, KeysOnDisk());
        Assert.Equal(2, ReadInt("a"));
        Assert.Equal(5, ReadInt("x"));
    }

    [Fact]
    public void Failed_commit_keeps_changes_pending_until_a_later_commit_succeeds()
    {
        using var store = SqlitePreferenceStore.Open(PrefsPath);
        store.SetInt("a", 1);
        using (var blocker = RawConnection())
        {
            using var tx = blocker.BeginTransaction(deferred: false);
            // The lock is held for the whole call, so the write cannot succeed. Flush returns
            // without throwing and the change still counts as pending.
            store.Flush();
            Assert.Equal(1, store.PendingCount);
        }

        store.Flush();
        Assert.Equal(0, store.PendingCount);
        Assert.Equal(new[] { "a" }, KeysOnDisk());
    }

    [Fact]
    public void Missing_folders_are_created()
    {
        var path = Path.Combine(_dir, "not", "yet", "here", "prefs.db");
        using (var store = SqlitePreferenceStore.Open(path))
        {
            store.SetInt("a", 3);
            store.Commit();
        }

        using var reopened = SqlitePreferenceStore.Open(path);
        Assert.True(reopened.IsPersistent);
        Assert.Equal(3, reopened.GetInt("a"));
    }

    /// <summary>
    /// Each name selects a branch in MakeUnusableFile. A name not handled there falls through to
    /// the view fixture, so a new kind needs its own branch.
    /// </summary>
    public static TheoryData<string> UnusableFiles => new() { "garbage", "header-then-garbage", "damaged-page", "foreign-table", "view" };

    [Theory]
    [MemberData(nameof(UnusableFiles))]
    public void Unusable_file_is_moved_aside_intact_and_a_fresh_store_takes_its_place(string kind)
    {
        var bytes = MakeUnusableFile(kind);
        File.WriteAllBytes(PrefsPath, bytes);

        using (var store = SqlitePreferenceStore.Open(PrefsPath))
        {
            // A store that merely fell back to memory would also lack key a, so persistence is
            // checked on its own.
            Assert.True(store.IsPersistent);
            Assert.False(store.HasKey("a"));
            store.SetInt("fresh", 1);
            store.Commit();
        }

        // The pattern would match moved -wal or -shm files too, so Single shows that exactly one
        // file was set aside.
        var moved = Assert.Single(Directory.GetFiles(_dir, "prefs.db.corrupt-*"));
        Assert.Matches(new Regex(@"prefs\.db\.corrupt-\d{14}$"), moved);
        Assert.Equal(bytes, File.ReadAllBytes(moved));
        using var reopened = SqlitePreferenceStore.Open(PrefsPath);
        Assert.Equal(1, reopened.GetInt("fresh"));
    }

    [Fact]
    public void Moving_aside_takes_the_wal_siblings_along()
    {
        File.WriteAllBytes(PrefsPath, MakeUnusableFile("garbage"));
        // SQLite finds these files by adding the suffix to the database name. Left behind, they
        // would sit beside the fresh prefs.db as if they belonged to it.
        File.WriteAllText(PrefsPath + "-wal", "stale wal");
        File.WriteAllText(PrefsPath + "-shm", "index");

        using (var store = SqlitePreferenceStore.Open(PrefsPath))
        {
            store.SetInt("fresh", 1);
        }

        // The glob matches three files here, the database and its two siblings; the regex keeps
        // the one whose name ends in the 14 digits.
        var moved = Assert.Single(Directory.GetFiles(_dir, "prefs.db.corrupt-*"), f => Regex.IsMatch(f, @"corrupt-\d{14}$"));
        Assert.Equal("stale wal", File.ReadAllText(moved + "-wal"));
        Assert.True(File.Exists(moved + "-shm"));
        using var reopened = SqlitePreferenceStore.Open(PrefsPath);
        Assert.Equal(1, reopened.GetInt("fresh"));
    }

    [Fact]
    public void Rows_of_unknown_shape_are_skipped_without_giving_up_the_file()
    {
        using (var store = SqlitePreferenceStore.Open(PrefsPath))
        {
            store.SetInt("good", 7);
        }
        using (var raw = RawConnection())
        {
            using var cmd = raw.CreateCommand();
            // Three bad rows: odd pairs type 9 with a blob, mismatch pairs text with the type that
            // huge uses for a number, and huge exceeds int.MaxValue, 2147483647.
            cmd.CommandText = "INSERT INTO prefs VALUES ('odd', 9, x'00'), ('mismatch', 1, 'text'), ('huge', 1, 9999999999);";
            cmd.ExecuteNonQuery();
        }

        using (var store = SqlitePreferenceStore.Open(PrefsPath))
        {
            Assert.Equal(7, store.GetInt("good"));
            Assert.False(store.HasKey("odd"));
            Assert.Equal(-1, store.GetInt("huge", -1));
            // Skipped rows stay in the file until deleted, and a delete must reach them even
            // though loading passed them over. The same holds for DeleteAll below, which Dispose
            // then saves.
            store.DeleteKey("mismatch");
            store.Flush();
            Assert.Equal(new[] { "good", "huge", "odd" }, KeysOnDisk());
            store.DeleteAll();
        }

        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
        Assert.Empty(KeysOnDisk());
    }

    [Fact]
    public void A_path_that_cannot_be_opened_is_left_alone_and_the_session_runs_from_memory()
    {
        // A folder at the database path makes the open fail without there being a damaged file to
        // move aside.
        Directory.CreateDirectory(PrefsPath);

        using var store = SqlitePreferenceStore.Open(PrefsPath);
        store.SetString("a", "memory");
        store.Commit();

        Assert.False(store.IsPersistent);
        Assert.Equal("memory", store.GetString("a"));
        Assert.True(Directory.Exists(PrefsPath));
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
    }

    // A commit never waits for the disk: commits made while the writer is busy queue behind its batch, so
    // a kill can lose every frame since the last one that reached the disk, however many load made that.
    // What it cannot do is leave part of a frame, a write made after the last commit, or lose a frame a
    // Flush had returned for.
    [Fact]
    public void Killing_the_process_leaves_one_whole_committed_frame_no_older_than_the_last_flush()
    {
        var probe = Path.Combine(AppContext.BaseDirectory, "storeprobe", "Xingchen.StoreProbe.dll");
        Assert.True(File.Exists(probe), $"probe not built next to the tests: {probe}");

        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(probe);
        start.ArgumentList.Add(PrefsPath);

        var lastCommitted = 0;
        var lastFlushed = 0;
        using var enough = new ManualResetEventSlim();
        using var process = Process.Start(start)!;
        // Lines arrive on a background thread, hence the volatile access and the event. A null
        // Data marks the end of the stream.
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line)
            {
                return;
            }
            if (line.StartsWith("committed ", StringComparison.Ordinal))
            {
                var frame = int.Parse(line.AsSpan("committed ".Length));
                Volatile.Write(ref lastCommitted, frame);
                if (frame >= 40)
                {
                    enough.Set();
                }
            }
            else if (line.StartsWith("flushed ", StringComparison.Ordinal))
            {
                Volatile.Write(ref lastFlushed, int.Parse(line.AsSpan("flushed ".Length)));
            }
        };
        process.BeginOutputReadLine();
        try
        {
            Assert.True(enough.Wait(TimeSpan.FromSeconds(60)), "probe did not reach 40 commits");
        }
        finally
        {
            // Placed in finally so that a probe which never reached 40 commits is stopped as well.
            process.Kill();
            // Without a timeout this also drains the pipe, so the counts below are the last lines the probe wrote.
            process.WaitForExit();
        }

        // Commit k returned and was reported; frame k+1 may have been handed over before the kill, unreported.
        var k = Volatile.Read(ref lastCommitted);
        var flushed = Volatile.Read(ref lastFlushed);
        Assert.InRange(flushed, 30, k); // "flushed 30" comes before "committed 31"
        using var store = SqlitePreferenceStore.Open(PrefsPath);
        var frameOnDisk = store.GetInt("frame");
        // With flushed at 30 and k at 45, any frame from 30 to 46 is acceptable.
        Assert.InRange(frameOnDisk, flushed, k + 1);
        // Both keys of a frame land in the same transaction, and the write made after its commit is not there.
        Assert.Equal($"第{frameOnDisk}帧 \"ok\"", store.GetString("label"));
        // The value trails the frame by one: with frame 41 on disk it must be 40.
        Assert.Equal(frameOnDisk - 1, store.GetInt("pending"));
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
    }

    private static void Set(IPreferenceStore store, string key, object value)
    {
        switch (value)
        {
            case int i:
                store.SetInt(key, i);
                break;
            case float f:
                store.SetFloat(key, f);
                break;
            default:
                store.SetString(key, (string)value);
                break;
        }
    }

    private static void AssertStored(IPreferenceStore store, string key, object value)
    {
        switch (value)
        {
            case int i:
                // i ^ 1 flips the lowest bit and so differs from i for every int (0 gives 1, -1
                // gives -2). A missing key would return that default and fail the check.
                Assert.Equal(i, store.GetInt(key, i ^ 1));
                break;
            case float f:
                // Comparing bits tells -0f from 0f, which == treats as equal, and also checks NaN
                // exactly. The default 12345f is not among the tested values.
                Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(store.GetFloat(key, 12345f)));
                break;
            default:
                Assert.Equal((string)value, store.GetString(key, "default"));
                break;
        }
    }

    private SqliteConnection RawConnection() => RawDb.Open(PrefsPath);

    private void Execute(string sql) => RawDb.Exec(PrefsPath, sql);

    private long ReadInt(string key)
    {
        using var connection = RawConnection();
        return RawDb.PrefInt(connection, key);
    }

    /// <summary>
    /// Expected arrays in the tests list keys in ascending order, so the comparisons depend on
    /// PrefKeys returning them that way.
    /// </summary>
    private string[] KeysOnDisk() => RawDb.PrefKeys(PrefsPath);

    private byte[] MakeUnusableFile(string kind)
    {
        if (kind == "garbage")
        {
            var garbage = new byte[5000];
            new Random(7).NextBytes(garbage);
            return garbage;
        }
        if (kind == "header-then-garbage")
        {
            // The 16 bytes of SQLite's file signature are right and the rest is noise, so a check
            // of the signature alone would accept this file.
            var bytes = new byte[4096];
            new Random(8).NextBytes(bytes);
            "SQLite format 3\0"u8.CopyTo(bytes);
            return bytes;
        }

        var path = Path.Combine(_dir, "fixture.db");
        // These three start out as valid databases built by SQLite itself. In foreign-table the
        // table name is right but the columns are wrong; in view, the last arm, the columns fit
        // but prefs is not a table.
        RawDb.Exec(path, kind switch
        {
            "damaged-page" => "PRAGMA page_size=1024; CREATE TABLE prefs(key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value) WITHOUT ROWID;"
                + "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 200) "
                + "INSERT INTO prefs SELECT 'key' || i, 3, printf('%.40c', 'x') FROM n;",
            "foreign-table" => "CREATE TABLE prefs(id INTEGER PRIMARY KEY, blob BLOB); INSERT INTO prefs(blob) VALUES (x'0102');",
            _ => "CREATE TABLE t(key, type, value); CREATE VIEW prefs AS SELECT * FROM t;",
        });
        var file = File.ReadAllBytes(path);
        File.Delete(path);
        // With 1024-byte pages, 2 * 1024 + 8 is 2056, so bytes 2056 to 2567 of the file, inside
        // the third page, are overwritten. The first page stays whole, so the damage is met only
        // when the table itself is read.
        if (kind == "damaged-page")
        {
            // Scribble over an interior page of the table, past the header and schema page.
            new Random(9).NextBytes(file.AsSpan(2 * 1024 + 8, 512));
        }
        return file;
    }
}
