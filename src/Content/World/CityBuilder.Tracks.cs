using System.Numerics;
using Veltrane.Content.Audio;
using Veltrane.Game.Core;
using Veltrane.Game.Missions;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Physics;

namespace Veltrane.Content.World;

public sealed partial class CityBuilder
{
    /// <summary>
    /// The mission music the drift tracks start. Not on "Missions" itself: the manager's own sound source is
    /// the choice click, which would otherwise play the music.
    /// </summary>
    private static void AddMissionMusic()
    {
        var go = new GameObject("MissionMusic");
        var music = go.AddComponent<AudioSource>();
        music.Clip = StockSounds.MissionMusic();
        music.Loop = true;
        music.PlayOnAwake = false;
        music.SpatialBlend = 0f;
        music.Volume = 0.45f;
        go.AddComponent<MissionMusicLink>();
    }

    /// <summary>Metres the kerb and pavement of a track stand above the ground under the road (the asphalt is drawn 5 cm up, the kerb 17 cm).</summary>
    public const float PavementKerbHeight = 0.11f;

    /// <summary>
    /// Solid kerbs along the drift tracks that have them drawn with a pavement behind: a low slab from the
    /// road's edge over the pavement, on the ground layer, that the wheels ride up on, so a car mounts it and
    /// drives on; tagged so that touching one fails no drift. The red and white strips inside the edge of the
    /// other tracks stay drawn only: 2 cm proud, they would only jolt the AI cars that race there.
    /// </summary>
    private void AddTrackKerbs(GameObject parent)
    {
        var net = plan.Roads;
        foreach (var kerb in net.Kerbs)
        {
            var edge = net.Edges[kerb.EdgeId];
            var road = net.Roads[edge.RoadId];
            if (road.Kind != RoadKind.Track || kerb.Style != KerbStyle.Sidewalk || road.SidewalkWidth <= 0f) continue;
            float width = road.SidewalkWidth + 0.3f;
            for (int i = 0; i + 1 < kerb.Points.Count; i++)
            {
                var a = kerb.Points[i]; var b = kerb.Points[i + 1];
                var along = b - a;
                float length = along.Length();
                if (length < 0.05f) continue;
                var mid = (a + b) * 0.5f;
                var go = new GameObject("Kerb") { Layer = Layers.Ground, Tag = Tags.DriftOK };
                go.Transform.SetParent(parent.Transform, false);
                go.Transform.Position = mid - Inward(edge.Points, mid) * (width * 0.5f);
                go.Transform.Rotation = Angles.LookRotation(along, Vector3.UnitY);
                var box = go.AddComponent<BoxCollider>();
                // Half a metre deep, so that no gap opens under a bend or a change of slope.
                box.Size = new Vector3(width, 0.5f, length + 0.1f);
                box.Center = new Vector3(0f, PavementKerbHeight - 0.25f, 0f);
                Stats.Colliders++;
            }
        }
    }

    /// <summary>Unit ground direction from a point on a kerb line toward the centre line of its road.</summary>
    private static Vector3 Inward(IReadOnlyList<Vector3> centre, Vector3 at)
    {
        var best = centre[0];
        float bestD = float.MaxValue;
        for (int i = 0; i + 1 < centre.Count; i++)
        {
            var a = centre[i]; var ab = centre[i + 1] - a;
            float t = ab.LengthSquared() > 1e-8f ? Math.Clamp(Vector3.Dot(at - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            var p = a + ab * t;
            float d = Vector3.DistanceSquared(p, at);
            if (d < bestD) { bestD = d; best = p; }
        }
        var to = new Vector3(best.X - at.X, 0f, best.Z - at.Z);
        return to.LengthSquared() > 1e-8f ? Vector3.Normalize(to) : Vector3.UnitX;
    }
}
