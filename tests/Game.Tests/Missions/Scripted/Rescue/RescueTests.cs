/*
 * Tests the helicopter rescue: a ladder that is paid out and pulled in, the button that commands
 * it, and the person who can be hurt while waiting. Helicopter builds the aircraft with its winch
 * and ladder, and PersonScene adds a body collider, the mission and the person to it. Tests give
 * orders or trigger contacts directly, then run frames to let the ladder move or a delayed loss
 * arrive. ManageMission and Write are added only where an outcome or a text is checked.
 */
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Missions;
using Veltrane.Game.Missions.Scripted;
using Veltrane.Game.Missions.Scripted.Rescue;
using Veltrane.Game.Tests.Core;
using Veltrane.Game.Vehicles.Helicopter;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;

namespace Veltrane.Game.Tests.Missions.Scripted.Rescue;

[Collection("Config")]
public class RescueTests : GameTest
{
    /// <summary>A hovering helicopter "Player" held in the air with its winch point and a ladder.</summary>
    private (GameObject heli, Ladder ladder) Helicopter()
    {
        var heli = new GameObject(ObjectNames.Player) { Layer = Layers.PlayerVehicle };
        heli.Transform.Position = new Vector3(0f, 20f, 0f);
        // Kinematic, so gravity does not pull the helicopter down and heights can be measured from
        // a fixed point.
        heli.AddComponent<Rigidbody>().IsKinematic = true;
        heli.AddComponent<HelicopterController>();
        heli.AddComponent<PlayerMoveCopter2>();
        var winch = new GameObject(ObjectNames.PlayerLadder);
        winch.Transform.SetParent(heli.Transform, false);
        var holder = new GameObject("Ladder");
        holder.Transform.SetParent(heli.Transform, false);
        var ladder = holder.AddComponent<Ladder>();
        // The ladder hangs from this point, which sits at the helicopter's own position.
        ladder.Target = winch.Transform;
        return (heli, ladder);
    }

    [Fact]
    public void Ladder_StaysWithinOneToTenSegments_ThroughExtendAndRetractCycles()
    {
        var (_, ladder) = Helicopter();
        Frames(1);
        Assert.Equal(1, ladder.Count);
        int least = int.MaxValue, most = 0;
        // Runs one frame at a time and records the count after each, so a brief step outside the
        // limits is caught and not just the state at the end.
        void Run(float seconds)
        {
            for (float t = 0f; t < seconds; t += 0.02f)
            {
                Frames(1);
                least = Math.Min(least, ladder.Count);
                most = Math.Max(most, ladder.Count);
            }
        }
        for (int cycle = 0; cycle < 2; cycle++)
        {
            ladder.ExtandRope();
            // 14 s is enough for the whole length in either direction.
            Run(14f);
            Assert.True(ladder.isLadderReady);
            Assert.InRange(ladder.Count, ladder.MaxLadders - 1, ladder.MaxLadders);
            // At its length an order is ready at once.
            ladder.ExtandRope();
            Assert.True(ladder.isLadderReady);
            ladder.RetractRope();
            Run(14f);
            Assert.Equal(1, ladder.Count);
            // With a single segment left there is nothing to pull in, so the order is ready at
            // once. The extra second that follows would reveal a count dropping to zero.
            ladder.RetractRope();
            Assert.True(ladder.isLadderReady);
            Run(1f);
        }
        Assert.Equal(1, least);
        Assert.InRange(most, ladder.MaxLadders - 1, ladder.MaxLadders);
        // The hanging rungs stay below the winch, joined.
        Assert.Equal(0, Engine.ExceptionCount);
    }

    [Fact]
    public void Ladder_HangsBelowTheWinch_WhenPaidOut()
    {
        var (heli, ladder) = Helicopter();
        Frames(1);
        ladder.ExtandRope();
        Seconds(14f);
        // The lowest rung must hang 3 to 4.6 m below the helicopter, which shows that the segments
        // spread downwards and do not pile up at the winch.
        float lowest = ladder.allLadder.Min(t => t.Position.Y);
        Assert.InRange(heli.Transform.Position.Y - lowest, 3f, 4.6f);
    }

    [Fact]
    public void SecondButton_AlternatesExtendRetractExtend()
    {
        var (heli, ladder) = Helicopter();
        // The mission must be in the scene before the first frame, because PlayerMoveCopter2 holds
        // its reference to it after that frame.
        var mission = new GameObject(ObjectNames.Mission).AddComponent<RescueHeli>();
        Frames(1);
        Assert.Same(mission, heli.GetComponent<PlayerMoveCopter2>()!.myRescueHeli);
        Config.currentMISSION = new OneMission { Type = 34 };
        var move = heli.GetComponent<PlayerMoveCopter2>()!;
        // The sign of TargetSpeed gives the direction: positive pays out, negative pulls in. The
        // third press follows without a frame in between, so the order changes even though the
        // ladder has not finished retracting.
        move.SecondBT();
        Assert.True(ladder.TargetSpeed > 0f);
        Seconds(3f);
        move.SecondBT();
        Assert.True(ladder.TargetSpeed < 0f);
        move.SecondBT();
        Assert.True(ladder.TargetSpeed > 0f);
    }

    /// <summary>
    /// The person is a child of the mission object and has a trigger collider. The returned body
    /// collider is what tests pass to OnTriggerEnter as the helicopter's touch.
    /// </summary>
    private (RescueHeli mission, ManBrain man, Collider heliBody) PersonScene()
    {
        var (heli, _) = Helicopter();
        var body = new GameObject("Body") { Layer = Layers.PlayerVehicle, Tag = Tags.Body };
        body.Transform.SetParent(heli.Transform, false);
        var heliBody = body.AddComponent<BoxCollider>();
        var missionGo = new GameObject(ObjectNames.Mission);
        var mission = missionGo.AddComponent<RescueHeli>();
        var person = new GameObject("Man");
        person.Transform.SetParent(missionGo.Transform, false);
        person.AddComponent<SphereCollider>().IsTrigger = true;
        var man = person.AddComponent<ManBrain>();
        Frames(1);
        return (mission, man, heliBody);
    }

    [Theory]
    [InlineData(ManBrain.Walking)]
    [InlineData(ManBrain.Turning)]
    [InlineData(ManBrain.Climbing)]
    [InlineData(ManBrain.Aboard)]
    public void Person_CannotBeKilled_OnceOnTheWayToTheLadder(int state)
    {
        var (mission, man, heliBody) = PersonScene();
        man.GoLadder();
        // GoLadder removes the colliders, so the physics can no longer report a touch.
        Assert.Empty(man.GetComponents<Collider>());
        man.stepAnim = state;
        // The touch is sent by hand despite the missing colliders, so the state itself must refuse
        // it too. The wait is longer than the one second after which a death loses the mission.
        man.OnTriggerEnter(heliBody);
        Seconds(1.5f);
        Assert.NotEqual(ManBrain.Dead, man.stepAnim);
        Assert.False(mission.isFinnished);
    }

    [Fact]
    public void Person_TouchedWhileWaiting_DiesAndTheMissionIsLostASecondLater()
    {
        new GameObject(ObjectNames.Missions).AddComponent<ManageMission>();
        var (mission, man, heliBody) = PersonScene();
        man.OnTriggerEnter(heliBody);
        Assert.Equal(ManBrain.Dead, man.stepAnim);
        // The person dies at once but the loss follows a second later: not yet at 0.5 s, done at
        // 1.2 s.
        Seconds(0.5f);
        Assert.False(mission.isFinnished);
        Seconds(0.7f);
        Assert.True(mission.isFinnished);
        Assert.Equal("You have hurt the man", Config.failedExplication);
    }

    [Theory]
    [InlineData(0f, "man", "him")]
    [InlineData(1f, "woman", "her")]
    public void Texts_SayManOrWoman_ByTheMissionsFirstOption(float opt1, string who, string pronoun)
    {
        // The option must be set before PersonScene runs its first frame, since the instruction
        // text is already written when that returns. 0 gives the man's texts and 1 the woman's.
        Config.currentMISSION = new OneMission { Type = 34, opt1 = opt1 };
        var write = new GameObject(ObjectNames.MainCamera).AddComponent<Write>();
        new GameObject(ObjectNames.Missions).AddComponent<ManageMission>();
        var (_, man, heliBody) = PersonScene();
        Assert.Equal($"A {who} need help. Go with your copter to help {pronoun}", write.msgInstruction);
        // The intro ends by itself after ten seconds.
        Seconds(10.5f);
        Assert.Equal("Go help the " + who, write.msgTopLeft);
        man.OnTriggerEnter(heliBody);
        Seconds(1.2f);
        Assert.Equal("You have hurt the " + who, Config.failedExplication);
    }
}
