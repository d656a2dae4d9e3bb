/*
 * Builds the copters for the helicopter tests in code, as trees of named objects. MakeCopter and
 * MakeAi both start from Body, an inactive root with physics and a collider, add their own
 * components and rotor models, and only then activate the root, so that the whole tree is there
 * when it comes alive. Both then sync the physics and run one frame before they hand the copter
 * out. Config.Step is shared static state and is set to Driving for each test.
 */
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Tests.Core;
using Veltrane.Game.Vehicles.Helicopter;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Physics;
using PhysicsApi = Veltrane.Platform.Physics.Physics;

namespace Veltrane.Game.Tests.Vehicles.Helicopter;

/// <summary>Code-built copters: the player copter and the AI helicopter "AI", both without gravity, rotation locked.</summary>
public abstract class CopterTest : GameTest
{
    protected CopterTest() => Config.Step = GameStep.Driving;

    protected static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    private static GameObject Body(string name, Vector3 at, float yaw)
    {
        var root = new GameObject(name);
        root.SetActive(false);
        root.Transform.SetPositionAndRotation(at, Angles.Euler(0f, yaw, 0f));
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 1000f;
        rb.UseGravity = false;
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        root.AddComponent<AudioSource>();
        var box = Child(root, "Body").AddComponent<BoxCollider>();
        box.Size = new Vector3(2f, 1f, 4f);
        // The collider's bottom lies at the root's origin (0.5 - 1/2 = 0), so a copter resting on
        // ground at y = 0 has a y near 0.
        box.Center = new Vector3(0f, 0.5f, 0f);
        return root;
    }

    /// <summary>A player copter at <paramref name="at"/>; <paramref name="flying"/> lifts it off with one frame of climb input.</summary>
    protected (CopterPhysique physique, PlayerMoveCopter move) MakeCopter(Vector3? at = null, float yaw = 0f, bool flying = true)
    {
        var root = Body("Copter", at ?? new Vector3(0f, 20f, 0f), yaw);
        var physique = root.AddComponent<CopterPhysique>();
        var move = root.AddComponent<PlayerMoveCopter>();
        var model = Child(root, "ApacheModele");
        foreach (var n in new[] { "modele_pale1", "modele_pale2", "OmbrePlane" }) Child(model, n).AddComponent<RotationModel>();
        root.SetActive(true);
        PhysicsApi.SyncTransforms();
        Frames(1);
        if (flying)
        {
            // The first call clears the landed state and the second takes the climb force away
            // again. No frame runs between them, so the copter stays where it was.
            move.Altitude(0.2f);
            move.Altitude(0f);
        }
        return (physique, move);
    }

    protected AiMove MakeAi(Vector3? at = null, float yaw = 0f, float ratioSpeed = 1f)
    {
        var root = Body("AI", at ?? new Vector3(0f, 20f, 0f), yaw);
        // Set while the root is still inactive, because the limits are scaled by it once, at the
        // start.
        root.AddComponent<AiPhysique>().ratioSpeed = ratioSpeed;
        var move = root.AddComponent<AiMove>();
        var model = Child(root, "AIModele");
        Child(model, "ai_pale1").AddComponent<HeliRotateY>();
        Child(model, "ai_pale2").AddComponent<HeliRotateX>();
        root.SetActive(true);
        PhysicsApi.SyncTransforms();
        Frames(1);
        return move;
    }

    protected static float Yaw(Component c) => c.Transform.EulerAngles.Y;

    protected static GameObject Box(Vector3 centre, Vector3 size, int layer, bool trigger = false)
    {
        var go = new GameObject("Box") { Layer = layer };
        go.Transform.Position = centre;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        // The box was placed through its transform, so physics is told now rather than at a later
        // step.
        PhysicsApi.SyncTransforms();
        return go;
    }
}
