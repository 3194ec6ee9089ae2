using System.Numerics;
using Xingchen.Engine.Input;
using Xingchen.Engine.Scene;
using Xingchen.Game.Host;

namespace Xingchen.HostSim;

/// <summary>
/// The host's node in the scene: delivers queued answers when they are due (at least two frames after they
/// were queued, so never inside the game's own call), owns the advertisement overlay and the developer
/// console, and opens the console on F2. Idle, with nothing queued, it has no per-frame work.
/// </summary>
public sealed class HostSimDriver : Component, IKeyListener
{
    public const string NodeName = "HostSim";

    /// <summary>Frames an answer waits at least, like a host answering from its own thread.</summary>
    public const int MinFramesLater = 2;

    private readonly List<Pending> _queue = new();
    private SimulatedHost _host = null!;

    public AdOverlay Ads { get; private set; } = null!;

    /// <summary>The host's page of recommended apps.</summary>
    public ApkFeedPanel Feed { get; private set; } = null!;

    /// <summary>The card advertisement strip along the bottom edge.</summary>
    public CardAdStrip CardAd { get; private set; } = null!;

    public DevConsole Console { get; private set; } = null!;

    /// <summary>Answers queued and not yet delivered.</summary>
    public int PendingCount => _queue.Count;

    protected override bool WantsUpdate => _queue.Count > 0;

    internal static HostSimDriver Build(Node sceneRoot, SimulatedHost host)
    {
        var node = new Node(NodeName) { Size = new Vector2(SceneWorld.CanvasWidth, SceneWorld.CanvasHeight) };
        var driver = new HostSimDriver { _host = host };
        driver.Feed = ApkFeedPanel.Build(node, host);
        driver.Ads = AdOverlay.Build(node, host);
        driver.CardAd = CardAdStrip.Build(node, () => driver.Feed.IsShowing || driver.Ads.IsShowing);
        driver.Console = DevConsole.Build(node, host);
        node.AddComponent(driver);
        node.SetParent(sceneRoot);
        // Once the game's own objects exist, stand behind them so a search by name finds theirs first.
        sceneRoot.World?.Post(() =>
        {
            if (!node.IsDestroyed)
            {
                node.SetAsLastSibling();
            }
        });
        return driver;
    }

    protected override void Awake() => World.AddKeyListener(this);

    protected override void OnDestroy() => Node.World?.RemoveKeyListener(this);

    /// <summary>Queues a message for the scene object, due after <paramref name="delaySeconds"/> of real time.</summary>
    public void Enqueue(string objectName, string method, string argument, float delaySeconds, Action? onDelivered)
    {
        var clock = Node.World?.Clock;
        var now = clock?.UnscaledTime ?? 0;
        var frame = clock?.FrameCount ?? 0;
        _queue.Add(new Pending(objectName, method, argument ?? "", now + delaySeconds, frame + MinFramesLater, onDelivered));
    }

    public override void Update()
    {
        var now = World.Clock.UnscaledTime;
        var frame = World.Clock.FrameCount;
        for (var i = 0; i < _queue.Count;)
        {
            var p = _queue[i];
            if (frame < p.DueFrame || now + 1e-6 < p.DueTime)
            {
                i++;
                continue;
            }
            _queue.RemoveAt(i);
            HostMessages.Send(p.ObjectName, p.Method, p.Argument);
            _host.Delivered(p.ObjectName, p.Method, p.Argument);
            p.OnDelivered?.Invoke();
        }
    }

    public void OnKeyPressed(GameKey key)
    {
        // The console is how a desktop player reaches the host's messages: there with or without the debug keys.
        if (key == GameKey.F2)
        {
            Console.Toggle();
        }
        else if (Console.IsShowing && key is GameKey.Up or GameKey.Down)
        {
            Console.Scroll(key == GameKey.Up ? 1 : -1);
        }
    }

    private readonly record struct Pending(string ObjectName, string Method, string Argument, double DueTime, long DueFrame, Action? OnDelivered);
}
