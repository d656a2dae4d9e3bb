using System.Globalization;
using Veltrane.Game.Cameras;
using Veltrane.Game.Core;
using Veltrane.Game.Vehicles.Ai;
using Veltrane.Platform.Core;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Missions.Scripted.Police;

/// <summary>
/// The arrest (type 44): after the intro camera, catch the fleeing car and push against it until the arrest
/// gauge is full, before the time (<see cref="OneMission.opt1"/> seconds) runs out. The time left gives the
/// stars.
/// </summary>
public class ArrestMain : Behaviour
{
    /// <summary>Gauge filled per second of contact.</summary>
    public const float FillRate = 0.15f;

    [NonSerialized] public float mytime;
    [NonSerialized] public bool isFinnished;
    [NonSerialized] public Write? myWrite;
    [NonSerialized] public ManageMission? manageMission;
    [NonSerialized] public CameraMove? myCameraMove;
    [NonSerialized] private MissionPartners partners = new();
    [NonSerialized] public MissionIntro intro = new(IntroRule.Car);
    [NonSerialized] public readonly MissionGauge gauge = new();
    /// <summary>Arrest gauge, 0 to 1.</summary>
    [NonSerialized] public float CarDamage;

    [MissionRequired] public Transform? CameraFirstPos;
    [MissionRequired] public Transform? CameraFirstLook;
    [MissionRequired] public AICarController? aiCar;
    public Texture2D? JaugeDist;
    public Texture2D? JaugeFill;
    public Transform? ForcePosHeli;
    public GameObject? DecorsIntro;
    public string Msg1 = "There is a traitor in the gang. He has stolen a lot of money. Catch him and arrest his car !";
    public string MsgFailed = "The traitor escaped...";

    public bool StepIntro => intro.StepIntro;

    protected override void Awake()
    {
        partners = MissionPartners.Find(helicopter: false);
        myWrite = partners.myWrite;
        manageMission = partners.manageMission;
        myCameraMove = partners.myCameraMove;
    }

    protected override void Start()
    {
        isFinnished = false;
        Config.currentScore = 0f;
        mytime = Config.currentMISSION?.opt1 ?? 0f;
        WriteTime();
        if (myWrite.Exists())
        {
            myWrite.ecrireTopLeft("Stop the car", 0, true);
            if (aiCar.Exists()) myWrite.radarTarget = aiCar.Transform;
        }
        if (CameraFirstPos.Exists() && CameraFirstLook.Exists())
        {
            MissionIntro.Begin(partners, CameraFirstPos.Position, CameraFirstLook.Position, -CameraFirstPos.Right);
            Invoke(nameof(IntroMessage), 1f);
        }
        else intro.StepIntro = false;
        gauge.Layout();
    }

    public void IntroMessage()
    {
        if (myWrite.Exists()) myWrite.InstructionMsg(Msg1, 0f, 0.5f);
    }

    protected override void Update() => Tick(GameTime.DeltaTime, MissionIntro.Tapped(), Platform.Input.Input.GetKeyDown(Platform.Input.Key.Escape));

    /// <summary>One frame of <paramref name="dt"/> seconds with the player's tap and Escape of that frame.</summary>
    public void Tick(float dt, bool tap, bool escape)
    {
        if (intro.StepIntro)
        {
            if (!intro.Tick(dt, tap, escape)) return;
            CancelInvoke();
            intro.End(partners);
            if (DecorsIntro.Exists()) DecorsIntro.SetActive(false);
            return;
        }
        if (isFinnished) return;
        if (aiCar.Exists() && aiCar.IsCrashed)
        {
            CarDamage = 1f;
            Complete();
            return;
        }
        if (Config.Step != GameStep.Driving) return;
        mytime -= dt;
        if (mytime < 0f)
        {
            mytime = 0f;
            WriteTime();
            isFinnished = true;
            MissionOutcome.Lose(partners, MsgFailed);
            return;
        }
        WriteTime();
    }

    /// <summary>
    /// One physics step of contact with the fleeing car. Only while the chase runs (ready or driving, after
    /// the intro, before the outcome): a lost arrest never turns into a win.
    /// </summary>
    public void SetCarDamage() => AddContact(GameTime.FixedDeltaTime);

    public void AddContact(float stepTime)
    {
        if (isFinnished || intro.StepIntro) return;
        if (Config.Step != GameStep.Driving && Config.Step != GameStep.Ready) return;
        CarDamage += stepTime * FillRate;
        if (CarDamage < 1f) return;
        CarDamage = 1f;
        if (aiCar.Exists()) aiCar.ForceFinnishCrashed();
        Complete();
    }

    private void Complete()
    {
        isFinnished = true;
        Invoke(nameof(MissionOK), 0.8f);
    }

    public void MissionOK()
    {
        if (Config.Step is GameStep.Lost or GameStep.Won) return;
        float a = ParseTime(Config.winScore);
        var m = Config.currentMISSION;
        int stars = m == null ? 1 : a > m.star3 ? 3 : a > m.star2 ? 2 : 1;
        if (ForcePosHeli.Exists())
        {
            Config.ForcePositionCopter = ForcePosHeli.Position;
            Config.ForceRotationCopter = ForcePosHeli.Rotation;
        }
        StarRating.Rate(stars, a.ToString(CultureInfo.InvariantCulture));
        MissionOutcome.WinNow(partners);
    }

    private void WriteTime() => Config.winScore = TimeText(mytime);

    /// <summary>Seconds with one decimal, whatever the player's culture.</summary>
    public static string TimeText(float seconds) => seconds.ToString("F1", CultureInfo.InvariantCulture);

    /// <summary>The time the score line holds; 0 when it holds no number.</summary>
    public static float ParseTime(string? text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : 0f;

    protected override void OnGUI()
    {
        if (!gauge.Place(myWrite)) return;
        gauge.DrawLevel(CarDamage, JaugeDist, JaugeFill);
    }
}
