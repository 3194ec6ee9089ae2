using System.Globalization;
using Xingchen.Engine;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;

namespace Xingchen.Game.Rewards.PropTimers;

/// <summary>Today's play time: counted every frame, kept across starts on the same day, reset on a new one.</summary>
public sealed class GetTime : Component
{
    public const string HourKey = "GameTime_Hour";
    public const string MinuteKey = "GameTime_Minute";
    public const string SecondKey = "GameTime_Second";
    public const string TimeSpendKey = "TimeSpend";

    public static GetTime? instance => WorldObjects.Current<GetTime>();

    public int hour;
    public int minute;
    public int second;
    public float timeSpend;

    /// <summary>The label that shows the time; may be set later by a panel, or never.</summary>
    public Text? text_timeSpend;

    private int _shownSeconds = -1;
    private string _dayKey = "";
    private Text? _shownOn;

    protected override bool WantsUpdate => true;

    protected override void Awake()
    {
        WorldObjects.Keep(this);
        var p = Services.Prefs;
        _dayKey = TimeTools.KeyOf(Node.Name + "_Time");
        if (TimeTools.GetTimeStateOfKey(_dayKey, 0))
        {
            hour = minute = second = 0;
            timeSpend = 0f;
        }
        else
        {
            hour = p.GetInt(HourKey, 0);
            minute = p.GetInt(MinuteKey, 0);
            second = p.GetInt(SecondKey, 0);
            var stored = p.GetFloat(TimeSpendKey, 0f);
            timeSpend = float.IsFinite(stored) && stored >= 0 && stored <= 86_400f * 31 ? stored : 0f;
        }
    }

    /// <summary>"hh:mm:ss", made without boxing.</summary>
    public static string Clock(int hour, int minute, int second) =>
        string.Create(CultureInfo.InvariantCulture, $"{hour:D2}:{minute:D2}:{second:D2}");

    public override void Update()
    {
        timeSpend += World.Clock.DeltaTime;
        var s = (int)timeSpend;
        // Stored and shown once a second: the label and the keys only change then.
        if (s == _shownSeconds && ReferenceEquals(_shownOn, text_timeSpend))
        {
            return;
        }
        // Past midnight while playing, today's time starts again from zero.
        if (s != _shownSeconds && TimeTools.GetTimeStateOfKey(_dayKey, 0))
        {
            timeSpend = 0f;
            s = 0;
        }
        _shownSeconds = s;
        _shownOn = text_timeSpend;
        hour = s / 3600;
        minute = s % 3600 / 60;
        second = s % 60;
        var p = Services.Prefs;
        p.SetFloat(TimeSpendKey, timeSpend);
        p.SetInt(HourKey, hour);
        p.SetInt(MinuteKey, minute);
        p.SetInt(SecondKey, second);
        if (text_timeSpend != null)
        {
            text_timeSpend.Content = Clock(hour, minute, second);
        }
    }
}
