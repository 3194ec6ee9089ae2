using Xingchen.Engine;
using Xingchen.Engine.Scene;

namespace Xingchen.Game.Engagement;

/// <summary>The newcomer benefits' counters, each stored the moment it grows.</summary>
public sealed class NewAddHbData : Component
{
    public const string ObjectName = "NewAddHbData";
    public const string NewPlayerHbKey = "NewAddPanel_NewPlayerHb";
    public const string MoneyHbKey = "NewAddPanel_MoneyHb";
    public const string PassLevelKey = "NewAddPanel_PassLevel";
    public const string FinishTaskKey = "NewAddPanel_FinishTask";
    public const string WatchVideoKey = "NewAddPanel_WatchVideo";
    public const string HighestLevelKey = "HighestLevel";

    public static NewAddHbData? Instance => WorldObjects.Current<NewAddHbData>();

    public float newPlayerHb;
    public float moneyhb;
    public int passlevel;
    public int finishTask;
    public int watchVideo;
    public int nowpassLevel;

    protected override void Awake()
    {
        WorldObjects.Keep(this);
        ReadData();
    }

    public void ReadData()
    {
        var p = Services.Prefs;
        // The counters only grow; a stored value that is negative or not finite reads as the start value.
        newPlayerHb = Core.Ledger.YuanFloat(Core.Ledger.Balance(Core.Purse.NoviceHb));
        moneyhb = Counter(p.GetFloat(MoneyHbKey, moneyhb), moneyhb);
        passlevel = Math.Max(0, p.GetInt(PassLevelKey, passlevel));
        finishTask = Math.Max(0, p.GetInt(FinishTaskKey, finishTask));
        watchVideo = Math.Max(0, p.GetInt(WatchVideoKey, watchVideo));
    }

    /// <summary>
    /// NaN already fails the comparison with 0; the IsFinite test is what turns away positive
    /// infinity.
    /// </summary>
    private static float Counter(float stored, float fallback) => float.IsFinite(stored) && stored >= 0 ? stored : fallback;

    /// <summary>Pays a claimed task's amount into the total once under <paramref name="claim"/>; false when refused.</summary>
    public bool AddNewPlayerHb(float newhb, string claim)
    {
        var paid = newhb > 0 && Core.Ledger.Grant(Core.Purse.NoviceHb, Rewards.LocalBalance.Units((decimal)newhb), "新人福利", claim);
        newPlayerHb = Core.Ledger.YuanFloat(Core.Ledger.Balance(Core.Purse.NoviceHb));
        return paid;
    }

    public void AddMoneyHb(float hb)
    {
        moneyhb += hb;
        Services.Prefs.SetFloat(MoneyHbKey, moneyhb);
    }

    public void AddFinishTask(int task)
    {
        finishTask = Engine.Validation.Outside.SaturatingAdd(finishTask, task);
        Services.Prefs.SetInt(FinishTaskKey, finishTask);
    }

    public void AddWatchVideo(int videonum)
    {
        watchVideo = Engine.Validation.Outside.SaturatingAdd(watchVideo, videonum);
        Services.Prefs.SetInt(WatchVideoKey, watchVideo);
    }

    /// <summary>Counts a level once: only a level above the highest already counted adds.</summary>
    public void AddPassLevel(int levels, int adds)
    {
        var p = Services.Prefs;
        // With 5 stored as highest, a call for level 5 returns, while one for level 7 adds and
        // stores 7. Level 6 then no longer counts. The mark is read from the prefs on each call
        // and has no field here.
        if (p.GetInt(HighestLevelKey, 0) >= levels)
        {
            return;
        }
        passlevel = Engine.Validation.Outside.SaturatingAdd(passlevel, adds);
        p.SetInt(PassLevelKey, passlevel);
        p.SetInt(HighestLevelKey, levels);
    }
}
