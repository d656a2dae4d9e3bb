using System.Numerics;
using Veltrane.Platform.Core;

namespace Veltrane.Platform.Physics;

/// <summary>How an added force is read.</summary>
public enum ForceMode
{
    /// <summary>Newtons, applied over the coming step: Δv = F·dt / m.</summary>
    Force,
    /// <summary>m/s², mass ignored: Δv = a·dt.</summary>
    Acceleration,
    /// <summary>N·s, at once: Δv = J / m.</summary>
    Impulse,
    /// <summary>m/s, at once, mass ignored: Δv = value.</summary>
    VelocityChange,
}

/// <summary>Motion a rigid body may not take, about and along world axes.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Whether a query sees trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.QueriesHitTriggers"/> (true unless changed).</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>Axis of a capsule or cylinder in its object's axes.</summary>
public enum ColliderAxis { X = 0, Y = 1, Z = 2 }

/// <summary>
/// Receives trigger callbacks after the solver of each physics step (after the contact callbacks). The components
/// on each collider's own object hear of it, and those on its rigid body's object when that is another one.
/// <list type="bullet">
/// <item>Enter and exit come per pair of colliders, one of them a trigger, so that a zone can count the colliders
/// inside it.</item>
/// <item>Stay comes at most once a step for each receiving object and each object of the other colliders:
/// several colliders on one object overlapping the same object give one stay, naming one of them.</item>
/// <item>A pair ends with an exit when its colliders part (moved or teleported out), or when the solid side is
/// disabled, deactivated or destroyed. When the trigger itself is disabled, deactivated or destroyed the pair
/// ends silently, with no exit on either side; switched on again around a collider, it reports a new enter.</item>
/// </list>
/// </summary>
public interface ITriggerHandler
{
    /// <summary>The first step a pair of colliders overlaps; <paramref name="other"/> is the collider on the far side.</summary>
    void OnTriggerEnter(Collider other);
    /// <summary>Every later step the pair still overlaps (once a step per pair of objects).</summary>
    void OnTriggerStay(Collider other);
    /// <summary>The first step the pair no longer overlaps, or the solid side left (disabled, destroyed, moved out).</summary>
    void OnTriggerExit(Collider other);
}

/// <summary>
/// Receives contact callbacks after the solver of each physics step. The components on a rigid body's object
/// hear of its body's contacts; a static collider's object hears of its own.
/// <list type="bullet">
/// <item>Reports are per pair of objects, a rigid body (with every collider of its compound) or the object of
/// static colliders, and come at most once a step to each side: enter the first step any collider of one
/// touches any of the other, stay every later step they still touch, exit the first step none do.</item>
/// <item>Several collider pairs between the same two objects give one report holding all their points;
/// <see cref="Collision.Collider"/> and <see cref="Collision.ThisCollider"/> name those of its first point.</item>
/// <item>Bodies tied by a <see cref="Joint"/> never touch each other.</item>
/// </list>
/// </summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision);
    void OnCollisionStay(Collision collision);
    void OnCollisionExit(Collision collision);
}

/// <summary>One touching point of a contact, seen from the body that receives it.</summary>
public readonly struct ContactPoint
{
    internal ContactPoint(Vector3 point, Vector3 normal, float separation, Collider thisCollider, Collider otherCollider)
    {
        Point = point;
        Normal = normal;
        Separation = separation;
        ThisCollider = thisCollider;
        OtherCollider = otherCollider;
    }

    /// <summary>World position, metres, midway between the two surfaces.</summary>
    public Vector3 Point { get; }
    /// <summary>Unit world direction from the other collider toward this one.</summary>
    public Vector3 Normal { get; }
    /// <summary>Metres between the surfaces; negative when they overlap.</summary>
    public float Separation { get; }
    public Collider ThisCollider { get; }
    public Collider OtherCollider { get; }
}

/// <summary>A contact between two bodies during one physics step, seen from one of them.</summary>
public sealed class Collision
{
    internal Collision(Collider collider, Collider thisCollider, Vector3 relativeVelocity, Vector3 impulse, ContactPoint[] contacts)
    {
        Collider = collider;
        ThisCollider = thisCollider;
        RelativeVelocity = relativeVelocity;
        Impulse = impulse;
        Contacts = contacts;
    }

    /// <summary>The other side's collider (the first touching one when several of its colliders touch).</summary>
    public Collider Collider { get; }
    /// <summary>This side's collider of the first touching point.</summary>
    public Collider ThisCollider { get; }
    /// <summary>The rigid body the other collider belongs to; null for a static collider.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    /// <summary>The object of the other rigid body, or of the other collider when it has none.</summary>
    public GameObject GameObject => Rigidbody?.GameObject ?? Collider.GameObject;
    public Transform Transform => GameObject.Transform;
    /// <summary>m/s, world axes: this side's velocity minus the other's at the first point, as they were before this step's solver.</summary>
    public Vector3 RelativeVelocity { get; }
    /// <summary>N·s, world axes: the solver's normal push on this side during the step (an estimate from its last sub-step).</summary>
    public Vector3 Impulse { get; }
    public IReadOnlyList<ContactPoint> Contacts { get; }
    public int ContactCount => Contacts.Count;
    public ContactPoint GetContact(int index) => Contacts[index];
}

/// <summary>What a ray or sphere cast hit.</summary>
public struct RaycastHit
{
    /// <summary>Metres along the cast from its origin.</summary>
    public float Distance;
    /// <summary>World point on the hit surface.</summary>
    public Vector3 Point;
    /// <summary>Unit world normal of the hit surface.</summary>
    public Vector3 Normal;
    public Collider Collider;
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    /// <summary>The rigid body's transform, or the collider's when it has none.</summary>
    public readonly Transform Transform => Rigidbody?.Transform ?? Collider.Transform;
}
