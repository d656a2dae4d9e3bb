using System.Net;
using Veltrane.Game.Core;
using Veltrane.Game.Menu;
using Veltrane.Game.Tests.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Storage;

namespace Veltrane.Game.Tests.Menu;

public class VersionCheckReplyTests
{
    [Theory]
    [InlineData("3\n2", 3, 2)]
    [InlineData("3\n7", 3, null)]
    [InlineData("3", 3, null)]
    [InlineData("", null, null)]
    [InlineData(null, null, null)]
    [InlineData("x\n2", null, null)]
    [InlineData("3\nx", 3, null)]
    [InlineData("3\r\n2\r\n", 3, 2)]
    [InlineData("3\n\n2", 3, null)]
    [InlineData("99999999999\n2", null, null)]
    [InlineData("<html>error</html>", null, null)]
    public void ParseReply_TakesWhatItCanRead_AndStopsAtTheFirstBadLine(string? reply, int? provider, int? cadence) =>
        Assert.Equal((provider, cadence), VersionCheck.ParseReply(reply));

    [Theory]
    [InlineData("https://stats.example.org", true, "https://stats.example.org/heli/version.php?do=new&type=kelvane")]
    [InlineData("https://stats.example.org/game", false, "https://stats.example.org/game/heli/version.php?do=visit&type=kelvane")]
    [InlineData("https://stats.example.org/game/?x=1#top", true, "https://stats.example.org/game/heli/version.php?do=new&type=kelvane")]
    public void RequestUri_JoinsTheFixedPathOntoTheServer(string server, bool first, string expected) =>
        Assert.Equal(expected, VersionCheck.RequestUri(new VersionCheck(server).BaseAddress, first)!.AbsoluteUri);

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("ftp://stats.example.org")]
    [InlineData("https://user:secret@stats.example.org")]
    [InlineData("not a server")]
    public void NoUsableServer_MeansOffline(string server)
    {
        var check = new VersionCheck(server);
        Assert.False(check.IsOnline);
        Assert.Null(check.Send(true));
    }
}

[Collection("Config")]
public class VersionCheckFlowTests : GameTest
{
    private sealed class Server(Func<HttpRequestMessage, HttpResponseMessage> reply) : HttpMessageHandler
    {
        public readonly List<string> Asked = new();

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Asked.Add(request.RequestUri!.PathAndQuery);
            return Task.FromResult(reply(request));
        }
    }

    private static HttpResponseMessage Text(HttpStatusCode code, string body) => new(code) { Content = new StringContent(body) };

    private Server Visit(Func<HttpRequestMessage, HttpResponseMessage> reply)
    {
        var server = new Server(reply);
        var check = Engine.AddModule(new VersionCheck("https://stats.example.org/", server));
        MenuRig.Register(Engine);
        MenuRig.Enter(Engine);
        // The reply lands on a worker thread; the menu picks it up on a later frame.
        for (int i = 0; i < 500 && MenuRig.Menu.Exists() && Engine.Routines.Count > 0; i++)
        {
            Frames(1);
            WaitFor(check.WhenIdle());
        }
        return server;
    }

    [Fact]
    public void GoodReply_SetsProviderAndCadence_AndStoresOnlyTheProvider()
    {
        var server = Visit(_ => Text(HttpStatusCode.OK, "5\n3"));
        Assert.Equal(["/heli/version.php?do=new&type=kelvane"], server.Asked);
        Assert.Equal((5, 3), (Config.PubProvider, Config.PubHz));
        Assert.Equal(5, Prefs.GetInt("pubprovider"));
        Assert.Equal(1, Prefs.GetInt("firstlaunch"));
    }

    public static TheoryData<Func<HttpRequestMessage, HttpResponseMessage>> BadReplies => new()
    {
        _ => Text(HttpStatusCode.InternalServerError, "5\n3"),
        _ => Text(HttpStatusCode.OK, ""),
        _ => Text(HttpStatusCode.OK, "5\n3\n" + new string(' ', 10_000)),
        _ => throw new HttpRequestException("connection refused"),
        _ => throw new TaskCanceledException("timed out"),
    };

    [Theory]
    [MemberData(nameof(BadReplies))]
    public void BadOrMissingReply_ChangesNothing_AndNeverThrows(Func<HttpRequestMessage, HttpResponseMessage> reply)
    {
        Config.DEBUG = true;
        Visit(reply);
        Assert.Equal(0, Engine.ExceptionCount);
        Assert.Equal((0, 2), (Config.PubProvider, Config.PubHz));
        Assert.False(Prefs.HasKey("pubprovider"));
        Assert.Equal("Menu", MenuRig.Menu.StepDraw);
    }

    [Fact]
    public void LaterProcess_SendsTheVisitForm_AndSchedulesNothingAgain()
    {
        Prefs.SetInt("firstlaunch", 1);
        var server = Visit(_ => Text(HttpStatusCode.OK, "0"));
        Assert.Equal(["/heli/version.php?do=visit&type=kelvane"], server.Asked);
        // A second visit in the same process sends nothing.
        MenuRig.Enter(Engine);
        Frames(5);
        Assert.Single(server.Asked);
    }

    [Fact]
    public void Offline_FirstLaunchIsStillRecorded()
    {
        MenuRig.Register(Engine);
        MenuRig.Enter(Engine);
        Assert.Equal(1, Prefs.GetInt("firstlaunch"));
        Assert.True(Config.StatOnce);
        Assert.Equal(0, Engine.Routines.Count);
    }
}
