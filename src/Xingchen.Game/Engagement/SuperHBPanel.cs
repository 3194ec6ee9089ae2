using System.Globalization;
using Xingchen.Engine;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Host;

namespace Xingchen.Game.Engagement;

/// <summary>
/// The super red-packet panel: the prize banner, a task line with its bar and the winners list, which is
/// regenerated on a new day or when 30 minutes have passed since it was last made.
/// </summary>
public sealed class SuperHBPanel : Component, IBackClosable
{
    public const string ObjectName = "SuperHBPanel";
    public const string TimeKey = "UserTime";
    public const string DayKey = "UserDay";
    public const int RefreshMinutes = 30;

    /// <summary>Levels a round of the task counts.</summary>
    public const int TaskLevels = 10;

    public static SuperHBPanel? instance => WorldObjects.Current<SuperHBPanel>();

    public Text taskTxt = null!;
    public Image progress = null!;
    public Button tXBtn = null!;
    public Button closeBtn = null!;
    public List<UserItem> userItems = new();

    protected override void OnEnable()
    {
        // The task line follows the levels passed towards the next round of ten.
        var level = Math.Max(1, T.level);
        var done = (level - 1) % TaskLevels;
        SendTask(string.Format(CultureInfo.InvariantCulture, "再通过<color=red>{0}</color>关，超级红包更大", TaskLevels - done), done, TaskLevels);
        RefreshWinners();
    }

    public void Open() => Node.SetActive(true);

    public void Close() => Node.SetActive(false);

    /// <summary>The withdraw button: the packet closes and the withdrawal panel opens.</summary>
    public static void OpenWithdrawal()
    {
        instance?.Close();
        Cash.GamePanel.instance?.OnTiXianClick();
    }

    public void CloseByBack() => Close();

    /// <summary>Regenerates the rows on a new day of the month or 30 minutes after they were last made.</summary>
    public void RefreshWinners()
    {
        var prefs = Services.Prefs;
        var t = prefs.GetInt(TimeKey, 0);
        var d = prefs.GetInt(DayKey, 0);
        var clock = Services.Now;
        var now = clock.Hour * 60 + clock.Minute;
        var today = clock.Day;
        if (d != 0 && d != today)
        {
            Regenerate(now, today);
        }
        else if (t != 0 && now - t >= RefreshMinutes)
        {
            Regenerate(now, today);
        }
        else if (t == 0)
        {
            prefs.SetInt(TimeKey, now);
            prefs.SetInt(DayKey, today);
        }
    }

    private void Regenerate(int now, int today)
    {
        foreach (var row in userItems)
        {
            row.ChangeContent();
        }
        Services.Prefs.SetInt(TimeKey, now);
        Services.Prefs.SetInt(DayKey, today);
    }

    public void SendTask(string taskcontent, float progressNum, float endpro)
    {
        taskTxt.Content = taskcontent;
        progress.FillAmount = endpro > 0 ? Math.Clamp(progressNum / endpro, 0f, 1f) : 0f;
    }
}
