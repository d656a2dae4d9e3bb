using Veltrane.Platform.Services;

namespace Veltrane.Platform.Tests.Services;

public class LinkOpenerTests
{
    [Theory]
    [InlineData("https://play.google.com/store/apps/details?id=a.b", true)]
    [InlineData("http://example.org/page", true)]
    [InlineData("HTTPS://EXAMPLE.ORG", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("amzn://apps/android?p=a.b", false)]
    [InlineData("samsungapps://AppRating/a.b", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("xterm -e sh", false)]
    [InlineData("https://user:pw@example.org/", false)]
    [InlineData("https://example.org/\n--help", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OpenUrl_HandsOnWebPagesOnly(string? url, bool opened)
    {
        var seen = new List<Uri>();
        var opener = new LinkOpener(u => { seen.Add(u); return true; });
        Assert.Equal(opened, opener.OpenUrl(url));
        Assert.Equal(opened ? 1 : 0, seen.Count);
        if (opened) Assert.Contains(seen[0].Scheme, new[] { "http", "https" });
    }

    [Fact]
    public void FailingLauncher_GivesFalse_WithoutThrowing()
    {
        var opener = new LinkOpener(_ => throw new InvalidOperationException("no opener"));
        Assert.False(opener.OpenUrl("https://example.org/"));
    }
}
