using System.Buffers;
using System.Text;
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
        var tiers = account.Tiers();
        var cash = account.Profile.CashFen;
        return Written((Today: account.WithdrewToday, Tiers: tiers, Cash: cash), static (w, a) =>
        {
            w.WriteStartObject();
            w.WriteBoolean("todayAlready", a.Today);
            w.WriteStartArray("TxTask");
            foreach (var t in a.Tiers)
            {
                w.WriteStartObject();
                w.WriteString("Code", t.Rule.Code);
                w.WriteNumber("CurMoney", a.Cash);
                w.WriteNumber("NeedCount", t.Rule.PerDay);
                w.WriteNumber("Status", t.Remaining > 0 ? 0 : 1);
                w.WriteNumber("TaskType", t.Rule.OncePerAccount ? 1 : 0);
                w.WriteNumber("TotalCount", t.Rule.Amount);
                w.WriteNumber("AmountType", t.Rule.AmountType);
                w.WriteNumber("getRemainTimes", t.Remaining);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        });
    }

    /// <summary>
    /// Builds the writer's encoder tables (the allowed-character map of the whole of Unicode) on a worker:
    /// the first answer would otherwise build them in its frame. Touches no account.
    /// </summary>
    public static void WarmUp() => _ = Written(0, static (w, _) =>
    {
        w.WriteStartObject();
        w.WriteString("name", "星辰");
        w.WriteNumber("amount", 1);
        w.WriteEndObject();
    });

    /// <summary>
    /// A payload written straight as text: the host answers some of these on every panel it serves, and
    /// a document tree built only to be printed costs a frame tens of kilobytes.
    /// </summary>
    private static string Written<TState>(TState state, Action<Utf8JsonWriter, TState> write)
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = Json.Encoder }))
        {
            write(writer, state);
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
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
    public static string RedPacketItems(AccountProfile profile) => Written(profile, static (w, p) =>
    {
        w.WriteStartObject();
        w.WriteStartArray("amountList");
        foreach (var t in AccountRules.RedPacketTiers)
        {
            w.WriteStartObject();
            w.WriteNumber("amount", t.AmountFen);
            w.WriteNumber("dailyWithdrawalTimes", t.DailyTimes);
            w.WriteNumber("alreadyLevel", p.Level);
            w.WriteNumber("needLevel", t.NeedLevel);
            w.WriteNumber("alreadyLoginDays", p.LoginDays);
            w.WriteNumber("needLoginDays", t.NeedLoginDays);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    });

    /// <summary>
    /// The clock-in status text: videos needed today, videos watched today, clock-in days so far, "true" when
    /// today is clocked in, and the campaign's rewards as a JSON list, joined by full-width commas.
    /// </summary>
    public static string ClockInText(ClockInStatus status)
    {
        var items = Written(status, static (w, s) =>
        {
            w.WriteStartArray();
            foreach (var (reward, claimed) in s.Rewards)
            {
                w.WriteStartObject();
                w.WriteNumber("day", reward.Day);
                w.WriteString("title", claimed ? reward.Title + "（已领取）" : reward.Title);
                w.WriteString("amountDesc", AccountRules.Yuan(reward.Amount / 100).TrimEnd('0').TrimEnd('.') + "元");
                w.WriteNumber("needClockInDays", reward.NeedDays);
                w.WriteNumber("alreadyClockInDays", s.SignedDays);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        });
        return string.Join(ClockSeparator,
            status.Needed.ToString(System.Globalization.CultureInfo.InvariantCulture),
            status.WatchedToday.ToString(System.Globalization.CultureInfo.InvariantCulture),
            status.SignedDays.ToString(System.Globalization.CultureInfo.InvariantCulture),
            status.SignedToday ? HostProtocol.Status.True : HostProtocol.Status.False,
            items);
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
    public static string Broadcasts(Random rng, Uri webBase, int count = 10) => Written((rng, webBase, count), static (w, a) =>
    {
        w.WriteStartArray();
        for (var i = 0; i < a.count; i++)
        {
            w.WriteStartObject();
            w.WriteString("avatar", AvatarAddress(a.webBase, a.rng.Next(0, AvatarArt.Count)));
            w.WriteString("userName", MakeName(a.rng));
            w.WriteNumber("amount", BroadcastAmounts[a.rng.Next(0, BroadcastAmounts.Length)]);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    });

    public static string AvatarAddress(Uri webBase, int index) => new Uri(webBase, $"avatar/{index}.png").ToString();

    /// <summary>A Chinese name: a surname and one or two given-name characters.</summary>
    public static string MakeName(Random rng)
    {
        var name = Surnames[rng.Next(0, Surnames.Length)].ToString() + GivenChars[rng.Next(0, GivenChars.Length)];
        return rng.Next(0, 2) == 0 ? name : name + GivenChars[rng.Next(0, GivenChars.Length)];
    }
}
