using Veltrane.Platform.Core;

namespace Veltrane.Game.Vehicles.Traffic;

/// <summary>Anti-roll data of a traffic car's axle: two wheels and a stiffness. Nothing reads it at run time.</summary>
public class TrafficAntiRollBar : Behaviour
{
    public TrafficCarWheel? wheel1;
    public TrafficCarWheel? wheel2;
    public float coefficient = 6000f;
}
