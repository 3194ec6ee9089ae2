using Xingchen.Engine.Widgets;

namespace Xingchen.Tests.Engine;

/// <summary>Texts without a tag (a rolling score) skip the tag walk; the runs must be what the walk gave.</summary>
public class PlainRunsTests
{
    [Theory]
    [InlineData("12345")]
    [InlineData("还差0.5元即可提现")]
    [InlineData("a > b / c")]
    [InlineData(" ")]
    [InlineData("")]
    public void A_text_without_tags_is_one_run_of_itself_in_the_labels_own_colour_and_size(string content)
    {
        var run = Assert.Single(RichTextParser.Parse(content, Rgba.Red, 50));
        Assert.Equal(new TextRun(content, null, null), run);
    }

    [Fact]
    public void Each_new_number_gets_new_runs_and_the_same_one_keeps_its_own()
    {
        // The renderer lays a label out again only when its runs are another object.
        var text = new Text { Content = "100" };
        var first = text.Runs;
        text.Content = "101";
        var second = text.Runs;
        Assert.NotSame(first, second);
        Assert.Equal("101", Assert.Single(second).Text);
        text.Content = "101";
        Assert.Same(second, text.Runs);
    }
}
