using System.Globalization;

namespace Xingchen.HostSim;

/// <summary>A withdrawal tier the host offers. Amounts in ten-thousandths of a yuan, as the game expects.</summary>
public sealed record TierRule(string Code, long Amount, int PerDay, bool OncePerAccount, int AmountType)
{
    public long AmountFen => Amount / 100;
}

/// <summary>Withdrawal percentage for user levels from Start (inclusive) to End (exclusive).</summary>
public sealed record PercentBand(int Start, int End, decimal Percent);

/// <summary>One reward of the clock-in campaign; Amount in ten-thousandths of a yuan.</summary>
public sealed record ClockReward(int Day, string Title, int NeedDays, long Amount);

/// <summary>A red-packet withdrawal tier (amount in fen) with its conditions.</summary>
public sealed record RedPacketTier(int AmountFen, int DailyTimes, int NeedLevel, int NeedLoginDays);

/// <summary>
/// The account rules of this host: what a video pays, how the level rises, what share of the balance may
/// be withdrawn, the tiers and the clock-in campaign. Kept in one place so a tester can read them.
/// </summary>
public static class AccountRules
{
    /// <summary>Every this many completed videos raise the user level by one.</summary>
    public const int VideosPerLevel = 3;

    public const int MaxLevel = 99;

    /// <summary>Cash a brand-new account starts with, so the first tier can be tried at once.</summary>
    public const long StartCashFen = 100;

    /// <summary>The newcomer red packet, in ten-thousandths of a yuan.</summary>
    public const long NewcomerRedPacket = 5000;

    /// <summary>Completed videos a day that unlock the day's clock-in.</summary>
    public const int ClockInVideos = 5;

    /// <summary>Coins paid by claiming the day before's bonus, per video watched that day.</summary>
    public const int YesterdayCoinsPerVideo = 100;

    public static readonly IReadOnlyList<TierRule> Tiers = new[]
    {
        new TierRule("new_0.3", 3000, 1, true, 2),
        new TierRule("tx_0.5", 5000, 1, false, 1),
        new TierRule("tx_1", 10000, 2, false, 1),
        new TierRule("tx_5", 50000, 1, false, 1),
        new TierRule("tx_10", 100000, 1, false, 1),
        new TierRule("tx_20", 200000, 1, false, 1),
    };

    public static readonly IReadOnlyList<PercentBand> PercentBands = new[]
    {
        new PercentBand(1, 5, 0.3m),
        new PercentBand(5, 10, 0.5m),
        new PercentBand(10, 20, 0.8m),
        new PercentBand(20, 1000, 1.0m),
    };

    public static readonly IReadOnlyList<ClockReward> ClockRewards = new[]
    {
        new ClockReward(1, "累计打卡1天", 1, 3000),
        new ClockReward(3, "累计打卡3天", 3, 10000),
        new ClockReward(7, "累计打卡7天", 7, 30000),
        new ClockReward(15, "累计打卡15天", 15, 50000),
        new ClockReward(30, "累计打卡30天", 30, 100000),
    };

    public static readonly IReadOnlyList<RedPacketTier> RedPacketTiers = new[]
    {
        new RedPacketTier(300, 1, 30, 3),
        new RedPacketTier(1000, 1, 30, 7),
        new RedPacketTier(5000, 1, 30, 15),
    };

    public static int LevelFor(long videosTotal) => (int)Math.Min(MaxLevel, 1 + videosTotal / VideosPerLevel);

    /// <summary>Share of the balance that may be withdrawn at a level; the whole balance above every band.</summary>
    public static decimal PercentFor(int level)
    {
        foreach (var b in PercentBands)
        {
            if (b.Start <= level && level < b.End)
            {
                return b.Percent;
            }
        }
        return 1m;
    }

    /// <summary>Cash that may be withdrawn: the level's share of the balance, rounded down to whole fen.</summary>
    public static long WithdrawableFen(long cashFen, int level) => cashFen <= 0 ? 0 : (long)decimal.Floor(cashFen * PercentFor(level));

    /// <summary>
    /// What one watched rewarded video pays, in ten-thousandths of a yuan: coins of 0.1 to 0.5 yuan (three
    /// times that for type 1, the rare big packet) and a red packet of 0.01 to 0.06 yuan. Type 0 is a task
    /// video and pays nothing.
    /// </summary>
    public static (int Coins, int Red) VideoReward(int type, Random rng)
    {
        if (type == 0)
        {
            return (0, 0);
        }
        var coins = 100 * rng.Next(10, 51);
        if (type == 1)
        {
            coins *= 3;
        }
        return (coins, 100 * rng.Next(1, 7));
    }

    /// <summary>The percent table as the game reads it: a JSON list of {"start","end","percent"}.</summary>
    public static string PercentTableJson()
    {
        var parts = PercentBands.Select(b => string.Create(CultureInfo.InvariantCulture, $"{{\"start\":{b.Start},\"end\":{b.End},\"percent\":{b.Percent}}}"));
        return "[" + string.Join(",", parts) + "]";
    }

    /// <summary>A yuan amount from fen, as money text with two decimals ("1.05").</summary>
    public static string Yuan(long fen) => (fen / 100m).ToString("0.00", CultureInfo.InvariantCulture);
}
