using System.Numerics;
using Veltrane.Content.Art;
using Veltrane.Content.Audio;
using Veltrane.Game.Vehicles.Ai;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Rendering;

namespace Veltrane.Content.Cars;

/// <summary>
/// The computer-driven cars of the chase, arrest and race missions: a garage body with a rigid body,
/// <see cref="SimpleCarPhysic"/>, <see cref="AICarController"/> and an engine sound on the root; under it
/// "Body" (mesh and collider, on <see cref="AICarController.SolidLayer"/>, the one collider that turns ghost),
/// four wheel colliders "Wheel_FL" .. "Wheel_RR" with their models, "BrakeLights", "CoM", the hidden
/// "CrashSmoke" with its sound and, on a police car, the light bar "Gyrophare".
/// </summary>
public static class AiCarModels
{
    private static readonly Lazy<Material> material = new(() => new Material(Shader.Find("Standard"), "AI car"));
    private static readonly Lazy<Material> brakeLight = new(() => new Material(Shader.Find("Standard"), "AI brake lights")
    {
        Color = new Color(1f, 0.1f, 0.08f), EmissionColor = new Color(0.9f, 0.05f, 0.04f),
    });
    private static readonly Lazy<Material> lightBar = new(() => new Material(Shader.Find("Standard"), "AI light bar")
    {
        Color = new Color(0.2f, 0.35f, 1f), EmissionColor = new Color(0.15f, 0.25f, 0.9f),
    });
    private static readonly Dictionary<(int, Color), Mesh> bodies = new();
    private static readonly Lazy<Mesh> wheel = new(() => CarBodyMeshes.PlainWheel(0.32f, 0.2f, "AI car wheel"));

    public static readonly Color PolicePaint = new(0.12f, 0.16f, 0.3f);

    /// <summary>
    /// An AI car of garage body <paramref name="car"/> at <paramref name="position"/> heading
    /// <paramref name="yawDegrees"/>. <paramref name="configure"/> sets the driver's scene data while the car is
    /// still inactive, so that its creation sees them; the car is then activated.
    /// </summary>
    public static AICarController Create(string name, Vector3 position, float yawDegrees = 0f, int car = 1,
        Color? paint = null, bool police = false, Action<AICarController>? configure = null)
    {
        AICarController.SetUpGhostLayer();
        var entry = CarCatalog.Get(car);
        var s = entry.Shape;
        float hw = s.MaxHalfWidth, mid = (s.Front + s.Rear) / 2;
        float bottom = s.Body.Min(b => b.Bottom), top = s.Body.Max(b => b.Top);

        var root = new GameObject(name);
        root.SetActive(false);
        root.Transform.SetPositionAndRotation(position, Angles.Euler(0f, yawDegrees, 0f));
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = entry.MassKg;
        rb.AngularDrag = 0.5f;
        var engine = root.AddComponent<AudioSource>();
        engine.Clip = StockSounds.EngineLoad();
        engine.Loop = true;
        engine.SpatialBlend = 1f;
        engine.Volume = 0.35f;
        engine.MaxDistance = 60f;
        var drive = root.AddComponent<SimpleCarPhysic>();
        drive.audioSource = engine;
        // Just under what the rear tyres can pass to the ground: more only spins them up, and the brakes then
        // take seconds to stop the spin before they slow the car.
        drive.EngineTorque = entry.MassKg * 0.7f;
        var driver = root.AddComponent<AICarController>();

        var body = Child(root, "Body", AICarController.SolidLayer);
        Draw(body, BodyMesh(entry, paint ?? (police ? PolicePaint : entry.defaultColor)), material.Value);
        var box = body.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, (top + bottom) / 2, mid);
        box.Size = new Vector3(hw * 1.9f, top - bottom, s.Length * 0.96f);
        driver.allCollider.Add(body);

        var centres = CarModels.WheelCentres(s);
        float R = s.WheelRadius;
        for (int i = 0; i < 4; i++)
        {
            var w = Child(root, CarCatalog.WheelNames[i], 0);
            w.Transform.LocalPosition = new Vector3(centres[i].X, R + 0.09f, centres[i].Z);
            var wc = w.AddComponent<WheelCollider>();
            wc.Radius = R;
            wc.SuspensionDistance = 0.22f;
            wc.Spring = entry.MassKg * 30f;
            wc.Damper = entry.MassKg * 3.2f;
            var m = Child(w, "Wheel", 0);
            m.Transform.LocalPosition = new Vector3(0f, -0.09f, 0f);
            m.Transform.LocalScale = new Vector3(centres[i].X > 0 ? -1f : 1f, R / 0.32f, R / 0.32f);
            Draw(m, wheel.Value, material.Value);
            var sw = m.AddComponent<SimpleCarWheel>();
            sw.CorrespondingCollider = wc;
            sw.mySimpleCar = drive;
            (i < 2 ? drive.FrontWheels : drive.BackWheels).Add(wc);
        }

        var lights = Child(root, "BrakeLights", 0);
        var lightMesh = BoxMesh(new Vector3(hw * 1.5f, 0.08f, 0.04f));
        var lamp = Child(lights, "Lamp", 0);
        lamp.Transform.LocalPosition = new Vector3(0f, (top + bottom) / 2 + 0.1f, s.Rear - 0.02f);
        Draw(lamp, lightMesh, brakeLight.Value);
        drive.brakeLigths.Add(lights);

        var com = Child(root, "CoM", 0);
        com.Transform.LocalPosition = new Vector3(0f, bottom + 0.14f, mid + 0.05f);
        drive.CoM = com.Transform;

        driver.crashedSmokes = CarEffects.CrashSmoke(Child(root, "CrashSmoke", 0), new Vector3(0f, top, s.Front - 0.6f));

        if (police)
        {
            var bar = Child(root, "Gyrophare", 0);
            bar.Transform.LocalPosition = new Vector3(0f, top + 0.06f, mid - 0.2f);
            Draw(bar, BoxMesh(new Vector3(hw * 1.1f, 0.12f, 0.25f)), lightBar.Value);
            driver.Gyrophare = bar;
        }

        configure?.Invoke(driver);
        root.SetActive(true);
        return driver;
    }

    private static GameObject Child(GameObject parent, string name, int layer)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    private static void Draw(GameObject go, Mesh mesh, Material m)
    {
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = m;
    }

    private static Mesh BodyMesh(CarDefinition entry, Color paint)
    {
        lock (bodies)
        {
            if (bodies.TryGetValue((entry.Number, paint), out var mesh)) return mesh;
            var b = new MeshBuilder();
            CarBodyMeshes.Of(entry).AddColoured(b, paint, new Color(0.5f, 0.05f, 0.05f));
            mesh = b.ToMesh($"AI car {entry.ID}");
            bodies[(entry.Number, paint)] = mesh;
            return mesh;
        }
    }

    private static Mesh BoxMesh(Vector3 size)
    {
        var b = new MeshBuilder();
        Facets.Box(b, Vector3.Zero, size);
        return b.ToMesh("AI car box");
    }
}
