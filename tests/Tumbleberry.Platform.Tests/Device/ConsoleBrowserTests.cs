/*
 * Checks that opening a page records the full address for the caller, while the console line has
 * its sensitive query values replaced.
 */
using Tumbleberry.Platform.Device;
using Tumbleberry.Platform.Tests.Preferences;

namespace Tumbleberry.Platform.Tests.Device;

public sealed class ConsoleBrowserTests
{
    /// <summary>
    /// The second address ends with the token, so no '&amp;' marks where the value stops. The third
    /// has "tokens" only as the value of another parameter and must stay unchanged.
    /// </summary>
    [Theory]
    [InlineData("https://s.example/connect/gateway?player_id=7&duuid=dev-1&token=JWT.abc&ct=x", "https://s.example/connect/gateway?player_id=7&duuid=[redacted]&token=[redacted]&ct=x")]
    [InlineData("https://s.example/connect/gateway?landing=shop&token=JWT.abc", "https://s.example/connect/gateway?landing=shop&token=[redacted]")]
    [InlineData("https://s.example/help?topic=tokens", "https://s.example/help?topic=tokens")]
    public void The_console_line_keeps_the_token_and_device_id_out_while_the_browser_gets_the_whole_address(string address, string line)
    {
        // Only this test's own pages: other browsers write the same prefix from tests running beside it.
        using var console = new ConsoleCapture(ConsoleBrowser.OpenedPrefix + "https://s.example/");
        var browser = new ConsoleBrowser();

        browser.Open(new Uri(address));

        Assert.Equal(address, Assert.Single(browser.Opened).AbsoluteUri);
        Assert.Equal(ConsoleBrowser.OpenedPrefix + line, Assert.Single(console.Entries).Text);
    }
}
