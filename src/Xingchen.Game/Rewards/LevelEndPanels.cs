using Xingchen.Engine.Scene;
using Xingchen.Game.Host;

namespace Xingchen.Game.Rewards;

/// <summary>Where the level-end panels join the scene: their templates and their slots in the panel list.</summary>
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

    /// <summary>Panels that live in the scene under "GameRoot".</summary>
    public static void BuildScenePanels(Node gameRoot)
    {
        // A new scene starts without a game-over panel; one from an earlier scene must not answer for it.
        WorldObjects.Forget<GameOverView>();
    }

    /// <summary>The level-pass red packet under "GameRoot", handed to the reward receiver that shows it.</summary>
    public static GuoGuangHBView BuildLevelPass(Node gameRoot)
    {
        var hb = GuoGuangHBView.Build(gameRoot);
        // GameRoot is still being built, so its receiver has not registered itself as the instance yet.
        if (gameRoot.GetComponent<AndroidCallBack>() is { } callBack)
        {
            callBack.hbPanel = hb;
        }
        return hb;
    }
}
