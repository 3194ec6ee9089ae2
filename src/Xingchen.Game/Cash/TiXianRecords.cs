using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Xingchen.Engine.Validation;

namespace Xingchen.Game.Cash;

/// <summary>The host's withdrawal tiers with what is left of each today.</summary>
public sealed class TaskJsonDate
{
    public bool todayAlready { get; set; }
    public List<TxTask> TxTask { get; set; } = new();
}

/// <summary>One withdrawal tier; TotalCount is its amount in ten-thousandths of a yuan.</summary>
public sealed class TxTask
{
    public string Code { get; set; } = "";
    public long CurMoney { get; set; }
    public int NeedCount { get; set; }
    public int Status { get; set; }
    public int TaskType { get; set; }
    public int TotalCount { get; set; }
    public int AmountType { get; set; }
    public int getRemainTimes { get; set; }
}

public sealed class TxJiLuDate
{
    public List<TxJiLu> TxRecord { get; set; } = new();
}

/// <summary>One past withdrawal; Money in fen, TaskState "已经支付" when paid, else the reason.</summary>
public sealed class TxJiLu
{
    public long Id { get; set; }
    public string Method { get; set; } = "";
    public string Time { get; set; } = "";
    public int Money { get; set; }
    public string TaskState { get; set; } = "";
}

/// <summary>The local ladder's conditions; only the first item is used.</summary>
public sealed class TixianRule
{
    public List<TixianRulesItem> tixianRules { get; set; } = new();
}

/// <summary>Balance in yuan, login days, levels a day and user level a local tier asks for.</summary>
public sealed class TixianRulesItem
{
    public int balance { get; set; }
    public int loginDays { get; set; }
    public int oneDayPassLevel { get; set; }
    public int userLevel { get; set; }
}

[JsonSourceGenerationOptions(NumberHandling = JsonNumberHandling.AllowReadingFromString)]
[JsonSerializable(typeof(TaskJsonDate))]
[JsonSerializable(typeof(TixianRule))]
[JsonSerializable(typeof(TxJiLuDate))]
internal sealed partial class TiXianJsonContext : JsonSerializerContext
{
}

/// <summary>Reads the withdrawal payloads; anything that does not parse is answered with null.</summary>
public static class TiXianJson
{
    public static T? Read<T>(string? text) where T : class =>
        Outside.ReadJson(text, (JsonTypeInfo<T>?)TiXianJsonContext.Default.GetTypeInfo(typeof(T)));
}
