/*
 * Builds the rope scene, steps it for 300 ticks and records the worst joint gap and the widest
 * swing on the way. The checks after the loop judge those peaks together with the final positions,
 * so a joint that opens for a single tick still fails.
 */
using System.Numerics;
using Veltrane.Content.Cars;
using Veltrane.Game.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;

namespace Veltrane.Content.Tests.Cars;

/// <summary>The bucket rope under the hovering helicopter of its scene.</summary>
[Collection(CarContentCollection.Name)]
public sealed class HelicopterRopeTests : InPlayTest
{
    [Fact]
    public void RopeScene_BucketSwingsUnderTheHoveringHelicopter_RopeHoldsTogether()
    {
        HelicopterRope.BuildShowcase();
        var winch = GameObject.Find(ObjectNames.Player)!.Transform.Find("PlayerLadder")!;
        var head = GameObject.Find("RopeHead")!.GetComponent<Rigidbody>()!;
        var bucket = GameObject.Find("Bucket")!.GetComponent<Rigidbody>()!;
        var joints = EngineObject.FindObjectsOfType<BallJoint>();

        float widest = 0f, swing = 0f;
        for (int i = 0; i < 300; i++)
        {
            Engine.Tick(0.02f);
            // The gap is the distance between a joint's anchor and the lower end of the body it
            // hangs from. BottomOf finds that end by negating the body's own top anchor, which
            // requires segments symmetrical about their centre.
            foreach (var j in joints)
                widest = MathF.Max(widest, Vector3.Distance(j.WorldAnchor, BottomOf(j.ConnectedBody!)));
            // Only X and Z enter the swing, so the rope's length does not count towards it.
            var off = bucket.Transform.Position - winch.Position;
            swing = MathF.Max(swing, new Vector2(off.X, off.Z).Length());
        }

        Assert.Equal(16, joints.Length);
        Assert.All(joints, j => Assert.True(j.IsConnected));
        Assert.True(widest < 0.05f, $"a joint opened {widest} m");
        Assert.True(Vector3.Distance(head.Transform.Position, winch.Position) < 0.6f, "the head stays at the winch");
        Assert.True(swing > 1f, $"the bucket swung only {swing} m off the vertical");
        Assert.True(bucket.Transform.Position.Y < winch.Position.Y - 6f, $"the bucket at {bucket.Transform.Position}, the winch at {winch.Position}");
        Assert.Equal(0, Engine.ExceptionCount);
    }

    /// <summary>Where the next link hangs from: a segment's bottom end, or the head's centre.</summary>
    private static Vector3 BottomOf(Rigidbody body) =>
        body.GetComponent<BallJoint>() is { } j ? body.Transform.TransformPoint(-j.Anchor) : body.Transform.Position;
}
