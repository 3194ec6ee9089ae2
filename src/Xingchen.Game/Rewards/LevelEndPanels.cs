using Xingchen.Engine.Scene;

namespace Xingchen.Game.Rewards;

/// <summary>
/// Where the level-end panels made on first use join the scene: their templates and their slots in the
/// panel list. The level-pass red packet lives under "GameRoot" from the start, as a feature table line.
/// </summary>
public static class LevelEndPanels
{
    public const string GameOverPath = "View/GameOverView";

    /// <summary>Slot of the game-over panel in the game screen's panel list.</summary>
    public const int GameOverSlot = Puzzle.PanelSlot.GameOverView;

    private static readonly Template GameOver = new("GameOverView", GameOverView.Build);

    public static void RegisterTemplates(TemplateRegistry registry)
    {
        registry.Register(ContinueGameView.TemplatePath, ContinueGameView.Build);
        registry.Register(GameOverPath, GameOver);
    }

    /// <summary>The continue and level-pass panels are not opened by index, so their slots stay empty.</summary>
    public static void FillPanelList(Template?[] panelList) => panelList[GameOverSlot] = GameOver;
}
