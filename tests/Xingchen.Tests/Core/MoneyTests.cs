/*
 * Pins how money amounts are converted, printed and parsed. The formatting theories feed a raw
 * amount through one of the `From` conversions and hand the result to a formatter, so a failing
 * row can come from either half. Strings are compared exactly, which makes trimming, the sign and
 * the 元 suffix part of the contract.
 */
using Xingchen.Game.Core;

namespace Xingchen.Tests.Core;

public class MoneyTests
{
    /// <summary>
    /// 10000 host units make one yuan, so 9300 reads 0.93. 50 units are 0.005, a midpoint that must
    /// go up to 0.01; rounding to even would give 0.
    /// </summary>
    [Theory]
    [InlineData(1000, "0.1")]
    [InlineData(9300, "0.93")]
    [InlineData(81000, "8.1")]
    [InlineData(3000, "0.3")]
    [InlineData(10000, "1")]
    [InlineData(0, "0")]
    [InlineData(1, "0")] // a ten-thousandth rounds away in the two-place form
    [InlineData(50, "0.01")]
    [InlineData(-3000, "-0.3")]
    public void Host_units_read_as_exact_trimmed_yuan(long units, string expected) =>
        Assert.Equal(expected, Money.Trimmed(Money.FromHostUnits(units)));

    /// <summary>
    /// Four places are enough for a single host unit, so 7 units stay 0.0007元 where the two-place
    /// form above would print 0.
    /// </summary>
    [Theory]
    [InlineData(12345, "1.2345元")]
    [InlineData(7, "0.0007元")]
    [InlineData(3000, "0.3元")]
    [InlineData(10000, "1元")]
    [InlineData(0, "0元")]
    [InlineData(-12345, "-1.2345元")]
    public void Host_units_read_exactly_to_their_last_significant_digit(long units, string expected) =>
        Assert.Equal(expected, Money.ExactYuan(Money.FromHostUnits(units)));

    [Theory]
    [InlineData(30, "0.3")]
    [InlineData(100, "1")]
    [InlineData(12345, "123.45")]
    public void Fen_read_as_exact_trimmed_yuan(long fen, string expected) =>
        Assert.Equal(expected, Money.Trimmed(Money.FromFen(fen)));

    /// <summary>
    /// 1e300 is finite but far beyond decimal's range of about 7.9e28, where a plain cast throws;
    /// it has to read zero like NaN and infinity.
    /// </summary>
    [Theory]
    [InlineData(0.57 * 100, "57")] // 56.99999999999999 in binary
    [InlineData(0.1 + 0.2, "0.3")]
    [InlineData(double.NaN, "0")]
    [InlineData(double.PositiveInfinity, "0")]
    [InlineData(-0.0, "0")]
    [InlineData(1e300, "0")]
    public void Doubles_lose_their_binary_artefacts_and_junk_reads_zero(double yuan, string expected) =>
        Assert.Equal(expected, Money.Trimmed(Money.FromYuan(yuan)));

    [Fact]
    public void Floats_keep_their_seven_digit_meaning()
    {
        Assert.Equal("0.3", Money.Trimmed(Money.FromYuan(3000 * 0.0001f)));
        Assert.Equal("0.1234", Money.Fixed(Money.FromYuan(0.1234f), 4));
        Assert.Equal("0", Money.Trimmed(Money.FromYuan(float.NaN)));
    }

    [Theory]
    [InlineData(0.32, "+0.32元")]
    [InlineData(0, "+0元")]
    [InlineData(-0.5, "-0.5元")]
    public void A_gain_carries_one_sign_and_the_unit(double yuan, string expected) =>
        Assert.Equal(expected, Money.Gain(Money.FromYuan(yuan)));

    /// <summary>
    /// -0.004 rounds to zero at two places, and from then on it takes the plus sign of a zero gain.
    /// </summary>
    [Theory]
    [InlineData(0.3, 2, "0.30元", "+0.30元")]
    [InlineData(0.0123, 4, "0.0123元", "+0.0123元")]
    [InlineData(-0.004, 2, "0.00元", "+0.00元")] // never "-0.00"
    [InlineData(-1.5, 2, "-1.50元", "-1.50元")]
    public void Fixed_places_carry_the_unit_and_one_sign(double yuan, int decimals, string plain, string gain)
    {
        Assert.Equal(plain, Money.FixedYuan(Money.FromYuan(yuan), decimals));
        Assert.Equal(gain, Money.Gain(Money.FromYuan(yuan), decimals));
    }

    [Theory]
    [InlineData("0.30元", true, 0.3)]
    [InlineData("+1.5元", true, 1.5)]
    [InlineData(" 2 ", true, 2)]
    [InlineData("NaN元", false, 0)]
    [InlineData("1e309", false, 0)]
    [InlineData("", false, 0)]
    [InlineData("++0.22元", false, 0)]
    public void Money_text_reads_back_only_when_it_is_a_plain_amount(string text, bool ok, double expected)
    {
        Assert.Equal(ok, Money.TryParse(text, out var v));
        // Refused rows expect 0 here, so a failed parse must also leave the out value at zero.
        Assert.Equal((decimal)expected, v);
    }

    /// <summary>
    /// A decimal can carry a minus sign on zero, so the sign has to go once rounding has turned
    /// -0.00001 into 0.0000.
    /// </summary>
    [Fact]
    public void Fixed_places_never_show_negative_zero() =>
        Assert.Equal("0.0000", Money.Fixed(-0.00001m, 4));
}
