/*
 * Stamps the current time under one preference key when the game is paused, loses focus or quits,
 * and reads the time since a stamp as hours, minutes or seconds through TimeStamps. The component
 * adds itself as an application listener on waking and removes itself on destruction. The last
 * three readers measure from the stamps that the prop countdowns write under their own keys, not
 * from the one stored here.
 */
using Xingchen.Engine;
using Xingchen.Engine.Scene;

namespace Xingchen.Game.Rewards.PropTimers;

/// <summary>Records when the game last went to the background or quit ("LastTime"), and reads time spans since stamps.</summary>
public sealed class OfflineTimeManager : Component, IApplicationListener
{
    public const string LastTimeKey = "LastTime";
    public const string ObjectName = "OfflineTimeManager";

    public static OfflineTimeManager? _instance;

    static OfflineTimeManager() => WorldStatics.Register<OfflineTimeManager>(() => _instance = null);

    /// <summary>The live manager, looked up in the scene the first time it is asked for.</summary>
    public static OfflineTimeManager? Instance
    {
        get
        {
            // A reference to a destroyed manager counts as missing. When the lookup finds nothing
            // the field stays null, so the next read searches again.
            if (_instance == null || _instance.IsDestroyed)
            {
                _instance = Services.HasScene ? Services.Scene.Find(ObjectName)?.GetComponent<OfflineTimeManager>() : null;
            }
            return _instance;
        }
    }

    protected override void Awake()
    {
        // The first to claim the field keeps it; a later manager still listens and stamps.
        _instance ??= this;
        World.AddApplicationListener(this);
    }

    protected override void OnDestroy()
    {
        Node.World?.RemoveApplicationListener(this);
        if (_instance == this)
        {
            _instance = null;
        }
    }

    public void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            TimeStamps.Store(LastTimeKey);
        }
    }

    public void OnApplicationFocus(bool focused)
    {
        if (!focused)
        {
            TimeStamps.Store(LastTimeKey);
        }
    }

    public void OnApplicationQuit() => TimeStamps.Store(LastTimeKey);

    /// <summary>
    /// Truncated and capped at int.MaxValue: 90 seconds read in minutes gives 1.
    /// </summary>
    public int GetOfflineTimeToInt(TimeType type) => TimeStamps.ToInt(TimeStamps.Since(LastTimeKey), type);

    public double GetOfflineTimeToDouble(TimeType type) => TimeStamps.ToDouble(TimeStamps.Since(LastTimeKey), type);

    public int GetOfflineTimeToIntDeleteStar(TimeType type) => TimeStamps.ToInt(TimeStamps.Since(DeleteStar.LastTime), type);

    public int GetOfflineTimeToIntExchangeStar(TimeType type) => TimeStamps.ToInt(TimeStamps.Since(ExchangeStar.LastTime), type);

    public int GetOfflineTimeToIntChangeColorStar(TimeType type) => TimeStamps.ToInt(TimeStamps.Since(ChangeColor.LastTime), type);
}
