using Xingchen.Engine.Scene;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Host;

/// <summary>
/// The global listener on "GameRoot". At creation it starts the view manager and then the context
/// manager, which enters the main menu.
/// </summary>
public sealed class GameListener : Component
{
    public static GameListener? Instance;

    /// <summary>The fake-reward display switch; off until the host decides otherwise.</summary>
    public static bool isFake;

    /// <summary>Where coins and footballs fly to.</summary>
    public Node? flyTarget;

    /// <summary>The canvas that carries host-reward decorations.</summary>
    public Node? newCanvas;

    protected override void Awake()
    {
        Instance ??= this;
        Singleton<UIManager>.Create();
        Singleton<ContextManager>.Create();
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }
}
