using System.Numerics;
using Xingchen.Engine.Input;
using Xingchen.Engine.Scene;

namespace Xingchen.Engine.Widgets;

/// <summary>
/// A scrolling viewport: its node's rectangle shows a window onto <see cref="Content"/>, clipped for
/// drawing and for taps. Scrolls by drag (with inertia after the release), by the mouse wheel and from
/// code; the offset is clamped at both ends. A thin bar on the trailing edge shows where the view is.
/// <para>
/// Content coordinates: the content's origin sits at the viewport's top-left corner when the offset is 0;
/// rows go downwards (negative y) and to the right. <see cref="Stack"/> lays rows out and sizes the
/// content; rows placed by hand need <see cref="ContentSize"/> set (or <see cref="FitContent"/>).
/// </para>
/// </summary>
public sealed class ScrollList : Component, IClipper, IDragHandler, IScrollHandler
{
    private Vector2 _offset;
    private Vector2 _velocity;
    private Vector2 _dragThisFrame;
    private Vector2? _target;
    private bool _dragging;
    private Node? _content;
    private Image? _bar;

    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }
    public bool ClipsChildren { get; set; } = true;

    /// <summary>The fraction of speed kept after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.02f;

    /// <summary>Canvas units one wheel notch scrolls.</summary>
    public float WheelStep { get; set; } = 160f;

    /// <summary>How fast a wheel turn or a scroll from code eases to its target (per second).</summary>
    public float EaseRate { get; set; } = 14f;

    /// <summary>Coasting ends below this speed (canvas units per second).</summary>
    public const float RestSpeed = 8f;

    /// <summary>Width of the scroll bar in canvas units.</summary>
    public const float BarThickness = 10f;

    /// <summary>Raised whenever the offset changes.</summary>
    public event Action<ScrollList>? Scrolled;

    /// <summary>The node rows are placed under. Made on first use when the list was not built by <see cref="Create"/>.</summary>
    public Node Content
    {
        get
        {
            if (_content == null || _content.IsDestroyed)
            {
                _content = new Node("Content") { Size = Vector2.Zero, Pivot = new Vector2(0, 1) };
                _content.SetParent(Node, 0);
                Apply();
            }
            return _content;
        }
    }

    /// <summary>Extent of the content in canvas units (width, height).</summary>
    public Vector2 ContentSize
    {
        get => Content.Size;
        set
        {
            Content.Size = Vector2.Max(value, Vector2.Zero);
            SetOffset(_offset);
        }
    }

    public Vector2 ViewportSize => Node.Size;

    /// <summary>How far the content is scrolled: x to the right, y downwards, both from 0.</summary>
    public Vector2 Offset => _offset;

    public Vector2 MaxOffset => new(
        Horizontal ? MathF.Max(0f, ContentSize.X - ViewportSize.X) : 0f,
        Vertical ? MathF.Max(0f, ContentSize.Y - ViewportSize.Y) : 0f);

    /// <summary>True while the list coasts or eases towards a target.</summary>
    public bool IsMoving => _velocity != Vector2.Zero || _target.HasValue;

    public Vector2 Velocity => _velocity;

    public bool IsDraggable => IsActiveAndEnabled;

    /// <summary>The thumb of the scroll bar, when the list was built with one.</summary>
    public Image? Bar => _bar;

    /// <summary>
    /// A list at (x, y) of the given viewport size under a parent: a transparent backdrop that takes drags
    /// and wheel turns, the content node and a scroll bar.
    /// </summary>
    public static ScrollList Create(Node parent, string name, float x, float y, float w, float h, bool vertical = true, Rgba? barColor = null)
    {
        var node = new Node(name) { LocalPosition = new Vector2(x, y), Size = new Vector2(w, h) };
        node.SetParent(parent);
        // Empty space between rows still takes the drag.
        var backdrop = node.AddComponent<Image>();
        backdrop.Color = Rgba.White.WithAlpha(0f);
        var list = new ScrollList { Vertical = vertical, Horizontal = !vertical };
        list._content = new Node("Content") { Size = Vector2.Zero, Pivot = new Vector2(0, 1) };
        list._content.SetParent(node);
        var bar = new Node("ScrollBar") { Size = new Vector2(BarThickness, BarThickness) };
        bar.SetParent(node);
        list._bar = bar.AddComponent<Image>();
        list._bar.Color = barColor ?? new Rgba(1f, 1f, 1f, 0.45f);
        list._bar.CornerRadius = BarThickness / 2f;
        list._bar.RaycastTarget = false;
        node.AddComponent(list);
        list.Apply();
        return list;
    }

    /// <summary>
    /// Lays the content's active children out in a column (or row) in sibling order, each by its own
    /// size and centred across the list, and sizes the content to fit.
    /// </summary>
    public void Stack(float spacing = 0f, float padding = 0f)
    {
        var content = Content;
        var at = padding;
        var across = 0f;
        var children = content.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var row = children[i];
            if (!row.ActiveSelf || row.IsDestroyed)
            {
                continue;
            }
            var size = row.Size * Vector2.Abs(row.Scale);
            if (Vertical)
            {
                var x = ViewportSize.X / 2f + (row.Pivot.X - 0.5f) * size.X;
                row.LocalPosition = new Vector2(x, -at - (1f - row.Pivot.Y) * size.Y);
                across = MathF.Max(across, size.X);
                at += size.Y + spacing;
            }
            else
            {
                var y = -ViewportSize.Y / 2f + (row.Pivot.Y - 0.5f) * size.Y;
                row.LocalPosition = new Vector2(at + row.Pivot.X * size.X, y);
                across = MathF.Max(across, size.Y);
                at += size.X + spacing;
            }
        }
        var length = MathF.Max(0f, at - spacing + padding);
        ContentSize = Vertical ? new Vector2(MathF.Max(across, ViewportSize.X), length) : new Vector2(length, MathF.Max(across, ViewportSize.Y));
    }

    /// <summary>Sizes the content to reach the lowest (or rightmost) edge of its active children.</summary>
    public void FitContent(float padding = 0f)
    {
        var reach = Vector2.Zero;
        var children = Content.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var row = children[i];
            if (!row.ActiveSelf || row.IsDestroyed)
            {
                continue;
            }
            var (min, max) = row.LocalRect;
            var s = row.Scale;
            reach = Vector2.Max(reach, new Vector2(row.LocalPosition.X + max.X * s.X, -(row.LocalPosition.Y + min.Y * s.Y)));
        }
        ContentSize = reach + new Vector2(padding);
    }

    /// <summary>Jumps to an offset (clamped) and stops any motion.</summary>
    public void ScrollTo(Vector2 offset)
    {
        _velocity = Vector2.Zero;
        _target = null;
        SetOffset(offset);
    }

    public void ScrollTo(float offsetAlongAxis) => ScrollTo(Vertical ? new Vector2(_offset.X, offsetAlongAxis) : new Vector2(offsetAlongAxis, _offset.Y));

    public void ScrollToStart() => ScrollTo(Vector2.Zero);

    /// <summary>Eases to an offset (clamped) over a few frames.</summary>
    public void ScrollSmoothlyTo(Vector2 offset)
    {
        _velocity = Vector2.Zero;
        _target = Clamp(offset);
    }

    /// <summary>
    /// Scrolls the least distance that shows the whole of a node under the content (with a margin).
    /// Answers false when the node is not under this list's content.
    /// </summary>
    public bool ScrollIntoView(Node item, float margin = 0f, bool smooth = true)
    {
        if (!item.IsDescendantOf(Content))
        {
            return false;
        }
        // The item's rectangle in content space (y grows upwards there, offsets grow downwards), from the
        // local transforms only, so it holds while the panel is scaled to nothing as it opens.
        var m = Matrix3x2.Identity;
        for (var n = item; n != null && n != Content; n = n.Parent)
        {
            m *= n.LocalMatrix;
        }
        var (lmin, lmax) = item.LocalRect;
        var a = Vector2.Transform(lmin, m);
        var b = Vector2.Transform(lmax, m);
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        var current = _target ?? _offset;
        var want = current;
        if (Vertical)
        {
            var top = -max.Y - margin;
            var bottom = -min.Y + margin;
            if (top < current.Y)
            {
                want.Y = top;
            }
            else if (bottom > current.Y + ViewportSize.Y)
            {
                want.Y = bottom - ViewportSize.Y;
            }
        }
        if (Horizontal)
        {
            var left = min.X - margin;
            var right = max.X + margin;
            if (left < current.X)
            {
                want.X = left;
            }
            else if (right > current.X + ViewportSize.X)
            {
                want.X = right - ViewportSize.X;
            }
        }
        if (smooth)
        {
            ScrollSmoothlyTo(want);
        }
        else
        {
            ScrollTo(want);
        }
        return true;
    }

    // ---------- gestures ----------

    public void OnBeginDrag(Vector2 canvasPoint)
    {
        _dragging = true;
        _target = null;
        _velocity = Vector2.Zero;
        _dragThisFrame = Vector2.Zero;
    }

    public void OnDrag(Vector2 canvasDelta)
    {
        // Canvas y is up; dragging up shows rows further down.
        var delta = LocalDelta(canvasDelta);
        var step = new Vector2(Horizontal ? -delta.X : 0f, Vertical ? delta.Y : 0f);
        _dragThisFrame += step;
        SetOffset(_offset + step);
    }

    public void OnEndDrag()
    {
        _dragging = false;
        _dragThisFrame = Vector2.Zero;
    }

    public bool OnScroll(float notches)
    {
        if (!IsActiveAndEnabled || MaxOffset == Vector2.Zero)
        {
            return false;
        }
        var from = _target ?? _offset;
        var step = -notches * WheelStep;
        var to = Vertical ? from + new Vector2(0f, step) : from + new Vector2(step, 0f);
        _velocity = Vector2.Zero;
        _target = Clamp(to);
        return true;
    }

    protected override bool WantsUpdate => true;

    public override void Update()
    {
        var dt = World.Clock.UnscaledDeltaTime;
        if (dt <= 0f)
        {
            return;
        }
        if (_dragging)
        {
            // Follow the finger's recent speed so a release after a pause does not fling.
            var now = _dragThisFrame / dt;
            _velocity = Vector2.Lerp(_velocity, now, MathF.Min(1f, dt * 12f));
            _dragThisFrame = Vector2.Zero;
            return;
        }
        if (_target is { } target)
        {
            var k = 1f - MathF.Exp(-EaseRate * dt);
            var next = Vector2.Lerp(_offset, target, k);
            if (Vector2.Distance(next, target) < 0.5f)
            {
                next = target;
                _target = null;
            }
            SetOffset(next);
            return;
        }
        if (_velocity == Vector2.Zero)
        {
            return;
        }
        var before = _offset;
        SetOffset(_offset + _velocity * dt);
        _velocity *= MathF.Pow(DecelerationRate, dt);
        // Hitting an end stops the coast along that axis.
        if (_offset.X == before.X)
        {
            _velocity.X = 0f;
        }
        if (_offset.Y == before.Y)
        {
            _velocity.Y = 0f;
        }
        if (_velocity.Length() < RestSpeed)
        {
            _velocity = Vector2.Zero;
        }
    }

    protected override void OnDisable()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
        if (_target is { } t)
        {
            _target = null;
            SetOffset(t);
        }
    }

    protected override void Awake() => Apply();

    // ---------- layout ----------

    private Vector2 Clamp(Vector2 offset)
    {
        var max = MaxOffset;
        var x = float.IsFinite(offset.X) ? Math.Clamp(offset.X, 0f, max.X) : 0f;
        var y = float.IsFinite(offset.Y) ? Math.Clamp(offset.Y, 0f, max.Y) : 0f;
        return new Vector2(x, y);
    }

    private void SetOffset(Vector2 offset)
    {
        var clamped = Clamp(offset);
        var changed = clamped != _offset;
        _offset = clamped;
        Apply();
        if (changed)
        {
            Scrolled?.Invoke(this);
        }
    }

    /// <summary>A canvas-space movement in the viewport's own units (the panel may be scaled while it opens).</summary>
    private Vector2 LocalDelta(Vector2 canvasDelta)
    {
        var s = Node.LossyScale;
        return new Vector2(s.X != 0f ? canvasDelta.X / s.X : 0f, s.Y != 0f ? canvasDelta.Y / s.Y : 0f);
    }

    private void Apply()
    {
        if (Node == null)
        {
            return;
        }
        var (min, max) = Node.LocalRect;
        if (_content != null && !_content.IsDestroyed)
        {
            _content.LocalPosition = new Vector2(min.X - _offset.X, max.Y + _offset.Y);
        }
        if (_bar == null || _bar.IsDestroyed)
        {
            return;
        }
        var view = ViewportSize;
        var content = _content?.Size ?? Vector2.Zero;
        var maxOffset = MaxOffset;
        var axisView = Vertical ? view.Y : view.X;
        var axisContent = Vertical ? content.Y : content.X;
        var axisMax = Vertical ? maxOffset.Y : maxOffset.X;
        var shows = axisMax > 0.5f && axisContent > 0f;
        if (_bar.Node.ActiveSelf != shows)
        {
            _bar.Node.SetActive(shows);
        }
        if (!shows)
        {
            return;
        }
        var length = MathF.Max(BarThickness * 4f, axisView * axisView / axisContent);
        var travel = axisView - length;
        var at = axisMax > 0f ? (Vertical ? _offset.Y : _offset.X) / axisMax * travel : 0f;
        if (Vertical)
        {
            _bar.Node.Size = new Vector2(BarThickness, length);
            _bar.Node.LocalPosition = new Vector2(max.X - BarThickness, max.Y - at - length / 2f);
        }
        else
        {
            _bar.Node.Size = new Vector2(length, BarThickness);
            _bar.Node.LocalPosition = new Vector2(min.X + at + length / 2f, min.Y + BarThickness);
        }
    }
}
