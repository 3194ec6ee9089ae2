using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Xingchen.Engine.Validation;

namespace Xingchen.Game.Cash;

/// <summary>The stored level reward panel: the total as text and one state per milestone.</summary>
public sealed class LevelPanelData
{
    public string allMoney { get; set; } = "0";
    public List<int> itemState { get; set; } = new();
}

/// <summary>The stored quest states, one per quest in order.</summary>
public sealed class ChallengeNewData
{
    public List<int> itemState { get; set; } = new();
}

/// <summary>The stored target states in target order.</summary>
public sealed class TargetDatas
{
    public List<TargetItems> targetItems { get; set; } = new();
}

public sealed class TargetItems
{
    public int state { get; set; }
}

[JsonSerializable(typeof(LevelPanelData))]
[JsonSerializable(typeof(ChallengeNewData))]
[JsonSerializable(typeof(TargetDatas))]
internal sealed partial class LevelRewardJsonContext : JsonSerializerContext
{
}

/// <summary>Reads and writes the three panels' records; text that does not parse reads as null.</summary>
public static class LevelRewardJson
{
    /// <summary>A bound on what a stored record may hold.</summary>
    public const int MaxChars = 64 * 1024;

    public static T? Read<T>(string? text) where T : class =>
        text is { Length: > MaxChars } ? null : Outside.ReadJson(text, (JsonTypeInfo<T>?)LevelRewardJsonContext.Default.GetTypeInfo(typeof(T)));

    public static string Write<T>(T value) where T : class
    {
        var info = (JsonTypeInfo<T>)LevelRewardJsonContext.Default.GetTypeInfo(typeof(T))!;
        return JsonSerializer.Serialize(value, info);
    }

    /// <summary>A stored state, or 0 when it is missing or not one of 0, 1 and 2.</summary>
    public static int StateAt(List<int>? states, int index) =>
        states != null && index < states.Count && states[index] is >= 0 and <= 2 ? states[index] : 0;
}
