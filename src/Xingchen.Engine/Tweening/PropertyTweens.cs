/*
 * Moves a value of a node, a widget, an image's colour or a caller's own number from a start to an
 * end over a duration. The constructors store the subject and the end. StartUp then reads the
 * subject's current value as the start, and ApplyProgress blends start to end by the eased
 * progress and writes the result back. StartUp has to run before ApplyProgress, or the blend
 * begins at the constructor's placeholder start. The setter tween is the exception: its caller
 * supplies both ends. ImpliedProperty names the value being written, built for component tweens by
 * a small cache shared through static fields.
 */
using System.Numerics;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;

namespace Xingchen.Engine.Tweening;

/// <summary>
/// The shortcuts' tweens: each keeps its subject and end points in its own fields, so a tween is one
/// object instead of a tween, a closure and two delegates. The arithmetic is the same as a setter's would be.
/// </summary>
internal sealed class NodeTween : Tween
{
    /// <summary>
    /// The numeric order is an index into Properties, so a new or moved member needs the same
    /// change there: LocalY is 2 and picks "LocalPosition.Y".
    /// </summary>
    public enum Channel : byte
    {
        Local,
        LocalX,
        LocalY,
        World,
        WorldX,
        WorldY,
        Scale,
        Rotation,
    }

    private readonly Node _node;
    private readonly Channel _channel;
    /// <summary>
    /// Not readonly, because MoveTo gives a finished tween another end.
    /// </summary>
    private Vector2 _to;
    private Vector2 _from;

    // World moves write the local position too: they fight with local moves of the same node.
    private static readonly string[] Properties =
    {
        "LocalPosition", "LocalPosition.X", "LocalPosition.Y", "LocalPosition", "LocalPosition.X", "LocalPosition.Y", "Scale", "Rotation",
    };

    protected override string? ImpliedProperty => Properties[(int)_channel];

    /// <summary>Whether this moves that node's local position, and is done (finished or killed), so it can be played again to a new end.</summary>
    internal bool CanMoveAgain(Node node) => ReferenceEquals(_node, node) && _channel == Channel.Local && !IsActive && !InSequence && Runner != null;

    /// <summary>A new end for the next replay.</summary>
    internal void MoveTo(Vector2 to) => _to = to;

    /// <summary>
    /// One-axis channels take their end from to.X, the Y channels included: LocalY moving to 50
    /// needs (50, 0), and to.Y is ignored.
    /// </summary>
    public NodeTween(Node node, Channel channel, Vector2 to, float duration)
        : base(duration, null, null)
    {
        _node = node;
        _channel = channel;
        _to = to;
        _from = channel == Channel.Scale ? Vector2.One : Vector2.Zero;
    }

    /// <summary>
    /// The start is read here and not in the constructor, so a change to the node between creation
    /// and start is picked up.
    /// </summary>
    protected override void StartUp()
    {
        switch (_channel)
        {
            case Channel.Local:
                _from = _node.LocalPosition;
                break;
            case Channel.LocalX:
                _from.X = _node.LocalPosition.X;
                break;
            case Channel.LocalY:
                _from.X = _node.LocalPosition.Y;
                break;
            case Channel.World:
                _from = _node.WorldPosition;
                break;
            case Channel.WorldX:
                _from.X = _node.WorldPosition.X;
                break;
            case Channel.WorldY:
                _from.X = _node.WorldPosition.Y;
                break;
            case Channel.Scale:
                _from = _node.Scale;
                break;
            case Channel.Rotation:
                _from.X = _node.Rotation;
                break;
        }
    }

    protected override void ApplyProgress(float easedT, float rawT)
    {
        var e = easedT;
        // One-axis channels keep their start in _from.X and their end in _to.X.
        var from = _from.X;
        var to = _to.X;
        // Nothing here clamps the progress, so an easing that overshoots carries through: from 10
        // to 30, 0.25 gives 15 and 1.1 gives 32.
        switch (_channel)
        {
            case Channel.Local:
                _node.LocalPosition = Vector2.Lerp(_from, _to, e);
                break;
            // The position is read again on each step and only one axis replaced, so an X and a Y
            // tween can run together on one node. The two-axis channels overwrite both.
            case Channel.LocalX:
                _node.LocalPosition = _node.LocalPosition with { X = from + (to - from) * e };
                break;
            case Channel.LocalY:
                _node.LocalPosition = _node.LocalPosition with { Y = from + (to - from) * e };
                break;
            case Channel.World:
                _node.WorldPosition = Vector2.Lerp(_from, _to, e);
                break;
            case Channel.WorldX:
                _node.WorldPosition = _node.WorldPosition with { X = from + (to - from) * e };
                break;
            case Channel.WorldY:
                _node.WorldPosition = _node.WorldPosition with { Y = from + (to - from) * e };
                break;
            case Channel.Scale:
                _node.Scale = Vector2.Lerp(_from, _to, e);
                break;
            case Channel.Rotation:
                // Blended as a plain number with no wrap-around: from 350 to 10 passes 180
                // halfway.
                _node.Rotation = from + (to - from) * e;
                break;
        }
    }
}

/// <summary>A number of a widget: a group's or a label's alpha, an image's alpha or fill.</summary>
internal sealed class WidgetTween : Tween
{
    /// <summary>
    /// Also an index into Properties, so both keep one order. The channel decides the cast too: a
    /// widget of another type throws InvalidCastException when StartUp runs.
    /// </summary>
    public enum Channel : byte
    {
        GroupAlpha,
        ImageAlpha,
        TextAlpha,
        ImageFill,
    }

    private readonly Component _widget;
    private readonly Channel _channel;
    private readonly float _to;
    private float _from;

    /// <summary>
    /// Groups and labels have separate "Alpha" entries, so alternating between them doesn't
    /// displace the other's cached name.
    /// </summary>
    private static readonly ComponentProperty[] Properties = { new("Alpha"), new("Color.A"), new("Alpha"), new("FillAmount") };

    protected override string? ImpliedProperty => Properties[(int)_channel].Of(_widget);

    public WidgetTween(Component widget, Channel channel, float to, float duration)
        : base(duration, null, null)
    {
        _widget = widget;
        _channel = channel;
        _to = to;
        _from = channel == Channel.ImageFill ? 0f : 1f;
    }

    protected override void StartUp() => _from = _channel switch
    {
        Channel.GroupAlpha => ((CanvasGroup)_widget).Alpha,
        Channel.ImageAlpha => ((Image)_widget).Alpha,
        Channel.TextAlpha => ((Text)_widget).Alpha,
        _ => ((Image)_widget).FillAmount,
    };

    protected override void ApplyProgress(float easedT, float rawT)
    {
        var e = easedT;
        // Alpha going from 1 to 0 is 0.75 at progress 0.25.
        var value = _from + (_to - _from) * e;
        switch (_channel)
        {
            case Channel.GroupAlpha:
                ((CanvasGroup)_widget).Alpha = value;
                break;
            case Channel.ImageAlpha:
                ((Image)_widget).Alpha = value;
                break;
            case Channel.TextAlpha:
                ((Text)_widget).Alpha = value;
                break;
            case Channel.ImageFill:
                ((Image)_widget).FillAmount = value;
                break;
        }
    }
}

internal sealed class ColorTween : Tween
{
    private readonly Image _image;
    private readonly Rgba _to;
    private Rgba _from = Rgba.White;

    private static readonly ComponentProperty ColorName = new("Color");

    protected override string? ImpliedProperty => ColorName.Of(_image);

    public ColorTween(Image image, Rgba to, float duration)
        : base(duration, null, null)
    {
        _image = image;
        _to = to;
    }

    protected override void StartUp() => _from = _image.Color;

    protected override void ApplyProgress(float easedT, float rawT)
    {
        var e = easedT;
        var from = _from;
        var to = _to;
        // Each component is blended separately, A included, so a target meant to keep the
        // transparency must carry the image's current A.
        _image.Color = new Rgba(from.R + (to.R - from.R) * e, from.G + (to.G - from.G) * e, from.B + (to.B - from.B) * e, from.A + (to.A - from.A) * e);
    }
}

/// <summary>A number through a setter of the caller's (<see cref="TweenExtensions.To"/>).</summary>
internal sealed class SetterTween : Tween
{
    /// <summary>
    /// Receives the blended number on each ApplyProgress: from 0 to 200, progress 0.5 passes 100.
    /// ImpliedProperty isn't overridden, since what the setter writes is known only to the caller.
    /// </summary>
    private readonly Action<float> _setter;
    private readonly float _from;
    private readonly float _to;

    public SetterTween(float from, float to, float duration, Action<float> setter)
        : base(duration, null, null)
    {
        _setter = setter;
        _from = from;
        _to = to;
    }

    protected override void ApplyProgress(float easedT, float rawT)
    {
        var e = easedT;
        _setter(_from + (_to - _from) * e);
    }
}

/// <summary>"Type.Property" names of component tweens, made once per component type and property.</summary>
internal sealed class ComponentProperty
{
    private readonly string _property;
    /// <summary>
    /// Holds just the latest type, so Image, Image, Text, Image builds three names.
    /// </summary>
    private Entry? _last;

    public ComponentProperty(string property) => _property = property;

    private sealed record Entry(Type Type, string Name);

    public string Of(Component c)
    {
        var type = c.GetType();
        // One read into a local keeps the check and the returned name on the same entry. Type and
        // name sit in one immutable record, so they're replaced together.
        var last = _last;
        if (last != null && last.Type == type)
        {
            return last.Name;
        }
        // Uses the runtime type's short name, without its namespace: an Image with "Color.A" gives
        // "Image.Color.A", and a subclass gets its own name.
        var made = new Entry(type, type.Name + "." + _property);
        _last = made;
        return made.Name;
    }
}
