using System.Globalization;
using Veltrane.Game.Core;
using Veltrane.Game.Hud;
using Veltrane.Platform.Core;
using Veltrane.Platform.Storage;

namespace Veltrane.Game.Dialogs;

/// <summary>
/// The progress saver on the dialog canvas: whenever the canvas opens (and before the garage button leaves
/// the city) it stores the distance, the top speed, the car's position and the fuel.
/// </summary>
public class UIActive : Behaviour
{
    /// <summary>The HUD whose fuel level is stored.</summary>
    public ToolBoard? myTool;

    protected override void OnEnable() => SavePref();

    public void SavePref()
    {
        if (Config.DEBUG)
            Utils.Log("Save distance " + Config.DistanceKM.ToString(CultureInfo.InvariantCulture) + " - max speed " +
                      Config.MaxSpeed.ToString(CultureInfo.InvariantCulture));
        Prefs.SetFloat("distancekm", Config.DistanceKM);
        Prefs.SetFloat("maxspeed", Config.MaxSpeed);
        var car = Config.MyPlayer;
        if (car.Exists())
        {
            var p = car.Transform.Position;
            // A car thrown out of the world would keep the next start out of the city.
            if (float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z))
            {
                Prefs.SetFloat("lastposX", p.X);
                Prefs.SetFloat("lastposY", p.Y);
                Prefs.SetFloat("lastposZ", p.Z);
            }
        }
        Prefs.Save();
        if (!myTool.Exists()) return;
        Prefs.SetFloat("fuel", myTool.FillFuelCL);
        Prefs.Save();
    }
}
