using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Xingchen.Engine.Input;
using Xingchen.Engine.Scene;

namespace Xingchen.Desktop;

/// <summary>
/// Taps and key presses at given game times, so a capture can show a screen a player reaches by playing.
/// Script: entries separated by ';', each "SECONDS@X,Y" (a tap at canvas units, origin at the centre,
/// y up) or "SECONDS@KEY" (a GameKey name), e.g. "1.5@0,-200; 3@Escape".
/// </summary>
internal sealed class ScriptedInput
{
    private readonly Step[] _steps;
    private int _next;

    private readonly record struct Step(double Time, Vector2 Point, GameKey? Key);

    private ScriptedInput(Step[] steps) => _steps = steps;

    public int Count => _steps.Length;

    /// <summary>Parses a script; entries that do not parse are logged and left out.</summary>
    public static ScriptedInput Parse(string? script, ILogger log)
    {
        var steps = new List<Step>();
        if (!string.IsNullOrWhiteSpace(script))
        {
            foreach (var raw in script.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (TryParse(raw, out var step))
                {
                    steps.Add(step);
                }
                else
                {
                    log.LogWarning("Scripted input '{Entry}' is not SECONDS@X,Y or SECONDS@KEY; left out", raw);
                }
            }
        }
        steps.Sort((a, b) => a.Time.CompareTo(b.Time));
        return new ScriptedInput(steps.ToArray());
    }

    private static bool TryParse(string entry, out Step step)
    {
        step = default;
        var at = entry.IndexOf('@');
        if (at <= 0 || !double.TryParse(entry[..at], NumberStyles.Float, CultureInfo.InvariantCulture, out var time) || time < 0)
        {
            return false;
        }
        var what = entry[(at + 1)..].Trim();
        var comma = what.IndexOf(',');
        if (comma > 0)
        {
            if (float.TryParse(what[..comma], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                && float.TryParse(what[(comma + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var y))
            {
                step = new Step(time, new Vector2(x, y), null);
                return true;
            }
            return false;
        }
        if (Enum.TryParse<GameKey>(what, ignoreCase: true, out var key) && Enum.IsDefined(key))
        {
            step = new Step(time, default, key);
            return true;
        }
        return false;
    }

    /// <summary>Plays every step whose time has come.</summary>
    public void Apply(SceneWorld world)
    {
        while (_next < _steps.Length && world.Clock.Time >= _steps[_next].Time)
        {
            var step = _steps[_next++];
            if (step.Key is { } key)
            {
                world.KeyPressed(key);
            }
            else
            {
                world.Pointer.Tap(step.Point);
            }
        }
    }
}
