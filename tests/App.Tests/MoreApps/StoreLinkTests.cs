/*
 * Passes sample links one at a time to MoreAppData.IsStoreLink and compares the answer with the
 * expected flag, each row being a test case of its own.
 */
using Xunit;

namespace App.Tests.MoreApps;

/// <summary>Which store links from the server may reach the list: store pages only.</summary>
[Collection(Beside.FilesOnly)]
public class StoreLinkTests
{
    [Theory]
    [InlineData("https://play.example.com/store/apps/details?id=a.b", true)]
    [InlineData("https://apps.example.org/app/42", true)]
    [InlineData("market://details?id=com.wobbo.colouring", true)]
    [InlineData("HTTPS://Shop.Example.COM/x", true)]
    [InlineData("http://play.example.com/store", false)]        // not encrypted
    [InlineData("mailto:x@example.com?attach=/etc/passwd", false)]
    [InlineData("http://127.0.0.1:631/admin", false)]
    [InlineData("https://127.0.0.1/admin", false)]              // an address literal
    [InlineData("https://[::1]/", false)]
    [InlineData("https://2130706433/", false)]                  // 127.0.0.1 as one number
    [InlineData("https://0x7f.1/", false)]
    [InlineData("https://localhost/", false)]
    [InlineData("https://printer.localhost/", false)]
    [InlineData("https://router/", false)]                      // a bare name on the local network
    [InlineData("https://user@shop.example.com/", false)]
    [InlineData("https://shop.example.com:8443/", false)]
    [InlineData("market://search?q=x", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("", false)]
    [InlineData("https://shop.example.com/a b", false)]
    public void Only_https_to_a_named_host_or_a_market_link_is_kept(string link, bool kept)
    {
        Assert.Equal(kept, MoreAppData.IsStoreLink(link));
    }
}
