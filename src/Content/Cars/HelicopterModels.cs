/*
 * Builds the helicopter, its rocket pod and a showcase scene in code, from boxes, cylinders and
 * stock sounds. Create and RocketPod work alike: they make an inactive root, add components and
 * children through Child and Draw, hand those to the controller's or weapon's fields, and switch
 * the root on last, so that components wake with their references set. Register gives the engine
 * BuildShowcase, which calls Create twice. Positions are local to the parent and sizes are
 * hand-matched between parts, so moving or resizing one part often means adjusting its neighbours.
 */
using System.Numerics;
using Veltrane.Content.Audio;
using Veltrane.Game.Core;
using Veltrane.Game.Vehicles.Helicopter;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Rendering;

namespace Veltrane.Content.Cars;

/// <summary>
/// The player helicopter, built of simple shapes: on the root (layer 8) a rigid body, the flight model, its
/// input adapter and three sound sources; under it the cabin and tail "Body", two skids "Landing", the
/// rotor disc "Pale", the spinning "MainRotor" (slow blades and a blurred disc) and "TailRotor", the centre
/// of mass "CenterMass", the hook point "PlayerLadder" and the scrape sound "Sparks". The skids' soles stand
/// at the root's origin.
/// </summary>
public static class HelicopterModels
{
    /// <summary>
    /// Each material is made when its Value is first read and then shared by the helicopters and
    /// pods built here, so a change to one at run time shows on them all.
    /// </summary>
    private static readonly Lazy<Material> paint = new(() => Mat("Helicopter paint", new Color(0.85f, 0.3f, 0.12f)));
    private static readonly Lazy<Material> dark = new(() => Mat("Helicopter metal", new Color(0.18f, 0.18f, 0.2f)));
    private static readonly Lazy<Material> glass = new(() => Mat("Helicopter glass", new Color(0.35f, 0.55f, 0.7f)));
    /// <summary>
    /// The alpha of 0.35 takes effect through the blend mode, and lets the scene show through the
    /// rotor disc.
    /// </summary>
    private static readonly Lazy<Material> blur = new(() => new Material(Shader.Find("Standard"), "Rotor blur")
    {
        Color = new Color(0.3f, 0.3f, 0.32f, 0.35f), Blend = BlendMode.AlphaBlend,
    });

    /// <summary>The grey of the helicopter's pad.</summary>
    public static readonly Color HelipadGround = new(0.42f, 0.44f, 0.47f);

    private static Material Mat(string name, Color c) => new(Shader.Find("Standard"), name) { Color = c };

    /// <summary>
    /// Returns the controller of a helicopter that is already active. The default name matters: the
    /// rocket pod looks for the player's name, so give any second helicopter another one.
    /// </summary>
    public static HelicopterController Create(Vector3 position, float yawDegrees = 0f, string name = ObjectNames.Player)
    {
        var root = new GameObject(name) { Layer = Layers.PlayerVehicle };
        // Stays off until the end of the method; switched on here, the components added below
        // would wake before their fields and child objects exist.
        root.SetActive(false);
        root.Transform.SetPositionAndRotation(position, Angles.Euler(0f, yawDegrees, 0f));
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 1200f;
        rb.AngularDrag = 0.5f;

        var pale = root.AddComponent<AudioSource>();
        pale.Clip = StockSounds.EngineIdle();
        pale.Loop = true;
        // This source gets no clip of its own here; the start, stop and crash clips go to the
        // controller's fields below.
        var startStop = root.AddComponent<AudioSource>();
        var groundHit = root.AddComponent<AudioSource>();
        groundHit.Clip = StockSounds.Crash();

        var heli = root.AddComponent<HelicopterController>();
        heli.SoundPale = pale;
        heli.SoundStartStopCrash = startStop;
        heli.SoundGroundHit = groundHit;
        heli.audioStart = StockSounds.EngineLoad();
        heli.audioStop = StockSounds.EngineIdle();
        heli.audioCrash = StockSounds.Crash();

        // The cabin box spans heights 0.6 to 2.1 (1.35 ± 0.75) and z from -1.6 to 1.6; the struts,
        // mast and tail are placed to meet those faces.
        var body = Child(root, "Body", Tags.Body, new Vector3(0f, 1.35f, 0f));
        Draw(body, MeshShapes.Box(new Vector3(1.7f, 1.5f, 3.2f)), paint.Value);
        body.AddComponent<BoxCollider>().Size = new Vector3(1.7f, 1.5f, 3.2f);
        // Its front face lies at z 1.65, 0.05 beyond the cabin's nose; flush faces would flicker.
        // It has no collider, as the cabin's box covers this area.
        var cockpit = Child(body, "Glass", Tags.Untagged, new Vector3(0f, 0.2f, 1.45f));
        Draw(cockpit, MeshShapes.Box(new Vector3(1.5f, 0.9f, 0.4f)), glass.Value);
        // Runs from z -5.1 to -1.5, so it overlaps the cabin's rear face at -1.6 by 0.1 and leaves
        // no gap.
        var tail = Child(root, "Tail", Tags.Body, new Vector3(0f, 1.6f, -3.3f));
        Draw(tail, MeshShapes.Box(new Vector3(0.35f, 0.4f, 3.6f)), paint.Value);
        tail.AddComponent<BoxCollider>().Size = new Vector3(0.35f, 0.4f, 3.6f);
        var fin = Child(tail, "Fin", Tags.Untagged, new Vector3(0f, 0.5f, -1.6f));
        Draw(fin, MeshShapes.Box(new Vector3(0.1f, 1f, 0.5f)), paint.Value);

        foreach (float x in new[] { -0.8f, 0.8f })
        {
            var skid = Child(root, "Landing", Tags.Landing, new Vector3(x, 0.06f, 0f));
            Draw(skid, MeshShapes.Box(new Vector3(0.12f, 0.12f, 3f)), dark.Value);
            skid.AddComponent<BoxCollider>().Size = new Vector3(0.12f, 0.12f, 3f);
            // Placed relative to the skid: 0.06 + 0.3 puts its centre at 0.36, so it spans 0.11 to
            // 0.61 and just enters both the skid's top (0.12) and the cabin floor (0.6).
            var strut = Child(skid, "Strut", Tags.Untagged, new Vector3(0f, 0.3f, 0f));
            Draw(strut, MeshShapes.Box(new Vector3(0.08f, 0.5f, 0.08f)), dark.Value);
        }

        // The rotor's collider stays still: a spinning one would rebuild the body every frame.
        var disc = Child(root, "Pale", Tags.Pale, new Vector3(0f, 2.45f, 0f));
        var discCol = disc.AddComponent<CylinderCollider>();
        // Equals half the 8.4 blade length and the radius of the blurred disc; change the three
        // together, or contacts will not match the rotor that is seen.
        discCol.Radius = 4.2f;
        discCol.Height = 0.1f;
        heli.Pale1ColForSparks = disc;

        var mast = Child(root, "Mast", Tags.Untagged, new Vector3(0f, 2.25f, 0f));
        Draw(mast, MeshShapes.Cylinder(0.08f, 0.3f, 8), dark.Value);
        var main = Child(root, "MainRotor", Tags.Untagged, new Vector3(0f, 2.45f, 0f));
        var mainSpin = main.AddComponent<HeliRotorController>();
        mainSpin.RotateAxis = HeliRotorController.Axis.Y;
        heli.MainRotorController = mainSpin;
        var slow = Child(main, "PropSlow", Tags.Untagged, Vector3.Zero);
        // Each box runs through the hub, reaching 4.2 to both sides, so two of them at right
        // angles look like four blades.
        foreach (float yaw in new[] { 0f, 90f })
        {
            var blade = Child(slow, "Blade", Tags.Untagged, Vector3.Zero);
            blade.Transform.LocalRotation = Angles.Euler(0f, yaw, 0f);
            Draw(blade, MeshShapes.Box(new Vector3(0.25f, 0.04f, 8.4f)), dark.Value);
        }
        // Both looks of the rotor share the hub as parent and are left active here; the controller
        // receives them as PropSlow and PropFast.
        var fast = Child(main, "PropFast", Tags.Untagged, Vector3.Zero);
        Draw(fast, MeshShapes.Cylinder(4.2f, 0.02f, 24), blur.Value);
        heli.PropSlow = slow;
        heli.PropFast = fast;
        heli.CoefPaleTurnSlow = 1f;

        // The x offset of 0.25 holds the blade clear of the tail's side at 0.175. The blade is
        // thin along X and long along Y, so it has to turn about X.
        var tailRotor = Child(root, "TailRotor", Tags.Untagged, new Vector3(0.25f, 2.1f, -5f));
        var tailSpin = tailRotor.AddComponent<HeliRotorController>();
        tailSpin.RotateAxis = HeliRotorController.Axis.X;
        heli.SubRotorController = tailSpin;
        Draw(Child(tailRotor, "TailBlade", Tags.Untagged, Vector3.Zero), MeshShapes.Box(new Vector3(0.04f, 1.2f, 0.15f)), dark.Value);
        heli.DetachDetailObject.Add(fin);

        var com = Child(root, "CenterMass", Tags.Untagged, new Vector3(0f, 1.1f, 0f));
        heli.CenterMass = com;
        // The result is dropped because users find this object by name, as the rope scene does
        // with Find; renaming it breaks them.
        Child(root, "PlayerLadder", Tags.Untagged, new Vector3(0f, 0.4f, 0.4f));

        var sparks = Child(root, "Sparks", Tags.Untagged, new Vector3(0f, 2.45f, 0f));
        var scrape = sparks.AddComponent<AudioSource>();
        scrape.Clip = StockSounds.Skid();
        scrape.Loop = true;
        heli.SparksEffects = sparks.AddComponent<SparksEffect>();

        var fire = BlastEffects.WreckFire();
        fire.Transform.SetParent(root.Transform, false);
        heli.FireEffect = fire;

        root.AddComponent<PlayerMoveCopter2>();
        // Wakes the finished helicopter; set anything a component reads on waking above this line.
        root.SetActive(true);
        return heli;
    }

    public const string ShowcaseScene = "HelicopterShowcase";

    public static void Register(Engine engine) => engine.Scenes.Register(ShowcaseScene, BuildShowcase);

    /// <summary>One helicopter on its pad, one hovering beside it, on landable ground.</summary>
    public static void BuildShowcase()
    {
        ShowcaseStage.CameraAndSun(new Vector3(9f, 7f, -20f), new Vector3(1f, 2.5f, 0f), 45f);
        ShowcaseStage.Ground(120f, "Helipad ground", HelipadGround);

        Create(new Vector3(-5f, 0f, 0f), 200f);
        // Named differently so that the scene holds a single helicopter with the player's name.
        var flying = Create(new Vector3(7f, 5f, 2f), 235f, "Hovering");
        // Runs by method name 0.05 s later, not during the build; nameof keeps the string right if
        // the method is renamed.
        flying.Invoke(nameof(HelicopterController.StartAir), 0.05f);
    }

    /// <summary>
    /// A rocket pod under "PlayerLadder" with four rocket models and an inactive homing rocket template.
    /// The helicopter must be named "Player" and active.
    /// </summary>
    public static WeaponSystem AddRocketPod(HelicopterController heli, bool carMission = false) =>
        RocketPod(heli.Transform.Position, carMission, null);

    /// <summary>A rocket pod under <paramref name="parent"/> (a mission resource), which takes the helicopter
    /// "Player" and its "PlayerLadder" when it wakes.</summary>
    public static WeaponSystem RocketPod(Vector3 at, bool carMission, Transform? parent)
    {
        var go = new GameObject("RocketPod") { Layer = Layers.PlayerVehicle };
        // Held off until the rocket slots, sight and template are assigned, because the pod takes
        // its helicopter on waking.
        go.SetActive(false);
        if (parent != null) go.Transform.SetParent(parent, false);
        // Sets the world position, so it must follow SetParent. In the other order, a pod at x 10
        // put under a parent at x 10 would end at x 20.
        go.Transform.Position = at;
        var pod = go.AddComponent<WeaponSystem>();
        var models = new GameObject[4];
        for (int i = 0; i < 4; i++)
        {
            // Objects m1 and m2 sit at x -1.1, m3 and m4 at 1.1. The assignment after the loop
            // swaps the middle two, so pod.m2 holds the object named "m3" and successive slots
            // alternate sides.
            var m = Child(go, "m" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Tags.Untagged,
                new Vector3(i < 2 ? -1.1f : 1.1f, 0f, i % 2 == 0 ? 0.1f : -0.1f));
            Draw(m, MeshShapes.Box(new Vector3(0.14f, 0.14f, 1.2f)), dark.Value);
            models[i] = m;
        }
        (pod.m1, pod.m2, pod.m3, pod.m4) = (models[0], models[2], models[1], models[3]);
        var sight = new GameObject("Viseur");
        pod.ViseurPos = sight.Transform;

        var template = new GameObject("Rocket") { Layer = Layers.PlayerVehicle, Tag = Tags.Rocket };
        // Never switched on here: it serves as a pattern, and an active one would fall under
        // physics as a live rocket body.
        template.SetActive(false);
        var rb = template.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Mass = 20f;
        // Sweeps the body's path between physics steps, so that a fast, thin rocket does not pass
        // through a thin collider.
        rb.ContinuousCollision = true;
        var cap = template.AddComponent<CapsuleCollider>();
        cap.Radius = 0.08f;
        cap.Height = 1.2f;
        cap.Direction = ColliderAxis.Z;
        Draw(template, MeshShapes.Box(new Vector3(0.14f, 0.14f, 1.2f)), dark.Value);
        var rocket = template.AddComponent<Rocket>();
        rocket.isTeteChercheuse = true;
        var blast = BlastEffects.Explosion();
        // Hangs under the pod, outside the template; the rocket reaches it through
        // rocketExplosion. As the pod is still off, the blast is inactive in the scene until the
        // pod wakes.
        blast.Transform.SetParent(go.Transform, false);
        rocket.rocketExplosion = blast;
        pod.RocketT = template;
        pod.isCarMission = carMission;
        go.SetActive(true);
        return pod;
    }

    /// <summary>
    /// The layer is inherited from the parent, so setting it on the root carries down the tree; the
    /// tag is not, and each caller must choose it. The position is local.
    /// </summary>
    private static GameObject Child(GameObject parent, string name, string tag, Vector3 at)
    {
        var go = new GameObject(name) { Layer = parent.Layer, Tag = tag };
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = at;
        return go;
    }

    /// <summary>
    /// Adds looks alone; a part that must collide needs its own collider. Call it once per object,
    /// since each call adds another filter and renderer.
    /// </summary>
    private static void Draw(GameObject go, Mesh mesh, Material m)
    {
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = m;
    }
}
