using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Xingchen.Engine.Logging;

namespace Xingchen.Engine.Storage;

/// <summary>
/// Preferences kept in a single SQLite table and mirrored in memory: reads never touch the disk, and
/// <see cref="Commit"/> writes only the keys changed since the last one, in one transaction.
/// Not thread-safe; the game uses it from its main loop only.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore
{
    private const int KindInt = 1;
    private const int KindFloat = 2;
    private const int KindText = 3;

    // SQLite primary result codes that mean the file's contents, not its access, are at fault.
    private const int SqliteError = 1;
    private const int SqliteReadOnly = 8;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private static readonly ILogger Log = GameLog.For("Prefs");

    // Boxed once, so a write boxes only its value.
    private static readonly object BoxedInt = (long)KindInt;
    private static readonly object BoxedFloat = (long)KindFloat;
    private static readonly object BoxedText = (long)KindText;

    private readonly Dictionary<string, Entry> _values;
    private readonly HashSet<string> _unreadable;
    private readonly HashSet<string> _dirty = new(StringComparer.Ordinal);
    private readonly SqliteConnection? _connection;
    private readonly SqliteCommand? _upsert;
    private readonly SqliteCommand? _delete;
    private readonly SqliteCommand? _clear;
    private readonly SqliteParameter? _upsertKey;
    private readonly SqliteParameter? _upsertType;
    private readonly SqliteParameter? _upsertValue;
    private readonly SqliteParameter? _deleteKey;
    private bool _clearAll;
    private bool _commitFailing;
    private bool _disposed;

    private SqlitePreferenceStore(Schema? schema, Dictionary<string, Entry> values, HashSet<string> unreadable, string? filePath)
    {
        _values = values;
        _unreadable = unreadable;
        FilePath = filePath;
        if (schema != null)
        {
            _connection = schema.Connection;
            _upsert = schema.Upsert;
            _delete = schema.Delete;
            _clear = schema.Clear;
            _upsertKey = _upsert.Parameters["$key"];
            _upsertType = _upsert.Parameters["$type"];
            _upsertValue = _upsert.Parameters["$value"];
            _deleteKey = _delete.Parameters["$key"];
        }
    }

    /// <summary>Full path of the backing file, or null when this session runs from memory only.</summary>
    public string? FilePath { get; }

    /// <summary>False when the file could not be used and changes only live until the process ends.</summary>
    public bool IsPersistent => _connection != null;

    public int PendingCount => _dirty.Count;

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
        Set(key, new Entry(KindText, 0, value));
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
        _clearAll = true;
    }

    public void Commit()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_dirty.Count == 0 && !_clearAll)
        {
            return;
        }
        if (_connection == null)
        {
            _dirty.Clear();
            _clearAll = false;
            return;
        }

        SqliteTransaction? tx = null;
        try
        {
            tx = _connection.BeginTransaction();
            _upsert!.Transaction = tx;
            _delete!.Transaction = tx;
            _clear!.Transaction = tx;
            if (_clearAll)
            {
                _clear.ExecuteNonQuery();
            }
            foreach (var key in _dirty)
            {
                if (_values.TryGetValue(key, out var e))
                {
                    _upsertKey!.Value = key;
                    _upsertType!.Value = e.Kind switch { KindInt => BoxedInt, KindFloat => BoxedFloat, _ => BoxedText };
                    _upsertValue!.Value = e.Kind == KindText ? e.Text! : (object)e.Number;
                    _upsert.ExecuteNonQuery();
                }
                else
                {
                    _deleteKey!.Value = key;
                    _delete.ExecuteNonQuery();
                }
            }
            tx.Commit();
        }
        catch (SqliteException ex)
        {
            RollBackQuietly(tx);
            // Changes stay pending and are retried next frame; say so once, not every frame.
            if (!_commitFailing)
            {
                _commitFailing = true;
                Log.LogWarning(ex, "Saving {Count} preference changes to {Path} failed; will keep retrying", _dirty.Count, FilePath);
            }
            return;
        }
        finally
        {
            tx?.Dispose();
        }

        if (_commitFailing)
        {
            _commitFailing = false;
            Log.LogInformation("Preference changes are being saved to {Path} again", FilePath);
        }
        _dirty.Clear();
        _clearAll = false;
    }

    /// <summary>Saves whatever is pending, then closes the file.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        Commit();
        if (_dirty.Count > 0 || _clearAll)
        {
            Log.LogWarning("Closing preferences with {Count} changes that could not be saved", _dirty.Count);
        }
        _disposed = true;
        _upsert?.Dispose();
        _delete?.Dispose();
        _clear?.Dispose();
        _connection?.Dispose();
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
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
        new(null, new Dictionary<string, Entry>(StringComparer.Ordinal), new HashSet<string>(StringComparer.Ordinal), null);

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
                    Inspect(reader, values, unreadable);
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
                Inspect(connection, values, unreadable);
            }

            var journal = Scalar(connection, "PRAGMA journal_mode=WAL;") as string;
            if (!string.Equals(journal, "wal", StringComparison.OrdinalIgnoreCase))
            {
                Log.LogWarning("Preference file {Path} runs in journal mode {Mode} instead of WAL", fullPath, journal);
            }
            // WAL with synchronous=NORMAL keeps every committed frame across a process crash or kill -9; only power loss may drop the last ones.
            Scalar(connection, "PRAGMA synchronous=NORMAL;");
            Scalar(connection, "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value) WITHOUT ROWID;");
            schema = Schema.Prepare(connection);

            if (unreadable.Count > 0)
            {
                Log.LogWarning("Ignored {Count} preference entries in {Path} that have an unknown type or value", unreadable.Count, fullPath);
            }
            return new LoadResult(new SqlitePreferenceStore(schema, values, unreadable, fullPath), null, false);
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
    private static void Inspect(SqliteConnection connection, Dictionary<string, Entry> values, HashSet<string> unreadable)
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
        // Compiling the write statements proves the table has the columns and key they need.
        Schema.Prepare(connection).DisposeCommands();
        ReadAll(connection, values, unreadable);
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
        var stamp = DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var target = $"{fullPath}.corrupt-{stamp}";
        for (var n = 2; File.Exists(target) || File.Exists(target + "-wal") || File.Exists(target + "-shm"); n++)
        {
            target = $"{fullPath}.corrupt-{stamp}-{n}";
        }

        try
        {
            if (File.Exists(fullPath))
            {
                File.Move(fullPath, target);
            }
            // A stale journal left beside a fresh file would be replayed into it, so the siblings must go too.
            foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
            {
                if (File.Exists(fullPath + suffix))
                {
                    File.Move(fullPath + suffix, target + suffix);
                }
            }
            return target;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.LogError(ex, "Could not move unreadable preference file {Path} aside; it is left in place and preferences will not be saved this session", fullPath);
            return null;
        }
    }

    private static void RollBackQuietly(SqliteTransaction? tx)
    {
        try
        {
            tx?.Rollback();
        }
        catch (SqliteException)
        {
            // SQLite may already have rolled back on its own after the failure.
        }
    }

    private readonly record struct Entry(int Kind, int Number, string? Text);

    private readonly record struct LoadResult(SqlitePreferenceStore? Store, Exception? Error, bool ContentAtFault);

    private sealed class Schema
    {
        private Schema(SqliteConnection connection, SqliteCommand upsert, SqliteCommand delete, SqliteCommand clear)
        {
            Connection = connection;
            Upsert = upsert;
            Delete = delete;
            Clear = clear;
        }

        public SqliteConnection Connection { get; }

        public SqliteCommand Upsert { get; }

        public SqliteCommand Delete { get; }

        public SqliteCommand Clear { get; }

        /// <summary>Compiles the write statements now, so a table they cannot work with is caught at open.</summary>
        public static Schema Prepare(SqliteConnection connection)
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

            var schema = new Schema(connection, upsert, delete, clear);
            try
            {
                upsert.Prepare();
                delete.Prepare();
                clear.Prepare();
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
        }
    }
}
