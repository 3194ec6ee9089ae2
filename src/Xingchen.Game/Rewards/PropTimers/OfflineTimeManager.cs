/*
 * Stamps the local time under one key when the game pauses, loses focus or quits, and turns the
 * time since a stamp into hours, minutes or seconds through TimeStamps. The three prop readers
 * measure from stamps that the prop countdowns write themselves, not from this one.
 */
using Xingchen.Engine;
using Xingchen.Engine.Scene;

namespace Xingchen.Game.Rewards.PropTimers;

/// <summary>Records when the game last went to the background or quit ("LastTime"), and reads time spans since stamps.</summary>
public sealed class OfflineTimeManager : Component, IApplicationListener
{
    public const string LastTimeKey = "LastTime";
    public const string ObjectName = "OfflineTimeManager";

    /// <summary>The live manager; one not yet created is looked up in the scene.</summary>
    public static OfflineTimeManager? Instance =>
        WorldObjects.Current<OfflineTimeManager>() ?? (Services.HasScene ? Services.Scene.Find(ObjectName)?.GetComponent<OfflineTimeManager>() : null);

    protected override void Awake()
    {
        WorldObjects.KeepFirst(this);
        World.AddApplicationListener(this);
    }

    protected override void OnDestroy()
    {
        // Undoes the registration made in Awake; the null check covers a node that no longer has a
        // world.
        Node.World?.RemoveApplicationListener(this);
    }

    public void OnApplicationPause(bool paused)
    {
        // Coming back writes nothing, so the stamp still marks the departure and the time away can
        // be read afterwards.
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
    /// Drops the fraction: 150 seconds away reads as 2 minutes here and 2.5 from the double
    /// version. A missing stamp gives 0.
    /// </summary>
    public int GetOfflineTimeToInt(TimeType type) => TimeStamps.ToInt(TimeStamps.Since(LastTimeKey), type);

    public double GetOfflineTimeToDouble(TimeType type) => TimeStamps.ToDouble(TimeStamps.Since(LastTimeKey), type);

    /// <summary>
    /// A running hammer countdown renews this stamp on every tick, so the span is short during play
    /// and grows while the game is away.
    /// </summary>
    public int GetOfflineTimeToIntDeleteStar(TimeType type) => TimeStamps.ToInt(TimeStamps.Since(DeleteStar.LastTime), type);

    public int GetOfflineTimeToIntExchangeStar(TimeType type) => TimeStamps.ToInt(TimeStamps.Since(ExchangeStar.LastTime), type);

    public int GetOfflineTimeToIntChangeColorStar(TimeType type) => TimeStamps.ToInt(TimeStamps.Since(ChangeColor.LastTime), type);
}
