using Xingchen.Game.Core;

namespace Xingchen.Game.Rewards;

/// <summary>
/// The local cash balance (<see cref="T.playerYuE"/>, stored under "playerYuE"): the front of the ledger's
/// cash purse. Every payment carries a claim key and is made once; the float on disk only mirrors it.
/// </summary>
public static class LocalBalance
{
    public const string Key = "playerYuE";

    /// <summary>Exact ledger units of a yuan amount, rounded to a ten-thousandth; 0 for nothing sane.</summary>
    public static long Units(decimal yuan) =>
        yuan <= 0 || yuan > Money.MaxYuan ? 0 : (long)Math.Round(yuan * Ledger.UnitsPerYuan, MidpointRounding.AwayFromZero);

    /// <summary>
    /// Pays <paramref name="yuan"/> once under <paramref name="claim"/> (cut to stay under the ceiling) and
    /// answers the balance before and after, for the count-up; a refused claim answers before == after.
    /// </summary>
    public static (float Before, float After) Add(decimal yuan, string source, string claim)
    {
        var before = T.playerYuE;
        Ledger.Grant(Purse.Cash, Units(yuan), source, claim);
        return (before, T.playerYuE);
    }

    /// <summary>The same for a float amount (the configuration's and the popups' figures).</summary>
    public static (float Before, float After) Add(float yuan, string source, string claim) =>
        Add(Money.FromYuan(yuan), source, claim);
}
