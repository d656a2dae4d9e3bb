using System.Numerics;
using Veltrane.Platform.Maths;

namespace Veltrane.Game.Core;

/// <summary>Steering geometry from an own position and heading toward a target; every user owns one.</summary>
public sealed class Param2Point
{
    /// <summary>Degrees, −180..180: heading error toward the target.</summary>
    public float angleXZ;
    /// <summary>Degrees: pitch toward the target, negative when the target is higher.</summary>
    public float angleXY;
    public float distanceXZ;
    /// <summary>Target height minus own height.</summary>
    public float distanceY;
    private Vector3 vDiff = Vector3.Zero;

    /// <param name="p1">own position</param>
    /// <param name="p2">target</param>
    /// <param name="initAngle">own heading, degrees clockwise from +z</param>
    public void calculParam(Vector3 p1, Vector3 p2, float initAngle)
    {
        vDiff = p2 - p1;
        float dx = vDiff.X, dy = vDiff.Y, dz = vDiff.Z;
        distanceXZ = MathF.Sqrt(dx * dx + dz * dz);
        distanceY = dy;
        if (distanceXZ == 0f)
        {
            angleXZ = 0f;
            angleXY = 0f;
            return;
        }
        float b;
        // Rounding can put dz / distance a hair outside −1..1.
        if (dx != 0f) b = MathF.Acos(Math.Clamp(dz / distanceXZ, -1f, 1f)) * Angles.Rad2Deg;
        else b = dz > 0f ? 0f : 180f;
        if (dx < 0f) b = 360f - b;
        float c = b - initAngle;
        angleXZ = c > 180f ? c - 360f : c < -180f ? c + 360f : c;
        angleXY = -MathF.Atan(dy / distanceXZ) * Angles.Rad2Deg;
    }

    public float maxDistance() => MathF.Max(distanceXZ, MathF.Abs(distanceY));
}
