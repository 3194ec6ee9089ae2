using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Xingchen.Engine.Logging;

namespace Xingchen.HostSim;

/// <summary>
/// Copies the live account into its file on a thread of its own, so a host call never waits on the disk.
/// The main thread hands over a snapshot (an in-memory copy, made in microseconds) after each change; the
/// writer saves the newest one in a single transaction and drops any older one it had not reached, since
/// each snapshot is the whole account. A failed save is logged once and retried with the newest snapshot.
/// </summary>
internal sealed class AccountWriter : IDisposable
{
    private static readonly ILogger Log = GameLog.For("HostAccount");
    private static readonly TimeSpan RetryPause = TimeSpan.FromMilliseconds(250);
    // Closing waits this long at most for a file another program holds, then gives up with an error line.
    private static readonly TimeSpan CloseGrace = TimeSpan.FromSeconds(3);

    private readonly SqliteConnection _file;
    private readonly string _path;
    private readonly object _gate = new();
    private readonly Stack<SqliteConnection> _free = new();
    private readonly Thread _thread;
    // Under the gate.
    private SqliteConnection? _latest;
    private bool _writing;
    private bool _failing;
    private bool _stopping;
    private long _attempts;
    private bool _disposed;

    public AccountWriter(SqliteConnection file, string path)
    {
        _file = file;
        _path = path;
        // One being written, one waiting, one being filled: made now so a change never opens a connection.
        for (var i = 0; i < 3; i++)
        {
            _free.Push(OpenMemory());
        }
        // Background, so a process that never disposes is not held open; Dispose is what saves the last change.
        _thread = new Thread(Run) { IsBackground = true, Name = "Host account writer" };
        _thread.Start();
    }

    /// <summary>Main thread: hands a copy of <paramref name="live"/> to the writer.</summary>
    public void Save(SqliteConnection live)
    {
        SqliteConnection? snapshot;
        lock (_gate)
        {
            snapshot = _free.Count > 0 ? _free.Pop() : null;
        }
        try
        {
            snapshot ??= OpenMemory();
            live.BackupDatabase(snapshot);
        }
        catch (SqliteException ex)
        {
            // The live account is intact; the next change hands over a full copy again.
            Log.LogError(ex, "Host account snapshot could not be made; the next change saves it");
            snapshot?.Dispose();
            return;
        }
        lock (_gate)
        {
            if (_latest != null)
            {
                _free.Push(_latest);
            }
            _latest = snapshot;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Waits until the newest snapshot is in the file; false when a save failed meanwhile (it is still retried).</summary>
    public bool Flush()
    {
        lock (_gate)
        {
            var attempts = _attempts;
            while ((_latest != null || _writing) && !(_attempts > attempts && _failing))
            {
                Monitor.Wait(_gate);
            }
            return _latest == null && !_writing;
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
        lock (_gate)
        {
            while (_free.Count > 0)
            {
                _free.Pop().Dispose();
            }
            _latest?.Dispose();
        }
        _file.Dispose();
    }

    private static SqliteConnection OpenMemory()
    {
        var memory = new SqliteConnection("Data Source=:memory:");
        memory.Open();
        return memory;
    }

    private void Run()
    {
        DateTime? giveUpAt = null;
        while (true)
        {
            SqliteConnection snapshot;
            lock (_gate)
            {
                while (_latest == null && !_stopping)
                {
                    Monitor.Wait(_gate);
                }
                if (_latest == null)
                {
                    return;
                }
                snapshot = _latest;
                _latest = null;
                _writing = true;
            }

            Exception? error = null;
            try
            {
                // One transaction on the file: a reader or a crash sees the old account or the new, never half.
                snapshot.BackupDatabase(_file);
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
                stopping = _stopping;
                if (error == null)
                {
                    _free.Push(snapshot);
                }
                else if (_latest == null)
                {
                    // Kept for the retry unless a newer one has come in, which stands for it.
                    _latest = snapshot;
                }
                else
                {
                    _free.Push(snapshot);
                }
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
                // A change handed over meanwhile wakes the retry early.
                Monitor.Wait(_gate, RetryPause);
            }
        }
    }
}
