/*
 * Tests that a skybox material drives the effective sky and fog, and that captured settings can be
 * put back. The tests write through the static RenderSettings and read the outcome from the
 * engine's Environment. Storm swaps the settings in Start and restores them in OnDestroy, so one
 * tick follows its creation and another its destruction.
 */
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;

namespace Veltrane.Platform.Tests.Rendering;

public sealed class SkyAndFogTests : IDisposable
{
    private readonly Engine engine = new();

    public void Dispose() => engine.Dispose();

    // A component that swaps in a storm for its life, as a mission does.
    private sealed class Storm : Behaviour
    {
        public Material Sky = null!;
        private SkyAndFog before;

        protected internal override void Start()
        {
            // Capture has to precede the writes below, or OnDestroy would restore the storm's own
            // sky and fog.
            before = RenderSettings.Capture();
            RenderSettings.Skybox = Sky;
            RenderSettings.Fog = true;
        }

        protected internal override void OnDestroy() => RenderSettings.Restore(before);
    }

    [Fact]
    public void StormSky_SwapsSkyAndFogForItsLife_AndTheCitySkyComesBackWhole()
    {
        RenderSettings.SkyTopColor = new Color(0.3f, 0.5f, 0.9f);
        RenderSettings.SkyHorizonColor = new Color(0.7f, 0.8f, 0.9f);
        RenderSettings.Fog = false;
        RenderSettings.FogColor = new Color(0.7f, 0.8f, 0.9f);
        RenderSettings.FogStartDistance = 260f;
        RenderSettings.FogEndDistance = 780f;
        var before = RenderSettings.Capture();
        var env = RenderModule.For(engine).Environment;

        var storm = new GameObject("Mission").AddComponent<Storm>();
        // Sky is set after AddComponent but before the tick, in time for Start to read it. Storm
        // only switches fog on; its colour and distances come from this material.
        storm.Sky = SkyMaterials.Gradient("Storm sky", new Color(0.2f, 0.22f, 0.25f), new Color(0.4f, 0.42f, 0.45f),
            new Color(0.25f, 0.25f, 0.27f), fog: new Color(0.38f, 0.4f, 0.43f), fogStart: 20f, fogEnd: 220f);
        engine.Tick(0.02f);

        Assert.Same(storm.Sky, RenderModule.For(engine).LastFrame.Environment.Skybox);
        Assert.Equal(new Color(0.2f, 0.22f, 0.25f), env.EffectiveSkyTop);
        Assert.Equal(new Color(0.38f, 0.4f, 0.43f), env.EffectiveFogColor);
        Assert.True(env.Fog);
        // Halfway through the material's range of 20 to 220: (220 - 120) / 200 = 0.5.
        Assert.Equal(0.5f, env.FogFactor(120f), 3);

        EngineObject.Destroy(storm.GameObject);
        engine.Tick(0.02f);

        Assert.Equal(before, RenderSettings.Capture());
        Assert.Null(env.Skybox);
        Assert.False(env.Fog);
        Assert.Equal(new Color(0.3f, 0.5f, 0.9f), env.EffectiveSkyTop);
        // 500 lies inside the restored range of 260 to 780, so a factor of 1 shows that fog is
        // off.
        Assert.Equal(1f, env.FogFactor(500f));
    }

    [Fact]
    public void SkyMaterial_WithoutGradientColours_TintsTheSceneGradient()
    {
        RenderSettings.SkyTopColor = new Color(0.4f, 0.6f, 1f);
        RenderSettings.Skybox = new Material(null, "Dusk") { Color = new Color(0.5f, 0.5f, 0.5f) };

        var top = RenderModule.For(engine).Environment.EffectiveSkyTop;

        // The material colour multiplies the gradient: 0.4 x 0.5 = 0.2 in red, 1 x 0.5 = 0.5 in
        // blue.
        Assert.Equal(0.2f, top.R, 4);
        Assert.Equal(0.5f, top.B, 4);
    }
}
