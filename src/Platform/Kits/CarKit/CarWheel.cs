using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Rendering;

namespace Veltrane.Platform.Kits.CarKit;

/// <summary>
/// The kit's part of a wheel, beside its <see cref="WheelCollider"/>: the wheel model that follows the
/// collider's pose, the ground particles and skid marks of a rear wheel, and the ground type under it.
/// The vehicle controller drives it from its physics step.
/// </summary>
public sealed class CarWheel : Behaviour
{
    /// <summary>Whether this wheel throws ground particles and takes the smoke colour: the rear wheels only.</summary>
    public bool showParticle;

    /// <summary>The visible wheel; it follows the collider's pose every frame. May be null.</summary>
    public Transform? Model;

    /// <summary>Particle systems by index: 0 tyre smoke, 1 dust (see <see cref="GroundSurface.ParticleIndex"/>); made for a rear wheel that has none.</summary>
    public List<ParticleSystem> Particles = new();

    /// <summary>The ribbon this wheel lays while it slides on a marking ground; made for a rear wheel that has none.</summary>
    public TrailStrip? SkidMark;

    [NonSerialized] private WheelCollider? collider;
    [NonSerialized] private Vector3 lastMarkPoint;
    [NonSerialized] private bool marking;

    public WheelCollider Collider => collider ??= GetComponent<WheelCollider>()
        ?? throw new InvalidOperationException($"Wheel '{Name}' needs a WheelCollider on its object.");

    /// <summary>Ground type index under the wheel at the last step (0 off the terrain or in the air).</summary>
    public int GroundType { get; internal set; }

    /// <summary>Whether any of its emitters emits.</summary>
    public bool IsEmitting { get; private set; }

    public bool IsRearName => Name is "Wheel_RL" or "Wheel_RR";

    protected internal override void Awake()
    {
        showParticle = IsRearName;
        if (showParticle && Particles.Count == 0) Particles = CarParticles.ForRearWheel(Transform);
        if (showParticle && SkidMark == null) SkidMark = CarParticles.SkidMark(Transform);
    }

    protected internal override void LateUpdate()
    {
        if (Model == null || collider == null) return;
        collider.GetWorldPose(out var pos, out var rot);
        Model.SetPositionAndRotation(pos, rot);
    }

    /// <summary>
    /// Called by the controller each step: switches the particle effect of the ground type on while the wheel
    /// slides (quality 0 or more only) and lays skid marks.
    /// </summary>
    internal void UpdateEffects(bool sliding, in WheelHit hit, bool grounded, GroundSurface ground, int quality)
    {
        bool emit = showParticle && sliding && grounded && quality >= 0;
        IsEmitting = false;
        for (int i = 0; i < Particles.Count; i++)
        {
            var ps = Particles[i];
            if (!ps.Exists()) continue;
            bool on = emit && i == ground.ParticleIndex;
            if (ps.EnableEmission != on) ps.EnableEmission = on;
            IsEmitting |= on;
        }

        bool mark = showParticle && sliding && grounded && ground.LeavesSkidMarks && SkidMark.Exists();
        if (!mark)
        {
            if (marking && SkidMark.Exists()) SkidMark.Break();
            marking = false;
            return;
        }
        var p = hit.Point + hit.Normal * 0.02f;
        if (marking && Vector3.DistanceSquared(p, lastMarkPoint) < 0.25f * 0.25f) return;
        marking = true;
        SkidMark!.AddPoint(p, hit.Normal);
        lastMarkPoint = p;
    }
}
