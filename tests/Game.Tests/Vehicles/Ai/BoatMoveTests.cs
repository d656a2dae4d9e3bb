/*
 * Checks a boat that floats on water triggers and sails along a chain of checks. Water places a
 * trigger with a chosen surface height, and Boat builds a kinematic boat that stays inactive until
 * its route, wave and speed are set. Unlike hand-stepped tests, these let the engine run for
 * frames or seconds and then read the transform, so the bounds leave room for easing. Water has to
 * exist before the boat starts to run.
 */
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Tests.Core;
using Veltrane.Game.Vehicles.Ai;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Physics;

namespace Veltrane.Game.Tests.Vehicles.Ai;

[Collection("Config")]
public class BoatMoveTests : GameTest
{
    /// <summary>A water trigger on layer 4 whose top is at <paramref name="top"/>, centred on (x, z).</summary>
    private static void Water(float x, float z, float size, float top)
    {
        var go = new GameObject("Water") { Layer = Layers.Water };
        // The box is 2 m high, so a centre 1 m below the wanted level puts its top exactly there.
        go.Transform.Position = new Vector3(x, top - 1f, z);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(size, 2f, size);
    }

    private static BoatMove Boat(Vector3 position, Vector3[] route, float speed = 1f, float pitch = 0f, float yaw = 0f)
    {
        var go = new GameObject("Boat");
        go.SetActive(false);
        go.Transform.SetPositionAndRotation(position, Angles.Euler(pitch, yaw, 0f));
        var body = go.AddComponent<Rigidbody>();
        // Kinematic and without gravity, the body is not moved by physics forces, so height and
        // pitch are BoatMove's own work.
        body.IsKinematic = true;
        body.UseGravity = false;
        go.AddComponent<BoxCollider>().Size = new Vector3(2.5f, 1.2f, 7f);
        go.AddComponent<AudioSource>();
        // Apart from the boat, so that a test sees where the boat put it.
        var wave = new GameObject("Wave");
        var boat = go.AddComponent<BoatMove>();
        // An empty route means no first check at all, rather than an empty chain.
        boat.firstCheck = route.Length == 0 ? null : ScriptedAiRig.Chain(route)[0];
        boat.watterEffect = wave.Transform;
        boat.MAXSPEED = speed;
        go.SetActive(true);
        return boat;
    }

    /// <summary>
    /// The boat starts 5 m above a surface at 3 and sinks to 3 + 2 = 5. The wave sits 0.2 m above
    /// the surface and 2 m ahead of the boat.
    /// </summary>
    [Fact]
    public void Float_SettlesTwoMetresAboveTheWater_WaveOnTheSurface()
    {
        Water(0, 0, 400, 3f);
        var boat = Boat(new Vector3(0, 8, 0), [new(0, 0, 1000)]);
        Seconds(3f);
        Assert.Equal(5f, boat.Transform.Position.Y, 1);
        var wave = boat.watterEffect!.Position;
        Assert.Equal(3.2f, wave.Y, 2);
        Assert.Equal(boat.Transform.Position.Z + 2f, wave.Z, 1);
        Assert.Equal(0f, Angles.Wrap180(boat.Transform.EulerAngles.X), 1);
    }

    [Fact]
    public void NoWaterBelow_KeepsLastHeightAndWave()
    {
        // The boat sails off the edge of a 100 m pool at z = 50.
        Water(0, 0, 100, 0f);
        var boat = Boat(new Vector3(0, 2, 40), [new(0, 0, 1000)], speed: 10f);
        Seconds(0.5f);
        var wave = boat.watterEffect!.Position;
        Seconds(3f);
        Assert.True(boat.Transform.Position.Z > 60f, $"z {boat.Transform.Position.Z}");
        Assert.Equal(2f, boat.Transform.Position.Y, 2);
        // The wave may follow until the boat leaves the pool, hence the 8 m allowance. A wave that
        // went on following would move much further, as the boat has to pass z = 60.
        Assert.True(boat.watterEffect.Position.Z - wave.Z < 8f, $"wave {wave} now {boat.watterEffect.Position}");
    }

    /// <summary>
    /// The pool ends 10 m ahead of the boat. If a missed ray were read as a hit at the origin, the
    /// 32 m of height would show up as a steep pitch.
    /// </summary>
    [Fact]
    public void NoWaterAheadYet_HoldsPitch()
    {
        // Only a small pool under the boat, high above the world origin: nothing ahead to pitch toward.
        Water(0, 30, 20, 30f);
        var boat = Boat(new Vector3(0, 32, 30), [new(0, 0, 1000)]);
        Seconds(2f);
        Assert.Equal(0f, Angles.Wrap180(boat.Transform.EulerAngles.X), 2);
    }

    [Fact]
    public void Pitch_TurnsTheShortWayTowardWaterSlope()
    {
        // Nose 10° up (350°), water ahead lower: the target is 10° nose down, reached through 0°.
        Water(0, 0, 30, 0f);
        // 70 m along a heading 10° off level ends 12.16 m up or down: the ray ahead finds a 10° slope either way.
        Water(0, 90, 80, -70f * MathF.Sin(10f * MathF.PI / 180f));
        var boat = Boat(new Vector3(0, 2, 0), [new(0, 0, 1000)], pitch: -10f);
        Frames(1);
        float first = Angles.Wrap180(boat.Transform.EulerAngles.X);
        // One frame must already move the nose up from -10 toward 0, but by less than 2°. Turning
        // the long way round would take it below -10, and a jump to the target would overshoot -8.
        Assert.True(first > -10f && first < -8f, $"pitch {first}");
        Seconds(3f);
        Assert.Equal(10f, Angles.Wrap180(boat.Transform.EulerAngles.X), 0);
    }

    /// <summary>
    /// move is a share of full speed, not metres per second, so the range stays below 1 although
    /// the maximum is 4. Closing the gap at a rate of 4 per second fits: 1 - e^-1 = 0.63 after 0.25
    /// s.
    /// </summary>
    [Fact]
    public void Speed_EasesToAboutTwoThirdsInAQuarterSecond()
    {
        Water(0, 0, 400, 0f);
        var boat = Boat(new Vector3(0, 2, 0), [new(0, 0, 1000)], speed: 4f);
        Seconds(0.25f);
        Assert.InRange(boat.CurrentSpeed.move, 0.6f, 0.68f);
    }

    /// <summary>
    /// Both goals need far more than 10° of turn, so the cap decides: 5° per second for 2 s gives
    /// 10°. The lower bound of 8 allows for a gentle start, and sign folds left turns onto the same
    /// range.
    /// </summary>
    [Theory]
    [InlineData(90f, 1f)]
    [InlineData(-60f, -1f)]
    public void Turn_GoalToTheSide_AtMostMaxTurnPerSecond(float bearing, float sign)
    {
        Water(0, 0, 600, 0f);
        float a = bearing * MathF.PI / 180f;
        var boat = Boat(new Vector3(0, 2, 0), [new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * 250f]);
        Seconds(2f);
        float yaw = Angles.Wrap180(boat.Transform.EulerAngles.Y);
        Assert.InRange(yaw * sign, 8f, 10.01f);
    }

    [Fact]
    public void Route_SailsEveryCheckThenStopsWithLowerEngine()
    {
        Water(0, 0, 600, 0f);
        var boat = Boat(new Vector3(0, 2, 0), [new(0, 0, 40), new(0, 0, 80)], speed: 10f);
        var sound = boat.GetComponent<AudioSource>()!;
        Seconds(4f);
        Assert.False(boat.isFinnish);
        Seconds(3f);
        Assert.True(boat.isFinnish);
        Assert.Equal(0.9f, sound.Pitch);
        var stoppedAt = boat.Transform.Position;
        // The pitch is put back to 1 to expose a second finish: calling ForceFinnish on a stopped
        // boat must neither lower the engine sound again nor move the boat.
        sound.Pitch = 1f;
        boat.ForceFinnish();
        Seconds(1f);
        Assert.Equal(1f, sound.Pitch);
        Assert.Equal(stoppedAt, boat.Transform.Position);
    }
}
