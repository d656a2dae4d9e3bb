/*
 * Tests how a helicopter's contact with ground or a trigger ends: landed, crashed, scraped or
 * unchanged. Dropping puts a flying helicopter at a set height and speed, and the tests vary the
 * layer it meets, the input and the mission state. InScene adds the text overlay and mission
 * objects around it, and Trigger places a zone that the next frames act on. Config.Step and
 * Config.MissionStep are shared static state and have to be set before that zone appears.
 */
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Missions;
using Veltrane.Game.Missions.Scripted;
using Veltrane.Game.Vehicles.Helicopter;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;
using PhysicsApi = Veltrane.Platform.Physics.Physics;

namespace Veltrane.Game.Tests.Vehicles.Helicopter;

/// <summary>Landing against crash by tag, layer and speed; the water and crash triggers.</summary>
[Collection("Config")]
public sealed class HeliContactTests : HeliTest
{
    /// <summary>
    /// The order matters: one frame runs after building, StartAir puts the helicopter in flight,
    /// and engine, climb input and speed are set last, so that the fall begins with exactly these
    /// values. A negative vy is a descent.
    /// </summary>
    private HelicopterController Dropping(float vy, float height = 0.6f, bool skids = true, Action<HelicopterController>? configure = null)
    {
        var h = MakeHeli(new Vector3(0f, height, 0f), skids, c =>
        {
            // Turbulence would add its own push to the chosen speed. configure runs after this
            // line and so has the last word.
            c.forceUp_turbulance = c.forceTurn_turbulance = 0f;
            configure?.Invoke(c);
        });
        Frames(1);
        h.StartAir();
        h.EngineStatus = HelicopterController.Engine_MAX;
        h.forceAltitude = 0f;
        Body(h).Velocity = new Vector3(0f, vy, 0f);
        return h;
    }

    /// <summary>
    /// Speed decides on layer 9: -5 lands, -20 crashes. Layer 11 crashes at -20 too, while layer 0
    /// gives neither result at either speed.
    /// </summary>
    [Theory]
    [InlineData(-5f, 9, true, false)]
    [InlineData(-20f, 9, false, true)]
    [InlineData(-20f, 11, false, true)]
    [InlineData(-20f, 0, false, false)]
    [InlineData(-3f, 0, false, false)]
    public void Touchdown_BySpeedAndLayer_LandsOrCrashes(float vy, int layer, bool lands, bool crashes)
    {
        Ground(layer);
        var h = Dropping(vy, height: 2f);
        Frames(60);
        Assert.Equal(0, Engine.ExceptionCount);
        Assert.Equal(crashes, h.IsCrashing);
        // A wreck at rest on the gear may count as landed; only a sound touchdown must.
        if (!crashes) Assert.Equal(lands, h.IsOnGround);
        // Resting contacts stay counted (a fast one bounces off).
        if (vy > -10f) Assert.True(h.NbCollision > 0);
        if (lands) Assert.Equal(HelicopterController.Engine_IDLEGROUND, h.EngineStatus);
    }

    [Fact]
    public void Touchdown_FastButCannotCrash_NoCrashNoLanding()
    {
        Ground();
        var h = Dropping(-20f, height: 2f, configure: c => c.CanCrash = false);
        Frames(3);
        Assert.False(h.IsCrashing);
        Assert.False(h.IsOnGround);
    }

    [Fact]
    public void Touchdown_ClimbInputAtThreshold_DoesNotLand()
    {
        // 0.2 already blocks the landing and 0.19 does not, so the limit itself counts as
        // climbing.
        Ground();
        var h = Dropping(-3f);
        // Engine at full, so the climb input cannot change the state here.
        h.forceAltitude = 0.2f;
        h.ALTITUDE_ACC = 0f;
        Frames(30);
        Assert.False(h.IsOnGround);
        // Weightless at full lift: it floats off the pad until pushed back down.
        h.forceAltitude = 0.19f;
        Body(h).Velocity = new Vector3(0f, -2f, 0f);
        Frames(30);
        Assert.True(h.IsOnGround);
    }

    [Fact]
    public void Touchdown_BodyOnly_ScrapesWithoutLanding()
    {
        Ground();
        var sparks = new GameObject("Sparks").AddComponent<SparksEffect>();
        // At -0.4 and without skids the body itself meets the ground, which counts as a scrape and
        // not as a landing.
        var h = Dropping(-3f, height: -0.4f, skids: false, configure: c => c.SparksEffects = sparks);
        Frames(20);
        Assert.False(h.IsOnGround);
        Assert.True(h.IsPaleContact);
        Assert.Equal(0f, sparks.Transform.Position.Y, 0);
    }

    private (HelicopterController heli, Write write, ManageMission missions) InScene()
    {
        // Write and ManageMission exist before the helicopter is built, so they are there from its
        // first frame. There is no ground, so a contact can come only from a trigger.
        var write = new GameObject("Main Camera").AddComponent<Write>();
        var missions = new GameObject("Missions").AddComponent<ManageMission>();
        var h = Dropping(0f, height: 20f);
        return (h, write, missions);
    }

    private static void Trigger(int layer, Vector3 at)
    {
        var t = new GameObject("Zone") { Layer = layer };
        t.Transform.Position = at;
        var box = t.AddComponent<BoxCollider>();
        // The slab is 4 m high: centred at 21 it spans 19 to 23 and takes in a helicopter at 20.
        box.Size = new Vector3(50f, 4f, 50f);
        box.IsTrigger = true;
        PhysicsApi.SyncTransforms();
    }

    [Fact]
    public void WaterTrigger_Flying_CrashesIntoWaterWithText()
    {
        var (h, write, _) = InScene();
        // Without a running mission the crash would leave Config.Step as it was, and the loss
        // checked below would not come.
        Config.MissionStep = 2;
        Trigger(4, new Vector3(0f, 21f, 0f));
        Frames(2);
        Assert.True(h.IsCrashing);
        Assert.True(h.CrashWater);
        Assert.Equal(7f, Body(h).Drag);
        // The loss hands the overlay's text to the lost dialog.
        Assert.False(write.hasFailedExplication);
        Assert.Equal("Don't fall in the water !", Config.failedExplication);
        Assert.Equal(GameStep.Lost, Config.Step);
    }

    [Fact]
    public void CrashTrigger_Flying_CrashesWithoutTextAndRepairRestores()
    {
        var (h, write, _) = InScene();
        var fire = new GameObject("Fire");
        fire.SetActive(false);
        h.FireEffect = fire;
        Config.MissionStep = 2;
        Trigger(13, new Vector3(0f, 21f, 0f));
        Frames(2);
        Assert.True(h.IsCrashing);
        Assert.False(h.CrashWater);
        Assert.False(write.hasFailedExplication);
        Assert.Equal(GameStep.Lost, Config.Step);
        // Water after the crash changes nothing.
        Trigger(4, h.Transform.Position);
        Frames(2);
        // The first cause stands: water met by an already crashing helicopter does not set
        // CrashWater.
        Assert.False(h.CrashWater);
        h.RepairRespawnHeli();
        Assert.False(h.IsCrashing);
        Assert.Equal(HelicopterController.Engine_OFF, h.EngineStatus);
        Assert.Equal(Vector3.Zero, Body(h).Velocity);
    }

    /// <summary>
    /// The helicopter crashes in every row, but the step turns to Lost only for a running mission
    /// in Driving or Ready. Otherwise it keeps the value it had.
    /// </summary>
    [Theory]
    [InlineData(MissionStage.Running, GameStep.Driving, true)]
    [InlineData(MissionStage.Running, GameStep.Ready, true)]
    [InlineData(MissionStage.FreeRide, GameStep.Driving, false)]
    [InlineData(MissionStage.Finished, GameStep.Won, false)]
    [InlineData(MissionStage.Running, GameStep.Lost, false)]
    public void Crash_LosesOnlyWhileAMissionRuns(int missionStep, int step, bool loses)
    {
        var (h, _, _) = InScene();
        Config.MissionStep = missionStep;
        Config.Step = step;
        Trigger(13, new Vector3(0f, 21f, 0f));
        Frames(2);
        Assert.True(h.IsCrashing);
        Assert.Equal(loses ? GameStep.Lost : step, Config.Step);
    }

    [Fact]
    public void Crash_InFreeRide_RespawnsAtTheNearestStartPointLater()
    {
        new GameObject("Main Camera").AddComponent<Write>();
        var missions = new GameObject("Missions");
        var point = new GameObject("Start1");
        point.Transform.SetParent(missions.Transform);
        var respawn = new GameObject("ReSpawn");
        respawn.Transform.SetParent(point.Transform);
        respawn.Transform.Position = new Vector3(30f, 2f, 40f);
        point.AddComponent<StartMission>().ReSpawn = respawn.Transform;
        // Added last, when the start point and its ReSpawn are already in place below the object.
        missions.AddComponent<ManageMission>();
        var h = Dropping(0f, height: 20f);
        Config.Step = GameStep.Driving;
        Trigger(4, new Vector3(0f, 21f, 0f));
        Frames(2);
        Assert.True(h.IsCrashing);
        Assert.Equal(GameStep.Driving, Config.Step);
        // Waits 0.2 s longer than the delay, so the respawn is over when the flag and the place
        // are read.
        Seconds(HelicopterController.FreeRideRespawnDelay + 0.2f);
        Assert.False(h.IsCrashing);
        Assert.True(Vector3.Distance(new Vector3(30f, 2f, 40f), h.Transform.Position) < 1f, $"at {h.Transform.Position}");
    }

    [Fact]
    public void Crash_DetachableParts_FlyOffAndComeBackOnRepair()
    {
        var (h, _, _) = InScene();
        var part = new GameObject("Door");
        part.Transform.SetParent(h.Transform, false);
        part.Transform.LocalPosition = new Vector3(1f, 1f, 0f);
        h.DetachDetailObject.Add(part);
        // The height is taken before the crash. The 5 frames below are 0.1 s, so a rise of 0.3 m
        // means more than 3 m/s upwards on average.
        float y0 = part.Transform.Position.Y;
        h.setCrash();
        Assert.False(part.ActiveSelf);
        // The part itself is only hidden; what flies off is a single copy with no parent, so the
        // helicopter's movement does not carry it along.
        var copy = Assert.Single(h.DetachDetailObjectClone);
        Assert.Null(copy.Transform.Parent);
        Assert.Equal(10f, copy.GetComponent<Rigidbody>()!.Mass);
        Frames(5);
        Assert.True(copy.Transform.Position.Y > y0 + 0.3f);
        h.RepairRespawnHeli();
        // The copy is checked a frame later, since a removal may take effect only at the end of a
        // frame.
        Frames(1);
        Assert.True(part.ActiveSelf);
        Assert.False(copy.Exists());
    }

    [Fact]
    public void Crash_OnTheGround_TumblesWithBoundedSpinAndStaysDown()
    {
        Ground();
        var h = MakeHeli(new Vector3(0f, 0.02f, 0f));
        Frames(2);
        h.setCrash();
        for (int i = 0; i < 150; i++)
        {
            Frames(1);
            // Checked after each of the 150 frames, so a short spike fails too; 0.01 above 7 is
            // allowed for rounding.
            Assert.True(Body(h).AngularVelocity.Length() <= 7.01f);
        }
        Assert.InRange(h.Transform.Position.Y, -0.5f, 3f);
        Assert.InRange(new Vector2(h.Transform.Position.X, h.Transform.Position.Z).Length(), 0f, 5f);
    }

    [Theory]
    [InlineData(GameStep.Driving, true)]
    [InlineData(GameStep.Ready, false)]
    public void HeliScratch_PlayerVehicleTouches_ScratchesOnlyInFlight(int step, bool plays)
    {
        var ground = Ground(layer: 11);
        var audio = ground.AddComponent<Veltrane.Platform.Audio.AudioSource>();
        // 44100 samples at 44100 a second last 1 s, longer than the 20 frames below, so a scratch
        // that has started is still playing when it is checked.
        audio.Clip = Veltrane.Platform.Audio.AudioClip.Create("scratch", new float[44100], 1, 44100);
        var scratch = ground.AddComponent<HeliScratch>();
        scratch.myAudio = audio;
        Config.Step = step;
        Dropping(-2f, height: 0.3f);
        Frames(20);
        Assert.Equal(plays, audio.IsPlaying);
    }
}
