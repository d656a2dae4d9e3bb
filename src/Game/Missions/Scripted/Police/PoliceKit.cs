using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Platform.Core;

namespace Veltrane.Game.Missions.Scripted.Police;

/// <summary>
/// Makes the player's car a police car while the mission lasts: its light bar (with the siren and the
/// equipment switch) goes on the car's roof, and comes off with the mission.
/// </summary>
public class PoliceKit : Behaviour
{
    public GameObject? LightBar;
    /// <summary>Metres above the car's origin.</summary>
    public float RoofHeight = 1.45f;

    protected override void Awake()
    {
        var car = Config.MyPlayer;
        if (!LightBar.Exists() || !car.Exists()) return;
        LightBar.Transform.SetParent(car.Transform, false);
        LightBar.Transform.LocalPosition = new Vector3(0f, RoofHeight, -0.1f);
        LightBar.Transform.LocalRotation = Quaternion.Identity;
    }

    protected override void OnDestroy()
    {
        if (LightBar.Exists()) Destroy(LightBar);
    }
}
