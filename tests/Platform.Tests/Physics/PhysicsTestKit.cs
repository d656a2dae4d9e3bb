/*
 * Builds small physics scenes and advances them by whole physics steps, and supplies components
 * that run or record callbacks. A test calls NewWorld first, since the builders create objects
 * without naming an engine, then adds colliders and bodies and moves time on with Advance or
 * Steps. Both tick by exactly the engine's fixed step length. The two logs stamp each event with
 * the world's step count, read while the callback runs.
 */
using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;

namespace Veltrane.Platform.Tests.Physics;

/// <summary>Builders and a clock for physics tests: each test owns its engine.</summary>
internal static class PhysicsTestKit
{
    public const float Dt = 0.02f;

    /// <summary>
    /// The caller owns the engine and may dispose it; the world is the one belonging to that
    /// engine.
    /// </summary>
    public static (Engine engine, PhysicsWorld world) NewWorld()
    {
        var engine = new Engine();
        return (engine, PhysicsWorld.Of(engine));
    }

    /// <summary>Runs one frame per physics step for <paramref name="seconds"/> of game time.</summary>
    public static void Advance(this Engine engine, float seconds)
    {
        // Rounding matters because a float quotient can land just under a whole number, and
        // truncation would then drop a step. Half a second at 0.02 gives 25 steps.
        int steps = (int)MathF.Round(seconds / engine.Clock.FixedDeltaTime);
        for (int i = 0; i < steps; i++) engine.Tick(engine.Clock.FixedDeltaTime);
    }

    public static void Steps(this Engine engine, int steps)
    {
        for (int i = 0; i < steps; i++) engine.Tick(engine.Clock.FixedDeltaTime);
    }

    /// <summary>A static slab whose top face is at y = <paramref name="top"/>.</summary>
    public static BoxCollider Ground(float top = 0f, float size = 200f, int layer = 0)
    {
        var go = new GameObject("Ground") { Layer = layer };
        // The slab is 1 thick and centred on its object, so the centre goes half a unit below the
        // wanted top.
        go.Transform.Position = new Vector3(0f, top - 0.5f, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, 1f, size);
        return box;
    }

    /// <summary>
    /// Makes a body with one box collider, a unit cube when size is null, and returns the
    /// Rigidbody; the collider is reached through its GameObject.
    /// </summary>
    public static Rigidbody Box(Vector3 position, Vector3? size = null, float mass = 1f, string name = "Box", int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        go.AddComponent<BoxCollider>().Size = size ?? Vector3.One;
        return rb;
    }

    /// <summary>
    /// Has no Rigidbody, so the zone stays where it is placed unless a test moves it.
    /// </summary>
    public static BoxCollider TriggerBox(Vector3 position, Vector3 size, string name = "Zone", int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return box;
    }
}

/// <summary>Runs game code in the physics-step callback, as a component would.</summary>
internal sealed class OnStep : Behaviour
{
    public Action? Each;
    /// <summary>
    /// With no action set, a step does nothing. Tests may assign or replace the action at any time.
    /// </summary>
    protected internal override void FixedUpdate() => Each?.Invoke();
}

/// <summary>Records contact callbacks with the step they came in.</summary>
internal sealed class ContactLog : Behaviour, ICollisionHandler
{
    public readonly List<(string kind, Collision c, long step)> Events = new();
    public Func<Collision, bool>? OnEnter;

    private long Step => PhysicsWorld.Of(GameObject.engine).StepCount;

    public void OnCollisionEnter(Collision collision)
    {
        Events.Add(("enter", collision, Step));
        // The event is recorded first, so it stays in the log even if the hook throws. The hook's
        // bool result is not used.
        OnEnter?.Invoke(collision);
    }

    public void OnCollisionStay(Collision collision) => Events.Add(("stay", collision, Step));
    public void OnCollisionExit(Collision collision) => Events.Add(("exit", collision, Step));

    /// <summary>
    /// Kinds are the literal strings "enter", "stay" and "exit"; any other text counts as zero.
    /// </summary>
    public int Count(string kind) => Events.Count(e => e.kind == kind);
}

/// <summary>Records trigger callbacks with the step they came in.</summary>
internal sealed class TriggerLog : Behaviour, ITriggerHandler
{
    /// <summary>
    /// Holds the other collider itself and not a copy, so its properties read later show its state
    /// at that time.
    /// </summary>
    public readonly List<(string kind, Collider other, long step)> Events = new();

    private long Step => PhysicsWorld.Of(GameObject.engine).StepCount;

    public void OnTriggerEnter(Collider other) => Events.Add(("enter", other, Step));
    public void OnTriggerStay(Collider other) => Events.Add(("stay", other, Step));
    public void OnTriggerExit(Collider other) => Events.Add(("exit", other, Step));

    public int Count(string kind) => Events.Count(e => e.kind == kind);
}
