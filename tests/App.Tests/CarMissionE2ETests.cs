using System.Numerics;
using Veltrane.App.Tests.Support;
using Veltrane.Content.Missions;
using Veltrane.Content.World;
using Veltrane.Game.Core;
using Veltrane.Game.Missions.Scripted;
using Veltrane.Game.Missions.Scripted.Police;
using Veltrane.Game.Player;
using Veltrane.Platform.Core;
using Veltrane.Platform.Input;

namespace Veltrane.App.Tests;

/// <summary>The car missions end to end: launched by --mission on the real city, driven by the test pilot through real physics.</summary>
public class CarMissionE2ETests
{
    private static CarPhysics Car => Config.MyPlayer!.carPhysics!;

    /// <summary>Drives a chain of points, then brakes to a stop.</summary>
    private sealed class RoutePilot(MissionRun run, IReadOnlyList<Vector3> points, float cruiseKmh = 70f, float turnKmh = 25f) : IMissionPilot
    {
        public override string ToString() => $"up {Car.Transform.Up.Y:0.00}, log [{string.Join(" ", log)}], point {follower?.Next} of {points.Count} at {(follower != null && !follower.Done ? points[follower.Next] : default)}, {Car.Speed * 3.6f:0} km/h";

        private CarPilot? pilot;
        private NodeChainFollower? follower;

        private readonly List<string> log = new();
        private int frame;

        public void Fly(MissionRun r)
        {
            if (frame++ % 90 == 0) log.Add($"{r.Time:0}s:{Car.Transform.Position.X:0},{Car.Transform.Position.Z:0}:{Car.Speed * 3.6f:0}:{follower?.Next}");
            if (pilot == null)
            {
                pilot = new CarPilot(run.Input, Car);
                follower = new NodeChainFollower(pilot, points, () => Car.Transform.Position) { CruiseKmh = cruiseKmh, TurnKmh = turnKmh, PassRadius = 10f };
            }
            if (!follower!.Done)
            {
                follower.Update();
                return;
            }
            pilot.Release();
            run.Input.PressKey(Key.Down);
        }
    }

    /// <summary>Drives into the back of a car and keeps pushing.</summary>
    private sealed class RamPilot(MissionRun run, Func<Transform> target) : IMissionPilot
    {
        private CarPilot? pilot;

        public void Fly(MissionRun r)
        {
            pilot ??= new CarPilot(run.Input, Car);
            var t = target();
            pilot.DriveTo(t.Position + t.Forward * 1.5f, 140f);
        }
    }

    private static List<Vector3> TrackRoute(int spot, int from, int count) => CarMissionKit.Route(CityScene.Plan.TrackForSpot(spot)!, from, count);

    private static RunReport.MissionInfo Finish(MissionRun run, string outcome, float seconds, IMissionPilot pilot)
    {
        bool ended = run.RunUntil(() => ScriptedRun.Outcome != ScriptedRun.Running, seconds, pilot);
        Assert.True(ended, $"no outcome after {seconds} s; {pilot}; step {Config.Step}, car at {Car.Transform.Position}, score {Config.currentScore}, {Config.winScore}");
        string state = $"{pilot}; step {Config.Step}, car at {Car.Transform.Position}, score {Config.currentScore}, {Config.winScore}, failed: {Config.failedExplication}";
        run.Seconds(1.5f);
        var report = run.Report();
        Assert.Equal(0, run.Host.Engine.ExceptionCount);
        Assert.True(outcome == report.Outcome, $"{report.Outcome}: {state}");
        return report;
    }

    [Fact]
    public void Rescue_DriverRacesToTheAccidentAndStops_Wins()
    {
        using var run = new MissionRun(PassengerMissions.RescueId);
        Assert.True(run.EndIntro());
        var beacon = GameObject.Find(ScriptedMission.PrefabNameOf(PassengerMissions.RescueId))!.Transform.Find(ObjectNames.Beacon)!.Position;
        var track = CityScene.Plan.TrackForSpot(1)!;
        var route = TrackRoute(1, 1, track.Nodes.Count / 3);
        route.Add(beacon);
        var report = Finish(run, "won", 120f, new RoutePilot(run, route));
        Assert.InRange(report.Stars, 1, 3);
        Assert.Equal(report.Stars, run.StoredStars());
    }

    [Fact]
    public void Chauffeur_DriverKeepsToTheLimitToTheGpsLocation_WinsThreeStars()
    {
        using var run = new MissionRun(PassengerMissions.DriverId);
        Assert.True(run.EndIntro());
        var track = CityScene.Plan.TrackForSpot(2)!;
        var route = TrackRoute(2, 1, track.Nodes.Count * 2 / 5 + 2);
        var report = Finish(run, "won", 150f, new RoutePilot(run, route));
        Assert.Equal(3, report.Stars);
        // This loop lies in the outskirts: the car's city flag (true until it is driven) says so, and the limit is 150.
        Assert.False(Car.isInCity);
        Assert.Equal(150f, Config.currentScore2);
    }

    [Fact]
    public void Arrest_DriverRamsTheTraitorUntilTheGaugeFills_Wins()
    {
        using var run = new MissionRun(PoliceMissions.ArrestId);
        Assert.True(run.EndIntro(), "the intro never ended");
        var arrest = GameObject.Find(ObjectNames.Mission)!.GetComponent<ArrestMain>()!;
        var traitor = arrest.aiCar!;
        var report = Finish(run, "won", 85f, new RamPilot(run, () => traitor.Transform));
        Assert.True(traitor.IsCrashed);
        Assert.Equal(1f, arrest.CarDamage);
        Assert.InRange(report.Stars, 1, 3);
    }

    [Fact]
    public void SpeedTrap_PoliceCarRamsTheSpeeder_ArrestsIt()
    {
        using var run = new MissionRun(PoliceMissions.RadarId);
        Assert.True(run.EndIntro());
        var radar = GameObject.Find(ObjectNames.Mission)!.GetComponent<RadarMain>()!;
        run.Seconds(3.2f);
        var gyro = Config.MyPlayer!.GetComponentInChildren<GyroManage>();
        Assert.True(gyro != null && gyro.isActive, "the light bar is not on");
        var speeder = radar.myAICar!;
        var report = Finish(run, "won", 85f, new RamPilot(run, () => speeder.Transform));
        Assert.Equal(100f, Config.currentScore2);
        Assert.InRange(report.Stars, 1, 3);
    }

    [Fact]
    public void Shakeoff_DriverOutrunsThePoliceThenReachesTheSafePlace_Wins()
    {
        using var run = new MissionRun(PoliceMissions.ShakeoffId);
        Assert.True(run.EndIntro());
        var shake = GameObject.Find(ObjectNames.Mission)!.GetComponent<ShakeoffMain>()!;
        var track = CityScene.Plan.TrackForSpot(3)!;
        // Round the loop, whose half-way point is the safe place.
        var pilot = new RoutePilot(run, TrackRoute(3, 1, track.Nodes.Count * 3));
        bool shaken = run.RunUntil(() => shake.isFinished, 90f, pilot);
        Assert.True(shaken && Config.Step == GameStep.Driving, $"not shaken off: distance {shake.distance}, arrest {Config.CarDamage}; {pilot}");
        Assert.True(shake.Endmission!.ActiveSelf);
        Finish(run, "won", 120f, pilot);
    }

    /// <summary>Moves off, then stands on the brake.</summary>
    private sealed class StandStillPilot(MissionRun run) : IMissionPilot
    {
        private double start = -1;

        public void Fly(MissionRun r)
        {
            if (start < 0) start = run.Time;
            bool moving = run.Time < start + 0.3;
            if (moving) run.Input.PressKey(Key.Up);
            else
            {
                run.Input.ReleaseKey(Key.Up);
                run.Input.PressKey(Key.Down);
            }
        }
    }

    [Fact]
    public void Shakeoff_DriverStandsStill_ThePoliceArrestHim_Loses()
    {
        using var run = new MissionRun(PoliceMissions.ShakeoffId);
        Assert.True(run.EndIntro());
        var report = Finish(run, "lost", 60f, new StandStillPilot(run));
        Assert.Equal(0, report.Stars);
        Assert.Equal(1f, Config.CarDamage);
        Assert.True(GameObject.Find(ScriptedMission.PrefabNameOf(PoliceMissions.ShakeoffId))!.Transform.Find("CrashedSmokes")!.GameObject.ActiveSelf);
        Assert.Equal(0, run.StoredStars());
    }
}
