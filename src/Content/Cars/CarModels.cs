using System.Numerics;
using Veltrane.Content.Audio;
using Veltrane.Game.Core;
using Veltrane.Game.Garage;
using Veltrane.Game.Player;
using Veltrane.Game.Player.Controls;
using Veltrane.Game.World;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Kits.CarKit;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Rendering;

namespace Veltrane.Content.Cars;

/// <summary>
/// Builds the cars: the garage's showcase models (no physics) and the drivable cars with the kit's
/// controller. Both carry the same body under "Model" and wheel models whose first child is the tyre;
/// right-side wheels sit at local x &gt; 0 and their tyres are mirrored.
/// </summary>
public static class CarModels
{
    private static readonly Lazy<Material> glass = new(() => new Material(Shader.Find("Standard"), "Car glass")
    {
        Color = new Color(0.1f, 0.13f, 0.18f), EmissionColor = new Color(0.04f, 0.06f, 0.09f),
    });
    private static readonly Lazy<Material> trim = new(() => new Material(Shader.Find("Standard"), "Car trim"));
    private static readonly Lazy<Material> headLights = new(() => new Material(Shader.Find("Standard"), "Headlights")
    {
        Color = new Color(1f, 1f, 0.92f), EmissionColor = new Color(0.85f, 0.85f, 0.75f),
    });
    private static readonly Lazy<Material> tailLights = new(() => new Material(Shader.Find("Standard"), "Tail lights")
    {
        Color = new Color(0.85f, 0.05f, 0.05f), EmissionColor = new Color(0.55f, 0.02f, 0.02f),
    });

    /// <summary>A new paint material in the car's first colour; its colour is the car's paint.</summary>
    public static Material NewPaint(CarDefinition entry) => new(Shader.Find("Standard"), entry.Name + " paint") { Color = entry.defaultColor };

    /// <summary>The body under "Model" (children "Body", "Glass", "Trim", "HeadLights", "TailLights").</summary>
    public static GameObject AddBody(CarDefinition entry, Transform parent, Material paint)
    {
        var meshes = CarBodyMeshes.Of(entry);
        var model = new GameObject("Model");
        model.Transform.SetParent(parent, false);
        Part(model, "Body", meshes.Paint, paint);
        Part(model, "Glass", meshes.Glass, glass.Value);
        Part(model, "Trim", meshes.Trim, trim.Value);
        Part(model, "HeadLights", meshes.HeadLights, headLights.Value);
        Part(model, "TailLights", meshes.TailLights, tailLights.Value);
        return model;
    }

    /// <summary>The paint material of a car made here (its body's material): what the garage recolours.</summary>
    public static Material PaintOf(GameObject car) =>
        car.Transform.Find("Model/Body")?.GameObject.GetComponent<MeshRenderer>()?.SharedMaterial
        ?? throw new InvalidOperationException($"'{car.Name}' has no painted body at Model/Body.");

    private static void Part(GameObject parent, string name, Mesh mesh, Material material)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    /// <summary>Wheel-model scale that fits the nominal tyre to the car's wheels.</summary>
    public static Vector3 WheelScale(CarShape s) =>
        new(s.WheelWidth / TyreModels.Width, s.WheelRadius / TyreModels.Radius, s.WheelRadius / TyreModels.Radius);

    /// <summary>Puts tyre <paramref name="tire"/> on a wheel model as its first child, mirrored on the right side.</summary>
    public static void FitTyre(Transform wheelModel, int tire)
    {
        var tyre = TyreModels.Create(tire);
        tyre.Transform.SetParent(wheelModel, false);
        if (wheelModel.LocalPosition.X > 0f) tyre.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
    }

    /// <summary>Wheel centres in the order front left, front right, rear left, rear right.</summary>
    public static Vector3[] WheelCentres(CarShape s) =>
    [
        new(-s.WheelTrack(s.FrontAxle), s.WheelRadius, s.FrontAxle), new(s.WheelTrack(s.FrontAxle), s.WheelRadius, s.FrontAxle),
        new(-s.WheelTrack(s.RearAxle), s.WheelRadius, s.RearAxle), new(s.WheelTrack(s.RearAxle), s.WheelRadius, s.RearAxle),
    ];

    /// <summary>The wheel models of a car in list order (front left, front right, rear left, rear right).</summary>
    public static Transform[] WheelsOf(GameObject car) =>
        CarCatalog.WheelNames.Select(n => car.Transform.Find(n)
            ?? throw new InvalidOperationException($"Car '{car.Name}' has no wheel '{n}'.")).ToArray();

    /// <summary>The garage's showcase car: body and four wheel models "Wheel_FL" .. "Wheel_RR", no physics.</summary>
    public static GameObject CreateShowcase(CarDefinition entry, Material? paint = null, int tire = 0)
    {
        var root = new GameObject("Car" + entry.Number.ToString(System.Globalization.CultureInfo.InvariantCulture));
        AddBody(entry, root.Transform, paint ?? NewPaint(entry));
        var centres = WheelCentres(entry.Shape);
        for (int i = 0; i < 4; i++)
        {
            var w = new GameObject(CarCatalog.WheelNames[i]);
            w.Transform.SetParent(root.Transform, false);
            w.Transform.LocalPosition = centres[i];
            w.Transform.LocalScale = WheelScale(entry.Shape);
            FitTyre(w.Transform, tire);
        }
        AttachInfo(root, entry, PaintOf(root), WheelsOf(root));
        return root;
    }

    /// <summary>The garage's record of a car, from its catalogue entry.</summary>
    private static void AttachInfo(GameObject car, CarDefinition entry, Material paint, Transform[] wheels)
    {
        var info = car.AddComponent<CarInfo>();
        info.ID = entry.ID;
        info.Name = entry.Name;
        info.Acc100 = entry.Acc100;
        info.Speed100 = entry.Speed100;
        info.Hand100 = entry.Hand100;
        info.defaultColor = entry.defaultColor;
        info.canColor = true;
        info.StarToUnlock = entry.StarToUnlock;
        info.TimeToUnlock = entry.TimeToUnlock;
        info.TimeToUnlockDay = entry.TimeToUnlockDay;
        info.MainTexture = paint;
        info.wheels = wheels;
    }

    /// <summary>
    /// The drivable car: root tagged "Player" with a rigid body, body and cabin colliders, the water
    /// colliders "TopWater", "SlipWaterL", "SlipWaterR", the kit's controller with its four wheels, rear
    /// smoke, exhaust, the ground shadow "OmbrePlane" and the spray rig "SlipWater"; every object on layer 8.
    /// </summary>
    public static GameObject CreateDrivable(CarDefinition entry)
    {
        var s = entry.Shape;
        float R = s.WheelRadius;
        float hw = s.MaxHalfWidth, mid = (s.Front + s.Rear) / 2;
        float bottom = s.Body.Min(b => b.Bottom), top = s.Body.Max(b => b.Top);
        float track = (s.WheelTrack(s.FrontAxle) + s.WheelTrack(s.RearAxle)) / 2;
        var body = new CarBodySettings
        {
            Mass = entry.MassKg,
            BodySize = new Vector3(hw * 1.9f, top - bottom, s.Length * 0.96f),
            BodyCenter = new Vector3(0f, (top + bottom) / 2, mid),
            CenterOfMass = new Vector3(0f, bottom + 0.14f, mid + 0.05f),
            HalfTrack = track,
            FrontAxle = s.FrontAxle,
            RearAxle = s.RearAxle,
            // About 8 cm of the travel is taken by the car's weight, so the wheels rest near their drawn place.
            WheelMountHeight = R + 0.09f,
            WheelRadius = R,
            SuspensionDistance = 0.22f,
            Spring = entry.MassKg * 30f,
            Damper = entry.MassKg * 3.2f,
        };
        var settings = new CarSettings();
        var controller = CarFactory.Create("Car" + entry.Number.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Vector3.Zero, 0f, body, settings, AddGameComponents);
        controller.TopSpeed = entry.TopSpeedKmh;
        controller.EngineIdleClip = StockSounds.EngineIdle();
        controller.EngineOnClip = StockSounds.EngineLoad();
        controller.SkidClip = StockSounds.Skid();
        controller.CrashClip = StockSounds.Crash();
        var root = controller.GameObject;
        root.Tag = Tags.Player;

        AddBody(entry, root.Transform, NewPaint(entry));

        var cabinTop = s.RoofHeight;
        if (s.Cabin.Length >= 2 && cabinTop > top + 0.1f)
        {
            float c0 = s.Cabin[0].Z, c1 = s.Cabin[^1].Z;
            AddBox(root, "Cabin", new Vector3(0f, (top + cabinTop) / 2, (c0 + c1) / 2), new Vector3(s.Cabin.Max(c => c.HalfBase) * 1.9f, cabinTop - top, c0 - c1), Tags.Untagged);
        }
        // Water contract: the car falls in when the middle of the body is under; the sills spray in shallow water.
        AddBox(root, "TopWater", new Vector3(0f, (top + bottom) / 2 + 0.05f, mid), new Vector3(hw, 0.2f, s.Length * 0.5f), Tags.TopWater);
        AddBox(root, "SlipWaterL", new Vector3(-hw * 0.7f, bottom + 0.06f, mid), new Vector3(0.3f, 0.1f, s.Length * 0.7f), Tags.SlipWaterL);
        AddBox(root, "SlipWaterR", new Vector3(hw * 0.7f, bottom + 0.06f, mid), new Vector3(0.3f, 0.1f, s.Length * 0.7f), Tags.SlipWaterR);

        var scale = WheelScale(s);
        foreach (var wheel in root.GetComponentsInChildren<CarWheel>(true))
        {
            var model = wheel.Model!;
            model.LocalScale = scale;
            FitTyre(model, 0);
            if (!wheel.IsRearName) continue;
            var side = model.LocalPosition.X < 0 ? "L" : "R";
            var smoke = Emitter(root, "Smoke" + side, new Vector3(model.LocalPosition.X, 0.15f, model.LocalPosition.Z - 0.2f), Quaternion.Identity, ps => CarEffects.DriftSmoke(ps, Color.White));
            var dust = Emitter(root, "Dust" + side, new Vector3(model.LocalPosition.X, 0.15f, model.LocalPosition.Z - 0.2f), Quaternion.Identity, CarEffects.Dust);
            wheel.Particles = [smoke, dust];
        }

        var exhaust = root.Transform.Find("Exhaust")!.GameObject;
        exhaust.Transform.LocalPosition = new Vector3(s.Body[^1].HalfWidth * 0.5f, s.Body[^1].Bottom + 0.06f, s.Rear - 0.13f);
        exhaust.Transform.LocalRotation = Angles.Euler(0f, 180f, 0f);
        var pipe = exhaust.GetComponent<CarExhaust>()!;
        pipe.Smoke = Emitter(exhaust, "ExhaustSmoke", Vector3.Zero, Quaternion.Identity, CarEffects.ExhaustSmoke);
        pipe.Flame = Emitter(exhaust, "ExhaustFlame", Vector3.Zero, Quaternion.Identity, CarEffects.ExhaustFlame);

        var shadow = CarEffects.CreateShadow(hw * 2 + 0.6f, s.Length + 0.7f);
        shadow.Transform.SetParent(root.Transform, false);
        shadow.Transform.LocalPosition = new Vector3(0f, 0.03f, mid);

        var rig = new GameObject("SlipWater");
        rig.Transform.SetParent(root.Transform, false);
        var water = rig.AddComponent<AudioSource>();
        water.Clip = StockSounds.Skid();
        water.Loop = true;
        water.Pitch = 0.55f;
        water.Volume = 0.1f;
        water.SpatialBlend = 1f;
        Emitter(rig, "SprayL", new Vector3(-hw, 0.15f, mid), Angles.Euler(-30f, -120f, 0f), CarEffects.Spray);
        Emitter(rig, "SprayR", new Vector3(hw, 0.15f, mid), Angles.Euler(-30f, 120f, 0f), CarEffects.Spray);

        // The city paints the car in the colour chosen in the garage.
        root.GetComponent<CarPhysics>()!.bodyColor = PaintOf(root);
        SetLayer(root.Transform, Layers.PlayerVehicle);
        return root;
    }

    // The game's components go on before the kit's controller, so that it finds them when it wakes.
    private static void AddGameComponents(GameObject root)
    {
        root.AddComponent<MyPlayerManager>();
        root.AddComponent<CarPhysics>();
        root.AddComponent<PlayerMove>();
        root.AddComponent<InputTactil>();
        root.AddComponent<InputClavier>();
        root.AddComponent<FlipHelper>();
        root.AddComponent<Ombre>();
    }

    private static void AddBox(GameObject root, string name, Vector3 centre, Vector3 size, string tag)
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = centre;
        go.AddComponent<BoxCollider>().Size = size;
    }

    private static ParticleSystem Emitter(GameObject parent, string name, Vector3 position, Quaternion rotation, Action<ParticleSystem> setup)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = rotation;
        var ps = go.AddComponent<ParticleSystem>();
        setup(ps);
        return ps;
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        foreach (var c in t.Children) SetLayer(c, layer);
    }
}
