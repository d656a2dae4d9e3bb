/*
 * Pins down the rotation conventions that Angles and Transform share: angles in degrees, +z
 * forward, +x right, +y up, and Euler angles read back between 0 and 360. The first tests turn
 * unit vectors by known angles, the next ones convert to quaternions and back, and the Transform
 * tests check that objects follow the same rules through a parent.
 */
using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;

namespace Veltrane.Platform.Tests.Maths;

public class AngleTests
{
    /// <summary>
    /// Compares by distance, so the tolerance covers the whole vector and not each component.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void PositiveYaw_TurnsForwardTowardRight()
    {
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Angles.Euler(0, 90, 0)));
        // Positive pitch tips the nose down; positive roll lifts the right side... of the +x axis toward +y.
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Angles.Euler(90, 0, 0)));
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, Angles.Euler(0, 0, 90)));
    }

    [Fact]
    public void Euler_AppliesRollThenPitchThenYaw()
    {
        var q = Angles.Euler(30, 60, 45);
        // A System.Numerics quaternion product applies its right-hand factor first, so this turns
        // about z, then x, then y. Reordering the factors would describe another rotation.
        var manual = Angles.AngleAxis(60, Vector3.UnitY) * Angles.AngleAxis(30, Vector3.UnitX) * Angles.AngleAxis(45, Vector3.UnitZ);
        Assert.True(Angles.Angle(q, manual) < 1e-3f);
    }

    /// <summary>
    /// The pitches lie within 90° of level (280 is -80, 350 is -10), where a rotation has just one
    /// set of angles. That is what lets the last check compare the angles themselves and not merely
    /// the rotation.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 359.5f, 1)]
    [InlineData(80, 190, 270)]
    [InlineData(280, 45, 100)]
    [InlineData(0, 270, 0)]
    public void Euler_RoundTripsIntoZeroTo360(float x, float y, float z)
    {
        var back = Angles.ToEuler(Angles.Euler(x, y, z));
        Assert.InRange(back.X, 0f, 360f - 1e-6f);
        Assert.InRange(back.Y, 0f, 360f - 1e-6f);
        Assert.InRange(back.Z, 0f, 360f - 1e-6f);
        Assert.True(Angles.Angle(Angles.Euler(x, y, z), Angles.Euler(back)) < 0.01f, $"{back}");
        Near(new Vector3(x, y, z), back, 0.01f);
    }

    /// <summary>
    /// At a pitch of 90° yaw and roll turn about the same line, so many pairs give the same
    /// rotation. The test therefore compares the rotations and the pitch, but not yaw or roll.
    /// </summary>
    [Fact]
    public void Euler_AtStraightDown_StaysConsistent()
    {
        var q = Angles.Euler(90, 30, 20);
        var back = Angles.ToEuler(q);
        Assert.True(Angles.Angle(q, Angles.Euler(back)) < 0.05f);
        Assert.Equal(90f, back.X, 2);
    }

    [Fact]
    public void Transform_ReadsYawInZeroTo360_AndLooksAt()
    {
        using var engine = new Engine();
        var t = new GameObject("T").Transform;
        t.EulerAngles = new Vector3(0, -90, 0);
        Assert.Equal(270f, t.EulerAngles.Y, 3);
        t.Position = Vector3.Zero;
        t.LookAt(new Vector3(5, 0, 5));
        // From the origin, (5, 0, 5) lies halfway between forward and right, hence a yaw of 45°.
        Assert.Equal(45f, t.EulerAngles.Y, 3);
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), t.Forward);
    }

    [Fact]
    public void Transform_Hierarchy_ComposesAndRefusesNaN()
    {
        using var engine = new Engine();
        var parent = new GameObject("P").Transform;
        var child = new GameObject("C").Transform;
        child.SetParent(parent);
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        child.LocalPosition = new Vector3(0, 0, 2);
        // The parent's 90° yaw turns the child's local +z into world +x, so 2 units forward end at
        // 10 + 2 = 12.
        Near(new Vector3(12, 0, 0), child.Position);
        child.Position = new Vector3(10, 0, 3);
        // Setting the world position runs the other way: 3 units along world z from the parent are
        // -3 along its turned x axis.
        Near(new Vector3(-3, 0, 0), child.LocalPosition);
        Assert.Throws<ArgumentException>(() => child.Position = new Vector3(float.NaN, 0, 0));
        // The child already hangs under this parent, so the call would close a loop in the
        // hierarchy.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }

    [Fact]
    public void FromToAndLookRotation_DoWhatTheySay()
    {
        var q = Angles.FromToRotation(Vector3.UnitZ, Vector3.UnitX);
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, q));
        // Opposite directions leave the turning axis open, as their cross product is zero. Only
        // the end direction is checked, so any valid axis will do.
        var opposite = Angles.FromToRotation(Vector3.UnitZ, -Vector3.UnitZ);
        Near(-Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, opposite));
        var look = Angles.LookRotation(new Vector3(0, 0, -1));
        Near(-Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, look));
        // Looking backwards must keep up pointing up, which makes it a half turn about y and not a
        // flip about x.
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, look));
        Assert.Equal(180f, Angles.ToEuler(look).Y, 3);
    }
}
