using Microsoft.Extensions.Logging;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Scene;
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.Game.Puzzle;

namespace Xingchen.Game.Rewards;

/// <summary>
/// Resumes a saved run: lays out a fresh board of the saved level and score, shows the start toast and
/// removes itself in the frame it was created. The player never sees it.
/// </summary>
public sealed class ContinueGameView : Component
{
    public const string TemplatePath = "View/ContinueGameView";

    private static readonly ILogger Log = GameLog.For("ContinueGameView");

    protected override void Awake()
    {
        var game = StarGameMainView.Instance;
        if (game == null)
        {
            Log.LogWarning("Continue asked for with no game screen");
            Node.Destroy();
            return;
        }
        game.ContineueGame();
        Close(game);
    }

    private void Close(StarGameMainView game)
    {
        T.showToast = true;
        game.MoveToast();
        AdUtility.ShowBanner();
        Node.Destroy();
    }

    public static Node Build()
    {
        var root = new Node("ContinueGameView");
        root.AddComponent<ContinueGameView>();
        return root;
    }
}
