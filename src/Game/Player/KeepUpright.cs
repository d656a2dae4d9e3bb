using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;

namespace Veltrane.Game.Player;

/// <summary>Holds its object at one world rotation, whatever its parent does (set after each frame's updates).</summary>
public class KeepUpright : Behaviour
{
    /// <summary>Euler degrees of the held rotation.</summary>
    public Vector3 KeepRot = new(0f, 180f, 90f);

    [NonSerialized] internal Quaternion WantedRot = Quaternion.Identity;

    protected override void Awake() => WantedRot = Angles.Euler(KeepRot);

    protected override void LateUpdate() => Transform.Rotation = WantedRot;
}
