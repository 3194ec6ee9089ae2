using System.Globalization;
using Xingchen.Engine;

namespace Xingchen.Game.Engagement;

/// <summary>
/// The real events the task panels count: a level passed, a video watched to its end, a prop used, a red
/// packet collected, the day's first start. Each is raised once, where it happens; every task panel
/// listens here instead of watching the game for itself, so nothing is counted twice. Today's count of
/// each kind is kept too (it starts again on a new local day) for the daily task board.
/// </summary>
public static class TaskEvents
{
    public const string Login = "login";
    public const string PassLevel = "passLevel";
    public const string WatchVideo = "watchVideo";
    public const string UseProp = "useProp";
    public const string CollectHb = "collectHb";
    public const string FinishTask = "finishTask";

    public const string DayKey = "DailyTaskCountDay";
    public const string CountKeyPrefix = "DailyTaskCount_";

    /// <summary>A task event: its kind and, for a level passed, the level that was passed (else 0).</summary>
    public static event Action<string, int>? Happened;

    static TaskEvents() => WorldStatics.Register(typeof(TaskEvents), () =>
    {
        Happened = null;
        (_textDay, _dayText) = (default, "");
    });

    // The day's text, made once a day rather than at every event (a level pass raises one).
    private static DateTime _textDay;
    private static string _dayText = "";

    public static void LevelPassed(int level) => Raise(PassLevel, level);

    public static void VideoWatched() => Raise(WatchVideo);

    public static void PropUsed() => Raise(UseProp);

    public static void RedPacketCollected() => Raise(CollectHb);

    /// <summary>A task of another board was claimed (daily task, three-day row, daily withdrawal step).</summary>
    public static void TaskFinished() => Raise(FinishTask);

    /// <summary>The day's first start counts once a day.</summary>
    public static void LoggedIn()
    {
        if (Today(Login) == 0)
        {
            Raise(Login);
        }
    }

    public static void Raise(string kind, int level = 0)
    {
        if (Services.HasPrefs)
        {
            var p = Services.Prefs;
            StartDay();
            var key = CountKey(kind);
            p.SetInt(key, Engine.Validation.Outside.SaturatingAdd(Math.Max(0, p.GetInt(key, 0)), 1));
        }
        Happened?.Invoke(kind, level);
    }

    /// <summary>How many events of this kind happened today (local day).</summary>
    public static int Today(string kind)
    {
        if (!Services.HasPrefs)
        {
            return 0;
        }
        var p = Services.Prefs;
        return p.GetString(DayKey, "") == DayText() ? Math.Max(0, p.GetInt(CountKey(kind), 0)) : 0;
    }

    private static void StartDay()
    {
        var p = Services.Prefs;
        var today = DayText();
        if (p.GetString(DayKey, "") == today)
        {
            return;
        }
        foreach (var kind in new[] { Login, PassLevel, WatchVideo, UseProp, CollectHb, FinishTask })
        {
            p.DeleteKey(CountKey(kind));
        }
        p.SetString(DayKey, today);
    }

    private static string DayText()
    {
        var day = Services.Now.Date;
        if (day != _textDay || _dayText.Length == 0)
        {
            (_textDay, _dayText) = (day, day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        }
        return _dayText;
    }

    // Constant keys for the known kinds (folded at compile time), so counting an event builds no string.
    private static string CountKey(string kind) => kind switch
    {
        Login => CountKeyPrefix + Login,
        PassLevel => CountKeyPrefix + PassLevel,
        WatchVideo => CountKeyPrefix + WatchVideo,
        UseProp => CountKeyPrefix + UseProp,
        CollectHb => CountKeyPrefix + CollectHb,
        FinishTask => CountKeyPrefix + FinishTask,
        _ => CountKeyPrefix + kind,
    };
}
