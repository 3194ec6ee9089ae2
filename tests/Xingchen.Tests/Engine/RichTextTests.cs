/*
 * Checks how tagged text is split into runs, first through RichTextParser directly and then
 * through the Text widget that uses it. The widget tests also cover plain text, width and the
 * reuse of parsed runs.
 */
using Xingchen.Engine.Widgets;

namespace Xingchen.Tests.Engine;

public class RichTextTests
{
    /// <summary>
    /// A tag that changes style starts a new run, while the b tags vanish without splitting. An
    /// invalid opening tag stays as text, yet its closing tag is still dropped, as the nonsense
    /// colour shows.
    /// </summary>
    [Theory]
    [InlineData("您的账户金额不足，还差<color=red>0.5</color>元即可提现", "您的账户金额不足，还差|0.5|元即可提现")]
    [InlineData("<size=120>66</size>元", "66|元")]
    [InlineData("a<color=#FF0000>b<size=50>c</size>d</color>e", "a|b|c|d|e")]
    [InlineData("1 < 2 and <b>bold</b>", "1 < 2 and bold")]
    [InlineData("<color=nonsense>x</color>", "<color=nonsense>x")]
    [InlineData("<size=-3>x", "<size=-3>x")]
    [InlineData("", "")]
    public void Tags_split_the_text_into_runs_and_broken_tags_stay_text(string input, string runs)
    {
        var parsed = RichTextParser.Parse(input, Rgba.White, 40);
        Assert.Equal(runs, string.Join("|", parsed.Select(r => r.Text)));
    }

    [Fact]
    public void Runs_carry_their_colour_and_size_and_close_back_to_the_outer_ones()
    {
        var runs = RichTextParser.Parse("a<color=#00FF00>b<size=50>c</size>d</color>e", Rgba.White, 40);
        // Null means no tag is in force and the label's own value applies. "d" is still green
        // because closing the size ends only the inner tag.
        Assert.Equal(new Rgba?[] { null, new Rgba(0, 1, 0), new Rgba(0, 1, 0), new Rgba(0, 1, 0), null }, runs.Select(r => r.Color));
        Assert.Equal(new float?[] { null, null, 50, null, null }, runs.Select(r => r.Size));
        var text = new Text { Content = "还差<color=red>2</color>元" };
        Assert.Equal("还差2元", text.PlainText);
        // Width must be measured on the text without its tags.
        Assert.Equal(new EstimatedTextMetrics().MeasureWidth("还差2元", 40), text.PreferredWidth);
    }

    [Fact]
    public void A_label_that_keeps_its_runs_shows_each_content_with_its_own_runs_and_reparses_after_a_mode_change()
    {
        var text = new Text { KeepsRuns = true };
        text.KeepRunsOf(new[] { "a<color=red>b</color>", "<size=50>c</size>d" });
        text.Content = "<size=50>c</size>d";
        var kept = text.Runs;
        Assert.Equal("c|d", string.Join("|", kept.Select(r => r.Text)));
        text.Content = "a<color=red>b</color>";
        Assert.Equal("a|b", string.Join("|", text.Runs.Select(r => r.Text)));
        text.Content = "<size=50>c</size>d";
        // Same instance, not merely equal content: returning to a kept string must not parse it
        // again.
        Assert.Same(kept, text.Runs);
        // Plain mode: the tags are text, whatever was kept before.
        text.RichText = false;
        Assert.Equal("<size=50>c</size>d", text.PlainText);
        text.Content = "a<color=red>b</color>";
        Assert.Equal("a<color=red>b</color>", string.Join("|", text.Runs.Select(r => r.Text)));
    }
}
