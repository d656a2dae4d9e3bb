using System.Net;
using Veltrane.Platform.Services;

namespace Veltrane.Platform.Tests.Storage;

public class AdvertServiceTests
{
    private sealed class Reply(Func<HttpRequestMessage, HttpResponseMessage> answer) : HttpMessageHandler
    {
        public int Sent;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Sent++;
            return Task.FromResult(answer(request));
        }
    }

    /// <summary>The request once the service has finished its work; only a hung request takes minutes.</summary>
    private static AdvertRequest Wait(AdvertService service, AdvertRequest r)
    {
        Assert.True(service.WhenIdle().Wait(TimeSpan.FromMinutes(2)));
        Assert.True(r.IsDone);
        return r;
    }

    [Fact]
    public void NoServer_IsOffline_AndSendsNothing()
    {
        var handler = new Reply(_ => new HttpResponseMessage(HttpStatusCode.OK));
        var service = new AdvertService("", "", handler);
        Assert.False(service.IsOnline);
        Assert.NotNull(Wait(service, service.Get("https://ads.example.org/ad/1.json")).Error);
        Assert.Equal(0, handler.Sent);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("market://details?id=com.a.b")]
    [InlineData("https://user:pw@ads.example.org/x")]
    [InlineData("/relative/path")]
    public void NonWebAddresses_AreNeitherFetchedNorOpened(string url)
    {
        var opened = new List<Uri>();
        var handler = new Reply(_ => new HttpResponseMessage(HttpStatusCode.OK));
        var service = new AdvertService("https://ads.example.org", "", handler, u => { opened.Add(u); return true; });
        Assert.NotNull(Wait(service, service.Get(url)).Error);
        Assert.False(service.OpenLink(url));
        Assert.Equal(0, handler.Sent);
        Assert.Empty(opened);
    }

    [Fact]
    public void ReplyOverTheLimit_Fails()
    {
        var handler = new Reply(_ => new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(new byte[5000]) });
        var service = new AdvertService("https://ads.example.org", "", handler);
        Assert.Contains("larger", Wait(service, service.Get("https://ads.example.org/a", 4096)).Error);
        Assert.Null(Wait(service, service.Get("https://ads.example.org/a", 8192)).Error);
    }

    [Fact]
    public void Image_ThatIsNotAnImage_FailsWithoutThrowing()
    {
        var handler = new Reply(_ => new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent("<html>"u8.ToArray()) });
        var service = new AdvertService("https://ads.example.org", "", handler);
        var r = Wait(service, service.GetImage("https://ads.example.org/uploads/adverts/x.png"));
        Assert.NotNull(r.Error);
        Assert.Null(r.Image);
    }

    [Fact]
    public void Join_EscapesEverySegment() =>
        Assert.Equal("https://ads.example.org/base/track/4/a%2F..%3Fb",
            AdvertService.Join(new Uri("https://ads.example.org/base/"), "track", 4, "a/..?b"));
}
