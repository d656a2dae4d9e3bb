using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Time;

namespace Veltrane.Content;

/// <summary>A small scene for smoke runs of the host: a few objects and a component that ticks.</summary>
public static class SandboxScene
{
    public static void Build()
    {
        var ground = new GameObject("Ground");
        ground.Transform.LocalScale = new Vector3(100, 1, 100);
        for (int i = 0; i < 8; i++)
        {
            var box = new GameObject("Box" + i);
            box.Transform.Position = new Vector3(i * 3 - 12, 1, 10);
            box.AddComponent<Spinner>();
        }
    }
}

/// <summary>Turns its object at a steady rate; the simplest thing that shows the frame loop runs.</summary>
public sealed class Spinner : Behaviour
{
    /// <summary>Degrees a second about y.</summary>
    public float Speed = 45f;

    protected override void Update() => Transform.Rotate(0, Speed * GameTime.DeltaTime, 0);
}
