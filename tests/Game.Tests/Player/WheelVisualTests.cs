/*
 * Checks small rotation components by setting transforms, advancing a real Engine and comparing
 * the resulting orientation. Each test creates its Engine before its game objects and disposes it
 * through using, so no scene carries over to the next test. Angles are compared in degrees within
 * a tolerance, because rotations built by different routes rarely match bit for bit.
 */
using System.Numerics;
using Veltrane.Game.Player;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;

namespace Veltrane.Game.Tests.Player;

public class WheelVisualTests
{
    private const float Dt = 1f / 50f;

    [Fact]
    public void KeepUpright_ParentTurns_WorldRotationStaysAtKeepRot()
    {
        using var engine = new Engine();
        var parent = new GameObject("Car");
        var child = new GameObject("Needle");
        child.Transform.SetParent(parent.Transform, false);
        child.AddComponent<KeepUpright>();
        parent.Transform.Rotation = Angles.Euler(20f, 75f, -10f);
        engine.Tick(Dt);
        // The parent was turned after the child was attached, so a rotation that was merely
        // inherited would end far from (0, 180, 90).
        Assert.True(Angles.Angle(Angles.Euler(0f, 180f, 90f), child.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void Rotatewh_EveryFrame_CopiesTheOtherTransformsAngles()
    {
        using var engine = new Engine();
        var source = new GameObject("Wheel");
        var copy = new GameObject("Copy").AddComponent<Rotatewh>();
        copy.wh = source.Transform;
        source.Transform.Rotation = Angles.Euler(30f, 45f, 0f);
        engine.Tick(Dt);
        Assert.True(Angles.Angle(source.Transform.Rotation, copy.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void Rotatewh_NoSource_DoesNothing()
    {
        using var engine = new Engine();
        var copy = new GameObject("Copy").AddComponent<Rotatewh>();
        engine.Tick(Dt);
        Assert.Equal(Quaternion.Identity, copy.Transform.Rotation);
        Assert.Equal(0, engine.ExceptionCount);
    }

    [Fact]
    public void RotationWheel_OneSecond_TurnsSixtyDegreesAboutOwnX()
    {
        using var engine = new Engine();
        var go = new GameObject("Spinner");
        go.Transform.Rotation = Angles.Euler(0f, 90f, 0f);
        var start = go.Transform.Rotation;
        go.AddComponent<RotationWheel>();
        engine.Run(50, Dt);
        // Fifty steps of 1/50 s make one second. The final 1 is a precision of one decimal place,
        // which absorbs accumulated float error. Angle gives only the size of the turn, so the
        // axis is checked separately.
        Assert.Equal(60f, Angles.Angle(start, go.Transform.Rotation), 1);
        // About its own x: the own x axis does not move.
        var x = Vector3.Transform(Vector3.UnitX, go.Transform.Rotation);
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitX, start), x) < 1e-4f);
    }
}
