using System.Collections.Concurrent;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Xingchen.Engine.Input;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Routines;
using Xingchen.Engine.Timing;
using Xingchen.Engine.Tweening;

namespace Xingchen.Engine.Scene;

/// <summary>
/// The live scene: the node tree, the per-frame update of its components, routines, tweens, queued
/// main-thread work (host messages, web completions) and pointer routing.
/// </summary>
public sealed class SceneWorld
{
    public const float CanvasWidth = 1080f;
    public const float CanvasHeight = 1920f;

    // Only components with frame work are visited: a pending first-shown call, or per-frame updates.
    private readonly FrameList _pendingStarts = new(starts: true);
    private readonly FrameList _updating = new(starts: false);
    private long _nextWakeOrder;
    private readonly ConcurrentQueue<Action> _mainThreadQueue = new();
    private readonly List<Action> _endOfFrame = new();
    private readonly List<IKeyListener> _keyListeners = new();
    private readonly List<IApplicationListener> _appListeners = new();
    private readonly ILogger _log = GameLog.For("Scene");

    private const string ProbeRoutines = "routines", ProbeTweens = "tweens";

    public SceneWorld(FrameClock clock)
    {
        Clock = clock;
        Root = new Node("Scene") { Size = new Vector2(CanvasWidth, CanvasHeight) };
        Root.World = this;
        Root.RefreshActiveState();
        Pointer = new PointerRouter(this);
        Tweens.FrameSource = () => Clock.FrameCount;
    }

    public Node Root { get; }
    public FrameClock Clock { get; }
    public TweenRunner Tweens { get; } = new();
    public RoutineRunner Routines { get; } = new();
    public PointerRouter Pointer { get; }

    /// <summary>
    /// Where docked subtrees (<see cref="SideDock"/>) stand beside the canvas, in canvas units; zero when the
    /// window has no room for them and they cover the canvas as any panel would. Set by the window each frame.
    /// </summary>
    public System.Numerics.Vector2 DockShift { get; set; }

    public bool IsDocking => DockShift != System.Numerics.Vector2.Zero;

    /// <summary>The one object of each kind this world holds (see <see cref="WorldObjects"/>).</summary>
    public WorldObjects Objects { get; } = new();

    /// <summary>Raised after a frame's updates, routines and tweens (preference commit goes here).</summary>
    public void OnEndOfFrame(Action action) => _endOfFrame.Add(action);

    internal void Register(Component c) => c.WakeOrder = _nextWakeOrder++;

    internal void ComponentLive(Component c)
    {
        if (!c.Started)
        {
            _pendingStarts.Join(c);
        }
        if (FrameList.TypeUpdates(c.GetType()))
        {
            _updating.Join(c);
        }
    }

    internal void ComponentDormant(Component c)
    {
        _pendingStarts.Leave(c);
        _updating.Leave(c);
    }

    /// <summary>Components visited by the next frame (pending first-shown calls and per-frame updates).</summary>
    public int FrameVisitCount => _pendingStarts.Count + _updating.Count;

    /// <summary>Queues work for the main thread; safe to call from any thread.</summary>
    public void Post(Action action) => _mainThreadQueue.Enqueue(action);

    /// <summary>Finds the first live node with this name anywhere in the scene.</summary>
    public Node? Find(string name)
    {
        if (Root.Name == name)
        {
            return Root;
        }
        return Root.FindDeep(name);
    }

    /// <summary>Finds by path from the root ("Canvas/StarGameMainView_OC").</summary>
    public Node? FindPath(string path) => Root.Find(path);

    /// <summary>
    /// Delivers a host message to the first object of that name whose component handles the method.
    /// Returns false when no object or handler took it.
    /// </summary>
    public bool SendMessage(string objectName, string method, string argument)
    {
        var node = Find(objectName);
        if (node == null)
        {
            _log.LogWarning("Message {Method} for missing object {Object} dropped", method, objectName);
            return false;
        }
        foreach (var c in node.Components)
        {
            if (c is IMessageReceiver r && !c.IsDestroyed)
            {
                FrameProbe.Enter(c.GetType());
                try
                {
                    if (r.ReceiveMessage(method, argument))
                    {
                        return true;
                    }
                }
                catch (Exception ex)
                {
                    // A malformed payload must never take the frame loop down.
                    _log.LogError(ex, "Message {Method} on {Object} failed", method, objectName);
                    return true;
                }
                finally
                {
                    FrameProbe.Leave();
                }
            }
        }
        _log.LogWarning("No handler for {Method} on {Object}", method, objectName);
        return false;
    }

    public void AddKeyListener(IKeyListener listener)
    {
        if (!_keyListeners.Contains(listener))
        {
            _keyListeners.Add(listener);
        }
    }

    public void RemoveKeyListener(IKeyListener listener) => _keyListeners.Remove(listener);

    public void AddApplicationListener(IApplicationListener listener)
    {
        if (!_appListeners.Contains(listener))
        {
            _appListeners.Add(listener);
        }
    }

    public void RemoveApplicationListener(IApplicationListener listener) => _appListeners.Remove(listener);

    /// <summary>The program was minimised (true) or restored (false).</summary>
    public void ApplicationPause(bool paused) => NotifyApplication(l => l.OnApplicationPause(paused), "pause");

    /// <summary>The window lost (false) or regained (true) the focus.</summary>
    public void ApplicationFocus(bool focused) => NotifyApplication(l => l.OnApplicationFocus(focused), "focus");

    /// <summary>The program is ending; every listener records what it must before the last commit.</summary>
    public void ApplicationQuit() => NotifyApplication(l => l.OnApplicationQuit(), "quit");

    private void NotifyApplication(Action<IApplicationListener> call, string what)
    {
        foreach (var l in _appListeners.ToArray())
        {
            if (l is Component { IsDestroyed: true })
            {
                continue;
            }
            try
            {
                call(l);
            }
            catch (Exception ex)
            {
                _log.LogError(ex, "Application {What} handler failed", what);
            }
        }
    }

    /// <summary>The control that receives typed text and editing keys, if any.</summary>
    public ITextInputTarget? FocusedInput { get; private set; }

    /// <summary>Gives the keyboard focus to a control, or clears it with null.</summary>
    public void Focus(ITextInputTarget? target)
    {
        if (ReferenceEquals(target, FocusedInput))
        {
            return;
        }
        var old = FocusedInput;
        FocusedInput = target;
        if (old != null)
        {
            RunGuarded(old.OnFocusLost, "focus change");
        }
    }

    /// <summary>
    /// Typed characters from the window, for the focused control; dropped when nothing has the focus.
    /// </summary>
    public void TextInput(string text)
    {
        var target = FocusedInput;
        if (target == null || string.IsNullOrEmpty(text))
        {
            return;
        }
        try
        {
            target.InsertText(text);
        }
        catch (Exception ex)
        {
            _log.LogError(ex, "Text input handler failed");
        }
    }

    /// <summary>A key press: the focused control sees it first, then every active key listener.</summary>
    public void KeyPressed(GameKey key)
    {
        var target = FocusedInput;
        if (target != null)
        {
            try
            {
                if (target.HandleKey(key))
                {
                    return;
                }
            }
            catch (Exception ex)
            {
                _log.LogError(ex, "Text input key {Key} failed", key);
                return;
            }
        }
        foreach (var l in _keyListeners.ToArray())
        {
            if (l is Component { IsActiveAndEnabled: false })
            {
                continue;
            }
            try
            {
                l.OnKeyPressed(key);
            }
            catch (Exception ex)
            {
                _log.LogError(ex, "Key {Key} handler failed", key);
            }
        }
    }

    /// <summary>Runs one frame.</summary>
    public void Tick(float deltaSeconds, float unscaledDeltaSeconds)
    {
        if (IsTornDown)
        {
            return;
        }
        Clock.Advance(deltaSeconds, unscaledDeltaSeconds);
        while (_mainThreadQueue.TryDequeue(out var work))
        {
            FrameProbe.Enter(FrameProbe.Of(work));
            RunGuarded(work, "queued work");
            FrameProbe.Leave();
        }

        RunComponents();

        FrameProbe.Enter(ProbeRoutines);
        Routines.Tick(Clock.FrameCount, Clock.DeltaTime, Clock.UnscaledDeltaTime);
        FrameProbe.Leave();
        FrameProbe.Enter(ProbeTweens);
        Tweens.Tick(Clock.FrameCount, Clock.DeltaTime, Clock.UnscaledDeltaTime);
        FrameProbe.Leave();
        foreach (var a in _endOfFrame)
        {
            FrameProbe.Enter(FrameProbe.Of(a));
            RunGuarded(a, "end of frame");
            FrameProbe.Leave();
        }
    }

    /// <summary>True once <see cref="Teardown"/> has run; a torn-down world runs no more frames.</summary>
    public bool IsTornDown { get; private set; }

    /// <summary>
    /// Ends this world: destroys every node (each component's OnDestroy runs), kills its tweens and drops
    /// queued work, frame hooks and key listeners, so nothing of it runs or is reachable from it again.
    /// </summary>
    public void Teardown()
    {
        if (IsTornDown)
        {
            return;
        }
        IsTornDown = true;
        Focus(null);
        // Top-level objects one by one, so a failing destroy hook does not keep the rest alive.
        for (var i = Root.ChildCount - 1; i >= 0; i--)
        {
            if (i < Root.ChildCount)
            {
                var child = Root.GetChild(i);
                RunGuarded(child.Destroy, "teardown of " + child.Name);
            }
        }
        RunGuarded(Root.Destroy, "teardown");
        Tweens.KillAll();
        while (_mainThreadQueue.TryDequeue(out _))
        {
        }
        _endOfFrame.Clear();
        _keyListeners.Clear();
        Objects.Clear();
        _pendingStarts.Clear();
        _updating.Clear();
    }

    /// <summary>
    /// First-shown calls and updates, in wake order: a component starting this frame also updates right
    /// after its start. Components that woke during this frame wait for the next one.
    /// </summary>
    private void RunComponents()
    {
        var cutoff = _nextWakeOrder;
        var reached = -1L;
        var starts = _pendingStarts;
        var updates = _updating;
        starts.Cursor = 0;
        updates.Cursor = 0;
        while (true)
        {
            var hasStart = starts.Cursor < starts.Count;
            var hasUpdate = updates.Cursor < updates.Count;
            if (!hasStart && !hasUpdate)
            {
                break;
            }
            // At equal order the start comes first: it is the same component.
            var takeStart = hasStart && (!hasUpdate || starts[starts.Cursor].WakeOrder <= updates[updates.Cursor].WakeOrder);
            var list = takeStart ? starts : updates;
            var c = list[list.Cursor];
            list.Cursor++;
            // Joined behind the point this frame has reached (or woke during it): next frame.
            if (c.WakeOrder < reached || c.WakeOrder >= cutoff || !list.IsMember(c) || !c.IsActiveAndEnabled)
            {
                continue;
            }
            reached = c.WakeOrder;
            if (takeStart)
            {
                starts.Leave(c);
                if (c.Started)
                {
                    continue;
                }
                FrameProbe.Enter(c.GetType());
                try
                {
                    c.RunStart();
                }
                catch (Exception ex)
                {
                    _log.LogError(ex, "Start of {Component} on {Node} failed", c.GetType().Name, c.Node.Name);
                }
                FrameProbe.Leave();
                continue;
            }
            if (!c.Started || !c.NeedsUpdate)
            {
                continue;
            }
            FrameProbe.Enter(c.GetType());
            try
            {
                c.Update();
            }
            catch (Exception ex)
            {
                _log.LogError(ex, "Update of {Component} on {Node} failed", c.GetType().Name, c.Node.Name);
            }
            FrameProbe.Leave();
        }
        starts.Cursor = -1;
        updates.Cursor = -1;
        starts.Compact();
        updates.Compact();
    }

    private void RunGuarded(Action work, string what)
    {
        try
        {
            work();
        }
        catch (Exception ex)
        {
            _log.LogError(ex, "Failure in {What}", what);
        }
    }

    /// <summary>
    /// Fills <paramref name="into"/> with active nodes in draw order: tree order, then subtrees with their
    /// own sorting order, ascending (stable). Inside a sorting layer the same happens locally, at the
    /// layer's place.
    /// </summary>
    public void BuildDrawList(List<Node> into, List<Node> scratchDeferred)
    {
        into.Clear();
        scratchDeferred.Clear();
        Collect(Root, into, scratchDeferred, isPassRoot: true);
        Drain(into, scratchDeferred, 0);
    }

    /// <summary>Draws the sorted subtrees deferred from index <paramref name="from"/> on, then forgets them.</summary>
    private static void Drain(List<Node> into, List<Node> scratchDeferred, int from)
    {
        var done = from;
        while (done < scratchDeferred.Count)
        {
            // Stable insertion sort of the not-yet-drawn part by order.
            for (var i = done + 1; i < scratchDeferred.Count; i++)
            {
                var n = scratchDeferred[i];
                var j = i - 1;
                while (j >= done && scratchDeferred[j].Sorting!.Order > n.Sorting!.Order)
                {
                    scratchDeferred[j + 1] = scratchDeferred[j];
                    j--;
                }
                scratchDeferred[j + 1] = n;
            }
            var next = scratchDeferred[done++];
            Collect(next, into, scratchDeferred, isPassRoot: true);
        }
        scratchDeferred.RemoveRange(from, scratchDeferred.Count - from);
    }

    private static void Collect(Node node, List<Node> into, List<Node> deferred, bool isPassRoot)
    {
        if (!node.ActiveInHierarchy)
        {
            return;
        }
        if (!isPassRoot && node.Sorting is { Enabled: true })
        {
            deferred.Add(node);
            return;
        }
        into.Add(node);
        var mark = deferred.Count;
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i], into, deferred, false);
        }
        if (node.IsSortingLayer)
        {
            Drain(into, deferred, mark);
        }
    }
}
