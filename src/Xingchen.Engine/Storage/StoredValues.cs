using Microsoft.Extensions.Logging;
using Xingchen.Engine.Logging;

namespace Xingchen.Engine.Storage;

/// <summary>Reads of stored values that the game can only play within a range.</summary>
public static class StoredValues
{
    private static readonly ILogger Log = GameLog.For("Prefs");

    /// <summary>
    /// The stored integer, clamped into [min, max]: a value outside (an older build's, a damaged file's) is
    /// logged and read as the nearest end of the range. The stored value itself is left for the game to
    /// overwrite with its next write.
    /// </summary>
    public static int GetIntInRange(this IPreferenceStore prefs, string key, int defaultValue, int min, int max)
    {
        var v = prefs.GetInt(key, defaultValue);
        if (v >= min && v <= max)
        {
            return v;
        }
        var clamped = Math.Clamp(v, min, max);
        Log.LogWarning("Stored {Key} = {Value} is outside {Min}..{Max}; read as {Clamped}", key, v, min, max, clamped);
        return clamped;
    }

    /// <summary>
    /// The stored float, clamped into [min, max] before anything converts it: NaN and the infinities read as
    /// the default (itself clamped), a finite value outside as the nearest end, each with a log line. The
    /// stored value is left for the game's next write.
    /// </summary>
    public static float GetFloatInRange(this IPreferenceStore prefs, string key, float defaultValue, float min, float max)
    {
        var v = prefs.GetFloat(key, defaultValue);
        if (v >= min && v <= max)
        {
            return v;
        }
        var read = float.IsFinite(v) ? Math.Clamp(v, min, max) : Math.Clamp(float.IsFinite(defaultValue) ? defaultValue : min, min, max);
        Log.LogWarning("Stored {Key} = {Value} is outside {Min}..{Max}; read as {Read}", key, v, min, max, read);
        return read;
    }
}
