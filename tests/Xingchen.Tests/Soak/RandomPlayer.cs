using Xingchen.Engine.Input;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Timing;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Host;
using Xingchen.Game.Ui;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Soak;

/// <summary>A player who wanders: the rail entries beside the board, the buttons of whatever they open, the back key; and a host that sends junk.</summary>
public static class RandomPlayer
{
    /// <summary>The last steps taken, for the message of a check that fails.</summary>
    public static readonly Queue<string> Trail = new();

    public static void Note(string what)
    {
        Trail.Enqueue(what);
        if (Trail.Count > 80)
        {
            Trail.Dequeue();
        }
    }

    /// <summary>The rail entries shown now.</summary>
    public static List<Node> RailEntries(GameHarness h)
    {
        var rails = h.Game.Node.FindDeep("HudRails");
        return rails == null
            ? new List<Node>()
            : rails.Children.Where(e => e.ActiveInHierarchy && e.GetComponent<Button>() is { IsInteractable: true }).ToList();
    }

    /// <summary>The panel the back key would close now, if any.</summary>
    public static Node? TopPanel(GameHarness h) => (BackKey.Topmost(h.World) as Component)?.Node;

    /// <summary>Closes open panels with the back key, the topmost first.</summary>
    public static void CloseAll(GameHarness h)
    {
        for (var i = 0; i < 8 && TopPanel(h) != null; i++)
        {
            h.World.KeyPressed(GameKey.Escape);
            h.Step(0.6);
        }
    }

    /// <summary>Every rail entry once: tap it, look, and close what it opened.</summary>
    public static void TourRails(GameHarness h)
    {
        foreach (var name in RailEntries(h).Select(e => e.Name).ToList())
        {
            var entry = h.Game.Node.FindDeep("HudRails")?.Find(name);
            if (entry is not { ActiveInHierarchy: true })
            {
                continue;
            }
            h.Tap(entry);
            h.Step(0.6);
            CloseAll(h);
        }
    }

    /// <summary>One wander: a rail entry, a button of the open panel, or the back key.</summary>
    public static void Poke(GameHarness h, GameRandom rnd)
    {
        var roll = rnd.Range(0, 10);
        var top = TopPanel(h);
        if (top == null || roll < 2)
        {
            var entries = RailEntries(h);
            if (entries.Count > 0 && roll < 5)
            {
                var e = entries[rnd.Range(0, entries.Count)];
                Note("rail " + e.Name);
                h.Tap(e);
            }
            return;
        }
        if (roll < 4)
        {
            Note("back on " + top.Name);
            h.World.KeyPressed(GameKey.Escape);
            return;
        }
        var buttons = new List<Node>();
        Collect(top, buttons);
        if (buttons.Count > 0)
        {
            var b = buttons[rnd.Range(0, buttons.Count)];
            Note("tap " + top.Name + "/" + b.Name);
            h.Tap(b);
        }
    }

    private static void Collect(Node node, List<Node> into)
    {
        if (!node.ActiveInHierarchy)
        {
            return;
        }
        if (node.GetComponent<Button>() is { IsInteractable: true })
        {
            into.Add(node);
        }
        foreach (var child in node.Children)
        {
            Collect(child, into);
        }
    }

    /// <summary>A junk host message: a random message the game takes, with a random junk payload, queued as the host would.</summary>
    public static void SendJunk(GameRandom rnd)
    {
        var (target, method) = HostileInput.Messages[rnd.Range(0, HostileInput.Messages.Length)];
        var payload = HostileInput.Payloads[rnd.Range(0, HostileInput.Payloads.Length)];
        Note("junk " + target + "." + method + "(" + payload[..Math.Min(20, payload.Length)] + ")");
        HostMessages.Send(target, method, payload);
    }
}
