using System.Numerics;
using Veltrane.Content.Audio;
using Veltrane.Platform.Core;

namespace Veltrane.Content.World;

/// <summary>The city scene "FreeFlight": the generated plan built into objects, step by step.</summary>
public static class CityScene
{
    public const string Name = "FreeFlight";

    private static readonly Lazy<CityPlan> plan = new(() => CityPlan.Generate(CityPlan.DefaultSeed));

    /// <summary>The city's plan (made once per process; the scene is rebuilt from it at every load).</summary>
    public static CityPlan Plan => plan.Value;

    /// <summary>What the last build made.</summary>
    public static CityBuildStats? LastStats { get; private set; }

    public static void Register(Engine engine) => engine.Scenes.Register(Name, Build);

    private static readonly object warmLock = new();
    private static Task? warming;

    /// <summary>
    /// Starts making the city's plan (with the minimap made from it), the HUD's pictures and the sounds on
    /// worker threads, once per process; the build waits for them. The menu calls it as it opens, so that
    /// Play finds them made. Plain data: nothing of the engine is touched, and the result is the same
    /// whichever thread makes it.
    /// </summary>
    public static Task Prepare()
    {
        lock (warmLock)
        {
            if (warming == null || warming.IsFaulted)
                warming = Task.WhenAll(Task.Run(() => Veltrane.Content.Ui.CityHud.CityMapTexture), Task.Run(Veltrane.Content.Ui.UiPictures.Prepare),
                    Task.Run(CitySounds));
            return warming;
        }
    }

    /// <summary>Builds the city into the scene being loaded, yielding progress from 0 to 1.</summary>
    public static IEnumerator<float> Build()
    {
        // PERF: the plan, the pictures and the sounds take a second or so on worker threads; the loading panel
        // keeps drawing while the build waits for what is not made yet.
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var warm = Prepare();
        int waits = 0;
        while (!warm.Wait(4)) { waits++; yield return 0.01f; }
        var p = Plan;
        var builder = new CityBuilder(p);
        builder.Stats.AddPhase(new BuildPhase("plan, map, pictures and sounds (waited for)", System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds, 0, waits));
        yield return 0.02f;
        LastStats = builder.Stats;
        var steps = builder.Build();
        while (steps.MoveNext()) yield return steps.Current;
    }

    // The city's sounds and the cars' (the player's car and the traffic are made during the build).
    private static void CitySounds()
    {
        _ = StockSounds.EngineLoad();
        _ = StockSounds.Skid();
        _ = StockSounds.Crash();
        _ = StockSounds.MissionMusic();
        _ = StockSounds.Win();
        _ = StockSounds.Lose();
        _ = StockSounds.Star();
        _ = StockSounds.Coins();
        _ = StockSounds.Click();
        _ = StockSounds.EngineIdle();
    }

    /// <summary>
    /// A track's node chain as objects: a "TrackPath" whose children "1".."N" stand at the nodes, each facing
    /// the next. For the mission resources, which add their own components to it.
    /// </summary>
    public static GameObject BuildTrackPath(TrackPlan track, Transform? parent = null)
    {
        var path = new GameObject("TrackPath");
        if (parent != null) path.Transform.SetParent(parent, false);
        foreach (var node in track.Nodes)
        {
            var go = new GameObject(node.Name);
            go.Transform.SetParent(path.Transform, false);
            go.Transform.SetPositionAndRotation(node.Position, node.Rotation);
        }
        return path;
    }

    /// <summary>The start point of a spot as the mission flow sees it: its free-ride and launch poses.</summary>
    public static (Vector3 position, Quaternion rotation) ReSpawnOf(int spot)
    {
        var t = Plan.TrackForSpot(spot) ?? Plan.Tracks[0];
        return (t.ReSpawn.Position, t.ReSpawn.Rotation);
    }
}
