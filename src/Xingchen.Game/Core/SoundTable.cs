using System.Globalization;
using Xingchen.Engine.Audio;
using Xingchen.Game.Puzzle;

namespace Xingchen.Game.Core;

/// <summary>
/// Every sound the game has: the background music, the effects and the numbered voice-clip list. A sound
/// check compares what a play-through heard against this table, and the voice player refuses numbers that
/// are not in it.
/// </summary>
public static class SoundTable
{
    public const string SoundWin = "Resources://Music/win";
    public const string SoundLose = "Resources://Music/lose";

    public static IReadOnlyList<string> Music { get; } = new[] { T.MusicBg };

    public static IReadOnlyList<string> Effects { get; } = new[]
    {
        // The tap red packet's pops, one a step higher per tap of its bar.
        Engagement.LianDianHB.TapSound + "1",
        Engagement.LianDianHB.TapSound + "2",
        Engagement.LianDianHB.TapSound + "3",
        Engagement.LianDianHB.TapSound + "4",
        Engagement.LianDianHB.TapSound + "5",
        Engagement.LianDianHB.TapSound + "6",
        Engagement.LianDianHB.TapSound + "7",
        Engagement.LianDianHB.TapSound + "8",
        T.MusicButton,
        StarGameMainView.SoundBreak,
        StarGameMainView.SoundCoin,
        StarGameMainView.SoundMofa,
        "Resources://Music/great",
        "Resources://Music/amazing",
        "Resources://Music/unbelievable",
        "Resources://Music/excellent",
        SoundWin,
        SoundLose,
    };

    /// <summary>The voice clips by number, with what each one says.</summary>
    public static IReadOnlyDictionary<int, string> VoiceClips { get; } = new SortedDictionary<int, string>
    {
        [1] = "金币到账",
        [2] = "恭喜获得红包",
        [3] = "再来一次",
        [4] = "新人红包",
        [5] = "红包提现",
        [6] = "挑战开始",
        [7] = "加油",
        [8] = "提现成功",
        [9] = "新人奖励到账",
        [10] = "等级奖励",
        [11] = "过关啦",
        [12] = "恭喜过关",
        [13] = "太棒了",
        [14] = "去提现",
        [15] = "惊喜红包",
    };

    /// <summary>Every entry as (kind, name), names as an audio monitor reports them.</summary>
    public static IEnumerable<(SoundKind Kind, string Name)> All()
    {
        foreach (var m in Music)
        {
            yield return (SoundKind.Music, m);
        }
        foreach (var e in Effects)
        {
            yield return (SoundKind.Effect, e);
        }
        foreach (var clip in VoiceClips.Keys)
        {
            yield return (SoundKind.Voice, clip.ToString(CultureInfo.InvariantCulture));
        }
    }

    public static bool Contains(SoundKind kind, string name) => kind switch
    {
        SoundKind.Music => Music.Contains(name),
        SoundKind.Effect => Effects.Contains(name),
        SoundKind.Voice => int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out var clip) && VoiceClips.ContainsKey(clip),
        _ => false,
    };

    /// <summary>The file a sound is played from, below the sounds folder and without extension: "coin", "voice/3".</summary>
    public static string FileOf(SoundKind kind, string name) => kind == SoundKind.Voice ? "voice/" + name : StripResourcePrefix(name);

    /// <summary>How logs and reports name a sound: "effect coin", "voice 8 (提现成功)".</summary>
    public static string Describe(SoundKind kind, string name)
    {
        if (kind == SoundKind.Voice)
        {
            if (int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out var clip) && VoiceClips.TryGetValue(clip, out var words))
            {
                return $"voice {name} ({words})";
            }
            return $"voice {name}";
        }
        return (kind == SoundKind.Music ? "music " : "effect ") + StripResourcePrefix(name);
    }

    /// <summary>"Resources://Music/coin" → "coin"; a bare name stays as it is.</summary>
    public static string StripResourcePrefix(string path)
    {
        var name = path;
        if (name.StartsWith("Resources://", StringComparison.OrdinalIgnoreCase))
        {
            name = name["Resources://".Length..];
        }
        if (name.StartsWith("Music/", StringComparison.OrdinalIgnoreCase))
        {
            name = name["Music/".Length..];
        }
        return name;
    }
}
