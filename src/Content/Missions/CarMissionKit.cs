using System.Numerics;
using Veltrane.Content.Audio;
using Veltrane.Content.Cars;
using Veltrane.Content.World;
using Veltrane.Game.Core;
using Veltrane.Game.Missions;
using Veltrane.Game.Missions.Scripted.Police;
using Veltrane.Game.Vehicles.Ai;
using Veltrane.Game.World;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;
using static Veltrane.Content.Missions.MissionResourceKit;

namespace Veltrane.Content.Missions;

/// <summary>
/// The pieces the car missions share: routes along a drift track's loop road, AI cars on them (driven, and
/// refereed for the scripted types), finish triggers, smoke, bursts of balloons and the police light bar.
/// </summary>
public static class CarMissionKit
{
    private static readonly Lazy<Material> barPaint = new(() => new Material(Shader.Plain, "Light bar")
    {
        Color = new Color(0.15f, 0.15f, 0.18f),
    });

    /// <summary>The track's nodes from <paramref name="from"/> on, <paramref name="count"/> of them, wrapping round the loop.</summary>
    public static List<Vector3> Route(TrackPlan track, int from, int count)
    {
        var n = track.Nodes;
        var list = new List<Vector3>();
        for (int i = 0; i < count; i++) list.Add(OnGround(n[(from + i) % n.Count].Position));
        return list;
    }

    public static float YawOf(Vector3 from, Vector3 to) => MathF.Atan2(to.X - from.X, to.Z - from.Z) * Angles.Rad2Deg;

    /// <summary>A point <paramref name="metres"/> along the route from its first point (clamped to its end).</summary>
    public static Vector3 Along(IReadOnlyList<Vector3> route, float metres)
    {
        for (int i = 1; i < route.Count; i++)
        {
            float d = Vector3.Distance(route[i - 1], route[i]);
            if (metres <= d) return OnGround(Vector3.Lerp(route[i - 1], route[i], d > 0f ? metres / d : 0f));
            metres -= d;
        }
        return route[^1];
    }

    /// <summary>Waypoints for an <see cref="AICarController"/> under <paramref name="parent"/>.</summary>
    public static WaypointsContainer Waypoints(Transform parent, string name, IReadOnlyList<Vector3> points)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var container = go.AddComponent<WaypointsContainer>();
        for (int i = 0; i < points.Count; i++)
        {
            var next = points[Math.Min(i + 1, points.Count - 1)];
            var prev = points[Math.Max(i - 1, 0)];
            var wp = Marker(go.Transform, "WP" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), points[i] + Vector3.UnitY, YawOf(prev, next));
            container.waypoints.Add(wp);
        }
        return container;
    }

    /// <summary>A chain of checks for an <see cref="AIMain"/> referee, the last one its route's end.</summary>
    public static AIChecks Checks(Transform parent, string name, IReadOnlyList<Vector3> points, float radius = 15f)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        AIChecks? first = null, last = null;
        for (int i = 0; i < points.Count; i++)
        {
            var c = new GameObject("Check" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            c.Transform.SetParent(go.Transform, false);
            c.Transform.Position = points[i];
            var check = c.AddComponent<AIChecks>();
            check.minDistanceOK = radius;
            if (last != null) last.nextId = check;
            first ??= check;
            last = check;
        }
        return first!;
    }

    /// <summary>
    /// An AI car under <paramref name="parent"/> at the route's first point, driving the route at
    /// <paramref name="kmh"/> (once round when <paramref name="laps"/> is 1).
    /// </summary>
    public static AICarController RouteCar(Transform parent, string name, IReadOnlyList<Vector3> route, float kmh,
        int car = 3, Color? paint = null, bool police = false, int laps = 1, Vector3? at = null)
    {
        var start = at ?? route[0];
        var waypoints = Waypoints(parent, name + " route", route.Skip(1).ToList());
        var ai = AiCarModels.Create(name, OnGround(start, 0.3f), YawOf(start, route[1]), car, paint, police, d =>
        {
            d.waypointsContainer = waypoints;
            d.originalMaxSpeed = kmh;
            d.nbLap = laps;
            d.nextWaypointPassRadius = 14;
            // The loops' cones, tyre walls and lamps would pull a car off its line into a stall.
            d.AvoidObject = false;
            d.OffsetCheckpointPos = 0;
        });
        ai.Transform.SetParent(parent, true);
        BrakeZones(waypoints.Transform, [start, .. route.Skip(1)], MathF.Min(kmh, 38f));
        return ai;
    }

    /// <summary>
    /// Unseen brake zones on the approach to the route's sharp bends (60° or more within 25 m): an AI car slows
    /// to <paramref name="kmh"/> there instead of running wide into the tyre walls of the drift tracks.
    /// </summary>
    public static void BrakeZones(Transform parent, IReadOnlyList<Vector3> route, float kmh)
    {
        Vector3? last = null;
        for (int i = 1; i + 1 < route.Count; i++)
        {
            float turn = 0f, run = 0f;
            for (int k = i; k + 1 < route.Count && run < 25f; k++)
            {
                turn += Angles.Angle(Flat(route[k] - route[k - 1]), Flat(route[k + 1] - route[k]));
                run += Vector3.Distance(route[k], route[k + 1]);
            }
            if (turn < 60f || (last is Vector3 l && Vector3.Distance(l, route[i]) < 20f)) continue;
            last = route[i];
            var dir = Vector3.Normalize(Flat(route[i] - route[i - 1]));
            var go = new GameObject("BrakeZone" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            go.Transform.SetParent(parent, false);
            go.Transform.Position = route[i] - dir * 8f;
            go.Transform.Rotation = Angles.LookRotation(dir, Vector3.UnitY);
            var box = go.AddComponent<Platform.Physics.BoxCollider>();
            box.Size = new Vector3(16f, 5f, 24f);
            box.Center = new Vector3(0f, 2.5f, 0f);
            box.IsTrigger = true;
            go.AddComponent<BrakeZone>().targetSpeed = kmh;
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>
    /// A car of the scripted kind: driven along the route (round it <paramref name="laps"/> times), refereed by an
    /// <see cref="AIMain"/> on checks that follow it the same number of times.
    /// </summary>
    public static AIMain RefereedCar(Transform parent, string name, IReadOnlyList<Vector3> route, float kmh, int car = 3, Color? paint = null,
        int laps = 1)
    {
        var driver = RouteCar(parent, name, route, kmh, car, paint, laps: laps);
        driver.CrashIfStoped = false;
        var referee = driver.GameObject.AddComponent<AIMain>();
        var loop = route.Skip(1).ToList();
        referee.firstCheck = Checks(parent, name + " checks", [.. Enumerable.Repeat(loop, laps).SelectMany(l => l)]);
        referee.modeCourse = 0;
        return referee;
    }

    /// <summary>A finish trigger box on the ground, without a marker: it takes the player's car whenever it is shown.</summary>
    public static EndMission Finish(Transform parent, Vector3 groundPoint, float size = 14f, string name = ObjectNames.EndMission)
    {
        var go = Zone(parent, name, OnGround(groundPoint, 2f), new Vector3(size, 4f, size));
        go.Layer = PickupLayer;
        return go.AddComponent<EndMission>();
    }

    /// <summary>Smoke over a wrecked car (the player's), hidden until shown.</summary>
    public static GameObject Smoke(Transform parent, Vector3 at, bool followPlayer = true)
    {
        var go = new GameObject("CrashedSmokes");
        go.Transform.SetParent(parent, false);
        go.Transform.Position = at;
        var ps = go.AddComponent<ParticleSystem>();
        CarEffects.DriftSmoke(ps, new Color(0.25f, 0.25f, 0.27f, 0.8f));
        ps.RateOverTime = 14f;
        ps.GravityModifier = -0.1f;
        if (followPlayer) go.AddComponent<FollowPlayer>();
        go.SetActive(!followPlayer);
        return go;
    }

    /// <summary>A burst of balloons: bright spheres flung up, gone after a second.</summary>
    public static GameObject BalloonBurst(Transform parent)
    {
        var go = BurstEffects.Burst(parent, "BalloonBurst", new(new Color(1f, 0.25f, 0.45f), Radius: 0.6f, Rate: 90f,
            Lifetime: 0.9f, Speed: 7f, Size: 0.5f, MaxParticles: 120, Life: 0.8f, Gravity: 0.4f));
        var pop = go.AddComponent<AudioSource>();
        pop.Clip = StockSounds.Click();
        pop.PlayOnAwake = true;
        return go;
    }

    /// <summary>
    /// Six pulsing flares, red, white and blue on either half, along a light bar <paramref name="width"/> metres wide
    /// and <paramref name="height"/> above its centre; they start switched off.
    /// </summary>
    public static Gyrophare Flares(GameObject bar, float width, float height)
    {
        var lights = bar.AddComponent<Gyrophare>();
        // Our flares are sized by their brightness: a full pulse near a street lamp's glow, twice over.
        lights.MaxBright = 1.1f;
        LensFlare Flare(string name, float x, Color c)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(bar.Transform, false);
            go.Transform.LocalPosition = new Vector3(x * width, height, 0f);
            var f = go.AddComponent<LensFlare>();
            f.Color = c;
            f.Size = 0.05f;
            f.Range = 220f;
            f.Brightness = 0f;
            f.Enabled = false;
            return f;
        }
        var red = new Color(1f, 0.12f, 0.1f);
        var blue = new Color(0.15f, 0.3f, 1f);
        var white = new Color(1f, 1f, 1f);
        lights.red = Flare("Red", -0.5f, red);
        lights.white = Flare("White", -0.15f, white);
        lights.blue = Flare("Blue", 0.5f, blue);
        lights.red2 = Flare("Red2", -0.35f, red);
        lights.white2 = Flare("White2", 0.15f, white);
        lights.blue2 = Flare("Blue2", 0.35f, blue);
        return lights;
    }

    /// <summary>
    /// The police light bar with its six flares and the siren, as a roof piece; <see cref="PoliceKit"/> puts it
    /// on the player's car for the mission.
    /// </summary>
    public static GameObject LightBar(Transform parent)
    {
        var bar = new GameObject("LightBar");
        bar.Transform.SetParent(parent, false);
        bar.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Box(new Vector3(1.2f, 0.14f, 0.3f), "Light bar");
        bar.AddComponent<MeshRenderer>().SharedMaterial = barPaint.Value;
        var lights = Flares(bar, width: 1f, height: 0.12f);
        lights.Enabled = false;
        var sirenObject = new GameObject("Siren");
        sirenObject.Transform.SetParent(bar.Transform, false);
        var source = sirenObject.AddComponent<AudioSource>();
        source.Loop = true;
        source.PlayOnAwake = false;
        source.SpatialBlend = 0f;
        var siren = sirenObject.AddComponent<Siren>();
        siren.a.Add(StockSounds.Siren());
        var gyro = bar.AddComponent<GyroManage>();
        gyro.gyro1 = lights;
        gyro.audioSiren = siren;
        return bar;
    }
}
