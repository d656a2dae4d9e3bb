/*
 * Checks how PlayerMoveCopter2 turns raw stick values into the helicopter's forces and where it
 * sends the second button. Rig puts the adapter on a hovering-height helicopter, with a camera
 * object that carries the response curves. Tests then call the adapter's methods directly and read
 * the result at once, without running a step. What passes depends on the global Config: its step,
 * pad mode and current mission.
 */
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Missions;
using Veltrane.Game.Missions.Scripted.Fire;
using Veltrane.Game.Missions.Scripted.Magnet;
using Veltrane.Game.Missions.Scripted.Rescue;
using Veltrane.Game.Missions.Scripted.Rockets;
using Veltrane.Game.Player.Controls;
using Veltrane.Game.Vehicles.Helicopter;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;

namespace Veltrane.Game.Tests.Vehicles.Helicopter;

/// <summary>The input adapter: curves, step filtering, the first touch and the second button's routing.</summary>
[Collection("Config")]
public sealed class PlayerMoveCopter2Tests : HeliTest
{
    /// <summary>
    /// Static so that the nested mission classes can write to it. It outlives a single test case,
    /// so a test must clear it before use.
    /// </summary>
    private static readonly List<string> pressed = new();

    private sealed class Rescue : RescueHeli { public override void SecondBT() => pressed.Add("34"); }
    private sealed class Canadair : CanadairMain { public override void SecondBT() => pressed.Add("35"); }
    private sealed class Wreck : WreckMain { public override void SecondBT() => pressed.Add("37"); }
    private sealed class Docker : DockerBoat { public override void SecondBT() => pressed.Add("39"); }
    private sealed class Demolition : DemolitionHeli { public override void SecondBT() => pressed.Add("30"); }
    private sealed class Rocket : NoEscapeRocket { public override void SecondBT() => pressed.Add("40"); }
    private sealed class Magnet : NoEscapeMagnet { public override void SecondBT() => pressed.Add("41"); }

    private (HelicopterController heli, PlayerMoveCopter2 move) Rig()
    {
        var cam = new GameObject("Main Camera");
        var settings = cam.AddComponent<ControlSettings>();
        // The two curves end at different heights, 0.5 and 0.25, so a result shows which one
        // shaped it.
        settings.THRUST_CURVE = Curve.Linear(0f, 0f, 1f, 0.5f);
        settings.GYRO_CURVE = Curve.Linear(0f, 0f, 1f, 0.25f);
        var heli = MakeHeli(new Vector3(0f, 50f, 0f));
        var move = heli.GameObject.AddComponent<PlayerMoveCopter2>();
        return (heli, move);
    }

    [Fact]
    public void Inputs_ThroughCurves_SignedShapedValues()
    {
        var (heli, move) = Rig();
        move.Altitude(-0.8f);
        // The curve sees the size and the sign is put back: 0.8 gives 0.4, then -0.4. The adapter
        // itself keeps the raw -0.8.
        Assert.Equal(-0.4f, heli.forceAltitude, 4);
        Assert.Equal(-0.8f, move.forceAltitude);
        move.Forward(0.5f);
        // Forward input arrives unshaped.
        Assert.Equal(0.5f, heli.forceForward, 4);
        Config.PadMode = 2;
        move.Turn(-1f);
        // A full turn gives 0.25, the end of the gyro curve; the thrust curve would have given
        // 0.5.
        Assert.Equal(-0.25f, heli.forceRight, 4);
        // Depends on the Altitude call above, whose raw -0.8 is still in force.
        move.Strafe(1f);
        // Strafe is held off while the climb stick is pushed past half.
        Assert.Equal(0f, heli.forceStrafe);
    }

    /// <summary>
    /// A non-zero input at Ready moves the game to Driving and already counts as flight input in
    /// the same call. Zero doesn't start the flight, and at Lost the input is dropped.
    /// </summary>
    [Theory]
    [InlineData(GameStep.Ready, 0.5f, GameStep.Driving, true)]
    [InlineData(GameStep.Ready, 0f, GameStep.Ready, false)]
    [InlineData(GameStep.Lost, 0.5f, GameStep.Lost, false)]
    public void Inputs_ByStep_FirstTouchStartsFlight(int step, float input, int stepAfter, bool written)
    {
        var (heli, move) = Rig();
        // Set after the base constructor, which puts every test at Driving.
        Config.Step = step;
        move.Forward(input);
        Assert.Equal(stepAfter, Config.Step);
        Assert.Equal(written ? input : 0f, heli.forceForward);
    }

    [Theory]
    [InlineData(34, "34")]
    [InlineData(35, "35")]
    [InlineData(37, "37")]
    [InlineData(39, "39")]
    [InlineData(30, "30")]
    [InlineData(40, "40")]
    [InlineData(41, "41")]
    [InlineData(47, null)]
    public void SecondBT_ByMissionType_ReachesOnlyThatMission(int type, string? expected)
    {
        var (_, move) = Rig();
        var go = new GameObject("Missions Stand-ins");
        // All seven missions are present in each row, so a press sent to the wrong one shows up in
        // the list.
        move.myRescueHeli = go.AddComponent<Rescue>();
        move.myCanadairMain = go.AddComponent<Canadair>();
        move.myWreckMain = go.AddComponent<Wreck>();
        move.myDockerBoat = go.AddComponent<Docker>();
        move.myDemolitionMain = go.AddComponent<Demolition>();
        move.myEscapeRocket = go.AddComponent<Rocket>();
        move.myEscapeMagnet = go.AddComponent<Magnet>();
        pressed.Clear();
        Config.currentMISSION = new OneMission { Type = type };
        move.SecondBT();
        // Comparing the whole list also catches a press delivered twice; type 47 must leave it
        // empty.
        Assert.Equal(expected == null ? [] : new[] { expected }, pressed);
    }

    /// <summary>
    /// Has no assertion: it passes when neither a mission type with an unset field nor a missing
    /// mission makes SecondBT throw.
    /// </summary>
    [Fact]
    public void SecondBT_EmptyFieldOrNoMission_DoesNothing()
    {
        var (_, move) = Rig();
        Config.currentMISSION = new OneMission { Type = 34 };
        move.SecondBT();
        Config.currentMISSION = null;
        move.SecondBT();
    }

    [Fact]
    public void Reset_ClearsTheInputForces()
    {
        var (heli, move) = Rig();
        heli.forceForward = heli.forceRight = heli.tempestRight = 1f;
        move.Reset();
        Assert.Equal(0f, heli.forceForward);
        Assert.Equal(0f, heli.forceRight);
        Assert.Equal(0f, heli.tempestRight);
    }
}
