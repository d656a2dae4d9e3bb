using Veltrane.Platform.Core;

namespace Veltrane.Game.Vehicles.Helicopter;

internal static class CopterParts
{
    /// <summary>The first descendant of <paramref name="root"/> with that name, else any active object with it.</summary>
    public static Transform? Find(Transform root, string name) => Below(root, name) ?? GameObject.Find(name)?.Transform;

    public static T? Find<T>(Transform root, string name) where T : Component =>
        Find(root, name)?.GameObject.GetComponent<T>();

    private static Transform? Below(Transform t, string name)
    {
        foreach (var c in t.Children)
        {
            if (c.GameObject.Name == name) return c;
            if (Below(c, name) is { } hit) return hit;
        }
        return null;
    }

    /// <summary>Toward 0 by <paramref name="amount"/>, stopping at 0.</summary>
    public static float Attenuate(float speed, float amount) =>
        speed > 0f ? MathF.Max(0f, speed - amount) : speed < 0f ? MathF.Min(0f, speed + amount) : 0f;

    /// <summary>One frame of a model angle easing toward its goal: 1.5 × the gap per second, at most
    /// <paramref name="maxRate"/>, and never pushed further out than <paramref name="maxAngle"/>.</summary>
    public static float TiltToward(float current, float goal, float maxRate, float maxAngle, float dt)
    {
        float step = MathF.Min(1.5f * MathF.Abs(goal - current) * dt, maxRate * dt);
        if (current < goal && current < maxAngle) return current + step;
        if (current > goal && current > -maxAngle) return current - step;
        return current;
    }
}
