using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Xingchen.Engine.Validation;

namespace Xingchen.Game.Cash;

/// <summary>The host's cash movements for the wallet, newest first.</summary>
public sealed class HostCashLedger
{
    public List<HostCashRow?>? Ledger { get; set; }
}

/// <summary>One movement of the host's cash: amount in fen; a withdrawal's note is the host's answer.</summary>
public sealed class HostCashRow
{
    public string Time { get; set; } = "";
    public string Source { get; set; } = "";
    public long Amount { get; set; }
    public long After { get; set; }
    public string Note { get; set; } = "";
}

[JsonSourceGenerationOptions(NumberHandling = JsonNumberHandling.AllowReadingFromString)]
[JsonSerializable(typeof(HostCashLedger))]
internal sealed partial class WalletJsonContext : JsonSerializerContext
{
}

/// <summary>Reads the host's ledger payload and names its sources for the player.</summary>
public static class WalletRecords
{
    public static HostCashLedger? Read(string? text) =>
        Outside.ReadJson(text, (JsonTypeInfo<HostCashLedger>?)WalletJsonContext.Default.GetTypeInfo(typeof(HostCashLedger)));

    /// <summary>What paid (or took) the host's cash, as the player reads it; an unknown source shows as sent.</summary>
    public static string SourceName(string source) => source switch
    {
        "new-account" => "新用户红包",
        "opening" => "原有余额",
        "credit" => "奖励入账",
        "video" => "看视频奖励",
        "sign-reward" => "打卡奖励",
        "yesterday-coins" => "昨日金币",
        "withdraw-tier" => "档位提现",
        "withdraw-newcomer" => "新人提现",
        "withdraw-all" => "全部提现",
        "withdraw-refused" => "提现未通过",
        _ => Outside.ForLabel(source, 16),
    };
}
