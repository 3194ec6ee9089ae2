using System.Numerics;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;

namespace Xingchen.Engine.Input;

/// <summary>Keys the game listens to.</summary>
public enum GameKey
{
    Escape,
    Enter,
    Space,
    Backspace,
    D,
    I,
    O,
    P,
    F,
    G,
    F1,
    F2,
    F11,
    F12,
    Up,
    Down,
    Left,
    Right,
    S,
    K,
}

public interface IKeyListener
{
    void OnKeyPressed(GameKey key);
}

/// <summary>Something that follows a press that moved: a scrolling list. Gets the gesture once it is a drag.</summary>
public interface IDragHandler
{
    bool IsDraggable { get; }

    void OnBeginDrag(Vector2 canvasPoint);

    /// <summary>The pointer moved by this much (canvas units, y up) since the last call.</summary>
    void OnDrag(Vector2 canvasDelta);

    void OnEndDrag();
}

/// <summary>Something that takes mouse-wheel turns over it.</summary>
public interface IScrollHandler
{
    /// <summary>Positive notches turn the wheel away from the user (scroll up).</summary>
    bool OnScroll(float notches);
}

/// <summary>A control that takes typed text while it holds the keyboard focus of its scene.</summary>
public interface ITextInputTarget
{
    /// <summary>Typed characters, as the window reports them (any script, possibly several at once).</summary>
    void InsertText(string text);

    /// <summary>An editing key; answers false to pass the key on to the scene's key listeners.</summary>
    bool HandleKey(GameKey key);

    /// <summary>The focus moved elsewhere or was cleared.</summary>
    void OnFocusLost();
}

/// <summary>Told where the control on its node was pressed and released (canvas point: origin at the centre, y up).</summary>
public interface IPressObserver
{
    void OnPressedAt(Vector2 canvasPoint);

    void OnReleasedAt(Vector2 canvasPoint);
}

/// <summary>
/// Routes pointer presses to the top-most raycast target under the pointer, then to the nearest handler
/// at or above it; a click needs the release over the same handler. A press that moves further than
/// <see cref="DragThreshold"/> inside a draggable ancestor becomes a drag of that ancestor and never clicks.
/// </summary>
public sealed class PointerRouter
{
    private readonly SceneWorld _world;
    private readonly List<Node> _drawList = new();
    private readonly List<Node> _deferred = new();
    private IPointerHandler? _pressed;
    private IDragHandler? _dragCandidate;
    private bool _dragging;
    private bool _held;
    private Vector2 _downAt;
    private Vector2 _lastAt;

    /// <summary>How far (canvas units) a press may wander and still be a tap.</summary>
    public const float DragThreshold = 24f;

    internal PointerRouter(SceneWorld world) => _world = world;

    /// <summary>True while a press is being followed as a drag.</summary>
    public bool IsDragging => _dragging;

    /// <summary>The handler that took the last press, if it is still held.</summary>
    public IPointerHandler? Pressed => _pressed;

    /// <summary>Top-most node whose graphic takes taps at this canvas point (origin at the centre, y up).</summary>
    public Node? HitTest(Vector2 canvasPoint)
    {
        // Beyond the canvas lies only the window's side space (with a docked console, if any) and panels
        // parked out of sight.
        var docked = false;
        if (!IsOnCanvas(canvasPoint))
        {
            if (!_world.IsDocking || !IsOnCanvas(canvasPoint - _world.DockShift))
            {
                return null;
            }
            docked = true;
            canvasPoint -= _world.DockShift;
        }
        _world.BuildDrawList(_drawList, _deferred);
        for (var i = _drawList.Count - 1; i >= 0; i--)
        {
            var n = _drawList[i];
            if (!TakesTaps(n) || (_world.IsDocking && SideDock.IsDocked(n) != docked))
            {
                continue;
            }
            if (n.ContainsCanvasPoint(canvasPoint) && Clipping.AllowsPoint(n, canvasPoint) && RaycastsAllowed(n) && PassesFilters(n, canvasPoint))
            {
                return n;
            }
        }
        return null;
    }

    /// <summary>True inside the canvas (edges included), the only place a tap can reach anything.</summary>
    public static bool IsOnCanvas(Vector2 canvasPoint) =>
        MathF.Abs(canvasPoint.X) <= SceneWorld.CanvasWidth * 0.5f && MathF.Abs(canvasPoint.Y) <= SceneWorld.CanvasHeight * 0.5f;

    private static bool TakesTaps(Node n)
    {
        var components = n.Components;
        for (var ci = 0; ci < components.Count; ci++)
        {
            var c = components[ci];
            if (c is IGraphic { RaycastTarget: true } && c.Enabled)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Shaped graphics (a circle) take only the taps inside their shape.</summary>
    private static bool PassesFilters(Node n, Vector2 canvasPoint)
    {
        var components = n.Components;
        for (var ci = 0; ci < components.Count; ci++)
        {
            var c = components[ci];
            if (c is IRaycastFilter filter && c.Enabled)
            {
                if (!System.Numerics.Matrix3x2.Invert(n.CanvasMatrix, out var inv))
                {
                    return false;
                }
                if (!filter.IsRaycastLocationValid(Vector2.Transform(canvasPoint, inv)))
                {
                    return false;
                }
            }
        }
        return true;
    }

    private static bool RaycastsAllowed(Node n)
    {
        for (var p = n; p != null; p = p.Parent)
        {
            var g = p.GetComponent<CanvasGroup>();
            if (g != null && g.Enabled && !g.BlocksRaycasts)
            {
                return false;
            }
            if (p.Sorting is { Enabled: true, Raycastable: false })
            {
                return false;
            }
        }
        return true;
    }

    private static IPointerHandler? HandlerFor(Node? hit)
    {
        for (var n = hit; n != null; n = n.Parent)
        {
            var components = n.Components;
            for (var ci = 0; ci < components.Count; ci++)
            {
                var c = components[ci];
                if (c is IPointerHandler h && c.Enabled)
                {
                    return h;
                }
            }
        }
        return null;
    }

    private static T? Nearest<T>(Node? hit) where T : class
    {
        for (var n = hit; n != null; n = n.Parent)
        {
            var components = n.Components;
            for (var ci = 0; ci < components.Count; ci++)
            {
                var c = components[ci];
                if (c is T h && c.Enabled)
                {
                    return h;
                }
            }
        }
        return null;
    }

    /// <summary>Told of every press, wherever it lands (canvas point), before it is routed.</summary>
    public event Action<Vector2>? AnyPress;

    public void Down(Vector2 canvasPoint)
    {
        AnyPress?.Invoke(canvasPoint);
        var hit = HitTest(canvasPoint);
        var handler = HandlerFor(hit);
        _held = true;
        _dragging = false;
        _downAt = _lastAt = canvasPoint;
        _dragCandidate = Nearest<IDragHandler>(hit) is { IsDraggable: true } d ? d : null;
        // A press anywhere but on the focused field ends its editing.
        if (_world.FocusedInput != null && !ReferenceEquals(handler, _world.FocusedInput))
        {
            _world.Focus(null);
        }
        _pressed = handler is { IsInteractable: true } ? handler : null;
        _pressed?.OnPointerDown();
        NotifyObservers(_pressed, canvasPoint, down: true);
    }

    // Components beside a pressed control that want to know where it was pressed and released (tap reports).
    private static void NotifyObservers(IPointerHandler? handler, Vector2 canvasPoint, bool down)
    {
        if (handler is not Component { Node: { } node })
        {
            return;
        }
        var components = node.Components;
        for (var ci = 0; ci < components.Count; ci++)
        {
            if (components[ci] is IPressObserver o && components[ci].Enabled)
            {
                if (down)
                {
                    o.OnPressedAt(canvasPoint);
                }
                else
                {
                    o.OnReleasedAt(canvasPoint);
                }
            }
        }
    }

    /// <summary>The held pointer moved; past the threshold inside a draggable area the press becomes a drag.</summary>
    public void Move(Vector2 canvasPoint)
    {
        if (!_held)
        {
            return;
        }
        if (!_dragging && _dragCandidate != null && Vector2.Distance(canvasPoint, _downAt) > DragThreshold)
        {
            _dragging = true;
            // The pressed button lets go without a click.
            var pressed = _pressed;
            _pressed = null;
            pressed?.OnPointerUp(false);
            _dragCandidate.OnBeginDrag(_downAt);
            _lastAt = _downAt;
        }
        if (_dragging)
        {
            var delta = canvasPoint - _lastAt;
            if (delta != Vector2.Zero)
            {
                _dragCandidate!.OnDrag(delta);
            }
        }
        _lastAt = canvasPoint;
    }

    /// <summary>A mouse-wheel turn over a point: the nearest scroll handler under it takes it.</summary>
    public void Wheel(Vector2 canvasPoint, float notches)
    {
        if (notches == 0f || !float.IsFinite(notches))
        {
            return;
        }
        for (var n = HitTest(canvasPoint); n != null; n = n.Parent)
        {
            var components = n.Components;
            for (var ci = 0; ci < components.Count; ci++)
            {
                var c = components[ci];
                if (c is IScrollHandler h && c.Enabled && h.OnScroll(notches))
                {
                    return;
                }
            }
        }
    }

    public void Up(Vector2 canvasPoint)
    {
        if (!_held)
        {
            return;
        }
        // A release far from the press is a drag even when no move was reported in between.
        Move(canvasPoint);
        _held = false;
        if (_dragging)
        {
            _dragging = false;
            var drag = _dragCandidate;
            _dragCandidate = null;
            drag?.OnEndDrag();
            return;
        }
        _dragCandidate = null;
        var pressed = _pressed;
        _pressed = null;
        if (pressed == null)
        {
            return;
        }
        var handler = HandlerFor(HitTest(canvasPoint));
        NotifyObservers(pressed, canvasPoint, down: false);
        pressed.OnPointerUp(ReferenceEquals(handler, pressed));
    }

    /// <summary>A full tap at one point.</summary>
    public void Tap(Vector2 canvasPoint)
    {
        Down(canvasPoint);
        Up(canvasPoint);
    }
}
