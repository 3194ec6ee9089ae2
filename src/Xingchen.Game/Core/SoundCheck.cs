using Microsoft.Extensions.Logging;
using Xingchen.Engine.Audio;
using Xingchen.Engine.Logging;

namespace Xingchen.Game.Core;

/// <summary>
/// Listens to the audio output: names each sound as it starts, and notes every fault a player would hear or
/// miss: a sound that could not be loaded or played, a sound the table does not know, a sound that plays
/// while its switch is off, music that keeps playing after the music switch went off. A play-through asks
/// for the verdict at its end, which also names every table sound that was never heard.
/// </summary>
public sealed class SoundCheck : ISoundMonitor
{
    private static readonly ILogger Log = GameLog.For("Sound");
    private readonly HashSet<(SoundKind, string)> _heard = new();
    private readonly List<string> _problems = new();
    private readonly HashSet<string> _problemSet = new(StringComparer.Ordinal);

    /// <param name="deviceOpen">False when the output plays silently, so nothing heard is real.</param>
    public SoundCheck(bool deviceOpen) => DeviceOpen = deviceOpen;

    public bool DeviceOpen { get; }

    /// <summary>Level of the "started" lines: Debug in play, Information in a play-through that checks sounds.</summary>
    public LogLevel StartLevel { get; set; } = LogLevel.Debug;

    public IReadOnlyList<string> Problems => _problems;

    public void Started(SoundKind kind, string name)
    {
        if (Log.IsEnabled(StartLevel))
        {
            Log.Log(StartLevel, "Sound started: {Sound}", SoundTable.Describe(kind, name));
        }
        if (_heard.Add((kind, name)) && !SoundTable.Contains(kind, name))
        {
            Problem($"{SoundTable.Describe(kind, name)} was played but is not in the sound table");
        }
        if (!SwitchOn(kind))
        {
            Problem($"{SoundTable.Describe(kind, name)} was played while the {SwitchName(kind)} switch is off");
        }
    }

    public void Failed(SoundKind kind, string name, string reason) =>
        Problem($"{SoundTable.Describe(kind, name)} could not be played: {reason}");

    /// <summary>Once a frame, after the game's update: the music must have stopped once its switch is off.</summary>
    public void EndFrame(IAudio audio)
    {
        if (!T.musicOn && audio.CurrentMusic is { } music)
        {
            Problem($"{SoundTable.Describe(SoundKind.Music, music)} is still playing with the {SwitchName(SoundKind.Music)} switch off");
        }
    }

    /// <summary>
    /// Everything wrong so far plus every table sound not heard, except those the caller expects to stay
    /// silent. Logs the outcome; answers the problems (empty when the check passed).
    /// </summary>
    public IReadOnlyList<string> Verdict(IReadOnlyCollection<(SoundKind Kind, string Name)> maySkip)
    {
        var problems = new List<string>();
        if (!DeviceOpen)
        {
            problems.Add("the audio device did not open, so nothing was really played");
        }
        problems.AddRange(_problems);
        var total = 0;
        var heard = 0;
        foreach (var sound in SoundTable.All())
        {
            total++;
            var wasHeard = _heard.Contains(sound);
            heard += wasHeard ? 1 : 0;
            var skipped = maySkip.Contains(sound);
            if (!wasHeard && !skipped)
            {
                problems.Add($"{SoundTable.Describe(sound.Kind, sound.Name)} was never heard");
            }
            else if (wasHeard && skipped)
            {
                Log.LogWarning("Sound check: {Sound} is listed as never heard but was heard; take it off that list", SoundTable.Describe(sound.Kind, sound.Name));
            }
        }
        foreach (var problem in problems)
        {
            Log.LogError("Sound check: {Problem}", problem);
        }
        if (problems.Count == 0)
        {
            Log.LogInformation("Sound check passed: {Heard} of {Total} sounds heard, {Skipped} left out on purpose", heard, total, maySkip.Count);
        }
        else
        {
            Log.LogError("Sound check failed: {Count} problems, {Heard} of {Total} sounds heard", problems.Count, heard, total);
        }
        return problems;
    }

    private static bool SwitchOn(SoundKind kind) => kind switch
    {
        SoundKind.Music => T.musicOn,
        SoundKind.Voice => T.voiceOn,
        _ => T.soundsOn,
    };

    private static string SwitchName(SoundKind kind) => kind switch
    {
        SoundKind.Music => "music",
        SoundKind.Voice => "voice",
        _ => "sound",
    };

    private void Problem(string text)
    {
        if (_problemSet.Add(text))
        {
            _problems.Add(text);
            Log.LogError("{Problem}", text);
        }
    }
}
