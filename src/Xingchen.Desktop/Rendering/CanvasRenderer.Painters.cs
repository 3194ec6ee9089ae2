using System.Numerics;
using Xingchen.Engine.Particles;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Image = Xingchen.Engine.Widgets.Image;

namespace Xingchen.Desktop.Rendering;

/// <summary>
/// The widget painters by widget type. Each node draws its widgets in layer order (image, circle, text,
/// particles), one of each layer, the last enabled one on the node winning. A new widget is one
/// <see cref="Register{TWidget}"/> line here; the draw loop does not change.
/// </summary>
internal sealed partial class CanvasRenderer
{
    /// <summary>What every painter needs of the node being drawn.</summary>
    private readonly record struct NodePaint(Node Node, Matrix3x2 Matrix, float Alpha, float Shade, float Time);

    private sealed class WidgetPainter(int layer, Func<Component, bool> isVisible, Action<CanvasRenderer, Component, NodePaint> paint)
    {
        public int Layer { get; } = layer;
        public Func<Component, bool> IsVisible { get; } = isVisible;
        public Action<CanvasRenderer, Component, NodePaint> Paint { get; } = paint;
    }

    private const int LayerCount = 4;

    /// <summary>A node this faint is not drawn at all.</summary>
    private const float InvisibleAlpha = 0.002f;

    private readonly Dictionary<Type, WidgetPainter> _painters = new();

    /// <summary>Painters found for each concrete component type, null for types that draw nothing.</summary>
    private readonly Dictionary<Type, WidgetPainter?> _painterOfType = new();

    private readonly Component?[] _layers = new Component?[LayerCount];

    private void RegisterPainters()
    {
        Register<Image>(0, im => im.Enabled, (r, im, p) => r.DrawImage(im, p.Node, p.Matrix, p.Alpha, p.Shade, p.Time));
        Register<CircleImage_New>(1, ci => ci.Enabled, (r, ci, p) => r.DrawCircle(ci, p.Matrix, p.Alpha, p.Shade));
        Register<Engine.Widgets.Text>(2, t => t.Enabled, (r, t, p) => r.DrawText(t, p.Node, p.Matrix, p.Alpha, p.Shade));
        Register<ParticleBurst>(3, pb => pb.Enabled && pb.IsPlaying, (r, pb, p) => r.DrawParticles(pb, p.Matrix, p.Alpha, p.Time));
    }

    private void Register<TWidget>(int layer, Func<TWidget, bool> isVisible, Action<CanvasRenderer, TWidget, NodePaint> paint) where TWidget : Component
    {
        if (layer < 0 || layer >= LayerCount)
        {
            throw new ArgumentOutOfRangeException(nameof(layer));
        }
        _painters[typeof(TWidget)] = new WidgetPainter(layer, c => isVisible((TWidget)c), (r, c, p) => paint(r, (TWidget)c, p));
    }

    /// <summary>The painter of a component's type or of its nearest base type that has one.</summary>
    private WidgetPainter? PainterOf(Type type)
    {
        if (_painterOfType.TryGetValue(type, out var known))
        {
            return known;
        }
        WidgetPainter? found = null;
        for (var t = type; t != null && found == null; t = t.BaseType)
        {
            _painters.TryGetValue(t, out found);
        }
        _painterOfType[type] = found;
        return found;
    }

    private void DrawNode(Node node, in Matrix3x2 toTarget, float time)
    {
        var layers = _layers;
        Array.Clear(layers);
        var any = false;
        Button? button = null;
        var components = node.Components;
        for (var c = 0; c < components.Count; c++)
        {
            var component = components[c];
            if (component is Button b)
            {
                button = b;
                continue;
            }
            var painter = PainterOf(component.GetType());
            if (painter != null && painter.IsVisible(component))
            {
                layers[painter.Layer] = component;
                any = true;
            }
        }
        if (!any)
        {
            return;
        }
        var alpha = CanvasGroup.EffectiveAlpha(node);
        if (alpha <= InvisibleAlpha)
        {
            Array.Clear(layers);
            return;
        }
        var shade = button is { IsPressed: true } ? PressedShade : 1f;
        var paint = new NodePaint(node, node.CanvasMatrix * toTarget, alpha, shade, time);
        for (var i = 0; i < layers.Length; i++)
        {
            if (layers[i] is { } widget)
            {
                PainterOf(widget.GetType())!.Paint(this, widget, paint);
            }
        }
        Array.Clear(layers);
    }
}
