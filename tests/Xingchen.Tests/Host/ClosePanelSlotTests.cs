/*
 * Checks the back key's panel list, which holds one fixed place per panel. One test reads the list
 * as the scene filled it; the other puts its own panel, or nothing, in the clock-in slot and sends
 * the host's clock-in message. Callers index the list by slot number, so an empty slot has to stay
 * as null and must not be removed.
 */
using Xingchen.Engine.Scene;
using Xingchen.Game.Host;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Host;

/// <summary>The back key's panel list keeps fixed slots; the clock-in notice opens the clock-in slot.</summary>
public class ClosePanelSlotTests
{
    [Fact]
    public void The_scene_fills_its_slots_and_leaves_the_others_empty()
    {
        using var h = new GameHarness();
        h.Frame();
        var panels = GameListener.Instance!.closePanels;
        Assert.Equal(HostProtocol.Receiver.TiXianPanel, panels[ClosePanelSlot.TiXianPanel]?.Name);
        Assert.Equal("SettingPanel", panels[ClosePanelSlot.SettingPanel]?.Name);
        Assert.Equal("NewPlayerPanel", panels[ClosePanelSlot.NewPlayerPanel]?.Name);
        Assert.Equal("ClockInPanel", panels[ClosePanelSlot.ClockInPanel]?.Name);
        Assert.Equal("RedPackPanel", panels[ClosePanelSlot.RedPackPanel]?.Name);
        // These slots exist but hold null, so a lookup by number finds no panel and still does not
        // run off the list.
        var empty = new[] { ClosePanelSlot.LevelRewardPanel, ClosePanelSlot.QuestChallengePanel, ClosePanelSlot.Unused };
        Assert.All(empty, slot => Assert.Null(panels[slot]));
    }

    [Theory]
    [InlineData(true, HostProtocol.Status.False, true)]
    [InlineData(true, HostProtocol.Status.True, false)]
    [InlineData(false, HostProtocol.Status.False, false)]
    public void The_clock_in_notice_opens_the_panel_in_the_clock_in_slot_when_today_is_open_and_not_done(bool filled, string done, bool opens)
    {
        // The second opening on the first day is an open clock-in day.
        using var h = new GameHarness(seedPrefs: p =>
        {
            p.SetString("IsNewOpenGame", "true");
            p.SetInt("OneDay", 22);
        });
        h.Frame();
        var listener = GameListener.Instance!;
        var panel = new Node("SignPanel");
        panel.SetParent(h.World.Root);
        panel.SetActive(false);
        if (filled)
        {
            listener.SetClosePanel(ClosePanelSlot.ClockInPanel, panel);
        }
        else
        {
            // Writing null keeps the list's length, which the count check below relies on.
            listener.closePanels[ClosePanelSlot.ClockInPanel] = null;
        }
        Assert.Equal(ClosePanelSlot.Count, listener.closePanels.Count);

        // The fields are parted by full-width commas, and the fourth says whether today is done:
        // False opens the panel, True leaves it shut.
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnSignTask4ZentaCallBack, $"1，2，3，{done}");
        Assert.Equal(opens, panel.ActiveSelf);
    }
}
