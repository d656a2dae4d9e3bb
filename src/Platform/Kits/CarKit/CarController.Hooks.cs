/*
 * Turns the car's motion into speed readings, a drift status, engine sound and crash reactions.
 * FixedUpdate runs ApplySpeedCap first, because the drift test and the engine pitch both read the
 * SpeedKmh it sets. ReportDrift and OnCollisionEnter pass their results to the optional carPhysics
 * hooks. Start calls CreateSounds, which makes the sources that the per-step code then only
 * adjusts.
 */
using System.Numerics;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;

namespace Veltrane.Platform.Kits.CarKit;

public sealed partial class CarController
{
    [NonSerialized] private bool wasDrifting;
    /// <summary>
    /// Seconds until another crash may register; FixedUpdate counts it down, and zero or less means
    /// ready.
    /// </summary>
    [NonSerialized] private float crashCooldown;
    [NonSerialized] private AudioSource? idleSound, engineSound, skidSound, crashSound;

    /// <summary>The drift status reported at the last step.</summary>
    public bool IsDrifting => wasDrifting;

    /// <summary>Rear-right sideways slip × 0.75 while a drift goes on above 1 km/h (0 on its first step).</summary>
    public float DriftAngle { get; private set; }

    /// <summary>Sideways slip of the rear-right wheel at the last step (0 in the air).</summary>
    public float RearSlip { get; private set; }

    /// <summary>Crashes played so far.</summary>
    public int CrashCount { get; private set; }

    public AudioSource? EngineSound => engineSound;
    public AudioSource? IdleSound => idleSound;
    public AudioSource? SkidSound => skidSound;

    /// <summary>
    /// Scales the velocity down to the cap but keeps its direction: with a cap of 180, 200 km/h
    /// (55.6 m/s) becomes 50 m/s. A negative cap counts as 0 and stops the car.
    /// </summary>
    private void ApplySpeedCap(Rigidbody rb)
    {
        var v = rb.Velocity;
        float kmh = v.Length() * 3.6f;
        if (kmh > maximumBrideSpeed)
        {
            float len = v.Length();
            v = len <= 1e-5f ? Vector3.Zero : v / len * (MathF.Max(0f, maximumBrideSpeed) / 3.6f);
            rb.Velocity = v;
            // Measured again so that SpeedKmh reports the capped speed, not the one before it.
            kmh = v.Length() * 3.6f;
        }
        SpeedKmh = kmh;
        ForwardSpeed = Vector3.Dot(v, Transform.Forward);
    }

    private void ReportDrift()
    {
        var rr = wheels[3].Collider;
        float slip = rr.GetGroundHit(out var hit) ? hit.SidewaysSlip : 0f;
        RearSlip = slip;
        bool drifting = MathF.Abs(slip) > Settings.DriftSlip && SpeedKmh >= Settings.MinDriftSpeed;
        // Reads wasDrifting before it is overwritten below, so the angle follows the previous
        // step's status; swapping these lines would shift it by a step.
        DriftAngle = SpeedKmh > 1f && wasDrifting ? slip * 0.75f : 0f;
        wasDrifting = drifting;
        carPhysics?.UpdateDriftStatus(drifting);
    }

    /// <summary>The engine-on pitch by rpm (the car's own rule below the cap).</summary>
    public float PitchForRpm(float rpm)
    {
        var e = Settings.Engine;
        var s = Settings.Sounds;
        // The divisor is at least 1, so equal idle and maximum rpm cannot divide by zero.
        float f = Math.Clamp((rpm - e.IdleRpm) / MathF.Max(1f, e.MaxRpm - e.IdleRpm), 0f, 1f);
        return s.IdlePitch + (s.MaxPitch - s.IdlePitch) * f;
    }

    private void UpdateEngineSound(float dt)
    {
        if (!EngineRunning)
        {
            if (engineSound != null) engineSound.Volume = 0f;
            if (idleSound != null) idleSound.Volume = 0f;
            return;
        }
        float pitch;
        // With a cap of 220 the wobble starts at 213.4 km/h. lastStablePitch is not updated here,
        // so the wobble swings around a fixed pitch instead of building on itself.
        if (SpeedKmh >= 0.97f * maximumBrideSpeed)
        {
            float sine = carPhysics?.Sine(lastStablePitchCount) ?? MathF.Sin(lastStablePitchCount);
            pitch = lastStablePitch + 0.07f * sine;
            // The phase advances one radian per second, so a full wobble takes about 6.3 seconds.
            lastStablePitchCount += dt;
            if (lastStablePitchCount >= TwoPi) lastStablePitchCount -= TwoPi;
        }
        else
        {
            pitch = PitchForRpm(Drivetrain.Rpm);
            lastStablePitch = pitch;
        }
        EnginePitch = pitch;
        var s = Settings.Sounds;
        var e = Settings.Engine;
        float load = Math.Clamp((Drivetrain.Rpm - e.IdleRpm) / MathF.Max(1f, e.MaxRpm - e.IdleRpm), 0f, 1f);
        // The absolute throttle makes reversing as loud as driving forward. With no throttle at
        // idle rpm a quarter of EngineVolume remains, while the idle sound fades out as load nears
        // 1.
        float onVolume = s.EngineVolume * (0.25f + 0.75f * MathF.Max(MathF.Abs(throttle), load));
        if (engineSound != null) { engineSound.Pitch = pitch; engineSound.Volume = onVolume; }
        if (idleSound != null) idleSound.Volume = s.EngineVolume * 0.6f * (1f - load);
    }

    /// <summary>The engine-on pitch set at the last step.</summary>
    public float EnginePitch { get; private set; } = 1f;

    public void OnCollisionEnter(Collision collision)
    {
        float speed = collision.RelativeVelocity.Length();
        // A hit during the cooldown is dropped whole: no count, no sound, no damage call.
        if (speed < Settings.MinimumCollisionForce || crashCooldown > 0f) return;
        crashCooldown = Settings.CrashCooldown;
        CrashCount++;
        if (crashSound != null && crashSound.IsActiveAndEnabled)
            crashSound.PlayOneShot(CrashClip ?? CarSoundClips.Crash, Math.Clamp(speed / Settings.Sounds.LoudCrashSpeed, 0.2f, 1f));
        carPhysics?.NewCarDamage();
    }

    public void OnCollisionStay(Collision collision) { }
    public void OnCollisionExit(Collision collision) { }

    private void CreateSounds()
    {
        if (engineSound.Exists()) return;
        idleSound = MakeSource("EngineIdle", EngineIdleClip ?? CarSoundClips.EngineIdle, true);
        engineSound = MakeSource("EngineOn", EngineOnClip ?? CarSoundClips.EngineOn, true);
        skidSound = MakeSource("Skid", SkidClip ?? CarSoundClips.Skid, true);
        // Has no clip of its own, since OnCollisionEnter hands one to PlayOneShot.
        crashSound = MakeSource("Crash", null, false);
        skidSound.Volume = 0f;
        if (EngineRunning) { idleSound.Play(); engineSound.Play(); }
        // Loops silently from the start, so raising the volume is enough to make it heard.
        skidSound.Play();
    }

    /// <summary>
    /// Reuses a child found under "Sounds" and creates only what is missing, but sets the clip and
    /// the other source values again either way.
    /// </summary>
    private AudioSource MakeSource(string name, AudioClip? clip, bool loop)
    {
        var existing = Transform.Find("Sounds/" + name);
        var go = existing?.GameObject;
        if (go == null)
        {
            var holder = Transform.Find("Sounds") ?? MakeChild("Sounds", Transform);
            go = MakeChild(name, holder).GameObject;
        }
        var src = go.GetComponent<AudioSource>() ?? go.AddComponent<AudioSource>();
        src.Clip = clip;
        src.Loop = loop;
        src.SpatialBlend = 1f;
        src.MinDistance = 5f;
        return src;
    }

    private static Transform MakeChild(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        return go.Transform;
    }
}
