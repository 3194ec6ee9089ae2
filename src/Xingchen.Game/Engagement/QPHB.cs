/*
 * Opens the collect-again red packet on a tap and removes the tapped bubble. DianJi marks the tap
 * and hands over to TestBtn, which sets the shared state in T, opens the view and then uses up the
 * mark.
 */
using Xingchen.Engine;
using Xingchen.Engine.Scene;
using Xingchen.Game.Core;
using Xingchen.Game.Puzzle;
using Xingchen.Game.Rewards;

namespace Xingchen.Game.Engagement;

/// <summary>A floating bubble on the game screen: a tap opens the collect-again red packet and pops the bubble.</summary>
public sealed class QPHB : Component
{
    public const string ObjectName = "QPHB";

    public static QPHB? Instance => WorldObjects.Current<QPHB>();

    public bool isdianji;

    protected override void Awake() => WorldObjects.Keep(this);

    protected override void Start() => T.ButtonSound();

    /// <summary>The tap.</summary>
    public void DianJi()
    {
        isdianji = true;
        TestBtn();
    }

    public void TestBtn()
    {
        T.isQPHB = true;
        T.doubleviewType = GiveHBDoubleView.FromBubble;
        if (T.startGuild == 0)
        {
            StarGameMainView.Instance?.guildShou?.SetActive(false);
        }
        GiveHBDoubleView.Open(GiveHBDoubleView.FromBubble);
        // Without the mark, as when TestBtn is called directly, the packet opens and the bubble
        // stays.
        if (isdianji)
        {
            isdianji = false;
            Node.Destroy();
        }
    }
}
