using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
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
/// origin at the centre, y up), <c>drag X1 Y1 X2 Y2 [SECONDS]</c> (a press moved over that time, 0.3 s by
/// default), <c>wheel X Y NOTCHES</c> (positive turns scroll up), <c>key NAME</c>, <c>send OBJECT METHOD
/// [TEXT...]</c> (a host message, the rest of the line its argument), <c>capture FILE.png</c>, <c>quit</c>.
/// '#' starts a comment.
/// A script that listens to the sound: <c>unheard effect|music|voice NAME</c> says a table sound is not
/// expected in this run, <c>check sounds</c> asks the sound check for its verdict; a failed verdict makes
/// the run end with a failure. <c>tap group N|largest|smallest</c> taps a group of that size (the first in
/// reading order); <c>play board</c> taps the largest group each time the board takes a tap, until no
/// group is left or a panel covers the board. <c>close popups</c> closes the game's topmost open panel with the
/// back key, again and again, until none is open or waiting (never the host's own overlays, whose video
/// would be lost). <c>tap node NAME/PATH</c> finds a path below a visible object; a <c>tap node</c> whose object is missing, hidden or out of
/// reach of a tap fails the run at that line; <c>tap shown NAME/PATH</c> taps it only if it is there (a popup that may or
/// may not come). <c>pref int|text KEY VALUE</c> lines are stored before the
/// game starts (a returning player's save), wherever they stand.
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
        TapShown,
        TapXY,
        Drag,
        Wheel,
        Send,
        Key,
        Capture,
        Quit,
        Unheard,
        CheckSounds,
        TapGroup,
        PlayBoard,
        Pref,
        ClosePopups,
    }

    /// <summary>How long <c>play board</c> may go on before it gives up.</summary>
    public const double PlayBoardLimitSeconds = 120;

    /// <summary>How long <c>play board</c> waits for a board that does not take taps.</summary>
    public const double PlayBoardIdleSeconds = 6;

    private double _playBoardUntil = -1;
    private double _playBoardIdleSince;

    /// <summary>How long <c>close popups</c> may go on before it gives up.</summary>
    public const double ClosePopupsLimitSeconds = 20;

    /// <summary>After a close, the time a panel gets to slide out before the next look.</summary>
    public const double ClosePopupsPauseSeconds = 0.8;

    /// <summary>With nothing open, how long <c>close popups</c> watches for a late popup before it ends.</summary>
    public const double ClosePopupsQuietSeconds = 1.2;

    private double _closeUntil = -1;
    private double _closeNextLook;
    private double _closeQuietSince;

    public sealed record Step(Kind Kind, string Text = "", float A = 0, float B = 0, int Line = 0, float C = 0, float D = 0, float E = 0, SoundKind Sound = SoundKind.Effect, string? Value = null);

    public IReadOnlyList<Step> Steps => _steps;
    public bool IsFinished => _next >= _steps.Count;

    /// <summary>The listener that <c>check sounds</c> asks; none means the check fails.</summary>
    public SoundCheck? Sounds { get; set; }

    /// <summary>Set when a check of this script failed; the run should end with a failure.</summary>
    public bool Failed { get; private set; }

    public bool ChecksSounds => _steps.Exists(s => s.Kind == Kind.CheckSounds);

    /// <summary>Stores the script's <c>pref</c> lines; called before the game boots.</summary>
    public void ApplyPreferences(Xingchen.Engine.Storage.IPreferenceStore prefs)
    {
        foreach (var step in _steps.Where(s => s.Kind == Kind.Pref))
        {
            // The typed form matters: a key read with the wrong type answers its default.
            if (step.Value != null && int.TryParse(step.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && step.A == n)
            {
                prefs.SetInt(step.Text, n);
            }
            else
            {
                prefs.SetString(step.Text, step.Value ?? "");
            }
            Log.LogInformation("Script line {Line}: stored {Key} = {Value}", step.Line, step.Text, step.Value);
        }
        prefs.Commit();
    }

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
            case "tap" when w.Length == 3 && w[1] == "shown":
                return new Step(Kind.TapShown, w[2], Line: line);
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
            case "unheard" when w.Length == 3 && Enum.TryParse<SoundKind>(w[1], ignoreCase: true, out var kind) && !int.TryParse(w[1], out _):
                // Effects and music by their short name ("coin"), clips by number.
                var name = kind == SoundKind.Voice ? w[2] : "Resources://Music/" + w[2];
                return SoundTable.Contains(kind, name) ? new Step(Kind.Unheard, name, Line: line, Sound: kind) : null;
            case "check" when w.Length == 2 && w[1] == "sounds":
                return new Step(Kind.CheckSounds, Line: line);
            case "tap" when w.Length == 3 && w[1] == "group" && (w[2] is "largest" or "smallest" || (int.TryParse(w[2], NumberStyles.None, CultureInfo.InvariantCulture, out var size) && size is >= 2 and <= 100)):
                return new Step(Kind.TapGroup, w[2], Line: line);
            case "play" when w.Length == 2 && w[1] == "board":
                return new Step(Kind.PlayBoard, Line: line);
            case "close" when w.Length == 2 && w[1] == "popups":
                return new Step(Kind.ClosePopups, Line: line);
            case "pref" when w.Length == 4 && w[1] == "int" && int.TryParse(w[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out var number):
                return new Step(Kind.Pref, w[2], A: number, Line: line, Value: w[3]);
            case "pref" when w.Length == 4 && w[1] == "text":
                return new Step(Kind.Pref, w[2], Line: line, Value: w[3]);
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
            var step = _steps[_next];
            if (step.Kind == Kind.PlayBoard && !PlayBoard(world, step.Line))
            {
                return null;
            }
            if (step.Kind == Kind.ClosePopups && !ClosePopups(world, step.Line))
            {
                return null;
            }
            _next++;
            switch (step.Kind)
            {
                case Kind.Wait:
                    _waitUntil = world.Clock.Time + step.A;
                    break;
                case Kind.TapCell:
                    TapCell(world, (int)step.A, (int)step.B, step.Line);
                    break;
                case Kind.TapShown:
                    TapNode(world, step.Text, step.Line, required: false);
                    break;
                case Kind.TapNode:
                    if (!TapNode(world, step.Text, step.Line, required: true))
                    {
                        // Every later step would play a different game than the one the script was written for.
                        Failed = true;
                        quit = true;
                        return null;
                    }
                    break;
                case Kind.TapXY:
                    FrameProbe.BeginInput();
                    world.Pointer.Tap(new Vector2(step.A, step.B));
                    FrameProbe.EndInput();
                    break;
                case Kind.Drag:
                    _drag = step;
                    _dragStart = world.Clock.UnscaledTime;
                    FrameProbe.BeginInput();
                    world.Pointer.Down(new Vector2(step.A, step.B));
                    FrameProbe.EndInput();
                    return null;
                case Kind.Wheel:
                    FrameProbe.BeginInput();
                    world.Pointer.Wheel(new Vector2(step.A, step.B), step.C);
                    FrameProbe.EndInput();
                    break;
                case Kind.Send:
                    var parts = step.Text.Split('\n', 3);
                    FrameProbe.BeginInput();
                    Host.HostMessages.Send(world, parts[0], parts[1], parts[2]);
                    FrameProbe.EndInput();
                    break;
                case Kind.Key:
                    var key = Enum.Parse<GameKey>(step.Text, ignoreCase: true);
                    FrameProbe.BeginInput();
                    world.KeyPressed(key);
                    FrameProbe.EndInput();
                    break;
                case Kind.Capture:
                    return step.Text;
                case Kind.Quit:
                    quit = true;
                    return null;
                case Kind.CheckSounds:
                    CheckSounds(step.Line);
                    break;
                case Kind.TapGroup:
                    TapGroup(world, step.Text, step.Line);
                    break;
                case Kind.Unheard:
                case Kind.Pref:
                case Kind.PlayBoard:
                case Kind.ClosePopups:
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

    /// <summary>One frame of <c>play board</c>; answers true when the step is over.</summary>
    private bool PlayBoard(SceneWorld world, int line)
    {
        var game = StarGameMainView.Instance;
        var now = world.Clock.Time;
        if (_playBoardUntil < 0)
        {
            _playBoardUntil = now + PlayBoardLimitSeconds;
            _playBoardIdleSince = now;
        }
        var group = game != null ? FindGroup(game, "largest") : null;
        var done = true;
        if (game == null || now > _playBoardUntil)
        {
            Log.LogWarning("Script line {Line}: play board gave up", line);
        }
        else if (group == null)
        {
            // No group left: the board has ended.
        }
        else if (!game.isCanClick)
        {
            // The last move is still settling; a board that stays closed this long is taken as over.
            done = now - _playBoardIdleSince > PlayBoardIdleSeconds;
        }
        else if (world.Pointer.HitTest(CentreOf(group[0].Node)) is not { } hit || !IsWithin(hit, group[0].Node))
        {
            Log.LogInformation("Script line {Line}: play board stops, a panel covers the board", line);
        }
        else
        {
            TapCentre(world, group[0].Node);
            _playBoardIdleSince = now;
            done = false;
        }
        if (done)
        {
            _playBoardUntil = -1;
        }
        return done;
    }

    /// <summary>One frame of <c>close popups</c>; answers true when the step is over.</summary>
    private bool ClosePopups(SceneWorld world, int line)
    {
        var now = world.Clock.Time;
        if (_closeUntil < 0)
        {
            _closeUntil = now + ClosePopupsLimitSeconds;
            _closeNextLook = now;
            _closeQuietSince = now;
        }
        if (now < _closeNextLook)
        {
            return false;
        }
        var top = Ui.BackKey.Topmost(world) as Component;
        var done = false;
        if (now > _closeUntil)
        {
            Log.LogWarning("Script line {Line}: close popups gave up; still open: {Panel}", line, top?.Node.Path ?? "(a popup waiting)");
            done = true;
        }
        else if (top != null && top.GetType().Assembly != typeof(GameScript).Assembly)
        {
            // The host's overlay (a video, its console): the back key would end a video unwatched.
            Log.LogInformation("Script line {Line}: close popups stops at the host's {Panel}", line, top.Node.Path);
            done = true;
        }
        else if (top != null)
        {
            Log.LogInformation("Script line {Line}: close popups closes {Panel}", line, top.Node.Path);
            FrameProbe.BeginInput();
            Ui.BackKey.Press(world);
            FrameProbe.EndInput();
            _closeNextLook = now + ClosePopupsPauseSeconds;
            _closeQuietSince = _closeNextLook;
        }
        else if (Ui.PopupQueue.WaitingCount > 0 || Ui.PopupQueue.Current != null)
        {
            // The next popup comes in on a later frame, or the open one offers its close a little later.
            _closeQuietSince = now;
        }
        else
        {
            done = now - _closeQuietSince >= ClosePopupsQuietSeconds;
        }
        if (done)
        {
            _closeUntil = -1;
        }
        return done;
    }

    private static void TapGroup(SceneWorld world, string size, int line)
    {
        var group = StarGameMainView.Instance is { } game ? FindGroup(game, size) : null;
        if (group == null)
        {
            Log.LogWarning("Script line {Line}: no group of {Size} on the board", line, size);
            return;
        }
        TapCentre(world, group[0].Node);
    }

    /// <summary>The first group in reading order of the asked size, or the largest or smallest one.</summary>
    private static List<Star>? FindGroup(StarGameMainView game, string size)
    {
        var exact = int.TryParse(size, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
        var seen = new HashSet<Star>();
        List<Star>? best = null;
        for (var row = 0; row < game.starsArr.GetLength(0); row++)
        {
            for (var column = 0; column < game.starsArr.GetLength(1); column++)
            {
                if (game.starsArr[row, column] is not { } star || seen.Contains(star))
                {
                    continue;
                }
                // The game answers its own scratch list; keep a copy.
                if (game.GetDeleteStarList(column, row) is not { Count: >= 2 } found)
                {
                    continue;
                }
                var group = new List<Star>(found);
                seen.UnionWith(group);
                if (exact > 0 ? group.Count == exact : best == null || (size == "largest" ? group.Count > best.Count : group.Count < best.Count))
                {
                    best = group;
                    if (exact > 0)
                    {
                        return best;
                    }
                }
            }
        }
        return exact > 0 ? null : best;
    }

    private static bool IsWithin(Node hit, Node target)
    {
        for (var n = hit; n != null; n = n.Parent)
        {
            if (n == target)
            {
                return true;
            }
        }
        return false;
    }

    private static Vector2 CentreOf(Node node)
    {
        var (min, max) = node.LocalRect;
        return Vector2.Transform((min + max) / 2, node.CanvasMatrix);
    }

    /// <summary>Moves the held press along its line; answers true once it has been released.</summary>
    private bool ContinueDrag(SceneWorld world)
    {
        var d = _drag!;
        var t = d.E <= 0f ? 1f : (float)Math.Clamp((world.Clock.UnscaledTime - _dragStart) / d.E, 0.0, 1.0);
        var at = Vector2.Lerp(new Vector2(d.A, d.B), new Vector2(d.C, d.D), t);
        FrameProbe.BeginInput();
        world.Pointer.Move(at);
        FrameProbe.EndInput();
        if (t < 1f)
        {
            return false;
        }
        FrameProbe.BeginInput();
        world.Pointer.Up(at);
        FrameProbe.EndInput();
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

    /// <summary>Taps a visible object that takes the tap; answers false (with the line) when there is none.</summary>
    private static bool TapNode(SceneWorld world, string name, int line, bool required)
    {
        // "Overlay/CloseBtn": a visible object by its name, then a path below it, for names used twice.
        var slash = name.IndexOf('/');
        var node = slash < 0 ? FindActive(world.Root, name) : FindActive(world.Root, name[..slash])?.Find(name[(slash + 1)..]);
        if (node is { ActiveInHierarchy: false })
        {
            node = null;
        }
        if (node == null)
        {
            if (required)
            {
                Log.LogError("Script line {Line}: tap node {Name}: no visible object of that name; the run fails", line, name);
            }
            else
            {
                Log.LogInformation("Script line {Line}: {Name} is not shown; nothing tapped", line, name);
            }
            return false;
        }
        // Parked off the canvas, faded out or under another panel: a player's tap would not reach it either.
        var centre = CentreOf(node);
        if (world.IsDocking && SideDock.IsDocked(node))
        {
            centre += world.DockShift;
        }
        var hit = world.Pointer.HitTest(centre);
        if (hit == null || !(IsWithin(hit, node) || IsWithin(node, hit)))
        {
            if (!required)
            {
                Log.LogInformation("Script line {Line}: {Name} is out of reach; nothing tapped", line, name);
                return false;
            }
            Log.LogError("Script line {Line}: tap node {Name}: the object is out of reach at ({X:0}, {Y:0}), {Cover}; the run fails",
                line, name, centre.X, centre.Y, hit == null ? "nothing takes a tap there" : "covered by " + hit.Path);
            return false;
        }
        FrameProbe.BeginInput();
        world.Pointer.Tap(centre);
        FrameProbe.EndInput();
        return true;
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
        var centre = CentreOf(node);
        FrameProbe.BeginInput();
        world.Pointer.Tap(centre);
        FrameProbe.EndInput();
    }
}
