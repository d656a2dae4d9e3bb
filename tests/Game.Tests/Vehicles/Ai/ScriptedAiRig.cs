/*
 * Builds the scene for tests of the scripted AI: opponent missions that only record, a linked
 * chain of checks and a simple box-shaped car. Missions sets Config.currentMISSION, which is
 * shared static state, so a test calls it before it ticks the engine. Chain returns the checks in
 * route order, and Car takes one of them as its start. Mission calls then end up in the Calls
 * lists, which a test can compare as text, in order.
 */
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Missions;
using Veltrane.Game.Missions.Scripted.Magnet;
using Veltrane.Game.Missions.Scripted.Police;
using Veltrane.Game.Missions.Scripted.Rockets;
using Veltrane.Game.Vehicles.Ai;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;

namespace Veltrane.Game.Tests.Vehicles.Ai;

public sealed class RecordingNoescape : NoescapeMain
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Nothing is passed on to the base class, so the call leaves only its text in the list, for
    /// example isOUT(True).
    /// </summary>
    public override void isOUT(bool playMusic) => Calls.Add($"isOUT({playMusic})");
    public override void finishOK() => Calls.Add("finishOK");
}

public sealed class RecordingRocket : NoEscapeRocket
{
    public readonly List<string> Calls = new();
    public override void isOUT(bool playMusic) => Calls.Add($"isOUT({playMusic})");
    public override void finishOK() => Calls.Add("finishOK");
}

public sealed class RecordingMagnet : NoEscapeMagnet
{
    public readonly List<string> Calls = new();
    public override void isOUT(bool playMusic) => Calls.Add($"isOUT({playMusic})");
    public override void finishOK() => Calls.Add("finishOK");
}

/// <summary>Holds the body's velocity at <see cref="Forward"/> m/s along the object's heading, gravity off.</summary>
[ExecutionOrder(-10)]
public sealed class VelocityDriver : Behaviour
{
    public float Forward;
    protected override void FixedUpdate()
    {
        var body = GetComponent<Rigidbody>()!;
        // Replaces the whole velocity in each fixed step, so a push from a collision does not
        // build up; a kinematic body is left alone.
        if (!body.IsKinematic) body.Velocity = Transform.Forward * Forward;
    }
}

public static class ScriptedAiRig
{
    /// <summary>"Mission" carrying the three opponent missions, with the current mission of <paramref name="type"/>.</summary>
    public static (RecordingNoescape noEscape, RecordingRocket rocket, RecordingMagnet magnet) Missions(int type)
    {
        Config.currentMISSION = new OneMission { Type = type, opt1 = 2 };
        var go = new GameObject("Mission");
        // All three sit on the one Mission object whatever the type is, so a test can also check
        // that the other two stayed silent.
        return (go.AddComponent<RecordingNoescape>(), go.AddComponent<RecordingRocket>(), go.AddComponent<RecordingMagnet>());
    }

    /// <summary>A chain of checks at <paramref name="points"/>, each with its goal points at the given offsets.</summary>
    public static AIChecks[] Chain(Vector3[] points, Vector3[]? goalOffsets = null, float radius = 20f)
    {
        var checks = new AIChecks[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            var go = new GameObject("Check" + i);
            go.Transform.Position = points[i];
            foreach (var offset in goalOffsets ?? [])
            {
                var goal = new GameObject("Goal");
                goal.Transform.SetParent(go.Transform);
                // Set after parenting and as a world position, so the offset runs along the world
                // axes.
                goal.Transform.Position = points[i] + offset;
            }
            checks[i] = go.AddComponent<AIChecks>();
            checks[i].minDistanceOK = radius;
        }
        // Links go forward only: with three points, 0 leads to 1 and 1 to 2, and the last check's
        // nextId is left as it was. One point or none gives no link.
        for (int i = 0; i + 1 < points.Length; i++) checks[i].nextId = checks[i + 1];
        return checks;
    }

    /// <summary>A floating scripted car (no gravity, no ground) held at <paramref name="speed"/> along its heading.</summary>
    public static AIMain Car(Vector3 position, AIChecks? first, float speed = 0f, float yaw = 0f)
    {
        var go = new GameObject("AICar");
        go.Transform.SetPositionAndRotation(position, Veltrane.Platform.Maths.Angles.Euler(0f, yaw, 0f));
        var body = go.AddComponent<Rigidbody>();
        body.UseGravity = false;
        go.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.2f, 4f);
        go.AddComponent<VelocityDriver>().Forward = speed;
        var ai = go.AddComponent<AIMain>();
        ai.firstCheck = first;
        return ai;
    }
}
