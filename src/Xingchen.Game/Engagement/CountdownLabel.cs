using System.Globalization;
using Xingchen.Engine;
using Xingchen.Engine.Widgets;

namespace Xingchen.Game.Engagement;

/// <summary>The per-second countdown of the timed red-packet buttons: "m:ss" on the label, seconds stored every frame.</summary>
public static class CountdownLabel
{
    public const string FreeText = "免费领取";

    /// <summary>
    /// One frame of a running countdown. The label shows the value from before the second's decrement,
    /// so 125 reads "2:05" in the second it drops to 124. Answers true once the time has run out.
    /// </summary>
    public static bool Step(ref float gameTime, ref float timer, float dt, string key, Text label)
    {
        var whole = (int)Math.Truncate(gameTime);
        var a = whole % 60;
        var m = whole / 60;
        timer += dt;
        Services.Prefs.SetInt(key, whole);
        if (timer >= 1f)
        {
            timer = 0f;
            gameTime -= 1f;
            label.Content = Format(m, a);
        }
        return gameTime < 0f;
    }

    /// <summary>"m:ss" for a number of seconds.</summary>
    public static string Format(float seconds)
    {
        var whole = Math.Max(0, (int)Math.Truncate(seconds));
        return Format(whole / 60, whole % 60);
    }

    private static string Format(int m, int a) =>
        m.ToString(CultureInfo.InvariantCulture) + ":" + a.ToString("00", CultureInfo.InvariantCulture);
}
