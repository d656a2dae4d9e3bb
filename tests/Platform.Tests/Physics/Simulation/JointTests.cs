using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;
using static Veltrane.Platform.Tests.Physics.PhysicsTestKit;

namespace Veltrane.Platform.Tests.Physics.Simulation;

/// <summary>Joints hold bodies together over simulated time.</summary>
public class JointTests
{
    [Fact]
    public void FixedJoint_AddedAtRunTime_CarriesTheSecondBodyInItsPose_UntilDestroyed()
    {
        var (engine, _) = NewWorld();
        var anchor = Box(new Vector3(0f, 10f, 0f), name: "Anchor");
        anchor.IsKinematic = true;
        var load = Box(new Vector3(1.5f, 10f, 0f), name: "Load", mass: 5f);
        var joint = load.GameObject.AddComponent<FixedJoint>();
        joint.ConnectedBody = anchor;

        engine.Advance(2f);

        Assert.True(joint.IsConnected);
        Assert.InRange(Vector3.Distance(load.Transform.Position, new Vector3(1.5f, 10f, 0f)), 0f, 0.05f);
        Assert.True(Veltrane.Platform.Maths.Angles.Angle(load.Transform.Rotation, Quaternion.Identity) < 2f);

        EngineObject.Destroy(joint);
        engine.Advance(1f);
        Assert.True(load.Transform.Position.Y < 7f, "falls once the joint is gone");
    }

    [Fact]
    public void HingeJoint_ConnectedAtRunTime_SwingsAboutItsAxisAtFixedDistance()
    {
        var (engine, _) = NewWorld();
        var pivot = Box(new Vector3(0f, 10f, 0f), new Vector3(0.2f, 0.2f, 0.2f), name: "Pivot");
        pivot.IsKinematic = true;
        var arm = Box(new Vector3(2f, 10f, 0f), new Vector3(0.4f, 0.4f, 0.4f), name: "Arm");
        var hinge = arm.GameObject.AddComponent<HingeJoint>();
        hinge.Anchor = new Vector3(-2f, 0f, 0f);
        hinge.Axis = Vector3.UnitZ;
        engine.Steps(5);
        Assert.True(arm.Transform.Position.Y < 10f, "tied to the world at first, the arm swings about its anchor");

        hinge.ConnectedBody = pivot;
        float lowest = float.MaxValue;
        for (int i = 0; i < 100; i++)
        {
            engine.Steps(1);
            var p = arm.Transform.Position;
            Assert.InRange(Vector3.Distance(p, new Vector3(0f, 10f, 0f)), 1.9f, 2.1f);
            Assert.InRange(p.Z, -0.05f, 0.05f);
            lowest = MathF.Min(lowest, p.Y);
        }
        Assert.True(lowest < 8.3f, $"swung down to {lowest}");
        Assert.True(MathF.Abs(hinge.Angle) > 30f);
    }

    [Fact]
    public void HingeJoint_WithLimits_StopsTheSwing()
    {
        var (engine, _) = NewWorld();
        var arm = Box(new Vector3(2f, 10f, 0f), new Vector3(0.4f, 0.4f, 0.4f), name: "Arm");
        var hinge = arm.GameObject.AddComponent<HingeJoint>();
        hinge.Anchor = new Vector3(-2f, 0f, 0f);
        hinge.Axis = Vector3.UnitZ;
        hinge.UseLimits = true;
        hinge.MinAngle = -20f;
        hinge.MaxAngle = 20f;

        float deepest = 0f;
        for (int i = 0; i < 100; i++)
        {
            engine.Steps(1);
            var p = arm.Transform.Position;
            deepest = MathF.Max(deepest, MathF.Asin(Math.Clamp((10f - p.Y) / 2f, -1f, 1f)) * 180f / MathF.PI);
        }
        Assert.InRange(deepest, 15f, 25f);
    }

    [Fact]
    public void RopeOfTenLinks_HangingFromKinematicTop_HoldsItsLength()
    {
        var (engine, _) = NewWorld();
        var top = Box(new Vector3(0f, 20f, 0f), new Vector3(0.2f, 0.2f, 0.2f), name: "Top");
        top.IsKinematic = true;
        Rigidbody previous = top;
        var links = new List<Rigidbody>();
        for (int i = 1; i <= 10; i++)
        {
            var link = Box(new Vector3(0f, 20f - 0.5f * i, 0f), new Vector3(0.15f, 0.3f, 0.15f), name: "Link" + i, mass: 2f);
            var j = link.GameObject.AddComponent<HingeJoint>();
            j.Anchor = new Vector3(0f, 0.25f, 0f);
            j.Axis = Vector3.UnitX;
            j.ConnectedBody = previous;
            links.Add(link);
            previous = link;
        }
        var weight = links[^1];
        weight.Mass = 20f;
        weight.AddForce(new Vector3(3f, 0f, 0f), ForceMode.VelocityChange);

        engine.Advance(4f);

        for (int i = 0; i < links.Count; i++)
        {
            var above = i == 0 ? top.Transform.Position : links[i - 1].Transform.Position;
            Assert.InRange(Vector3.Distance(above, links[i].Transform.Position), 0.4f, 0.6f);
        }
        Assert.InRange(Vector3.Distance(top.Transform.Position, weight.Transform.Position), 4f, 5.3f);
    }
}
