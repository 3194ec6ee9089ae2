using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;
using Xingchen.Engine.Input;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Scene;
using Xingchen.Game.Puzzle;

namespace Xingchen.Game.Core;

/// <summary>
/// A scripted play-through for replaying a game under a virtual screen. One step a line:
/// <c>wait SECONDS</c>, <c>tap cell COLUMN ROW</c>, <c>tap node NAME</c>, <c>tap XY X Y</c> (canvas units,
/// origin at the centre, y up), <c>drag X1 Y1 X2 Y2 [SECONDS]</c> (a press moved over that time, 0.3 s by
/// default), <c>wheel X Y NOTCHES</c> (positive turns scroll up), <c>key NAME</c>, <c>send OBJECT METHOD
/// [TEXT...]</c> (a host message, the rest of the line its argument), <c>capture FILE.png</c>, <c>quit</c>.
/// '#' starts a comment.
/// </summary>
public sealed class GameScript
{
    private static readonly ILogger Log = GameLog.For("Script");
    private readonly List<Step> _steps;
    private int _next;
    private double _waitUntil;
    private Step? _drag;
    private double _dragStart;

    private static readonly Regex SendLine = new(@"^\s*send\s+(\S+)\s+(\S+)[ \t]?(.*)$", RegexOptions.CultureInvariant);

    private GameScript(List<Step> steps) => _steps = steps;

    public enum Kind
    {
        Wait,
        TapCell,
        TapNode,
        TapXY,
        Drag,
        Wheel,
        Send,
        Key,
        Capture,
        Quit,
    }

    public sealed record Step(Kind Kind, string Text = "", float A = 0, float B = 0, int Line = 0, float C = 0, float D = 0, float E = 0);

    public IReadOnlyList<Step> Steps => _steps;
    public bool IsFinished => _next >= _steps.Count;

    /// <summary>Parses a script; lines that make no sense are reported and skipped.</summary>
    public static GameScript Parse(string text, List<string>? problems = null)
    {
        var steps = new List<Step>();
        var lines = text.Replace("\r", "").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var hash = line.IndexOf('#');
            if (hash >= 0)
            {
                line = line[..hash];
            }
            var w = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (w.Length == 0)
            {
                continue;
            }
            var send = SendLine.Match(line);
            var step = send.Success
                ? new Step(Kind.Send, send.Groups[1].Value + "\n" + send.Groups[2].Value + "\n" + send.Groups[3].Value.TrimEnd(), Line: i + 1)
                : ParseLine(w, i + 1);
            if (step == null)
            {
                var problem = $"script line {i + 1} not understood: {lines[i].Trim()}";
                problems?.Add(problem);
                Log.LogWarning("{Problem}", problem);
                continue;
            }
            steps.Add(step);
        }
        return new GameScript(steps);
    }

    private static Step? ParseLine(string[] w, int line)
    {
        static bool Num(string s, out float v) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v);
        switch (w[0].ToLowerInvariant())
        {
            case "wait" when w.Length == 2 && Num(w[1], out var s) && s >= 0:
                return new Step(Kind.Wait, A: s, Line: line);
            case "tap" when w.Length == 4 && w[1] == "cell" && Num(w[2], out var c) && Num(w[3], out var r) && c is >= 0 and < 10 && r is >= 0 and < 10:
                return new Step(Kind.TapCell, A: c, B: r, Line: line);
            case "tap" when w.Length == 3 && w[1] == "node":
                return new Step(Kind.TapNode, w[2], Line: line);
            case "tap" when w.Length == 4 && w[1] == "xy" && Num(w[2], out var x) && Num(w[3], out var y):
                return new Step(Kind.TapXY, A: x, B: y, Line: line);
            case "drag" when w.Length is 5 or 6 && Num(w[1], out var x1) && Num(w[2], out var y1) && Num(w[3], out var x2) && Num(w[4], out var y2):
                var seconds = 0.3f;
                if (w.Length == 6 && (!Num(w[5], out seconds) || seconds < 0))
                {
                    return null;
                }
                return new Step(Kind.Drag, A: x1, B: y1, C: x2, D: y2, E: seconds, Line: line);
            case "wheel" when w.Length == 4 && Num(w[1], out var wx) && Num(w[2], out var wy) && Num(w[3], out var notches):
                return new Step(Kind.Wheel, A: wx, B: wy, C: notches, Line: line);
            case "key" when w.Length == 2 && Enum.TryParse<GameKey>(w[1], ignoreCase: true, out _):
                return new Step(Kind.Key, w[1], Line: line);
            case "capture" when w.Length == 2:
                return new Step(Kind.Capture, w[1], Line: line);
            case "quit" when w.Length == 1:
                return new Step(Kind.Quit, Line: line);
            default:
                return null;
        }
    }

    /// <summary>
    /// Runs the steps that are due at the scene's current time. Answers a screenshot file to take now, or
    /// null; sets <paramref name="quit"/> when the script says so.
    /// </summary>
    public string? Advance(SceneWorld world, out bool quit)
    {
        quit = false;
        if (_drag != null && !ContinueDrag(world))
        {
            return null;
        }
        while (_next < _steps.Count)
        {
            if (world.Clock.Time < _waitUntil)
            {
                return null;
            }
            var step = _steps[_next++];
            switch (step.Kind)
            {
                case Kind.Wait:
                    _waitUntil = world.Clock.Time + step.A;
                    break;
                case Kind.TapCell:
                    TapCell(world, (int)step.A, (int)step.B, step.Line);
                    break;
                case Kind.TapNode:
                    TapNode(world, step.Text, step.Line);
                    break;
                case Kind.TapXY:
                    world.Pointer.Tap(new Vector2(step.A, step.B));
                    break;
                case Kind.Drag:
                    _drag = step;
                    _dragStart = world.Clock.UnscaledTime;
                    world.Pointer.Down(new Vector2(step.A, step.B));
                    return null;
                case Kind.Wheel:
                    world.Pointer.Wheel(new Vector2(step.A, step.B), step.C);
                    break;
                case Kind.Send:
                    var parts = step.Text.Split('\n', 3);
                    world.Post(() => world.SendMessage(parts[0], parts[1], parts[2]));
                    break;
                case Kind.Key:
                    world.KeyPressed(Enum.Parse<GameKey>(step.Text, ignoreCase: true));
                    break;
                case Kind.Capture:
                    return step.Text;
                case Kind.Quit:
                    quit = true;
                    return null;
            }
        }
        return null;
    }

    /// <summary>Moves the held press along its line; answers true once it has been released.</summary>
    private bool ContinueDrag(SceneWorld world)
    {
        var d = _drag!;
        var t = d.E <= 0f ? 1f : (float)Math.Clamp((world.Clock.UnscaledTime - _dragStart) / d.E, 0.0, 1.0);
        var at = Vector2.Lerp(new Vector2(d.A, d.B), new Vector2(d.C, d.D), t);
        world.Pointer.Move(at);
        if (t < 1f)
        {
            return false;
        }
        world.Pointer.Up(at);
        _drag = null;
        return true;
    }

    private static void TapCell(SceneWorld world, int column, int row, int line)
    {
        var star = StarGameMainView.Instance?.starsArr[row, column];
        if (star == null)
        {
            Log.LogWarning("Script line {Line}: cell {Column},{Row} is empty", line, column, row);
            return;
        }
        TapCentre(world, star.Node);
    }

    private static void TapNode(SceneWorld world, string name, int line)
    {
        var node = FindActive(world.Root, name);
        if (node == null)
        {
            Log.LogWarning("Script line {Line}: no visible object named {Name}", line, name);
            return;
        }
        TapCentre(world, node);
    }

    private static Node? FindActive(Node root, string name)
    {
        foreach (var child in root.Children)
        {
            if (!child.ActiveInHierarchy)
            {
                continue;
            }
            if (child.Name == name)
            {
                return child;
            }
            var deeper = FindActive(child, name);
            if (deeper != null)
            {
                return deeper;
            }
        }
        return null;
    }

    private static void TapCentre(SceneWorld world, Node node)
    {
        var (min, max) = node.LocalRect;
        world.Pointer.Tap(Vector2.Transform((min + max) / 2, node.CanvasMatrix));
    }
}
