/*
 * Plays car missions from start to outcome through simulated input and checks how they end. A
 * typical test starts a MissionRun for one mission id, waits out the intro, then gives a pilot to
 * Finish, which steps the game until ScriptedRun leaves its running state and compares the report
 * with the expected outcome. Pilots act on the car through the run's input: ChasePilot steers with
 * its own RouteFollower, while TailPilot and BeaconPilot wrap a RoutePilot. Player, mission
 * objects and scores are read from static game state, so they mean something only while their run
 * is alive. Tests that expect a win go through MissionRun.Attempts, which hands them a seed; the
 * others play a single run.
 */
using System.Numerics;
using Veltrane.App.Tests.Support;
using Veltrane.Content.Missions;
using Veltrane.Content.World;
using Veltrane.Game.Core;
using Veltrane.Game.Dialogs;
using Veltrane.Game.Missions.Scripted;
using Veltrane.Game.Missions.Scripted.Passenger;
using Veltrane.Game.Missions.Scripted.Police;
using Veltrane.Game.Player;
using Veltrane.Game.Vehicles.Ai;
using Veltrane.Platform.Core;
using Veltrane.Platform.Input;

namespace Veltrane.App.Tests;

/// <summary>The car missions end to end: launched by --mission on the real city, driven by the test pilot through real physics.</summary>
public class CarMissionE2ETests
{
    /// <summary>
    /// Read from the static Config at each use, so it follows the player of the current run; used
    /// before there is a player, it throws.
    /// </summary>
    private static CarPhysics Car => Config.MyPlayer!.carPhysics!;

    private static GameObject Resource(int id) => GameObject.Find(ScriptedMission.PrefabNameOf(id))!;

    /// <summary>
    /// T has to be the controller of the launched mission: with another type the lookup finds
    /// nothing, and the null shows up only where the caller first uses it.
    /// </summary>
    private static T Controller<T>() where T : Component => GameObject.Find(ObjectNames.Mission)!.GetComponent<T>()!;

    /// <summary>Drives a chain of points, then brakes to a stop.</summary>
    private sealed class RoutePilot(MissionRun run, IReadOnlyList<Vector3> points, float cruiseKmh = 70f, float turnKmh = 25f) : IMissionPilot
    {
        /// <summary>
        /// Finish puts this text into its failure messages. Before the first Fly there is no
        /// follower, and segment and aim print as blanks.
        /// </summary>
        public override string ToString() => $"up {Car.Transform.Up.Y:0.00}, log [{string.Join(" ", log)}], segment {follower?.Segment} of {points.Count}, aim {follower?.Aim}, {Car.Speed * 3.6f:0} km/h";

        /// <summary>
        /// Built on the first Fly and then kept. It holds the progress along the route, so a pilot
        /// handed to a second RunUntil goes on from where it was instead of starting the route
        /// again.
        /// </summary>
        private RouteFollower? follower;
        private readonly List<string> log = new();
        private int frame;

        /// <summary>A cap on the speed, read every frame.</summary>
        public Func<float>? LimitKmh { get; init; }

        public void Fly(MissionRun r)
        {
            // A trail for failure messages, one sample every 90 calls: time, position, speed and
            // segment. Speed is in metres per second, so 10 prints as 36 km/h. The first sample
            // has no segment, as the follower is built just below.
            if (frame++ % 90 == 0) log.Add($"{r.Time:0}s:{Car.Transform.Position.X:0},{Car.Transform.Position.Z:0}:{Car.Speed * 3.6f:0}:{follower?.Segment}");
            follower ??= new RouteFollower(new CarPilot(run.Input, Car), Car, points) { CruiseKmh = cruiseKmh, TurnKmh = turnKmh, LimitKmh = LimitKmh };
            follower.Update();
        }
    }

    /// <summary>
    /// Chases a car along its own route (round it <paramref name="laps"/> times) and, once close, runs into its
    /// back a little faster than it goes on the straights; it keeps to the route's line and lets the car take
    /// the bends at its own speed, so it does not push it straight on into the houses.
    /// </summary>
    private sealed class ChasePilot(MissionRun run, Func<AICarController> target, int laps = 1) : IMissionPilot
    {
        /// <summary>
        /// Belongs to the car in chased and is replaced together with it; the two must change as a
        /// pair, since the speed cap reads both.
        /// </summary>
        private RouteFollower? follower;
        private AICarController? chased;
        private readonly List<string> log = new();
        private int frame;

        /// <summary>
        /// Gives the log alone, because Gap needs chased, which is null until the first Fly.
        /// </summary>
        public override string ToString() => $"log [{string.Join(" ", log)}]";

        /// <summary>
        /// Straight-line distance between the two cars, not the distance along the road, so it can
        /// read short across a bend.
        /// </summary>
        private float Gap => Vector3.Distance(Car.Transform.Position, chased!.Transform.Position);

        public void Fly(MissionRun r)
        {
            // Asked on each call because the target may change during the chase, as when the first
            // gangster of the NoEscape mission is done with.
            var t = target();
            if (t != chased)
            {
                chased = t;
                var loop = t.waypointsContainer!.waypoints.Select(w => w.Position).ToList();
                // The waypoints are laid end to end as one long route: 40 waypoints and 3 laps
                // give 120 points, so the chase does not stop after one round. Within 25 m the cap
                // follows the chased car: at a speed of 80 it is 105 while the follower plans more
                // than 90, and 80 otherwise.
                follower = new RouteFollower(new CarPilot(run.Input, Car), Car, [.. Enumerable.Repeat(loop, laps).SelectMany(l => l)])
                {
                    CruiseKmh = 130f,
                    TurnKmh = 35f,
                    // Pushes on the straights only; before a bend it keeps the car's own speed.
                    LimitKmh = () => Gap > 25f ? 130f : chased.Speed + (follower!.Planned > 90f ? 25f : 0f),
                };
            }
            // Must come after the block above, which sets both chased and follower on the first
            // call.
            if (frame++ % 45 == 0) log.Add($"{r.Time:0}s:{Gap:0}m:{follower!.Segment}:{Car.Speed * 3.6f:0}:{Car.Transform.Position.X:0},{Car.Transform.Position.Z:0}");
            follower!.Update();
        }
    }

    /// <summary>
    /// The start and count are in track nodes. The count may exceed the number of nodes: the
    /// Shakeoff test asks for three times as many to go round the loop repeatedly.
    /// </summary>
    private static List<Vector3> TrackRoute(int spot, int from, int count) => CarMissionKit.Route(CityScene.Plan.TrackForSpot(spot)!, from, count);

    /// <summary>Plays until the mission ends, then checks the outcome in the run's report; a loss shows <paramref name="reason"/> in the lost dialog.</summary>
    private static RunReport.MissionInfo Finish(MissionRun run, string outcome, float seconds, IMissionPilot pilot, string? reason = null)
    {
        // False means that the time ran out with the mission still undecided; the next assertion
        // then reports where the pilot and the car had got to.
        bool ended = run.RunUntil(() => ScriptedRun.Outcome != ScriptedRun.Running, seconds, pilot);
        Assert.True(ended, $"no outcome after {seconds} s; {pilot}; step {Config.Step}, car at {Car.Transform.Position}, score {Config.currentScore}, {Config.winScore}");
        // Taken before the extra time below, so a wrong outcome is reported with the car and the
        // scores as they were when the mission ended.
        string state = $"{pilot}; step {Config.Step}, car at {Car.Transform.Position}, score {Config.currentScore}, {Config.winScore}";
        // The lost dialog and the report are read only after this delay. No pilot is passed, so
        // nobody steers meanwhile.
        run.Seconds(1.5f);
        // A missing dialog gives null here and fails as a plain mismatch with the reason, not as a
        // null reference.
        if (reason != null) Assert.Equal(reason, GameObject.Find("LostBox")?.GetComponent<LostGui>()?.textFailedExplication?.Value);
        var report = run.Report();
        // Checked before the outcome, so that a mission which ends as expected still fails the
        // test if the engine counted an exception on the way.
        Assert.Equal(0, run.Host.Engine.ExceptionCount);
        Assert.True(outcome == report.Outcome, $"{report.Outcome}: {state}");
        return report;
    }

    [Fact]
    public void Rescue_DriverRacesToTheAccidentAndStops_Wins() => MissionRun.Attempts(seed =>
    {
        using var run = new MissionRun(PassengerMissions.RescueId, seed);
        Assert.True(run.EndIntro());
        var beacon = Resource(PassengerMissions.RescueId).Transform.Find(ObjectNames.Beacon)!.Position;
        var track = CityScene.Plan.TrackForSpot(1)!;
        // Only the first third of the loop, from node 1: 30 nodes give 10 points. The beacon is
        // added as the last point, and that is where RoutePilot brakes to a stop.
        var route = TrackRoute(1, 1, track.Nodes.Count / 3);
        route.Add(beacon);
        var report = Finish(run, "won", 120f, new RoutePilot(run, route));
        Assert.InRange(report.Stars, 1, 3);
        Assert.Equal(report.Stars, run.StoredStars());
    });

    [Fact]
    public void Chauffeur_DriverKeepsToTheLimitToTheGpsLocation_WinsThreeStars() => MissionRun.Attempts(seed =>
    {
        using var run = new MissionRun(PassengerMissions.DriverId, seed);
        Assert.True(run.EndIntro());
        var track = CityScene.Plan.TrackForSpot(2)!;
        // Multiplying before dividing loses less to integer division: 44 nodes give 88 / 5 = 17,
        // plus 2 makes 19 points. The pilot's default cruise of 70 km/h stays far below the limit
        // of 150 checked further down.
        var route = TrackRoute(2, 1, track.Nodes.Count * 2 / 5 + 2);
        var report = Finish(run, "won", 150f, new RoutePilot(run, route));
        Assert.Equal(3, report.Stars);
        // This loop lies in the outskirts: the car's city flag (true until it is driven) says so, and the limit is 150.
        Assert.False(Car.isInCity);
        Assert.Equal(150f, Config.currentScore2);
    });

    [Fact]
    public void Arrest_DriverRamsTheTraitorUntilTheGaugeFills_Wins() => MissionRun.Attempts(seed =>
    {
        using var run = new MissionRun(PoliceMissions.ArrestId, seed);
        Assert.True(run.EndIntro(), "the intro never ended");
        var arrest = Controller<ArrestMain>();
        var traitor = arrest.aiCar!;
        // Three laps of the traitor's route leave the pilot road to follow if the first rams do
        // not fill the gauge.
        var report = Finish(run, "won", 85f, new ChasePilot(run, () => traitor, laps: 3));
        Assert.True(traitor.IsCrashed);
        Assert.Equal(1f, arrest.CarDamage);
        Assert.InRange(report.Stars, 1, 3);
    });

    [Fact]
    public void SpeedTrap_PoliceCarRamsTheSpeeder_ArrestsIt() => MissionRun.Attempts(seed =>
    {
        using var run = new MissionRun(PoliceMissions.RadarId, seed);
        Assert.True(run.EndIntro());
        var radar = Controller<RadarMain>();
        // The light bar and the speeder are looked at only after these seconds of play; keep the
        // wait ahead of both reads.
        run.Seconds(3.2f);
        var gyro = Config.MyPlayer!.GetComponentInChildren<GyroManage>();
        Assert.True(gyro != null && gyro.isActive, "the light bar is not on");
        var speeder = radar.myAICar!;
        // The lookup runs on each call but yields the same controller, so ChasePilot builds its
        // route once and keeps its progress.
        var report = Finish(run, "won", 85f, new ChasePilot(run, () => speeder.GetComponent<AICarController>()!, laps: 2));
        Assert.Equal(100f, Config.currentScore2);
        Assert.InRange(report.Stars, 1, 3);
    });

    [Fact]
    public void Shakeoff_DriverOutrunsThePoliceThenReachesTheSafePlace_Wins() => MissionRun.Attempts(seed =>
    {
        using var run = new MissionRun(PoliceMissions.ShakeoffId, seed);
        Assert.True(run.EndIntro());
        var shake = Controller<ShakeoffMain>();
        var lights = shake.aiCar!.Gyrophare!.GetComponent<Gyrophare>()!;
        run.Seconds(0.5f);
        Assert.True(lights.isActive && lights.red!.Enabled && lights.blue2!.Enabled, "the police car's light bar is off");
        // The sum bounds both lamps at once: two dark lamps give 0 and fail, while 1 and 1 give 2
        // and pass.
        Assert.InRange(lights.red.Brightness + lights.blue!.Brightness, 0.01f, 2.2f);
        var track = CityScene.Plan.TrackForSpot(3)!;
        // Round the loop, whose half-way point is the safe place.
        var pilot = new RoutePilot(run, TrackRoute(3, 1, track.Nodes.Count * 3));
        // First half of the mission: getting away must not win it yet, so the step has to be
        // Driving still and the end marker has to be showing.
        bool shaken = run.RunUntil(() => shake.isFinished, 90f, pilot);
        Assert.True(shaken && Config.Step == GameStep.Driving, $"not shaken off: distance {shake.distance}, arrest {Config.CarDamage}; {pilot}");
        Assert.True(shake.Endmission!.ActiveSelf);
        Assert.False(shake.aiCar.Gyrophare.ActiveSelf, "the stopped police car still flashes");
        // The same pilot carries on from its current segment to the safe place; a new one would
        // head for the start of the route again.
        Finish(run, "won", 120f, pilot);
    });

    /// <summary>
    /// Moves off, then stands on the brake; <paramref name="roadside"/>: backs off the AI cars' line first, so
    /// that they pass it by.
    /// </summary>
    private sealed class StandStillPilot(MissionRun run, bool roadside = false) : IMissionPilot
    {
        /// <summary>
        /// Negative until the first Fly, which takes the current run time as its zero; the time
        /// spent in the intro therefore does not count.
        /// </summary>
        private double start = -1;

        public void Fly(MissionRun r)
        {
            if (start < 0) start = run.Time;
            // Backing off the line takes 1.2 s; without roadside a touch of 0.3 s forward is
            // enough to have moved off.
            bool moving = run.Time < start + (roadside ? 1.2 : 0.3);
            var pedal = roadside ? Key.Down : Key.Up;
            run.Input.GamepadStick = new Vector2(moving && roadside ? -1f : 0f, 0f);
            if (moving) run.Input.PressKey(pedal);
            else
            {
                run.Input.ReleaseKey(pedal);
                // In the roadside case Down is the pedal that backs the car, so holding it would
                // keep it rolling; the handbrake stops it instead.
                run.Input.PressKey(roadside ? Key.Space : Key.Down);
            }
        }
    }

    [Fact]
    public void Shakeoff_DriverStandsStill_ThePoliceArrestHim_Loses()
    {
        using var run = new MissionRun(PoliceMissions.ShakeoffId);
        Assert.True(run.EndIntro());
        // Without roadside the car stays on the road, within reach of the police car, which is
        // what fills the arrest gauge checked below.
        var report = Finish(run, "lost", 60f, new StandStillPilot(run), "You have been arrested...");
        Assert.Equal(0, report.Stars);
        Assert.Equal(1f, Config.CarDamage);
        Assert.True(Resource(PoliceMissions.ShakeoffId).Transform.Find("CrashedSmokes")!.GameObject.ActiveSelf);
        Assert.Equal(0, run.StoredStars());
    }

    /// <summary>The driver who moves off and then stands still loses each of these, the clock or the AI cars beating him.</summary>
    [Theory]
    [InlineData(PoliceMissions.ArrestId, "The traitor escaped...", 100f)]
    [InlineData(PoliceMissions.FollowId, "You have been outrun...", 60f)]
    [InlineData(PoliceMissions.NoEscapeId, "All opponents are escaped...", 150f)]
    [InlineData(PoliceMissions.RadarId, "Criminal got away!", 320f)]
    [InlineData(PassengerMissions.MeetingId, "You were too slow...", 160f)]
    [InlineData(PassengerMissions.RescueId, "It is too late...", 130f)]
    public void DriverStandsStill_Loses(int id, string reason, float seconds)
    {
        using var run = new MissionRun(id);
        Assert.True(run.EndIntro());
        // The seconds are an upper limit, not a wait: Finish moves on once the mission is lost, so
        // each value has to be longer than that loss takes.
        var report = Finish(run, "lost", seconds, new StandStillPilot(run, roadside: true), reason);
        Assert.Equal(0, report.Stars);
        Assert.Equal(0, run.StoredStars());
    }

    [Fact]
    public void Chauffeur_DriverRacesTheLoopTheOtherWay_LosesAtTheEighthViolation()
    {
        using var run = new MissionRun(PassengerMissions.DriverId);
        Assert.True(run.EndIntro());
        // Against the loop, the GPS location is the far side of it: speeding and the crashes it brings come first.
        var loop = TrackRoute(2, 0, CityScene.Plan.TrackForSpot(2)!.Nodes.Count);
        // Reverses the loop, from the last node down to node 0: with 5 nodes, i = 1 to 5 gives 4,
        // 3, 2, 1, 0.
        var back = Enumerable.Range(1, loop.Count).Select(i => loop[(loop.Count * 2 - i) % loop.Count]).ToList();
        // The cruise of 190 km/h lies well above this mission's limit of 150, so violations add
        // up.
        var report = Finish(run, "lost", 150f, new RoutePilot(run, back, cruiseKmh: 190f, turnKmh: 50f), "You have committed 8 violations");
        Assert.Equal(8f, Config.currentScore);
        Assert.Equal(0, report.Stars);
    }

    [Fact]
    public void Chauffeur_HandbrakeSlides_ShowNoDriftAndPayNoCoins()
    {
        // Starts from a known 100 coins, so that any payout shows in the final comparison.
        using var run = new MissionRun(PassengerMissions.DriverId, prefs: p => p.SetInt("coins", 100));
        Assert.True(run.EndIntro());
        var hud = Car.driftManager!;
        // Both flags latch: once seen in any watched step they stay true, so a gauge that only
        // flickers is caught too.
        bool gauge = false, popup = false;
        float slip = 0f;
        void Watch()
        {
            gauge |= hud.canvasWheelAll!.ActiveSelf;
            popup |= hud.textPointEnd!.GameObject.ActiveSelf;
            var v = Car.thisRigidbody!.Velocity with { Y = 0f };
            // Below 5 m/s the direction of travel says little, and a nearly standing car could
            // show a large angle without sliding. Height is dropped from both vectors so that
            // slopes do not count as slip.
            if (v.Length() > 5f) slip = MathF.Max(slip, Veltrane.Platform.Maths.Angles.Angle(v, Car.Transform.Forward with { Y = 0f }));
        }
        // Up to speed on the straight, then two slides on the handbrake, each caught by a counter-steer.
        run.Input.PressKey(Key.Up);
        // The condition never holds, so this plays the full 4 s and serves only to call Watch as
        // the game runs; the calls below do the same.
        run.RunUntil(() => { Watch(); return false; }, 4f);
        foreach (var (turn, back) in new[] { (Key.Right, Key.Left), (Key.Left, Key.Right) })
        {
            run.Input.PressKey(turn);
            run.Input.PressKey(Key.Space);
            run.RunUntil(() => { Watch(); return false; }, 0.4f);
            run.Input.ReleaseKey(Key.Space);
            run.Input.ReleaseKey(turn);
            run.Input.PressKey(back);
            run.RunUntil(() => { Watch(); return false; }, 0.5f);
            run.Input.ReleaseKey(back);
            // Up is still held, and the car runs straight long enough for a result shown after the
            // slide to fall within the watched time.
            run.RunUntil(() => { Watch(); return false; }, 2.5f);
        }
        // Without a real slide the checks below would pass while proving nothing, so more than 20°
        // of slip is required first.
        Assert.True(slip > 20f, $"the car never slid: {slip:0}°");
        Assert.False(gauge, "the drift gauge showed");
        Assert.False(popup, "a drift result showed");
        Assert.Equal(100, Config.COINS);
        Assert.Equal(0, Car.driftPointTotal);
    }

    /// <summary>Drives the route toward wherever <paramref name="goal"/> stands now, stopping there.</summary>
    private sealed class BeaconPilot(MissionRun run, Func<Vector3> goal, Func<Vector3, List<Vector3>> routeTo) : IMissionPilot
    {
        /// <summary>
        /// NaN differs from every value, itself included, so the first Fly finds a new goal and
        /// builds the first leg.
        /// </summary>
        private Vector3 last = new(float.NaN);
        private RoutePilot? leg;

        public override string ToString() => leg?.ToString() ?? "";

        public void Fly(MissionRun r)
        {
            var g = goal();
            // When the beacon moves, the route is planned afresh from where the car is now, and
            // the old leg is dropped with its progress and log.
            if (g != last)
            {
                last = g;
                leg = new RoutePilot(run, routeTo(g));
            }
            leg!.Fly(r);
        }
    }

    /// <summary>The track's nodes from the car's nearest one up to the one nearest <paramref name="goal"/>, then the goal.</summary>
    private static List<Vector3> AlongTrackTo(int spot, Vector3 goal)
    {
        var nodes = TrackRoute(spot, 0, CityScene.Plan.TrackForSpot(spot)!.Nodes.Count);
        // Tuples compare by distance first and index second, so of two equally near nodes the
        // lower index wins. Squared distances give the same order without a root.
        int Nearest(Vector3 p) => nodes.Select((n, i) => (d: Vector3.DistanceSquared(n, p), i)).Min().i;
        // Starts one past the nearest node, which may already lie behind the car. With car and
        // goal both nearest node 4, from is 5 and the route is the goal alone.
        int from = Nearest(Car.Transform.Position) + 1, to = Nearest(goal);
        var route = new List<Vector3>();
        for (int i = from; i != to + 1; i = (i + 1) % nodes.Count) route.Add(nodes[i % nodes.Count]);
        route.Add(goal);
        return route;
    }

    [Fact]
    public void Meeting_DriverStopsAtTheCoffeeThenCarriesTheBagToTheHouse_Wins() => MissionRun.Attempts(seed =>
    {
        using var run = new MissionRun(PassengerMissions.MeetingId, seed);
        Assert.True(run.EndIntro(), "the intro never ended");
        var meeting = Controller<MeetingMain>();
        Assert.Equal(meeting.FirstBecon!.Position, meeting.Beacon!.Position);
        // Reads the beacon's position on each call, because it moves on to the house once the stop
        // at the coffee is made.
        var report = Finish(run, "won", 150f, new BeaconPilot(run, () => meeting.Beacon.Position, g => AlongTrackTo(8, g)));
        Assert.Equal(meeting.SecondBeacon!.Position, meeting.Beacon.Position);
        Assert.InRange(report.Stars, 1, 3);
    });

    [Fact]
    public void Bridge_DriverCrossesAmongTheOncomingCars_Wins() => MissionRun.Attempts(seed =>
    {
        using var run = new MissionRun(PassengerMissions.BridgeId, seed);
        Assert.True(run.EndIntro());
        var end = Resource(PassengerMissions.BridgeId).Transform.Find(ObjectNames.EndMission)!.Position;
        var span = CityScene.Plan.Roads.Bridges[0];
        var road = CityScene.Plan.Roads.Roads[span.RoadId];
        var dir = Vector3.Normalize(end - road.Points[span.FirstPoint]);
        // A quarter of the width is the middle of the right-hand half: 3 m off the centre line on
        // a 12 m road. The operand order matters, as swapping it would put the car in the oncoming
        // lane.
        var keepRight = Vector3.Cross(Vector3.UnitY, dir) * (road.Width / 4f);
        // Takes three points of run-up and two beyond the bridge: for a span of points 10 to 14 it
        // skips 7 and takes 10, which is 7 to 16. Near the start of the road the skip stops at 0.
        var route = road.Points.Skip(Math.Max(0, span.FirstPoint - 3)).Take(span.LastPoint - span.FirstPoint + 6).Select(p => p + keepRight).ToList();
        route.Add(end);
        var report = Finish(run, "won", 90f, new RoutePilot(run, route, cruiseKmh: 60f));
        Assert.InRange(report.Stars, 1, 3);
    });

    [Fact]
    public void Bridge_DriverStopsOnTheMiddleDeck_FallsWithItAndLoses()
    {
        using var run = new MissionRun(PassengerMissions.BridgeId);
        Assert.True(run.EndIntro());
        var deck = GameObject.Find(ObjectNames.BridgeMiddleDeck)!.Transform;
        // A copy of the value taken before the deck falls, used as the reference for the fall and
        // for the return afterwards.
        var home = deck.Position;
        var span = CityScene.Plan.Roads.Bridges[0];
        var road = CityScene.Plan.Roads.Roads[span.RoadId];
        var dir = Vector3.Normalize(home - road.Points[span.FirstPoint]);
        var keepRight = Vector3.Cross(Vector3.UnitY, dir) * (road.Width / 4f);
        // Keeps the points more than 2 m short of the deck's centre, measured along the road: of
        // points at -12, -6 and -1 m the first two stay. The deck itself is then added as the last
        // point, so the car brakes to a stop on it.
        var route = road.Points.Skip(Math.Max(0, span.FirstPoint - 3)).TakeWhile(p => Vector3.Dot(p - home, dir) < -2f).Select(p => p + keepRight).ToList();
        route.Add(home + keepRight);
        var report = Finish(run, "lost", 90f, new RoutePilot(run, route, cruiseKmh: 35f), "Don't fall from the bridge !");
        Assert.Equal(0, report.Stars);
        Assert.True(Resource(PassengerMissions.BridgeId).GetComponentInChildren<FallBridge>()!.isFalling);
        Assert.True(deck.Position.Y < home.Y - 10f, $"deck at {deck.Position}");
        Assert.True(Car.Transform.Position.Y < home.Y - 3f, $"car at {Car.Transform.Position}");

        // Leaving the mission puts the deck back for free ride.
        Config.myMissionManager!.onClickLostEndRetry();
        run.Seconds(0.5f);
        // Compares exactly: the deck has to be back at its starting position, not merely near it.
        Assert.Equal(home, deck.Position);
        Assert.Equal(0, run.StoredStars());
    }

    /// <summary>Drives a car's own route behind it, about 25 m back, and waits when it comes too close.</summary>
    private sealed class TailPilot(MissionRun run, AICarController target) : IMissionPilot
    {
        private RoutePilot? route;

        private float Gap => Vector3.Distance(Car.Transform.Position, target.Transform.Position);

        public override string ToString() => $"{Gap:0} m behind; {route}";

        public void Fly(MissionRun r)
        {
            // Built once, for a single pass over the waypoints. The cap grows by 4 km/h per metre
            // of gap: 60 at 22 m, 72 at 25 m, 120 from 37 m on, and 0 below 14 m, where the car
            // waits.
            route ??= new RoutePilot(run, [.. target.waypointsContainer!.waypoints.Select(w => w.Position)], cruiseKmh: 120f, turnKmh: 40f)
            {
                LimitKmh = () => Gap < 14f ? 0f : Math.Clamp(60f + (Gap - 22f) * 4f, 25f, 120f),
            };
            route.Fly(r);
        }
    }

    [Fact]
    public void FollowTheCar_DriverTailsBobbyToTheEndOfHisRoute_Wins() => MissionRun.Attempts(seed =>
    {
        using var run = new MissionRun(PoliceMissions.FollowId, seed);
        Assert.True(run.EndIntro());
        var bobby = Controller<FollowCar>().aiCar!;
        var report = Finish(run, "won", 120f, new TailPilot(run, bobby));
        // The tail may end either way, with Bobby at the end of his route or crashed; both are
        // accepted with a win.
        Assert.True(bobby.IsFinnished || bobby.IsCrashed);
        Assert.InRange(report.Stars, 1, 3);
    });

    [Fact]
    public void NoEscape_DriverRamsBothGangsters_Wins() => MissionRun.Attempts(seed =>
    {
        using var run = new MissionRun(PoliceMissions.NoEscapeId, seed);
        Assert.True(run.EndIntro());
        var gangsters = GameObject.Find(ObjectNames.Mission)!.GetComponentsInChildren<AIMain>();
        // Picks the first gangster not yet done with, and a change of answer makes ChasePilot plan
        // a new route. When none is left it falls back to the first one, so the pilot still has a
        // target until the outcome is noticed.
        AICarController Next() => (gangsters.FirstOrDefault(g => !g.isFinnish) ?? gangsters[0]).GetComponent<AICarController>()!;
        var report = Finish(run, "won", 120f, new ChasePilot(run, Next));
        Assert.InRange(report.Stars, 1, 3);
    });
}
