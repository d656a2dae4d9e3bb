using System.Numerics;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Time;

namespace Veltrane.Platform.Kits.TrafficKit;

/// <summary>Steering −1 (left) … 1 (right), brake 0 … 1, throttle 0 … 1, and whether the car lies upside down.</summary>
public delegate void TrafficCommand(float steering, float brake, float throttle, bool upsideDown);

/// <summary>The car's answer to "how fast are you", in the driver's speed unit (see <see cref="TrafficDriver.SpeedUnit"/>).</summary>
public delegate void TrafficSpeedQuery(out float speed);

/// <summary>
/// The per-car traffic driver. Every physics step (before the car's own step) it asks the car its speed,
/// moves the car's <see cref="LaneNavigator"/>, steers toward a point ahead on the route, picks a speed that
/// keeps its distance to the cars ahead and to the player, slows for bends, waits at a junction another car
/// is crossing, and hands the car its commands through <see cref="Updated"/>. A crashed car gets full brake
/// and nothing else. The spawner calls <see cref="CloserRange"/> or <see cref="FarRange"/> as the player comes
/// near or goes away. It takes the engine sound of its own object when it is created.
/// </summary>
[ExecutionOrder(-50)]
public sealed class TrafficDriver : Behaviour
{
    /// <summary>Number of the car in its spawner, from 0; set before the car is first enabled.</summary>
    public int Id;

    /// <summary>Raised by the car when it crashes; cleared whenever the car is enabled (reused).</summary>
    [NonSerialized] public bool Crashed;

    /// <summary>The car's engine sound, which the spawner switches by distance; found on this object at creation.</summary>
    [NonSerialized] public AudioSource? EngineSound;

    /// <summary>The spawner that owns this car (others on the road, the player, junction turns); null drives alone.</summary>
    [NonSerialized] public TrafficSpawner? Traffic;

    /// <summary>m/s per unit of the car's speed answer; default 1.5.</summary>
    public float SpeedUnit = 1.5f;
    /// <summary>Metres between front and rear axle, for the steering; default 2.7.</summary>
    public float WheelBase = 2.7f;
    /// <summary>Degrees of wheel angle that steering 1 means to the car; default 45.</summary>
    public float MaxSteerAngle = 45f;
    /// <summary>Metres to the steering point at a standstill, and seconds of travel added to it; defaults 4 and 0.5.</summary>
    public float LookAhead = 4f, LookAheadTime = 0.5f;
    /// <summary>m/s²: braking the driver plans with, and sideways acceleration it allows in bends; defaults 4 and 3.5.</summary>
    public float Deceleration = 4f, CornerAcceleration = 3.5f;
    /// <summary>Metres from centre to centre that count as one car length, and the bumper gap kept when stopped; defaults 4.6 and 3.</summary>
    public float CarLength = 4.6f, StopGap = 3f;
    /// <summary>Seconds waited at a busy junction before going anyway; default 6.</summary>
    public float MaxJunctionWait = 6f;

    public event TrafficCommand? Updated;
    public event TrafficSpeedQuery? SpeedAsked;

    /// <summary>Called by the spawner while the player is within its closer range; setting it replaces the last one.</summary>
    [NonSerialized] public Action? CloserRange;
    /// <summary>Called by the spawner while the player is beyond its closer range; setting it replaces the last one.</summary>
    [NonSerialized] public Action? FarRange;

    [NonSerialized] private LaneNavigator? navigator;
    [NonSerialized] private float junctionWait;
    [NonSerialized] private int claimedJunction = -1;
    [NonSerialized] private bool crossing;
    [NonSerialized] private float stuckTime, ignoreOthers;

    /// <summary>Last commands handed to the car, and the speed the driver aimed at (m/s).</summary>
    public float Steering { get; private set; }
    public float BrakeInput { get; private set; }
    public float ThrottleInput { get; private set; }
    public float TargetSpeed { get; private set; }
    /// <summary>m/s, from the car's last answer.</summary>
    public float Speed { get; private set; }
    /// <summary>Junction this car holds for its turn, −1 for none.</summary>
    public int ClaimedJunction => claimedJunction;

    public LaneNavigator? Navigator => navigator;

    protected internal override void Awake()
    {
        navigator = GetComponent<LaneNavigator>();
        EngineSound ??= GetComponent<AudioSource>();
    }

    protected internal override void OnEnable()
    {
        // A reused car starts whole: the crash belonged to its last life.
        Crashed = false;
        junctionWait = stuckTime = ignoreOthers = 0f;
    }

    protected internal override void OnDisable() => ReleaseJunction();

    internal void ReleaseJunction()
    {
        if (claimedJunction >= 0) Traffic?.Release(claimedJunction, this);
        claimedJunction = -1;
        crossing = false;
    }

    /// <summary>Asks the car's speed through <see cref="SpeedAsked"/> (the last answer counts), in the driver's unit.</summary>
    public float AskSpeed()
    {
        float s = 0f;
        SpeedAsked?.Invoke(out s);
        return float.IsFinite(s) ? s : 0f;
    }

    protected internal override void FixedUpdate() => Drive(GameTime.FixedDeltaTime);

    /// <summary>One step of driving: reads the car, works out the commands and hands them over.</summary>
    public void Drive(float dt)
    {
        navigator ??= GetComponent<LaneNavigator>();
        var t = Transform;
        bool upsideDown = t.Up.Y < 0f;
        Speed = MathF.Abs(AskSpeed()) * SpeedUnit;
        if (Crashed || navigator?.CurrentLane == null)
        {
            ReleaseJunction();
            Command(0f, 1f, 0f, 0f, upsideDown);
            return;
        }
        var pos = t.Position;
        navigator.Follow(pos);
        // The turn is held from the approach until the car has crossed the junction.
        if (claimedJunction >= 0)
        {
            var here = navigator.CurrentLane!;
            if (here.IsLink && here.Junction == claimedJunction) crossing = true;
            else if (crossing) ReleaseJunction();
        }

        var forward = Flat(t.Forward);
        var right = new Vector3(forward.Z, 0f, -forward.X);

        // Steering: toward a point ahead on the route, as a bicycle would turn to pass through it.
        float ahead = LookAhead + Speed * LookAheadTime;
        var aim = navigator.PointAhead(ahead, out _) - pos;
        float x = Vector3.Dot(aim, right), z = Vector3.Dot(aim, forward);
        float steering;
        if (z <= 0.1f) steering = x >= 0f ? 1f : -1f;
        else
        {
            float curvature = 2f * x / (x * x + z * z);
            steering = MathF.Atan(curvature * WheelBase) * (180f / MathF.PI) / MaxSteerAngle;
        }
        steering = Math.Clamp(steering, -1f, 1f);

        float target = BendLimit();
        target = MathF.Min(target, GapLimit(pos, forward, right, dt));
        target = MathF.Min(target, JunctionLimit(dt));
        TargetSpeed = target;

        float brake, throttle;
        if (target < 0.3f) { brake = 1f; throttle = 0f; }
        else if (Speed > target + 1f) { brake = Math.Clamp((Speed - target) / 4f, 0.2f, 1f); throttle = 0f; }
        else if (Speed > target) { brake = 0f; throttle = 0f; }
        else { brake = 0f; throttle = Math.Clamp((target - Speed) * 0.5f, 0.25f, 1f); }
        Command(steering, brake, throttle, target, upsideDown);
    }

    private void Command(float steering, float brake, float throttle, float target, bool upsideDown)
    {
        Steering = steering;
        BrakeInput = brake;
        ThrottleInput = throttle;
        TargetSpeed = target;
        Updated?.Invoke(steering, brake, throttle, upsideDown);
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.UnitZ;
    }

    /// <summary>Speed from which the driver can still slow to every bend within 30 m ahead.</summary>
    private float BendLimit()
    {
        const float step = 5f;
        float limit = float.MaxValue;
        navigator!.PointAhead(0f, out var d0);
        for (float s = step; s <= 30f; s += step)
        {
            navigator.PointAhead(s, out var d1);
            float turn = MathF.Acos(Math.Clamp(Vector3.Dot(Flat(d0), Flat(d1)), -1f, 1f));
            d0 = d1;
            if (turn < 1e-3f) continue;
            float bendSpeed2 = CornerAcceleration * step / turn;
            limit = MathF.Min(limit, MathF.Sqrt(bendSpeed2 + 2f * Deceleration * MathF.Max(0f, s - step)));
        }
        return limit;
    }

    /// <summary>Speed from which the driver stops <see cref="StopGap"/> behind the nearest car (or the player) ahead.</summary>
    private float GapLimit(Vector3 pos, Vector3 forward, Vector3 right, float dt)
    {
        float gap = float.MaxValue;
        bool byTraffic = false;
        if (Traffic != null)
        {
            ignoreOthers = MathF.Max(0f, ignoreOthers - dt);
            var others = Traffic.ActiveDrivers;
            for (int i = 0; i < others.Count; i++)
            {
                var other = others[i];
                if (other == this || other.navigator == null) continue;
                float d = navigator!.RouteDistanceTo(other.navigator.LaneId, other.navigator.Distance);
                if (d < 0f && ignoreOthers <= 0f)
                {
                    // Not on this car's route (a crossing, a car between lanes): only what stands right in front.
                    var r = other.Transform.Position - pos;
                    float along = Vector3.Dot(r, forward);
                    if (along > 0f && along < 15f && MathF.Abs(Vector3.Dot(r, right)) < 2.2f &&
                        Vector3.Dot(Flat(other.Transform.Forward), forward) > -0.3f)
                        d = along;
                }
                if (d >= 0f && d - CarLength < gap) { gap = d - CarLength; byTraffic = true; }
            }
            if (Traffic.Player is { } player)
            {
                var r = player.Position - pos;
                float along = Vector3.Dot(r, forward);
                if (along > 0f && along < 25f && MathF.Abs(Vector3.Dot(r, right)) < 2.5f && along - CarLength < gap)
                {
                    gap = along - CarLength;
                    byTraffic = false;
                }
            }
        }
        if (gap == float.MaxValue) { stuckTime = 0f; return float.MaxValue; }
        float limit = MathF.Sqrt(2f * Deceleration * MathF.Max(0f, gap - StopGap));
        // Two cars that each see the other in front would wait for ever: after a while, creep on.
        if (byTraffic && limit < 0.3f && Speed < 0.5f)
        {
            stuckTime += dt;
            if (stuckTime > 8f) { ignoreOthers = 3f; stuckTime = 0f; }
        }
        else stuckTime = 0f;
        return limit;
    }

    /// <summary>Speed from which the driver stops at the end of its lane while another car holds the junction ahead.</summary>
    private float JunctionLimit(float dt)
    {
        var nav = navigator!;
        if (Traffic == null || nav.CurrentLane!.IsLink || nav.NextLaneId < 0) return float.MaxValue;
        var next = nav.Graph![nav.NextLaneId];
        if (!next.IsLink || next.Junction < 0) return float.MaxValue;
        float remaining = nav.Remaining;
        float reach = Speed * Speed / (2f * Deceleration) + 6f;
        if (remaining > reach) return float.MaxValue;
        if (claimedJunction == next.Junction || Traffic.TryClaim(next.Junction, this))
        {
            if (claimedJunction != next.Junction) ReleaseJunction();
            claimedJunction = next.Junction;
            junctionWait = 0f;
            return float.MaxValue;
        }
        junctionWait += dt;
        if (junctionWait > MaxJunctionWait)
        {
            // Go anyway: a car that never clears (stuck, upside down) must not close the junction.
            junctionWait = 0f;
            ReleaseJunction();
            Traffic.ForceClaim(next.Junction, this);
            claimedJunction = next.Junction;
            return float.MaxValue;
        }
        return MathF.Sqrt(2f * Deceleration * MathF.Max(0f, remaining - 1f));
    }
}
