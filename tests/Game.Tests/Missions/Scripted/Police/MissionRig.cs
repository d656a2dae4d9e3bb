using Veltrane.Game.Core;
using Veltrane.Game.Missions;
using Veltrane.Game.Missions.Scripted;
using Veltrane.Game.Tests.Core;
using Veltrane.Game.Vehicles.Ai;
using Veltrane.Platform.Core;

namespace Veltrane.Game.Tests.Missions.Scripted.Police;

/// <summary>The test city with the overlay on "Main Camera" and a running mission whose "Mission" object the test fills.</summary>
public static class MissionRig
{
    public static GameObject Enter(Engine engine, OneMission entry)
    {
        TestCity.Enter(engine);
        GameObject.Find(ObjectNames.MainCamera)!.AddComponent<Write>();
        Config.currentMISSION = entry;
        Config.MissionStep = MissionStage.Running;
        Config.Step = GameStep.Ready;
        var root = new GameObject("S900-prefab");
        var mission = new GameObject(ObjectNames.Mission);
        mission.Transform.SetParent(root.Transform, false);
        return mission;
    }

    /// <summary>An AI car under the mission, standing still 30 m ahead of the player.</summary>
    public static AICarController AiCar(GameObject mission, string name = "AI")
    {
        var go = new GameObject(name);
        go.Transform.SetParent(mission.Transform, false);
        go.Transform.Position = TestCity.Car.Position + new System.Numerics.Vector3(0, 0, 30);
        var ai = go.AddComponent<AICarController>();
        ai.CrashIfStoped = false;
        return ai;
    }

    public static Transform Point(GameObject mission, string name, System.Numerics.Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(mission.Transform, false);
        go.Transform.Position = at;
        return go.Transform;
    }

    public static string FailedText => Config.failedExplication;
}
