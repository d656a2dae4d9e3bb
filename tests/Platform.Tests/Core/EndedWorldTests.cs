/*
 * Checks with weak references and forced collections that ended engines and built scene loads
 * release what they used. A helper creates the objects, keeps strong references to a few and weak
 * ones to the rest, and returns; the test then collects and looks at what is still alive. The
 * helpers must stay separate methods that are not inlined, or their locals could keep the objects
 * reachable.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;
using static Veltrane.Platform.Tests.Physics.PhysicsTestKit;

namespace Veltrane.Platform.Tests.Core;

/// <summary>What an ended engine, or a finished load, still holds: nothing that a kept handle could drag along.</summary>
public class EndedWorldTests
{
    /// <summary>
    /// Body and Wheel are strong references, the handles a caller might keep. The others are weak,
    /// so that Held itself does not keep alive what is being tested.
    /// </summary>
    private sealed class Held
    {
        public Rigidbody? Body;
        public WheelCollider? Wheel;
        public WeakReference? World, Ground, Sibling;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Held PlayAndEnd()
    {
        var engine = new Engine();
        var ground = Ground();
        var car = Box(new Vector3(0f, 1f, 0f));
        var wheel = new GameObject("Wheel");
        wheel.Transform.SetParent(car.Transform, false);
        var sibling = new GameObject("Sibling");
        sibling.Transform.SetParent(ground.Transform, false);
        var held = new Held
        {
            Body = car,
            Wheel = wheel.AddComponent<WheelCollider>(),
            World = new WeakReference(PhysicsWorld.Of(engine)),
            Ground = new WeakReference(ground),
            Sibling = new WeakReference(sibling),
        };
        // Half a second of simulation, so that the physics world has worked with the bodies before
        // it is ended.
        engine.Advance(0.5f);
        engine.Dispose();
        return held;
    }

    [Fact]
    public void Dispose_ComponentsKeptAfterwards_HoldNeitherTheirHierarchyNorTheWorld()
    {
        var held = PlayAndEnd();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Objects with finalizers outlive the first collection; the second one reclaims them after
        // their finalizers have run.
        GC.Collect();

        Assert.False(held.Body.Exists());
        Assert.Empty(held.Body!.Transform.Children);
        Assert.Null(held.Wheel!.Transform.Parent);
        Assert.False(held.World!.IsAlive, "the physics world is still reachable");
        Assert.False(held.Ground!.IsAlive, "the ground is still reachable");
        Assert.False(held.Sibling!.IsAlive, "another object of the world is still reachable");
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (SceneLoad load, WeakReference state) LoadHeld(Engine engine)
    {
        // Empty for now: Build sets the target once the load starts to run it.
        var state = new WeakReference(null);
        engine.Scenes.Register("Big", () => Build(state));
        var load = engine.Scenes.LoadInBackground("Big")!;
        // Holds the load at the built stage, where Progress stands at 0.9, until the test allows
        // activation.
        load.AllowActivation = false;
        return (load, state);
    }

    /// <summary>
    /// The array is used again after the first yield, so it is kept in the iterator object. It can
    /// be collected once the load drops that iterator.
    /// </summary>
    private static IEnumerator<float> Build(WeakReference state)
    {
        var working = new float[1000];
        state.Target = working;
        new GameObject("Thing");
        yield return 0.5f;
        working[0] = 1f;
        yield return 1f;
    }

    [Fact]
    public void BackgroundLoad_OnceBuilt_LetsGoOfTheBuildsOwnState()
    {
        using var engine = new Engine();
        var (load, state) = LoadHeld(engine);
        for (int i = 0; i < 5; i++) engine.Tick(0.02f);
        Assert.Equal(0.9f, load.Progress);
        GC.Collect();

        Assert.False(state.IsAlive, "a built load still holds its build's working state");
        load.AllowActivation = true;
        engine.Tick(0.02f);
        Assert.True(load.IsDone);
        Assert.NotNull(GameObject.Find("Thing"));
    }
}
