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

    /// <summary>Sees whether the game under the ad still got this frame's Escape.</summary>
    private sealed class EscapeWatcher : Behaviour
    {
        public int Seen;
        protected internal override void Update() { if (Veltrane.Platform.Input.Input.GetKeyDown(Veltrane.Platform.Input.Key.Escape)) Seen++; }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Interstitial_IsAPanelThePlayerCloses_WithItsButtonOrEscape_WhichTheGameUnderItDoesNotSee(bool escape)
    {
        var input = Veltrane.Platform.Input.InputState.Of(engine);
        var watcher = new GameObject("Game").AddComponent<EscapeWatcher>();
        var ad = Load().ad!;
        int opened = 0, closed = 0;
        ad.Opened += () => opened++;
        ad.Closed += () => closed++;
        ad.Show();
        var panel = GameObject.Find("TestAd");
        Assert.NotNull(panel);
        Assert.Equal("Test ad", panel.GetComponentInChildren<Text>()!.Value);
        if (escape) input.PressKey(Veltrane.Platform.Input.Key.Escape);
        else panel.Transform.Find("Close")!.GameObject.GetComponent<Button>()!.Press();
        engine.Run(1, 0.02f);
        Assert.Equal((1, 1), (opened, closed));
        Assert.Null(GameObject.Find("TestAd"));
        Assert.Empty(net.AdsOnScreen);
        Assert.Equal(0, watcher.Seen);
        // With no ad up, Escape is the game's again.
        input.ReleaseKey(Veltrane.Platform.Input.Key.Escape);
        input.PressKey(Veltrane.Platform.Input.Key.Escape);
        engine.Run(1, 0.02f);
        Assert.Equal(1, watcher.Seen);
    }

    [Fact]
    public void Unconfigured_EveryLoadAnswersNoFill_AndNothingIsDrawn()
    {
        using var bare = new Engine();
        var none = bare.AddModule(TestAdNetwork.Unconfigured());
        (IFullScreenAd? ad, AdError? error) result = default;
        none.LoadFullScreen(FullScreenAdKind.Interstitial, "unit", new AdRequest(), (a, e) => result = (a, e));
        var banner = (TestAdNetwork.TestBannerView)none.CreateBanner("unit", AdSize.Banner, AdPosition.Top, 0, 0);
        AdError? bannerError = null;
        banner.LoadFailed += e => bannerError = e;
        banner.Load(new AdRequest());
        banner.Show();
        bare.Run(3, 0.02f);
        Assert.Null(result.ad);
        Assert.Equal(TestAdNetwork.NoFillCode, result.error?.Code);
        Assert.Equal(TestAdNetwork.NoFillCode, bannerError?.Code);
        Assert.False(banner.IsOnScreen);
        Assert.Empty(none.AdsOnScreen);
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
        // Under every game canvas, and the pointer passes through it to what the game shows there.
        var strip = GameObject.Find("TestBanner")!;
        Assert.True(strip.GetComponent<Canvas>()!.SortingOrder < 0);
        Assert.All(strip.GetComponentsInChildren<Graphic>(), g => Assert.False(g.RaycastTarget));
        view.Hide();
        Assert.False(view.IsOnScreen);
        view.Destroy();
        Assert.Empty(net.Banners);
    }
}
