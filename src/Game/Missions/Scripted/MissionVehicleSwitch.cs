using System.Numerics;
using Veltrane.Game.Cameras;
using Veltrane.Game.Core;
using Veltrane.Game.Player;
using Veltrane.Game.Player.Controls;
using Veltrane.Game.Vehicles.Helicopter;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;

namespace Veltrane.Game.Missions.Scripted;

/// <summary>
/// Swaps the player's vehicle for a mission: the helicopter types fly the resource "vehicle/Helicopter",
/// which becomes "Player" and <see cref="Config.MyPlayer"/> while the car waits, switched off where it stood;
/// when the mission is cleared the helicopter goes and the car is "Player" again.
/// </summary>
public static class MissionVehicleSwitch
{
    public const string HelicopterResource = "vehicle/Helicopter";

    private static MyPlayerManager? parkedCar;

    /// <summary>The car waiting while the helicopter flies; null when the car is the player.</summary>
    public static MyPlayerManager? ParkedCar => parkedCar.Exists() ? parkedCar : null;

    public static bool HelicopterIsPlayer => ParkedCar != null && Config.MyPlayer.Exists() && Config.MyPlayer.IsCopter;

    public static void Reset() => parkedCar = null;

    /// <summary>
    /// Puts the player in the helicopter at a pose; false (logged) when there is no helicopter resource or
    /// no car, and the player stays in the car.
    /// </summary>
    public static bool ToHelicopter(Vector3 position, Quaternion rotation)
    {
        var current = Config.MyPlayer.Exists() ? Config.MyPlayer : null;
        if (current != null && current.IsCopter)
        {
            Place(current, position, rotation);
            current.GetComponent<HelicopterController>()?.RepairRespawnHeli();
            return true;
        }
        var template = Resources.Load<GameObject>(HelicopterResource);
        if (template == null || current == null)
        {
            Log.Error($"No helicopter for the mission ({(template == null ? "resource \"" + HelicopterResource + "\" missing" : "no player car")}); it is driven by car.");
            return false;
        }
        parkedCar = current;
        current.carPhysics?.ResetPhysics();
        current.GameObject.SetActive(false);
        var heli = EngineObject.Instantiate(template, position, rotation);
        heli.Name = ObjectNames.Player;
        heli.SetActive(true);
        AfterSwap();
        return true;
    }

    /// <summary>The car is the player again, at <paramref name="respawn"/> when given; nothing when it already is.</summary>
    public static void BackToCar(Transform? respawn)
    {
        var car = ParkedCar;
        if (car == null) return;
        parkedCar = null;
        var heli = Config.MyPlayer.Exists() && Config.MyPlayer.IsCopter ? Config.MyPlayer.GameObject : null;
        if (heli != null)
        {
            heli.Name = "Player (helicopter, gone)";
            EngineObject.Destroy(heli);
        }
        car.GameObject.SetActive(true);
        Config.MyPlayer = car;
        if (respawn.Exists()) Place(car, respawn.Position, respawn.Rotation);
        AfterSwap();
    }

    private static void AfterSwap()
    {
        var player = Config.MyPlayer;
        var cam = GameObject.Find(ObjectNames.MainCamera);
        var chase = cam?.GetComponent<CameraMove>();
        // The chase camera takes "Player" again on its next step.
        if (chase != null) chase.target = null;
        var write = cam?.GetComponent<Write>();
        if (write != null && player.Exists()) write.radarFrom = player.Transform;
        // The layout may be hidden (a dialog is up), where a search by name does not see it.
        var gui = Config.AllControl.Exists() ? Config.AllControl.GetComponent<ManageGUI>() : null;
        if (gui.Exists()) gui.UseHelicopterControls(player.Exists() && player.IsCopter);
    }

    private static void Place(MyPlayerManager vehicle, Vector3 position, Quaternion rotation)
    {
        var body = vehicle.GetComponent<Rigidbody>();
        if (body != null)
        {
            body.Rotation = rotation;
            body.Position = position;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        else vehicle.Transform.SetPositionAndRotation(position, rotation);
    }
}
