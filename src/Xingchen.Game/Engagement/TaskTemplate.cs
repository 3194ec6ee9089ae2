using Xingchen.Engine.Scene;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Engagement;

/// <summary>Where the task features sit: their panels and counters in the scene, their entries on the game screen.</summary>
public static class TaskTemplate
{
    /// <summary>The counters and the task panels, under "GameRoot".</summary>
    public static void Build(Node gameRoot, Host.GameListener listener)
    {
        var data = new Node(NewAddHbData.ObjectName);
        data.AddComponent<NewAddHbData>();
        data.AddComponent<NoviceBenefitsEnter>();
        data.SetParent(gameRoot);

        NewAddHbPane.Build(gameRoot);
        var board = DailyTask.Build(gameRoot);
        NewAddHbPane.Bind(HubEntry.Task, board.Node, board.Open);
        var welfare = NoviceBenefitsPanel.Build(gameRoot);
        NewAddHbPane.Bind(HubEntry.Welfare, welfare.Node, welfare.Open);
        var daily = MeiRiTiXianView.Build(gameRoot);
        NewAddHbPane.Bind(HubEntry.DailyCash, daily.Node, daily.Open);
        var gift = NewUserPanel.Build(gameRoot);
        NewAddHbPane.Bind(HubEntry.Gift, gift.Node, gift.Open);
        var newPlayer = NewPlayerPanel.Build(gameRoot);
        listener.SetClosePanel(Host.ClosePanelSlot.NewPlayerPanel, newPlayer.Node);
    }

    /// <summary>The hub's entry on the left rail of the game screen.</summary>
    public static void BuildHud(Node screen)
    {
        HudRails.Add(screen, HudEntry.Tasks, "TasksEntry", "icon/task", "任务", () => NewAddHbPane.Instance?.Open());
    }
}
