using Xingchen.Engine.Scene;

namespace Xingchen.Game.Rewards;

/// <summary>Where the level-end panels join the scene: their templates and their slots in the panel list.</summary>
public static class LevelEndPanels
{
    public static void RegisterTemplates(TemplateRegistry registry)
    {
    }

    public static void FillPanelList(Template?[] panelList)
    {
    }

    /// <summary>Panels that live in the scene under "GameRoot".</summary>
    public static void BuildScenePanels(Node gameRoot)
    {
    }
}
