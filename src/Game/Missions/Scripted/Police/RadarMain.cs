/*
 * Adds up the contact with the speeder and ends the mission once, won or lost. Awake finds the
 * partners, Start resets the scores and schedules the intro through three Invoke calls, and Update
 * holds the car at the start. After that RadarCollide feeds in contact, RadarEscape reports the
 * loss and RadarStar passes on its pick-ups. isFinnished is the latch between the two outcomes:
 * whichever comes first shuts out the other.
 */
using System.Globalization;
using System.Numerics;
using Veltrane.Game.Cameras;
using Veltrane.Game.Core;
using Veltrane.Game.Player;
using Veltrane.Game.Vehicles.Ai;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Missions.Scripted.Police;

/// <summary>
/// The speed-camera arrest: at the wheel of a police car, beside a speed camera that flashes a speeder; the
/// light bar and siren come on, and the player stays in contact with the speeder for
/// <see cref="TimeToArrest"/> seconds in all to arrest it. Bonus stars on the way give the rating.
/// </summary>
public class RadarMain : Behaviour
{
    [NonSerialized] public Write? myWrite;
    [MissionRequired] public RadarFlash? myRadar;
    [NonSerialized] public PlayerMove? playerMove;
    /// <summary>Seconds the car is held at the start.</summary>
    [NonSerialized] public float waitBeforeStart = 5f;
    /// <summary>Time scale of the intro's events.</summary>
    public float waitCoef = 1f;
    /// <summary>
    /// Seconds of contact so far. It is not reset when contact breaks, so separate touches add up.
    /// </summary>
    [NonSerialized] public float timeArrest;
    public float TimeToArrest = 5f;
    [NonSerialized] public ManageMission? manageMission;
    [NonSerialized] public bool isFinnished;
    [MissionRequired] public AIMain? myAICar;
    [NonSerialized] public GyroManage? myGyro;
    [NonSerialized] public CameraMove? myCameraMove;
    public AudioSource? audioStar;
    [NonSerialized] private MissionPartners partners = new();

    protected override void Awake()
    {
        partners = MissionPartners.Find(helicopter: false);
        myWrite = partners.myWrite;
        manageMission = partners.manageMission;
        myCameraMove = partners.myCameraMove;
        var player = GameObject.Find(ObjectNames.Player);
        playerMove = player?.GetComponent<PlayerMove>();
        myGyro = player?.GetComponentInChildren<GyroManage>();
        if (!audioStar.Exists()) audioStar = GetComponent<AudioSource>();
        isFinnished = false;
        timeArrest = 0f;
        // Replaces the field's initial 5. With waitCoef at 1 the hold ends after the flash at 2 s
        // and just before the camera returns at 2.5 s.
        waitBeforeStart = 2.4f;
    }

    protected override void Start()
    {
        Config.winScore = "0";
        Config.currentScore = Config.currentScore2 = 0f;
        if (myWrite.Exists())
        {
            myWrite.ecrireTopLeft("Chase and collide the car\nto arrest it", 0, true);
            if (myAICar.Exists()) myWrite.radarTarget = myAICar.Transform;
        }
        // With waitCoef at 1 these run at 2, 2.5 and 3 s. Only the first part scales; the gaps
        // between the events stay at half a second.
        Invoke(nameof(FlashRadar), 2f * waitCoef);
        Invoke(nameof(RetourCam), 2f * waitCoef + 0.5f);
        Invoke(nameof(ActiveGyro), 2f * waitCoef + 1f);
        if (myCameraMove.Exists()) myCameraMove.setRotate(new Vector3(0f, 80f, 0f));
    }

    protected override void Update()
    {
        // Once the count is below zero the hold is over for good and the car is no longer reset.
        if (waitBeforeStart < 0f) return;
        waitBeforeStart -= GameTime.DeltaTime;
        if (playerMove.Exists()) playerMove.Reset(false);
        if (myCameraMove.Exists()) myCameraMove.setResetView(false);
    }

    public void FlashRadar()
    {
        if (MissionResourceCheck.Has(myRadar, this, nameof(myRadar))) myRadar!.activeFlash();
    }

    public void RetourCam()
    {
        if (myCameraMove.Exists()) myCameraMove.setResetView(true);
    }

    public void ActiveGyro()
    {
        // If Awake found none under the player object, look under the current player car.
        if (!myGyro.Exists()) myGyro = Config.MyPlayer.Exists() ? Config.MyPlayer.GetComponentInChildren<GyroManage>() : null;
        if (myGyro.Exists()) myGyro.SetForceGyro(true);
    }

    /// <summary>One physics step of contact with the speeder.</summary>
    public void currentlyCollide() => AddContact(GameTime.FixedDeltaTime);

    public void AddContact(float stepTime)
    {
        if (isFinnished) return;
        timeArrest += stepTime;
        // With 5 s needed, 2.51 s of contact is 50.2 % and is stored as 51. Because of the
        // rounding up, the arrest comes as soon as contact passes 99 %, just over 4.95 s.
        Config.currentScore2 = Progress(timeArrest, TimeToArrest);
        if (Config.currentScore2 >= 100f) MissionOK();
    }

    /// <summary>Arrest progress in whole percent, rounded up.</summary>
    public static float Progress(float contact, float needed) => MathF.Ceiling(contact / needed * 100f);

    public void MissionOK()
    {
        if (isFinnished) return;
        // Set before the speeder is stopped, so a later MissionFailed from RadarEscape is ignored.
        isFinnished = true;
        if (myAICar.Exists()) myAICar.ForceFinnish();
        StarRating.Rate(Config.currentScore);
        // The cast drops any fraction, and the invariant culture keeps the text the same in every
        // locale.
        Config.winScore = ((int)Config.currentScore).ToString(CultureInfo.InvariantCulture);
        MissionOutcome.WinNow(partners);
    }

    public void MissionFailed()
    {
        if (isFinnished) return;
        isFinnished = true;
        MissionOutcome.Lose(partners, "Criminal got away!");
    }

    public void getStar() => StarPickup.GetStar(audioStar);

    protected override void OnDestroy()
    {
        // The forced state was set on an object that can outlive the mission, so it is released
        // here.
        if (myGyro.Exists()) myGyro.SetForceGyro(false);
    }
}
