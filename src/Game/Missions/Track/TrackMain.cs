using System.Globalization;
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Hud;
using Veltrane.Game.Player;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Missions.Track;

/// <summary>
/// The drift-track race, on the object "Mission" of a track's mission resource. It takes the goal, laps,
/// time limit and damage mode from <see cref="Config.currentMISSION"/>, puts the car in race mode (its
/// drift points go to the race), counts the clock down once the car drives, follows the car along the
/// node chain, reports a wrong way, turns the HUD's radar needle, writes on the track's LED sign, and at
/// the end rates 1 to 3 stars or fails the mission.
/// </summary>
public class TrackMain : Behaviour
{
    public Transform? trackPath;
    /// <summary>Free-ride pose after a win (optional).</summary>
    public Transform? ForceRespawn;
    /// <summary>Shown where the car is wrecked.</summary>
    public GameObject? CrashedSmokes;
    public LedRoadSign? LedSign;
    [NonSerialized] public bool isFinished;
    [NonSerialized] public int currentLap = 1;
    [NonSerialized] public Transform? firstNode;
    [NonSerialized] public Transform? goalNode;
    /// <summary>The node two after <see cref="goalNode"/>, or none: the radar needle points at it.</summary>
    [NonSerialized] public Transform? goalRadar;
    /// <summary>Seconds left.</summary>
    [NonSerialized] public float TimeLeft;
    [NonSerialized] public int NbLap = 2;
    /// <summary>Drift points to score.</summary>
    [NonSerialized] public float TotalDrift;
    /// <summary>Damage mode: two crashes wreck the car.</summary>
    [NonSerialized] public bool CarDamage;
    [NonSerialized] private Transform? myPlayer;
    [NonSerialized] private CarPhysics? carPhysics;
    [NonSerialized] private DriftManager? driftManager;
    [NonSerialized] private Param2Point myParam2Point = new();
    [NonSerialized] private float waitUntilNextDamage;
    [NonSerialized] private bool onceMusic;
    // Set up on the car (handlers subscribed, race mode on), so that going away undoes exactly that.
    [NonSerialized] private bool raceStarted;
    // The result is decided: a drift that ends later must not rewrite the score the win dialog shows.
    [NonSerialized] private bool decided;

    public const string TimeUpText = "Time is up !";
    public const string WreckedText = "Your car is badly damaged...";

    protected override void Awake()
    {
        if (trackPath.Exists()) firstNode = trackPath.Find("1");
    }

    protected override void Start()
    {
        goalNode = firstNode;
        FindGoalRadar();
        var player = Config.MyPlayer;
        if (player.Exists())
        {
            myPlayer = player.Transform;
            carPhysics = player.carPhysics ?? player.GetComponent<CarPhysics>();
        }
        driftManager = carPhysics.Exists() ? carPhysics.driftManager : null;
        var mission = Config.currentMISSION;
        Config.currentScore2 = 0f;
        if (mission != null)
        {
            TotalDrift = Config.currentScore = mission.star1;
            NbLap = (int)MathF.Floor(mission.opt1);
            TimeLeft = mission.opt2;
            CarDamage = mission.opt3 != 0f;
        }
        else Config.currentScore = TotalDrift;
        if (carPhysics.Exists())
        {
            if (CarDamage)
            {
                carPhysics.UpdateCarDamage(1f);
                carPhysics.GetCarDamageFunc += GetCarDamage;
            }
            carPhysics.GetDriftPointFunc += GetDriftPoint;
            carPhysics.StartRace();
            raceStarted = true;
        }
        if (driftManager.Exists())
        {
            driftManager.ShowCarDamage(CarDamage);
            driftManager.UpdateRaceLap(1, NbLap);
            ShowPoints(Rounding.RoundToInt(TotalDrift), 0, met: false);
            driftManager.UpdateRaceTime(TimeLeft);
        }
        if (LedSign.Exists()) LedSign.SetText(mission?.line1 ?? "");
        Invoke(nameof(RefreshLedSign), 10f);
    }

    protected override void Update()
    {
        float dt = GameTime.DeltaTime;
        if (waitUntilNextDamage > 0f) waitUntilNextDamage -= dt;
        if (Config.Step != GameStep.Driving || isFinished) return;
        if (!onceMusic)
        {
            onceMusic = true;
            var music = Config.myMissionManager?.audioMusic;
            if (music.Exists()) music.Play();
        }
        TimeLeft -= dt;
        if (TimeLeft <= 0f)
        {
            TimeLeft = 0f;
            if (driftManager.Exists()) driftManager.UpdateRaceTime(0f);
            MissionFailed(TimeUpText);
            return;
        }
        if (driftManager.Exists()) driftManager.UpdateRaceTime(TimeLeft);
        if (!myPlayer.Exists() || !goalNode.Exists()) return;

        if (Vector3.Dot(goalNode.Forward, goalNode.Position - myPlayer.Position) < 0f)
        {
            var next = goalNode.GetComponent<TrackNode>()?.nextNode;
            if (next.Exists())
            {
                goalNode = next;
                FindGoalRadar();
            }
            else if (currentLap < NbLap)
            {
                currentLap++;
                goalNode = firstNode;
                RefreshLedSign();
                if (driftManager.Exists()) driftManager.UpdateRaceLap(currentLap, NbLap);
            }
            else
            {
                Finish();
                return;
            }
        }
        if (!goalNode.Exists()) return;

        if (carPhysics.Exists())
        {
            if (IsWrongWay(goalNode.Rotation, myPlayer.Rotation)) carPhysics.UpdateWrongWay(true, goalNode.Position);
            else carPhysics.UpdateWrongWay(false, Vector3.Zero);
        }
        TurnRadar(dt);
    }

    /// <summary>The car's orientation differs from the node's by more than 120 degrees.</summary>
    public static bool IsWrongWay(Quaternion node, Quaternion car) => MathF.Abs(Quaternion.Dot(node, car)) < 0.5f;

    private void TurnRadar(float dt)
    {
        var needle = driftManager.Exists() ? driftManager.myRadar : null;
        if (!needle.Exists() || !myPlayer.Exists()) return;
        float target = 0f;
        if (goalRadar.Exists())
        {
            myParam2Point.calculParam(myPlayer.Position, goalRadar.Position, myPlayer.EulerAngles.Y);
            target = -myParam2Point.angleXZ;
        }
        var e = needle.Transform.LocalEulerAngles;
        float z = Angles.LerpAngle(e.Z, target, Math.Clamp(dt * 0.7f, 0f, 1f));
        needle.Transform.LocalEulerAngles = new Vector3(e.X, e.Y, z);
    }

    private void FindGoalRadar()
    {
        var next = goalNode.Exists() ? goalNode.GetComponent<TrackNode>()?.nextNode : null;
        var after = next.Exists() ? next.GetComponent<TrackNode>()?.nextNode : null;
        goalRadar = after.Exists() ? after : null;
    }

    /// <summary>"LAP|n/N" while laps remain after this one, else "Finish!".</summary>
    public void RefreshLedSign()
    {
        if (!LedSign.Exists()) return;
        LedSign.SetText(currentLap < NbLap
            ? "LAP|" + currentLap.ToString(CultureInfo.InvariantCulture) + "/" + NbLap.ToString(CultureInfo.InvariantCulture)
            : "Finish!");
    }

    private void Finish()
    {
        isFinished = true;
        Config.MissionStep = MissionStage.Finished;
        Config.Step = GameStep.Won;
        var player = Config.MyPlayer;
        if (player.Exists()) player.playerMove?.Reset(true);
        if (Config.AllControl.Exists()) Config.AllControl.SetActive(false);
        var body = myPlayer.Exists() ? myPlayer.GetComponent<Rigidbody>() : null;
        if (body.Exists()) body.Drag = 0.5f;
        var own = GetComponent<AudioSource>();
        if (own.Exists()) own.Play();
        // A drift still running gets the time to end and count.
        Invoke(nameof(MissionWaitEnd), carPhysics.Exists() && carPhysics.isDrifting ? 3.5f : 0.5f);
    }

    public void MissionWaitEnd()
    {
        if (decided) return;
        decided = true;
        if (Config.currentScore > 0f)
        {
            MissionFailed("Not enought Drift Points : <color=orange>" + Utils.FormatSpaceNumber(Rounding.RoundToInt(Config.currentScore)) +
                          "</color> DP left");
            return;
        }
        int total = carPhysics.Exists() ? carPhysics.driftPointTotal : 0;
        Config.currentScore = total;
        var mission = Config.currentMISSION;
        float goal = mission?.star1 ?? TotalDrift;
        Config.winNbStar = Stars(total, goal, mission?.star2 ?? 10f, mission?.star3 ?? 20f);
        if (ForceRespawn.Exists())
        {
            Config.ForcePositionCopter = ForceRespawn.Position;
            Config.ForceRotationCopter = ForceRespawn.Rotation;
        }
        Config.myMissionManager?.WinMission();
        StopMusic();
    }

    /// <summary>3 stars from the goal + <paramref name="star3"/> %, 2 from the goal + <paramref name="star2"/> %, else 1.</summary>
    public static int Stars(float points, float goal, float star2, float star3)
    {
        if (points >= goal + goal * star3 / 100f) return 3;
        if (points >= goal + goal * star2 / 100f) return 2;
        return 1;
    }

    public void MissionFailed(string msg)
    {
        StopMusic();
        isFinished = true;
        decided = true;
        Config.failedExplication = msg;
        Config.myMissionManager?.LostMission();
    }

    private static void StopMusic()
    {
        var music = Config.myMissionManager?.audioMusic;
        if (music.Exists()) music.Stop();
    }

    /// <summary>A drift completed during the race: the points still needed, or the percentage above the goal.</summary>
    public void GetDriftPoint()
    {
        if (decided || !carPhysics.Exists()) return;
        float left = TotalDrift - carPhysics.driftPointTotal;
        Config.currentScore = left;
        if (left <= 0f)
        {
            Config.currentScore2 = TotalDrift > 0f ? -left / TotalDrift * 100f : 0f;
            ShowPoints(carPhysics.driftPointTotal, Rounding.RoundToInt(Config.currentScore2), met: true);
        }
        else ShowPoints(Rounding.RoundToInt(left), 0, met: false);
    }

    private void ShowPoints(int points, int percent, bool met)
    {
        if (!driftManager.Exists()) return;
        driftManager.UpdatePointTotalRace(points, percent);
        // The HUD picks its caption from the percentage; a goal met by less than half a percent is still met.
        if (met && percent <= 0 && driftManager.raceDriftPointLeft.Exists())
            driftManager.raceDriftPointLeft.Value = "DRIFTPOINT OK !";
    }

    /// <summary>A crash in damage mode: halves the gauge, at most once in 2 s; an empty gauge loses the race.</summary>
    public void GetCarDamage()
    {
        if (Config.Step != GameStep.Driving || isFinished || waitUntilNextDamage > 0f || !carPhysics.Exists()) return;
        waitUntilNextDamage = 2f;
        carPhysics.UpdateCarDamage(carPhysics.CarDamage - 0.5f);
        if (carPhysics.CarDamage > 0f) return;
        if (CrashedSmokes.Exists())
        {
            if (myPlayer.Exists()) CrashedSmokes.Transform.Position = myPlayer.Position;
            CrashedSmokes.SetActive(true);
        }
        MissionFailed(WreckedText);
    }

    protected override void OnDisable()
    {
        if (!raceStarted) return;
        raceStarted = false;
        // The damage gauge is not part of the race panel: free ride must not keep showing it.
        if (CarDamage && driftManager.Exists()) driftManager.ShowCarDamage(false);
        if (!carPhysics.Exists()) return;
        if (CarDamage) carPhysics.GetCarDamageFunc -= GetCarDamage;
        carPhysics.GetDriftPointFunc -= GetDriftPoint;
        carPhysics.StopRace();
    }
}
