/*
 * Loads the saved score into the shared T state, then moves straight on to the game screen by
 * pushing its context. Awake runs before Start, so the score is already in place when the push
 * happens. Covering and uncovering the view only fires the exit and enter triggers of its
 * animator. ShowContineuePanel is a separate path that uses the same score to choose between the
 * continue panel and a banner.
 */
using Microsoft.Extensions.Logging;
using Xingchen.Engine;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Storage;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Puzzle;

/// <summary>The start-up view: it enters the game screen as soon as it starts.</summary>
public sealed class StarMainMenuView : AnimateView
{
    private static readonly ILogger Log = GameLog.For("StarMainMenuView");

    public static StarMainMenuView? Instance => WorldObjects.Current<StarMainMenuView>();

    /// <summary>The continue panel's template, when the game has one.</summary>
    public Template? ContineuePanel;

    protected override void Awake()
    {
        base.Awake();
        T.score = Services.Prefs.GetIntInRange("Score", 0, 0, GameNumerical.MaxScore);
        WorldObjects.Keep(this);
        // A template assigned beforehand wins; the lookup only fills an empty field.
        // ShowContineuePanel still checks for null, so a missing template costs a warning and not
        // a crash.
        ContineuePanel ??= Services.Templates.Get("View/ContinueGameView");
    }

    protected override void Start()
    {
        NormalModelCallBack();
        // Looked up after the push, so a game screen created by it can be found here. With no
        // screen, both flags are left alone.
        var game = StarGameMainView.Instance;
        if (game != null)
        {
            game.oneHbNoGet = AdUtility.IsGainReward("11", "1");
            game.twoHbNoGet = AdUtility.IsGainReward("11", "2");
        }
    }

    // Covered by the game screen it leaves; uncovered it comes back: the animator knows only enter and exit.
    public override void OnPause(BaseContext context) => Trigger("OnExit");

    public override void OnResume(BaseContext context) => Trigger("OnEnter");

    public void NormalModelCallBack() => Singleton<ContextManager>.Instance?.Push(new StarGameMainContext());

    /// <summary>Resumes a run in progress through the continue panel.</summary>
    public void ShowContineuePanel()
    {
        // A score of 0 counts as no run to resume: only the banner is shown and nothing is
        // instantiated.
        if (T.score > 0)
        {
            if (ContineuePanel == null)
            {
                Log.LogWarning("No continue panel template");
                return;
            }
            var panel = ContineuePanel.Instantiate();
            panel.Name = "ContinueGameView";
            // The panel becomes a sibling of this view, not a child, so it does not depend on this
            // view's own node.
            panel.SetParent(Node.Parent);
        }
        else
        {
            AdUtility.ShowBanner();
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
