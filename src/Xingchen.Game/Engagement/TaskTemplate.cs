using Xingchen.Engine.Scene;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Engagement;

/// <summary>How the task features join the rest: the newcomer counters beside their panels, and the newcomer entry on the game screen.</summary>
public static class TaskTemplate
{
    /// <summary>The counters, under "GameRoot" just before the task hub (the table has built the task panels by now).</summary>
    public static void Build(Node gameRoot)
    {
        var data = new Node(NewAddHbData.ObjectName);
        data.AddComponent<NewAddHbData>();
        data.AddComponent<NoviceBenefitsEnter>();
        data.SetParent(gameRoot, NewAddHbPane.Instance?.Node is { } hub && hub.Parent == gameRoot ? hub.SiblingIndex : -1);
    }

    /// <summary>The newcomer entry starts hidden; the HUD shows it while the three-day panel is still open to the player.</summary>
    public static void DecorateNewPlayer(HudRails.Entry entry, Node screen)
    {
        if (screen.Find("GamePanel")?.GetComponent<Cash.GamePanel>() is { } hud)
        {
            hud.newPlayerBtn = entry.Node;
        }
        entry.Node.SetActive(false);
    }
}
