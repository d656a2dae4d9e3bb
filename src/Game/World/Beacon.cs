using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Time;

namespace Veltrane.Game.World;

/// <summary>A mission beacon whose rings fall through the band <see cref="minY"/>..<see cref="maxY"/> and wrap to its top.</summary>
public class Beacon : Behaviour
{
    /// <summary>World heights of the band, metres.</summary>
    public float minY;
    public float maxY;
    [NonSerialized] private BeaconRing[] allRing = [];
    /// <summary>Metres a second downward; default 200.</summary>
    public float Speed = 200f;
    [NonSerialized] private Vector3 pos;

    protected override void Start() => allRing = GetComponentsInChildren<BeaconRing>(true);

    protected override void Update()
    {
        float dt = GameTime.DeltaTime;
        foreach (var ring in allRing)
        {
            if (!ring.Exists()) continue;
            pos = ring.Transform.Position;
            pos.Y -= dt * Speed;
            if (pos.Y < minY) pos.Y += maxY - minY;
            ring.Transform.Position = pos;
        }
    }
}

/// <summary>Marks a ring of a <see cref="Beacon"/>.</summary>
public class BeaconRing : Component { }
