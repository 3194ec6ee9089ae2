namespace Xingchen.Engine.Storage;

/// <summary>
/// Typed key-value preferences. Writes go to memory at once; <see cref="Commit"/> (once at the end of every
/// frame) sends them to the disk in the background, so a crash loses the frames not yet written, never part
/// of one; <see cref="Flush"/> waits for the disk. A key read with the wrong type answers the default.
/// </summary>
public interface IPreferenceStore : IDisposable
{
    int GetInt(string key, int defaultValue = 0);

    float GetFloat(string key, float defaultValue = 0f);

    string GetString(string key, string defaultValue = "");

    void SetInt(string key, int value);

    void SetFloat(string key, float value);

    void SetString(string key, string value);

    bool HasKey(string key);

    void DeleteKey(string key);

    void DeleteAll();

    /// <summary>
    /// Appends a row to the journal, an append-only table beside the preferences. It is written in the same
    /// transaction as the preference changes made in this frame, so a claim's state and its payment reach
    /// the disk together or not at all.
    /// </summary>
    void Append(in JournalRow row);

    /// <summary>Every journal row, oldest first: those read at open, then those appended since.</summary>
    IReadOnlyList<JournalRow> Journal { get; }

    /// <summary>Number of keys changed since the last commit (a failed write's keys count again).</summary>
    int PendingCount { get; }

    /// <summary>
    /// Hands every pending change to be written in one transaction, without waiting for the disk: while an
    /// earlier commit is still being written, this one's changes wait behind it, joined with any later ones.
    /// </summary>
    void Commit();

    /// <summary>Commits and waits until the changes are written, or have failed and are pending again.</summary>
    void Flush();
}
