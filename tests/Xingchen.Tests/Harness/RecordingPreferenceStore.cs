/*
 * Wraps another preference store and notes in a dictionary which keys are read through the three
 * typed getters. The caller supplies the dictionary and so can inspect it at any time, even after
 * the store is disposed. Every call, noted or not, goes on to the inner store.
 */
using Xingchen.Engine.Storage;

namespace Xingchen.Tests.Harness;

/// <summary>A preference store that notes every key the game reads, and as which type, and passes all else on.</summary>
public sealed class RecordingPreferenceStore : IPreferenceStore
{
    private readonly IPreferenceStore _inner;
    /// <summary>
    /// Maps a key to 'i', 'f' or 's'. TryAdd keeps the first type: GetInt then GetString on one key
    /// leaves 'i'.
    /// </summary>
    private readonly Dictionary<string, char> _reads;

    public RecordingPreferenceStore(IPreferenceStore inner, Dictionary<string, char> reads)
    {
        _inner = inner;
        _reads = reads;
    }

    public int PendingCount => _inner.PendingCount;

    public int GetInt(string key, int defaultValue = 0)
    {
        // Noted before the inner read, so a key that is not stored and yields the default is noted
        // too.
        _reads.TryAdd(key, 'i');
        return _inner.GetInt(key, defaultValue);
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        _reads.TryAdd(key, 'f');
        return _inner.GetFloat(key, defaultValue);
    }

    public string GetString(string key, string defaultValue = "")
    {
        _reads.TryAdd(key, 's');
        return _inner.GetString(key, defaultValue);
    }

    public void SetInt(string key, int value) => _inner.SetInt(key, value);

    public void SetFloat(string key, float value) => _inner.SetFloat(key, value);

    public void SetString(string key, string value) => _inner.SetString(key, value);

    /// <summary>
    /// Not noted as a read: it gives no type to note.
    /// </summary>
    public bool HasKey(string key) => _inner.HasKey(key);

    public void DeleteKey(string key) => _inner.DeleteKey(key);

    public void DeleteAll() => _inner.DeleteAll();

    public void Append(in JournalRow row) => _inner.Append(row);

    public IReadOnlyList<JournalRow> Journal => _inner.Journal;

    public void Commit() => _inner.Commit();

    public void Flush() => _inner.Flush();

    /// <summary>
    /// Disposes the wrapped store, so whoever disposes this wrapper must be done with both.
    /// </summary>
    public void Dispose() => _inner.Dispose();
}
