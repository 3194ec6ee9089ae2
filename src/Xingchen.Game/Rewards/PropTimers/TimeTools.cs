using System.Globalization;
using Microsoft.Extensions.Logging;
using Xingchen.Engine;
using Xingchen.Engine.Logging;

namespace Xingchen.Game.Rewards.PropTimers;

/// <summary>Unit of an elapsed-time reading.</summary>
public enum TimeType
{
    Hour = 0,
    Minute = 1,
    Second = 2,
}

/// <summary>The once-per-calendar-day gate.</summary>
public static class TimeTools
{
    /// <summary>Day of the month (1 to 31) seen at the last call of <see cref="GetTimeState"/>.</summary>
    public static int day;

    static TimeTools() => WorldStatics.Register(typeof(TimeTools), () => day = 0);

    /// <summary>
    /// Keyed by day of the month under <paramref name="name"/> + "ToolsTime". With <paramref name="time"/> 0 it
    /// opens once a day (and stores the day); otherwise it opens from that hour on, on days not before the
    /// stored one, and stores nothing.
    /// </summary>
    public static bool GetTimeState(string name, int time) => GetTimeStateOfKey(KeyOf(name), time);

    /// <summary>The stored key of <see cref="GetTimeState"/> for a name, for callers that ask every second.</summary>
    public static string KeyOf(string name) => name + "ToolsTime";

    /// <summary><see cref="GetTimeState"/> by its stored key (<see cref="KeyOf"/>).</summary>
    public static bool GetTimeStateOfKey(string key, int time)
    {
        var now = Services.Now;
        var today = now.Day;
        day = today;
        var stored = Services.Prefs.GetInt(key, 0);
        if (stored == 0)
        {
            Services.Prefs.SetInt(key, today);
            return true;
        }
        if (time == 0)
        {
            if (today == stored)
            {
                return false;
            }
            Services.Prefs.SetInt(key, today);
            return true;
        }
        if (today < stored)
        {
            return false;
        }
        return now.Hour >= time;
    }
}

/// <summary>
/// Points in time kept as text: the decimal form of the 64-bit binary date of a local time (negative,
/// as the local-time flag is the top bit), and the time passed since one.
/// </summary>
public static class TimeStamps
{
    private static readonly ILogger Log = GameLog.For("TimeStamps");

    public static string Format(DateTime time) =>
        DateTime.SpecifyKind(time, DateTimeKind.Local).ToBinary().ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads a stored stamp; text that is not one answers false.</summary>
    public static bool TryParse(string? text, out DateTime time)
    {
        time = default;
        if (string.IsNullOrEmpty(text) || text.Length > 24
            || !long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var binary))
        {
            return false;
        }
        try
        {
            time = DateTime.FromBinary(binary);
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// <summary>Stores now under the key.</summary>
    public static void Store(string key) => Services.Prefs.SetString(key, Format(Services.Now));

    /// <summary>
    /// Time since the stamp under <paramref name="key"/>: a missing or unreadable stamp counts as none, and
    /// a clock set back (a stamp in the future) counts as none too.
    /// </summary>
    public static TimeSpan Since(string key)
    {
        var now = Services.Now;
        var text = Services.Prefs.GetString(key, "");
        if (text == "")
        {
            return TimeSpan.Zero;
        }
        if (!TryParse(text, out var then))
        {
            Log.LogWarning("Stored time {Key} is not a time stamp; counting no time away", key);
            return TimeSpan.Zero;
        }
        var span = DateTime.SpecifyKind(now, DateTimeKind.Local) - DateTime.SpecifyKind(then, DateTimeKind.Local);
        return span < TimeSpan.Zero ? TimeSpan.Zero : span;
    }

    /// <summary>Whole hours, seconds or (any other unit) minutes since the stamp, truncated.</summary>
    public static int ToInt(TimeSpan span, TimeType type)
    {
        var value = ToDouble(span, type);
        return value >= int.MaxValue ? int.MaxValue : (int)value;
    }

    public static double ToDouble(TimeSpan span, TimeType type) => type switch
    {
        TimeType.Hour => span.TotalHours,
        TimeType.Second => span.TotalSeconds,
        _ => span.TotalMinutes,
    };
}
