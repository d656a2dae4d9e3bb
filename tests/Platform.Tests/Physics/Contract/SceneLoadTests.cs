using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Tests.Core;
using PhysicsApi = Veltrane.Platform.Physics.Physics;

namespace Veltrane.Platform.Tests.Physics.Contract;

/// <summary>
/// A scene's static colliders are registered once it is built, before it activates: however it is loaded,
/// it wakes the same components in the same order and plays its first frames in the same world.
/// </summary>
public class SceneLoadTests
{
    public enum LoadKind { Immediate, BackgroundInOneFrame, BackgroundAStepAFrameHeld }

    private static readonly string[] Probed = ["Early", "Wall", "Hider", "Mover", "Late"];

    /// <summary>A scene of static, moving, trigger, inactive and self-hiding objects, in four build steps.</summary>
    private static IEnumerator<float> Lab(List<string> log, List<GameObject>? made = null)
    {
        var wall = Probe<Probe>("Wall", new Vector3(0f, 0f, 10f), log);
        wall.GameObject.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 1f);
        Probe<LateProbe>("Late", Vector3.Zero, log);
        yield return 0.25f;

        // Switches its own object off as it wakes, before its collider is enabled.
        var hider = Probe<Probe>("Hider", new Vector3(10f, 0f, 0f), log);
        hider.OnAwakeDo = p => p.GameObject.SetActive(false);
        hider.GameObject.AddComponent<BoxCollider>().Size = new Vector3(1f, 4f, 4f);
        var mover = Probe<Probe>("Mover", new Vector3(0f, 0f, -10f), log);
        mover.GameObject.AddComponent<Rigidbody>().IsKinematic = true;
        mover.GameObject.AddComponent<BoxCollider>();
        yield return 0.5f;

        var sensor = new GameObject("Sensor");
        sensor.Transform.Position = new Vector3(-10f, 0f, 0f);
        var zone = sensor.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        var off = new GameObject("Off");
        off.Transform.Position = new Vector3(0f, 0f, 20f);
        off.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 1f);
        off.SetActive(false);
        yield return 0.75f;

        Probe<EarlyProbe>("Early", new Vector3(0f, 0f, 30f), log).GameObject.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 1f);
        made?.AddRange([wall.GameObject, mover.GameObject, off]);
        yield return 1f;
    }

    private static T Probe<T>(string name, Vector3 at, List<string> log) where T : Probe, new()
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        return Journal.Add<T>(go, log, name);
    }

    private sealed record Outcome(string[] Journal, (string name, int id, bool registered)[] Colliders, int Bodies, bool[] Hits);

    private static Outcome LoadAndPlay(LoadKind kind)
    {
        var log = new List<string>();
        using var engine = new Engine();
        var world = PhysicsWorld.Of(engine);
        engine.Scenes.Register("Menu", () => new GameObject("MenuThing"));
        engine.Scenes.Register("Lab", () => Lab(log));
        engine.Scenes.Load("Menu");
        engine.Tick(0.02f);

        if (kind == LoadKind.Immediate) engine.Scenes.Load("Lab");
        else
        {
            engine.Scenes.BuildMillisecondsPerFrame = kind == LoadKind.BackgroundInOneFrame ? double.PositiveInfinity : 0;
            var load = engine.Scenes.LoadInBackground("Lab")!;
            if (kind == LoadKind.BackgroundAStepAFrameHeld)
            {
                load.AllowActivation = false;
                engine.Run(8, 0.02f);
                Assert.True(load.Progress >= 0.9f);
                // Built and registered, not yet in play: nothing of it is awake or found.
                Assert.Empty(log);
                Assert.Null(GameObject.Find("Wall"));
                Assert.Equal(3, world.BodyCount);
                load.AllowActivation = true;
            }
            for (int i = 0; i < 10 && !load.IsDone; i++) engine.Tick(0.02f);
            Assert.True(load.IsDone);
        }
        engine.Run(2, 0.02f);

        // Every object of the scene found by its name, as woken.
        Assert.All(Probed.Where(n => n != "Hider"), n => Assert.Equal(n, GameObject.Find(n)?.Name));
        var colliders = engine.Roots.SelectMany(r => r.GetComponentsInChildren<Collider>(true))
            .Select(c => (c.Name, c.id, c.link != null)).OrderBy(c => c.Name).ToArray();
        // Down onto the wall, the hider, the inactive object and the early one.
        bool Hit(float x, float z) => PhysicsApi.Raycast(new Vector3(x, 10f, z), -Vector3.UnitY, 20f, ~0, QueryTriggerInteraction.Ignore);
        var hits = new[] { Hit(0f, 10f), Hit(10f, 0f), Hit(0f, 20f), Hit(0f, 30f) };
        Assert.Equal(0, engine.ExceptionCount);
        return new Outcome([.. log.Where(l => Probed.Any(p => l.StartsWith(p + ".", StringComparison.Ordinal)))], colliders, world.BodyCount, hits);
    }

    [Theory]
    [InlineData(LoadKind.BackgroundInOneFrame)]
    [InlineData(LoadKind.BackgroundAStepAFrameHeld)]
    public void SceneLoadedInTheBackground_WakesAndPlaysAsTheSameSceneLoadedAtOnce(LoadKind kind)
    {
        var atOnce = LoadAndPlay(LoadKind.Immediate);
        var background = LoadAndPlay(kind);

        Assert.Equal(atOnce.Journal, background.Journal);
        Assert.Equal(atOnce.Colliders, background.Colliders);
        Assert.Equal(atOnce.Bodies, background.Bodies);
        Assert.Equal(atOnce.Hits, background.Hits);
        // Execution order first, then creation; the hider's own Awake switched it off before it was enabled.
        Assert.Equal(["Early.Awake", "Early.OnEnable", "Wall.Awake", "Wall.OnEnable", "Hider.Awake", "Mover.Awake", "Mover.OnEnable",
            "Late.Awake", "Late.OnEnable"], atOnce.Journal.Where(l => l.EndsWith(".Awake", StringComparison.Ordinal) || l.EndsWith(".OnEnable", StringComparison.Ordinal)));
        // The wall and the early object stand; the hidden and the inactive objects are not in the world.
        Assert.Equal([true, false, false, true], atOnce.Hits);
        Assert.Equal(4, atOnce.Bodies);
    }

    [Fact]
    public void BuiltSceneCancelledBeforeItsActivation_LeavesNoColliderInTheWorld()
    {
        var log = new List<string>();
        using var engine = new Engine();
        var world = PhysicsWorld.Of(engine);
        engine.Scenes.Register("Menu", () => new GameObject("MenuThing"));
        engine.Scenes.Register("Lab", () => Lab(log));
        engine.Scenes.Load("Menu");
        engine.Scenes.BuildMillisecondsPerFrame = double.PositiveInfinity;
        var load = engine.Scenes.LoadInBackground("Lab")!;
        load.AllowActivation = false;
        engine.Tick(0.02f);
        Assert.Equal(3, world.BodyCount);

        load.Cancel();
        engine.Run(2, 0.02f);

        Assert.Equal(0, world.BodyCount);
        Assert.False(PhysicsApi.Raycast(new Vector3(0f, 10f, 10f), -Vector3.UnitY, 20f));
        Assert.Empty(log);
    }

    [Fact]
    public void BuiltSceneChangedWhileItWaits_WakesAsChanged()
    {
        var log = new List<string>();
        var made = new List<GameObject>();
        using var engine = new Engine();
        engine.Scenes.Register("Menu", () => new GameObject("MenuThing"));
        engine.Scenes.Register("Lab", () => Lab(log, made));
        engine.Scenes.Load("Menu");
        engine.Scenes.BuildMillisecondsPerFrame = double.PositiveInfinity;
        var load = engine.Scenes.LoadInBackground("Lab")!;
        load.AllowActivation = false;
        engine.Run(2, 0.02f);
        Assert.True(load.Progress >= 0.9f);

        // Built and prepared, then changed before it is let in: the wall switched off, the mover gone, the
        // inactive object switched on with a probe of its own.
        var (wall, mover, off) = (made[0], made[1], made[2]);
        wall.SetActive(false);
        EngineObject.Destroy(mover);
        Journal.Add<Probe>(off, log, "Off");
        off.SetActive(true);
        off.Name = "Switched";
        load.AllowActivation = true;
        engine.Run(2, 0.02f);

        Assert.True(load.IsDone);
        Assert.Equal(["Early.Awake", "Early.OnEnable", "Hider.Awake", "Off.Awake", "Off.OnEnable", "Late.Awake", "Late.OnEnable"],
            log.Where(l => l.EndsWith(".Awake", StringComparison.Ordinal) || l.EndsWith(".OnEnable", StringComparison.Ordinal)));
        bool Hit(float z) => PhysicsApi.Raycast(new Vector3(0f, 10f, z), -Vector3.UnitY, 20f, ~0, QueryTriggerInteraction.Ignore);
        Assert.Equal([false, true, true], new[] { Hit(10f), Hit(20f), Hit(30f) });
        // Found by the name it has, not the one it was built with.
        Assert.Same(off, GameObject.Find("Switched"));
        Assert.Null(GameObject.Find("Off"));
        Assert.Null(GameObject.Find("Mover"));
        Assert.Equal(0, engine.ExceptionCount);
    }
}
