/*
 * Runs a timed drive in phases: an intro camera, then a countdown towards one or two destinations.
 * Start begins the camera or, without its two transforms, goes straight to AfterIntro; Tick ends
 * the intro, then publishes the distance in Config.currentScore and the time left in
 * Config.winScore. FistStepOk leads to the second leg by moving the beacon. Running out of time,
 * losing all condition or MissionOK sets isFinnished, which closes the run. OnDisable undoes the
 * damage display, the damage handler and the raised top speed.
 */
using System.Globalization;
using System.Numerics;
using Veltrane.Game.Cameras;
using Veltrane.Game.Core;
using Veltrane.Game.Player;
using Veltrane.Platform.Core;
using Veltrane.Platform.Storage;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Missions.Scripted.Passenger;

/// <summary>
/// The meeting (type 42): after the intro camera, drive to a friend and stop at the meeting place, then (a
/// two-step meeting) carry the money bag to a second place, before the time runs out. With
/// <see cref="OneMission.opt2"/> other than 1 each damaging crash costs a tenth of the car's condition. The
/// finish trigger rates by the time left (and the condition).
/// </summary>
public class MeetingMain : Behaviour, IMissionRating
{
    [NonSerialized] public float mytime;
    [NonSerialized] public bool isFinnished;
    [NonSerialized] public Write? myWrite;
    [MissionRequired] public Transform? CameraFirstPos;
    [MissionRequired] public Transform? CameraFirstLook;
    [MissionRequired] public Transform? EndMission;
    [NonSerialized] public Transform? myPlayer;
    public string Msg1 = "Hello John, this is your bestfriend Bobby. Glad you moved to Miami City. Maybe I have a job for you. Join me at the Downtown Coffee.    Bye !";
    public string Msg2 = "Go to the Coffee to join Bobby";
    public float timeIntroMessage = 7f;
    public GameObject? CrashedSmokes;
    public GameObject? IntroHide;
    [NonSerialized] public ManageMission? manageMission;
    [NonSerialized] public CameraMove? myCameraMove;
    [NonSerialized] private MissionPartners partners = new();
    [NonSerialized] public MissionIntro intro = new(IntroRule.Car);
    public Transform? ForcePosHeli;
    public bool Has2Step;
    public Transform? FirstBecon;
    public Transform? SecondBeacon;
    public Transform? Beacon;
    public Transform? LookAtSecondStep;
    public bool HighSpeed;
    public float HighSpeedValue = 300f;
    [NonSerialized] public float lastMaxRealSpeed;
    /// <summary>
    /// True only while this mission's top speed is on the car, so RestoreSpeedCap writes
    /// lastMaxRealSpeed back only after Start has saved it, and only once.
    /// </summary>
    [NonSerialized] private bool raised;
    [NonSerialized] private CarPhysics? subscribed;

    public bool StepIntro => intro.StepIntro;

    /// <summary>Damage mode: every mission but one whose <see cref="OneMission.opt2"/> is 1.</summary>
    public static bool DamageMode => Config.currentMISSION == null || Config.currentMISSION.opt2 != 1f;

    protected override void Awake()
    {
        myPlayer = Config.MyPlayer.Exists() ? Config.MyPlayer.Transform : null;
        partners = MissionPartners.Find(helicopter: false);
        manageMission = partners.manageMission;
        myCameraMove = partners.myCameraMove;
        // The drift tracks' help shows again.
        Prefs.SetInt(Track.TrackTuto.PrefKey, 0);
        Prefs.Save();
    }

    protected override void OnEnable()
    {
        if (!DamageMode) return;
        Config.CarDamage = 1f;
        Config.ShowCarDamage = true;
        subscribed = Config.MyPlayer.Exists() ? Config.MyPlayer.GetComponent<CarPhysics>() : null;
        if (subscribed.Exists()) subscribed.GetCarDamageFunc += GetCarDamage;
    }

    protected override void OnDisable()
    {
        // Comes before the damage mode test because the raised top speed does not depend on that
        // mode.
        RestoreSpeedCap();
        if (!DamageMode) return;
        Config.ShowCarDamage = false;
        if (subscribed.Exists()) subscribed.GetCarDamageFunc -= GetCarDamage;
        subscribed = null;
    }

    protected override void Start()
    {
        myWrite = partners.myWrite;
        Config.currentScore = 0f;
        // The time allowed, in seconds; it starts to count down only when the intro is over and
        // the step is Driving.
        mytime = Config.currentMISSION?.opt1 ?? 0f;
        WriteTime();
        if (myWrite.Exists()) myWrite.ecrireTopLeft(Msg2, 0, true);
        if (CameraFirstPos.Exists() && CameraFirstLook.Exists())
        {
            MissionIntro.Begin(partners, CameraFirstPos.Position, CameraFirstLook.Position, -CameraFirstPos.Right);
            // The finish stays off during the intro; AfterIntro turns it on again.
            if (EndMission.Exists()) EndMission.GameObject.SetActive(false);
            // With 7 s here and an intro that the player may end after 5 s, this call can still be
            // pending when the intro ends, which is why Tick cancels it.
            Invoke(nameof(IntroMessage), timeIntroMessage);
        }
        else
        {
            // A MissionIntro is constructed as running, so without a camera it must be ended by
            // hand, or Tick would wait for a tap before starting the countdown.
            intro.StepIntro = false;
            AfterIntro();
        }
        var car = CarOf();
        if (HighSpeed && car.Exists())
        {
            // Read before the next line overwrites it; this is the value OnDisable puts back.
            lastMaxRealSpeed = car.GetRealMaxspeed();
            car.SetRealMaxspeed(HighSpeedValue);
            raised = true;
        }
    }

    private CarPhysics? CarOf() => Config.MyPlayer.Exists() ? Config.MyPlayer.GetComponent<CarPhysics>() : null;

    public void IntroMessage()
    {
        if (myWrite.Exists()) myWrite.InstructionMsg(Msg1, 0f, 0.5f);
    }

    protected override void Update() => Tick(GameTime.DeltaTime, MissionIntro.Tapped(), Platform.Input.Input.GetKeyDown(Platform.Input.Key.Escape));

    public void Tick(float dt, bool tap, bool escape)
    {
        if (intro.StepIntro)
        {
            // With IntroRule.Car this turns true on a tap or Escape once more than 5 s have
            // passed; there is no time-out.
            if (!intro.Tick(dt, tap, escape)) return;
            // A story text not yet shown is never shown.
            CancelInvoke();
            intro.End(partners);
            AfterIntro();
            return;
        }
        // One beacon serves both legs of a two-step meeting: AfterIntro puts it at the first place
        // and RetournCar moves it to the second.
        var target = Has2Step ? Beacon : EndMission;
        if (target.Exists() && myPlayer.Exists())
        {
            var a = myPlayer.Position;
            var b = target.Position;
            // Measured on the ground plane, so a difference in height does not count.
            float d = Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
            // A distance of 90 is published as 50. This stands before the guard below, so the
            // distance is also kept up to date before driving starts and after the finish.
            Config.currentScore = MathF.Round(d / 1.8f, MidpointRounding.ToEven);
        }
        if (Config.Step != GameStep.Driving || isFinnished) return;
        mytime -= dt;
        if (mytime < 0f)
        {
            // Keeps the score line at 0.0 instead of a negative time.
            mytime = 0f;
            WriteTime();
            Lose("You were too slow...");
            return;
        }
        WriteTime();
    }

    private void AfterIntro()
    {
        if (EndMission.Exists()) EndMission.GameObject.SetActive(true);
        if (Has2Step && Beacon.Exists() && FirstBecon.Exists()) Beacon.Position = FirstBecon.Position;
        if (IntroHide.Exists()) IntroHide.SetActive(false);
    }

    /// <summary>The car stopped at the first meeting place: the second step begins 2 s later.</summary>
    public void FistStepOk() => Invoke(nameof(RetournCar), 2f);

    public void RetournCar()
    {
        // Two seconds lie between the stop and this call, and the mission may have ended in
        // between.
        if (isFinnished) return;
        if (Beacon.Exists() && SecondBeacon.Exists()) Beacon.Position = SecondBeacon.Position;
        if (myWrite.Exists())
        {
            myWrite.InstructionMsg("Good job, now go to the Island House to drop off the money bag", 6f, 0.5f);
            myWrite.ecrireTopLeft("Go to the Island House", 0, true);
        }
        if (myCameraMove.Exists()) myCameraMove.SetFade();
        if (myPlayer.Exists() && LookAtSecondStep.Exists()) myPlayer.Rotation = LookAtSecondStep.Rotation;
    }

    public void GetCarDamage()
    {
        if (Config.Step != GameStep.Driving || isFinnished) return;
        Config.CarDamage -= 0.1f;
        // Starting from 1, the tenth damaging crash takes the condition to zero or a hair below
        // and loses.
        if (Config.CarDamage > 0f) return;
        if (CrashedSmokes.Exists()) CrashedSmokes.SetActive(true);
        Lose("Your car is badly damaged...");
    }

    private void Lose(string text)
    {
        isFinnished = true;
        MissionOutcome.Lose(partners, text);
    }

    /// <summary>The finish trigger rates by the time left, and in damage mode by the condition too.</summary>
    public void MissionOK()
    {
        if (isFinnished) return;
        isFinnished = true;
        // Reads back the text on the score line, so the rating uses the time as shown: 12.34 s
        // left is rated as 12.3.
        float a = ParseTime(Config.winScore);
        var m = Config.currentMISSION;
        float star3 = m?.star3 ?? 0f, star2 = m?.star2 ?? 0f;
        // In damage mode star3 is not used: three stars need a time above star2 and a condition
        // above 0.69. Three crashes leave about 0.7 and still pass; a fourth leaves about 0.6 and
        // gives two stars at best. The time limits are strict, so a time equal to star2 gives one
        // star.
        int stars = DamageMode
            ? (Config.CarDamage > 0.69f && a > star2 ? 3 : a > star2 ? 2 : 1)
            : (a > star3 ? 3 : a > star2 ? 2 : 1);
        if (ForcePosHeli.Exists())
        {
            Config.ForcePositionCopter = ForcePosHeli.Position;
            Config.ForceRotationCopter = ForcePosHeli.Rotation;
        }
        StarRating.Rate(stars, a.ToString(CultureInfo.InvariantCulture));
    }

    public void RateMission() => MissionOK();

    private void WriteTime() => Config.winScore = mytime.ToString("F1", CultureInfo.InvariantCulture);

    /// <summary>
    /// Null or unreadable text gives 0. The invariant culture matches WriteTime, so the decimal
    /// point is read correctly on a system that uses a comma. RescueMain reads its time through
    /// this too.
    /// </summary>
    public static float ParseTime(string? text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : 0f;

    private void RestoreSpeedCap()
    {
        if (!raised) return;
        raised = false;
        var car = CarOf();
        if (car.Exists()) car.SetRealMaxspeed(lastMaxRealSpeed);
    }
}
