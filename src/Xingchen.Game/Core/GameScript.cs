using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Xingchen.Engine.Audio;
using Xingchen.Engine.Input;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Scene;
using Xingchen.Game.Puzzle;

namespace Xingchen.Game.Core;

/// <summary>
/// A scripted play-through for replaying a game under a virtual screen. One step a line:
/// <c>wait SECONDS</c>, <c>tap cell COLUMN ROW</c>, <c>tap node NAME</c>, <c>tap XY X Y</c> (canvas units,
/// origin at the centre, y up), <c>key NAME</c>, <c>capture FILE.png</c>, <c>quit</c>. '#' starts a comment.
/// A script that listens to the sound: <c>unheard effect|music|voice NAME</c> says a table sound is not
/// expected in this run, <c>check sounds</c> asks the sound check for its verdict; a failed verdict makes
/// the run end with a failure.
/// </summary>
public sealed class GameScript
{
    private static readonly ILogger Log = GameLog.For("Script");
    private readonly List<Step> _steps;
    private int _next;
    private double _waitUntil;

    private GameScript(List<Step> steps) => _steps = steps;

    public enum Kind
    {
        Wait,
        TapCell,
        TapNode,
        TapXY,
        Key,
        Capture,
        Quit,
        Unheard,
        CheckSounds,
    }

    public sealed record Step(Kind Kind, string Text = "", float A = 0, float B = 0, int Line = 0, SoundKind Sound = SoundKind.Effect);

    public IReadOnlyList<Step> Steps => _steps;
    public bool IsFinished => _next >= _steps.Count;

    /// <summary>The listener that <c>check sounds</c> asks; none means the check fails.</summary>
    public SoundCheck? Sounds { get; set; }

    /// <summary>Set when a check of this script failed; the run should end with a failure.</summary>
    public bool Failed { get; private set; }

    public bool ChecksSounds => _steps.Exists(s => s.Kind == Kind.CheckSounds);

    /// <summary>The table sounds this script does not expect to hear, as a sound monitor names them.</summary>
    public IReadOnlyCollection<(SoundKind Kind, string Name)> Unheard =>
        _steps.Where(s => s.Kind == Kind.Unheard).Select(s => (s.Sound, s.Text)).ToHashSet();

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
            var step = ParseLine(w, i + 1);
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
            case "key" when w.Length == 2 && Enum.TryParse<GameKey>(w[1], ignoreCase: true, out _):
                return new Step(Kind.Key, w[1], Line: line);
            case "capture" when w.Length == 2:
                return new Step(Kind.Capture, w[1], Line: line);
            case "quit" when w.Length == 1:
                return new Step(Kind.Quit, Line: line);
            case "unheard" when w.Length == 3 && Enum.TryParse<SoundKind>(w[1], ignoreCase: true, out var kind) && !int.TryParse(w[1], out _):
                // Effects and music by their short name ("coin"), clips by number.
                var name = kind == SoundKind.Voice ? w[2] : "Resources://Music/" + w[2];
                return SoundTable.Contains(kind, name) ? new Step(Kind.Unheard, name, Line: line, Sound: kind) : null;
            case "check" when w.Length == 2 && w[1] == "sounds":
                return new Step(Kind.CheckSounds, Line: line);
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
                case Kind.Key:
                    world.KeyPressed(Enum.Parse<GameKey>(step.Text, ignoreCase: true));
                    break;
                case Kind.Capture:
                    return step.Text;
                case Kind.Quit:
                    quit = true;
                    return null;
                case Kind.CheckSounds:
                    CheckSounds(step.Line);
                    break;
                case Kind.Unheard:
                    break;
            }
        }
        return null;
    }

    private void CheckSounds(int line)
    {
        if (Sounds == null)
        {
            Log.LogError("Script line {Line}: no sound check is listening", line);
            Failed = true;
            return;
        }
        if (Sounds.Verdict(Unheard).Count > 0)
        {
            Failed = true;
        }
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
