using Veltrane.Game.Vehicles.Helicopter;

namespace Veltrane.Game.Missions.Scripted;

/// <summary>The helicopter's slow zone limits: 15 m/s inside, the speed found at the mission's start outside.</summary>
public static class HeliSlowMode
{
    /// <summary>m/s.</summary>
    public const float SlowSpeed = 15f;

    public static void Enter(HelicopterController? heli)
    {
        if (heli == null) return;
        heli.FORWARD_MAXSPEED = SlowSpeed;
        heli.ChangeAllMaxspeed();
    }

    /// <param name="initSpeedHeli">The helicopter's <see cref="HelicopterController.FORWARD_MAXSPEED"/> saved at the mission's start.</param>
    public static void Exit(HelicopterController? heli, float initSpeedHeli)
    {
        if (heli == null) return;
        heli.FORWARD_MAXSPEED = initSpeedHeli;
        heli.ChangeAllMaxspeed();
    }
}
