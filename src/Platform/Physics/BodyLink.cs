using System.Numerics;
using Veltrane.Platform.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Veltrane.Platform.Physics;

/// <summary>
/// One Jitter2 body and what it stands for: a <see cref="Rigidbody"/> with its colliders, or one static
/// collider. The Jitter2 body sits at the centre of mass; <see cref="Com"/> is that point in the frame of
/// <see cref="Transform"/> (metres, unscaled).
/// </summary>
internal sealed class BodyLink
{
    public BodyLink(PhysicsWorld world, JBody body, Rigidbody? owner, Transform transform, int id)
    {
        World = world;
        Body = body;
        Owner = owner;
        Transform = transform;
        Id = id;
        ObjectId = id;
        body.Tag = this;
    }

    public readonly PhysicsWorld World;
    public readonly JBody Body;
    public readonly Rigidbody? Owner;
    public readonly Transform Transform;
    public readonly int Id;
    /// <summary>
    /// Who contact reports are per: the body for a rigid body; for a static collider, its object, shared by
    /// every static collider on that object.
    /// </summary>
    public int ObjectId;
    public readonly List<Collider> Colliders = new(1);
    public Vector3 Com;
    public int SyncedVersion = int.MinValue;
    public bool WasActive;
    public bool Removed;
    /// <summary>A sleeping body whose trigger overlaps were found after it fell asleep; they hold until it wakes.</summary>
    public bool TriggersSettled;
    /// <summary>Place in the world's list of static or moving bodies.</summary>
    public int ListIndex = -1;
    /// <summary>Velocities at the start of the step's solver, for contact reports.</summary>
    public Vector3 PreVelocity, PreAngularVelocity;

    public bool IsStatic => Owner == null;

    public Vector3 PointVelocityBefore(Vector3 worldPoint) =>
        PreVelocity + Vector3.Cross(PreAngularVelocity, worldPoint - J.V(Body.Position));

    /// <summary>Moves the Jitter2 body to the transform's pose.</summary>
    public void PullFromTransform()
    {
        var rot = Transform.Rotation;
        Body.Orientation = J.Q(rot);
        Body.Position = J.V(Transform.Position + Vector3.Transform(Com, rot));
        SyncedVersion = Transform.Version;
    }

    /// <summary>Writes the Jitter2 body's pose to the transform.</summary>
    public void PushToTransform()
    {
        var rot = Quaternion.Normalize(J.Q(Body.Orientation));
        var pos = J.V(Body.Position) - Vector3.Transform(Com, rot);
        Transform.SetPositionAndRotation(pos, rot);
        SyncedVersion = Transform.Version;
    }
}
