/*
 * Builds the AI helicopter and checks the object names and body settings its flight code depends
 * on, then flies it to a goal. The flight test ticks the engine and calls the autopilot in turn,
 * until the helicopter is near or time runs out.
 */
using System.Numerics;
using Veltrane.Content.Cars;
using Veltrane.Game.Vehicles.Helicopter;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;

namespace Veltrane.Content.Tests.Cars;

/// <summary>The built AI helicopter: the parts its flight model and autopilot find by name, and that it flies.</summary>
[Collection(CarContentCollection.Name)]
public sealed class AiCopterModelTests : InPlayTest
{
    [Fact]
    public void Create_Default_NamedPartsAndWeightlessBody()
    {
        var move = AiCopterModels.Create(new Vector3(0f, 30f, 0f), configure: p => p.ratioSpeed = 1.5f);
        Assert.Same(move.GameObject, GameObject.Find("AI"));
        var rb = move.GetComponent<Rigidbody>()!;
        Assert.False(rb.UseGravity);
        Assert.Equal(RigidbodyConstraints.FreezeRotation, rb.Constraints);
        Assert.NotNull(move.Transform.Find("AIModele/ai_pale1")!.GameObject.GetComponent<HeliRotateY>());
        Assert.NotNull(move.Transform.Find("AIModele/ai_pale2")!.GameObject.GetComponent<HeliRotateX>());
        // Shows that the value set in the configure callback reached the flight model.
        Assert.Equal(1.5f, move.Physique!.ratioSpeed);
    }

    [Fact]
    public void Create_AutopilotGoal_FliesToIt()
    {
        var move = AiCopterModels.Create(new Vector3(0f, 30f, 0f), yawDegrees: 90f);
        var pilot = new GameObject("Autopilot").AddComponent<AiPointToPointMove>();
        var goal = new Vector3(40f, 34f, 0f);
        float d = float.MaxValue;
        // Up to 600 ticks of 0.02 s, or 12 s, to cover at least 35 of the 40 m.
        for (int i = 0; i < 600 && d > 5f; i++)
        {
            Engine.Tick(0.02f);
            d = pilot.go(goal);
        }
        Assert.InRange(d, 0f, 5f);
        // Compared in whole degrees, so 89.6 passes and 89.4 fails.
        Assert.Equal(90f, move.Transform.EulerAngles.Y, 0);
    }
}
