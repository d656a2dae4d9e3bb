/*
 * Runs a car-following mission up to its outcome. OnEnable hooks the player's car for damage
 * calls, Start finds the partners and sets up text, radar and gauge, and Tick then measures the
 * gap, ending in a loss or a delayed missionOK. Tick and GetCarDamage can both lose the mission;
 * isFinnish, set by whichever acts first, shuts out the other. Gaps are kept in GapOf units, so
 * DistanceFailed, maxDistance and the star limit compare directly.
 */
using System.Globalization;
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Player;
using Veltrane.Game.Vehicles.Ai;
using Veltrane.Platform.Core;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Missions.Scripted.Police;

/// <summary>
/// Follow the car: stay within <see cref="DistanceFailed"/> of an AI car until it reaches the end of its
/// route. Each damaging crash costs a tenth of the car's condition; the largest gap (and the condition)
/// give the stars.
/// </summary>
public class FollowCar : Behaviour
{
    /// <summary>
    /// In GapOf units, not metres: at 2, a gap of 3.9 m floors to 3 and gives 2.0, which still
    /// holds, while 4 m gives about 2.67 and loses.
    /// </summary>
    public float DistanceFailed = 2f;
    [NonSerialized] public Transform? myCar;
    [MissionRequired] public AICarController? aiCar;
    [NonSerialized] public float distance = 1000f;
    [NonSerialized] public float maxDistance;
    [NonSerialized] public Write? myWrite;
    [NonSerialized] public bool isFinnish;
    public string Msg1 = "Try to follow the Bobby !";
    public string Msg2 = "Ok go test your skill driving. Follow my car, and don't get outrun !";
    public GameObject? CrashedSmokes;
    public float waitBegin;
    [NonSerialized] public float countBegin;
    [NonSerialized] public ManageMission? manageMission;
    [NonSerialized] private MissionPartners partners = new();
    [NonSerialized] public readonly MissionGauge gauge = new();
    public Texture2D? JaugeDist;
    public Texture2D? JaugeFill;
    public Transform? ForcePosHeli;
    [NonSerialized] private CarPhysics? subscribed;
    [NonSerialized] private bool waitOver;

    protected override void OnEnable()
    {
        Config.CarDamage = 1f;
        Config.ShowCarDamage = true;
        // Kept in a field so that OnDisable removes the handler from the same car, even if
        // Config.MyPlayer has changed by then.
        subscribed = Config.MyPlayer.Exists() ? Config.MyPlayer.GetComponent<CarPhysics>() : null;
        if (subscribed.Exists()) subscribed.GetCarDamageFunc += GetCarDamage;
    }

    protected override void OnDisable()
    {
        Config.ShowCarDamage = false;
        if (myWrite.Exists()) myWrite.nextAvailableLeftY = 0f;
        if (subscribed.Exists()) subscribed.GetCarDamageFunc -= GetCarDamage;
        subscribed = null;
    }

    protected override void Start()
    {
        isFinnish = false;
        distance = maxDistance = 0f;
        Config.winScore = "0";
        Config.currentScore = -1f;
        partners = MissionPartners.Find(helicopter: false);
        myWrite = partners.myWrite;
        manageMission = partners.manageMission;
        myCar = Config.MyPlayer.Exists() ? Config.MyPlayer.Transform : null;
        gauge.Layout();
        if (myWrite.Exists())
        {
            myWrite.InstructionMsg(Msg2, 10f, 0.5f);
            myWrite.ecrireTopLeft(Msg1, 0, true);
            if (aiCar.Exists()) myWrite.radarTarget = aiCar.Transform;
            // Height comes from gauge.Layout, which must therefore run before this line; OnDisable
            // sets the offset back to 0.
            myWrite.nextAvailableLeftY = gauge.Height;
        }
    }

    protected override void Update() => Tick(GameTime.DeltaTime);

    public void Tick(float dt)
    {
        if (isFinnish) return;
        // The gap is not judged until more than waitBegin seconds of driving have passed; 0 skips
        // the wait.
        if (waitBegin != 0f && !waitOver)
        {
            if (Config.Step == GameStep.Driving) countBegin += dt;
            if (countBegin <= waitBegin) return;
            countBegin = waitBegin;
            // countBegin now equals waitBegin and would be stopped by the test above on the next
            // frame; this latch lets the chase go on.
            waitOver = true;
        }
        if (Config.Step != GameStep.Driving || !aiCar.Exists() || !myCar.Exists()) return;
        var a = myCar.Position;
        var b = aiCar.Transform.Position;
        // Only X and Z count, so a difference in height never adds to the gap.
        float d = GapOf(Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z)));
        distance = d;
        // Tested before the car's arrival: a player too far behind at that moment loses.
        if (d > DistanceFailed)
        {
            aiCar.ForceFinnish();
            Lose("You have been outrun...");
        }
        else if (aiCar.IsFinnished || aiCar.IsCrashed)
        {
            isFinnish = true;
            Invoke(nameof(missionOK), 0.8f);
        }
        else
        {
            maxDistance = MathF.Max(maxDistance, d);
            Config.currentScore = maxDistance;
            Config.winScore = d.ToString("F1", CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The gap in gauge units: whole metres, then / 1.5.</summary>
    public static float GapOf(float metres) => MathF.Floor(metres) / 1.5f;

    public void GetCarDamage()
    {
        if (Config.Step != GameStep.Driving || isFinnish) return;
        Config.CarDamage -= 0.1f;
        if (Config.CarDamage > 0f) return;
        if (CrashedSmokes.Exists()) CrashedSmokes.SetActive(true);
        Lose("Your car is badly damaged...");
    }

    private void Lose(string text)
    {
        isFinnish = true;
        MissionOutcome.Lose(partners, text);
    }

    public void missionOK()
    {
        if (Config.Step != GameStep.Driving) return;
        var m = Config.currentMISSION;
        float star2 = m?.star2 ?? 0f;
        // Three hits leave a condition of about 0.7, enough for 3 stars; a fourth leaves about 0.6
        // and caps the rating at 2. A largest gap above star2 gives 1 star whatever the condition.
        // With no entry the limit is 0, met only if the gap stayed under 1 m.
        int stars = Config.CarDamage > 0.69f && maxDistance <= star2 ? 3 : maxDistance <= star2 ? 2 : 1;
        StarRating.Rate(stars, maxDistance.ToString("F1", CultureInfo.InvariantCulture));
        if (myWrite.Exists()) myWrite.ecrireTopLeft("Good job !", 0, false);
        if (ForcePosHeli.Exists())
        {
            Config.ForcePositionCopter = ForcePosHeli.Position;
            Config.ForceRotationCopter = ForcePosHeli.Rotation;
        }
        MissionOutcome.WinNow(partners);
    }

    protected override void OnGUI()
    {
        if (!gauge.Place(myWrite)) return;
        gauge.DrawDistance(distance, DistanceFailed, JaugeDist, JaugeFill);
    }
}
