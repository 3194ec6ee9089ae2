using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Xingchen.Engine.Input;
using Xingchen.Engine.Scene;

namespace Xingchen.Game.Host;

/// <summary>
/// A tap report: where a marked control was pressed and released, and where it sits, for the host's
/// records. Every value is text; the keys keep this order.
/// </summary>
public sealed record RequestData(
    string type,
    string actionDownX,
    string actionDownY,
    string actionUpX,
    string actionUpY,
    string viewOriginRawX,
    string viewOriginRawY,
    string viewWidth,
    string viewHeight)
{
    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString(nameof(type), type);
            w.WriteString(nameof(actionDownX), actionDownX);
            w.WriteString(nameof(actionDownY), actionDownY);
            w.WriteString(nameof(actionUpX), actionUpX);
            w.WriteString(nameof(actionUpY), actionUpY);
            w.WriteString(nameof(viewOriginRawX), viewOriginRawX);
            w.WriteString(nameof(viewOriginRawY), viewOriginRawY);
            w.WriteString(nameof(viewWidth), viewWidth);
            w.WriteString(nameof(viewHeight), viewHeight);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }
}

/// <summary>
/// Sits beside a control's button and reports each of its taps to the host ("onTargetClick"): press and
/// release in the control's own coordinates (y pointing down, as the host counts), its origin on the screen
/// and its size.
/// </summary>
public sealed class ButtonInfo : Component, IPressObserver
{
    public string type = "";
    public string actionDownX = "";
    public string actionDownY = "";
    public string viewOriginRawX = "";
    public string viewOriginRawY = "";

    /// <summary>The screen the host measures, in pixels; the canvas unless told otherwise.</summary>
    public int screenWidth = (int)SceneWorld.CanvasWidth;
    public int screenHeight = (int)SceneWorld.CanvasHeight;

    /// <summary>Marks a control: its taps are reported with this type.</summary>
    public static ButtonInfo Mark(Node control, string type)
    {
        var info = control.AddComponent<ButtonInfo>();
        info.type = type;
        return info;
    }

    protected override void Start()
    {
        var (x, y) = Origin(Node.LocalPosition, screenWidth, screenHeight);
        viewOriginRawX = x.ToString(CultureInfo.InvariantCulture);
        viewOriginRawY = y.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The control's origin as the host counts it: from the top-left, by whole half-screens.</summary>
    public static (float X, float Y) Origin(Vector2 localPosition, int screenWidth, int screenHeight) =>
        (localPosition.X + screenWidth / 2, screenHeight / 2 - localPosition.Y);

    public void OnPressedAt(Vector2 canvasPoint)
    {
        var p = ToLocal(canvasPoint);
        actionDownX = Num(p.X);
        actionDownY = Num(-p.Y);
    }

    public void OnReleasedAt(Vector2 canvasPoint)
    {
        if (viewOriginRawX == "")
        {
            Start();
        }
        var p = ToLocal(canvasPoint);
        var report = new RequestData(type, actionDownX, actionDownY, Num(p.X), Num(-p.Y), viewOriginRawX, viewOriginRawY,
            Num(Node.Size.X), Num(Node.Size.Y));
        AdUtility.Universal(HostProtocol.Command.OnTargetClick, report.ToJson());
    }

    private Vector2 ToLocal(Vector2 canvasPoint) =>
        Matrix3x2.Invert(Node.CanvasMatrix, out var inverse) ? Vector2.Transform(canvasPoint, inverse) : Vector2.Zero;

    private static string Num(float v) => MathF.Round(v, 2).ToString(CultureInfo.InvariantCulture);
}
