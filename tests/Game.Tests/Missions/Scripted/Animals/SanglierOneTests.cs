/*
 * Drives the wild boar mission without a scene: the constructor builds a course rig with no
 * checkpoints, starts the mission controller and parks the car at the origin, so a boar's
 * coordinates are also its offset from the car. Tests then build boars from bare components,
 * teleport them or the car, let frames run and read the boar's public state. Config is static and
 * shared, so the step and score a test leaves there are visible to the code under test, and the
 * class belongs to the "Config" collection.
 */
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Missions;
using Veltrane.Game.Missions.Scripted.Animals;
using Veltrane.Game.Tests.Core;
using Veltrane.Game.Tests.Missions.Scripted.Courses;
using Veltrane.Platform.Animation;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;
using PhysicsApi = Veltrane.Platform.Physics.Physics;

namespace Veltrane.Game.Tests.Missions.Scripted.Animals;

/// <summary>The wild boars: drawn by Manhattan distance with a hysteresis at 240, woken once within 100, moving and turning, hit once.</summary>
[Collection("Config")]
public class SanglierOneTests : GameTest
{
    private readonly CourseRig rig;
    private readonly SanglierMain main;

    public SanglierOneTests()
    {
        // The rating test relies on star3 = 0 and star2 = 1, and the clock test on opt1 = 60.
        rig = new CourseRig(new OneMission { Id = 1, Type = 44, opt1 = 60f, star3 = 0f, star2 = 1f }, 0, marker: false);
        main = rig.Start<SanglierMain>(Engine);
        rig.DriveTo(Engine, Vector3.Zero);
    }

    /// <summary>
    /// Builds the boar inactive so that the kind callback can set its movement flags before
    /// activation first runs its components. The body is kinematic, so only the boar's own code or
    /// a test moves it.
    /// </summary>
    private SanglierOne Boar(Vector3 at, Action<SanglierOne>? kind = null)
    {
        var go = new GameObject("Boar");
        go.SetActive(false);
        go.Transform.Position = at;
        go.AddComponent<Animation>();
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        go.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 1.4f);
        var mesh = new GameObject("Mesh");
        mesh.Transform.SetParent(go.Transform, false);
        mesh.AddComponent<SkinnedMeshRenderer>();
        var boar = go.AddComponent<SanglierOne>();
        kind?.Invoke(boar);
        go.SetActive(true);
        return boar;
    }

    /// <summary>
    /// Moves the body rather than the transform, syncs physics, then runs one frame so that the
    /// boar reacts to the new distance.
    /// </summary>
    private void Place(SanglierOne boar, Vector3 at)
    {
        boar.GetComponent<Rigidbody>()!.Position = at;
        PhysicsApi.SyncTransforms();
        Frames(1);
    }

    [Theory]
    [InlineData(false, 239f, true)]
    [InlineData(true, 241f, false)]
    [InlineData(false, 240f, false)]
    [InlineData(true, 240f, true)]
    public void Mesh_ShownWithin240_HiddenBeyond_AndKeptAsItWasAtExactly240(bool shownBefore, float manhattan, bool shown)
    {
        var boar = Boar(new Vector3(500f, 0f, 0f));
        Frames(1);
        Assert.False(boar.myRenderer!.Enabled);
        // Hysteresis needs a past: a stop at 200 turns the mesh on first, so the row at exactly
        // 240 can show that it stays on.
        if (shownBefore) Place(boar, new Vector3(200f, 0f, 0f));
        // Split over x and z: the distance is |dx| + |dz|, not the straight line.
        Place(boar, new Vector3(manhattan - 100f, 0f, 100f));
        Assert.Equal(shown, boar.meshActive);
        Assert.Equal(shown, boar.myRenderer.Enabled);
    }

    /// <summary>
    /// The sum decides: 60 + 39.9 = 99.9 wakes, 70 + 30.5 = 100.5 does not although the straight
    /// line is only about 76, and exactly 100 is still outside.
    /// </summary>
    [Theory]
    [InlineData(60f, 39.9f, GameStep.Driving, true)]
    [InlineData(70f, 30.5f, GameStep.Driving, false)]
    [InlineData(60f, 40f, GameStep.Driving, false)]
    [InlineData(20f, 20f, GameStep.Ready, false)]
    public void Wakes_OnceWithinAManhattan100_OnlyWhileDriving(float x, float z, int step, bool woken)
    {
        var boar = Boar(new Vector3(300f, 0f, 0f), b => b.typeMoveSlow = true);
        // Set before the move, because Place already runs a frame in which the boar could wake.
        Config.Step = step;
        Place(boar, new Vector3(x, 0f, z));
        Frames(1);
        Assert.Equal(woken, boar.isOnceActivate);
    }

    [Fact]
    public void AMovingBoar_StopsAfterDistMove_WhileOneThatDoesNotMove_KeepsTurning()
    {
        var walker = Boar(new Vector3(30f, 0f, 0f), b =>
        {
            b.typeMoveSlow = b.typeMoveFast = true;
            b.maxSpeed = 0.1f;
            b.accMove = 0.05f;
            b.distMove = 3f;
        });
        var turner = Boar(new Vector3(-30f, 0f, 0f), b => { b.typeTurnCircle = true; b.accRot = 2f; });
        Seconds(1f);
        Assert.True(walker.isOnceActivate && !walker.isActivate);
        // The walker stops on the first step that reaches distMove = 3, so it may overshoot by up
        // to one step of maxSpeed = 0.1.
        Assert.InRange(walker.distTotal, 3f, 3.1f);
        Assert.InRange(walker.Transform.Position.Z, 2.9f, 3.2f);
        float yaw0 = turner.Transform.EulerAngles.Y;
        Seconds(0.5f);
        Assert.True(turner.isActivate);
        Assert.NotEqual(yaw0, turner.Transform.EulerAngles.Y, 1);
        Assert.InRange(walker.Transform.Position.Z, 2.9f, 3.2f);
    }

    [Fact]
    public void AHit_CountsOnce_AndTheRatingFallsWithEachBoarHit()
    {
        var boar = Boar(new Vector3(0f, 0f, 12f));
        Frames(1);
        rig.DriveTo(Engine, new Vector3(0f, 0f, 11.5f));
        rig.DriveTo(Engine, new Vector3(0f, 0f, 30f));
        // The second contact comes after a full separation at z = 30, so it is a new hit on a boar
        // already dead and must not raise the score.
        rig.DriveTo(Engine, new Vector3(0f, 0f, 11.5f));
        Assert.True(boar.isDead);
        Assert.Equal(1f, Config.currentScore);
        main.MissionOK();
        // One hit is above star3 = 0 but within star2 = 1, which gives two stars.
        Assert.Equal(2, Config.winNbStar);
        Assert.Equal("1", Config.winScore);
    }

    [Fact]
    public void TheClock_RunsOnlyWhileDriving_AndLosesAtZero()
    {
        Config.Step = GameStep.Ready;
        float left = main.mytime;
        Seconds(2f);
        Assert.Equal(left, main.mytime);
        Config.Step = GameStep.Driving;
        // One second more than the 60 of opt1, so the clock must stop at exactly zero and not run
        // below it.
        Seconds(61f);
        Assert.Equal(0f, main.mytime);
        Assert.Equal(GameStep.Lost, Config.Step);
    }
}
