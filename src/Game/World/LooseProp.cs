using Veltrane.Game.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;

namespace Veltrane.Game.World;

/// <summary>
/// A prop that waits kinematic on <see cref="Layers.LooseProp"/>, which ignores the ground; once something
/// makes its body dynamic (the car knocking it), its collider moves to <see cref="SettledLayer"/> so that it
/// falls onto the ground. Its model stays on the small-scenery layer for culling.
/// </summary>
public sealed class LooseProp : Behaviour
{
    /// <summary>Layer of the collider once loose; default 0, which meets the ground and the car.</summary>
    public int SettledLayer;

    [NonSerialized] private Rigidbody? body;

    protected override void Awake() => body = GetComponent<Rigidbody>();

    protected override void FixedUpdate()
    {
        if (!body.Exists() || body.IsKinematic) return;
        GameObject.Layer = SettledLayer;
        Enabled = false;
    }
}
