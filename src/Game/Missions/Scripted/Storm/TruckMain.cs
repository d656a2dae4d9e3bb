/*
 * Runs the landing from the goal text and camera intro in Start to a single win or loss. Update
 * keeps this object on the pad point, ticks the intro, loses the mission when the vehicle is done
 * and adds up the flying time. TruckPadContact sits on the vehicle and hands contacts to
 * PadTouched, which rates the landing and wins two seconds later through fin. Both endings set
 * isFinnished, which shuts out the other one. Config.currentScore2 carries the backwards flag from
 * Update to PadTouched.
 */
using System.Globalization;
using Veltrane.Game.Core;
using Veltrane.Game.Vehicles.Ai;
using Veltrane.Game.Vehicles.Helicopter;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Missions.Scripted.Storm;

/// <summary>
/// Truck landing: intercept a moving truck (or boat) and land on its pad before it reaches the end of its
/// route. Landing with the nose turned more than 100° from the vehicle's heading earns 3 stars; else the
/// time flown against <see cref="OneMission.star2"/>. Rides on the vehicle: its own object follows the pad
/// point and carries the slow zone around it.
/// </summary>
public class TruckMain : Behaviour, ITriggerHandler
{
    public const float BackwardsAngle = 100f;
    public const string FailedText = "You take too many time";

    [NonSerialized] public Transform? myPad;
    [NonSerialized] public Write? myWrite;
    [MissionRequired] public Transform? myTruckPad;
    public AIMain? myCar;
    public BoatMove? myBoat;
    [NonSerialized] public HelicopterController? myHeli;
    [MissionRequired] public Transform? CameraFirstPos;
    [NonSerialized] public bool isFinnished;
    [NonSerialized] public float initSpeedHeli;
    [NonSerialized] public MissionIntro intro = new(IntroRule.Helicopter12);
    [NonSerialized] public float mytime;
    [NonSerialized] public bool SlowMode;
    public bool isBoat;
    [MissionRequired] public Transform? ForcePositionCopter;
    [NonSerialized] public ZoneCounter counter = new();
    [NonSerialized] private MissionPartners partners = new();

    public int nbCol => counter.count;

    protected override void Awake()
    {
        myPad = Transform;
        partners = MissionPartners.Find(helicopter: true, padName: null);
        myWrite = partners.myWrite;
        myHeli = partners.myHeli;
        isFinnished = false;
    }

    protected override void Start()
    {
        mytime = 0f;
        // The speed that leaving slow mode gives back, so it has to be read before EnterSlowMode
        // overwrites FORWARD_MAXSPEED.
        if (myHeli.Exists()) initSpeedHeli = myHeli.FORWARD_MAXSPEED;
        MissionFlow.ResetScores();
        if (myWrite.Exists())
        {
            myWrite.ecrireTopLeft(isBoat ? "Land on the boat" : "Land on the truck", 0, true);
            // Has to follow ecrireTopLeft, which points the radar at "Beacon" whenever such an
            // object exists.
            myWrite.radarTarget = Transform;
            myWrite.InstructionMsg(isBoat
                ? "Intercept the boat, and land on it. Landing backwards will give you 3 stars !"
                : "Intercept the truck, and land on it. Landing backwards will give you 3 stars !", 0f, 0.5f);
        }
        // myPad is this object's own Transform, so it must be on the pad point before the intro
        // takes its position as a target.
        Follow();
        if (CameraFirstPos.Exists() && myPad.Exists())
            MissionIntro.Begin(partners, CameraFirstPos.Position, myPad.Position - 2f * myPad.Up, -CameraFirstPos.Right);
        else
        {
            // Without both camera points there is no intro to run. The text was given no time and
            // would hold the HUD back until ended, so it is closed here.
            intro.StepIntro = false;
            if (myWrite.Exists()) myWrite.InstructionEnd();
        }
        if (GetComponent<AudioSource>() is { } sound && sound.Exists()) sound.PlayDelayed(2f);
    }

    private void Follow()
    {
        if (myTruckPad.Exists()) Transform.SetPositionAndRotation(myTruckPad.Position, myTruckPad.Rotation);
    }

    private Transform? Vehicle => isBoat ? (myBoat.Exists() ? myBoat.Transform : null) : (myCar.Exists() ? myCar.Transform : null);

    private bool VehicleDone => isBoat ? myBoat.Exists() && myBoat.isFinnish : myCar.Exists() && myCar.isFinnish;

    protected override void Update()
    {
        Follow();
        // Follow stands before this check, so the object keeps riding on the pad after the mission
        // has ended.
        if (isFinnished) return;
        if (intro.StepIntro)
        {
            if (intro.Tick(GameTime.DeltaTime)) intro.End(partners);
        }
        if (VehicleDone)
        {
            isFinnished = true;
            MissionOutcome.Lose(partners, FailedText);
            return;
        }
        // Stored as 1 or 0 each frame; PadTouched rates the landing by the last value written
        // here, not by the headings at the contact.
        if (Vehicle is { } v && myHeli.Exists())
            Config.currentScore2 = IsBackwards(v.EulerAngles.Y, myHeli.Transform.EulerAngles.Y) ? 1f : 0f;
        // Time counts only while driving, so the intro costs the pilot nothing.
        if (Config.Step == GameStep.Driving)
        {
            mytime += GameTime.DeltaTime;
            Config.winScore = mytime.ToString("F1", CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The heading difference, brought into −180..180, is more than 100°.</summary>
    public static bool IsBackwards(float vehicleYaw, float heliYaw)
    {
        // Floor brings the difference into 0..360 and the next step moves the upper half below
        // zero. Vehicle 350 and helicopter 10 give 340, then −20: not backwards. Vehicle 10 and
        // helicopter 200 give −190, then 170: backwards. Exactly 100 does not count.
        float d = vehicleYaw - heliYaw;
        d -= 360f * MathF.Floor(d / 360f);
        if (d > 180f) d -= 360f;
        return MathF.Abs(d) > BackwardsAngle;
    }

    /// <summary>Stars of a landing: 3 backwards, else 2 within <paramref name="star2"/> seconds, else 1.</summary>
    public static int Stars(bool backwards, float seconds, float star2) => backwards ? 3 : seconds <= star2 ? 2 : 1;

    public void OnTriggerEnter(Collider other)
    {
        if (counter.Enter(other)) EnterSlowMode();
    }

    public void OnTriggerStay(Collider other) { }

    public void OnTriggerExit(Collider other)
    {
        if (counter.Exit(other)) ExitSlowMode();
    }

    public void EnterSlowMode()
    {
        if (isFinnished || SlowMode) return;
        SlowMode = true;
        if (myHeli.Exists())
        {
            myHeli.FORWARD_MAXSPEED = HeliSlowMode.SlowSpeed;
            myHeli.ChangeAllMaxspeed();
            myHeli.ChangeBackwardMaxspeed();
            myHeli.ForceStopEngine = true;
        }
        if (myWrite.Exists()) myWrite.InstructionMsg("Slow down, you are close.", 5f, 0.3f);
    }

    public void ExitSlowMode()
    {
        // After the finish the slow speeds stay on and SlowMode stays true, which is how OnDestroy
        // knows that it must restore them.
        if (isFinnished || !SlowMode) return;
        SlowMode = false;
        HeliSlowMode.Exit(myHeli, initSpeedHeli);
    }

    /// <summary>The player's vehicle touches the pad (from the vehicle's contacts).</summary>
    public void PadTouched(Collider other)
    {
        // Contacts come on enter and on every stay, so a touch refused while the helicopter is not
        // yet on the ground is tried again as long as the contact lasts.
        if (isFinnished || !Veltrane.Game.Player.PlayerVehicle.Owns(other) || !myHeli.Exists() || !myHeli.IsOnGround) return;
        if (Config.Step != GameStep.Driving) return;
        // Set before ForceFinnish: Update now returns ahead of VehicleDone, so stopping the
        // vehicle cannot turn the landing into a loss.
        isFinnished = true;
        myHeli.SetForceReset();
        MissionIntro.ShowControls(false);
        if (isBoat && myBoat.Exists()) myBoat.ForceFinnish();
        else if (myCar.Exists()) myCar.ForceFinnish();
        // Rounded to tenths before rating, so 30.04 s becomes 30 and still earns 2 stars against a
        // star2 of 30. With no current mission the limit is 0.
        float t = MathF.Round(mytime * 10f, MidpointRounding.ToEven) / 10f;
        int stars = Stars(Config.currentScore2 != 0f, t, Config.currentMISSION?.star2 ?? 0f);
        StarRating.Rate(stars, t.ToString(CultureInfo.InvariantCulture));
        if (ForcePositionCopter.Exists())
        {
            Config.ForcePositionCopter = ForcePositionCopter.Position;
            Config.ForceRotationCopter = ForcePositionCopter.Rotation;
        }
        Invoke(nameof(fin), 2f);
    }

    public void fin() => MissionOutcome.WinNow(partners);

    protected override void OnDestroy()
    {
        if (SlowMode && myHeli.Exists()) HeliSlowMode.Exit(myHeli, initSpeedHeli);
    }
}

/// <summary>On the truck or boat: hands the contacts of its pad's collider to <see cref="TruckMain"/>.</summary>
public class TruckPadContact : Behaviour, ICollisionHandler
{
    public Collider? pad;
    public TruckMain? mission;

    public void OnCollisionEnter(Collision collision) => Touch(collision);
    public void OnCollisionStay(Collision collision) => Touch(collision);
    public void OnCollisionExit(Collision collision) { }

    private void Touch(Collision c)
    {
        // With no pad set, a contact on any collider is passed on; PadTouched still checks the
        // player, the ground and the game step.
        if (mission.Exists() && (!pad.Exists() || c.ThisCollider == pad)) mission.PadTouched(c.Collider);
    }
}
