using Xingchen.Engine.Scene;
using Xingchen.Game.Host;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Engagement;

/// <summary>How the sign-in features join the rest: the listener's hold on the clock-in panel, and what their two rail entries carry.</summary>
public static class EngagementTemplate
{
    /// <summary>The clock-in notice opens the clock-in panel through the listener (the table has built the panels by now).</summary>
    public static void Join(GameListener listener)
    {
        if (ClockInPanel.instance is { } clock)
        {
            listener.clockInPanel = clock;
            listener.SetClosePanel(ClosePanelSlot.ClockInPanel, clock.Node);
        }
    }

    /// <summary>The sign-in entry carries the launcher, which opens the calendar and drives the entry's red point.</summary>
    public static void DecorateSignIn(HudRails.Entry entry, Node screen) =>
        entry.Node.AddComponent(new FiveDayQianDao { view = GameRootTemplate.Built<SignInPanel>("The sign-in entry").Node, redPoint = entry.RedPoint });

    /// <summary>The clock-in entry's tick says today is clocked in; the listener keeps it up to date.</summary>
    public static void DecorateClockIn(HudRails.Entry entry, Node screen)
    {
        var tick = UiKit.Image(entry.Node, "clockTip", "ui/tick", -HudRails.EntrySize * 0.36f, HudRails.EntrySize * 0.36f, 34, 34).Node;
        tick.SetActive(false);
        var listener = GameRootTemplate.Built<GameListener>("The clock-in entry");
        listener.clockTip = tick;
        tick.SetActive(listener.isSign);
    }
}
