using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Tests.Core;
using Veltrane.Game.Vehicles.Helicopter;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;
using PhysicsApi = Veltrane.Platform.Physics.Physics;

namespace Veltrane.Game.Tests.Vehicles.Helicopter;

/// <summary>
/// A helicopter "Player" (1000 kg; a body box tagged "Body" on two skids tagged "Landing") and, when asked,
/// a flat ground box on layer 9 whose top is at y = 0.
/// </summary>
public abstract class HeliTest : GameTest
{
    protected HeliTest() => Config.Step = GameStep.Driving;

    protected static GameObject Ground(int layer = 9, string tag = "Untagged")
    {
        var g = new GameObject("Ground") { Layer = layer, Tag = tag };
        g.Transform.Position = new Vector3(0f, -0.5f, 0f);
        g.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
        return g;
    }

    /// <summary>The skids' soles stand at the object's origin.</summary>
    protected static HelicopterController MakeHeli(Vector3 at, bool skids = true, Action<HelicopterController>? configure = null)
    {
        var root = new GameObject("Player") { Layer = Layers.PlayerVehicle };
        root.SetActive(false);
        root.Transform.Position = at;
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 1000f;
        var heli = root.AddComponent<HelicopterController>();
        Part(root, "Body", new Vector3(0f, 1.4f, 0f), new Vector3(1.8f, 1.6f, 4f));
        if (skids)
            foreach (float x in new[] { -0.8f, 0.8f })
                Part(root, "Landing", new Vector3(x, 0.15f, 0f), new Vector3(0.2f, 0.3f, 3f));
        var com = new GameObject("CenterMass");
        com.Transform.SetParent(root.Transform, false);
        com.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        heli.CenterMass = com;
        configure?.Invoke(heli);
        root.SetActive(true);
        PhysicsApi.SyncTransforms();
        return heli;
    }

    private static void Part(GameObject root, string tag, Vector3 centre, Vector3 size)
    {
        var go = new GameObject(tag) { Layer = Layers.PlayerVehicle, Tag = tag };
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = centre;
        go.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>Flying at full lift where it stands, without turbulence.</summary>
    protected HelicopterController Flying(Vector3 at, bool calm = true)
    {
        var heli = MakeHeli(at, configure: h => { if (calm) h.forceUp_turbulance = h.forceTurn_turbulance = 0f; });
        Frames(1);
        heli.StartAir();
        heli.EngineStatus = HelicopterController.Engine_MAX;
        // The first step stood landed in the air and pressed it down.
        Body(heli).Velocity = Vector3.Zero;
        return heli;
    }

    protected static Rigidbody Body(HelicopterController h) => h.GetComponent<Rigidbody>()!;
}
