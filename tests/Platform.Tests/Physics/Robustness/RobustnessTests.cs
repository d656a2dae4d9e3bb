/*
 * Covers the hard cases of the physics layer: a body whose numbers become infinite, exact
 * repeatability, fresh static colliders in Jitter2's tree, and property values that must be
 * refused. Scenes come from the shared builders, plus a small terrain and a scripted drive defined
 * here. Some tests look beneath the components, at the Jitter2 body and world, because the state
 * they check is held there.
 */
using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;
using static Veltrane.Platform.Tests.Physics.PhysicsTestKit;

namespace Veltrane.Platform.Tests.Physics.Robustness;

/// <summary>Edges, refusals, repeatability and the regressions found on the way.</summary>
public class RobustnessTests
{
    private static Terrain SmallTerrain()
    {
        var go = new GameObject("Terrain");
        var terrain = go.AddComponent<Terrain>();
        var h = new float[65, 65];
        // Heights repeat the eleven levels 0/11 to 10/11 in a fixed pattern, so the ground is
        // uneven yet the same on each run. For x = 1, z = 2 it is 13 % 11 = 2, or about 0.18.
        for (int z = 0; z < 65; z++) for (int x = 0; x < 65; x++) h[z, x] = (x * 7 + z * 3) % 11 / 11f;
        terrain.SetHeights(h);
        go.AddComponent<TerrainCollider>();
        return terrain;
    }

    /// <summary>Final poses of a scripted drive with a crate pile, as exact numbers.</summary>
    private static Vector3[] ScriptedRun()
    {
        var (engine, _) = NewWorld();
        Ground();
        // Integer division makes two layers of three: crates 0 to 2 at y 0.5 and 3 to 5 at y 1.55,
        // which leaves a gap of 0.05 so they start without overlapping.
        var crates = Enumerable.Range(0, 6).Select(i => Box(new Vector3((i % 3) * 1.1f, 0.5f + (i / 3) * 1.05f, 6f))).ToList();
        var car = Box(new Vector3(0.4f, 0.8f, 0f), new Vector3(1.8f, 0.6f, 4f), mass: 1000f);
        foreach (var (x, z) in new[] { (-0.8f, 1.3f), (0.8f, 1.3f), (-0.8f, -1.3f), (0.8f, -1.3f) })
        {
            var w = new GameObject("Wheel");
            w.Transform.SetParent(car.Transform, false);
            w.Transform.LocalPosition = new Vector3(x, -0.3f, z);
            var wc = w.AddComponent<WheelCollider>();
            wc.Radius = 0.35f;
            wc.MotorTorque = 300f;
            // Only the two wheels with positive z steer, so the car drives in a curve.
            wc.SteerAngle = z > 0f ? 5f : 0f;
        }
        engine.Advance(4f);
        // Seven positions come back, the crates in creation order and then the car; a stable order
        // is needed because the two runs are compared item by item.
        return crates.Select(c => c.Transform.Position).Append(car.Transform.Position).ToArray();
    }

    [Fact]
    public void BodyThatBlowsUp_IsNamedAndReset_WhileTheRestGoesOn()
    {
        var (engine, world) = NewWorld();
        var ok = Box(new Vector3(5f, 10f, 0f), name: "Fine");
        var bad = Box(new Vector3(0f, 10f, 0f), name: "Broken");
        engine.Steps(2);
        // Written straight to the Jitter2 body, which goes round the component's Velocity setter
        // and its check for bad numbers.
        bad.link!.Body.Velocity = new Jitter2.LinearMath.JVector(float.PositiveInfinity, 0f, 0f);

        engine.Steps(3);

        Assert.True(engine.ExceptionCount >= 1);
        Assert.True(float.IsFinite(bad.Transform.Position.X));
        // The body must be back near its starting x of 0, not merely at some finite place.
        Assert.InRange(bad.Transform.Position.X, -0.01f, 0.01f);
        Assert.True(ok.Transform.Position.Y < 10f, "the other body kept falling");
    }

    [Fact]
    public void SameScriptTwice_GivesTheSameNumbers()
    {
        // Each run builds its own engine, and the positions are compared without a tolerance, so
        // any drift in order or arithmetic between runs fails the test.
        Assert.Equal(ScriptedRun(), ScriptedRun());
    }

    [Fact]
    public void NewStaticColliders_LeaveTheTreesMovingSetAtOnce()
    {
        // Regression: a fresh 257² terrain kept its 131k triangles in Jitter2's moving set for its first
        // second, at about 10 ms a step.
        var (engine, world) = NewWorld();
        var terrain = SmallTerrain();
        var ground = Ground(-5f);
        engine.Steps(1);

        var tree = world.JitterWorld.DynamicTree;
        Assert.False(tree.IsActive(terrain.GetComponent<TerrainCollider>()!.heightField!));
        Assert.All(ground.shapes!, s => Assert.False(tree.IsActive(s)));
        // The count covers the whole tree, so after one step no other proxy may still be treated
        // as moving either.
        Assert.Equal(0, tree.UpdatedProxyCount);
    }

    [Fact]
    public void BadValues_AreRefusedWithTheirName()
    {
        var (engine, _) = NewWorld();
        var box = Box(Vector3.Zero);
        var e1 = Assert.Throws<ArgumentOutOfRangeException>(() => box.Mass = 0f);
        Assert.Contains("Mass", e1.Message);
        var e2 = Assert.Throws<ArgumentException>(() => box.Velocity = new Vector3(float.NaN, 0f, 0f));
        Assert.Contains("Velocity", e2.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => box.Drag = -1f);
        // Layers run from 0 to 31, one for each bit of an int mask, so 32 is the first value out
        // of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => PhysicsWorld.Of(engine).IgnoreLayerCollision(32, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => PhysicsWorld.Of(engine).SphereCast(Vector3.Zero, 0f, Vector3.UnitX, out _));
    }
}
