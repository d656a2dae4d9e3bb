using System.Numerics;
using Veltrane.Content.Art;
using Veltrane.Content.Audio;
using Veltrane.Game.Vehicles.Helicopter;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Rendering;

namespace Veltrane.Content.Cars;

/// <summary>
/// The computer-flown helicopter: a rigid body without gravity (rotation locked), a rotor sound,
/// <see cref="AiPhysique"/> and <see cref="AiMove"/> on the root; under it "Body" (the collider) and the model
/// "AIModele" (cabin, tail boom, skids) holding the main rotor "ai_pale1" and the tail rotor "ai_pale2".
/// </summary>
public static class AiCopterModels
{
    private static readonly Lazy<Material> material = new(() => new Material(Shader.Find("Standard"), "AI helicopter"));
    private static readonly Lazy<Mesh> hull = new(HullMesh);
    private static readonly Lazy<Mesh> mainRotor = new(() => Blades(new Vector3(9f, 0.06f, 0.3f), new Color(0.15f, 0.15f, 0.16f)));
    private static readonly Lazy<Mesh> tailRotor = new(() => Blades(new Vector3(0.06f, 1.5f, 0.16f), new Color(0.15f, 0.15f, 0.16f)));

    /// <summary>
    /// An AI helicopter named <paramref name="name"/> ("AI" is the one the autopilot looks for) at
    /// <paramref name="position"/> heading <paramref name="yawDegrees"/>. <paramref name="configure"/> sets the
    /// flight model's scene data (such as <see cref="AiPhysique.ratioSpeed"/>) before it is activated.
    /// </summary>
    public static AiMove Create(Vector3 position, float yawDegrees = 0f, string name = "AI", Action<AiPhysique>? configure = null)
    {
        var root = new GameObject(name);
        root.SetActive(false);
        root.Transform.SetPositionAndRotation(position, Angles.Euler(0f, yawDegrees, 0f));
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 1500f;
        rb.UseGravity = false;
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        var sound = root.AddComponent<AudioSource>();
        sound.Clip = StockSounds.EngineIdle();
        sound.Loop = true;
        sound.PlayOnAwake = true;
        sound.SpatialBlend = 1f;
        sound.Volume = 0.5f;
        sound.MaxDistance = 120f;
        var physique = root.AddComponent<AiPhysique>();
        var move = root.AddComponent<AiMove>();

        var body = Child(root, "Body");
        var box = body.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 1.3f, -0.8f);
        box.Size = new Vector3(2f, 2.2f, 6.5f);

        var model = Child(root, "AIModele");
        Draw(model, hull.Value);
        var pale1 = Child(model, "ai_pale1");
        pale1.Transform.LocalPosition = new Vector3(0f, 2.55f, 0f);
        Draw(pale1, mainRotor.Value);
        pale1.AddComponent<HeliRotateY>();
        var pale2 = Child(model, "ai_pale2");
        pale2.Transform.LocalPosition = new Vector3(0.28f, 1.9f, -5.6f);
        Draw(pale2, tailRotor.Value);
        pale2.AddComponent<HeliRotateX>();

        configure?.Invoke(physique);
        root.SetActive(true);
        return move;
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    private static void Draw(GameObject go, Mesh mesh)
    {
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material.Value;
    }

    private static Mesh HullMesh()
    {
        var b = new MeshBuilder();
        b.Color = new Color(0.85f, 0.55f, 0.1f).ToColor32();
        Facets.Box(b, new Vector3(0f, 1.35f, 0.3f), new Vector3(1.8f, 1.7f, 3.2f));
        Facets.Box(b, new Vector3(0f, 1.75f, -3.2f), new Vector3(0.35f, 0.4f, 4.2f));
        Facets.Box(b, new Vector3(0f, 2.3f, -5.2f), new Vector3(0.12f, 1.1f, 0.7f));
        b.Color = new Color(0.1f, 0.13f, 0.18f).ToColor32();
        Facets.Box(b, new Vector3(0f, 1.6f, 1.75f), new Vector3(1.6f, 0.9f, 0.4f));
        b.Color = new Color(0.2f, 0.2f, 0.22f).ToColor32();
        Facets.Box(b, new Vector3(0f, 2.35f, 0f), new Vector3(0.5f, 0.4f, 0.9f));
        foreach (float x in new[] { -0.95f, 0.95f })
            Facets.Box(b, new Vector3(x, 0.1f, 0.3f), new Vector3(0.1f, 0.1f, 3.4f));
        return b.ToMesh("AI helicopter hull");
    }

    private static Mesh Blades(Vector3 size, Color color)
    {
        var b = new MeshBuilder();
        b.Color = color.ToColor32();
        Facets.Box(b, Vector3.Zero, size);
        // Crossed pair: two blades each way.
        Facets.Box(b, Vector3.Zero, size.X > size.Y ? new Vector3(size.Z, size.Y, size.X) : new Vector3(size.X, size.Z, size.Y));
        return b.ToMesh("AI helicopter rotor");
    }
}
