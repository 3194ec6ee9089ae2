using System.Globalization;
using Xingchen.Engine;
using Xingchen.Engine.Scene;
using Xingchen.Game.Core;

namespace Xingchen.Game.Engagement;

/// <summary>The sign-in launcher on the game screen: a button with a red point that opens the calendar.</summary>
public sealed class FiveDayQianDao : Component
{
    public static FiveDayQianDao? Instance => WorldObjects.Current<FiveDayQianDao>();

    public Node? view;

    /// <summary>The entry's red point, which the entry's red-point source shows while <see cref="RedPointShown"/>.</summary>
    public Node? redPoint;
    public string saveQianDaoDate = "";
    public string nowDay = "";
    public string firstcome = "true";
    public string FishishDayTime = "0";
    public string DayTime = "";

    protected override void Awake()
    {
        WorldObjects.Keep(this);
        var prefs = Services.Prefs;
        firstcome = prefs.GetString("Firstcome", "true");
        saveQianDaoDate = prefs.GetString("SaveQianDaoDate", "");
        nowDay = Today();
    }

    /// <summary>Whether the launcher asks for the player's attention today.</summary>
    public bool RedPointShown { get; private set; }

    protected override void OnEnable() => OpenRedPoint();

    private static string Today() => Services.Now.Day.ToString(CultureInfo.InvariantCulture);

    /// <summary>The red point shows on a day other than the one it was last dismissed.</summary>
    public void OpenRedPoint()
    {
        FishishDayTime = Services.Prefs.GetString("DayTime", "0");
        DayTime = Today();
        if (FishishDayTime != DayTime)
        {
            RedPointShown = true;
        }
    }

    /// <summary>Hides the red point for the rest of the day.</summary>
    public void CloseRedPoint()
    {
        RedPointShown = false;
        // Remembering the day is what keeps the point from coming back at the next start the same day.
        Services.Prefs.SetString("DayTime", Today());
    }

    /// <summary>The launcher's button.</summary>
    public void OnClick()
    {
        if (T.isnowGuoGuan)
        {
            return;
        }
        T.ButtonSound();
        CloseRedPoint();
        OpenView();
    }

    /// <summary>The first call ever opens nothing; every later call opens the calendar.</summary>
    public void FastTan()
    {
        var prefs = Services.Prefs;
        if (prefs.GetString("Firstcome", "") == "false")
        {
            OpenView();
        }
        if (prefs.GetString("Firstcome", "") == "")
        {
            prefs.SetString("Firstcome", "false");
        }
    }

    public void JudgeTanView()
    {
        if (firstcome != "true" && nowDay != saveQianDaoDate)
        {
            OpenView();
            firstcome = Services.Prefs.GetString("Firstcome", "true");
        }
    }

    public void OpenView()
    {
        var calendar = view?.GetComponent<SignInPanel>();
        if (calendar != null)
        {
            calendar.OpenFromLauncher();
        }
        else
        {
            view?.SetActive(true);
        }
        T.Report("qiandao");
    }
}
