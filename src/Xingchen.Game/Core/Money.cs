using System.Globalization;

namespace Xingchen.Game.Core;

/// <summary>
/// The one place cash amounts become text. Amounts arrive as integers (fen, or ten-thousandths of a yuan
/// from the host) or as the local float balance; all of them are turned into exact decimal yuan first, so
/// 1000 host units read "0.1" and never "0.09999999".
/// </summary>
public static class Money
{
    public const long FenPerYuan = 100;
    public const long HostUnitsPerYuan = 10_000;

    /// <summary>Above this (in yuan) an amount is not a sane cash figure and is shown as 0.</summary>
    public const decimal MaxYuan = 1_000_000_000m;

    /// <summary>
    /// Most a player's account holds, yuan: host amounts above it are not believed. A round figure under the
    /// 214,748 yuan an int of host units carries, and far over the largest withdrawal tier (300 yuan).
    /// </summary>
    public const decimal MaxAccountYuan = 100_000m;

    public static decimal FromFen(long fen) => Clamp(fen / (decimal)FenPerYuan);

    public static decimal FromHostUnits(long units) => Clamp(units / (decimal)HostUnitsPerYuan);

    /// <summary>A float yuan value (the local balance) at its 7 significant digits: 0.3f is 0.3.</summary>
    public static decimal FromYuan(float yuan) =>
        float.IsFinite(yuan) && Math.Abs(yuan) <= (float)MaxYuan ? Math.Round((decimal)yuan, 4, MidpointRounding.AwayFromZero) : 0m;

    /// <summary>A double yuan value at its 15 significant digits, rounded to a ten-thousandth.</summary>
    public static decimal FromYuan(double yuan) =>
        double.IsFinite(yuan) && Math.Abs(yuan) < (double)MaxYuan ? Math.Round((decimal)yuan, 4, MidpointRounding.AwayFromZero) : 0m;

    /// <summary>"0.00" with trailing zeros trimmed: 0.3, 0.93, 8.1, 57, 0.</summary>
    public static string Trimmed(decimal yuan) => Fixed(yuan, 2).TrimEnd('0').TrimEnd('.');

    /// <summary>
    /// Every significant decimal up to four, the finest unit an amount arrives in: 1.2345, 0.0007, 0.3, 57.
    /// The form for a figure that is moved as it is shown.
    /// </summary>
    public static string Exact(decimal yuan) => Fixed(yuan, 4).TrimEnd('0').TrimEnd('.');

    /// <summary>The exact form with its unit: "1.2345元".</summary>
    public static string ExactYuan(decimal yuan) => Exact(yuan) + "元";

    /// <summary>Exactly <paramref name="decimals"/> places: the "0.00" and four-decimal balance forms.</summary>
    public static string Fixed(decimal yuan, int decimals)
    {
        var rounded = Math.Round(yuan, decimals, MidpointRounding.AwayFromZero);
        if (rounded == 0m)
        {
            rounded = 0m; // never "-0.00"
        }
        return rounded.ToString("F" + decimals, CultureInfo.InvariantCulture);
    }

    /// <summary>A balance kept in fen: its two places and its unit, "1.00元".</summary>
    public static string FenBalance(decimal yuan) => FixedYuan(yuan, 2);

    /// <summary>A balance kept in ten-thousandths of a yuan: its four places and its unit, "67.3684元".</summary>
    public static string UnitBalance(decimal yuan) => FixedYuan(yuan, 4);

    /// <summary>Exactly <paramref name="decimals"/> places with its unit: "0.30元", "1.2345元".</summary>
    public static string FixedYuan(decimal yuan, int decimals = 2) => Fixed(yuan, decimals) + "元";

    /// <summary>A gain at exactly <paramref name="decimals"/> places, one sign and its unit: "+0.0123元".</summary>
    public static string Gain(decimal yuan, int decimals)
    {
        // Signed by what is shown, so a loss that rounds to nothing reads "+0.00元".
        var shown = Math.Round(yuan, decimals, MidpointRounding.AwayFromZero);
        return (shown < 0 ? "-" : "+") + FixedYuan(Math.Abs(shown), decimals);
    }

    /// <summary>The trimmed form with its unit: "0.3元".</summary>
    public static string Yuan(decimal yuan) => Trimmed(yuan) + "元";

    /// <summary>A gain with exactly one sign and its unit: "+0.32元"; a loss reads "-0.32元".</summary>
    public static string Gain(decimal yuan) => (yuan < 0 ? "-" : "+") + Yuan(Math.Abs(yuan));

    /// <summary>
    /// A money text read back (for labels that hold the figure they show): "元", a leading "+" and
    /// spaces are allowed; anything else answers false.
    /// </summary>
    public static bool TryParse(string? text, out decimal yuan)
    {
        yuan = 0m;
        if (string.IsNullOrWhiteSpace(text) || text.Length > 64)
        {
            return false;
        }
        var t = text.Replace("元", "", StringComparison.Ordinal).Trim();
        if (t.StartsWith('+'))
        {
            t = t[1..];
            if (t.Length == 0 || !char.IsAsciiDigit(t[0]))
            {
                return false;
            }
        }
        if (!decimal.TryParse(t, NumberStyles.AllowDecimalPoint | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)
            || Math.Abs(v) > MaxYuan)
        {
            return false;
        }
        yuan = v;
        return true;
    }

    /// <summary>
    /// The host's balance text (yuan, "1.00") in the balance form "0.00元"; false for anything that is not
    /// an amount, so the label keeps what it showed.
    /// </summary>
    public static bool TryBalance(string? hostYuan, out string text)
    {
        text = "";
        if (!TryParse(hostYuan, out var yuan) || yuan < 0 || yuan > MaxAccountYuan)
        {
            return false;
        }
        text = FenBalance(yuan);
        return true;
    }

    private static decimal Clamp(decimal yuan) => Math.Abs(yuan) > MaxYuan ? 0m : yuan;
}
