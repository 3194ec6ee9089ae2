using Microsoft.Extensions.Logging;
using Xingchen.Engine;
using Xingchen.Engine.Logging;
using Xingchen.Game.Core;

namespace Xingchen.Game.Rewards;

/// <summary>
/// How much a local red packet pays: the balance picks one of four reward bands of the game state, and a
/// whole number of fen is drawn inside it, so the balance creeps towards 100 yuan but never reaches it.
/// </summary>
public static class RedPacketAmount
{
    /// <summary>The balance at which local cash can be withdrawn.</summary>
    public const decimal WithdrawYuan = 100m;

    private static readonly ILogger Log = GameLog.For("RedPacketAmount");

    /// <summary>The (lower, upper) range in yuan for a balance.</summary>
    public static (float Lower, float Upper) Band(float balance)
    {
        if (balance < T.rewardLimit1 || balance < T.rewardLimit2)
        {
            return (T.lower1, T.upper1);
        }
        if (balance < T.rewardLimit3)
        {
            return (T.lower2, T.upper2);
        }
        if (balance < T.rewardLimit4)
        {
            return (T.lower3, T.upper3);
        }
        return (T.lower4, T.upper4);
    }

    /// <summary>A red packet for this balance, in yuan: a whole number of fen drawn between the band's ends.</summary>
    public static float Draw(float balance)
    {
        var (lower, upper) = Band(balance);
        // Through exact decimal, so a 0.01 band is 1 fen and not 0.99999 truncated to nothing.
        var lo = Fen(lower);
        var hi = Fen(upper);
        if (hi < lo)
        {
            Log.LogWarning("Reward band {Lower}..{Upper} is reversed; paying its lower end", lower, upper);
            hi = lo;
        }
        var fen = (int)Math.Truncate(Services.Random.Range(lo, hi));
        return fen / 100f;
    }

    /// <summary>The amount as the popups show it: "0.00".</summary>
    public static string Text(float yuan) => Money.Fixed(Money.FromYuan(yuan), 2);

    /// <summary>"还差N元可提现" for a balance; never below zero.</summary>
    public static string Distance(float balance) =>
        "还差" + Money.FixedYuan(Math.Max(0m, WithdrawYuan - Money.FromYuan(balance))) + "可提现";

    /// <summary>"再领N元": the collect-again button of a packet.</summary>
    public static string Again(float yuan) => "再领" + Money.FixedYuan(Money.FromYuan(yuan));

    private static float Fen(float yuan)
    {
        if (!float.IsFinite(yuan) || yuan < 0f)
        {
            Log.LogWarning("Reward band end {Value} is not a sane amount; using 0", yuan);
            return 0f;
        }
        return (float)(Money.FromYuan(yuan) * 100m);
    }
}
