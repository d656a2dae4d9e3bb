/*
 * Runs a timed drive to a single place. Start loads the time and points the radar at Beacon; while
 * driving, Tick counts down, publishes the distance and ends the mission through a loss or Win.
 * Arrival is found from distance and speed, not from a trigger. Config.winScore carries the time
 * left as text, and Win reads it back for the rating.
 */
using System.Globalization;
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Player;
using Veltrane.Platform.Core;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Missions.Scripted.Passenger;

/// <summary>
/// The rescue race: reach the accident place (<see cref="Beacon"/>) and stop there before the time
/// (<see cref="OneMission.opt1"/> seconds) runs out. The time left gives the stars.
/// </summary>
public class RescueMain : Behaviour
{
    public const float ArriveDistance = 30f, StopSpeed = 10f;

    [NonSerialized] public float mytime;
    [NonSerialized] public bool isFinnished;
    [NonSerialized] public Write? myWrite;
    [MissionRequired] public Transform? Beacon;
    [NonSerialized] public CarPhysics? myPlayer;
    public string Msg1 = "Go to the plane accident location\nGo fast !!";
    [NonSerialized] public ManageMission? manageMission;
    [NonSerialized] private MissionPartners partners = new();

    protected override void Awake()
    {
        myPlayer = GameObject.Find(ObjectNames.Player)?.GetComponent<CarPhysics>();
        partners = MissionPartners.Find(helicopter: false);
        manageMission = partners.manageMission;
    }

    protected override void Start()
    {
        myWrite = partners.myWrite;
        isFinnished = false;
        Config.currentScore = 0f;
        mytime = Config.currentMISSION?.opt1 ?? 0f;
        WriteTime();
        // Must come before the text is written below.
        if (Config.currentMISSION?.opt2 == 1f) Msg1 = "Go to the car accident location\nGo fast !!";
        if (!myWrite.Exists()) return;
        myWrite.ecrireTopLeft(Msg1, 0, true);
        if (Beacon.Exists()) myWrite.radarTarget = Beacon;
    }

    protected override void Update() => Tick(GameTime.DeltaTime);

    public void Tick(float dt)
    {
        if (Config.Step != GameStep.Driving || isFinnished) return;
        mytime -= dt;
        // Time is tested before arrival, so stopping at the place on the frame the time drops
        // below 0 still loses.
        if (mytime < 0f)
        {
            mytime = 0f;
            WriteTime();
            isFinnished = true;
            MissionOutcome.Lose(partners, "It is too late...");
            return;
        }
        WriteTime();
        // Looked up again in case the player's car did not exist at Awake.
        if (!myPlayer.Exists()) myPlayer = GameObject.Find(ObjectNames.Player)?.GetComponent<CarPhysics>();
        if (!Beacon.Exists() || !myPlayer.Exists()) return;
        var a = myPlayer.Transform.Position;
        var b = Beacon.Position;
        float d = Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
        Config.currentScore = MathF.Round(d / 1.8f, MidpointRounding.ToEven);
        // Both must hold on the same frame: driving past the place at speed does not win.
        if (d < ArriveDistance && myPlayer.Speed < StopSpeed) Win();
    }

    private void Win()
    {
        isFinnished = true;
        float a = MeetingMain.ParseTime(Config.winScore);
        var m = Config.currentMISSION;
        // More time is better and the limits are strict: with star3 at 20, 20.04 s left reads back
        // as 20.0 and misses the third star.
        int stars = m == null ? 1 : a > m.star3 ? 3 : a > m.star2 ? 2 : 1;
        StarRating.Rate(stars, a.ToString(CultureInfo.InvariantCulture));
        MissionOutcome.WinNow(partners);
    }

    private void WriteTime() => Config.winScore = mytime.ToString("F1", CultureInfo.InvariantCulture);
}
