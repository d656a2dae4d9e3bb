using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Missions.Scripted;
using Veltrane.Game.Vehicles.Helicopter;
using Veltrane.Platform.Core;
using Veltrane.Platform.Input;

namespace Veltrane.App.Tests.Support;

/// <summary>
/// A test pilot for the player's helicopter, through the real input path (the keyboard the player uses):
/// climb to the target's height, yaw toward it, pitch forward at a speed that falls off near it, and over a
/// landing pad hover down onto it. The target is <see cref="Target"/> when set, else what the goal line's
/// arrow points at (<see cref="Write.radarTarget"/>): the mission's next target.
/// </summary>
public sealed class HelicopterPilot : IMissionPilot
{
    private readonly HashSet<Key> held = new();

    /// <summary>Where to fly; null follows the goal line's arrow.</summary>
    public Func<Vector3?>? Target { get; set; }

    /// <summary>A landing pad to land on whatever the arrow points at; null for none.</summary>
    public Func<Transform?>? LandOn { get; set; }

    /// <summary>Metres above a target that is not a landing pad at which to pass it.</summary>
    public float PassHeight { get; set; } = 18f;

    /// <summary>Metres above the ground to cruise at, and to stay over on the way.</summary>
    public float CruiseHeight { get; set; } = 18f;

    /// <summary>The target's own velocity, for one that moves (a truck); null for a still one.</summary>
    public Func<Vector3>? TargetVelocity { get; set; }

    /// <summary>Metres from the target within which it holds position on its body axes without turning.</summary>
    public float HoldWithin { get; set; } = 10f;

    /// <summary>Fly at all; false lets every key go (an idle pilot).</summary>
    public bool Active { get; set; } = true;

    public static HelicopterController? Heli =>
        Config.MyPlayer.Exists() && Config.MyPlayer.IsCopter ? Config.MyPlayer.GetComponent<HelicopterController>() : null;

    private static Transform? ArrowTarget =>
        GameObject.Find(ObjectNames.MainCamera)?.GetComponent<Write>()?.radarTarget is { } t && t.Exists() ? t : null;

    private static bool IsPad(Transform t) => t.GameObject.Name is ObjectNames.EndMission or ObjectNames.EndMissionCopter;

    public void Fly(MissionRun run)
    {
        var want = new HashSet<Key>();
        var heli = Heli;
        if (Active && heli != null && !heli.IsCrashing && Config.Step is GameStep.Driving or GameStep.Ready) Steer(heli, want);
        foreach (var k in held.Except(want).ToList())
        {
            run.Input.ReleaseKey(k);
            held.Remove(k);
        }
        foreach (var k in want.Except(held).ToList())
        {
            run.Input.PressKey(k);
            held.Add(k);
        }
    }

    private void Steer(HelicopterController heli, HashSet<Key> keys)
    {
        var arrow = LandOn?.Invoke() ?? ArrowTarget;
        Vector3? goal = Target != null ? Target() : arrow?.Position;
        if (goal is not Vector3 g) return;
        bool pad = Target == null && arrow != null && IsPad(arrow);
        var t = heli.Transform;
        var p = t.Position;
        var flat = new Vector2(g.X - p.X, g.Z - p.Z);
        float dist = flat.Length();
        var fwd = new Vector2(t.Forward.X, t.Forward.Z);
        float yawError = MathF.Atan2(fwd.X * flat.Y - fwd.Y * flat.X, Vector2.Dot(fwd, flat)) * 180f / MathF.PI;
        var v = heli.GetComponent<Veltrane.Platform.Physics.Rigidbody>()!.Velocity;
        // Against a moving target the speeds below are the helicopter's relative to it.
        var moving = TargetVelocity?.Invoke() ?? Vector3.Zero;
        v -= new Vector3(moving.X, 0f, moving.Z);
        float speed = new Vector2(v.X, v.Z).Length();

        // Height: over a pad, come down once above it and slow; else pass at the target's height plus a margin.
        float wantY = pad ? (dist < 3f && speed < 2.5f ? g.Y - 5f : g.Y + 8f) : g.Y + PassHeight;
        if (heli.IsOnGround && dist < 3f && pad) return;
        if (dist > 40f) wantY = MathF.Max(wantY, g.Y + CruiseHeight);
        float climbError = wantY - p.Y;
        if (climbError > 1.5f && v.Y < 4f) keys.Add(Key.Space);
        else if (climbError < -1.5f && v.Y > (pad && dist < 3f ? -2.5f : -5f)) keys.Add(Key.LeftShift);
        if (heli.IsOnGround) return;

        // The last metres without turning: yawing on the spot overshoots and circles round the target.
        if (dist < HoldWithin)
        {
            var right = new Vector2(fwd.Y, -fwd.X);
            var vFlat = new Vector2(v.X, v.Z);
            Hold(Vector2.Dot(flat, fwd), Vector2.Dot(vFlat, fwd), Key.W, Key.S, keys);
            Hold(Vector2.Dot(flat, right), Vector2.Dot(vFlat, right), Key.E, Key.Q, keys);
            return;
        }

        // Yaw (right is a positive heading change) while not yet aligned.
        if (yawError > 6f) keys.Add(Key.A);
        else if (yawError < -6f) keys.Add(Key.D);

        // Forward: a speed that falls off near the target; brake when over it.
        float wantSpeed = MathF.Abs(yawError) > 35f ? 0f : Math.Clamp((dist - 2f) * 0.35f, 0f, 22f);
        float along = heli.SpeedForward - Vector2.Dot(new Vector2(moving.X, moving.Z), fwd);
        // Near the target the band narrows, or a slow drift could hover a few metres short of it for ever.
        float band = Math.Clamp(dist * 0.15f, 0.3f, 1.5f);
        if (along < wantSpeed - band) keys.Add(Key.W);
        else if (along > wantSpeed + band) keys.Add(Key.S);
    }

    /// <summary>Along one body axis: a speed toward the offset that falls off near it, within a small band.</summary>
    private static void Hold(float offset, float speed, Key plus, Key minus, HashSet<Key> keys)
    {
        float want = Math.Clamp(offset * 0.4f, -3f, 3f);
        if (speed < want - 0.3f) keys.Add(plus);
        else if (speed > want + 0.3f) keys.Add(minus);
    }

    /// <summary>Lets every key go.</summary>
    public void Release(MissionRun run)
    {
        foreach (var k in held) run.Input.ReleaseKey(k);
        held.Clear();
    }
}
