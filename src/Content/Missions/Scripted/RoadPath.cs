using System.Numerics;
using Veltrane.Content.World;
using Veltrane.Platform.Maths;

namespace Veltrane.Content.Missions.Scripted;

/// <summary>A named road of the city as a path: points and headings by distance along it, on its surface.</summary>
public sealed class RoadPath
{
    private readonly IReadOnlyList<Vector3> points;
    private readonly float[] at;

    public RoadPath(string name)
    {
        var road = CityScene.Plan.Roads.Roads.First(r => r.Name == name);
        points = road.Points;
        at = new float[points.Count];
        for (int i = 1; i < points.Count; i++) at[i] = at[i - 1] + Vector3.Distance(points[i - 1], points[i]);
    }

    public float Length => at[^1];

    /// <summary>The point <paramref name="s"/> metres along, <paramref name="side"/> metres to its right, on the
    /// ground there (the road's surface on the road), and the road's heading there in degrees.</summary>
    public (Vector3 point, float yaw) At(float s, float side = 0f)
    {
        s = Math.Clamp(s, 0f, Length);
        int i = 1;
        while (i < points.Count - 1 && at[i] < s) i++;
        var a = points[i - 1];
        var b = points[i];
        float f = at[i] > at[i - 1] ? (s - at[i - 1]) / (at[i] - at[i - 1]) : 0f;
        var p = Vector3.Lerp(a, b, f);
        var dir = Vector3.Normalize(new Vector3(b.X - a.X, 0f, b.Z - a.Z));
        var right = new Vector3(dir.Z, 0f, -dir.X);
        p += right * side;
        float yaw = MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI;
        return (new Vector3(p.X, Surface(p.X, p.Z), p.Z), yaw);
    }

    /// <summary>The surface a vehicle or animal stands on: the road's where there is one, else the ground.</summary>
    public static float Surface(float x, float z)
    {
        var plan = CityScene.Plan;
        return plan.Roads.Nearest(x, z, 8f, out var road, out float d, out float h) && d <= road.HalfWidth + 0.5f ? h : plan.GroundHeight(x, z);
    }

    public static Quaternion Yaw(float degrees) => Angles.Euler(0f, degrees, 0f);
}
