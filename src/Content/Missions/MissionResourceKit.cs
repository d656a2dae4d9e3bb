using System.Numerics;
using Veltrane.Content.Audio;
using Veltrane.Content.World;
using Veltrane.Game.Core;
using Veltrane.Game.Hud;
using Veltrane.Game.Missions;
using Veltrane.Game.Missions.Scripted;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Rendering;

namespace Veltrane.Content.Missions;

/// <summary>
/// The pieces scripted-mission resources share: the root named after the entry, the launch pose
/// "SpawnStart", the object "Mission", landing pads with their finish trigger and blinking marker, zone
/// triggers, bonus stars, beacons and intro camera points, placed on the city's ground.
/// </summary>
public static class MissionResourceKit
{
    /// <summary>Layer of mission pickups and zones: not one the helicopter crashes in (13) or the camera
    /// stops at, and it meets the player's vehicle.</summary>
    public const int PickupLayer = Layers.Pickup;

    private static readonly Lazy<Material> padPaint = new(() => new Material(Shader.Plain, "Pad") { Color = Color.White });
    private static readonly Lazy<Material> zonePaint = new(() => new Material(Shader.Find("Standard"), "Mission zone")
    {
        Color = new Color(0.2f, 0.8f, 1f, 0.25f),
        Blend = BlendMode.AlphaBlend,
        DoubleSided = true,
    });
    private static readonly Lazy<Material> starPaint = new(() => new Material(Shader.Plain, "Mission star")
    {
        EmissionColor = new Color(0.5f, 0.4f, 0.05f),
        Color = new Color(1f, 0.82f, 0.15f),
        DoubleSided = true,
    });
    private static readonly Lazy<Material> beaconPaint = new(() => new Material(Shader.Plain, ObjectNames.Beacon)
    {
        Color = new Color(1f, 0.35f, 0.1f),
        EmissionColor = new Color(0.4f, 0.12f, 0.02f),
    });

    /// <summary>The city's ground height at (x, z).</summary>
    public static float Ground(float x, float z) => CityScene.Plan.GroundHeight(x, z);

    public static Vector3 OnGround(Vector3 p, float above = 0f) => new(p.X, Ground(p.X, p.Z) + above, p.Z);

    /// <summary>The resource's root, named after the entry ("S&lt;Id&gt;-prefab").</summary>
    public static GameObject Root(ScriptedMission entry) => new(entry.PrefabName);

    /// <summary>Where the player's vehicle starts: read by the mission flow before the resource is instantiated.</summary>
    public static Transform SpawnStart(GameObject root, Vector3 position, float yawDegrees) =>
        Marker(root.Transform, ObjectNames.SpawnStart, position, yawDegrees);

    public static Transform Marker(Transform parent, string name, Vector3 position, float yawDegrees = 0f)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.SetPositionAndRotation(position, Angles.Euler(0f, yawDegrees, 0f));
        return go.Transform;
    }

    /// <summary>An intro camera point at <paramref name="position"/> whose right vector is the drift direction.</summary>
    public static Transform CameraPoint(Transform parent, string name, Vector3 position, Vector3 lookAt)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.SetPositionAndRotation(position, Angles.LookRotation(lookAt - position));
        return go.Transform;
    }

    /// <summary>"Mission" with its success sound; the controller goes on it.</summary>
    public static GameObject MissionObject(GameObject root, out AudioSource success)
    {
        var go = new GameObject(ObjectNames.Mission);
        go.Transform.SetParent(root.Transform, false);
        success = go.AddComponent<AudioSource>();
        success.Clip = StockSounds.Star();
        success.PlayOnAwake = false;
        success.SpatialBlend = 0f;
        return go;
    }

    /// <summary>
    /// A landing pad on the ground: a deck the helicopter lands on (layer 9, a box of <paramref name="size"/>
    /// metres square), the finish trigger above it and the marker, which starts with its blinking off.
    /// </summary>
    public static EndMission LandingPad(Transform parent, Vector3 groundPoint, float size = 12f, string name = ObjectNames.EndMission)
    {
        var pad = new GameObject(name) { Layer = PickupLayer };
        pad.Transform.SetParent(parent, false);
        pad.Transform.Position = groundPoint + new Vector3(0f, 0.3f, 0f);
        pad.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Box(new Vector3(size, 0.3f, size), "Pad");
        pad.AddComponent<MeshRenderer>().SharedMaterial = padPaint.Value;
        var trigger = pad.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(size, 4f, size);
        trigger.Center = new Vector3(0f, 2f, 0f);
        trigger.IsTrigger = true;
        var marker = pad.AddComponent<Clignote>();
        marker.isWarning = false;
        marker.colorWarn = new Color(0.2f, 1f, 0.3f);
        var end = pad.AddComponent<EndMission>();

        var deck = new GameObject("Deck") { Layer = Layers.Ground };
        deck.Transform.SetParent(pad.Transform, false);
        deck.AddComponent<BoxCollider>().Size = new Vector3(size, 0.3f, size);
        return end;
    }

    /// <summary>A zone trigger box, drawn as a translucent volume; the caller adds its zone component.</summary>
    public static GameObject Zone(Transform parent, string name, Vector3 centre, Vector3 size)
    {
        var go = new GameObject(name) { Layer = PickupLayer };
        go.Transform.SetParent(parent, false);
        go.Transform.Position = centre;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        go.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Box(size, name);
        go.AddComponent<MeshRenderer>().SharedMaterial = zonePaint.Value;
        return go;
    }

    /// <summary>A bonus star: a spinning-free gold marker with a trigger of radius 2.5 m; the caller adds its pickup.</summary>
    public static GameObject Star(Transform parent, string name, Vector3 at)
    {
        var go = new GameObject(name) { Layer = PickupLayer };
        go.Transform.SetParent(parent, false);
        go.Transform.Position = at;
        var c = go.AddComponent<SphereCollider>();
        c.Radius = 2.5f;
        c.IsTrigger = true;
        go.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Sphere(0.9f, 12, 6, "Mission star");
        go.AddComponent<MeshRenderer>().SharedMaterial = starPaint.Value;
        return go;
    }

    /// <summary>"Beacon": the post the goal line's arrow points at.</summary>
    public static GameObject Beacon(Transform parent, Vector3 at)
    {
        var go = new GameObject(ObjectNames.Beacon);
        go.Transform.SetParent(parent, false);
        go.Transform.Position = at;
        go.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Cylinder(0.4f, 6f, 10, ObjectNames.Beacon);
        go.AddComponent<MeshRenderer>().SharedMaterial = beaconPaint.Value;
        return go;
    }
}
