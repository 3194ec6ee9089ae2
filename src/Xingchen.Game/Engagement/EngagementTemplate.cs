using Xingchen.Engine.Scene;
using Xingchen.Game.Host;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Engagement;

/// <summary>What the sign-in features' two rail entries carry besides their icon and caption.</summary>
public static class EngagementTemplate
{
    /// <summary>The sign-in entry carries the launcher, which opens the calendar and drives the entry's red point.</summary>
    public static void DecorateSignIn(HudRails.Entry entry, Node screen) =>
        entry.Node.AddComponent(new FiveDayQianDao { view = Core.GameHost.Built<SignInPanel>("The sign-in entry").Node, redPoint = entry.RedPoint });

    /// <summary>The clock-in entry's tick says today is clocked in; the listener keeps it up to date.</summary>
    public static void DecorateClockIn(HudRails.Entry entry, Node screen)
    {
        var tick = UiKit.Image(entry.Node, "clockTip", "ui/tick", -HudRails.EntrySize * 0.36f, HudRails.EntrySize * 0.36f, 34, 34).Node;
        tick.SetActive(false);
        var listener = Core.GameHost.Built<GameListener>("The clock-in entry");
        listener.clockTip = tick;
        tick.SetActive(listener.isSign);
    }
}
