using Xingchen.Engine.Scene;
using Xingchen.Game.Host;

namespace Xingchen.Game.Engagement;

/// <summary>
/// The sign-in panels that open by themselves (a new day's first start, a host notice) wait here while
/// another popup is showing, and open one at a time in the order they asked.
/// </summary>
public sealed class SignInPopups : Component
{
    public static SignInPopups? Instance;

    private readonly List<(Node Panel, Action Show)> _waiting = new();

    /// <summary>Panels that count as an open popup while they are active.</summary>
    public readonly List<Node> popups = new();

    public int WaitingCount => _waiting.Count;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    protected override bool WantsUpdate => true;

    /// <summary>Shows <paramref name="panel"/> now when nothing else is open, otherwise once the screen is clear.</summary>
    public static void Request(Node panel, Action show)
    {
        var queue = Instance;
        if (queue == null || queue.IsDestroyed)
        {
            show();
            return;
        }
        queue.Enqueue(panel, show);
    }

    private void Enqueue(Node panel, Action show)
    {
        // A panel already waiting keeps its place; the newest way of showing it wins.
        for (var i = 0; i < _waiting.Count; i++)
        {
            if (_waiting[i].Panel == panel)
            {
                _waiting[i] = (panel, show);
                return;
            }
        }
        if (_waiting.Count == 0 && !AnyShowing(panel))
        {
            show();
            return;
        }
        _waiting.Add((panel, show));
    }

    public override void Update()
    {
        if (_waiting.Count == 0 || AnyShowing(null))
        {
            return;
        }
        var (_, show) = _waiting[0];
        _waiting.RemoveAt(0);
        show();
    }

    /// <summary>Whether a popup other than <paramref name="except"/> is open.</summary>
    public bool AnyShowing(Node? except)
    {
        foreach (var p in popups)
        {
            if (p != except && !p.IsDestroyed && p.ActiveInHierarchy)
            {
                return true;
            }
        }
        var receiver = AndroidCallBack.Instance;
        if (receiver != null && (receiver.IsOpenClock() || receiver.loadingPanel is { ActiveInHierarchy: true }))
        {
            return true;
        }
        return GameListener.Instance?.newUserPanel is { ActiveInHierarchy: true };
    }
}
