/*
 * Tests the AI helicopter from its scaled limits up to a whole flight. AiMove turns inputs into
 * forces on its AiPhysique, and AiPointToPointMove, on an object of its own, chooses those inputs
 * in go, which also returns the distance left. go is called again as the helicopter moves, by
 * PathFlyer in the scenario and by a loop in the braking test. The last tests cover rotor and
 * shadow spin, which need no helicopter.
 */
using System.Numerics;
using Veltrane.Game.Vehicles.Helicopter;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;

namespace Veltrane.Game.Tests.Vehicles.Helicopter;

/// <summary>The AI helicopter: its tuning, the U-turn, the autopilot's rules and a flight along a path.</summary>
[Collection("Config")]
public sealed class AiHelicopterTests : CopterTest
{
    /// <summary>Flies "AI" along <see cref="Path"/> like a mission would: next point once within <see cref="Arrive"/>.</summary>
    private sealed class PathFlyer : Behaviour
    {
        public Vector3[] Path = [];
        public float Arrive = 6f;
        public int Next;
        public readonly List<float> ReachedAt = new();
        [NonSerialized] private AiPointToPointMove? pilot;

        protected override void Update()
        {
            pilot ??= GetComponent<AiPointToPointMove>();
            // Once the path is done go is no longer called, so the inputs stay cleared after
            // AllStop.
            if (Next >= Path.Length) return;
            if (pilot!.go(Path[Next]) < Arrive)
            {
                ReachedAt.Add(Veltrane.Platform.Time.GameTime.Time);
                // The point is counted first, so the stop comes in the same frame as the last
                // arrival: with three points, when Next turns 3.
                if (++Next == Path.Length) GameObject.Find("AI")!.GetComponent<AiMove>()!.AllStop();
            }
        }
    }

    private static AiPointToPointMove Pilot() => new GameObject("Autopilot").AddComponent<AiPointToPointMove>();

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void Start_RatioSpeed_LimitsAndAccelerationsScaledOnce(float ratio)
    {
        var ai = MakeAi(ratioSpeed: ratio).Physique!;
        // Five frames let a scaling that ran in each frame show up: at ratio 2 the climb limit
        // must stay 15.4 and not go on to 30.8.
        Frames(5);
        Assert.Equal(7.7f * ratio, ai.MAXPSEED_ALTITUDE, 4);
        Assert.Equal(49f * ratio, ai.MAXPSEED_ROTATION, 4);
        Assert.Equal(8.8f * 1.02f * ratio, ai.MAXPSEED_TRANSLATION, 4);
        // The ratio touches the limits alone; the accelerations get fixed factors and come to
        // 22.5, 10.5 and 125.1, the numbers used again in the next test.
        Assert.Equal(25f * 0.9f, ai.ACCELERATION_TRANSLATION, 4);
        Assert.Equal(15f * 0.7f, ai.ACCELERATION_ALTITUDE, 4);
        Assert.Equal(139f * 0.9f, ai.ACCELERATION_ROTATION, 4);
    }

    [Fact]
    public void Inputs_ScaledByCoefficient()
    {
        var m = MakeAi();
        var ai = m.Physique!;
        m.Altitude(1f);
        m.Avancer(1f);
        m.Tourner(-1f);
        // A full input gives 0.7 of the acceleration: 0.7 · 10.5 = 7.35, and likewise 15.75 and
        // -87.57.
        Assert.Equal(0.7f * 10.5f, ai.forceY, 3);
        Assert.Equal(0.7f * 22.5f, ai.forceZ, 3);
        Assert.Equal(-0.7f * 125.1f, ai.forceX, 3);
        Assert.Equal(ai.MAX_ROTATION_Z, ai.GoalRotHeliZ);
        Assert.Equal(-ai.MAX_ROTATION_Y, ai.GoalRotHeliY);
        m.AllStop();
        Assert.Equal((0f, 0f, 0f, 0f, 0f, 0f), (ai.forceX, ai.forceY, ai.forceZ, ai.forceXZ, ai.GoalRotHeliY, ai.GoalRotHeliZ));
    }

    [Fact]
    public void Uturn_FromRest_TurnsAboutHalfRoundThenYawRunsOut()
    {
        var m = MakeAi();
        var ai = m.Physique!;
        float yaw0 = Yaw(ai);
        m.Uturn(1);
        Assert.Equal(30f, ai.GoalRotHeliY);
        // A second U-turn is ignored while one runs, so the direction stays 1.
        m.Uturn(-1);
        Assert.Equal(1, ai.MakeDemiTour);
        int frames = 0;
        bool rollCleared = false;
        // 200 frames are 4 s, well past the expected 1.45 s, so a turn that never ends fails below
        // instead of hanging.
        while (ai.MakeDemiTour != 0 && frames < 200)
        {
            Frames(1);
            frames++;
            // Frame 60 is 1.2 s in: the roll goal must be back at zero before the turn itself is
            // over.
            if (frames == 60) rollCleared = ai.GoalRotHeliY == 0f;
        }
        Assert.InRange(frames * 0.02f, 1.42f, 1.48f);
        Assert.True(rollCleared);
        Assert.InRange(Angles.DeltaAngle(yaw0, Yaw(ai)), 175.5f, 178.5f);
        Assert.Equal(30f, ai.vitesseX);
        Seconds(1.5f);
        Assert.Equal(0f, ai.vitesseX);
        // The hand-over rate adds about 30² / (2·35) ≈ 13° more.
        Assert.InRange(Angles.Wrap180(Yaw(ai) - yaw0 - 176.9f), 10f, 15f);
    }

    [Fact]
    public void go_PointJustAhead_OnlyForwardThrustUntilBrakingDistanceCovers()
    {
        var m = MakeAi();
        var ai = m.Physique!;
        var pilot = Pilot();
        Frames(1);
        // The point lies 1.5 m straight ahead at the same height, because the helicopter starts
        // with heading 0, so neither turn nor climb is called for.
        var goal = m.Transform.Position + new Vector3(0f, 0f, 1.5f);
        float d = pilot.go(goal);
        Assert.Equal(1.5f, d, 3);
        Assert.Equal((0f, 0f), (ai.forceX, ai.forceY));
        Assert.True(ai.forceZ > 0f);
        for (int i = 0; i < 100 && ai.forceZ != 0f; i++)
        {
            Frames(1);
            pilot.go(goal);
        }
        Assert.Equal(0f, ai.forceZ);
        float remaining = Vector3.Distance(m.Transform.Position, goal);
        // v² / 2a is the distance still needed to stop. Thrust may end only when that covers the
        // rest of the way, with 0.3 m of slack.
        Assert.True(ai.vitesseZ * ai.vitesseZ / (2f * ai.ATTENUATION_TRANSLATION) >= remaining - 0.3f);
    }

    [Theory]
    [InlineData(90f, 1)]
    [InlineData(-90f, -1)]
    public void go_PointBeside_TurnsTowardItAndHoldsForward(float bearing, int sign)
    {
        var m = MakeAi();
        var ai = m.Physique!;
        var pilot = Pilot();
        Frames(1);
        // Bearing 90 puts the goal 30 m along +x, which calls for a positive turn; -90 puts it
        // along -x.
        var goal = m.Transform.Position + 30f * new Vector3(MathF.Sin(bearing * MathF.PI / 180f), 0f, MathF.Cos(bearing * MathF.PI / 180f));
        pilot.go(goal);
        Assert.Equal(sign, MathF.Sign(ai.forceX));
        Assert.Equal(0f, ai.forceZ);
    }

    [Fact]
    public void go_PointHigh_ClimbsAndReturnsHeightWhenLarger()
    {
        var m = MakeAi();
        var ai = m.Physique!;
        var pilot = Pilot();
        Frames(1);
        // 3 and 4 give 5 m over the ground, less than the 10 m of height, so go returns 10.
        float d = pilot.go(m.Transform.Position + new Vector3(3f, 10f, 4f));
        Assert.Equal(10f, d, 3);
        Assert.True(ai.forceY > 0f);
    }

    [Fact]
    public void go_NoHelicopter_NeverReportsArrival()
    {
        var pilot = Pilot();
        Frames(1);
        // The largest float is below no arrival radius, so a caller such as PathFlyer stays at its
        // point.
        Assert.Equal(float.MaxValue, pilot.go(Vector3.Zero));
    }

    [Fact]
    public void Scenario_ThreePointPath_ReachesEachPointInOrder()
    {
        // Given an AI helicopter at rest at 20 m, heading +z,
        var m = MakeAi(at: new Vector3(0f, 20f, 0f));
        Pilot();
        var flyer = GameObject.Find("Autopilot")!.AddComponent<PathFlyer>();
        Vector3[] path = [new(0f, 25f, 60f), new(50f, 35f, 60f), new(40f, 15f, -10f)];
        flyer.Path = path;
        // when it flies the path for up to a minute,
        for (int i = 0; i < 60 && flyer.Next < path.Length; i++) Seconds(1f);
        // then it reached all three points, one after another,
        Assert.Equal(path.Length, flyer.Next);
        Assert.True(flyer.ReachedAt[0] > 3f, "the first point is 60 m away");
        // and after the stop it comes to rest near the last one.
        Seconds(4f);
        var ai = m.Physique!;
        Assert.InRange(MathF.Abs(ai.vitesseZ) + MathF.Abs(ai.vitesseY) + MathF.Abs(ai.vitesseX), 0f, 0.01f);
        Assert.InRange(Vector3.Distance(m.Transform.Position, path[^1]), 0f, 12f);
    }

    [Theory]
    [InlineData(typeof(HeliRotateX), 1f, 600f)]
    [InlineData(typeof(HeliRotateY), -1f, 200f)]
    [InlineData(typeof(HeliRotateZ), 1f, 550f)]
    public void HeliRotate_setSpeed_AddsToRestSpeed(Type type, float input, float expected)
    {
        var go = new GameObject("Rotor");
        var r = (HeliRotateX)go.AddComponent(type);
        Frames(1);
        Assert.Equal(400f, r.getSpeed());
        r.setSpeed(input);
        Assert.Equal(expected, r.getSpeed());
        // 90 degrees a second over 50 frames of 0.02 s is a quarter turn, whichever axis the rotor
        // uses.
        r.setSpeedAbs(90f);
        var before = go.Transform.Rotation;
        Frames(50);
        Assert.InRange(Angles.Angle(before, go.Transform.Rotation), 89f, 91f);
    }

    [Fact]
    public void RotationModel_BeforeAndAfterSetSpeed_Rates()
    {
        var go = new GameObject("Shadow");
        var r = go.AddComponent<RotationModel>();
        Frames(50);
        Assert.InRange(go.Transform.EulerAngles.Y, 0.9f, 1.1f);
        // The input is not stored as given: -710 leaves a speed of 90, so the next second adds 90
        // degrees to the 1 already turned.
        r.setSpeed(-710f);
        Assert.Equal(90f, r.speed);
        Frames(50);
        Assert.InRange(go.Transform.EulerAngles.Y, 90.5f, 91.5f);
    }
}
