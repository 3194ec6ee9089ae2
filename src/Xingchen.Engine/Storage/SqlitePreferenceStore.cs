using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Validation;

namespace Xingchen.Engine.Storage;

/// <summary>
/// Preferences kept in a single SQLite table and mirrored in memory: reads never touch the disk, and
/// <see cref="Commit"/> hands only the keys changed since the last one to a dedicated writer thread,
/// which saves them in one transaction. A commit made while the writer is still saving an earlier one
/// never waits: its keys join the next batch, which the writer takes up as soon as it is done.
/// So a kill loses every commit the writer had not finished: the batch it was writing and the one queued
/// behind it, which holds however many frames were committed meanwhile (several on a slow or busy disk).
/// The file always holds the state of one whole commit, never part of one and never a change made after
/// the last commit; what a <see cref="Flush"/> returned for is never lost.
/// Only that thread touches the connection once the store is open.
/// The public members are not thread-safe; the game uses them from its main loop only.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore
{
    // Kind 0 is what a default Entry carries, so a batch row without a value means "delete".
    private const int KindDeleted = 0;
    private const int KindInt = 1;
    private const int KindFloat = 2;
    private const int KindText = 3;

    // SQLite primary result codes that mean the file's contents, not its access, are at fault.
    private const int SqliteError = 1;
    private const int SqliteReadOnly = 8;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private static readonly ILogger Log = GameLog.For("Prefs");

    private readonly Dictionary<string, Entry> _values;
    private readonly HashSet<string> _unreadable;
    private readonly HashSet<string> _dirty = new(StringComparer.Ordinal);
    private readonly List<JournalRow> _journal;
    // Appended since the last commit, or handed back by a failed write; saved in order.
    private readonly List<JournalRow> _journalPending = new();
    private readonly Writer? _writer;
    private bool _clearAll;
    private bool _writeFailing;
    // The writer's count of saved batches when the failure was noticed: a higher count means saving works again.
    private long _savedAtFailure;
    private bool _disposed;

    private SqlitePreferenceStore(Schema? schema, Dictionary<string, Entry> values, HashSet<string> unreadable, List<JournalRow> journal, string? filePath)
    {
        _values = values;
        _journal = journal;
        _unreadable = unreadable;
        FilePath = filePath;
        if (schema != null)
        {
            _writer = new Writer(schema);
        }
    }

    /// <summary>Full path of the backing file, or null when this session runs from memory only.</summary>
    public string? FilePath { get; }

    /// <summary>False when the file could not be used and changes only live until the process ends.</summary>
    public bool IsPersistent => _writer != null;

    /// <summary>
    /// Keys changed and not yet committed. A failed write counts its keys again once the
    /// store notices, at the next <see cref="Commit"/> or <see cref="Flush"/>.
    /// </summary>
    public int PendingCount => _dirty.Count;

    /// <summary>Batches the writer thread has run and the time it spent on them; exact once <see cref="Flush"/> has returned.</summary>
    public PreferenceWriterStats WriterStats => _writer?.Stats ?? default;

    private bool HasPending => _dirty.Count > 0 || _clearAll || _journalPending.Count > 0;

    public IReadOnlyList<JournalRow> Journal => _journal;

    /// <summary>
    /// Opens (or creates) the store at <paramref name="filePath"/>. A file that is not a usable preference
    /// database is renamed aside and replaced by a fresh one; a file that cannot be reached at all is left
    /// untouched and the session runs from memory. Either way this never throws for bad files.
    /// </summary>
    public static SqlitePreferenceStore Open(string filePath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        string fullPath;
        try
        {
            fullPath = Path.GetFullPath(filePath);
            var dir = Path.GetDirectoryName(fullPath);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.LogError(ex, "Preference path {Path} is unusable; preferences will not be saved this session", filePath);
            return InMemory();
        }

        var first = TryLoad(fullPath);
        if (first.Store != null)
        {
            return first.Store;
        }
        if (!first.ContentAtFault)
        {
            Log.LogError(first.Error, "Preference file {Path} cannot be opened; it is left as it is and preferences will not be saved this session", fullPath);
            return InMemory();
        }

        var moved = MoveAside(fullPath);
        if (moved == null)
        {
            return InMemory();
        }
        Log.LogWarning(first.Error, "Preference file {Path} is unreadable; moved it to {MovedPath} and started a fresh one", fullPath, moved);

        var second = TryLoad(fullPath);
        if (second.Store != null)
        {
            return second.Store;
        }
        Log.LogError(second.Error, "Fresh preference file {Path} cannot be created; preferences will not be saved this session", fullPath);
        return InMemory();
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out var e) && e.Kind == KindInt ? e.Number : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out var e) && e.Kind == KindFloat ? BitConverter.Int32BitsToSingle(e.Number) : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out var e) && e.Kind == KindText ? e.Text! : defaultValue;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    public void SetInt(string key, int value) => Set(key, new Entry(KindInt, value, null));

    // Floats are kept as their bit pattern so every value, NaN and -0 included, comes back identical.
    public void SetFloat(string key, float value) => Set(key, new Entry(KindFloat, BitConverter.SingleToInt32Bits(value), null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (!Outside.IsWellFormed(value))
        {
            // The file keeps text as UTF-8, where a lone surrogate turns into U+FFFD; keep memory the same as the file.
            Log.LogWarning("Preference {Key} was given text with a lone surrogate; stored with U+FFFD in its place", Outside.ForLog(key));
            value = ReplaceLoneSurrogates(value);
        }
        Set(key, new Entry(KindText, 0, value));
    }

    private static string ReplaceLoneSurrogates(string text)
    {
        var chars = text.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
        {
            if (char.IsHighSurrogate(chars[i]) && i + 1 < chars.Length && char.IsLowSurrogate(chars[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(chars[i]))
            {
                chars[i] = '\uFFFD';
            }
        }
        return new string(chars);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_values.Remove(key) | _unreadable.Remove(key))
        {
            _dirty.Add(key);
        }
    }

    public void DeleteAll()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        foreach (var key in _values.Keys)
        {
            _dirty.Add(key);
        }
        _values.Clear();
        _unreadable.Clear();
        // A wiped save starts its books afresh too, or the journal would disagree with every balance.
        _journal.Clear();
        _journalPending.Clear();
        _clearAll = true;
    }

    public void Append(in JournalRow row)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(row.Account);
        ArgumentNullException.ThrowIfNull(row.Source);
        ArgumentNullException.ThrowIfNull(row.Claim);
        _journal.Add(row);
        _journalPending.Add(row);
    }

    public void Commit()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var writer = _writer;
        if (writer == null)
        {
            _dirty.Clear();
            _journalPending.Clear();
            _clearAll = false;
            return;
        }
        if (_writeFailing && writer.Saved != _savedAtFailure)
        {
            _writeFailing = false;
            Log.LogInformation("Preference changes are being saved to {Path} again", FilePath);
        }
        if (!HasPending && !writer.Stalled)
        {
            return;
        }

        Exception? failure = null;
        var failedCount = 0;
        var taken = false;
        try
        {
            // Held on the writer's side only to swap two batches, so this never waits on the disk.
            writer.Gate.Enter(ref taken);
            if (writer.Stalled)
            {
                failure = TakeBackFailed(writer, out failedCount);
            }
            // An unexpected failure keeps everything pending and is thrown below; the next commit tries again.
            if (HasPending && failure is null or SqliteException)
            {
                var queued = writer.Queued;
                if (_clearAll)
                {
                    // Rows still waiting belong before the clear, which makes them moot.
                    queued.Reset();
                    queued.ClearAll = true;
                }
                foreach (var key in _dirty)
                {
                    queued.Put(key, _values.TryGetValue(key, out var e) ? e : default);
                }
                queued.Journal.AddRange(_journalPending);
                _journalPending.Clear();
                _dirty.Clear();
                _clearAll = false;
                writer.StartIfIdle();
            }
        }
        finally
        {
            if (taken)
            {
                writer.Gate.Exit(useMemoryBarrier: false);
            }
        }
        if (failure != null)
        {
            Report(failure, failedCount);
        }
    }

    public void Flush()
    {
        Commit();
        var writer = _writer;
        if (writer == null)
        {
            return;
        }
        writer.WaitIdle();
        if (writer.Stalled)
        {
            // The failed keys stay pending; the next commit tries them again.
            var taken = false;
            Exception failure;
            int count;
            try
            {
                writer.Gate.Enter(ref taken);
                failure = TakeBackFailed(writer, out count);
            }
            finally
            {
                if (taken)
                {
                    writer.Gate.Exit(useMemoryBarrier: false);
                }
            }
            Report(failure, count);
        }
        else if (_writeFailing)
        {
            _writeFailing = false;
            Log.LogInformation("Preference changes are being saved to {Path} again", FilePath);
        }
    }

    /// <summary>Saves whatever is pending, stops the writer thread and closes the file.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        try
        {
            Flush();
            if (HasPending)
            {
                Log.LogWarning("Closing preferences with {Count} changes that could not be saved", _dirty.Count);
            }
        }
        finally
        {
            _disposed = true;
            _writer?.Stop();
        }
    }

    /// <summary>
    /// Takes back the keys of a batch that could not be saved and of the one queued behind it; called
    /// under the gate while the writer has stopped on the failure.
    /// </summary>
    private Exception TakeBackFailed(Writer writer, out int count)
    {
        // Only the keys go back: every batch reads the current in-memory value, so the newest value is
        // the one that reaches the disk, and the retry stands for both batches at once.
        var failed = writer.Writing;
        var queued = writer.Queued;
        count = failed.Count;
        _clearAll |= failed.ClearAll | queued.ClearAll;
        for (var i = 0; i < failed.Count; i++)
        {
            _dirty.Add(failed.Rows[i].Key);
        }
        for (var i = 0; i < queued.Count; i++)
        {
            _dirty.Add(queued.Rows[i].Key);
        }
        // Journal rows are not re-read from memory like values, so they go back whole, ahead of newer ones.
        _journalPending.InsertRange(0, queued.Journal);
        _journalPending.InsertRange(0, failed.Journal);
        failed.Reset();
        queued.Reset();
        return writer.TakeFailure();
    }

    private void Report(Exception failure, int count)
    {
        if (failure is not SqliteException)
        {
            throw new InvalidOperationException($"Saving preference changes to {FilePath} failed unexpectedly; they stay pending", failure);
        }
        // Changes stay pending and are retried next frame; say so once, not every frame.
        _savedAtFailure = _writer!.Saved;
        if (!_writeFailing)
        {
            _writeFailing = true;
            Log.LogWarning(failure, "Saving {Count} preference changes to {Path} failed; will keep retrying", count, FilePath);
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!Outside.IsWellFormed(key))
        {
            // Such a key would come back from the file as a different key; it is never stored.
            Log.LogWarning("Preference key {Key} holds a lone surrogate; not stored", Outside.ForLog(key));
            return;
        }
        // Games re-set unchanged values every frame; only real changes should cost a disk write.
        if (_values.TryGetValue(key, out var old) && old.Equals(entry))
        {
            return;
        }
        _values[key] = entry;
        _unreadable.Remove(key);
        _dirty.Add(key);
    }

    private static SqlitePreferenceStore InMemory() =>
        new(null, new Dictionary<string, Entry>(StringComparer.Ordinal), new HashSet<string>(StringComparer.Ordinal), new List<JournalRow>(), null);

    private static LoadResult TryLoad(string fullPath)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = fullPath,
            // Pooling would keep the file open after Dispose, which blocks moving or reopening it.
            Pooling = false,
            DefaultTimeout = 1,
        };

        SqliteConnection? connection = null;
        Schema? schema = null;
        try
        {
            var values = new Dictionary<string, Entry>(StringComparer.Ordinal);
            var unreadable = new HashSet<string>(StringComparer.Ordinal);
            var journal = new List<JournalRow>();
            var inspected = false;
            if (File.Exists(fullPath))
            {
                // A read-write connection would checkpoint or drop the WAL on close, so a bad file is first
                // looked at read-only and can then be moved aside exactly as it was found.
                builder.Mode = SqliteOpenMode.ReadOnly;
                using var reader = new SqliteConnection(builder.ToString());
                try
                {
                    reader.Open();
                    Inspect(reader, values, unreadable, journal);
                    inspected = true;
                }
                catch (SqliteException ex) when ((ex.SqliteErrorCode & 0xFF) == SqliteReadOnly)
                {
                    // A leftover rollback journal needs a writer to recover; inspect after opening for writing.
                }
            }

            builder.Mode = SqliteOpenMode.ReadWriteCreate;
            connection = new SqliteConnection(builder.ToString());
            connection.Open();
            if (!inspected)
            {
                Inspect(connection, values, unreadable, journal);
            }

            var journalMode = Scalar(connection, "PRAGMA journal_mode=WAL;") as string;
            if (!string.Equals(journalMode, "wal", StringComparison.OrdinalIgnoreCase))
            {
                Log.LogWarning("Preference file {Path} runs in journal mode {Mode} instead of WAL", fullPath, journalMode);
            }
            // WAL with synchronous=NORMAL keeps every committed frame across a process crash or kill -9; only power loss may drop the last ones.
            Scalar(connection, "PRAGMA synchronous=NORMAL;");
            Scalar(connection, "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value) WITHOUT ROWID;");
            Scalar(connection, JournalTable);
            schema = Schema.Prepare(connection);

            if (unreadable.Count > 0)
            {
                Log.LogWarning("Ignored {Count} preference entries in {Path} that have an unknown type or value", unreadable.Count, fullPath);
            }
            return new LoadResult(new SqlitePreferenceStore(schema, values, unreadable, journal, fullPath), null, false);
        }
        catch (Exception ex) when (ex is SqliteException or InvalidDataException or IOException or UnauthorizedAccessException
                                       or InvalidOperationException or DllNotFoundException or TypeInitializationException)
        {
            schema?.DisposeCommands();
            connection?.Dispose();
            var contentAtFault = ex is InvalidDataException
                || ex is SqliteException { SqliteErrorCode: var code } && (code & 0xFF) is SqliteError or SqliteCorrupt or SqliteNotADatabase;
            return new LoadResult(null, ex, contentAtFault);
        }
    }

    /// <summary>Checks the file is a sound preference database and reads its rows, without writing anything.</summary>
    private static void Inspect(SqliteConnection connection, Dictionary<string, Entry> values, HashSet<string> unreadable, List<JournalRow> journal)
    {
        var check = Scalar(connection, "PRAGMA quick_check;") as string;
        if (!string.Equals(check, "ok", StringComparison.Ordinal))
        {
            throw new InvalidDataException($"integrity check reported: {check}");
        }
        var existing = Scalar(connection, "SELECT type FROM sqlite_schema WHERE name = 'prefs' COLLATE NOCASE;") as string;
        if (existing == null)
        {
            return;
        }
        if (existing != "table")
        {
            throw new InvalidDataException($"prefs is a {existing}, not a table");
        }
        var ledger = Scalar(connection, "SELECT type FROM sqlite_schema WHERE name = 'ledger' COLLATE NOCASE;") as string;
        if (ledger != null && ledger != "table")
        {
            throw new InvalidDataException($"ledger is a {ledger}, not a table");
        }
        // Compiling the write statements proves the tables have the columns and key they need; a file from
        // before the journal gets its table when opened for writing.
        Schema.Prepare(connection, withJournal: ledger != null).DisposeCommands();
        ReadAll(connection, values, unreadable);
        if (ledger != null)
        {
            ReadJournal(connection, journal);
        }
    }

    private static void ReadJournal(SqliteConnection connection, List<JournalRow> journal)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT time, account, amount, after, source, claim FROM ledger ORDER BY id;";
        using var reader = cmd.ExecuteReader();
        var skipped = 0;
        while (reader.Read())
        {
            if (reader.GetValue(0) is long time && reader.GetValue(1) is string account && reader.GetValue(2) is long amount
                && reader.GetValue(3) is long after && reader.GetValue(4) is string source && reader.GetValue(5) is string claim)
            {
                journal.Add(new JournalRow(time, account, amount, after, source, claim));
            }
            else
            {
                skipped++;
            }
        }
        if (skipped > 0)
        {
            // Kept in the file as they are; the audit names the balance they leave unexplained.
            Log.LogWarning("Ignored {Count} ledger rows with an unreadable value", skipped);
        }
    }

    private static void ReadAll(SqliteConnection connection, Dictionary<string, Entry> values, HashSet<string> unreadable)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT key, type, value FROM prefs;";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            if (reader.GetValue(0) is not string key)
            {
                continue;
            }
            var kind = reader.GetValue(1) is long k ? k : -1;
            var raw = reader.GetValue(2);
            if ((kind is KindInt or KindFloat) && raw is long n && n is >= int.MinValue and <= int.MaxValue)
            {
                values[key] = new Entry((int)kind, (int)n, null);
            }
            else if (kind == KindText && raw is string s)
            {
                values[key] = new Entry(KindText, 0, s);
            }
            else
            {
                unreadable.Add(key);
            }
        }
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    /// <summary>Renames the file and its WAL siblings aside; null (with a log line) when that is impossible.</summary>
    private static string? MoveAside(string fullPath)
    {
        try
        {
            return DamagedFile.MoveAside(fullPath, DateTime.Now);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.LogError(ex, "Could not move unreadable preference file {Path} aside; it is left in place and preferences will not be saved this session", fullPath);
            return null;
        }
    }

    private const string JournalTable = "CREATE TABLE IF NOT EXISTS ledger(id INTEGER PRIMARY KEY, time INTEGER NOT NULL, "
        + "account TEXT NOT NULL, amount INTEGER NOT NULL, after INTEGER NOT NULL, source TEXT NOT NULL, claim TEXT NOT NULL);";

    private readonly record struct Entry(int Kind, int Number, string? Text);

    private readonly record struct LoadResult(SqlitePreferenceStore? Store, Exception? Error, bool ContentAtFault);

    private readonly record struct Row(string Key, Entry Entry);

    /// <summary>Changes of one or more frames; a key changed again before the batch is written keeps one row, the newest.</summary>
    private sealed class Batch
    {
        private readonly Dictionary<string, int> _rowOf = new(16, StringComparer.Ordinal);

        public Row[] Rows { get; private set; } = new Row[16];

        public int Count { get; private set; }

        /// <summary>Empty the table before writing the rows: DeleteAll came before them.</summary>
        public bool ClearAll { get; set; }

        /// <summary>Journal rows to append after the values, in the order they were made.</summary>
        public List<JournalRow> Journal { get; } = new();

        public bool HasWork => Count > 0 || ClearAll || Journal.Count > 0;

        public void Put(string key, Entry entry)
        {
            if (_rowOf.TryGetValue(key, out var at))
            {
                Rows[at] = new Row(key, entry);
                return;
            }
            if (Count == Rows.Length)
            {
                var grown = new Row[Rows.Length * 2];
                Rows.AsSpan().CopyTo(grown);
                Rows = grown;
            }
            _rowOf[key] = Count;
            Rows[Count++] = new Row(key, entry);
        }

        public void Reset()
        {
            // Drop the strings so a saved value is not kept alive by the buffer.
            Array.Clear(Rows, 0, Count);
            _rowOf.Clear();
            Journal.Clear();
            Count = 0;
            ClearAll = false;
        }
    }

    /// <summary>
    /// The thread that owns the connection, with two batches: the one it is writing and the one the main
    /// thread fills meanwhile. Both are swapped under <see cref="Gate"/>, a spin lock held for a few copies
    /// at most, so neither side ever blocks on the other's disk or frame work. After a failed write the
    /// writer stops (<see cref="Stalled"/>) and keeps both batches until the main thread takes them back,
    /// so a later batch can never overtake an earlier one.
    /// </summary>
    private sealed class Writer
    {
        // Boxed once, so a row boxes only its value.
        private static readonly object BoxedInt = (long)KindInt;
        private static readonly object BoxedFloat = (long)KindFloat;
        private static readonly object BoxedText = (long)KindText;

        private readonly Schema _schema;
        private readonly SqliteParameter _upsertKey;
        private readonly SqliteParameter _upsertType;
        private readonly SqliteParameter _upsertValue;
        private readonly SqliteParameter _deleteKey;
        private readonly SqliteParameterCollection _append;
        private readonly ManualResetEventSlim _work = new(false);
        private readonly ManualResetEventSlim _idle = new(true);
        private readonly Thread _thread;
        private volatile bool _stopping;
        private volatile bool _stalled;
        // Under the gate: the writer owns Writing while busy; the main thread fills Queued.
        private bool _busy;
        private Exception? _failure;
        private long _batches;
        private long _saved;
        private long _busyTicks;

        // A mutable struct: it must stay a field, never be copied.
        public SpinLock Gate = new(enableThreadOwnerTracking: false);

        public Writer(Schema schema)
        {
            _schema = schema;
            _upsertKey = schema.Upsert.Parameters["$key"];
            _upsertType = schema.Upsert.Parameters["$type"];
            _upsertValue = schema.Upsert.Parameters["$value"];
            _deleteKey = schema.Delete.Parameters["$key"];
            _append = schema.Append.Parameters;
            // Background, so a game that exits without disposing is not held open; Dispose is what saves.
            _thread = new Thread(Run) { IsBackground = true, Name = "Preference writer" };
            _thread.Start();
        }

        /// <summary>The batch being written, or the one that failed while <see cref="Stalled"/>.</summary>
        public Batch Writing { get; private set; } = new();

        /// <summary>The batch the main thread fills, under the gate, for the writer's next transaction.</summary>
        public Batch Queued { get; private set; } = new();

        /// <summary>A write failed and the writer waits for the main thread to take its batches back.</summary>
        public bool Stalled => _stalled;

        /// <summary>Batches saved so far.</summary>
        public long Saved => Interlocked.Read(ref _saved);

        public PreferenceWriterStats Stats =>
            new(Interlocked.Read(ref _batches), Stopwatch.GetElapsedTime(0, Interlocked.Read(ref _busyTicks)));

        /// <summary>Under the gate: hands the queued batch over unless a write is under way or has failed.</summary>
        public void StartIfIdle()
        {
            if (_busy || _stalled || !Queued.HasWork)
            {
                return;
            }
            (Writing, Queued) = (Queued, Writing);
            _busy = true;
            _idle.Reset();
            _work.Set();
        }

        /// <summary>Under the gate, while stalled: the failure, which lets the writer go on.</summary>
        public Exception TakeFailure()
        {
            var failure = _failure!;
            _failure = null;
            _stalled = false;
            return failure;
        }

        /// <summary>Waits until every batch handed over is written, or the writer has stopped on a failure.</summary>
        public void WaitIdle() => _idle.Wait();

        public void Stop()
        {
            _idle.Wait();
            _stopping = true;
            _work.Set();
            _thread.Join();
            _work.Dispose();
            _idle.Dispose();
        }

        private void Run()
        {
            while (true)
            {
                _work.Wait();
                _work.Reset();
                if (_stopping)
                {
                    break;
                }
                while (WriteAndTakeNext())
                {
                }
            }
            _schema.DisposeCommands();
            _schema.Connection.Dispose();
        }

        /// <summary>Writes <see cref="Writing"/>; true when a queued batch was taken up to be written next.</summary>
        private bool WriteAndTakeNext()
        {
            var started = Stopwatch.GetTimestamp();
            var failure = Write(Writing);
            Interlocked.Add(ref _busyTicks, Stopwatch.GetTimestamp() - started);
            Interlocked.Increment(ref _batches);
            var taken = false;
            try
            {
                Gate.Enter(ref taken);
                if (failure != null)
                {
                    _failure = failure;
                    _stalled = true;
                }
                else
                {
                    Writing.Reset();
                    Interlocked.Increment(ref _saved);
                    if (Queued.HasWork)
                    {
                        (Writing, Queued) = (Queued, Writing);
                        return true;
                    }
                }
                _busy = false;
                _idle.Set();
                return false;
            }
            finally
            {
                if (taken)
                {
                    Gate.Exit(useMemoryBarrier: false);
                }
            }
        }

        private Exception? Write(Batch batch)
        {
            SqliteTransaction? tx = null;
            try
            {
                tx = _schema.Connection.BeginTransaction();
                _schema.Upsert.Transaction = tx;
                _schema.Delete.Transaction = tx;
                _schema.Clear.Transaction = tx;
                _schema.ClearJournal.Transaction = tx;
                _schema.Append.Transaction = tx;
                if (batch.ClearAll)
                {
                    _schema.Clear.ExecuteNonQuery();
                    _schema.ClearJournal.ExecuteNonQuery();
                }
                var rows = batch.Rows;
                for (var i = 0; i < batch.Count; i++)
                {
                    var (key, e) = rows[i];
                    if (e.Kind == KindDeleted)
                    {
                        _deleteKey.Value = key;
                        _schema.Delete.ExecuteNonQuery();
                    }
                    else
                    {
                        _upsertKey.Value = key;
                        _upsertType.Value = e.Kind switch { KindInt => BoxedInt, KindFloat => BoxedFloat, _ => BoxedText };
                        _upsertValue.Value = e.Kind == KindText ? e.Text! : (object)e.Number;
                        _schema.Upsert.ExecuteNonQuery();
                    }
                }
                foreach (var j in batch.Journal)
                {
                    _append[0].Value = j.Time;
                    _append[1].Value = j.Account;
                    _append[2].Value = j.Amount;
                    _append[3].Value = j.After;
                    _append[4].Value = j.Source;
                    _append[5].Value = j.Claim;
                    _schema.Append.ExecuteNonQuery();
                }
                tx.Commit();
                return null;
            }
            catch (Exception ex)
            {
                // Anything escaping here would end the process; the main thread decides what a failure means.
                RollBackQuietly(tx);
                return ex;
            }
            finally
            {
                tx?.Dispose();
            }
        }

        private static void RollBackQuietly(SqliteTransaction? tx)
        {
            try
            {
                tx?.Rollback();
            }
            catch (Exception ex) when (ex is SqliteException or InvalidOperationException)
            {
                // SQLite may already have rolled back on its own after the failure.
            }
        }
    }

    private sealed class Schema
    {
        private Schema(SqliteConnection connection, SqliteCommand upsert, SqliteCommand delete, SqliteCommand clear,
            SqliteCommand append, SqliteCommand clearJournal)
        {
            Connection = connection;
            Upsert = upsert;
            Delete = delete;
            Clear = clear;
            Append = append;
            ClearJournal = clearJournal;
        }

        public SqliteConnection Connection { get; }

        public SqliteCommand Upsert { get; }

        public SqliteCommand Delete { get; }

        public SqliteCommand Clear { get; }

        public SqliteCommand Append { get; }

        public SqliteCommand ClearJournal { get; }

        /// <summary>Compiles the write statements now, so a table they cannot work with is caught at open.</summary>
        public static Schema Prepare(SqliteConnection connection, bool withJournal = true)
        {
            var upsert = connection.CreateCommand();
            upsert.CommandText = "INSERT INTO prefs(key, type, value) VALUES($key, $type, $value) "
                + "ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value;";
            upsert.Parameters.Add(new SqliteParameter("$key", SqliteType.Text));
            upsert.Parameters.Add(new SqliteParameter { ParameterName = "$type" });
            upsert.Parameters.Add(new SqliteParameter { ParameterName = "$value" });

            var delete = connection.CreateCommand();
            delete.CommandText = "DELETE FROM prefs WHERE key = $key;";
            delete.Parameters.Add(new SqliteParameter("$key", SqliteType.Text));

            var clear = connection.CreateCommand();
            clear.CommandText = "DELETE FROM prefs;";

            var append = connection.CreateCommand();
            append.CommandText = "INSERT INTO ledger(time, account, amount, after, source, claim) VALUES($t, $a, $m, $r, $s, $c);";
            foreach (var name in new[] { "$t", "$a", "$m", "$r", "$s", "$c" })
            {
                append.Parameters.Add(new SqliteParameter { ParameterName = name });
            }

            var clearJournal = connection.CreateCommand();
            clearJournal.CommandText = "DELETE FROM ledger;";

            var schema = new Schema(connection, upsert, delete, clear, append, clearJournal);
            try
            {
                upsert.Prepare();
                delete.Prepare();
                clear.Prepare();
                if (withJournal)
                {
                    append.Prepare();
                    clearJournal.Prepare();
                }
            }
            catch
            {
                schema.DisposeCommands();
                throw;
            }
            return schema;
        }

        public void DisposeCommands()
        {
            Upsert.Dispose();
            Delete.Dispose();
            Clear.Dispose();
            Append.Dispose();
            ClearJournal.Dispose();
        }
    }
}
