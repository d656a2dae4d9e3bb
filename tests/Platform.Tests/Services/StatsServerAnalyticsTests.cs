using System.Net;
using System.Net.Sockets;
using System.Web;
using Veltrane.Platform.Services;

namespace Veltrane.Platform.Tests.Services;

public class StatsServerAnalyticsTests
{
    private sealed class Server(Func<HttpRequestMessage, Task<HttpResponseMessage>> reply) : HttpMessageHandler
    {
        public readonly List<Uri> Asked = new();

        public Server(HttpStatusCode code) : this(_ => Task.FromResult(new HttpResponseMessage(code))) { }

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            lock (Asked) Asked.Add(request.RequestUri!);
            return reply(request);
        }
    }

    private static async Task Idle(StatsServerAnalytics a) => await a.WhenIdle().WaitAsync(TimeSpan.FromMinutes(2));

    [Theory]
    [InlineData("")]
    [InlineData("ftp://stats.example.org")]
    [InlineData("https://user:secret@stats.example.org")]
    public async Task NoUsableServer_IsOffline_AndSendsNothing(string server)
    {
        var handler = new Server(HttpStatusCode.OK);
        var a = new StatsServerAnalytics(server, handler);
        a.LogEvent("screen_view", [AnalyticsParameter.Text("screen_name", "menu")]);
        a.SetUserProperty("app_store", "GooglePlay");
        await Idle(a);
        Assert.False(a.IsOnline);
        Assert.Empty(handler.Asked);
    }

    [Fact]
    public async Task Events_GoInOrder_WithEveryNameAndValueEscaped()
    {
        var handler = new Server(HttpStatusCode.OK);
        var a = new StatsServerAnalytics("https://stats.example.org/game", handler);
        a.SetUserId("id&x=1");
        a.LogEvent("first", [AnalyticsParameter.Text("k&uid=evil", "a b&c=d/é#?")]);
        a.LogEvent("second", [AnalyticsParameter.Integer("n", 42), AnalyticsParameter.Number("f", 2.5)]);
        a.SetUserProperty("app_store", "Google Play");
        await Idle(a);

        Assert.Equal(3, handler.Asked.Count);
        Assert.All(handler.Asked, u => Assert.Equal("/game/" + StatsServerAnalytics.CollectPath, u.AbsolutePath));
        var first = HttpUtility.ParseQueryString(handler.Asked[0].Query);
        Assert.Equal(new string?[] { "kind", "uid", "name", "p_k&uid=evil" }, first.AllKeys);
        Assert.Equal("id&x=1", first["uid"]);
        Assert.Equal("a b&c=d/é#?", first["p_k&uid=evil"]);
        var second = HttpUtility.ParseQueryString(handler.Asked[1].Query);
        Assert.Equal(("second", "42", "2.5"), (second["name"], second["p_n"], second["p_f"]));
        var third = HttpUtility.ParseQueryString(handler.Asked[2].Query);
        Assert.Equal(("property", "app_store", "Google Play"), (third["kind"], third["name"], third["p_value"]));
    }

    public static TheoryData<string> BadReplies => new() { "500", "404", "throws", "redirect" };

    [Theory]
    [MemberData(nameof(BadReplies))]
    public async Task BadReply_IsCounted_AndLaterEventsStillGo(string kind)
    {
        int calls = 0;
        var handler = new Server(_ =>
        {
            if (Interlocked.Increment(ref calls) > 1) return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK));
            return kind switch
            {
                "500" => Task.FromResult(new HttpResponseMessage(HttpStatusCode.InternalServerError) { Content = new StringContent("<html>") }),
                "404" => Task.FromResult(new HttpResponseMessage(HttpStatusCode.NotFound)),
                "redirect" => Task.FromResult(new HttpResponseMessage(HttpStatusCode.Found) { Headers = { Location = new Uri("file:///etc/passwd") } }),
                _ => throw new HttpRequestException("connection refused"),
            };
        });
        var a = new StatsServerAnalytics("https://stats.example.org", handler);
        a.LogEvent("one", []);
        a.LogEvent("two", []);
        await Idle(a);
        Assert.Equal((1, 1), (a.Failed, a.Sent));
    }

    [Fact]
    public async Task SlowServer_NeverHoldsTheCaller_AndTheQueueIsBounded()
    {
        var gate = new TaskCompletionSource();
        var handler = new Server(async _ => { await gate.Task; return new HttpResponseMessage(HttpStatusCode.OK); });
        var a = new StatsServerAnalytics("https://stats.example.org", handler);
        for (int i = 0; i < StatsServerAnalytics.MaxPending + 50; i++) a.LogEvent("e" + i, []);
        gate.SetResult();
        await Idle(a);
        // One request in flight plus a full queue; the rest were dropped.
        Assert.InRange(a.Sent, StatsServerAnalytics.MaxPending, StatsServerAnalytics.MaxPending + 1);
    }

    [Fact]
    public async Task OverlongEvent_IsDropped()
    {
        var handler = new Server(HttpStatusCode.OK);
        var a = new StatsServerAnalytics("https://stats.example.org", handler);
        a.LogEvent("big", [AnalyticsParameter.Text("v", new string('x', StatsServerAnalytics.MaxUrlLength))]);
        await Idle(a);
        Assert.Empty(handler.Asked);
    }

    [Fact]
    public async Task Event_ReachesALoopbackServer()
    {
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        var a = new StatsServerAnalytics($"http://127.0.0.1:{port}/");
        var got = listener.GetContextAsync();
        a.LogEvent("mission_completed", [AnalyticsParameter.Text("level_3", "2_stars")]);
        var context = await got.WaitAsync(TimeSpan.FromMinutes(2));
        Assert.Equal("2_stars", context.Request.QueryString["p_level_3"]);
        context.Response.StatusCode = 200;
        context.Response.Close();
        await Idle(a);
        Assert.Equal(1, a.Sent);
    }
}
