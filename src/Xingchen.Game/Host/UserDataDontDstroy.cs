using Microsoft.Extensions.Logging;
using Xingchen.Engine;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Scene;

namespace Xingchen.Game.Host;

/// <summary>Run-time flags shared across panels, and the first-open tracking.</summary>
public sealed class UserDataDontDstroy : Component
{
    public static UserDataDontDstroy? instance => WorldObjects.Current<UserDataDontDstroy>();

    private static readonly ILogger Log = GameLog.For("UserData");

    /// <summary>Set by the reward popup and never cleared: doubled videos then ask for type 3.</summary>
    public static bool isAll;

    static UserDataDontDstroy() => WorldStatics.Register<UserDataDontDstroy>(() =>
    {
        isAll = false;
    });

    public int addMoneyCount;
    public float addRedPacketCount;
    public string clockInData = "";
    public bool isUpLevel;
    public string upLevel = "";
    public float startValus;

    protected override void Awake()
    {
        if (instance != null && instance != this && !instance.IsDestroyed)
        {
            // Exactly one lives for the whole run.
            Node.Destroy();
            return;
        }
        WorldObjects.Keep(this);
    }

    /// <summary>
    /// Whether this opening should show the sign-in panel: not the very first opening, but the second one
    /// that day, and the first opening of every later day.
    /// </summary>
    public static bool IsOpenSginPanel()
    {
        var gate = QuillUtility.GetTimeState("SginPanel", 0);
        var prefs = Services.Prefs;
        var today = Services.Now.Day;
        if (prefs.GetString("IsNewOpenGame", "") == "")
        {
            prefs.SetString("IsNewOpenGame", "true");
            prefs.SetInt("OneDay", today);
            Log.LogInformation("首次打开应用");
            return false;
        }
        if (today == prefs.GetInt("OneDay", 0))
        {
            prefs.SetInt("OneDay", 0);
            Log.LogInformation("首日二次打开应用");
            return true;
        }
        if (gate)
        {
            Log.LogInformation("非首日首次打开应用");
            return true;
        }
        Log.LogInformation("不应该走到这里");
        return false;
    }
}
