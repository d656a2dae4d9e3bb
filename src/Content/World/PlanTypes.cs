using System.Numerics;
using Veltrane.Game.Core;

namespace Veltrane.Content.World;

/// <summary>A position and a rotation in world space.</summary>
public readonly record struct Pose(Vector3 Position, Quaternion Rotation)
{
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
}

/// <summary>A box turned about y: centre, full size (metres) and yaw in degrees (+z toward +x).</summary>
public readonly record struct OrientedBox(Vector3 Center, Vector3 Size, float Yaw)
{
    public bool ContainsXZ(float x, float z)
    {
        float a = Yaw * MathF.PI / 180f;
        float dx = x - Center.X, dz = z - Center.Z;
        // Local axes: right = (cos, -sin), forward = (sin, cos) in (x, z).
        float lx = dx * MathF.Cos(a) - dz * MathF.Sin(a);
        float lz = dx * MathF.Sin(a) + dz * MathF.Cos(a);
        return MathF.Abs(lx) <= Size.X * 0.5f && MathF.Abs(lz) <= Size.Z * 0.5f;
    }

    public bool Contains(Vector3 p) =>
        ContainsXZ(p.X, p.Z) && MathF.Abs(p.Y - Center.Y) <= Size.Y * 0.5f;
}

public enum DistrictKind { Centre, Docks, Homes, Forest, Mountain, Parking, Speed, Bridge, Church }

/// <summary>A part of the city; the eight outer ones each hold one drift track.</summary>
public sealed record District(DistrictKind Kind, string Name, Vector2 Min, Vector2 Max)
{
    public Vector2 Center => (Min + Max) * 0.5f;
    public bool Contains(float x, float z) => x >= Min.X && x <= Max.X && z >= Min.Y && z <= Max.Y;
}

/// <summary>Alphamap layers of the terrain, in layer order.</summary>
public enum GroundLayer { Grass = 0, Asphalt = 1, Sand = 2, Dirt = 3, Rock = 4 }

public enum SceneryKind
{
    Tower, Building, House, Warehouse, Church, Mall, Cabin,
    Tree, Pine, Bush, Rock,
    Lamp, Bench, Bin, Cone, Barrel, Crate, Container, Crane, Bollard,
    Wall, GuardRail, TyreWall, Barrier, QuayWall, BridgeRail, BridgePier, AdBoard,
}

/// <summary>
/// One piece of scenery: a box-shaped footprint standing on the ground. <see cref="Position"/> is the centre
/// of its base; <see cref="Size"/> is width (x), height (y) and depth (z) before the yaw. A rail or barrier
/// follows the grade: <see cref="Slope"/> is the rise of its base per metre forward.
/// </summary>
public readonly record struct SceneryItem(
    SceneryKind Kind, Vector3 Position, float Yaw, Vector3 Size, int Layer, string Tag, bool Solid, int Variant, float Slope = 0f)
{
    /// <summary>
    /// How far a rail or barrier reaches below its base: its top stands full height over every bump of the
    /// ground under it, and its foot still meets the dips.
    /// </summary>
    public const float Footing = 0.3f;

    /// <summary>Long and low things that follow the grade: set level, an uphill end would stand too low to stop a car.</summary>
    public static bool FollowsGrade(SceneryKind kind) => kind is SceneryKind.GuardRail or SceneryKind.TyreWall or SceneryKind.Barrier;

    /// <summary>Metres its drawn foot and collider reach below <see cref="Position"/>.</summary>
    public float Depth => FollowsGrade(Kind) ? Footing : 0f;

    /// <summary>Its collider's turn: the yaw, then tilted nose-up by the slope.</summary>
    public Quaternion Rotation => Quaternion.CreateFromYawPitchRoll(Yaw * MathF.PI / 180f, -MathF.Atan(Slope), 0f);

    /// <summary>Its collider stops the chase camera: solid and on a layer the camera tests.</summary>
    public bool CameraObstacle => Solid && LayerMasks.Contains(LayerMasks.CameraObstacles, Layer);

    public bool Kinematic => Tag == Tags.RigidKine;

    public OrientedBox Box => new(Position + new Vector3(0, Size.Y * 0.5f, 0), Size, Yaw);
}

/// <summary>A water surface, drawn as a strip of quads, with its trigger volumes.</summary>
public sealed record WaterArea(string Name, float SurfaceY, IReadOnlyList<Vector2> LeftEdge,
    IReadOnlyList<Vector2> RightEdge, IReadOnlyList<WaterTrigger> Triggers);

/// <summary>A water trigger and the volume inside it where the water ignores the car (a bridge, or out of the way).</summary>
public readonly record struct WaterTrigger(OrientedBox Volume, OrientedBox ExceptVolume);

/// <summary>A node of a drift track: named "1".."N", facing the next node.</summary>
public readonly record struct TrackNodePlan(string Name, Vector3 Position, Quaternion Rotation, float Distance)
{
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
}

/// <summary>One drift track: its loop road, node chain and start point.</summary>
public sealed record TrackPlan(
    int Spot, string Title, DistrictKind District, int RoadId, float Width,
    IReadOnlyList<TrackNodePlan> Nodes, Pose SpawnStart, Pose ReSpawn, Pose LedSign, Vector3 Beacon,
    float LapLength, float TypicalSpeed, float TimeLimit)
{
    /// <summary>Seconds a good driver needs for one lap at the track's typical speed.</summary>
    public float TypicalLapTime => LapLength / TypicalSpeed;
}

/// <summary>A hidden bonus pickup.</summary>
public readonly record struct BonusPlace(int Id, Vector3 Position);

/// <summary>A border trigger that pushes the car back with acceleration (Force × X, 0, Force × Z).</summary>
public readonly record struct PushVolume(string Name, OrientedBox Box, int X, int Z, float Force);

/// <summary>The edge of the playable square and what marks it.</summary>
public sealed record LimitPlan(float HalfSize, IReadOnlyList<PushVolume> PushVolumes, IReadOnlyList<Vector3> MarkerPosts,
    IReadOnlyList<OrientedBox> Walls);

/// <summary>A traffic lane: a one-way centre line and the lanes a car may take at its end.</summary>
public sealed record TrafficLane(int Id, int EdgeId, IReadOnlyList<Vector3> Points, float SpeedValue, IReadOnlyList<int> Next);
