/*
 * Lists two storm helicopter missions and builds the scene of each on demand. Missions pairs an
 * entry with a build delegate, so nothing is placed in the world until that delegate runs. Build
 * lays a flight along a track: spawn at its start, cylinders, zone and beacon at its highest node,
 * and a landing pad back near the start. BuildRescue instead takes the finished helicopter rescue
 * and adds a storm component to its mission object.
 */
using System.Numerics;
using Veltrane.Content.World;
using Veltrane.Game.Missions;
using Veltrane.Game.Missions.Scripted;
using Veltrane.Game.Missions.Scripted.Rescue;
using Veltrane.Game.Missions.Scripted.Storm;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;
using static Veltrane.Content.Missions.MissionResourceKit;

namespace Veltrane.Content.Missions;

/// <summary>The storm flight: from the mountain road's start up to the oxygen cylinders at its top, then back down to a pad.</summary>
public sealed class StormMissions : IMissionTheme
{
    public const int StormId = 942, StormRescueId = 943;

    /// <summary>
    /// Lazy, so the shader lookup waits for the first cylinder; the cylinders then share this one
    /// material.
    /// </summary>
    private static readonly Lazy<Material> cylinderPaint = new(() => new Material(Shader.Find("Standard"), "Oxygen cylinder") { Color = new Color(0.2f, 0.55f, 0.25f) });

    public IEnumerable<MissionResource> Missions()
    {
        var entry = new ScriptedMission(new OneMission
        {
            Id = StormId,
            Type = 0,
            line1 = "Storm Flight",
            line2 = "Fetch the oxygen cylinders from the mountain top",
            star3 = 2,
            star2 = 1,
            star1 = 0,
            coin = 500,
            spotId = 3,
        }, nameof(TempestMain), "Storm", MissionVehicle.Helicopter);
        // The track is looked up when the delegate runs, not when the missions are listed. The 3
        // repeats the entry's spotId, so change the two together.
        yield return new MissionResource(entry, () => Build(entry, CityScene.Plan.TrackForSpot(3)!));

        var rescue = new ScriptedMission(new OneMission
        {
            Id = StormRescueId,
            Type = 34,
            line1 = "Storm Rescue",
            line2 = "Lift the man with the ladder in the storm",
            star3 = 2,
            star2 = 1,
            star1 = 0,
            coin = 500,
            spotId = 1,
        }, nameof(RescueHeli), "Storm", MissionVehicle.Helicopter);
        yield return new MissionResource(rescue, () => BuildRescue(rescue));
    }

    /// <summary>The rope-ladder rescue with the storm over it.</summary>
    private static GameObject BuildRescue(ScriptedMission entry)
    {
        // The rescue has to be built first: the mission object and its RescueHeli are both looked
        // up in the result, and the storm component is given the latter.
        var root = Scripted.HeliWork.HeliWorkMissions.BuildRescue(entry);
        var mission = root.Transform.Find(Veltrane.Game.Core.ObjectNames.Mission)!.GameObject;
        var storm = mission.AddComponent<TempestSimple>();
        storm.skyTempest = Resources.Load<Material>(Skies.Tempest);
        storm.myMission = mission.GetComponent<RescueHeli>();
        return root;
    }

    /// <summary>The top: the mountain road's highest node.</summary>
    public static Vector3 Top(TrackPlan track) => track.Nodes.Select(n => n.Position).MaxBy(p => Ground(p.X, p.Z));

    private static GameObject Build(ScriptedMission entry, TrackPlan track)
    {
        var root = Root(entry);
        var start = track.SpawnStart;
        var f = start.Forward;
        // Atan2(X, Z) measures yaw from the Z axis: a forward of (0, 0, 1) gives 0 degrees and (1,
        // 0, 0) gives 90.
        SpawnStart(root, OnGround(start.Position, 0.2f), MathF.Atan2(f.X, f.Z) * 180f / MathF.PI);
        var mission = MissionObject(root, out var success);
        var main = mission.AddComponent<TempestMain>();
        main.audioOk = success;
        main.skyTempest = Resources.Load<Material>(Skies.Tempest);
        var top = OnGround(Top(track));
        var colis = new GameObject("Colis");
        colis.Transform.SetParent(mission.Transform, false);
        colis.Transform.Position = top + new Vector3(4f, 0f, 0f);
        for (int i = 0; i < 3; i++)
        {
            var c = new GameObject("Cylinder");
            c.Transform.SetParent(colis.Transform, false);
            // The cylinders stand in a row at x = 0, 0.5 and 1; the 0.7 is half of the 1.4 passed
            // to the mesh.
            c.Transform.LocalPosition = new Vector3(i * 0.5f, 0.7f, 0f);
            c.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Cylinder(0.2f, 1.4f, 10, "Oxygen cylinder");
            c.AddComponent<MeshRenderer>().SharedMaterial = cylinderPaint.Value;
        }
        main.Colis = colis;
        Zone(mission.Transform, "LandingZone", OnGround(top, 6f), new Vector3(16f, 12f, 16f)).AddComponent<TempestSlowmode>();
        var stars = new GameObject("Stars");
        stars.Transform.SetParent(mission.Transform, false);
        // The star's height is the mean of the two end points, not a height sampled from the
        // ground below it.
        Star(stars.Transform, "Star1", Vector3.Lerp(OnGround(start.Position, 25f), OnGround(top, 25f), 0.5f)).AddComponent<TempestStar>();
        main.Star2 = stars;
        main.myBeacon = Beacon(root.Transform, top);
        // Moving 30 along the forward direction can leave the ground's surface, so the pad goes
        // through OnGround again where it is used.
        var pad = OnGround(start.Position) + 30f * f;
        main.beaconPos2 = Marker(root.Transform, "BeaconPos2", OnGround(pad));
        main.CameraFirstPos = CameraPoint(root.Transform, "CameraFirstPos", top + new Vector3(-30f, 20f, -30f), top);
        LandingPad(root.Transform, OnGround(pad));
        return root;
    }
}
