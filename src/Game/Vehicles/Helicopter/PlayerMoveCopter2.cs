/*
 * Sits between the input reader and HelicopterController: each axis call passes Accept, is shaped
 * by a curve and is written to one force field of the controller. Awake gathers the controller,
 * camera, map and curves, and whatever is missing is skipped at use. Strafe depends on the climb
 * value stored by Altitude, so Altitude has to be called first in a frame for the two to match.
 * Camera and map calls also work at the ready step without starting the flight, and the second
 * button goes to whichever mission is current.
 */
using System.Numerics;
using Veltrane.Game.Cameras;
using Veltrane.Game.Core;
using Veltrane.Game.Hud;
using Veltrane.Game.Missions.Scripted.Fire;
using Veltrane.Game.Missions.Scripted.Magnet;
using Veltrane.Game.Missions.Scripted.Rescue;
using Veltrane.Game.Missions.Scripted.Rockets;
using Veltrane.Game.Player.Controls;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;

namespace Veltrane.Game.Vehicles.Helicopter;

/// <summary>
/// The helicopter's input adapter: shapes stick values (−1..1) through the response curves into the flight
/// model's four input forces, and passes camera, map, reset, repair and the second button on.
/// </summary>
public class PlayerMoveCopter2 : Behaviour
{
    [NonSerialized] public HelicopterController? copterPhysique;
    [NonSerialized] public CameraMove? myCameraMove;
    [NonSerialized] public MapGui? myMap;
    [NonSerialized] public Curve FORWARD_CURVE = ControlSettings.Identity();
    [NonSerialized] public Curve TURN_CURVE = ControlSettings.Identity();
    [NonSerialized] public Curve STRAFE_CURVE = ControlSettings.Identity();
    [NonSerialized] public Curve THRUST_CURVE = ControlSettings.Identity();
    [NonSerialized] public Curve GYRO_CURVE = ControlSettings.Identity();
    /// <summary>
    /// The climb input before its curve, kept for Strafe to test; the controller's field of the
    /// same name gets the shaped value.
    /// </summary>
    [NonSerialized] public float forceAltitude;
    [NonSerialized] public float tmpForce;

    // Each mission stores itself here when it starts.
    public RescueHeli? myRescueHeli;
    public CanadairMain? myCanadairMain;
    public WreckMain? myWreckMain;
    public DockerBoat? myDockerBoat;
    public DemolitionHeli? myDemolitionMain;
    public NoEscapeRocket? myEscapeRocket;
    public NoEscapeMagnet? myEscapeMagnet;

    private static bool Flying => Config.Step == GameStep.Driving;
    private static bool ReadyOrFlying => Config.Step is GameStep.Driving or GameStep.Ready;

    protected override void Awake()
    {
        copterPhysique = GetComponent<HelicopterController>();
        var cam = GameObject.Find(ObjectNames.MainCamera);
        myCameraMove = cam?.GetComponent<CameraMove>();
        myMap = GameObject.Find(ObjectNames.MapButton)?.GetComponent<MapGui>();
        // Without a ControlSettings on the main camera the initial curves stay in use. The fields
        // are read only here, so assigning another curve to the settings later has no effect on
        // this object.
        if (cam?.GetComponent<ControlSettings>() is { } s)
        {
            FORWARD_CURVE = s.FORWARD_CURVE;
            TURN_CURVE = s.TURN_CURVE;
            STRAFE_CURVE = s.STRAFE_CURVE;
            THRUST_CURVE = s.THRUST_CURVE;
            GYRO_CURVE = s.GYRO_CURVE;
        }
    }

    // A zero input counts as positive.
    private float Shape(Curve curve, float input)
    {
        // Curves are evaluated on the magnitude, 0..1 for inputs of −1..1, and the sign is put
        // back, so both directions respond alike: −0.5 gives minus the curve's value at 0.5. A
        // curve that is not 0 at 0 would push in the positive direction with the stick at rest.
        tmpForce = (input >= 0f ? 1f : -1f) * curve.Evaluate(MathF.Abs(input));
        return tmpForce;
    }

    /// <summary>True when the call may act; at the ready step the first non-zero touch starts the flight.</summary>
    private static bool Accept(float input)
    {
        // The input that starts the flight is also applied, because the step is read again below.
        // At any other step the call is refused and the controller keeps its last force.
        if (Config.Step == GameStep.Ready && !Rounding.Approximately(input, 0f)) Config.Step = GameStep.Driving;
        return Flying;
    }

    public void Altitude(float force)
    {
        if (!Accept(force)) return;
        forceAltitude = force;
        float v = Shape(THRUST_CURVE, force);
        if (copterPhysique.Exists()) copterPhysique.forceAltitude = v;
    }

    public void Strafe(float force)
    {
        if (!Accept(force)) return;
        // Climbing or descending beyond half stick cancels strafe. The zero still goes through the
        // curve and is written, so an earlier strafe force does not linger.
        if (MathF.Abs(forceAltitude) > 0.5f) force = 0f;
        float v = Shape(STRAFE_CURVE, force);
        if (copterPhysique.Exists()) copterPhysique.forceStrafe = v;
    }

    public void Forward(float force)
    {
        if (!Accept(force)) return;
        // In pad mode 2 forward and turn share GYRO_CURVE; climb and strafe keep their own curves.
        float v = Shape(Config.PadMode == 2 ? GYRO_CURVE : FORWARD_CURVE, force);
        if (copterPhysique.Exists()) copterPhysique.forceForward = v;
    }

    public void Turn(float force)
    {
        if (!Accept(force)) return;
        float v = Shape(Config.PadMode == 2 ? GYRO_CURVE : TURN_CURVE, force);
        if (copterPhysique.Exists()) copterPhysique.forceRight = v;
    }

    public void ResetView(bool b)
    {
        // The ready step is allowed too, so the player can look around before the first stick
        // input.
        if (ReadyOrFlying && myCameraMove.Exists()) myCameraMove.setResetView(b);
    }

    public void RotateView(float x, float y)
    {
        if (ReadyOrFlying && myCameraMove.Exists()) myCameraMove.setRotate(new Vector3(x, y, 0f));
    }

    public void ShowMap(bool b)
    {
        // Hiding works at every step, but showing needs the ready or driving step; a request to
        // show at another step lands in the else branch and hides the map.
        if (ReadyOrFlying && b && myMap.Exists()) myMap.wholemapShow();
        else if (myMap.Exists()) myMap.wholemapHide();
    }

    /// <summary>
    /// Unlike the axis calls, this and Repair do not check the game step.
    /// </summary>
    public void Reset() { if (copterPhysique.Exists()) copterPhysique.SetForceReset(); }

    public void Repair() { if (copterPhysique.Exists()) copterPhysique.RepairRespawnHeli(); }

    /// <summary>The second action button, to the running mission by its type.</summary>
    public void SecondBT()
    {
        // With no current mission, or a type not listed, the press does nothing. A new mission
        // that uses this button needs both a field above, which it fills itself, and a case here.
        switch (Config.currentMISSION?.Type)
        {
            case 34: if (myRescueHeli.Exists()) myRescueHeli.SecondBT(); break;
            case 35: if (myCanadairMain.Exists()) myCanadairMain.SecondBT(); break;
            case 37: if (myWreckMain.Exists()) myWreckMain.SecondBT(); break;
            case 39: if (myDockerBoat.Exists()) myDockerBoat.SecondBT(); break;
            case 30: if (myDemolitionMain.Exists()) myDemolitionMain.SecondBT(); break;
            case 40: if (myEscapeRocket.Exists()) myEscapeRocket.SecondBT(); break;
            case 41: if (myEscapeMagnet.Exists()) myEscapeMagnet.SecondBT(); break;
        }
    }
}
