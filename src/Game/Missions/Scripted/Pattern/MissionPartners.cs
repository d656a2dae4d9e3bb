using Veltrane.Game.Cameras;
using Veltrane.Game.Core;
using Veltrane.Game.Hud;
using Veltrane.Game.Player.Controls;
using Veltrane.Game.Vehicles.Helicopter;
using Veltrane.Platform.Core;

namespace Veltrane.Game.Missions.Scripted;

/// <summary>
/// The partners a scripted mission controller finds by object name when it is created: the overlay and the
/// chase camera on "Main Camera", the control layout on "GuiControl", the mission flow on "Missions", and for
/// the helicopter types the flight model and its input adapter on "Player" and the pad's marker. Each may be
/// missing (a test scene, a broken resource); every use goes through the null checks.
/// </summary>
public sealed class MissionPartners
{
    public Write? myWrite;
    public CameraMove? myCameraMove;
    public ManageGUI? myGui;
    public ManageMission? manageMission;
    public HelicopterController? myHeli;
    public PlayerMoveCopter2? myCopterInput;
    /// <summary>The landing pad's blinking marker.</summary>
    public Clignote? myWarn;

    /// <param name="helicopter">Also find the helicopter on "Player".</param>
    /// <param name="padName">The landing pad's object: "EndMission", or "EndMissionCopter" for some types; null for none.</param>
    public static MissionPartners Find(bool helicopter, string? padName = ObjectNames.EndMission)
    {
        var cam = GameObject.Find(ObjectNames.MainCamera);
        var p = new MissionPartners
        {
            myWrite = cam?.GetComponent<Write>(),
            myCameraMove = cam?.GetComponent<CameraMove>(),
            myGui = GameObject.Find(ObjectNames.GuiControl)?.GetComponent<ManageGUI>(),
            manageMission = GameObject.Find(ObjectNames.Missions)?.GetComponent<ManageMission>(),
        };
        if (helicopter)
        {
            var player = GameObject.Find(ObjectNames.Player);
            p.myHeli = player?.GetComponent<HelicopterController>();
            p.myCopterInput = player?.GetComponent<PlayerMoveCopter2>();
        }
        if (padName != null) p.myWarn = GameObject.Find(padName)?.GetComponent<Clignote>();
        return p;
    }
}
