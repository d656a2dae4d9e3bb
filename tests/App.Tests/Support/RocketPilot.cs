using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Input;

namespace Veltrane.App.Tests.Support;

/// <summary>
/// A test gunner for the rocket missions: flies low to a point <see cref="Standoff"/> metres short of the
/// nearest live target (from the list it is given), turns its nose onto it and fires the second button whenever
/// it is lined up and the pod is ready.
/// </summary>
public sealed class RocketPilot : IMissionPilot
{
    private readonly HelicopterPilot flyer = new() { PassHeight = 2.5f, CruiseHeight = 30f };
    private readonly Func<IEnumerable<Transform>> targets;
    private bool fireHeld;
    private readonly HashSet<Key> aimKeys = new();

    public RocketPilot(Func<IEnumerable<Transform>> targets)
    {
        this.targets = targets;
        flyer.Target = () => firingPoint;
    }

    public float Standoff { get; set; } = 26f;
    /// <summary>Metres a moving target is led by (along its heading).</summary>
    public float Lead { get; set; }
    /// <summary>Seconds of the target's own velocity it is led by.</summary>
    public float LeadSeconds { get; set; }
    public int Shots { get; private set; }
    /// <summary>Stand off behind the target along its heading (a road block faces along its road) rather
    /// than on the line from the helicopter.</summary>
    public bool AlongHeading { get; set; }
    /// <summary>Over the roofs between firing points; off, straight along an open road.</summary>
    public bool ClimbFirst { get; set; } = true;
    /// <summary>Metres within which to fire on the way whenever the nose is on the target (the rockets home),
    /// for a target that will not wait at a firing point; null fires from the firing point only.</summary>
    public float? FireRange { get; set; }
    /// <summary>Metres above a target's height to fly at near it.</summary>
    public float PassHeight { get => flyer.PassHeight; set => flyer.PassHeight = value; }
    /// <summary>Metres above a far target's height to fly at.</summary>
    public float CruiseHeight { get => flyer.CruiseHeight; set => flyer.CruiseHeight = value; }
    /// <summary>Where to fire a target from, when the mission's layout says it.</summary>
    public Func<Transform, Vector3?>? StandFor { get; set; }

    private Vector3? firingPoint;

    public void Fly(MissionRun run)
    {
        foreach (var k in aimKeys) run.Input.ReleaseKey(k);
        aimKeys.Clear();
        if (fireHeld)
        {
            run.Input.ReleaseKey(Key.F);
            fireHeld = false;
        }
        var heli = HelicopterPilot.Heli;
        firingPoint = null;
        if (heli == null || heli.IsCrashing)
        {
            flyer.Fly(run);
            return;
        }
        var p = heli.Transform.Position;
        var target = targets().OrderBy(t => Vector3.DistanceSquared(t.Position, p)).FirstOrDefault();
        if (target == null)
        {
            flyer.Fly(run);
            return;
        }
        var aim = target.Position + target.Forward * Lead;
        if (LeadSeconds > 0f && target.GameObject.GetComponent<Veltrane.Platform.Physics.Rigidbody>() is { } body)
            aim += new Vector3(body.Velocity.X, 0f, body.Velocity.Z) * LeadSeconds;
        var flat = new Vector2(aim.X - p.X, aim.Z - p.Z);
        float dist = flat.Length();
        var dir = dist > 0.1f ? flat / dist : Vector2.UnitY;
        var back = AlongHeading ? Vector2.Normalize(new Vector2(target.Forward.X, target.Forward.Z)) : dir;
        var stand = StandFor?.Invoke(target) ?? new Vector3(aim.X - back.X * Standoff, aim.Y, aim.Z - back.Y * Standoff);
        float toStand = new Vector2(stand.X - p.X, stand.Z - p.Z).Length();
        // High over the roofs until above the firing point, then straight down onto it.
        firingPoint = ClimbFirst && toStand > 6f && toStand < 40f ? stand + new Vector3(0f, 28f, 0f) : stand;
        // Away from a low firing point, straight up first: lamps, trees and houses line the street.
        float ground = Veltrane.Content.Missions.MissionResourceKit.Ground(p.X, p.Z);
        if (ClimbFirst && toStand > 6f && p.Y - ground < 20f) firingPoint = new Vector3(p.X, ground + 30f, p.Z);
        flyer.Fly(run);
        var fwd = new Vector2(heli.Transform.Forward.X, heli.Transform.Forward.Z);
        if (FireRange is float range)
        {
            var toTarget = new Vector2(target.Position.X - p.X, target.Position.Z - p.Z);
            float off = MathF.Abs(MathF.Atan2(fwd.X * toTarget.Y - fwd.Y * toTarget.X, Vector2.Dot(fwd, toTarget))) * 180f / MathF.PI;
            // Only with the nose level and a little above the target: a rocket leaves along the nose, and a
            // helicopter speeding up dips it toward the road.
            float above = p.Y - target.Position.Y;
            if (toTarget.Length() < range && off < 6f && MathF.Abs(heli.Transform.Forward.Y) < 0.08f && above is > 0f and < 8f) Fire(run);
            return;
        }
        if (toStand > 8f || dist > Standoff + 25f) return;

        // Lined up: turn the nose onto the target and fire.
        float yawError = MathF.Atan2(fwd.X * flat.Y - fwd.Y * flat.X, Vector2.Dot(fwd, flat)) * 180f / MathF.PI;
        run.Input.ReleaseKey(Key.A);
        run.Input.ReleaseKey(Key.D);
        if (yawError > 2f) Press(run, Key.A);
        else if (yawError < -2f) Press(run, Key.D);
        if (MathF.Abs(yawError) < 4f) Fire(run);
    }

    private void Fire(MissionRun run)
    {
        if (Config.Step != GameStep.Driving) return;
        run.Input.PressKey(Key.F);
        fireHeld = true;
        Shots++;
    }

    private void Press(MissionRun run, Key k)
    {
        run.Input.PressKey(k);
        aimKeys.Add(k);
    }
}
