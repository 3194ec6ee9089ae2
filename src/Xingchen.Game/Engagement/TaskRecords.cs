using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Xingchen.Engine.Validation;

namespace Xingchen.Game.Engagement;

/// <summary>The daily task board's data file: its tasks in display order.</summary>
public sealed class DailyTaskRoot
{
    public List<DailyTaskDataItem> DailyTaskData { get; set; } = new();
}

/// <summary>One daily task: <c>name</c> is the event it counts, <c>str</c> its text, <c>info</c> its target.</summary>
public sealed class DailyTaskDataItem
{
    public string name { get; set; } = "";
    public string str { get; set; } = "";
    public float info { get; set; }
}

/// <summary>The newcomer benefits' data file: one entry of targets per activity day.</summary>
public sealed class NoviceBenefitsRoot
{
    public List<NoviceBenefitsDataItem> NoviceBenefitsData { get; set; } = new();
}

public sealed class NoviceBenefitsDataItem
{
    public int hbTarget { get; set; }
    public int arriveLevel { get; set; }
    public int finishTask { get; set; }
    public int watchVideo { get; set; }
}

/// <summary>One daily withdrawal task's saved progress.</summary>
public sealed class TaskItem
{
    public bool isTask { get; set; }
    public int currentTask { get; set; }
    public string isfinsh { get; set; } = "false";
}

/// <summary>The newcomer three-day rows, in row order.</summary>
public sealed class NewPlayerGameData
{
    public List<ItemData> itemDatas { get; set; } = new();
}

public sealed class ItemData
{
    public int itemState { get; set; }
    public int videoProgress { get; set; }
}

[JsonSerializable(typeof(DailyTaskRoot))]
[JsonSerializable(typeof(NoviceBenefitsRoot))]
[JsonSerializable(typeof(TaskItem))]
[JsonSerializable(typeof(NewPlayerGameData))]
internal sealed partial class TaskJsonContext : JsonSerializerContext
{
}

/// <summary>Reads and writes the task records; text that does not parse reads as null.</summary>
public static class TaskJson
{
    public const int MaxChars = 64 * 1024;

    public static T? Read<T>(string? text) where T : class =>
        text is { Length: > MaxChars } ? null : Outside.ReadJson(text, (JsonTypeInfo<T>?)TaskJsonContext.Default.GetTypeInfo(typeof(T)));

    /// <summary>
    /// A task row's progress, written on the frame a level is passed in: its usual form is put together
    /// directly, the same text the serializer writes (which would be the frame's single largest cost).
    /// </summary>
    public static string Write(TaskItem item)
    {
        if (item.isfinsh is not ("false" or "true"))
        {
            return Write<TaskItem>(item);
        }
        return string.Create(CultureInfo.InvariantCulture,
            $"{{\"isTask\":{(item.isTask ? "true" : "false")},\"currentTask\":{item.currentTask},\"isfinsh\":\"{item.isfinsh}\"}}");
    }

    public static string Write<T>(T value) where T : class
    {
        var info = (JsonTypeInfo<T>)TaskJsonContext.Default.GetTypeInfo(typeof(T))!;
        return JsonSerializer.Serialize(value, info);
    }
}
