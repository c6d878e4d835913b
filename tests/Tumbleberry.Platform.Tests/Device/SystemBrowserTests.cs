/*
 * Checks what the browser hands to the operating system. The launcher is replaced by a list's Add,
 * so start requests are collected and no process runs.
 */
using System.Diagnostics;
using Tumbleberry.Platform.Device;

namespace Tumbleberry.Platform.Tests.Device;

public sealed class SystemBrowserTests
{
    [Fact]
    public void A_web_page_goes_to_the_system_s_opener_as_one_argument_without_a_shell()
    {
        var started = new List<ProcessStartInfo>();
        var browser = new SystemBrowser(started.Add);

        browser.Open(new Uri("https://pages.test/legal/terms-of-service?a=1&b=$(reboot)"));

        var info = Assert.Single(started);
        Assert.False(info.UseShellExecute);
        // The '&' and "$(" would mean something to a shell; as a single list entry the address
        // stays whole.
        Assert.Equal(["https://pages.test/legal/terms-of-service?a=1&b=$(reboot)"], info.ArgumentList);
        Assert.Equal(string.Empty, info.Arguments);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://pages.test/")]
    [InlineData("mailto:someone@pages.test")]
    public void Anything_but_a_web_page_is_not_handed_over(string address)
    {
        var started = new List<ProcessStartInfo>();

        new SystemBrowser(started.Add).Open(new Uri(address));

        // The other schemes are dropped silently: no start request and no exception.
        Assert.Empty(started);
    }
}
