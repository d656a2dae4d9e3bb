/*
 * Covers the magnet missions: grabbing and releasing objects, tipping containers, delivering
 * wrecks and catching fleeing cars. Magnet and Grabbable make the two halves of a grab, and the
 * tests call AttachObject and DettachObj on the Aimant directly instead of flying it. WreckMain
 * and WreckEnd handle deliveries, NoEscapeMagnet the chase built by ChaseScene. Results land in
 * the static Config, where the meaning of currentScore2 depends on the mission: deliveries in one,
 * opponents dealt with in the other.
 */
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Missions;
using Veltrane.Game.Missions.Scripted.Magnet;
using Veltrane.Game.Tests.Core;
using Veltrane.Game.Vehicles.Ai;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Physics;

namespace Veltrane.Game.Tests.Missions.Scripted.Magnet;

[Collection("Config")]
public class MagnetTests : GameTest
{
    private static Aimant Magnet()
    {
        var go = new GameObject("Aimant");
        go.Transform.Position = new Vector3(0f, 10f, 0f);
        // Kinematic, so the magnet hangs at 10 m whatever is attached to it.
        go.AddComponent<Rigidbody>().IsKinematic = true;
        go.AddComponent<SphereCollider>().Radius = 0.5f;
        return go.AddComponent<Aimant>();
    }

    private static CanMagnet Grabbable(string name, Vector3 at, bool ai = false)
    {
        var go = new GameObject(name) { Layer = CanMagnet.Layer, Tag = Tags.Aimant };
        go.Transform.Position = at;
        go.AddComponent<Rigidbody>().UseGravity = false;
        go.AddComponent<BoxCollider>();
        if (ai) go.AddComponent<AIMain>().WaitPlayerStart = false;
        return go.AddComponent<CanMagnet>();
    }

    /// <summary>
    /// Both bounds are exclusive. -90 degrees is the same tilt as 270, which lies inside the range,
    /// so negative angles have to be treated as wrapped.
    /// </summary>
    [Theory]
    [InlineData(80f, false)]
    [InlineData(80.1f, true)]
    [InlineData(180f, true)]
    [InlineData(279.9f, true)]
    [InlineData(280f, false)]
    [InlineData(-90f, true)]
    [InlineData(10f, false)]
    public void Flip_IsStrictlyBetween80And280(float degrees, bool flipped) => Assert.Equal(flipped, CanMagnet.IsFlipped(degrees));

    [Fact]
    public void TippedContainer_CountsOnce_EvenWhenItRightsItself_AndOnlyWithCanFlip()
    {
        var box = Grabbable("Container", Vector3.Zero);
        box.canFlip = true;
        var plain = Grabbable("Wreck", new Vector3(5f, 0f, 0f));
        Frames(1);
        box.Transform.Rotation = Angles.Euler(0f, 0f, 100f);
        plain.Transform.Rotation = Angles.Euler(0f, 0f, 100f);
        Frames(2);
        box.Transform.Rotation = Quaternion.Identity;
        Frames(2);
        // The second tip turns about another axis, X instead of Z, and must still add nothing
        // because the container has been counted.
        box.Transform.Rotation = Angles.Euler(120f, 0f, 0f);
        Frames(2);
        Assert.Equal(1f, Config.currentScore3);
        Assert.True(box.isFlip);
        Assert.False(plain.isFlip);
    }

    [Fact]
    public void Release_BlocksARegrabForOneSecond()
    {
        var magnet = Magnet();
        var can = Grabbable("Wreck", new Vector3(0f, 9f, 0f));
        Frames(1);
        magnet.AttachObject(can);
        Assert.True(can.isConnect);
        Assert.Equal(can.massFly, can.GetComponent<Rigidbody>()!.Mass);
        magnet.DettachObj();
        Assert.False(can.isConnect);
        Assert.Equal(can.massGround, can.GetComponent<Rigidbody>()!.Mass);
        magnet.AttachObject(can);
        // Refused tries must not restart the wait: one comes at once, one at 0.9 s, and the grab
        // at 1.1 s still has to succeed.
        Seconds(0.9f);
        magnet.AttachObject(can);
        Assert.False(can.isConnect);
        Seconds(0.2f);
        magnet.AttachObject(can);
        Assert.True(can.isConnect);
        Assert.Single(magnet.AttachedObj);
    }

    [Fact]
    public void DropZone_CountsEachObjectOnce_AndReleasesEverythingHeld()
    {
        var missionGo = new GameObject(ObjectNames.Mission);
        var all = new GameObject(ObjectNames.AllMagnet);
        var a = Grabbable("A", new Vector3(0f, 9f, 0f));
        var b = Grabbable("B", new Vector3(1f, 9f, 0f));
        a.Transform.SetParent(all.Transform, true);
        b.Transform.SetParent(all.Transform, true);
        var main = missionGo.AddComponent<WreckMain>();
        main.myAimant = Magnet();
        var yard = new GameObject("Yard");
        yard.Transform.SetParent(missionGo.Transform, false);
        var drop = yard.AddComponent<WreckEnd>();
        Frames(1);
        main.myAimant.AttachObject(a);
        main.myAimant.AttachObject(b);
        // The same collider enters twice to imitate repeated trigger events. Together the entries
        // score A once and make the magnet let go of B as well, although B has not been delivered.
        drop.OnTriggerEnter(a.GetComponent<Collider>()!);
        drop.OnTriggerEnter(a.GetComponent<Collider>()!);
        Assert.Equal(1f, Config.currentScore2);
        Assert.Empty(main.myAimant.AttachedObj);
        Assert.False(b.isConnect);
        // A delivered object is never taken again.
        Seconds(1.2f);
        main.myAimant.AttachObject(a);
        Assert.False(a.isConnect);
        Assert.False(main.isFinnished);
        // B counts although the magnet no longer holds it, and as the second of the two objects
        // under AllMagnet it finishes the mission.
        drop.OnTriggerEnter(b.GetComponent<Collider>()!);
        Assert.Equal(2f, Config.currentScore2);
        Assert.True(main.isFinnished);
    }

    /// <summary>
    /// The value passed as opt2 is the number of opponents that must be caught or escape before the
    /// chase ends. The mission record is set before the components are added.
    /// </summary>
    private NoEscapeMagnet ChaseScene(int opponents)
    {
        Config.currentMISSION = new OneMission { Type = 41, opt2 = opponents, star3 = 2, star2 = 1 };
        new GameObject(ObjectNames.Missions).AddComponent<ManageMission>();
        var main = new GameObject(ObjectNames.Mission).AddComponent<NoEscapeMagnet>();
        main.myRockets = Magnet();
        return main;
    }

    [Fact]
    public void GrabbedCar_CountsOnce_AndStopsBeingDriven()
    {
        var main = ChaseScene(2);
        var car = Grabbable("Gangster", new Vector3(0f, 9f, 0f), ai: true);
        Frames(1);
        Config.Step = GameStep.Driving;
        main.myRockets!.AttachObject(car);
        Frames(1);
        Assert.Null(car.GetComponent<AIMain>());
        Assert.Null(car.GetComponent<AIMoveToPoint>());
        main.myRockets.DettachObj();
        // Waits out the one second block, so the second grab is not simply refused and the score
        // has to stay at 1 because the car was counted before.
        Seconds(1.2f);
        main.myRockets.AttachObject(car);
        Frames(2);
        Assert.Equal(1f, Config.currentScore);
        Assert.Equal(1f, Config.currentScore2);
        Assert.Equal(0, Engine.ExceptionCount);
    }

    [Fact]
    public void EscapedCarGrabbedLater_IsNotCountedAgain_AndTheMissionEndsOnce()
    {
        var main = ChaseScene(2);
        var escaped = Grabbable("Escaped", new Vector3(0f, 9f, 0f), ai: true);
        var caught = Grabbable("Caught", new Vector3(3f, 9f, 0f), ai: true);
        Frames(1);
        Config.Step = GameStep.Driving;
        var ai = escaped.GetComponent<AIMain>()!;
        ai.isFinnish = true;
        main.finishOK();
        main.myRockets!.AttachObject(escaped);
        // In the chase currentScore2 counts opponents dealt with, caught or escaped, while
        // currentScore counts catches. The late grab of the escaped car therefore leaves them at 1
        // and 0.
        Assert.Equal(1f, Config.currentScore2);
        Assert.Equal(0f, Config.currentScore);
        main.myRockets.AttachObject(caught);
        Assert.True(main.isFinnished);
        Assert.Equal(2f, Config.currentScore2);
        Assert.Equal(1f, Config.currentScore);
        Assert.Equal(2, Config.winNbStar);
        // Once the mission has ended, further reports must change neither the count nor the step.
        main.finishOK();
        main.isOUT(true);
        Assert.Equal(2f, Config.currentScore2);
        Assert.Equal(GameStep.Driving, Config.Step);
    }

    [Fact]
    public void AllCarsEscaped_LosesTheMission()
    {
        var main = ChaseScene(2);
        Frames(1);
        Config.Step = GameStep.Driving;
        main.finishOK();
        main.finishOK();
        Assert.True(main.isFinnished);
        Assert.Equal("All opponents are escaped...", Config.failedExplication);
    }
}
