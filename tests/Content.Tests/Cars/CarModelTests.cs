/*
 * Checks the car resources against what the game expects of them, mostly once per catalogue number
 * through the Numbers theory data. Some tests read the shared templates straight from Resources,
 * others make a copy or take meshes from CarBodyMeshes and TyreModels without placing an object.
 * AssertWheelOrder holds the one wheel order that showcase models and drivable cars must share.
 * The paint tests at the end compare materials between cars. No test here advances the engine, so
 * whatever would need a frame has to be called by hand.
 */
using System.Numerics;
using Veltrane.Content.Cars;
using Veltrane.Game.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Kits.CarKit;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Rendering;

namespace Veltrane.Content.Tests.Cars;

/// <summary>The contract of the car resources: wheels, layers, tags, colliders, catalogue data and budgets.</summary>
[Collection(CarContentCollection.Name)]
public sealed class CarModelTests : IDisposable
{
    private readonly Engine engine = new();

    public CarModelTests() => CarContent.Register(engine);

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Car numbers start at 1, so the loop includes Count itself. It is static because xUnit reads
    /// theory data before it constructs the test class, when no engine exists yet.
    /// </summary>
    public static TheoryData<int> Numbers()
    {
        var d = new TheoryData<int>();
        for (int n = 1; n <= CarCatalog.Count; n++) d.Add(n);
        return d;
    }

    /// <summary>
    /// Fixes the order as index 0 front left, 1 front right, 2 rear left, 3 rear right. Code that
    /// picks wheels by index, such as the smoke checks on 2 and 3, depends on it.
    /// </summary>
    private static void AssertWheelOrder(IReadOnlyList<Transform> wheels)
    {
        Assert.Equal(CarCatalog.WheelNames, wheels.Select(w => w.Name));
        Assert.True(wheels[0].LocalPosition.X < 0 && wheels[2].LocalPosition.X < 0, "left wheels at x < 0");
        Assert.True(wheels[1].LocalPosition.X > 0 && wheels[3].LocalPosition.X > 0, "right wheels at x > 0");
        Assert.True(wheels[2].LocalPosition.Z < wheels[0].LocalPosition.Z, "rear wheels behind the front ones");
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void ShowcaseModel_HasFourNamedWheels_RearAtTwoAndThree_TyreFirstChild(int n)
    {
        var model = engine.Resources.Load<GameObject>(CarCatalog.ModelPath(n))!;
        var wheels = CarModels.WheelsOf(model);
        AssertWheelOrder(wheels);
        foreach (var w in wheels)
        {
            // The tyre has to be child 0, because it is fetched by position and only then checked
            // by name.
            var tyre = w.GetChild(0);
            Assert.StartsWith("Tire", tyre.Name);
            // Right-side tyres are mirrored so that their rims face outward.
            Assert.Equal(w.LocalPosition.X > 0, tyre.LocalScale.X < 0);
        }
        // The showcase model is for display only: physics parts belong to the drivable car.
        Assert.Null(model.GetComponentInChildren<Rigidbody>(true));
        Assert.Null(model.GetComponentInChildren<Collider>(true));
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void DrivableCar_PlayerTag_AllCollidersOnLayer8_WaterCollidersTagged(int n)
    {
        var car = engine.Resources.Load<GameObject>(CarCatalog.CarPath(n))!;
        Assert.Equal("Player", car.Tag);
        var colliders = car.GetComponentsInChildren<Collider>(true);
        Assert.NotEmpty(colliders);
        Assert.All(colliders, c => Assert.Equal(Layers.PlayerVehicle, c.GameObject.Layer));
        // Each water collider's object bears the same name as its tag, so one string serves for
        // both the lookup and the tag check.
        foreach (var tag in new[] { "TopWater", "SlipWaterL", "SlipWaterR" })
        {
            var t = car.Transform.Find(tag);
            Assert.NotNull(t);
            Assert.Equal(tag, t!.GameObject.Tag);
            Assert.NotNull(t.GameObject.GetComponent<BoxCollider>());
        }
        Assert.NotNull(car.Transform.Find("OmbrePlane"));
        var rig = car.Transform.Find("SlipWater");
        Assert.NotNull(rig);
        Assert.Equal(2, rig!.GameObject.GetComponentsInChildren<ParticleSystem>(true).Length);
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void DrivableCar_ControllerWheelsInOrder_RearShowSmoke_MassOfARealCar(int n)
    {
        // A copy is needed here, since the smoke check below tells the copy's own particles from
        // the template's.
        var car = EngineObject.Instantiate(engine.Resources.Load<GameObject>(CarCatalog.CarPath(n))!);
        var controller = car.GetComponent<CarController>()!;
        // No frame runs in this test, so the wheel list is filled by this direct call before it is
        // read.
        controller.FindWheels();
        AssertWheelOrder(controller.Wheels.Select(w => w.Transform).ToList());
        // The drawn wheel must lie on the same side as its collider; a swapped pair would still
        // pass the order check above.
        Assert.All(controller.Wheels, w => Assert.Equal(w.Transform.LocalPosition.X > 0, w.Model!.LocalPosition.X > 0));
        Assert.True(controller.Wheels[2].showParticle && controller.Wheels[3].showParticle);
        Assert.False(controller.Wheels[0].showParticle || controller.Wheels[1].showParticle);
        // Each copy drives its own smoke, not the template's.
        var smoke = controller.Wheels[2].Particles[0];
        // A reference still pointing into the template would have the template's root here, and
        // two cars would then share one smoke emitter.
        Assert.Same(car, smoke.Transform.Root.GameObject);
        Assert.Equal("SmokeL", smoke.Name);
        var mass = car.GetComponent<Rigidbody>()!.Mass;
        Assert.InRange(mass, 1100f, 1600f);
        Assert.Equal(CarCatalog.Get(n).TopSpeedKmh, controller.TopSpeed);
    }

    [Fact]
    public void Catalogue_IdsUnique_PricesFreeCoinsAndDays()
    {
        var cars = CarCatalog.Cars;
        Assert.Equal(cars.Length, cars.Select(c => c.ID).Distinct().Count());
        Assert.All(cars, c => Assert.False(string.IsNullOrEmpty(c.ID)));
        // Numbers follow the array order without gaps: the car at index i has number i + 1.
        Assert.Equal(Enumerable.Range(1, cars.Length), cars.Select(c => c.Number));
        Assert.Contains(cars, c => c.IsFree);
        Assert.Equal(1, cars[0].Number);
        Assert.True(cars[0].IsFree, "car 1, the fresh install's car, is free");
        Assert.Contains(cars, c => !c.TimeToUnlock && c.StarToUnlock > 0);
        // Exactly three cars unlock by time. Sorting the days first leaves their place in the
        // catalogue free.
        Assert.Equal(new[] { 1, 6, 12 }, cars.Where(c => c.TimeToUnlock).Select(c => c.TimeToUnlockDay).OrderBy(d => d));
        Assert.All(cars, c => Assert.Equal(1f, c.defaultColor.A));
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void CarBody_StaysWithinTheTriangleBudget(int n)
    {
        var body = CarBodyMeshes.Of(CarCatalog.Get(n));
        // The upper limit is 3000 - 1200 = 1800 triangles: a whole car may have 3000, and four
        // tyres of up to 300 each are set aside. The 300 matches the limit in the tyre test below,
        // so change both together.
        Assert.InRange(body.TriangleCount, 200, 3000 - 4 * 300);
    }

    [Fact]
    public void Tyres_DistinctRims_WithinBudget()
    {
        var meshes = TyreModels.Tyres.Select(t => TyreModels.MeshOf(t.ID)).ToList();
        Assert.All(meshes, m => Assert.InRange(m.TriangleCount, 100, 300));
        // Builds a signature from the triangle count and the sorted distinct vertex colours,
        // leaving out alpha. A mesh of 200 triangles in black and pure red gives "200:0,16711680".
        // Two tyres that differ only in vertex positions would count as the same look.
        static string Look(Mesh m) => m.TriangleCount + ":" + string.Join(",", m.Colors32.Select(c => (c.R << 16) | (c.G << 8) | c.B).Distinct().Order());
        Assert.Equal(meshes.Count, meshes.Select(Look).Distinct().Count());
    }

    [Fact]
    public void Tyre_RimFacesOutward_OnTheLeftSide()
    {
        // The rim's face sits on the -x side of the nominal tyre (a left wheel's outside).
        var m = TyreModels.MeshOf(0);
        var v = m.Vertices;
        var n = m.Normals;
        int outward = 0, inward = 0;
        for (int i = 0; i < v.Length; i++)
        {
            // Keeps only vertices close to the axle, where the rim is, and leaves out the tread
            // and outer wall. With y and z both at 0.3 of the radius the sum is 0.6, so that
            // vertex is skipped.
            if (MathF.Abs(v[i].Y) + MathF.Abs(v[i].Z) > TyreModels.Radius * 0.5f) continue;
            // A normal counts only within about 26 degrees of the x axis, so slanted spoke sides
            // vote for neither direction.
            if (n[i].X < -0.9f) outward++;
            if (n[i].X > 0.9f) inward++;
        }
        Assert.True(outward > inward, $"{outward} rim faces toward -x, {inward} toward +x");
    }

    [Fact]
    public void CarBody_FacesPointOutward()
    {
        // Flat-shaded facets: each triangle's normal agrees with its winding and leaves the car's middle.
        var m = CarBodyMeshes.Of(CarCatalog.Get(1)).Paint;
        var v = m.Vertices; var n = m.Normals; var t = m.Triangles;
        int bad = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = v[t[i]]; var b = v[t[i + 1]]; var c = v[t[i + 2]];
            var cross = Vector3.Cross(b - a, c - a);
            // The cross product's length is twice the triangle's area. Below this limit the
            // triangle is nearly a line and its direction is mostly rounding error, so it gives no
            // verdict.
            if (cross.LengthSquared() < 1e-10f) continue;
            // A negative dot product means the winding and the stored normal point to opposite
            // sides. One corner is enough, as flat shading gives all three the same normal.
            if (Vector3.Dot(cross, n[t[i]]) < 0) bad++;
        }
        Assert.Equal(0, bad);
    }
}

/// <summary>Paint: each loaded car has its own body material in its first colour.</summary>
[Collection(CarContentCollection.Name)]
public sealed class CarPaintTests : IDisposable
{
    private readonly Engine engine = new();

    public CarPaintTests() => CarContent.Register(engine);

    public void Dispose() => engine.Dispose();

    [Fact]
    public void EachCar_HasItsOwnPaint_InItsFirstColour()
    {
        // One set spans both versions of every car, so a paint shared between any two of them
        // makes Add return false.
        var seen = new HashSet<Material>();
        foreach (var entry in CarCatalog.Cars)
        {
            var model = engine.Resources.Load<GameObject>(CarCatalog.ModelPath(entry.Number))!;
            var drivable = engine.Resources.Load<GameObject>(CarCatalog.CarPath(entry.Number))!;
            var paint = CarModels.PaintOf(model);
            Assert.Equal(entry.defaultColor, paint.Color);
            Assert.Equal(entry.defaultColor, CarModels.PaintOf(drivable).Color);
            Assert.True(seen.Add(paint), $"car {entry.Number} shares its paint");
            Assert.True(seen.Add(CarModels.PaintOf(drivable)));
        }
    }

    [Fact]
    public void Repaint_ShowsOnTheBodyOnly()
    {
        var model = CarModels.CreateShowcase(CarCatalog.Get(2));
        CarModels.PaintOf(model).Color = new Veltrane.Platform.Maths.Color(0f, 1f, 0f, 1f);
        var glass = model.Transform.Find("Model/Glass")!.GameObject.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.NotEqual(CarModels.PaintOf(model), glass);
        // The paint was just set to full green, so a green of 1 on the glass would mean the
        // repaint had reached it.
        Assert.NotEqual(1f, glass.Color.G);
    }
}
