using System.Globalization;
using Xingchen.Engine;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Storage;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Host;

namespace Xingchen.Game.Engagement;

/// <summary>
/// The red-packet rain button: free once, then the rain, then 300 s before the next one. Its counters
/// start over when the local day of the month changes.
/// </summary>
public sealed class HbBtn : CountdownButton
{
    public static HbBtn? instance => WorldObjects.Current<HbBtn>();

    public RedRainPanel redRainPanel = null!;
    public Node mask = null!;
    public int clickCount;
    public int day;
    public int playerDay;
    /// <summary>The "free" marker: the entry's red point, which the entry's red-point source shows while <see cref="CountdownButton.isStart"/>.</summary>
    public Node tip = null!;
    /// <summary>
    /// Set by Start on a first run or a changed day, and left false when the same day is resumed.
    /// </summary>
    public bool isNoAD;

    /// <summary>Rains started today: the number in each rain's claim key.</summary>
    public const string RainsTodayKey = "HbRainsToday";

    protected override string TimeKey => "GameTime";

    /// <summary>The claim of the rain starting now (today's date and its number today), counted in this frame.</summary>
    public static string NextRainClaim()
    {
        var p = Services.Prefs;
        var today = Services.Now;
        var dated = today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        // The count belongs to the date it was kept for; another date counts from 1.
        var n = p.GetString(RainsTodayKey + "Date", "") == dated ? Math.Max(0, p.GetInt(RainsTodayKey, 0)) + 1 : 1;
        p.SetString(RainsTodayKey + "Date", dated);
        p.SetInt(RainsTodayKey, n);
        return Ledger.DayClaim("rain", today, n);
    }

    protected override void Awake() => WorldObjects.Keep(this);

    protected override void Start()
    {
        var p = Services.Prefs;
        day = Services.Now.Day;
        playerDay = p.GetInt("Day", 0);
        if (playerDay == 0)
        {
            p.SetInt("Day", day);
            SetFree();
            isNoAD = true;
        }
        else if (playerDay == day)
        {
            clickCount = p.GetIntInRange("ClickCount", 0, 0, 1);
            var left = p.GetIntInRange("GameTime", 0, -1, (int)RedRainPanel.NextRainSeconds);
            if (left >= 1)
            {
                StartTime(left);
            }
            else
            {
                // No countdown left: the cycle is over (or its rain was cut off by a quit), so a press rains.
                clickCount = 0;
                p.SetInt("ClickCount", 0);
                SetFree();
            }
        }
        else
        {
            clickCount = 0;
            p.SetInt("HBRain", 0);
            p.SetInt("GameTime", 0);
            p.SetInt("Day", day);
            p.SetInt("ClickCount", 0);
            SetFree();
            isNoAD = true;
        }
    }

    protected override void SetFree()
    {
        base.SetFree();
        mask.SetActive(false);
    }

    /// <summary>The button: one rain while free; a tip while counting down.</summary>
    public void StartHbRainEvent()
    {
        if (StillCounting())
        {
            return;
        }
        if (clickCount <= 0)
        {
            T.ButtonSound();
            redRainPanel.StartHbRain();
            clickCount += 1;
        }
        Services.Prefs.SetInt("ClickCount", clickCount);
    }

    public override void StartTime(float time)
    {
        base.StartTime(time);
        mask.SetActive(true);
    }

    public void VideoCallback(string str)
    {
        if (str == HostProtocol.Status.Suss)
        {
            redRainPanel.StartHbRain();
        }
    }

    /// <summary>The next rain is free: the cycle starts over.</summary>
    protected override void CountdownEnded()
    {
        clickCount = 0;
        Services.Prefs.SetInt("ClickCount", 0);
        SetFree();
    }
}
