using Veltrane.Game.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;

namespace Veltrane.Game.World;

/// <summary>
/// A water surface trigger. The car's "TopWater" collider entering it loses the ride; its "SlipWaterL" and
/// "SlipWaterR" colliders switch that side's spray, counted per collider. Its <see cref="WaterExcept"/>
/// child marks where the water ignores the car (a tunnel or bridge under the surface).
/// </summary>
public class WaterTop : Behaviour, ITriggerHandler
{
    [NonSerialized] private int nbColL;
    [NonSerialized] private int nbColR;
    [NonSerialized] private WaterExcept? myTunnel;

    /// <summary>The car's left and right spray colliders inside now.</summary>
    public (int left, int right) SprayColliders => (nbColL, nbColR);

    protected override void Awake() => myTunnel = GetComponentInChildren<WaterExcept>(true);

    private bool Excepted => myTunnel.Exists() && myTunnel.exceptWater;

    public void OnTriggerEnter(Collider other)
    {
        if (Config.Step != GameStep.Driving && Config.Step != GameStep.Ready) return;
        if (Excepted || other.GameObject.Layer != Layers.PlayerVehicle) return;
        switch (other.GameObject.Tag)
        {
            case Tags.TopWater:
                Config.MyPlayer?.carPhysics?.FailedWater();
                break;
            case Tags.SlipWaterL:
                if (nbColL == 0) Spray(false, true);
                nbColL++;
                break;
            case Tags.SlipWaterR:
                if (nbColR == 0) Spray(true, true);
                nbColR++;
                break;
        }
    }

    public void OnTriggerStay(Collider other) { }

    // Leaving counts at every step and also inside the except volume: a side that entered before the car
    // reached the tunnel must still be let go, or its spray would run on.
    public void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Layer != Layers.PlayerVehicle) return;
        switch (other.GameObject.Tag)
        {
            case Tags.SlipWaterL:
                if (nbColL <= 0) return;
                if (--nbColL == 0) Spray(false, false);
                break;
            case Tags.SlipWaterR:
                if (nbColR <= 0) return;
                if (--nbColR == 0) Spray(true, false);
                break;
        }
    }

    private static void Spray(bool right, bool on)
    {
        var car = Config.MyPlayer;
        if (car.Exists()) car.GetComponent<Ombre>()?.UpdateSlipWater(right, on);
    }
}

/// <summary>A volume where the water must not act; <see cref="exceptWater"/> is true while the car is inside.</summary>
public class WaterExcept : Behaviour, ITriggerHandler
{
    public bool exceptWater;
    [NonSerialized] private int nbCol;

    public void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Layer != Layers.PlayerVehicle) return;
        exceptWater = true;
        nbCol++;
    }

    public void OnTriggerStay(Collider other) { }

    public void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Layer != Layers.PlayerVehicle) return;
        if (nbCol <= 1)
        {
            nbCol = 0;
            exceptWater = false;
        }
        else
        {
            nbCol--;
        }
    }
}
