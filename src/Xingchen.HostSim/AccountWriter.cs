using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Xingchen.Engine.Logging;

namespace Xingchen.HostSim;

/// <summary>
/// Saves the live account into its file on a thread of its own, so a host call never waits on the disk.
/// A change only marks the account changed; the writer then copies the live in-memory account (under the
/// account's own lock, a memory copy of tens of microseconds) and saves that copy to the file in a single
/// transaction, outside any lock. Changes made meanwhile are picked up by the next copy, which is the whole
/// account, so bursts cost one save. A failed save is logged once and retried. A save through the backup
/// interface never checkpoints the file's write-ahead log by itself, so once the log has grown past a
/// small size the writer moves it into the file and empties it.
/// </summary>
internal sealed class AccountWriter : IDisposable
{
    private static readonly ILogger Log = GameLog.For("HostAccount");
    private static readonly TimeSpan RetryPause = TimeSpan.FromMilliseconds(250);
    // Closing waits this long at most for a file another program holds, then gives up with an error line.
    private static readonly TimeSpan CloseGrace = TimeSpan.FromSeconds(3);

    /// <summary>The write-ahead log is checkpointed once it is larger than this (a few saves).</summary>
    internal const long CheckpointBytes = 256 * 1024;

    private readonly SqliteConnection _file;
    private readonly string _path;
    private readonly SqliteConnection _live;
    private readonly object _liveGate;
    private readonly SqliteConnection _copy;
    private readonly object _gate = new();
    private readonly Thread _thread;
    // Under the gate.
    private bool _changed;
    private bool _writing;
    private bool _failing;
    private bool _stopping;
    private long _attempts;
    private bool _disposed;

    /// <param name="file">The checked account file; this writer owns and closes it.</param>
    /// <param name="live">The live account, used by anyone only while holding <paramref name="liveGate"/>.</param>
    public AccountWriter(SqliteConnection file, string path, SqliteConnection live, object liveGate)
    {
        _file = file;
        _path = path;
        _live = live;
        _liveGate = liveGate;
        _copy = new SqliteConnection("Data Source=:memory:");
        _copy.Open();
        // Background, so a process that never disposes is not held open; Dispose is what saves the last change.
        _thread = new Thread(Run) { IsBackground = true, Name = "Host account writer" };
        _thread.Start();
    }

    /// <summary>Run under the live gate just before each copy: what the account keeps aside goes into the live copy.</summary>
    public Action? BeforeCopy { get; set; }

    /// <summary>Main thread: the live account changed and should be saved.</summary>
    public void Changed()
    {
        lock (_gate)
        {
            _changed = true;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Waits until the last change is in the file; false when a save failed meanwhile (it is still retried).</summary>
    public bool Flush()
    {
        lock (_gate)
        {
            var attempts = _attempts;
            while ((_changed || _writing) && !(_attempts > attempts && _failing))
            {
                Monitor.Wait(_gate);
            }
            return !_changed && !_writing;
        }
    }

    /// <summary>Saves the last change (waiting a little for a held file), stops the thread and closes the file.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        _thread.Join();
        _copy.Dispose();
        _file.Dispose();
    }

    private void CheckpointIfLarge()
    {
        long size;
        try
        {
            var wal = new FileInfo(_path + "-wal");
            size = wal.Exists ? wal.Length : 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return;
        }
        if (size <= CheckpointBytes)
        {
            return;
        }
        try
        {
            using var cmd = _file.CreateCommand();
            cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
            using var r = cmd.ExecuteReader();
            // busy = 1 when a reader kept the log from being emptied; the next save tries again.
            if (r.Read() && r.GetInt32(0) != 0)
            {
                Log.LogDebug("Host account log {Path}-wal ({Bytes} bytes) could not be emptied yet; tried again after the next save", _path, size);
            }
        }
        catch (SqliteException ex)
        {
            // The save itself is in the log and safe; only the log's size waits for the next try.
            Log.LogDebug("Host account log {Path}-wal could not be checkpointed ({Reason})", _path, ex.Message);
        }
    }

    private void Run()
    {
        DateTime? giveUpAt = null;
        while (true)
        {
            lock (_gate)
            {
                while (!_changed && !_stopping)
                {
                    Monitor.Wait(_gate);
                }
                if (!_changed)
                {
                    return;
                }
                _changed = false;
                _writing = true;
            }

            Exception? error = null;
            try
            {
                lock (_liveGate)
                {
                    BeforeCopy?.Invoke();
                    _live.BackupDatabase(_copy);
                }
                // One transaction on the file: a reader or a crash sees the old account or the new, never half.
                _copy.BackupDatabase(_file);
                CheckpointIfLarge();
            }
            catch (SqliteException ex)
            {
                error = ex;
            }

            // Only this thread changes _failing. The line goes out before the outcome is published, so a
            // caller that waited for it finds it logged; and outside the gate, so a slow log holds no one up.
            var changed = _failing != (error != null);
            if (changed && error == null)
            {
                Log.LogInformation("Host account {Path} is being saved again", _path);
            }
            else if (changed)
            {
                Log.LogWarning(error, "Host account change could not be saved to {Path}; will keep retrying", _path);
            }
            bool stopping;
            lock (_gate)
            {
                _writing = false;
                _attempts++;
                _failing = error != null;
                // Not saved: still to do, with whatever has changed since.
                _changed |= error != null;
                stopping = _stopping;
                Monitor.PulseAll(_gate);
            }
            if (error == null)
            {
                continue;
            }
            if (stopping)
            {
                giveUpAt ??= DateTime.UtcNow + CloseGrace;
                if (DateTime.UtcNow >= giveUpAt)
                {
                    Log.LogError(error, "Host account {Path} could not be saved before closing; the file keeps its last saved state", _path);
                    return;
                }
            }
            lock (_gate)
            {
                // Closing wakes the retry early.
                Monitor.Wait(_gate, RetryPause);
            }
        }
    }
}
