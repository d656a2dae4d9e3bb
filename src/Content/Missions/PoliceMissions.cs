/*
 * Builds the five police and chase missions, each as a data entry paired with a function that
 * assembles its scene. Missions yields them through Mission, which fills in the score card and
 * holds the builder back until the resource asks for it. The builders share one path: cut a route
 * from the spot's track, call Start for the root, the spawn point and the mission object, add the
 * controller component, then place the cars and props. The controller named in Missions has to
 * match the component its builder adds, because the two are written separately.
 */
using System.Numerics;
using Veltrane.Content.Audio;
using Veltrane.Content.Cars;
using Veltrane.Content.Ui;
using Veltrane.Content.World;
using Veltrane.Game.Missions;
using Veltrane.Game.Missions.Scripted;
using Veltrane.Game.Missions.Scripted.Police;
using Veltrane.Game.Vehicles.Ai;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;
using static Veltrane.Content.Missions.CarMissionKit;
using static Veltrane.Content.Missions.MissionResourceKit;

namespace Veltrane.Content.Missions;

/// <summary>The police and chase missions on the city's loop roads: the arrest, the shake-off, follow the
/// car, no escape, and the speed-camera arrest in a police car.</summary>
public sealed class PoliceMissions : IMissionTheme
{
    public const int ArrestId = 910, ShakeoffId = 911, FollowId = 912, NoEscapeId = 913, RadarId = 918;
    /// <summary>Types of the controllers that test none: follow the car fits the overlay's type 45 lines.</summary>
    public const int FollowType = 45, RadarType = 50;

    /// <summary>
    /// An iterator, so each enumeration makes new OneMission and ScriptedMission objects. No scene
    /// is built here; the builders are only passed on as delegates.
    /// </summary>
    public IEnumerable<MissionResource> Missions()
    {
        yield return Mission(ArrestId, 44, nameof(ArrestMain), "The Traitor", "Catch the traitor and arrest his car",
            spot: 2, m => { m.opt1 = 90f; m.star3 = 55f; m.star2 = 30f; m.coin = 400; }, BuildArrest);
        // star3 is below star2 here but above it in the arrest, so the sense of the marks depends
        // on the mission and they cannot be copied from one to another.
        yield return Mission(ShakeoffId, 43, nameof(ShakeoffMain), "Hot Pursuit", "Shake off the police and reach a safe place",
            spot: 3, m => { m.star3 = 20f; m.star2 = 50f; m.coin = 400; }, BuildShakeoff);
        yield return Mission(FollowId, FollowType, nameof(FollowCar), "Tailing Bobby", "Follow the car without falling behind",
            spot: 4, m => { m.star2 = 25f; m.coin = 300; }, BuildFollow);
        // opt2 and star3 are both 2, the number of cars the loop in BuildNoEscape makes, so a
        // change to that loop has to be carried over here.
        yield return Mission(NoEscapeId, 25, nameof(NoescapeMain), "Gang Crash", "Crash the gangsters before they get away",
            spot: 5, m => { m.opt2 = 2f; m.opt3 = 1f; m.star3 = 2f; m.star2 = 1f; m.coin = 400; }, BuildNoEscape);
        yield return Mission(RadarId, RadarType, nameof(RadarMain), "Speed Trap", "Chase the speeder the camera flashed",
            spot: 6, m => { m.star3 = 2f; m.star2 = 1f; m.coin = 400; }, BuildRadar);
    }

    /// <summary>
    /// The spot number is used twice, for the card's spotId and for the track lookup, so a
    /// mission's scene is built on the track of the spot its card names.
    /// </summary>
    internal static MissionResource Mission(int id, int type, string controller, string title, string goal, int spot,
        Action<OneMission> tune, Func<ScriptedMission, TrackPlan, GameObject> build, string theme = "Police")
    {
        var m = new OneMission { Id = id, Type = type, line1 = title, line2 = goal, spotId = spot, star1 = 0 };
        // Runs after the initial values, so a tune can replace them, star1 included. A mark it
        // leaves out keeps OneMission's own default, as star3 does in the follow mission.
        tune(m);
        var entry = new ScriptedMission(m, controller, theme, MissionVehicle.Car);
        // The track is looked up only when the resource runs this function, so listing the
        // missions does not need the city plan. The spot must have a track by then: the ! only
        // quiets the compiler and checks nothing.
        return new MissionResource(entry, () => build(entry, CityScene.Plan.TrackForSpot(spot)!));
    }

    /// <summary>The root with the launch pose at the route's first point, facing along it.</summary>
    internal static GameObject Start(ScriptedMission entry, IReadOnlyList<Vector3> route, out GameObject mission, out AudioSource success)
    {
        var root = Root(entry);
        // The route needs at least two different points: the first gives the position, the second
        // only the heading.
        SpawnStart(root, OnGround(route[0], 0.3f), YawOf(route[0], route[1]));
        mission = MissionObject(root, out success);
        return root;
    }

    /// <summary>Intro camera points: beside and above the start, looking at <paramref name="lookAt"/>.</summary>
    internal static (Transform pos, Transform look) IntroCamera(Transform parent, Vector3 start, Vector3 lookAt)
    {
        // The cross product is level and square to the view line; for a start at the origin and a
        // target at (0, 0, 30) it is (1, 0, 0), which puts the camera 14 m along +X. The target
        // must not lie straight above or below the start, or there is no direction to normalise.
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, lookAt - start));
        var at = OnGround(start, 9f) + side * 14f;
        var pos = CameraPoint(parent, "CameraFirstPos", at, lookAt);
        var look = Marker(parent, "CameraFirstLook", lookAt + Vector3.UnitY);
        return (pos, look);
    }

    private static GameObject BuildArrest(ScriptedMission entry, TrackPlan track)
    {
        var route = Route(track, 0, track.Nodes.Count + 1);
        var root = Start(entry, route, out var mission, out _);
        var main = mission.AddComponent<ArrestMain>();
        // He starts 30 m along the route, the same distance the intro camera is aimed at below, so
        // change both together.
        var traitor = RouteCar(mission.Transform, "Traitor", route, kmh: 75f, car: 5, paint: new Color(0.55f, 0.08f, 0.1f),
            laps: 3, at: Along(route, 30f));
        // Only the arrest stops him: a stall at a bend is not a crash that hands the player the win.
        traitor.carCanCrash = false;
        traitor.CrashIfStoped = false;
        main.aiCar = traitor;
        (main.CameraFirstPos, main.CameraFirstLook) = IntroCamera(root.Transform, route[0], Along(route, 30f));
        main.JaugeDist = UiPictures.Get("JaugeArrest");
        main.JaugeFill = UiPictures.Get("JaugeFill");
        var decor = new GameObject("DecorsIntro");
        decor.Transform.SetParent(root.Transform, false);
        main.DecorsIntro = decor;
        return root;
    }

    private static GameObject BuildShakeoff(ScriptedMission entry, TrackPlan track)
    {
        var route = Route(track, 0, track.Nodes.Count);
        var root = Start(entry, route, out var mission, out var success);
        var main = mission.AddComponent<ShakeoffMain>();
        main.audioOk = success;
        // Behind the player's start, facing the same way.
        var behind = OnGround(route[0] - Vector3.Normalize(route[1] - route[0]) * 18f, 0.3f);
        // With the first two route points at z = 0 and z = 40, the police car stands at z = -18
        // with the player's heading. It is given no waypoints, since its driver is set to chase
        // the player.
        var police = AiCarModels.Create("Police", behind, YawOf(route[0], route[1]), car: 2, police: true, configure: d =>
        {
            d._AIType = AIType.ChasePlayer;
            d.originalMaxSpeed = 55f;
            d.canTroughObject = true;
            d.TimeBeforeGiveUp = 45f;
        });
        police.Transform.SetParent(mission.Transform, true);
        // The roof bar flashes as the player's does in the speed trap; it goes dark when the police stop.
        if (police.Gyrophare.Exists()) Flares(police.Gyrophare, width: 1f, height: 0.1f).SetActive(true);
        main.aiCar = police;
        // 60 m of lead.
        main.DistanceWin = 40f;
        main.JaugeDist = UiPictures.Get("JaugeArrest");
        main.JaugeFill = UiPictures.Get("JaugeFill");
        main.CrashedSmokes = Smoke(root.Transform, route[0]);
        // The middle point by index, not by metres: number 10 of a 20-point route. The controller
        // gets this object as its Endmission.
        var safe = Finish(root.Transform, route[route.Count / 2], 16f, "SafePlace");
        main.Endmission = safe.GameObject;
        return root;
    }

    private static GameObject BuildFollow(ScriptedMission entry, TrackPlan track)
    {
        // Caps the route at 14 for long tracks, while a track of 10 nodes is used whole.
        var route = Route(track, 0, Math.Min(track.Nodes.Count, 14));
        var root = Start(entry, route, out var mission, out _);
        var main = mission.AddComponent<FollowCar>();
        // Bobby's 20 m lead has to stay well under DistanceFailed, or the gap would be too wide
        // from the outset.
        var bobby = RouteCar(mission.Transform, "Bobby", route, kmh: 70f, car: 4, at: Along(route, 20f));
        main.aiCar = bobby;
        // 75 m of gap.
        main.DistanceFailed = 50f;
        main.waitBegin = 1f;
        main.JaugeDist = UiPictures.Get("JaugeDamage");
        main.JaugeFill = UiPictures.Get("JaugeFill");
        main.CrashedSmokes = Smoke(root.Transform, route[0]);
        return root;
    }

    private static GameObject BuildNoEscape(ScriptedMission entry, TrackPlan track)
    {
        var route = Route(track, 0, track.Nodes.Count);
        var root = Start(entry, route, out var mission, out var success);
        var main = mission.AddComponent<NoescapeMain>();
        main.audioOk = success;
        var burst = BalloonBurst(root.Transform);
        // The first car starts 35 m along at 60 km/h, the second 55 m along at 68 km/h, so the one
        // in front is also the faster and they do not bunch up.
        for (int i = 0; i < 2; i++)
        {
            // This point replaces the first two of the loop. On a 20-point loop it is followed by
            // points 2 to 15; with six points or fewer Take returns nothing and the car would have
            // no road to drive.
            var from = Along(route, 35f + i * 20f);
            // Round the loop to a getaway a few bends short of the start, where the police car waits.
            var gang = RefereedCar(mission.Transform, "Gangster" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
                [from, .. route.Skip(2).Take(route.Count - 6)], kmh: 60f + i * 8f, car: 6 + i, paint: new Color(0.1f, 0.1f, 0.1f));
            // Both cars share the one burst made before the loop.
            gang.balloonExplode = burst;
            // Rammed hard, a gangster's car is wrecked; it then stands still and its referee counts it caught.
            var driver = gang.GetComponent<AICarController>()!;
            driver.carCanCrash = true;
            driver.minSpdForCrash = 6f;
        }
        return root;
    }

    private static GameObject BuildRadar(ScriptedMission entry, TrackPlan track)
    {
        var route = Route(track, 0, track.Nodes.Count);
        var root = Start(entry, route, out var mission, out var success);
        var main = mission.AddComponent<RadarMain>();
        main.audioStar = success;
        main.TimeToArrest = 5f;
        // The speed camera by the road, to the player's right, 14 m ahead; the speeder passes it at the flash.
        var dir = Vector3.Normalize(route[1] - route[0]);
        // The order of the operands matters: heading along +Z this gives +X, the right-hand side,
        // and swapping them would put the camera on the left.
        var right = Vector3.Cross(Vector3.UnitY, dir);
        var post = new GameObject("SpeedCamera");
        post.Transform.SetParent(root.Transform, false);
        post.Transform.Position = OnGround(route[0] + dir * 14f + right * 7f, 0f);
        post.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Box(new Vector3(0.3f, 3.2f, 0.3f), "Speed camera post");
        post.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Plain, "Speed camera") { Color = new Color(0.75f, 0.75f, 0.2f) };
        var lens = new GameObject("Lens");
        lens.Transform.SetParent(post.Transform, false);
        lens.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
        var flash = post.AddComponent<RadarFlash>();
        // The lens starts dark at brightness 0, and RadarFlash gets the flare, its peak of 3 and
        // the click, so light and sound are driven from one place.
        flash.white = lens.AddComponent<LensFlare>();
        flash.white.Size = 0.12f;
        flash.white.Brightness = 0f;
        flash.maxBright = 3f;
        var click = post.AddComponent<AudioSource>();
        click.Clip = StockSounds.Click();
        click.SpatialBlend = 1f;
        flash.audioFlash = click;
        main.myRadar = flash;

        // Twice round the loop, and the speeder has got away.
        var speeder = RefereedCar(mission.Transform, "Speeder", [Along(route, 4f), .. route.Skip(1)], kmh: 80f, car: 7,
            paint: new Color(0.95f, 0.6f, 0.05f), laps: 2);
        // Both components go on the car that carries the referee, and each needs the controller to
        // report to.
        speeder.GameObject.AddComponent<RadarCollide>().myMission = main;
        speeder.GameObject.AddComponent<RadarEscape>().myMission = main;
        main.myAICar = speeder;
        // The stars lie 120, 230 and 340 m along the route, 1.2 m above it.
        for (int i = 0; i < 3; i++)
            Star(mission.Transform, "Star" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
                Along(route, 120f + i * 110f) + Vector3.UnitY * 1.2f).AddComponent<RadarStar>();
        mission.AddComponent<PoliceKit>().LightBar = LightBar(root.Transform);
        return root;
    }
}
