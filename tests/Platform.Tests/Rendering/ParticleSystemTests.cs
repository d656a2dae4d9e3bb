/*
 * Checks how particle systems emit, age, colour, move and get drawn. Smoke builds a system with a
 * known rate and lifetime, and tests then either run the engine for some seconds or call Emit for
 * an exact number of particles. Tests of drawing add a camera and read the view's Dynamic batches
 * from a rendered frame.
 */
using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;
using static Veltrane.Platform.Tests.Rendering.RenderTestScene;

namespace Veltrane.Platform.Tests.Rendering;

public sealed class ParticleSystemTests : IDisposable
{
    private readonly Engine engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// At 50 particles a second and a lifetime of 10 s, none die within the few seconds a test
    /// runs, so the count shows emission alone. Passing an object adds another system to it.
    /// </summary>
    private static ParticleSystem Smoke(GameObject? on = null)
    {
        var ps = (on ?? new GameObject("Smoke")).AddComponent<ParticleSystem>();
        ps.RateOverTime = 50f;
        ps.StartLifetime = 10f;
        return ps;
    }

    [Fact]
    public void EnableEmission_Off_StopsNewParticles_ExistingOnesLive()
    {
        var ps = Smoke();
        engine.RunSeconds(1f);
        int afterOneSecond = ps.ParticleCount;

        ps.EnableEmission = false;
        engine.RunSeconds(1f);

        Assert.InRange(afterOneSecond, 45, 55);
        Assert.Equal(afterOneSecond, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
        Assert.False(ps.IsEmitting);

        ps.EnableEmission = true;
        engine.RunSeconds(1f);
        // Emission resumes at the old rate without a burst for the second it was off: about 50
        // more, not 100.
        Assert.InRange(ps.ParticleCount, afterOneSecond + 45, afterOneSecond + 55);
    }

    [Fact]
    public void Particles_DieAfterTheirLifetime_AndMaxParticlesCaps()
    {
        var ps = Smoke();
        ps.StartLifetime = 0.5f;
        ps.MaxParticles = 10;
        // 0.4 s would bring about 20 particles, but the cap holds at 10, and with a lifetime of
        // 0.5 s none has died yet.
        engine.RunSeconds(0.4f);
        Assert.Equal(10, ps.ParticleCount);

        ps.Stop();
        // Stop ends emission but leaves living particles to age; 0.6 s outlasts the 0.5 s
        // lifetime.
        engine.RunSeconds(0.6f);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void StartColor_BetweenTwoColours_PicksOnlyThoseTwo_AndBoth()
    {
        var a = new Color(1f, 0f, 0f, 1f);
        var b = new Color(0f, 0f, 1f, 0.5f);
        var ps = Smoke();
        ps.StartColor = MinMaxColor.Between(a, b);
        // With 200 picks, missing one of the two colours by chance is practically impossible.
        // Blended colours would show up as extra distinct values.
        ps.Emit(200);

        var colours = ps.GetParticleColors().Distinct().ToArray();

        Assert.Equal(new[] { a.ToColor32(), b.ToColor32() }.OrderBy(c => c.Packed), colours.OrderBy(c => c.Packed));
    }

    [Fact]
    public void Emission_DrawsFromTheCosmeticStream_NotTheGameplayOne()
    {
        var ps = Smoke();
        ps.Emit(100);
        engine.RunSeconds(1f);

        // The gameplay stream is where a fresh stream of the same seed starts.
        Assert.Equal(new Veltrane.Platform.Time.RandomSource(1).Value, engine.Random.Value);
    }

    [Fact]
    public void SimulationSpace_World_LeavesParticlesBehind_LocalCarriesThem()
    {
        var world = Smoke(new GameObject("World"));
        world.SimulationSpace = SimulationSpace.World;
        world.StartSpeed = 0f;
        var local = Smoke(new GameObject("Local"));
        local.StartSpeed = 0f;
        world.Emit(1);
        local.Emit(1);

        world.Transform.Position = new Vector3(10f, 0f, 0f);
        local.Transform.Position = new Vector3(10f, 0f, 0f);

        // The positions are in world space. Speed is 0, and the limits of 2 and 8 leave room for
        // the spot within the emitter's shape where a particle is born.
        Assert.True(world.GetParticlePositions()[0].X < 2f);
        Assert.True(local.GetParticlePositions()[0].X > 8f);
    }

    [Fact]
    public void Particles_InView_AreCollectedAsCameraFacingQuads()
    {
        var cam = MainCamera(Vector3.Zero, Vector3.UnitZ);
        var ps = Smoke();
        ps.Transform.Position = new Vector3(0, 0, 20);
        ps.StartSpeed = 0f;
        // With the rate at 0, rendering the frame adds no particles to the three emitted below.
        ps.RateOverTime = 0f;
        ps.Emit(3);

        var view = Frame(engine).Views.Single();
        var batch = Assert.Single(view.Dynamic);

        // Three quads of two triangles, 6 vertices each. Positions may be longer than the batch
        // uses, so the check below reads just the first VertexCount entries.
        Assert.Equal(18, batch.VertexCount);
        // Each quad lies across the view: all its corners at the particle's depth.
        Assert.All(batch.Positions.Take(batch.VertexCount), p => Assert.Equal(20f, Vector3.Dot(p - cam.Transform.Position, cam.Transform.Forward), 3));
    }

    [Fact]
    public void SeveralSystemsOnOneObject_AreAddressedByIndex()
    {
        var go = new GameObject("Wheel");
        Smoke(go).StartColor = Color.White;
        Smoke(go).StartColor = Color.Black;

        var systems = go.GetComponents<ParticleSystem>();

        Assert.Equal(2, systems.Length);
        Assert.Equal(Color.Black, systems[1].StartColor.Min);
    }

    [Fact]
    public void Particles_BeyondTheirLayersCullDistance_AreNotCollected()
    {
        var cam = MainCamera(Vector3.Zero, Vector3.UnitZ);
        var d = new float[32];
        d[5] = 50f;
        cam.LayerCullDistances = d;
        var near = Smoke();
        near.Transform.Position = new Vector3(0, 0, 40);
        var far = Smoke();
        far.Transform.Position = new Vector3(0, 0, 60);
        near.GameObject.Layer = far.GameObject.Layer = 5;
        near.Emit(1);
        far.Emit(1);

        var frame = Frame(engine);

        // One batch from the system at 40 m; the one at 60 m is past its layer's 50 m and is
        // counted as culled.
        Assert.Single(frame.Views.Single().Dynamic);
        Assert.Equal(1, frame.Stats.CulledByDistance);
    }
}
