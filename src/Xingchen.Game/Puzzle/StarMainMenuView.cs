using Microsoft.Extensions.Logging;
using Xingchen.Engine;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Puzzle;

/// <summary>The start-up view: it enters the game screen as soon as it starts.</summary>
public sealed class StarMainMenuView : AnimateView
{
    private static readonly ILogger Log = GameLog.For("StarMainMenuView");

    public static StarMainMenuView? Instance { get; private set; }

    static StarMainMenuView() => WorldStatics.Register<StarMainMenuView>(() => Instance = null);

    /// <summary>The continue panel's template, when the game has one.</summary>
    public Template? ContineuePanel;

    protected override void Awake()
    {
        base.Awake();
        T.score = Services.Prefs.GetInt("Score", 0);
        Instance = this;
        ContineuePanel ??= Services.Templates.Get("View/ContinueGameView");
    }

    protected override void Start() => NormalModelCallBack();

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    public void NormalModelCallBack() => Singleton<ContextManager>.Instance?.Push(new StarGameMainContext());

    /// <summary>Resumes a run in progress through the continue panel.</summary>
    public void ShowContineuePanel()
    {
        if (T.score > 0)
        {
            if (ContineuePanel == null)
            {
                Log.LogWarning("No continue panel template");
                return;
            }
            var panel = ContineuePanel.Instantiate();
            panel.Name = "ContinueGameView";
            panel.SetParent(Node.Parent);
        }
    }

    public static Node BuildTemplate()
    {
        var root = UiKit.Node(null, "StarMainMenuView", 0, 0, 1080, 1920);
        root.AddComponent<CanvasGroup>();
        root.AddComponent<ViewAnimator>();
        UiKit.Image(root, "Bg", "bg/night", 0, 0, 1080, 1920);
        var title = UiKit.Label(root, "Title", "星辰", 0, 260, 900, 260, 200, UiKit.Gold);
        title.Outline = Rgba.FromBytes(90, 30, 120, 230);
        UiKit.Label(root, "Subtitle", "点亮星空 · 赢取红包", 0, 60, 900, 100, 52, Rgba.FromBytes(255, 236, 210));
        root.AddComponent<StarMainMenuView>();
        return root;
    }
}
