/*
 * Builds one helicopter mission on the track of spot 1. Missions yields the entry with a delegate,
 * and only calling that delegate runs Build. Build takes its points from Route, sets them at
 * chosen heights above the city's ground and hangs the zone, star, beacon and pad under one root.
 * It also hands the HelipadMain controller its sound, beacon and camera point.
 */
using System.Numerics;
using Veltrane.Content.World;
using Veltrane.Game.Missions;
using Veltrane.Game.Missions.Scripted;
using Veltrane.Game.Missions.Scripted.Flight;
using static Veltrane.Content.Missions.MissionResourceKit;

namespace Veltrane.Content.Missions;

/// <summary>The first helicopter flight: from the Docker Track's start along its road, through a zone and onto a pad.</summary>
public sealed class FlightMissions : IMissionTheme
{
    public const int FirstFlightId = 901;

    public IEnumerable<MissionResource> Missions()
    {
        var entry = new ScriptedMission(new OneMission
        {
            Id = FirstFlightId,
            Type = 0,
            line1 = "First Flight",
            line2 = "Fly through the zone and land on the pad",
            star3 = 2,
            star2 = 1,
            star1 = 0,
            opt2 = 150,
            coin = 300,
            spotId = 1,
        }, nameof(HelipadMain), "Flight", MissionVehicle.Helicopter);
        // The track comes from this argument and not from the entry, so it has to name the same
        // spot as spotId.
        yield return new MissionResource(entry, () => Build(entry, CityScene.Plan.TrackForSpot(1)!));
    }

    /// <summary>Points along the track's road: the start, the zone a third of the way, the pad two thirds on.</summary>
    public static (Vector3 start, float yaw, Vector3 zone, Vector3 pad, Vector3 star) Route(TrackPlan track)
    {
        var nodes = track.Nodes;
        var start = track.SpawnStart.Position;
        // Integer division picks the nodes: with 60 nodes the zone is node 10 and the pad node 20.
        // With one or two nodes both are node 0.
        var zone = nodes[Math.Min(nodes.Count - 1, nodes.Count / 6)].Position;
        var pad = nodes[Math.Min(nodes.Count - 1, nodes.Count / 3)].Position;
        var star = Vector3.Lerp(start, zone, 0.5f);
        // Degrees from +Z toward +X: a zone straight along +X of the start gives 90.
        float yaw = MathF.Atan2(zone.X - start.X, zone.Z - start.Z) * 180f / MathF.PI;
        return (start, yaw, zone, pad, star);
    }

    private static Veltrane.Platform.Core.GameObject Build(ScriptedMission entry, TrackPlan track)
    {
        var (start, yaw, zone, pad, star) = Route(track);
        var root = Root(entry);
        SpawnStart(root, OnGround(start, 0.2f), yaw);
        var mission = MissionObject(root, out var success);
        var main = mission.AddComponent<HelipadMain>();
        main.audioOk = success;
        // The box is 20 m high, so a centre 18 m up spans 8 to 28 m.
        var zoneCentre = OnGround(zone, 18f);
        Zone(mission.Transform, "Zone", zoneCentre, new Vector3(24f, 20f, 24f)).AddComponent<HelipadZone>();
        Star(mission.Transform, "Star1", OnGround(star, 12f)).AddComponent<HelipadStar>();
        main.Beacon = Beacon(root.Transform, OnGround(zone, 0f));
        main.CameraFirstPos = CameraPoint(root.Transform, "CameraFirstPos", OnGround(start, 0f) + new Vector3(-25f, 20f, -25f), zoneCentre);
        LandingPad(root.Transform, OnGround(pad));
        return root;
    }
}
