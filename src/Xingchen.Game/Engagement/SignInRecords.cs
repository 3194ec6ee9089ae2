using System.Text.Json;
using System.Text.Json.Serialization;
using Xingchen.Engine.Validation;

namespace Xingchen.Game.Engagement;

/// <summary>The stored form of one calendar cell.</summary>
public sealed class Items
{
    public int state { get; set; }
    public bool isAdReward { get; set; }
}

/// <summary>The stored calendar: {"itemList":[{"state":..,"isAdReward":..}, ...]} in cell order.</summary>
public sealed class ItemRoot
{
    public List<Items> itemList { get; set; } = new();
}

/// <summary>One reward of the host's clock-in campaign.</summary>
public sealed class DkData
{
    public int day { get; set; }
    public string title { get; set; } = "";
    public string amountDesc { get; set; } = "";
    public int needClockInDays { get; set; }
    public int alreadyClockInDays { get; set; }
}

public sealed class ClockList
{
    public List<DkData> clockInItems { get; set; } = new();
}

[JsonSourceGenerationOptions(NumberHandling = JsonNumberHandling.AllowReadingFromString)]
[JsonSerializable(typeof(ItemRoot))]
[JsonSerializable(typeof(List<DkData>))]
[JsonSerializable(typeof(ClockList))]
internal sealed partial class EngagementJsonContext : JsonSerializerContext
{
}

/// <summary>Reads and writes the sign-in records; text that does not parse is answered with null.</summary>
public static class EngagementJson
{
    /// <summary>Stored and host texts longer than this are refused rather than parsed.</summary>
    public const int MaxLength = 64 * 1024;

    public static ItemRoot? ReadItems(string? text) => Read(text, EngagementJsonContext.Default.ItemRoot);

    public static List<DkData>? ReadClockItems(string? text) => Read(text, EngagementJsonContext.Default.ListDkData);

    public static string Write(ItemRoot root) => JsonSerializer.Serialize(root, EngagementJsonContext.Default.ItemRoot);

    private static T? Read<T>(string? text, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> info) where T : class =>
        text == null || text.Length > MaxLength ? null : Outside.ReadJson(text, info);
}
