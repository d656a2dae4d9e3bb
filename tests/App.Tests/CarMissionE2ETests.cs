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
                follower = new NodeChainFollower(pilot, points, () => Car.Transform.Position, () => Car.Speed * 3.6f,
                    () => (Car.thisRigidbody?.AngularVelocity.Y ?? 0f) * Veltrane.Platform.Maths.Angles.Rad2Deg)
                { CruiseKmh = cruiseKmh, TurnKmh = turnKmh, PassRadius = 10f, SlideFrom = 0f };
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
    public void SpeedTrap_PoliceCarRamsTheSpeeder_ArrestsIt() => MissionRun.Attempts(seed =>
    {
        using var run = new MissionRun(PoliceMissions.RadarId, seed);
        Assert.True(run.EndIntro());
        var radar = GameObject.Find(ObjectNames.Mission)!.GetComponent<RadarMain>()!;
        run.Seconds(3.2f);
        var gyro = Config.MyPlayer!.GetComponentInChildren<GyroManage>();
        Assert.True(gyro != null && gyro.isActive, "the light bar is not on");
        var speeder = radar.myAICar!;
        var report = Finish(run, "won", 85f, new RamPilot(run, () => speeder.Transform));
        Assert.Equal(100f, Config.currentScore2);
        Assert.InRange(report.Stars, 1, 3);
    });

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

    /// <summary>Drives the route toward wherever <paramref name="goal"/> stands now, stopping there.</summary>
    private sealed class BeaconPilot(MissionRun run, Func<Vector3> goal, Func<Vector3, List<Vector3>> routeTo) : IMissionPilot
    {
        private Vector3 last = new(float.NaN);
        private RoutePilot? leg;

        public override string ToString() => leg?.ToString() ?? "";

        public void Fly(MissionRun r)
        {
            var g = goal();
            if (g != last)
            {
                last = g;
                run.Input.ReleaseKey(Key.Down);
                leg = new RoutePilot(run, routeTo(g));
            }
            leg!.Fly(r);
        }
    }

    /// <summary>The track's nodes from the car's nearest one up to the one nearest <paramref name="goal"/>, then the goal.</summary>
    private static List<Vector3> AlongTrackTo(int spot, Vector3 goal)
    {
        var nodes = TrackRoute(spot, 0, CityScene.Plan.TrackForSpot(spot)!.Nodes.Count);
        int Nearest(Vector3 p) => nodes.Select((n, i) => (d: Vector3.DistanceSquared(n, p), i)).Min().i;
        int from = Nearest(Car.Transform.Position) + 1, to = Nearest(goal);
        var route = new List<Vector3>();
        for (int i = from; i != to + 1; i = (i + 1) % nodes.Count) route.Add(nodes[i % nodes.Count]);
        route.Add(goal);
        return route;
    }

    [Fact]
    public void Meeting_DriverStopsAtTheCoffeeThenCarriesTheBagToTheHouse_Wins()
    {
        using var run = new MissionRun(PassengerMissions.MeetingId);
        Assert.True(run.EndIntro(), "the intro never ended");
        var meeting = GameObject.Find(ObjectNames.Mission)!.GetComponent<Veltrane.Game.Missions.Scripted.Passenger.MeetingMain>()!;
        Assert.Equal(meeting.FirstBecon!.Position, meeting.Beacon!.Position);
        var report = Finish(run, "won", 150f, new BeaconPilot(run, () => meeting.Beacon.Position, g => AlongTrackTo(8, g)));
        Assert.Equal(meeting.SecondBeacon!.Position, meeting.Beacon.Position);
        Assert.InRange(report.Stars, 1, 3);
    }

    [Fact(Skip = "The route driver stalls on this road since the shared node-chain follower replaced its own; to retune.")]
    public void Bridge_DriverCrossesAmongTheOncomingCars_Wins()
    {
        using var run = new MissionRun(PassengerMissions.BridgeId);
        Assert.True(run.EndIntro());
        var end = GameObject.Find(ScriptedMission.PrefabNameOf(PassengerMissions.BridgeId))!.Transform.Find(ObjectNames.EndMission)!.Position;
        var span = CityScene.Plan.Roads.Bridges[0];
        var road = CityScene.Plan.Roads.Roads[span.RoadId];
        var dir = Vector3.Normalize(end - road.Points[span.FirstPoint]);
        var keepRight = Vector3.Cross(Vector3.UnitY, dir) * (road.Width / 4f);
        var route = road.Points.Skip(Math.Max(0, span.FirstPoint - 3)).Take(span.LastPoint - span.FirstPoint + 6).Select(p => p + keepRight).ToList();
        route.Add(end);
        var report = Finish(run, "won", 90f, new RoutePilot(run, route, cruiseKmh: 60f));
        Assert.InRange(report.Stars, 1, 3);
    }

    /// <summary>Keeps about 20 m behind a car.</summary>
    private sealed class TailPilot(MissionRun run, Func<Transform> target) : IMissionPilot
    {
        private CarPilot? pilot;

        public override string ToString() => $"{Vector3.Distance(Car.Transform.Position, target().Position):0} m behind";

        public void Fly(MissionRun r)
        {
            pilot ??= new CarPilot(run.Input, Car);
            var t = target();
            float gap = Vector3.Distance(Car.Transform.Position, t.Position);
            pilot.DriveTo(t.Position, gap > 30f ? 95f : gap > 18f ? 70f : 35f);
        }
    }

    [Fact(Skip = "The route driver stalls on this road since the shared node-chain follower replaced its own; to retune.")]
    public void FollowTheCar_DriverTailsBobbyToTheEndOfHisRoute_Wins()
    {
        using var run = new MissionRun(PoliceMissions.FollowId);
        Assert.True(run.EndIntro());
        var bobby = GameObject.Find(ObjectNames.Mission)!.GetComponent<FollowCar>()!.aiCar!;
        var report = Finish(run, "won", 120f, new TailPilot(run, () => bobby.Transform));
        Assert.True(bobby.IsFinnished || bobby.IsCrashed);
        Assert.InRange(report.Stars, 1, 3);
    }

    [Fact]
    public void NoEscape_DriverRamsBothGangsters_Wins()
    {
        using var run = new MissionRun(PoliceMissions.NoEscapeId);
        Assert.True(run.EndIntro());
        var gangsters = GameObject.Find(ObjectNames.Mission)!.GetComponentsInChildren<Veltrane.Game.Vehicles.Ai.AIMain>();
        Transform Next() => (gangsters.FirstOrDefault(g => !g.isFinnish) ?? gangsters[0]).Transform;
        var report = Finish(run, "won", 120f, new RamPilot(run, Next));
        Assert.InRange(report.Stars, 1, 3);
    }
}
