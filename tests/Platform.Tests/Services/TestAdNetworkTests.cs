using Veltrane.Platform.Core;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Services;
using Veltrane.Platform.Ui;

namespace Veltrane.Platform.Tests.Services;

public sealed class TestAdNetworkTests : IDisposable
{
    private readonly Engine engine = new();
    private readonly TestAdNetwork net;

    public TestAdNetworkTests() => net = engine.AddModule(new TestAdNetwork("success", 1f));

    public void Dispose() => engine.Dispose();

    private void Seconds(float s) => engine.RunSeconds(s, 0.05f);

    private (IFullScreenAd? ad, AdError? error, bool done) Load(FullScreenAdKind kind = FullScreenAdKind.Interstitial)
    {
        (IFullScreenAd? ad, AdError? error, bool done) result = default;
        net.LoadFullScreen(kind, "unit", new AdRequest(), (a, e) => result = (a, e, true));
        Seconds(0.9f);
        Assert.False(result.done);
        Seconds(0.2f);
        Assert.True(result.done);
        return result;
    }

    [Theory]
    [InlineData("success", -1)]
    [InlineData("2", 2)]
    [InlineData("fail", TestAdNetwork.NoFillCode)]
    public void Load_AnswersAfterTheDelay_WithTheOutcomeSet(string outcome, int code)
    {
        net.Outcome = outcome;
        var (ad, error, _) = Load();
        Assert.Equal(code < 0, ad != null);
        Assert.Equal(code, error?.Code ?? -1);
    }

    [Fact]
    public void Failure_SaidOnceInTheLog()
    {
        var lines = new List<string>();
        void Sink(string line, bool error) => lines.Add(line);
        Log.LineWritten += Sink;
        try
        {
            net.Outcome = "fail";
            Load();
            Load();
        }
        finally { Log.LineWritten -= Sink; }
        Assert.Single(lines, l => l.StartsWith("Test ads:", StringComparison.Ordinal));
    }

    [Fact]
    public void Interstitial_IsAPanelThePlayerCloses()
    {
        var ad = Load().ad!;
        int opened = 0, closed = 0;
        ad.Opened += () => opened++;
        ad.Closed += () => closed++;
        ad.Show();
        var panel = GameObject.Find("TestAd");
        Assert.NotNull(panel);
        Assert.Equal("Test ad", panel.GetComponentInChildren<Text>()!.Value);
        panel.Transform.Find("Close")!.GameObject.GetComponent<Button>()!.Press();
        engine.Run(1, 0.02f);
        Assert.Equal((1, 1), (opened, closed));
        Assert.Null(GameObject.Find("TestAd"));
        Assert.Empty(net.AdsOnScreen);
    }

    [Theory]
    [InlineData(1f, false)]
    [InlineData(2.5f, true)]
    public void Rewarded_EarnsOnlyAfterItsTimeOnScreen(float shownFor, bool earned)
    {
        net.RewardSeconds = 2f;
        var ad = Load(FullScreenAdKind.Rewarded).ad!;
        AdReward? reward = null;
        ad.Show(r => reward = r);
        Seconds(shownFor);
        net.CloseTopAd();
        Seconds(3f);
        Assert.Equal(earned, reward != null);
    }

    [Fact]
    public void Banner_OnScreenOnlyWhenLoadedAndShown_AtItsDpPlace()
    {
        RenderModule.For(engine).Display.Dpi = 320f;
        var view = (TestAdNetwork.TestBannerView)net.CreateBanner("unit", AdSize.Custom(100, 50), AdPosition.TopLeft, 10, 20);
        view.Show();
        Assert.False(view.IsOnScreen);
        view.Load(new AdRequest());
        Seconds(1.1f);
        Assert.True(view.IsOnScreen);
        Assert.Equal(new Veltrane.Platform.Gui.Rect(20, 40, 200, 100), view.PixelRect());
        view.Hide();
        Assert.False(view.IsOnScreen);
        view.Destroy();
        Assert.Empty(net.Banners);
    }
}
