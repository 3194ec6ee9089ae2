namespace Xingchen.Engine.Storage;

/// <summary>
/// Typed key-value preferences. Writes go to memory at once and reach the disk when <see cref="Commit"/>
/// runs (once at the end of every frame). A key read with the wrong type answers the default.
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

    /// <summary>Number of keys changed since the last commit.</summary>
    int PendingCount { get; }

    /// <summary>Writes every pending change in one transaction.</summary>
    void Commit();
}
