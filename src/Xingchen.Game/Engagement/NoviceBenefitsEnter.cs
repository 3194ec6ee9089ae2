/*
 * Turns game events into increments of the newcomer counters held by NewAddHbData. The two
 * red-packet popups' events are passed on to TaskEvents, while OnTaskEvent receives what
 * TaskEvents.Happened raises and sorts it by kind. AddTask is a second way in, by task number,
 * which the panel's test buttons use.
 */
using Xingchen.Engine;
using Xingchen.Engine.Scene;
using Xingchen.Game.Core;
using Xingchen.Game.Rewards;

namespace Xingchen.Game.Engagement;

/// <summary>
/// Feeds the newcomer counters from the game's real events: red packets collected, levels passed,
/// tasks finished and videos watched (see <see cref="TaskEvents"/>).
/// </summary>
public sealed class NoviceBenefitsEnter : Component
{
    /// <summary>
    /// These numbers double as row ids: NoviceTaskItem.GiveItemValue picks its counter by the same
    /// 0 to 3, and the panel's test buttons are laid out in this order. Renumbering one means
    /// renumbering all.
    /// </summary>
    public const int CollectHb = 0;
    public const int PassLevel = 1;
    public const int FinishTask = 2;
    public const int WatchVideo = 3;

    /// <summary>What one collected red packet adds to the red-packet task.</summary>
    public const float HbPerPacket = 3.0f;

    public static NoviceBenefitsEnter? Instance => WorldObjects.Current<NoviceBenefitsEnter>();

    private readonly Action<string, int> _onEvent;
    private readonly Action<float> _onPacket;

    public NoviceBenefitsEnter()
    {
        _onEvent = OnTaskEvent;
        // The packet's amount is dropped on purpose of counting: a packet adds the fixed
        // HbPerPacket, whatever it held.
        _onPacket = _ => TaskEvents.RedPacketCollected();
    }

    protected override void Awake()
    {
        WorldObjects.Keep(this);
        TaskEvents.Happened += _onEvent;
        GiveHBDoubleView.Closed += _onPacket;
        GiveHBPanel.Collected += _onPacket;
    }

    protected override void Start() => TaskEvents.LoggedIn();

    protected override void OnDestroy()
    {
        // The events are static and outlive this component; without the removal they would keep
        // calling a destroyed one.
        TaskEvents.Happened -= _onEvent;
        GiveHBDoubleView.Closed -= _onPacket;
        GiveHBPanel.Collected -= _onPacket;
    }

    private void OnTaskEvent(string kind, int level)
    {
        switch (kind)
        {
            case TaskEvents.CollectHb:
                AddTask(CollectHb);
                break;
            case TaskEvents.PassLevel:
                // Uses the level carried by the event; AddTask has no level to go by and takes
                // T.level instead.
                AddPassedLevel(level);
                break;
            case TaskEvents.WatchVideo:
                AddTask(WatchVideo);
                break;
            case TaskEvents.FinishTask:
                AddTask(FinishTask);
                break;
        }
    }

    public void AddTask(int type)
    {
        switch (type)
        {
            case CollectHb:
                // With no NewAddHbData in the world the event is simply not counted.
                NewAddHbData.Instance?.AddMoneyHb(HbPerPacket);
                break;
            case PassLevel:
                AddPassedLevel(T.level);
                break;
            case FinishTask:
                NewAddHbData.Instance?.AddFinishTask(1);
                break;
            case WatchVideo:
                NewAddHbData.Instance?.AddWatchVideo(1);
                break;
        }
    }

    private static void AddPassedLevel(int level) => NewAddHbData.Instance?.AddPassLevel(level, 1);
}
