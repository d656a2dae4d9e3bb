using System.Numerics;
using Veltrane.Game.Cameras;
using Veltrane.Game.Core;
using Veltrane.Game.Hud;
using Veltrane.Game.Missions;
using Veltrane.Game.Tests.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Storage;

namespace Veltrane.Game.Tests.Missions;

[Collection("Config")]
public class MissionFlowTests : GameTest
{
    private ManageMission Enter(Action<ManageMission>? tune = null) => TestCity.Enter(Engine, tune);

    private static StartMission Point(ManageMission m, int id) => m.GetStartMissionFromSpotId(Config.AllMissions![id - 1].spotId)!;

    /// <summary>Card tapped, the briefing's second passed, Go pressed.</summary>
    private void Launch(ManageMission m, int id)
    {
        m.PreLaunchMission(Point(m, id), id);
        Seconds(1.1f);
        m.onClickLaunchMission();
        Frames(1);
    }

    /// <summary>The mission calls the win, the win dialog opens a second later.</summary>
    private void Win(ManageMission m)
    {
        Config.winNbStar = 2;
        m.WinMission();
        Seconds(1.1f);
    }

    [Fact]
    public void Creation_RegistersTheManager_AndHidesTheWinLostAdvertBox()
    {
        var m = Enter();
        Assert.Same(m, Config.myMissionManager);
        Assert.Equal(8, m.StartPoints.Count);
        Assert.Equal(24, m.tabStar.Length);
        Assert.Null(GameObject.Find("KXRAdvertWinLost"));
        Assert.True(Config.AllControl!.ActiveSelf);
        Assert.True(Config.showGUI);
    }

    [Fact]
    public void StarTable_ComesFromTheStoredBestStars()
    {
        TestCity.RegisterResources(Engine);
        TestCity.RegisterScene(Engine);
        Prefs.SetInt("mission_3", 2);
        Prefs.SetInt("mission_24", 3);
        Prefs.SetInt("mission_5", 0);
        Engine.Scenes.Load("FreeFlight");
        var m = Config.myMissionManager!;
        Assert.Equal(2, m.nbMissionFinished);
        Assert.Equal((2, 3, 0), (m.tabStar[2], m.tabStar[23], m.tabStar[4]));
    }

    [Fact]
    public void Choice_OpensTheBriefingOneSecondLater()
    {
        var m = Enter();
        m.PreLaunchMission(Point(m, 9), 9);
        Assert.Equal((GameStep.MissionChosen, MissionStage.Chosen), (Config.Step, Config.MissionStep));
        Assert.Equal(9, Config.currentMISSION!.Id);
        Assert.Equal(1, m.currentMissionStart!.ID);
        Assert.False(Config.AllControl!.ActiveSelf);
        Assert.False(Config.showGUI);
        Assert.True(m.IsInvoking("LaunchLoadingMission"));
        Assert.Equal(0.5f, Config.MyPlayer!.GetComponent<Rigidbody>()!.Drag);
        Seconds(0.9f);
        Assert.True(m.IsInvoking("LaunchLoadingMission"));
        Seconds(0.2f);
        Assert.False(m.IsInvoking("LaunchLoadingMission"));
        Assert.Equal(GameStep.MissionChosen, Config.Step);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(25)]
    public void Choice_OfAnUnknownMission_ChangesNothing(int id)
    {
        var m = Enter();
        m.PreLaunchMission(m.StartPoints[0], id);
        Assert.Equal((GameStep.Ready, MissionStage.FreeRide), (Config.Step, Config.MissionStep));
        Assert.False(m.IsInvoking());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(9)]
    [InlineData(17)]
    public void Launch_PutsTheCarOnTheLaunchPose_AndMakesTheMissionObject(int id)
    {
        var m = Enter();
        var camera = GameObject.Find("Main Camera")!.GetComponent<CameraMove>()!;
        Launch(m, id);
        Assert.Equal((GameStep.Ready, MissionStage.Running), (Config.Step, Config.MissionStep));
        Assert.Equal(TestCity.SpawnStartOf(1), TestCity.Car.Position);
        Assert.Equal(TestCity.SpawnStartOf(1).Y + 10f, camera.currentHeight);
        var mission = GameObject.Find("M1-prefab");
        Assert.NotNull(mission);
        Assert.NotNull(mission.Transform.Find("Mission"));
        Assert.False(GameObject.Find("MapButton")!.GetComponent<MapGui>()!.isActive);
        Assert.True(Config.AllControl!.ActiveSelf);
        Assert.True(Config.showGUI);
        Assert.Equal(999f, Config.refreshObjectQualityTime);
    }

    [Fact]
    public void Launch_HidesTrafficAndScenery_AndTheReturnShowsThem()
    {
        GameObject? hidden = null;
        var m = Enter(mm => hidden = new GameObject("Billboard"));
        Point(m, 1).HideObject_M.Add(hidden!);
        var traffic = GameObject.Find("TrafficCarsContainer")!;
        Launch(m, 1);
        Assert.False(traffic.ActiveSelf);
        Assert.False(hidden!.ActiveSelf);
        Win(m);
        m.onClickWinEndMission();
        Assert.True(traffic.ActiveSelf);
        Assert.True(hidden.ActiveSelf);
    }

    [Theory]
    [InlineData(0f, 19f, 19f)]
    [InlineData(35f, 35f, 8f)]
    public void CameraAngle_OfTheStartPoint_DuringAndAfter(float camAngle, float during, float after)
    {
        var m = Enter();
        var camera = GameObject.Find("Main Camera")!.GetComponent<CameraMove>()!;
        Point(m, 2).CamAngleY = camAngle;
        Launch(m, 2);
        Assert.Equal(during, camera.AngleDefault);
        Win(m);
        m.onClickWinEndMission();
        Assert.Equal(after, camera.AngleDefault);
    }

    [Fact]
    public void Win_ThenContinue_ReturnsToFreeRideWhereTheCarStopped()
    {
        var m = Enter();
        Launch(m, 1);
        TestCity.Car.Position = new Vector3(123, 4, 56);
        Config.winNbStar = 3;
        m.WinMission();
        Assert.Equal((GameStep.Won, MissionStage.Finished), (Config.Step, Config.MissionStep));
        Assert.False(Config.AllControl!.ActiveSelf);
        Seconds(1.1f);
        m.onClickWinEndMission();
        Frames(1);
        Assert.Equal((GameStep.Ready, MissionStage.FreeRide), (Config.Step, Config.MissionStep));
        Assert.Null(GameObject.Find("M1-prefab"));
        Assert.True(GameObject.Find("MapButton")!.GetComponent<MapGui>()!.isActive);
        Assert.Equal(new Vector3(123, 4, 56), TestCity.Car.Position);
        Assert.True(Config.AllControl.ActiveSelf);
        Assert.True(Config.showGUI);
    }

    [Fact]
    public void Win_BeforeItsDialogOpened_IgnoresTheContinue()
    {
        var m = Enter();
        Launch(m, 1);
        m.WinMission();
        Seconds(0.5f);
        m.onClickWinEndMission();
        Assert.Equal((GameStep.Won, MissionStage.Finished), (Config.Step, Config.MissionStep));
        Assert.NotNull(GameObject.Find("M1-prefab"));
        Seconds(0.6f);
        m.onClickWinEndMission();
        Assert.Equal((GameStep.Ready, MissionStage.FreeRide), (Config.Step, Config.MissionStep));
    }

    [Fact]
    public void RespawnPoseLeftByAMission_IsUsedOnce()
    {
        var m = Enter();
        var camera = GameObject.Find("Main Camera")!.GetComponent<CameraMove>()!;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        Launch(m, 1);
        Config.ForcePositionCopter = new Vector3(50, 7, -60);
        Config.ForceRotationCopter = turn;
        Win(m);
        m.onClickWinEndMission();
        Assert.Equal(new Vector3(50, 7, -60), TestCity.Car.Position);
        Assert.True(Quaternion.Dot(turn, TestCity.Car.Rotation) > 0.99999f);
        Assert.Equal(37f, camera.currentHeight);
        Assert.Equal(Vector3.Zero, Config.ForcePositionCopter);
        Assert.Equal(Quaternion.Identity, Config.ForceRotationCopter);

        Launch(m, 2);
        TestCity.Car.Position = new Vector3(-5, 1, 5);
        Win(m);
        m.onClickWinEndMission();
        Assert.Equal(new Vector3(-5, 1, 5), TestCity.Car.Position);
    }

    [Fact]
    public void RespawnPoseThatIsNoPose_IsDropped()
    {
        var m = Enter();
        Launch(m, 1);
        var at = TestCity.Car.Position;
        Config.ForcePositionCopter = new Vector3(float.NaN, 0, 0);
        Config.ForceRotationCopter = default;
        Win(m);
        m.onClickWinEndMission();
        Assert.Equal(at, TestCity.Car.Position);
        Assert.Equal((Vector3.Zero, Quaternion.Identity), (Config.ForcePositionCopter, Config.ForceRotationCopter));
        Assert.Equal((GameStep.Ready, MissionStage.FreeRide), (Config.Step, Config.MissionStep));
        Assert.Equal(0, Engine.ExceptionCount);
    }

    [Fact]
    public void RetryFromTheWinDialog_ReopensTheBriefingAtOnce()
    {
        var m = Enter();
        Launch(m, 4);
        Win(m);
        m.onClickRetryMission();
        Assert.Equal((GameStep.MissionChosen, MissionStage.Chosen), (Config.Step, Config.MissionStep));
        Assert.False(m.IsInvoking());
        Frames(1);
        Assert.Null(GameObject.Find("M3-prefab"));
        m.onClickLaunchMission();
        Assert.NotNull(GameObject.Find("M3-prefab"));
    }

    [Fact]
    public void Loss_InAMission_ThenRetry_ReplaysIt()
    {
        var m = Enter();
        Launch(m, 1);
        Config.failedExplication = "Time is up !";
        m.LostMission();
        Assert.Equal((GameStep.Lost, MissionStage.Running), (Config.Step, Config.MissionStep));
        Assert.False(Config.AllControl!.ActiveSelf);
        m.onClickLostEndRetry();
        Frames(1);
        Assert.Equal((GameStep.MissionChosen, MissionStage.Chosen), (Config.Step, Config.MissionStep));
        Assert.Null(GameObject.Find("M1-prefab"));
    }

    [Fact]
    public void Loss_InFreeRide_ThenRetry_RespawnsAtTheNearestStart()
    {
        var m = Enter();
        var body = Config.MyPlayer!.GetComponent<Rigidbody>()!;
        body.Velocity = new Vector3(20, 0, 3);
        body.AngularVelocity = new Vector3(0, 2, 0);
        TestCity.Car.Position = TestCity.RespawnPositions[6] + new Vector3(30, 0, 0);
        m.LostMission();
        Assert.Equal((GameStep.Lost, MissionStage.FreeRide), (Config.Step, Config.MissionStep));
        m.onClickLostEndRetry();
        Assert.Equal((GameStep.Ready, MissionStage.FreeRide), (Config.Step, Config.MissionStep));
        Assert.Equal(TestCity.RespawnPositions[6], TestCity.Car.Position);
        Assert.Equal((Vector3.Zero, Vector3.Zero), (body.Velocity, body.AngularVelocity));
        Frames(2);
        Assert.Equal(TestCity.RespawnPositions[6], body.Position);
    }

    [Fact]
    public void AbortDuringTheSecondBeforeTheBriefing_CancelsIt_AndRespawnsNearest()
    {
        var m = Enter();
        TestCity.Car.Position = TestCity.RespawnPositions[3] + new Vector3(0, 0, 20);
        m.PreLaunchMission(Point(m, 5), 5);
        Seconds(0.5f);
        m.onClickAbortMission();
        Assert.False(m.IsInvoking());
        Assert.Equal((GameStep.Ready, MissionStage.FreeRide), (Config.Step, Config.MissionStep));
        Assert.Equal(TestCity.RespawnPositions[3], TestCity.Car.Position);
        Seconds(1f);
        Assert.Equal(GameStep.Ready, Config.Step);
    }

    [Fact]
    public void AbortInAMission_RespawnsAtItsStartPoint_AndClearsIt()
    {
        var m = Enter();
        Launch(m, 7);
        TestCity.Car.Position = TestCity.RespawnPositions[0];
        Config.Step = GameStep.Driving;
        m.onClickAbortMission();
        Frames(1);
        Assert.Equal((GameStep.Ready, MissionStage.FreeRide), (Config.Step, Config.MissionStep));
        Assert.Equal(TestCity.RespawnPositions[7], TestCity.Car.Position);
        Assert.Null(GameObject.Find("M8-prefab"));
    }

    [Fact]
    public void AbortInFreeRide_RespawnsNearest()
    {
        var m = Enter();
        TestCity.Car.Position = TestCity.RespawnPositions[5] + new Vector3(1, 0, 1);
        Config.Step = GameStep.Driving;
        m.onClickAbortMission();
        Assert.Equal(TestCity.RespawnPositions[5], TestCity.Car.Position);
        Assert.Equal(GameStep.Ready, Config.Step);
    }

    [Theory]
    [InlineData(false, 1.8f)]
    [InlineData(true, 3.5f)]
    public void Refuel_OpensAfterTheDrift_ThenResumesFreeRide(bool drifting, float delay)
    {
        var m = Enter();
        Config.MyPlayer!.carPhysics!.isDrifting = drifting;
        Config.Step = GameStep.Driving;
        m.LoadingRefuel();
        Assert.Equal(GameStep.OutOfFuel, Config.Step);
        Assert.False(Config.AllControl!.ActiveSelf);
        Seconds(delay - 0.1f);
        Assert.True(m.IsInvoking("LoadingFuelStart"));
        Seconds(0.2f);
        Assert.False(m.IsInvoking("LoadingFuelStart"));
        m.onClickLoadingRefuelEnd();
        Assert.Equal((GameStep.Ready, MissionStage.FreeRide), (Config.Step, Config.MissionStep));
        Assert.True(Config.AllControl.ActiveSelf);
        Assert.True(Config.showGUI);
    }

    [Fact]
    public void Refuel_InstantiatesTheNoFuelObject()
    {
        var m = Enter(mm => mm.NoFuelObj = new GameObject("NoFuel"));
        m.LoadingRefuel();
        Assert.Equal(2, Engine.Roots.Count(r => r.Name == "NoFuel"));
    }

    [Fact]
    public void MissionsList_OpensAndCloses()
    {
        var m = Enter();
        m.onClickMissionsShow();
        Assert.Equal(GameStep.MissionsList, Config.Step);
        Assert.False(Config.AllControl!.ActiveSelf);
        m.onClickMissionsHide();
        Assert.Equal(GameStep.Ready, Config.Step);
        Assert.True(Config.AllControl.ActiveSelf);
    }

    [Theory]
    [InlineData(GameStep.Paused)]
    [InlineData(GameStep.Lost)]
    [InlineData(GameStep.OutOfFuel)]
    [InlineData(GameStep.LowFpsDialog)]
    public void MissionsList_OverThePauseMenuOrADialog_StaysClosed(int step)
    {
        var m = Enter();
        Config.Step = step;
        m.onClickMissionsShow();
        Assert.Equal(step, Config.Step);
        Assert.True(Config.AllControl!.ActiveSelf);
    }

    [Fact]
    public void ClearMission_WithoutAMissionObjectOrMission_DoesNotFail()
    {
        var m = Enter();
        m.ClearMission();
        Config.currentMISSION = Config.AllMissions![0];
        m.ClearMission();
        Assert.Equal(0, Engine.ExceptionCount);
    }

    [Fact]
    public void DirectLaunch_TestSwitch_WinsAfterFiveSeconds()
    {
        var m = Enter(mm =>
        {
            mm.DirectLaunch = true;
            mm.DirectWin = true;
            mm.TestMission = mm.GetComponentsInChildren<StartMission>()[0];
        });
        Assert.Equal((GameStep.Ready, MissionStage.Running), (Config.Step, Config.MissionStep));
        Assert.Null(GameObject.Find("M1-prefab"));
        Seconds(5.1f);
        Assert.Equal((GameStep.Won, MissionStage.Finished), (Config.Step, Config.MissionStep));
    }
}

[Collection("Config")]
public class NearestRespawnTests : GameTest
{
    private ManageMission ManagerWith(params Vector3[] respawns)
    {
        var root = new GameObject("Missions");
        for (int i = 0; i < respawns.Length; i++)
        {
            var point = new GameObject("P" + i);
            point.Transform.SetParent(root.Transform);
            var sm = point.AddComponent<StartMission>();
            sm.ID = i + 1;
            sm.ReSpawn = new GameObject("R" + i).Transform;
            sm.ReSpawn.Position = respawns[i];
        }
        return root.AddComponent<ManageMission>();
    }

    [Theory]
    [InlineData(0f, 0f, 1)]         // nearest
    [InlineData(20000f, 0f, 0)]     // all beyond 10000: the first
    [InlineData(0f, 8000f, 0)]      // 1000 from the first, 7900 from the third
    [InlineData(50f, 50f, 1)]       // a tie between the second and third: the earlier
    public void NearestRespawn_ByManhattanDistance(float x, float z, int expected)
    {
        var m = ManagerWith(new Vector3(0, 0, 9000), new Vector3(100, 0, 0), new Vector3(0, 0, 100));
        var r = m.NearestRespawn(new Vector3(x, 500, z));
        Assert.Same(m.StartPoints[expected].ReSpawn, r);
    }

    [Fact]
    public void NearestRespawn_ExactlyTenThousand_IsNotTaken()
    {
        var m = ManagerWith(new Vector3(0, 0, 20000), new Vector3(10000, 0, 0));
        Assert.Same(m.StartPoints[0].ReSpawn, m.NearestRespawn(Vector3.Zero));
    }

    [Fact]
    public void NoStartPoints_FreeRideStillStarts()
    {
        var m = ManagerWith();
        Assert.Null(m.NearestRespawn(Vector3.Zero));
        Assert.Null(m.GetStartMissionFromSpotId(3));
        m.SpawnCar(null, false);
        Assert.Equal(GameStep.Ready, Config.Step);
    }

    [Fact]
    public void GetStartMissionFromSpotId_UnknownSpot_GivesTheFirst()
    {
        var m = ManagerWith(Vector3.Zero, Vector3.One);
        Assert.Same(m.StartPoints[1], m.GetStartMissionFromSpotId(2));
        Assert.Same(m.StartPoints[0], m.GetStartMissionFromSpotId(42));
    }
}
