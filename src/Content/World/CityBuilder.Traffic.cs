using System.Numerics;
using Veltrane.Content.Cars;
using Veltrane.Game.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Kits.TrafficKit;
using Veltrane.Platform.Physics;

namespace Veltrane.Content.World;

public sealed partial class CityBuilder
{
    /// <summary>Lane value of a road: its km/h × 10, so roads of 70 km/h and more (above 500) are fast lanes.</summary>
    public static float LaneValue(Road road) => road.SpeedValue * 10f;

    /// <summary>
    /// The empty "TrafficCarsContainer" with the traffic spawner on it: lanes from every road but the drift
    /// tracks, and the car templates under it (inactive).
    /// </summary>
    private IEnumerator<float> AddTraffic()
    {
        var container = new GameObject(ObjectNames.TrafficCarsContainer);
        for (int layer = 0; layer < 32; layer++)
            if (layer != Layers.PlayerVehicle) Physics.IgnoreLayerCollision(Layers.TrafficImposter, layer);

        var spawner = container.AddComponent<TrafficSpawner>();
        spawner.Lanes = BuildLaneGraph(plan);
        for (int i = 0; i < TrafficModels.Models.Length; i++)
        {
            yield return i / (float)TrafficModels.Models.Length;
            var model = TrafficModels.Create(i, Layers.TrafficReal, Layers.TrafficImposter);
            model.Transform.SetParent(container.Transform, false);
            spawner.CarModels.Add(model);
        }
    }

    /// <summary>The city's lanes as the traffic kit's graph; drift-track loops are left to the player.</summary>
    public static LaneGraph BuildLaneGraph(CityPlan plan)
    {
        var net = plan.Roads;
        var graph = new LaneGraph();
        var ids = new Dictionary<int, int>();
        foreach (var lane in net.Lanes)
        {
            var edge = net.Edges[lane.EdgeId];
            var road = net.Roads[edge.RoadId];
            if (road.Kind == RoadKind.Track || lane.Points.Count < 2) continue;
            var end = lane.Points[^1];
            var a = net.Junctions[edge.From];
            var b = net.Junctions[edge.To];
            var j = Vector3.DistanceSquared(a.Position, end) <= Vector3.DistanceSquared(b.Position, end) ? a : b;
            ids[lane.Id] = graph.AddLane(lane.Points, LaneValue(road), j.DeadEnd ? -1 : j.Id);
        }
        foreach (var lane in net.Lanes)
        {
            if (!ids.TryGetValue(lane.Id, out int from)) continue;
            foreach (int n in lane.Next)
                if (ids.TryGetValue(n, out int to)) graph.Connect(from, to);
        }
        graph.Build();
        return graph;
    }
}
