/*
 * Passes addresses to SystemBrowser.Open while a BrowserStandIn records the launches. Absolute
 * http and https addresses without spaces or line breaks must start one process, with the address
 * as its only argument and no shell; the other cases must start none.
 */
using Xingchen.Engine.Platform;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Engine;

public class SystemBrowserTests
{
    [Theory]
    [InlineData("https://example.test/privacy.html", true)]
    [InlineData("http://127.0.0.1:8080/pages/agreement.html?x=1&y=2", true)]
    [InlineData("", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.test/", false)]
    [InlineData("https://example.test/a b", false)]
    [InlineData("https://example.test/\n--help", false)]
    [InlineData("/pages/privacy.html", false)]
    [InlineData("; rm -rf /", false)]
    public void Only_plain_web_addresses_are_opened_and_as_one_argument(string url, bool opened)
    {
        var browser = new BrowserStandIn();
        // Open has to run before the BrowserStandIn is disposed; its record is read afterwards.
        using (browser)
        {
            Assert.Equal(opened, SystemBrowser.Open(url));
        }
        var launched = browser.Launched;
        Assert.Equal(opened ? 1 : 0, launched.Count);
        if (opened)
        {
            Assert.False(launched[0].UseShellExecute);
            Assert.Equal(new[] { url }, launched[0].ArgumentList);
        }
    }
}
