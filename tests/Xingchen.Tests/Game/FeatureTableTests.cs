/*
 * Runs the game in a GameHarness and checks FeatureTable against it: where each panel lives, how
 * showing it meets the popup queue, and how its HUD entry sits on the rails and reaches the panel.
 * Each test steps the world half a second first, so that panels and rails exist when they are
 * looked up. Three of the four tests read FeatureTable.All, so a row added to the table is checked
 * there without a new test. Within and the Entry record are the shared lookups by parent chain and
 * by node name.
 */
using System.Numerics;
using Xingchen.Engine.Scene;
using Xingchen.Game.Core;
using Xingchen.Game.Engagement;
using Xingchen.Game.Host;
using Xingchen.Game.Ui;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Game;

public sealed class FeatureTableTests
{
    [Fact]
    public void Every_line_builds_its_panel_in_its_home_and_the_world_holds_it_from_the_start()
    {
        using var h = new GameHarness();
        h.Step(0.5);
        var gameRoot = h.World.Find(HostProtocol.Receiver.GameRoot)!;
        // The panel is fetched by type below, so two rows sharing a type would check one panel
        // twice and leave the other unseen.
        Assert.Equal(FeatureTable.All.Count, FeatureTable.All.Select(f => f.Type).Distinct().Count());
        foreach (var feature in FeatureTable.All)
        {
            // The type is known only at run time, so the generic Get is closed over it by
            // reflection. An exception thrown inside Get arrives wrapped in a
            // TargetInvocationException.
            var held = typeof(WorldObjects).GetMethod(nameof(WorldObjects.Get))!.MakeGenericMethod(feature.Type).Invoke(h.World.Objects, null);
            var panel = Assert.IsAssignableFrom<Component>(held);
            var home = feature.Home == FeatureHome.GameRoot ? gameRoot : h.Game.Node;
            Assert.True(Within(panel.Node, home), $"{feature.Type.Name} is not under {home.Name}");
            // Built hidden, the panel is still the one its Instance answers.
            var instance = new[] { "Instance", "instance", "Istance" }.Select(feature.Type.GetProperty).First(p => p != null)!.GetValue(null);
            // The accessor is read under the first of the three spellings the type declares; a
            // type with none of them makes First throw before this comparison.
            Assert.Same(panel, instance);
            // A panel that joins the back key in its wake-up hook carries the join once it has woken.
            if (feature.BackKey && (panel.Awoken || panel is IBackClosable))
            {
                // The join may sit on a sibling component, so the whole node is searched. A panel
                // that has not woken and is not itself IBackClosable is skipped by the condition
                // above.
                Assert.Contains(panel.Node.Components, c => c is IBackClosable);
            }
        }
    }

    [Fact]
    public void A_table_entry_keeps_its_slot_opens_its_panel_and_a_full_rail_draws_closer_instead_of_running_out()
    {
        using var h = new GameHarness();
        h.Step(0.5);
        var screen = h.Game.Node;
        var ladder = screen.FindDeep("LadderEntry")!;
        // An entry's node sits 12 units above its slot's position; the rail's top below uses the
        // same offset.
        Assert.Equal(HudRails.SlotPosition(HudEntry.Ladder) + new Vector2(0, 12), ladder.LocalPosition);

        var opened = new List<string>();
        var lit = false;
        for (var i = 0; i < 4; i++)
        {
            // Declared inside the loop so that each click handler captures its own name. A handler
            // that captured i would read 4 after the loop, whichever entry was tapped.
            var name = "Extra" + i;
            FeatureTable.AddEntry(screen, new HudBinding(name, "icon/hb", name, () => opened.Add(name), RedPoint: () => lit));
        }
        HudRails.Layout(screen);
        var right = screen.FindDeep("HudRails")!.Children
            .Where(c => c.GetComponent<HudRails.RailPlace>() is { Right: true })
            .OrderBy(c => c.GetComponent<HudRails.RailPlace>()!.Index)
            .ToList();
        // Proves that the four extra entries overfilled the right rail; without that, the range
        // and spacing checks below would not exercise the closer layout.
        Assert.True(right.Count > HudRails.SlotsPerRail);
        var top = HudRails.FirstSlotY + 12;
        // A rail of n slots spans n - 1 spacings, so 5 slots would put the bottom 4 spacings under
        // the top.
        var bottom = top - (HudRails.SlotsPerRail - 1) * HudRails.SlotSpacing;
        Assert.All(right, e => Assert.InRange(e.LocalPosition.Y, bottom - 0.01f, top + 0.01f));
        for (var i = 1; i < right.Count; i++)
        {
            // Places run from the top down and y grows upwards, so the gap is positive. It is held
            // against the entry's scaled height, because a crowded rail may draw its entries
            // smaller.
            var gap = right[i - 1].LocalPosition.Y - right[i].LocalPosition.Y;
            Assert.True(gap >= HudRails.EntrySize * right[i].Scale.Y, $"{right[i].Name} overlaps {right[i - 1].Name}");
        }

        h.Tap(screen.FindDeep("Extra3")!);
        Assert.Equal(new[] { "Extra3" }, opened);
        var point = screen.FindDeep("Extra3")!.Find("RedPoint")!;
        Assert.False(point.ActiveSelf);
        // The red point follows the lit callback: flipping the flag is enough, and the next frame
        // shows it.
        lit = true;
        h.Frame();
        Assert.True(point.ActiveSelf);

        // The ladder's line opens its panel from its place on the closer rail.
        h.Tap(ladder);
        h.Step(0.5);
        Assert.True(Xingchen.Game.Cash.TiXianPanelUnreal.Instance!.Node.ActiveSelf);
    }

    [Fact]
    public void A_queued_line_waits_its_turn_behind_the_open_popup_any_other_line_shows_at_once_and_its_contract_reaches_it()
    {
        using var h = new GameHarness();
        h.Step(0.5);
        var blocker = new Node("Blocker");
        blocker.SetParent(h.World.Root);
        // Hidden first, so that the queue's own callback activates it and makes it the open popup
        // the queued lines have to wait behind.
        blocker.SetActive(false);
        PopupQueue.Show(blocker, () => blocker.SetActive(true));
        Assert.NotNull(PopupQueue.Current);

        var shown = new List<Type>();
        foreach (var feature in FeatureTable.All)
        {
            var panel = Assert.IsAssignableFrom<Component>(h.World.Objects.Find(feature.Type));
            // The callback records the type and leaves the panel inactive. It is checked straight
            // after the call, so an unqueued line has to run it within Show itself.
            FeatureTable.Show(panel, () => shown.Add(feature.Type));
            var queued = feature.Popup == PopupPart.Queued;
            // Fails in both directions: for a queued line that showed at once and for an unqueued
            // one that did not.
            Assert.True(queued != shown.Contains(feature.Type), $"{feature.Type.Name} ignores its popup part");
            Assert.Equal(queued, PopupQueue.IsWaiting(panel.Node));
            if (feature.Contract != null)
            {
                Assert.Same(panel, h.World.Objects.Find(feature.Contract));
            }
        }

        // None of these shows activates its panel, so once the open popups close each queued line gets its
        // turn, in the order asked.
        var atOnce = shown.Count;
        // Closing the open popup frees the queue, and the frame lets it move on. The cap of 20
        // rounds ends the loop even if a popup stays current.
        for (var i = 0; i < 20 && PopupQueue.Current is { } open; i++)
        {
            open.SetActive(false);
            h.Frame();
        }
        var queuedLines = FeatureTable.All.Where(f => f.Popup == PopupPart.Queued).Select(f => f.Type).ToList();
        Assert.NotEmpty(queuedLines);
        // The first atOnce records came from unqueued lines. With 7 of those, for example, the
        // comparison starts at the eighth record and expects the queued types in table order.
        Assert.Equal(queuedLines, shown.Skip(atOnce));
    }

    [Fact]
    public void The_rails_hold_the_tables_entries_and_each_entry_is_joined_to_its_panel_once_every_panel_exists()
    {
        using var h = new GameHarness();
        h.Step(0.5);
        var screen = h.Game.Node;
        var rails = screen.Find("HudRails")!;
        // Both name lists are sorted, so membership is compared and not the place on a rail.
        // Children without a RailPlace are other widgets and are left out.
        var onRails = rails.Children.Where(c => c.GetComponent<HudRails.RailPlace>() != null).Select(c => c.Name).Order().ToList();
        var fromTable = FeatureTable.All.Where(f => f.Hud != null).Select(f => f.Hud!.Name).Order().ToList();
        Assert.Equal(fromTable, onRails);

        Entry rain = new(rails, "HbBtn"), dividend = new(rails, "FenHongBtn"), online = new(rails, "DJSHb"), newcomer = new(rails, "newPlayerBtn");
        Assert.Same(RedRainPanel.Instance, rain.Node.GetComponent<HbBtn>()!.redRainPanel);
        Assert.Same(rain.Point, rain.Node.GetComponent<HbBtn>()!.tip);
        Assert.Same(dividend.Point, MeiRiFenHongView.Instance!.entryRedPoint);
        Assert.Same(dividend.Node.Find("Caption")!.GetComponent<Xingchen.Engine.Widgets.Text>(), MeiRiFenHongView.Instance.entryCaption);
        Assert.Same(dividend.Node, LianDianHB.Instance!.targetPos);
        Assert.Same(online.Node.GetComponent<DJSHb>(), DJSHb.Istance);
        Assert.Same(online.Node.Find("guildShou"), h.Game.guildShou);
        Assert.Same(newcomer.Node, screen.FindDeep("GamePanel")!.GetComponent<Xingchen.Game.Cash.GamePanel>()!.newPlayerBtn);
        Assert.Same(QiPaoPanel.Instance!.Node, screen.FindDeep("GamePanel")!.GetComponent<Xingchen.Game.Cash.GamePanel>()!.qipaoPanel);
        Assert.Same(ClockInPanel.instance, GameListener.Instance!.clockInPanel);

        // The chooser's entry and the task hub's luck-draw entry open the same chooser.
        h.Tap(rails.Find("LuckyDrawBtn")!);
        h.Step(0.5);
        Assert.True(LuckyDrawChooser.Instance!.Node.ActiveSelf);
        Assert.True(NewAddHbPane.Instance!.IsEntryLive(HubEntry.LuckDraw));
    }

    /// <summary>
    /// Looks its nodes up again on each read, so building an Entry proves nothing; a missing name
    /// surfaces where Node or Point is used.
    /// </summary>
    private sealed record Entry(Node Rails, string Name)
    {
        public Node Node => Rails.Find(Name)!;

        public Node Point => Node.Find("RedPoint")!;
    }

    /// <summary>
    /// The climb starts at the parent, so a node does not count as within itself. Running past the
    /// root without meeting home gives false.
    /// </summary>
    private static bool Within(Node node, Node home)
    {
        for (var n = node.Parent; n != null; n = n.Parent)
        {
            if (n == home)
            {
                return true;
            }
        }
        return false;
    }
}
