/*
 * Builds the props of the course missions as small trees of game objects. A prop builder makes its
 * object through Child, draws it through Draw, gives it a touch volume through TriggerBox and adds
 * the behaviour that belongs to it. Gate and AirRing also return a CheckWarn; the caller collects
 * these in course order and passes them to Chain once all exist. The post, ring, cone and star
 * meshes are built on first use and then shared, while checkpoints and finishes get materials of
 * their own.
 */
using System.Numerics;
using Veltrane.Content.Art;
using Veltrane.Content.World;
using Veltrane.Game.Core;
using Veltrane.Game.Hud;
using Veltrane.Game.Missions;
using Veltrane.Game.Missions.Scripted.Courses;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Rendering;

namespace Veltrane.Content.Missions.Scripted.Courses;

/// <summary>
/// The pieces the course missions are laid out with: gates and rings, cones, grass strips, pickups and finishes.
/// Triggers sit on the pickup layer; the models on the scenery layers, for the camera's cull distances.
/// </summary>
internal static class CourseKit
{
    /// <summary>
    /// Check hands this and Idle to a checkpoint as its two colours. Checkpoint materials also
    /// start out Idle, so the two must stay in step.
    /// </summary>
    public static readonly Color Active = new(1f, 0.55f, 0.05f);
    public static readonly Color Idle = new(0.75f, 0.78f, 0.82f);

    /// <summary>
    /// A centre at y = 1.6 and a height of 3.2 stand the posts on the ground. Their outer faces,
    /// 4.375 m from the middle, lie just inside the 4.5 m half-width of Gate's trigger.
    /// </summary>
    private static readonly Lazy<Mesh> postsMesh = new(() =>
    {
        var b = new MeshBuilder();
        foreach (float x in new[] { -4.2f, 4.2f }) MeshShapes.AddBox(b, new Vector3(x, 1.6f, 0f), new Vector3(0.35f, 3.2f, 0.35f));
        return b.ToMesh("Checkpoint posts");
    });
    private static readonly Lazy<Mesh> gateRing = new(() => Ring(4.5f, 0.35f, "Checkpoint ring"));
    private static readonly Lazy<Mesh> airRing = new(() => Ring(6f, 0.5f, "Air ring"));
    private static readonly Lazy<Mesh> coneMesh = new(() =>
    {
        var b = new MeshBuilder();
        CityMeshKit.Pyramid(b, Vector3.Zero, 0.5f, 0.75f, 0, new Color32(255, 110, 20, 255));
        return b.ToMesh("Course cone");
    });
    /// <summary>
    /// Two pyramids share one base, the second with a negative height, so the star reaches 0.8 m
    /// above and below its origin and spins about its own middle.
    /// </summary>
    private static readonly Lazy<Mesh> starMesh = new(() =>
    {
        var b = new MeshBuilder();
        CityMeshKit.Pyramid(b, Vector3.Zero, 1.1f, 0.8f, 0, new Color32(250, 206, 40, 255));
        CityMeshKit.Pyramid(b, Vector3.Zero, 1.1f, -0.8f, 0, new Color32(250, 206, 40, 255));
        return b.ToMesh("Course star");
    });
    private static readonly Lazy<Material> vertexColours = new(() => new Material(Shader.Plain, "Course props") { DoubleSided = true });
    private static readonly Lazy<Material> starMaterial = new(() =>
        new Material(Shader.Plain, "Course star") { EmissionColor = new Color(0.5f, 0.4f, 0.05f), DoubleSided = true });
    private static readonly Lazy<Material> grassMaterial = new(() => new Material(Shader.Plain, "Course grass") { Color = new Color(0.3f, 0.62f, 0.22f) });

    /// <summary>An upright octagonal ring of radius <paramref name="r"/> in the x-y plane, its bottom at y = 0.</summary>
    private static Mesh Ring(float r, float thickness, string name)
    {
        var b = new MeshBuilder();
        for (int i = 0; i < 8; i++)
        {
            // The extra half step of 22.5° puts flat sides, not corners, at the top and bottom.
            // For r = 4.5 the first corner is at (4.16, 6.22), and the lowest side (i = 5) runs
            // level at about y = 0.34.
            float a0 = i * MathF.PI / 4f + MathF.PI / 8f, a1 = a0 + MathF.PI / 4f;
            var p0 = new Vector3(MathF.Cos(a0) * r, r + MathF.Sin(a0) * r, 0f);
            var p1 = new Vector3(MathF.Cos(a1) * r, r + MathF.Sin(a1) * r, 0f);
            var mid = (p0 + p1) / 2f;
            var along = Vector3.Normalize(p1 - p0);
            // The ring's centre is at height r, so r is taken off first; otherwise the boxes would
            // not face squarely away from the centre.
            var outward = Vector3.Normalize(new Vector3(mid.X, mid.Y - r, 0f));
            // These are half-extents. The extra half thickness at each end makes neighbouring
            // boxes overlap, so no gap opens at the corners.
            Facets.Box(b, mid, along, outward, Vector3.UnitZ, new Vector3((p1 - p0).Length() / 2f + thickness / 2f, thickness / 2f, thickness / 2f));
        }
        return b.ToMesh(name);
    }

    /// <summary>
    /// The pose is in world space and set after parenting, so a prop and its model can be given the
    /// same position without subtracting the parent's. With no layer named, even a bare marker
    /// lands on the pickup layer.
    /// </summary>
    public static GameObject Child(Transform parent, string name, Vector3 position, Quaternion rotation, int layer = MissionResourceKit.PickupLayer)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.SetParent(parent, false);
        go.Transform.SetPositionAndRotation(position, rotation);
        return go;
    }

    /// <summary>
    /// Mesh and material are assigned by reference: recolouring a material that several props share
    /// recolours them all, so a prop that must change alone needs a new one, as in Gate.
    /// </summary>
    private static void Draw(GameObject go, Mesh mesh, Material material)
    {
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    /// <summary>
    /// The size is the full extent and the centre is local, so the box turns with its object. To
    /// rest a box on the ground, pass half its height as the centre's Y.
    /// </summary>
    private static void TriggerBox(GameObject go, Vector3 size, Vector3 centre)
    {
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = centre;
        box.IsTrigger = true;
    }

    /// <summary>A road checkpoint: posts at the kerbs and a ring over the lane, with a 9 m gate trigger.</summary>
    public static CheckWarn Gate(Transform parent, string name, Pose at)
    {
        var go = Child(parent, name, at.Position, at.Rotation);
        Draw(go, postsMesh.Value, new Material(Shader.Plain, name) { Color = Idle });
        TriggerBox(go, new Vector3(9f, 5f, 3f), new Vector3(0f, 2.5f, 0f));
        var ring = Child(go.Transform, "torusgrand", at.Position, at.Rotation, Layers.Medium);
        Draw(ring, gateRing.Value, new Material(Shader.Plain, name + " ring") { Color = Idle, EmissionColor = new Color(0.2f, 0.2f, 0.2f) });
        return Check(go);
    }

    /// <summary>A ring in the air for the helicopter, its trigger filling the ring.</summary>
    public static CheckWarn AirRing(Transform parent, string name, Pose at)
    {
        var go = Child(parent, name, at.Position, at.Rotation);
        // Centred 6 m above the pose like the ring itself, the box spans heights 1 to 11 m. To get
        // a ring centred at 14 m, pass a base at 8 m.
        TriggerBox(go, new Vector3(10f, 10f, 4f), new Vector3(0f, 6f, 0f));
        var ring = Child(go.Transform, "torusgrand", at.Position, at.Rotation, Layers.Medium);
        Draw(ring, airRing.Value, new Material(Shader.Plain, name + " ring") { Color = Idle, EmissionColor = new Color(0.2f, 0.2f, 0.2f) });
        return Check(go);
    }

    private static CheckWarn Check(GameObject go)
    {
        var c = go.AddComponent<CheckWarn>();
        c.color1 = Active;
        c.color2 = Idle;
        return c;
    }

    /// <summary>Links the checkpoints into a chain in the given order.</summary>
    public static void Chain(IReadOnlyList<CheckWarn> checks)
    {
        for (int i = 0; i < checks.Count; i++)
        {
            // The ends get null, so a single checkpoint has no neighbours and an empty list does
            // nothing.
            checks[i].previousCheck = i > 0 ? checks[i - 1] : null;
            checks[i].nextCheck = i + 1 < checks.Count ? checks[i + 1] : null;
        }
    }

    public static void Cone(Transform parent, Vector3 at)
    {
        var go = Child(parent, "Cone", at, Quaternion.Identity);
        TriggerBox(go, new Vector3(0.9f, 1.2f, 0.9f), new Vector3(0f, 0.6f, 0f));
        go.AddComponent<ConeTouched>();
        Draw(Child(go.Transform, "Model", at, Quaternion.Identity, Layers.Small), coneMesh.Value, vertexColours.Value);
    }

    /// <summary>A strip of grass beside the road whose trigger counts a fault.</summary>
    public static void Grass(Transform parent, Pose at, Vector3 size)
    {
        // The Y of the size is not read, as the trigger has a fixed height of 2 m. X and Z follow
        // the strip's own axes: (3, 0, 180) yawed by 90° runs 180 m along world x.
        var go = Child(parent, "Grass", at.Position, at.Rotation);
        // The 3 cm lift keeps the turf from flickering against the ground. The scale below goes on
        // this child because on the parent it would stretch the trigger too.
        var face = Child(go.Transform, "Turf", at.Position + new Vector3(0f, 0.03f, 0f), at.Rotation, Layers.Small);
        face.Transform.LocalScale = new Vector3(size.X, 1f, size.Z);
        Draw(face, MeshShapes.Plane(1f, 1f), grassMaterial.Value);
        TriggerBox(go, new Vector3(size.X, 2f, size.Z), new Vector3(0f, 1f, 0f));
        go.AddComponent<GrassTouched>();
    }

    /// <summary>A spinning bonus star (or money bag) at <paramref name="at"/>, 1 m above it.</summary>
    public static GameObject Star<T>(Transform parent, string name, Vector3 at) where T : Behaviour, new()
    {
        // With the 1.2 m lift, the 3 m trigger cube reaches from 0.3 m below the given point to
        // 2.7 m above it, low enough for a car to touch.
        var go = Child(parent, name, at + new Vector3(0f, 1.2f, 0f), Quaternion.Identity);
        var model = Child(go.Transform, "Model", go.Transform.Position, Quaternion.Identity, Layers.Small);
        Draw(model, starMesh.Value, starMaterial.Value);
        // Only the model spins; the trigger on the parent keeps its orientation.
        model.AddComponent<Veltrane.Game.World.RotateY>();
        TriggerBox(go, new Vector3(3f, 3f, 3f), Vector3.Zero);
        go.AddComponent<T>();
        return go;
    }

    /// <summary>The finish "EndMission": a pad on the ground with a trigger over it; with a marker, it waits for it to blink.</summary>
    public static GameObject Finish(Transform parent, Pose at, float size, bool marker, float height = 4f)
    {
        var go = Child(parent, ObjectNames.EndMission, at.Position, at.Rotation);
        Draw(go, MeshShapes.Box(new Vector3(size, 0.08f, size), "Finish pad"), new Material(Shader.Plain, "Finish pad") { Color = Color.White });
        // Half the height as centre keeps the trigger's base on the pad whatever height is asked
        // for, such as the helicopter school's 6 m.
        TriggerBox(go, new Vector3(size, height, size), new Vector3(0f, height / 2f, 0f));
        if (marker)
        {
            var blink = go.AddComponent<Clignote>();
            blink.isWarning = false;
            blink.colorWarn = new Color(0.1f, 0.9f, 0.2f);
        }
        go.AddComponent<EndMission>();
        return go;
    }
}
