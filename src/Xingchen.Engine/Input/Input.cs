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
    F1,
    F2,
    F11,
    F12,
    Up,
    Down,
    Left,
    Right,
}

public interface IKeyListener
{
    void OnKeyPressed(GameKey key);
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

/// <summary>
/// Routes pointer presses to the top-most raycast target under the pointer, then to the nearest handler
/// at or above it; a click needs the release over the same handler.
/// </summary>
public sealed class PointerRouter
{
    private readonly SceneWorld _world;
    private readonly List<Node> _drawList = new();
    private readonly List<Node> _deferred = new();
    private IPointerHandler? _pressed;

    internal PointerRouter(SceneWorld world) => _world = world;

    /// <summary>The handler that took the last press, if it is still held.</summary>
    public IPointerHandler? Pressed => _pressed;

    /// <summary>Top-most node whose graphic takes taps at this canvas point (origin at the centre, y up).</summary>
    public Node? HitTest(Vector2 canvasPoint)
    {
        _world.BuildDrawList(_drawList, _deferred);
        for (var i = _drawList.Count - 1; i >= 0; i--)
        {
            var n = _drawList[i];
            if (!TakesTaps(n))
            {
                continue;
            }
            if (n.ContainsCanvasPoint(canvasPoint) && RaycastsAllowed(n) && PassesFilters(n, canvasPoint))
            {
                return n;
            }
        }
        return null;
    }

    private static bool TakesTaps(Node n)
    {
        foreach (var c in n.Components)
        {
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
        foreach (var c in n.Components)
        {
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
            foreach (var c in n.Components)
            {
                if (c is IPointerHandler h && c.Enabled)
                {
                    return h;
                }
            }
        }
        return null;
    }

    public void Down(Vector2 canvasPoint)
    {
        var handler = HandlerFor(HitTest(canvasPoint));
        // A press anywhere but on the focused field ends its editing.
        if (_world.FocusedInput != null && !ReferenceEquals(handler, _world.FocusedInput))
        {
            _world.Focus(null);
        }
        _pressed = handler is { IsInteractable: true } ? handler : null;
        _pressed?.OnPointerDown();
    }

    public void Up(Vector2 canvasPoint)
    {
        var pressed = _pressed;
        _pressed = null;
        if (pressed == null)
        {
            return;
        }
        var handler = HandlerFor(HitTest(canvasPoint));
        pressed.OnPointerUp(ReferenceEquals(handler, pressed));
    }

    /// <summary>A full tap at one point.</summary>
    public void Tap(Vector2 canvasPoint)
    {
        Down(canvasPoint);
        Up(canvasPoint);
    }
}
