/*
 * Builds the scene that the AI car tests share: ground, car, route, target and mission. MakeCar
 * assembles the car while its root is inactive, lets the caller's callback set fields, and then
 * activates it, so the settings are in place before the controller starts. The constructor puts
 * the static Config into the Driving step, and xUnit makes a new instance for each test, so a test
 * that changes the step does not affect the next one.
 */
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Missions;
using Veltrane.Game.Tests.Core;
using Veltrane.Game.Vehicles.Ai;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Physics;
using PhysicsApi = Veltrane.Platform.Physics.Physics;

namespace Veltrane.Game.Tests.Vehicles.Ai;

/// <summary>An AI car (box body on layer 8, four wheel colliders) on a flat ground box, at the origin heading +z.</summary>
public abstract class AiCarTest : GameTest
{
    protected AiCarTest() => Config.Step = GameStep.Driving;

    protected AICarController MakeCar(Action<AICarController>? configure = null, Vector3? at = null, float yaw = 0f, bool ground = true)
    {
        if (ground)
        {
            // Centre at -0.5 and height 1 put the top of the ground at y = 0.
            var g = new GameObject("Ground");
            g.Transform.Position = new Vector3(0f, -0.5f, 0f);
            g.AddComponent<BoxCollider>().Size = new Vector3(2000f, 1f, 2000f);
        }
        AICarController.SetUpGhostLayer();
        var root = new GameObject("AiCar");
        // Must come before the components are added; otherwise the controller could start without
        // its collider, wheels and route.
        root.SetActive(false);
        root.Transform.SetPositionAndRotation(at ?? Vector3.Zero, Angles.Euler(0f, yaw, 0f));
        root.AddComponent<Rigidbody>().Mass = 1200f;
        var drive = root.AddComponent<SimpleCarPhysic>();
        var ai = root.AddComponent<AICarController>();
        var body = new GameObject("Body") { Layer = AICarController.SolidLayer };
        body.Transform.SetParent(root.Transform, false);
        var box = body.AddComponent<BoxCollider>();
        // The body spans y 0.45 to 1.05 and z -2.1 to 2.1. Tests that ram the car or place posts
        // beside it depend on these faces.
        box.Size = new Vector3(1.7f, 0.6f, 4.2f);
        box.Center = new Vector3(0f, 0.75f, 0f);
        // The controller changes the layer of the objects in this list when it turns ghost or
        // solid, so a collider left out would keep its layer.
        ai.allCollider.Add(body);
        // The sign of z sorts the wheels into front and back. The wheel bottoms start at 0.45 -
        // 0.34 = 0.11 m above the ground, less than the 0.22 m suspension travel.
        foreach (var (x, z) in new[] { (-0.8f, 1.3f), (0.8f, 1.3f), (-0.8f, -1.3f), (0.8f, -1.3f) })
        {
            var w = new GameObject("Wheel");
            w.Transform.SetParent(root.Transform, false);
            w.Transform.LocalPosition = new Vector3(x, 0.45f, z);
            var wc = w.AddComponent<WheelCollider>();
            wc.Radius = 0.34f;
            wc.SuspensionDistance = 0.22f;
            wc.Spring = 36000f;
            wc.Damper = 3800f;
            (z > 0 ? drive.FrontWheels : drive.BackWheels).Add(wc);
        }
        configure?.Invoke(ai);
        root.SetActive(true);
        PhysicsApi.SyncTransforms();
        return ai;
    }

    /// <summary>
    /// Waypoints become children in argument order. Position is set after parenting, so the points
    /// are world coordinates.
    /// </summary>
    protected static WaypointsContainer Route(params Vector3[] points)
    {
        var route = new GameObject("Route").AddComponent<WaypointsContainer>();
        for (int i = 0; i < points.Length; i++)
        {
            var wp = new GameObject($"WP{i}");
            wp.Transform.SetParent(route.Transform, false);
            wp.Transform.Position = points[i];
        }
        return route;
    }

    /// <summary>
    /// The target has no collider, so a chasing car cannot bump into it.
    /// </summary>
    protected static Transform Target(Vector3 at, float yaw = 0f)
    {
        var t = new GameObject("Target").Transform;
        t.SetPositionAndRotation(at, Angles.Euler(0f, yaw, 0f));
        return t;
    }

    protected static void Mission(int type) => Config.currentMISSION = new OneMission { Type = type };
}
