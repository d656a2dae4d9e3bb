/*
 * Places the fade and splash templates in a fresh engine, advances simulated time and checks that
 * each object is gone at the end. The other two tests read static tables of smoke colours and
 * tyres and run no frames. xUnit builds a new instance per test, so the constructor registers the
 * content before a test loads anything, and Dispose ends that engine.
 */
using Veltrane.Content.Cars;
using Veltrane.Platform.Core;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Ui;

namespace Veltrane.Content.Tests.Cars;

/// <summary>The one-off effects clean themselves up; the smoke colours and their prices are sound.</summary>
[Collection(CarContentCollection.Name)]
public sealed class CarEffectTests : IDisposable
{
    private readonly Engine engine = new();

    public CarEffectTests() => CarContent.Register(engine);

    public void Dispose() => engine.Dispose();

    [Fact]
    public void Fade_ReachesBlackIn0625Seconds_ThenRemovesItself()
    {
        var fade = EngineObject.Instantiate(engine.Resources.Load<GameObject>(CarContent.Fade)!);
        var image = fade.GetComponentInChildren<Image>()!;
        // If the alpha rises evenly, 0.3 s of 0.625 s gives 0.3 / 0.625 = 0.48, near the middle of
        // the accepted range.
        engine.RunSeconds(0.3f);
        Assert.InRange(image.Color.A, 0.3f, 0.7f);
        // Now 0.8 s in: past the 0.625 s, yet the object must still exist and hold full black.
        engine.RunSeconds(0.5f);
        Assert.Equal(1f, image.Color.A, 3);
        engine.RunSeconds(1f);
        Assert.False(fade.Exists());
    }

    [Fact]
    public void WaterSplash_BurstsOnItsFirstFrame_ThenRemovesItself()
    {
        var splash = EngineObject.Instantiate(engine.Resources.Load<GameObject>(CarContent.WaterSplash)!);
        // The particles are counted after only 0.04 s, while the object still exists.
        engine.Run(2, 0.02f);
        Assert.True(splash.GetComponentInChildren<ParticleSystem>()!.ParticleCount > 20);
        engine.RunSeconds(3.2f);
        Assert.False(splash.Exists());
    }

    [Fact]
    public void SmokeColours_UniqueIds_OpaqueColours_SomeFree()
    {
        var all = CarEffects.SmokeColors;
        Assert.Equal(all.Length, all.Select(s => s.ID).Distinct().Count());
        Assert.All(all, s => Assert.Equal(1f, s.SmokeColor.A));
        Assert.Contains(all, s => s.CoinNeeded == 0);
        Assert.Contains(all, s => s.CoinNeeded > 0);
        Assert.Equal(0, all[0].CoinNeeded);
    }

    [Fact]
    public void Tyres_ZeroIsFree_BecauseTheStoredTyreDefaultsToIt()
    {
        Assert.Equal(0, TyreModels.Tyres[0].ID);
        Assert.Equal(0, TyreModels.Tyres[0].CoinNeeded);
        // Each ID equals its index in the array.
        Assert.Equal(Enumerable.Range(0, TyreModels.Tyres.Length), TyreModels.Tyres.Select(t => t.ID));
    }
}
