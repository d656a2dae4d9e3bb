using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Player;

/// <summary>Turns its object about its own x axis at 60 degrees a second.</summary>
public class RotationWheel : Behaviour
{
    [NonSerialized] private Vector3 direction;
    [NonSerialized] private float speed;
    [NonSerialized] private Transform? thisTransform;

    public RotationWheel()
    {
        direction = new Vector3(1f, 0f, 0f);
        speed = 60f;
    }

    /// <summary>Degrees per second.</summary>
    public float Speed => speed;

    protected override void Awake() => thisTransform = Transform;

    protected override void Update()
    {
        if (thisTransform.Exists()) thisTransform.Rotate(direction, speed * GameTime.DeltaTime, Space.Self);
    }
}
