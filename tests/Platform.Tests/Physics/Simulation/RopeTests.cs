using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;
using static Veltrane.Platform.Tests.Physics.PhysicsTestKit;

namespace Veltrane.Platform.Tests.Physics.Simulation;

/// <summary>Chains of jointed segments under a kinematic head that flies about, as a helicopter's winch.</summary>
public class RopeTests
{
    private const float SegmentLength = 0.5f;
    private const float Radius = 20f, Period = 8f;
    private static readonly float TopSpeed = MathF.Tau * Radius / Period;

    /// <summary>
    /// Flies the head along a circle with a gentle bob, turning with its heading, speeding up over the first
    /// 4 s; it writes the head's transform every physics step, as a winch that follows its helicopter does.
    /// </summary>
    private sealed class CircleFlight : Behaviour
    {
        public Vector3 Centre;
        private float t, angle;

        protected internal override void FixedUpdate()
        {
            t += Dt;
            angle += Dt * MathF.Tau / Period * MathF.Min(1f, t / 4f);
            Transform.Position = Centre + new Vector3(Radius * MathF.Sin(angle), 0.5f * MathF.Sin(3f * angle), Radius * MathF.Cos(angle));
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle + MathF.PI / 2f);
        }
    }

    /// <summary>A kinematic head with <paramref name="count"/> segments hanging below it, each jointed at its top to the one above.</summary>
    internal static (Rigidbody head, List<Rigidbody> segments) Rope<TJoint>(Vector3 top, int count, float segmentMass, float endMass)
        where TJoint : Joint, new()
    {
        var headGo = new GameObject("RopeHead");
        headGo.Transform.Position = top;
        var head = headGo.AddComponent<Rigidbody>();
        head.IsKinematic = true;
        headGo.AddComponent<SphereCollider>().Radius = 0.1f;
        Rigidbody above = head;
        var segments = new List<Rigidbody>();
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("Segment" + i);
            go.Transform.Position = top - new Vector3(0f, SegmentLength * (i + 0.5f), 0f);
            var rb = go.AddComponent<Rigidbody>();
            rb.Mass = i == count - 1 ? endMass : segmentMass;
            go.AddComponent<BoxCollider>().Size = new Vector3(0.1f, SegmentLength, 0.1f);
            var joint = go.AddComponent<TJoint>();
            joint.Anchor = new Vector3(0f, SegmentLength / 2f, 0f);
            joint.ConnectedBody = above;
            segments.Add(rb);
            above = rb;
        }
        return (head, segments);
    }

    /// <summary>Largest distance between a segment's top and the bottom of what it hangs from.</summary>
    private static float WorstGap(Rigidbody head, List<Rigidbody> segments)
    {
        float worst = 0f;
        var above = head.Transform.Position;
        foreach (var s in segments)
        {
            var top = s.Transform.TransformPoint(new Vector3(0f, SegmentLength / 2f, 0f));
            worst = MathF.Max(worst, Vector3.Distance(top, above));
            above = s.Transform.TransformPoint(new Vector3(0f, -SegmentLength / 2f, 0f));
        }
        return worst;
    }

    public static TheoryData<string, int, float, float> Ropes => new()
    {
        // A light rope, a bucket on a rope, a heavy load on a thin rope, a long one, a hinged chain.
        { nameof(BallJoint), 15, 1f, 1f },
        { nameof(BallJoint), 15, 1f, 20f },
        { nameof(BallJoint), 15, 0.5f, 40f },
        { nameof(BallJoint), 20, 1f, 20f },
        { nameof(HingeJoint), 15, 1f, 10f },
    };

    [Theory]
    [MemberData(nameof(Ropes))]
    public void Rope_UnderHeadFlyingCircles_StaysConnectedAndCalmForAMinute(string joint, int count, float segmentMass, float endMass)
    {
        var (engine, _) = NewWorld();
        var top = new Vector3(0f, 40f, Radius);
        var (head, segments) = joint == nameof(BallJoint)
            ? Rope<BallJoint>(top, count, segmentMass, endMass)
            : Rope<HingeJoint>(top, count, segmentMass, endMass);
        head.GameObject.AddComponent<CircleFlight>().Centre = new Vector3(0f, 40f, 0f);

        float worstGap = 0f, farthest = 0f, fastest = 0f;
        for (int step = 0; step < 3000; step++)
        {
            engine.Steps(1);
            worstGap = MathF.Max(worstGap, WorstGap(head, segments));
            farthest = MathF.Max(farthest, Vector3.Distance(segments[^1].Transform.Position, head.Transform.Position));
            foreach (var s in segments) fastest = MathF.Max(fastest, s.Velocity.Length());
        }

        Assert.True(worstGap < SegmentLength / 10f, $"a joint opened {worstGap} m");
        Assert.True(farthest < count * (SegmentLength + Joint.Slack), $"the end came {farthest} m from the head");
        // A light end may whip past its head, but no faster than a few times its speed.
        Assert.True(fastest < 3f * TopSpeed, $"a segment reached {fastest} m/s under a head at {TopSpeed} m/s");
        Assert.Equal(0, engine.ExceptionCount);
    }

    [Fact]
    public void RopeAsleepUnderAStillHead_FollowsWhenTheHeadMoves()
    {
        var (engine, _) = NewWorld();
        var (head, segments) = Rope<BallJoint>(new Vector3(0f, 20f, 0f), 10, 1f, 10f);
        engine.Advance(6f);
        Assert.All(segments, s => Assert.True(s.IsSleeping));

        head.GameObject.AddComponent<OnStep>().Each = () => head.Transform.Position += new Vector3(0.1f, 0f, 0f);
        engine.Advance(3f);

        Assert.True(segments[^1].Transform.Position.X > 10f, $"the end trails at x = {segments[^1].Transform.Position.X}");
        Assert.True(WorstGap(head, segments) < SegmentLength / 10f);
    }
}
