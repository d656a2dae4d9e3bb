/*
 * Checks what the wheels show and carry: smoke, dust, skid marks, exhaust flames, swapped tyres,
 * ground types and a cloned car's own parts. Tests build a CarRig, some with a quality level or a
 * ground of their own, run it and read the car's wheels. Wheels 0 and 1 are the front pair, 2 and
 * 3 the rear pair, and the rear ones carry the particles and skid marks. Slide is the shared
 * manoeuvre behind the smoke tests.
 */
using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Kits.CarKit;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Rendering;
using Veltrane.TestKit;

namespace Veltrane.Platform.Tests.CarKit;

/// <summary>Ground particles, skid marks, exhaust, customisation and ground types of the wheels.</summary>
public class WheelEffectTests
{
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    public void Wheels_OnlyRearNames_ShowParticles(int index, bool expected)
    {
        using var rig = new CarRig();
        Assert.Equal(expected, rig.Car.Wheels[index].showParticle);
        Assert.Equal(expected ? 2 : 0, rig.Car.Wheels[index].Particles.Count);
        Assert.Equal(expected, rig.Car.Wheels[index].SkidMark != null);
    }

    /// <summary>
    /// Launches at 60 km/h, pulls the handbrake with the wheel turned and watches for one second.
    /// The flags gather over the steps, so a single emitting step is enough to set them. The rear
    /// skid marks are read without a null check, so they must exist at low quality too.
    /// </summary>
    private static (bool rear, bool front, int marks) Slide(CarRig rig)
    {
        bool rear = false, front = false;
        rig.Launch(60f / 3.6f);
        rig.Inputs(steering: 0.7f, handbrake: 1f);
        rig.Run(1f, () =>
        {
            rear |= rig.Car.Wheels[2].IsEmitting || rig.Car.Wheels[3].IsEmitting;
            front |= rig.Car.Wheels[0].IsEmitting || rig.Car.Wheels[1].IsEmitting;
        });
        return (rear, front, rig.Car.Wheels[2].SkidMark!.PointCount + rig.Car.Wheels[3].SkidMark!.PointCount);
    }

    [Fact]
    public void Slide_NormalQuality_RearWheelsSmokeAndMark()
    {
        using var rig = new CarRig(quality: 0);
        var (rear, front, marks) = Slide(rig);
        Assert.True(rear);
        Assert.False(front);
        Assert.True(marks > 0);
        // Read after the last step of the slide, so at least one rear wheel must still be smoking
        // then.
        Assert.True(rig.Car.Wheels[3].Particles[0].IsEmitting || rig.Car.Wheels[2].Particles[0].IsEmitting);
        Assert.True(rig.Car.Wheels[3].Particles[0].ParticleCount + rig.Car.Wheels[2].Particles[0].ParticleCount > 0);
        // On the ordinary ground only the smoke, never the dust.
        Assert.False(rig.Car.Wheels[3].Particles[1].IsEmitting);
        Assert.True(rig.Car.SkidSound!.Volume > 0f);
    }

    [Fact]
    public void Slide_LowQuality_NoParticlesAndNoExhaust()
    {
        using var rig = new CarRig(quality: -1);
        Assert.Null(rig.Car.Transform.Find("Exhaust"));
        var (rear, front, _) = Slide(rig);
        Assert.False(rear);
        Assert.False(front);
    }

    [Fact]
    public void Exhaust_NormalQuality_StaysAndFlamesOnUpShiftOnlyWhenAllowed()
    {
        using var rig = new CarRig(quality: 0);
        var exhaust = rig.Car.GetComponentInChildren<CarExhaust>();
        Assert.NotNull(exhaust);
        bool flamed = false;
        rig.Inputs(throttle: 1f);
        // A flame may last just a few steps, so it is gathered over the whole run rather than read
        // at the end.
        rig.Run(4f, () => flamed |= exhaust!.Flame!.IsEmitting);
        Assert.True(flamed);

        using var quiet = new CarRig(quality: 0);
        // Set before the first step, so that no up-shift happens while flames are still allowed.
        quiet.Car.ExhaustFlame = false;
        var e2 = quiet.Car.GetComponentInChildren<CarExhaust>()!;
        flamed = false;
        quiet.Inputs(throttle: 1f);
        quiet.Run(4f, () => flamed |= e2.Flame!.IsEmitting);
        Assert.False(flamed);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void SetSmokeColor_Index_ChangesThatEffectOfRearWheelsOnly(int index)
    {
        using var rig = new CarRig();
        // Start colours copied before the change. The front wheels give empty arrays, so the loops
        // below index just wheels 2 and 3.
        var before = rig.Car.Wheels.Select(w => w.Particles.Select(e => e.StartColor).ToArray()).ToArray();
        var colour = new Color(0.9f, 0.1f, 0.2f, 1f);
        CarCustomisation.SetSmokeColor(rig.Car, index, colour);
        for (int w = 2; w < 4; w++)
            for (int i = 0; i < 2; i++)
                Assert.Equal(i == index ? new MinMaxColor(colour) : before[w][i], rig.Car.Wheels[w].Particles[i].StartColor);
        Assert.Empty(rig.Car.Wheels[0].Particles);
        CarCustomisation.SetSmokeColor(rig.Car, 7, colour);   // no such effect: nothing happens
    }

    [Fact]
    public void ChangeWheelsFromRes_TyreModels_ReplacedAndMirroredOnTheRight()
    {
        using var rig = new CarRig();
        // The number passed to ChangeWheelsFromRes picks the resource: 2 loads "tire/Tire2".
        // Number 9 is not registered, which makes the last call return false.
        rig.Engine.Resources.Register("tire/Tire2", () => new GameObject("Tyre2"));
        rig.Engine.Resources.Register("tire/Tire3", () => new GameObject("Tyre3"));
        Assert.True(CarCustomisation.ChangeWheelsFromRes(rig.Car, 2));
        foreach (var w in rig.Car.Wheels)
        {
            var model = w.Model!;
            Assert.Equal(1, model.ChildCount);
            float sx = model.GetChild(0).LocalScale.X;
            // Wheels on the positive X side get their tyre flipped by a scale of -1, so one model
            // serves both sides.
            Assert.Equal(model.LocalPosition.X > 0f ? -1f : 1f, sx);
        }
        Assert.True(CarCustomisation.ChangeWheelsFromRes(rig.Car, 3));
        // A destroyed object stays linked to its parent until the frame ends, so the children are
        // counted after a step has passed.
        rig.Run(CarRig.Step);
        foreach (var w in rig.Car.Wheels)
        {
            Assert.Equal(1, w.Model!.ChildCount);
            Assert.StartsWith("Tyre3", w.Model.GetChild(0).Name);
        }
        // No such tyre: everything stays.
        Assert.False(CarCustomisation.ChangeWheelsFromRes(rig.Car, 9));
        rig.Run(CarRig.Step);
        Assert.All(rig.Car.Wheels, w => Assert.StartsWith("Tyre3", w.Model!.GetChild(0).Name));
    }

    [Fact]
    public void GroundType_OnTerrain_ComesFromTheCarsOwnHooks()
    {
        using var rig = new CarRig(buildGround: () =>
        {
            var go = new GameObject("Terrain");
            // Terrain is laid out from its corner: 400 m wide and starting at -200, it has the
            // car's origin at its middle. The height array is left at zero, which makes it flat.
            go.Transform.Position = new Vector3(-200f, 0f, -200f);
            var terrain = go.AddComponent<Terrain>();
            terrain.Size = new Vector3(400f, 10f, 400f);
            terrain.SetHeights(new float[9, 9]);
            go.AddComponent<TerrainCollider>();
        });
        // Splits the ground along X = 0. The expected 1, 2, 1, 2 thus says that wheels 0 and 2
        // stand on the negative side and 1 and 3 on the positive side.
        rig.Hooks.GroundType = p => p.X < 0f ? 1 : 2;
        rig.Run(0.2f);
        Assert.Equal([1, 2, 1, 2], rig.Car.Wheels.Select(w => w.GroundType));
    }

    [Fact]
    public void GroundType_OffTerrain_IsZero()
    {
        using var rig = new CarRig();
        // The hook would answer 3, but the rig's default ground is no terrain, so its answer must
        // not reach the wheels.
        rig.Hooks.GroundType = _ => 3;
        rig.Run(0.2f);
        Assert.All(rig.Car.Wheels, w => Assert.Equal(0, w.GroundType));
    }

    [Fact]
    public void Instantiate_Car_CopyHasItsOwnWheelsEffectsAndHooks()
    {
        using var rig = new CarRig();
        var copyRoot = EngineObject.Instantiate(rig.Car.GameObject, new Vector3(20f, 0.05f, 0f), Quaternion.Identity);
        var copy = copyRoot.GetComponent<CarController>()!;
        rig.Run(0.5f);
        // The driver reference points inside the cloned hierarchy, so it must lead to the copy's
        // own driver and not to the first car's.
        Assert.Same(copyRoot.GetComponent<TestCarDriver>(), copy.carPhysics);
        for (int i = 0; i < 4; i++)
        {
            Assert.NotSame(rig.Car.Wheels[i], copy.Wheels[i]);
            Assert.True(copy.Wheels[i].Transform.IsChildOf(copyRoot.Transform));
            foreach (var ps in copy.Wheels[i].Particles) Assert.True(ps.Transform.IsChildOf(copyRoot.Transform));
        }
        Assert.True(copy.EngineSound!.Transform.IsChildOf(copyRoot.Transform));
        // Fails on none as well as on two: the copy must neither lose the engine sound nor add a
        // second one to the one it was cloned with.
        Assert.Single(copyRoot.Transform.Find("Sounds")!.Children, c => c.Name == "EngineOn");
    }
}
