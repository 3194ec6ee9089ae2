/*
 * Holds the data shapes for JSON payloads and the two helpers that convert them. HostJson.Read and
 * HostJson.Write look up a type's metadata in HostJsonContext, which is generated at build time,
 * so a type works only if it is listed there or reachable from a listed one. No naming policy is
 * set, so property names are the JSON keys, case included, and renaming one breaks the match. Keys
 * missing from the text leave the property's initial value in place.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Xingchen.Engine.Validation;

namespace Xingchen.Game.Host;

public sealed class CoinData
{
    public int number { get; set; }
}

public sealed class RedRewards
{
    public int number { get; set; }
}

/// <summary>A reward paid for a video; a sub-record missing from the text reads as present with 0.</summary>
public sealed class AllReward
{
    /// <summary>
    /// The initialiser covers only a missing key: an explicit null in the text overwrites it, and
    /// redReward is then null.
    /// </summary>
    public RedRewards redReward { get; set; } = new();
    public CoinData coinsReward { get; set; } = new();
}

/// <summary>Withdrawal percentage for user levels from start (inclusive) to end (exclusive).</summary>
public sealed class Percent
{
    public int start { get; set; }
    public int end { get; set; }
    public double percent { get; set; }
}

/// <summary>One entry of the withdrawal marquee.</summary>
public sealed class BroadItem
{
    public string avatar { get; set; } = "";
    public string userName { get; set; } = "";
    public int amount { get; set; }
}

public sealed class ClockSuccess
{
    /// <summary>
    /// Text, not a flag: a bare JSON true here fails the parse, since the context's leniency covers
    /// quoted numbers only.
    /// </summary>
    public string success { get; set; } = "";
    public int number { get; set; }
    public int amount { get; set; }
    public int totalNumber { get; set; }
    public int totalAmount { get; set; }
}

/// <summary>The time service's answer; only the date part of sysTime2 is used.</summary>
public sealed class TimeData
{
    public string sysTime2 { get; set; } = "";
    public string sysTime1 { get; set; } = "";
}

/// <summary>The QQ-group configuration document.</summary>
public sealed class QNumber
{
    /// <summary>
    /// Accepts 12345 or "12345"; a value above 2147483647 does not fit and fails the whole
    /// document, not just this field.
    /// </summary>
    public int qqGroup { get; set; }
    public string qqGroupKey { get; set; } = "";
}

public sealed class RewardConfigSItem
{
    public float upperS { get; set; }
    public float lowerS { get; set; }
    public int rewardLimitS { get; set; }
}

public sealed class RedPacketConfigS
{
    public List<RewardConfigSItem> rewardConfigS { get; set; } = new();
}

/// <summary>The local withdrawal ladder's configuration document.</summary>
public sealed class LoadDatas
{
    public RedPacketConfigS redPacketConfigS { get; set; } = new();
    /// <summary>
    /// A missing key gives an empty list, so check Count before indexing.
    /// </summary>
    public List<int> levelConfigS { get; set; } = new();
}

public sealed class LevelConfig
{
    public int p1 { get; set; }
    public int p2 { get; set; }
    public int p3 { get; set; }
}

public sealed class RewardConfigItem
{
    public float upper { get; set; }
    public float lower { get; set; }
    public int rewardLimit { get; set; }
}

public sealed class RedPacketConfig
{
    public int starBlastInterval { get; set; }
    public int firstReward { get; set; }
    public List<int> withdrawalConfig { get; set; } = new();
    public List<RewardConfigItem> rewardConfig { get; set; } = new();
}

public sealed class AdConfig
{
    public int interstitial { get; set; }
}

/// <summary>The debug game configuration; only logged.</summary>
public sealed class Root
{
    public LevelConfig levelConfig { get; set; } = new();
    public RedPacketConfig redPacketConfig { get; set; } = new();
    public AdConfig ad { get; set; } = new();
    /// <summary>
    /// Kept as raw JSON of any shape; when the key is missing, ValueKind is Undefined, so test that
    /// before reading it.
    /// </summary>
    public JsonElement itemconfig { get; set; }
}

[JsonSourceGenerationOptions(NumberHandling = JsonNumberHandling.AllowReadingFromString)]
[JsonSerializable(typeof(CoinData))]
[JsonSerializable(typeof(AllReward))]
[JsonSerializable(typeof(List<Percent>))]
[JsonSerializable(typeof(List<BroadItem>))]
[JsonSerializable(typeof(ClockSuccess))]
[JsonSerializable(typeof(TimeData))]
[JsonSerializable(typeof(QNumber))]
[JsonSerializable(typeof(LoadDatas))]
[JsonSerializable(typeof(Root))]
[JsonSerializable(typeof(Cash.AllWithdrawalItmes))]
internal sealed partial class HostJsonContext : JsonSerializerContext
{
}

/// <summary>Reads host and web payloads; anything that does not parse is answered with null.</summary>
public static class HostJson
{
    /// <summary>
    /// The type info is null for a T the context does not know, hence the nullable cast.
    /// </summary>
    public static T? Read<T>(string? text) where T : class =>
        Outside.ReadJson(text, (System.Text.Json.Serialization.Metadata.JsonTypeInfo<T>?)HostJsonContext.Default.GetTypeInfo(typeof(T)));

    /// <summary>
    /// Numbers are written unquoted, as the context's number handling loosens reading only.
    /// </summary>
    public static string Write<T>(T value) where T : class
    {
        // A T unknown to the context gives null here, and Serialize then throws, so register a new
        // type before writing it.
        var info = (System.Text.Json.Serialization.Metadata.JsonTypeInfo<T>)HostJsonContext.Default.GetTypeInfo(typeof(T))!;
        return JsonSerializer.Serialize(value, info);
    }
}
