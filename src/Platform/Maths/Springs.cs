using System.Numerics;

namespace Veltrane.Platform.Maths;

/// <summary>
/// Critically damped springs: a value that follows a target without overshooting it, reaching it in about
/// <c>smoothTime</c> seconds. The caller keeps the velocity between calls and passes each step's
/// <c>deltaTime</c> (seconds). Uses the usual rational approximation of exp(-x); worked in double precision.
/// A smooth time of 0 or less jumps to the target; a step of 0 or less changes nothing.
/// </summary>
public static class Springs
{
    /// <summary>Positive smooth times are floored to this, in seconds, so the spring stays finite.</summary>
    public const float MinSmoothTime = 1e-4f;

    /// <summary>
    /// Moves <paramref name="current"/> toward <paramref name="target"/>; <paramref name="velocity"/> is in units per
    /// second; <paramref name="maxSpeed"/> (units per second) limits how fast it closes in.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime,
        float maxSpeed = float.PositiveInfinity)
    {
        if (!(deltaTime > 0f)) return current;
        if (!(smoothTime > 0f))
        {
            velocity = 0f;
            return target;
        }
        Coefficients(smoothTime, deltaTime, maxSpeed, out double omega, out double decay, out double maxChange);

        double change = Math.Clamp((double)current - target, -maxChange, maxChange);
        double movedTarget = current - change;
        double temp = (velocity + omega * change) * deltaTime;
        double v = (velocity - omega * temp) * decay;
        double output = movedTarget + (change + temp) * decay;

        // Never pass the target.
        if (target - current > 0f == output > target)
        {
            output = target;
            v = 0.0;
        }
        velocity = (float)v;
        return (float)output;
    }

    /// <summary>As the float form, on vectors; <paramref name="maxSpeed"/> limits the length of the closing speed.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime,
        float maxSpeed = float.PositiveInfinity)
    {
        if (!(deltaTime > 0f)) return current;
        if (!(smoothTime > 0f))
        {
            velocity = Vector3.Zero;
            return target;
        }
        Coefficients(smoothTime, deltaTime, maxSpeed, out double omega, out double decay, out double maxChange);

        double cx = (double)current.X - target.X, cy = (double)current.Y - target.Y, cz = (double)current.Z - target.Z;
        double length = Math.Sqrt(cx * cx + cy * cy + cz * cz);
        if (length > maxChange)
        {
            double k = maxChange / length;
            cx *= k; cy *= k; cz *= k;
        }
        double tx = (velocity.X + omega * cx) * deltaTime;
        double ty = (velocity.Y + omega * cy) * deltaTime;
        double tz = (velocity.Z + omega * cz) * deltaTime;
        var v = new Vector3((float)((velocity.X - omega * tx) * decay), (float)((velocity.Y - omega * ty) * decay),
            (float)((velocity.Z - omega * tz) * decay));
        double ox = current.X - cx + (cx + tx) * decay;
        double oy = current.Y - cy + (cy + ty) * decay;
        double oz = current.Z - cz + (cz + tz) * decay;

        // Past the target when the step and the remaining gap point the same way along the original gap.
        double gx = (double)target.X - current.X, gy = (double)target.Y - current.Y, gz = (double)target.Z - current.Z;
        if (gx * (ox - target.X) + gy * (oy - target.Y) + gz * (oz - target.Z) > 0.0)
        {
            velocity = Vector3.Zero;
            return target;
        }
        velocity = v;
        return new Vector3((float)ox, (float)oy, (float)oz);
    }

    /// <summary>
    /// As <see cref="SmoothDamp(float, float, ref float, float, float, float)"/> for angles in degrees: it takes
    /// the short way round. The result is not wrapped, so it stays continuous.
    /// </summary>
    public static float SmoothDampAngle(float current, float target, ref float velocity, float smoothTime, float deltaTime,
        float maxSpeed = float.PositiveInfinity)
    {
        target = current + Angles.DeltaAngle(current, target);
        return SmoothDamp(current, target, ref velocity, smoothTime, deltaTime, maxSpeed);
    }

    private static void Coefficients(float smoothTime, float deltaTime, float maxSpeed,
        out double omega, out double decay, out double maxChange)
    {
        double t = Math.Max(MinSmoothTime, smoothTime);
        omega = 2.0 / t;
        double x = omega * deltaTime;
        decay = 1.0 / (1.0 + x + 0.48 * x * x + 0.235 * x * x * x);
        maxChange = maxSpeed >= 0f ? maxSpeed * t : double.PositiveInfinity;
    }
}
