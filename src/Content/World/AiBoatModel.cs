using System.Numerics;
using Veltrane.Content.Audio;
using Veltrane.Game.Core;
using Veltrane.Game.Vehicles.Ai;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Rendering;

namespace Veltrane.Content.World;

/// <summary>
/// The AI boat: a small motor launch sailing a chain of checks with <see cref="BoatMove"/>. The boat holds its
/// origin 2 m above the top of the water triggers, which lie 0.4 m above the drawn surface, so the hull is
/// built below the origin with 0.35 m under the drawn water. A kinematic body with the hull's box, the engine
/// sound, and the bow wave "WaterEffect" (foam and spray) that the boat keeps on the water by its bow.
/// </summary>
public static class AiBoatModel
{
    public const string Name = "AIBoat";
    /// <summary>Metres from the boat's origin down to the drawn water line.</summary>
    public const float WaterLine = 2.4f;
    /// <summary>Metres the water triggers' top stands above the drawn surface.</summary>
    private const float TriggerAboveSurface = 0.4f;
    public const float Length = 8f, Beam = 2.6f;

    private const float Draft = 0.35f, Freeboard = 0.9f;

    private static readonly Lazy<Material> material = new(() => new Material(Shader.Find("Standard"), "AI boat"));
    private static readonly Lazy<Material> foamMaterial = new(() =>
        new Material(Shader.Find("Transparent/Diffuse"), "Bow wave") { Color = new Color(1f, 1f, 1f, 0.75f) });
    private static readonly Lazy<Mesh> hull = new(HullMesh);
    private static readonly Lazy<Mesh> foam = new(FoamMesh);

    /// <summary>
    /// A boat at <paramref name="position"/> (its origin, 2 m above the water) heading <paramref name="yawDegrees"/>,
    /// bound for <paramref name="firstCheck"/>. <paramref name="maxSpeed"/> m/s and <paramref name="maxTurn"/> °/s
    /// are the boat's full speed and turn. Left inactive when <paramref name="active"/> is false (a template).
    /// </summary>
    public static BoatMove Create(AIChecks? firstCheck, Vector3 position, float yawDegrees = 0f,
        float maxSpeed = 6f, float maxTurn = 5f, int layer = Layers.Default, bool active = true)
    {
        var root = new GameObject(Name) { Layer = layer };
        // Built inactive: the boat takes its first check when it wakes.
        root.SetActive(false);
        root.Transform.SetPositionAndRotation(position, Angles.Euler(0f, yawDegrees, 0f));

        var body = root.AddComponent<Rigidbody>();
        body.Mass = 2500f;
        body.UseGravity = false;
        body.IsKinematic = true;
        var box = root.AddComponent<BoxCollider>();
        float bottom = -WaterLine - Draft, top = -WaterLine + Freeboard;
        box.Center = new Vector3(0f, (bottom + top) / 2f, 0f);
        box.Size = new Vector3(Beam, top - bottom, Length);

        var engine = root.AddComponent<AudioSource>();
        engine.Clip = StockSounds.EngineIdle();
        engine.Loop = true;
        engine.PlayOnAwake = true;
        engine.SpatialBlend = 1f;
        engine.Volume = 0.5f;
        engine.MaxDistance = 120f;

        var model = new GameObject("Hull") { Layer = layer };
        model.Transform.SetParent(root.Transform, false);
        model.AddComponent<MeshFilter>().SharedMesh = hull.Value;
        model.AddComponent<MeshRenderer>().SharedMaterial = material.Value;

        var wave = new GameObject("WaterEffect") { Layer = layer };
        wave.Transform.SetParent(root.Transform, false);
        wave.Transform.LocalPosition = new Vector3(0f, -WaterLine + TriggerAboveSurface + 0.2f, 2f);
        // The boat sets the wave 0.2 m above the trigger's top: the foam lies on the drawn water below it.
        var foamObject = new GameObject("Foam") { Layer = layer };
        foamObject.Transform.SetParent(wave.Transform, false);
        foamObject.Transform.LocalPosition = new Vector3(0f, -TriggerAboveSurface - 0.2f + 0.03f, 0f);
        foamObject.AddComponent<MeshFilter>().SharedMesh = foam.Value;
        foamObject.AddComponent<MeshRenderer>().SharedMaterial = foamMaterial.Value;
        var spray = wave.AddComponent<ParticleSystem>();
        spray.StartColor = MinMaxColor.Between(new Color(1f, 1f, 1f, 0.7f), new Color(0.8f, 0.9f, 1f, 0.5f));
        spray.RateOverTime = 18f;
        spray.StartSize = 0.5f;
        spray.EndSizeFactor = 2f;
        spray.StartSpeed = 2f;
        spray.StartLifetime = 0.8f;
        spray.GravityModifier = 0.4f;
        spray.FadeOut = true;
        spray.ShapeAngle = 40f;
        spray.ShapeRadius = 0.6f;
        spray.SimulationSpace = SimulationSpace.World;
        spray.MaxParticles = 40;
        spray.Material = foamMaterial.Value;

        var boat = root.AddComponent<BoatMove>();
        boat.firstCheck = firstCheck;
        boat.watterEffect = wave.Transform;
        boat.MAXSPEED = maxSpeed;
        boat.MAXTURN = maxTurn;
        if (active) root.SetActive(true);
        return boat;
    }

    /// <summary>White topsides with a red bottom and a pointed bow, a blue cabin aft of midships.</summary>
    private static Mesh HullMesh()
    {
        var b = new MeshBuilder();
        Color32 white = new(236, 236, 230, 255), red = new(150, 36, 30, 255), deck = new(170, 130, 90, 255),
            cabin = new(46, 84, 130, 255), glass = new(30, 40, 52, 255);
        float hw = Beam / 2f, bottom = -WaterLine - Draft, line = -WaterLine + 0.05f, top = -WaterLine + Freeboard;
        float stern = -Length / 2f, shoulder = Length / 2f - 2.2f, bow = Length / 2f;
        // Sides in two bands (below and above the water line), each a stern-to-shoulder quad and a bow triangle pair.
        foreach (var (y0, y1, c) in new[] { (bottom, line, red), (line, top, white) })
        {
            for (int s = -1; s <= 1; s += 2)
            {
                var n = new Vector3(s, 0f, 0f);
                CityMeshKit.Quad(b, new(s * hw, y0, stern), new(s * hw, y0, shoulder), new(s * hw, y1, shoulder), new(s * hw, y1, stern), n, c);
                var bowN = new Vector3(s * 2.2f, 0f, hw);
                CityMeshKit.Quad(b, new(s * hw, y0, shoulder), new(0f, y0, bow - 0.3f), new(0f, y1, bow), new(s * hw, y1, shoulder), bowN, c);
            }
            CityMeshKit.Quad(b, new(-hw, y0, stern), new(hw, y0, stern), new(hw, y1, stern), new(-hw, y1, stern), -Vector3.UnitZ, c);
        }
        CityMeshKit.Quad(b, new(-hw, bottom, stern), new(hw, bottom, stern), new(hw, bottom, shoulder), new(-hw, bottom, shoulder), -Vector3.UnitY, red);
        CityMeshKit.Triangle(b, new(-hw, bottom, shoulder), new(hw, bottom, shoulder), new(0f, bottom, bow - 0.3f), -Vector3.UnitY, red);
        CityMeshKit.Quad(b, new(-hw, top, stern), new(hw, top, stern), new(hw, top, shoulder), new(-hw, top, shoulder), Vector3.UnitY, deck);
        CityMeshKit.Triangle(b, new(-hw, top, shoulder), new(hw, top, shoulder), new(0f, top, bow), Vector3.UnitY, deck);
        CityMeshKit.Box(b, new Vector3(0f, top, -0.6f), new Vector3(Beam - 0.7f, 1.2f, 2.6f), 0f, cabin, white);
        CityMeshKit.Box(b, new Vector3(0f, top + 0.75f, 0.72f), new Vector3(Beam - 0.8f, 0.35f, 0.04f), 0f, glass, glass);
        return b.ToMesh("AI boat hull");
    }

    /// <summary>A flat V of foam opening aft from the bow (2 m ahead of the wave object), in its own plane.</summary>
    private static Mesh FoamMesh()
    {
        var b = new MeshBuilder();
        Color32 c = new(255, 255, 255, 255);
        for (int s = -1; s <= 1; s += 2)
            CityMeshKit.Quad(b, new(0f, 0f, 2f), new(s * 0.45f, 0f, 2.2f), new(s * 2.8f, 0f, -3.5f), new(s * 1.9f, 0f, -3.5f), Vector3.UnitY, c);
        return b.ToMesh("Bow wave");
    }
}
