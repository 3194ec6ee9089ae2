/*
 * Pins down how Outside treats text and numbers: which strings are well formed, what a label or a
 * log line may show, which numbers parse within a range, and how sums behave at the ends of int
 * and long. Each method is called on its own with an input and its expected result, so the cases
 * can run in any order.
 */
using Xingchen.Engine.Validation;
using Xingchen.Engine.Widgets;

namespace Xingchen.Tests.Engine;

public class OutsideTests
{
    /// <summary>
    /// A high surrogate counts only when a low one follows directly, so the reversed pair fails.
    /// The long texts put the surrogate after 3000 ordinary characters, in the middle and at the
    /// very end, where a check that works in blocks could miss it.
    /// </summary>
    public static TheoryData<string, bool> SurrogateTexts()
    {
        var longText = new string('星', 3000);
        return new()
        {
            { "", true },
            { "提现成功 0.3元", true },
            { "a😀b", true },
            { "😀", true },
            { "\uD83D", false },
            { "x\uD83Dy", false },
            { "\uDE00", false },
            { "😀\uDE00", false },
            { "\uDE00\uD83D", false },
            { longText + "😀", true },
            { longText + "\uD83D", false },
            { longText + "\uDE00" + longText, false },
            { longText + "😀" + longText + "😀", true },
        };
    }

    [Theory]
    // Lone surrogates do not survive the runner's serialisation of test cases.
    [MemberData(nameof(SurrogateTexts), DisableDiscoveryEnumeration = true)]
    public void Text_is_well_formed_unless_it_holds_a_lone_surrogate(string text, bool wellFormed)
    {
        Assert.Equal(wellFormed, Outside.IsWellFormed(text));
    }

    /// <summary>
    /// The limit counts UTF-16 units and leaves out the ellipsis: four characters and the mark for
    /// a limit of 4. With 3, one emoji takes two units and half of the next would be the third, so
    /// it is left out.
    /// </summary>
    [Theory]
    [InlineData("提现成功", 10, "提现成功")]
    [InlineData("<size=99>大</size>", 40, "＜size=99＞大＜/size＞")]
    [InlineData("一二三四五六", 4, "一二三四…")]
    [InlineData("a\u0000b\u0007c", 10, "abc")]
    [InlineData("x{HI}y{LO}z", 10, "xyz")]
    [InlineData("😀😀😀", 3, "😀…")] // a pair is never cut in half
    public void Label_text_is_cut_cleaned_and_its_tags_are_shown_as_text(string text, int max, string shown)
    {
        // The test runner's data cannot carry a lone surrogate; it is put in here.
        text = text.Replace("{HI}", "\ud800", StringComparison.Ordinal).Replace("{LO}", "\udc00", StringComparison.Ordinal);
        var label = Outside.ForLabel(text, max);
        Assert.Equal(shown, label);
        // A single run shows that the parser found no tag in the result.
        Assert.Single(RichTextParser.Parse(label, Rgba.White, 40));
    }

    [Fact]
    public void A_log_excerpt_is_short_and_shows_no_raw_control_characters()
    {
        var excerpt = Outside.ForLog("line\nnext\u0001\ud800" + new string('x', 10_000));
        Assert.StartsWith("line\\nnext\\u0001\\uD800x", excerpt);
        // Counts the input and not its escaped form: "line", the break and "next" are 9, the
        // control character and the surrogate 2, and the x's 10,000.
        Assert.EndsWith("(10011 chars)", excerpt);
        Assert.True(excerpt.Length < 120);
        Assert.DoesNotContain(excerpt, char.IsControl);
    }

    [Theory]
    [InlineData("12.5", true, 12.5)]
    [InlineData("-0", true, 0d)]
    [InlineData("1e3", true, 1000d)]
    [InlineData("NaN", false, 0d)]
    [InlineData("Infinity", false, 0d)]
    [InlineData("1e309", false, 0d)]
    [InlineData("-1", false, 0d)]
    [InlineData("1,5", false, 0d)]
    [InlineData(null, false, 0d)]
    public void Numbers_must_be_finite_and_in_range(string? text, bool ok, double value)
    {
        // 1e309 is too large for a double and must fail like the written infinity. A refused text
        // leaves 0 in the result.
        Assert.Equal(ok, Outside.TryNumber(text, 0, 1e6, out var v));
        Assert.Equal(value, v);
        // Negative zero equals zero, so the comparison above would let it pass; the sign has to be
        // checked by itself.
        Assert.False(double.IsNegative(v));
    }

    /// <summary>
    /// The limits are those of int: one more than its maximum fails, as does a number too long even
    /// for a 64-bit value. Blanks around the digits are allowed, a decimal point is not, even in
    /// "12.0".
    /// </summary>
    [Theory]
    [InlineData("2147483647", true)]
    [InlineData("2147483648", false)]
    [InlineData("-999999999999", false)]
    [InlineData("99999999999999999999999", false)]
    [InlineData("12.0", false)]
    [InlineData(" 7 ", true)]
    public void Whole_numbers_out_of_range_fail_instead_of_overflowing(string text, bool ok) =>
        Assert.Equal(ok, Outside.TryWhole(text, int.MinValue, int.MaxValue, out _));

    [Theory]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(int.MinValue, -1, int.MinValue)]
    [InlineData(5, -7, -2)]
    public void Int_sums_stop_at_the_ends_of_the_range(int a, int b, int sum) => Assert.Equal(sum, Outside.SaturatingAdd(a, b));

    /// <summary>
    /// Values of opposite sign cannot overflow, so the two extremes add up exactly to -1.
    /// </summary>
    [Theory]
    [InlineData(long.MaxValue, 1L, long.MaxValue)]
    [InlineData(long.MinValue, -1L, long.MinValue)]
    [InlineData(long.MaxValue, long.MinValue, -1L)]
    public void Long_sums_stop_at_the_ends_of_the_range(long a, long b, long sum) => Assert.Equal(sum, Outside.SaturatingAdd(a, b));
}
