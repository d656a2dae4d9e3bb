using System.Numerics;
using Veltrane.Game.Vehicles.Helicopter;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Rendering;

namespace Veltrane.Content.Cars;

/// <summary>
/// A rope of ball-jointed segments with a load at its end, hanging from a kinematic head that its owner holds
/// under a helicopter's winch point every physics step; and a scene of one swinging under a hovering helicopter.
/// </summary>
public static class HelicopterRope
{
    public const string ShowcaseScene = "HelicopterRope";

    private static readonly Lazy<Material> rope = new(() => new Material(Shader.Find("Standard"), "Rope") { Color = new Color(0.55f, 0.45f, 0.3f) });
    private static readonly Lazy<Material> bucket = new(() => new Material(Shader.Find("Standard"), "Bucket") { Color = new Color(0.2f, 0.35f, 0.75f) });

    public static void Register(Engine engine) => engine.Scenes.Register(ShowcaseScene, BuildShowcase);

    /// <summary>
    /// Hangs <paramref name="segments"/> segments of <paramref name="segmentLength"/> metres (1 kg each) and a
    /// bucket of <paramref name="loadMass"/> kg below a kinematic head at <paramref name="top"/>. Each link's joint
    /// ties it to the one above. Returns the head, then the segments, the load last.
    /// </summary>
    public static List<Rigidbody> Hang(Vector3 top, int segments = 15, float segmentLength = 0.5f, float loadMass = 20f, Transform? parent = null)
    {
        var head = new GameObject("RopeHead");
        head.Transform.SetParent(parent, false);
        head.Transform.Position = top;
        var headBody = head.AddComponent<Rigidbody>();
        headBody.IsKinematic = true;
        var bodies = new List<Rigidbody> { headBody };
        var at = top;
        for (int i = 0; i <= segments; i++)
        {
            bool load = i == segments;
            float length = load ? 0.5f : segmentLength;
            var go = new GameObject(load ? "Bucket" : "RopeSegment");
            go.Transform.SetParent(parent, false);
            go.Transform.Position = at - new Vector3(0f, length / 2f, 0f);
            var rb = go.AddComponent<Rigidbody>();
            rb.Mass = load ? loadMass : 1f;
            // Air slows a swinging rope; without it a light end whips about.
            rb.Drag = 0.3f;
            rb.AngularDrag = 0.5f;
            var shape = go.AddComponent<CylinderCollider>();
            shape.Radius = load ? 0.35f : 0.06f;
            shape.Height = length;
            go.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Cylinder(shape.Radius, length, load ? 16 : 6, load ? "Bucket" : "Rope segment");
            go.AddComponent<MeshRenderer>().SharedMaterial = load ? bucket.Value : rope.Value;
            var joint = go.AddComponent<BallJoint>();
            joint.Anchor = new Vector3(0f, length / 2f, 0f);
            joint.ConnectedBody = bodies[^1];
            bodies.Add(rb);
            at -= new Vector3(0f, length, 0f);
        }
        return bodies;
    }

    /// <summary>Holds a rope's head 0.2 m above a winch point, with its rotation, every physics step.</summary>
    private sealed class Winch : Behaviour
    {
        public Transform Point = null!;
        public float Below;

        protected override void FixedUpdate() =>
            Transform.SetPositionAndRotation(Point.Position + Point.Up * (0.2f - Below), Point.Rotation);
    }

    /// <summary>A helicopter hovering over its pad with a bucket swinging on 15 segments below it.</summary>
    public static void BuildShowcase()
    {
        ShowcaseStage.CameraAndSun(new Vector3(3f, 7f, -22f), new Vector3(0f, 7f, 0f), 50f);
        ShowcaseStage.Ground(120f, "Helipad ground", HelicopterModels.HelipadGround);

        var heli = HelicopterModels.Create(new Vector3(0f, 13f, 0f), 250f);
        heli.Invoke(nameof(HelicopterController.StartAir), 0.05f);
        var winchPoint = heli.Transform.Find("PlayerLadder")!;
        // Held just below the skids, so that the rope hangs clear of the helicopter's own colliders.
        const float below = 0.5f;
        var bodies = Hang(winchPoint.Position + winchPoint.Up * (0.2f - below));
        var winch = bodies[0].GameObject.AddComponent<Winch>();
        winch.Point = winchPoint;
        winch.Below = below;
        // Set swinging.
        bodies[^1].Velocity = new Vector3(5f, 0f, 2f);
    }
}
