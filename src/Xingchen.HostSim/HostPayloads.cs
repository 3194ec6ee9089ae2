using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;
using Xingchen.Game.Host;

namespace Xingchen.HostSim;

/// <summary>The texts the host sends, in the shapes the game reads.</summary>
public static class HostPayloads
{
    /// <summary>Full-width comma between the fields of the clock-in status text.</summary>
    public const string ClockSeparator = "，";

    private const string Surnames = "王李张刘陈杨黄赵吴周徐孙马朱胡郭何高林罗郑梁谢宋唐许韩冯邓曹彭曾萧田董袁潘蒋蔡余杜叶程苏魏吕丁任沈姚卢姜崔钟谭陆汪范金石廖贾夏韦付方白邹孟熊秦邱江尹薛闫段雷侯龙史陶黎贺顾毛郝龚邵万钱严覃武戴莫孔向汤";
    private const string GivenChars = "子一宇浩然梓涵欣怡雨轩博文佳琪思远晨阳可馨俊杰嘉懿诗雅明轩若曦天佑紫萱睿泽语桐安琪星辰皓月清风晓岚鹏飞";
    // Chinese text stays readable in the payloads (and in the tester's console) instead of \u escapes.
    private static readonly JsonSerializerOptions Json = new() { Encoder = JavaScriptEncoder.Create(UnicodeRanges.All) };
    // Objects go into arrays as JsonNode: the generic Add<T> would wrap values by reflection, which a native
    // build cannot generate.

    private static readonly int[] BroadcastAmounts = { 30, 50, 100, 200, 500, 1000, 2000, 5000 };

    /// <summary>The withdrawal tiers with what is left today: {"todayAlready":..,"TxTask":[..]}.</summary>
    public static string TaskState(HostAccount account)
    {
        var tasks = new JsonArray();
        foreach (var t in account.Tiers())
        {
            tasks.Add((JsonNode)new JsonObject
            {
                ["Code"] = t.Rule.Code,
                ["CurMoney"] = account.Profile.CashFen,
                ["NeedCount"] = t.Rule.PerDay,
                ["Status"] = t.Remaining > 0 ? 0 : 1,
                ["TaskType"] = t.Rule.OncePerAccount ? 1 : 0,
                ["TotalCount"] = t.Rule.Amount,
                ["AmountType"] = t.Rule.AmountType,
                ["getRemainTimes"] = t.Remaining,
            });
        }
        return new JsonObject { ["todayAlready"] = account.WithdrewToday, ["TxTask"] = tasks }.ToJsonString(Json);
    }

    /// <summary>Withdrawal records, newest first; "{}" when there are none (the game's empty-list form).</summary>
    public static string Records(HostAccount account)
    {
        var records = account.Records();
        if (records.Count == 0)
        {
            return "{}";
        }
        var list = new JsonArray();
        foreach (var r in records)
        {
            list.Add((JsonNode)new JsonObject
            {
                ["Id"] = r.Id,
                ["Method"] = r.Method,
                ["Time"] = r.Time,
                ["Money"] = r.MoneyFen,
                ["TaskState"] = r.State,
            });
        }
        return new JsonObject { ["TxRecord"] = list }.ToJsonString(Json);
    }

    /// <summary>
    /// The signed-in account's cash movements, newest first, at most <paramref name="max"/>:
    /// {"Ledger":[{"Time","Source","Amount","After","Note"}]}, amounts in fen; a withdrawal's note is the host's answer.
    /// </summary>
    public static string CashLedger(HostAccount account, int max)
    {
        var rows = account.ReadLedger(account.Profile.Uid);
        var list = new JsonArray();
        for (var i = rows.Count - 1; i >= 0 && list.Count < max; i--)
        {
            var r = rows[i];
            if (r.Balance != HostLedger.Cash)
            {
                continue;
            }
            list.Add((JsonNode)new JsonObject
            {
                ["Time"] = r.Time,
                ["Source"] = r.Source,
                ["Amount"] = r.Amount,
                ["After"] = r.After,
                ["Note"] = r.Note,
            });
        }
        return new JsonObject { ["Ledger"] = list }.ToJsonString(Json);
    }

    /// <summary>The red-packet withdrawal tiers with the user's own progress: {"amountList":[..]}.</summary>
    public static string RedPacketItems(AccountProfile profile)
    {
        var list = new JsonArray();
        foreach (var t in AccountRules.RedPacketTiers)
        {
            list.Add((JsonNode)new JsonObject
            {
                ["amount"] = t.AmountFen,
                ["dailyWithdrawalTimes"] = t.DailyTimes,
                ["alreadyLevel"] = profile.Level,
                ["needLevel"] = t.NeedLevel,
                ["alreadyLoginDays"] = profile.LoginDays,
                ["needLoginDays"] = t.NeedLoginDays,
            });
        }
        return new JsonObject { ["amountList"] = list }.ToJsonString(Json);
    }

    /// <summary>
    /// The clock-in status text: videos needed today, videos watched today, clock-in days so far, "true" when
    /// today is clocked in, and the campaign's rewards as a JSON list, joined by full-width commas.
    /// </summary>
    public static string ClockInText(ClockInStatus status)
    {
        var items = new JsonArray();
        foreach (var (reward, claimed) in status.Rewards)
        {
            items.Add((JsonNode)new JsonObject
            {
                ["day"] = reward.Day,
                ["title"] = claimed ? reward.Title + "（已领取）" : reward.Title,
                ["amountDesc"] = AccountRules.Yuan(reward.Amount / 100).TrimEnd('0').TrimEnd('.') + "元",
                ["needClockInDays"] = reward.NeedDays,
                ["alreadyClockInDays"] = status.SignedDays,
            });
        }
        return string.Join(ClockSeparator,
            status.Needed.ToString(System.Globalization.CultureInfo.InvariantCulture),
            status.WatchedToday.ToString(System.Globalization.CultureInfo.InvariantCulture),
            status.SignedDays.ToString(System.Globalization.CultureInfo.InvariantCulture),
            status.SignedToday ? HostProtocol.Status.True : HostProtocol.Status.False,
            items.ToJsonString(Json));
    }

    /// <summary>A video's reward record: {"redReward":{"number":R},"coinsReward":{"number":C}}.</summary>
    public static string AllReward(int coins, int red) => new JsonObject
    {
        ["redReward"] = new JsonObject { ["number"] = red },
        ["coinsReward"] = new JsonObject { ["number"] = coins },
    }.ToJsonString(Json);

    /// <summary>A clock-in payout result; a refused claim has success "false" and zeros.</summary>
    public static string ClockSuccess(ClockReward? paid, int totalNumber, long totalAmount) => new JsonObject
    {
        ["success"] = paid != null ? HostProtocol.Status.True : HostProtocol.Status.False,
        ["number"] = paid?.Day ?? 0,
        ["amount"] = paid?.Amount ?? 0,
        ["totalNumber"] = totalNumber,
        ["totalAmount"] = totalAmount,
    }.ToJsonString(Json);

    /// <summary>A fresh marquee list of made-up withdrawals: avatar address, name and amount in fen.</summary>
    public static string Broadcasts(Random rng, Uri webBase, int count = 10)
    {
        var list = new JsonArray();
        for (var i = 0; i < count; i++)
        {
            list.Add((JsonNode)new JsonObject
            {
                ["avatar"] = AvatarAddress(webBase, rng.Next(0, AvatarArt.Count)),
                ["userName"] = MakeName(rng),
                ["amount"] = BroadcastAmounts[rng.Next(0, BroadcastAmounts.Length)],
            });
        }
        return list.ToJsonString(Json);
    }

    public static string AvatarAddress(Uri webBase, int index) => new Uri(webBase, $"avatar/{index}.png").ToString();

    /// <summary>A Chinese name: a surname and one or two given-name characters.</summary>
    public static string MakeName(Random rng)
    {
        var name = Surnames[rng.Next(0, Surnames.Length)].ToString() + GivenChars[rng.Next(0, GivenChars.Length)];
        return rng.Next(0, 2) == 0 ? name : name + GivenChars[rng.Next(0, GivenChars.Length)];
    }
}
