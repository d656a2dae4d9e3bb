using System.Numerics;
using Veltrane.Content.Audio;
using Veltrane.Game.Core;
using Veltrane.Game.Vehicles.Traffic;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Kits.TrafficKit;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Rendering;

namespace Veltrane.Content.Cars;

/// <summary>
/// The traffic cars: the garage's bodies in everyday paints. Each is a template (inactive) holding the traffic
/// driver, its navigator, a rigid body, the engine sound and <see cref="TrafficCar"/>; under it "RealCar" (body,
/// collider, four wheel colliders with their wheel models), "ImposterCar" (one mesh with the wheels drawn in,
/// and its own collider), the "CoM" marker and the hidden "CrashSmoke". Both colliders carry the tag
/// "TrafficCar".
/// </summary>
public static class TrafficModels
{

    /// <summary>Car numbers of the bodies and their paints, in the order the spawner uses them.</summary>
    public static readonly (int Car, Color Paint)[] Models =
    [
        (1, new Color(0.86f, 0.86f, 0.84f)),
        (6, new Color(0.22f, 0.26f, 0.34f)),
        (4, new Color(0.55f, 0.16f, 0.12f)),
        (1, new Color(0.2f, 0.42f, 0.62f)),
        (6, new Color(0.62f, 0.63f, 0.64f)),
        (2, new Color(0.1f, 0.1f, 0.11f)),
    ];

    private static readonly Lazy<Material> material = new(() => new Material(Shader.Find("Standard"), "Traffic car"));
    private static readonly Dictionary<(int, Color), (Mesh body, Mesh imposter)> meshes = new();
    private static readonly Lazy<Mesh> wheel = new(() => CarBodyMeshes.PlainWheel(0.32f, 0.2f, "Traffic wheel"));

    /// <summary>
    /// A template traffic car, inactive. <paramref name="realLayer"/> is the layer of the real car (meets the
    /// ground and scenery); <paramref name="imposterLayer"/> that of the imposter's collider.
    /// </summary>
    public static GameObject Create(int model, int realLayer, int imposterLayer)
    {
        var (number, paint) = Models[((model % Models.Length) + Models.Length) % Models.Length];
        var entry = CarCatalog.Get(number);
        var s = entry.Shape;
        var (bodyMesh, imposterMesh) = MeshesOf(entry, paint);
        float hw = s.MaxHalfWidth, mid = (s.Front + s.Rear) / 2;
        float bottom = s.Body.Min(b => b.Bottom), top = s.Body.Max(b => b.Top);
        var boxSize = new Vector3(hw * 1.9f, top - bottom, s.Length * 0.96f);
        var boxCentre = new Vector3(0f, (top + bottom) / 2, mid);

        // Built inactive: the template's components must not wake (the spawner wakes its copies).
        var root = new GameObject($"TrafficCar{model}") { Tag = Tags.TrafficCar, Layer = realLayer };
        root.SetActive(false);

        var body = root.AddComponent<Rigidbody>();
        body.Mass = entry.MassKg;
        body.AngularDrag = 0.5f;
        body.IsKinematic = true;
        var engine = root.AddComponent<AudioSource>();
        engine.Clip = StockSounds.EngineLoad();
        engine.Loop = true;
        engine.PlayOnAwake = true;
        engine.SpatialBlend = 1f;
        engine.Volume = 0.35f;
        engine.MaxDistance = 60f;
        root.AddComponent<LaneNavigator>();
        root.AddComponent<TrafficDriver>();
        var car = root.AddComponent<TrafficCar>();
        car.carCanCrash = true;

        var real = Child(root, "RealCar", realLayer);
        Draw(Child(real, "Body", realLayer), bodyMesh);
        Box(real, boxCentre, boxSize);
        var wheelColliders = new WheelCollider[4];
        var wheelModels = new TrafficCarWheel[4];
        var centres = CarModels.WheelCentres(s);
        float R = s.WheelRadius;
        for (int i = 0; i < 4; i++)
        {
            var w = Child(real, CarCatalog.WheelNames[i], realLayer);
            w.Transform.LocalPosition = new Vector3(centres[i].X, R + 0.09f, centres[i].Z);
            var wc = w.AddComponent<WheelCollider>();
            wc.Radius = R;
            wc.SuspensionDistance = 0.22f;
            wc.Spring = entry.MassKg * 30f;
            wc.Damper = entry.MassKg * 3.2f;
            var m = Child(w, "Wheel", realLayer);
            m.Transform.LocalPosition = new Vector3(0f, -0.09f, 0f);
            m.Transform.LocalScale = new Vector3(centres[i].X > 0 ? -1f : 1f, R / 0.32f, R / 0.32f);
            Draw(m, wheel.Value);
            var tw = m.AddComponent<TrafficCarWheel>();
            tw.CorrespondingCollider = wc;
            tw.mySimpleCar = car;
            wheelColliders[i] = wc;
            wheelModels[i] = tw;
        }
        var front = root.AddComponent<TrafficAntiRollBar>();
        front.wheel1 = wheelModels[0];
        front.wheel2 = wheelModels[1];
        var rear = root.AddComponent<TrafficAntiRollBar>();
        rear.wheel1 = wheelModels[2];
        rear.wheel2 = wheelModels[3];

        var imposter = Child(root, "ImposterCar", imposterLayer);
        Draw(Child(imposter, "Body", imposterLayer), imposterMesh);
        Box(imposter, boxCentre, boxSize);

        var com = Child(root, "CoM", realLayer);
        com.Transform.LocalPosition = new Vector3(0f, bottom + 0.14f, mid + 0.05f);

        var smokeObject = Child(root, "CrashSmoke", realLayer);
        var smoke = CarEffects.CrashSmoke(smokeObject, new Vector3(0f, top, s.Front - 0.6f));
        smokeObject.SetActive(false);

        car.RealCar = real;
        car.ImposterCar = imposter;
        car.FrontWheels = [wheelColliders[0], wheelColliders[1]];
        car.BackWheels = [wheelColliders[2], wheelColliders[3]];
        car.CoM = com.Transform;
        car.crashedSmokes = smoke;
        return root;
    }

    private static GameObject Child(GameObject parent, string name, int layer)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    private static void Draw(GameObject go, Mesh mesh)
    {
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material.Value;
    }

    private static void Box(GameObject go, Vector3 centre, Vector3 size)
    {
        var box = go.AddComponent<BoxCollider>();
        box.Center = centre;
        box.Size = size;
        go.Tag = Tags.TrafficCar;
    }

    /// <summary>
    /// PERF: one mesh for the body (paint, glass, trim and lights coloured in), and for the imposter the same
    /// with the wheels drawn in: one draw call for a car far away.
    /// </summary>
    private static (Mesh body, Mesh imposter) MeshesOf(CarDefinition entry, Color paint)
    {
        lock (meshes)
        {
            if (meshes.TryGetValue((entry.Number, paint), out var m)) return m;
            var b = new MeshBuilder();
            CarBodyMeshes.Of(entry).AddColoured(b, paint, new Color(0.85f, 0.05f, 0.05f));
            var bodyMesh = b.ToMesh($"Traffic {entry.ID}");
            foreach (var c in CarModels.WheelCentres(entry.Shape))
            {
                float k = entry.Shape.WheelRadius / 0.32f;
                b.AddMesh(wheel.Value, Matrix4x4.CreateScale(c.X > 0 ? -1f : 1f, k, k) * Matrix4x4.CreateTranslation(c));
            }
            m = (bodyMesh, b.ToMesh($"Traffic {entry.ID} far"));
            meshes[(entry.Number, paint)] = m;
            return m;
        }
    }
}
