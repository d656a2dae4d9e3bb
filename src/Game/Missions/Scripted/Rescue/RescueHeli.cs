using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Vehicles.Helicopter;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Missions.Scripted.Rescue;

/// <summary>
/// The rope-ladder rescue: fly to the person, slow down near them, hold over the marked point while the
/// ladder unrolls and they climb aboard, then land on the base's pad. Touching the person loses.
/// </summary>
public class RescueHeli : Behaviour, IMissionRating
{
    public const int stepIntro = 0, stepGoBeacon = 1, stepSlowMode = 2, stepLadder = 3, stepMenInCopter = 4, stepManClimbLadder = 5, stepGoBack = 6;

    [NonSerialized] public bool isFinnished;
    [NonSerialized] public bool SecondBTOn;
    [MissionRequired] public Transform? CameraFirstPos;
    [MissionRequired] public Transform? CameraClimbLadder;
    [MissionRequired] public ManBrain? myMan;
    [NonSerialized] public Ladder? myLadder;
    [MissionRequired] public GameObject? CheckLadder;
    [NonSerialized] public int Step;
    [NonSerialized] public float count;
    [MissionRequired] public Transform? Beacon1pos;
    [MissionRequired] public Transform? Beacon2pos;
    public Transform? Beacon2bpos;
    [MissionRequired] public Transform? Beacon;
    [NonSerialized] public bool once;
    [NonSerialized] public float initSpeedHeli;
    [NonSerialized] public string manwoman = "man";
    [NonSerialized] public string herhim = "him";
    public GameObject? Star2;
    [NonSerialized] private MissionPartners partners = new();
    [NonSerialized] private AudioSource? sound;

    public HelicopterController? myHeli => partners.myHeli;

    protected override void Awake()
    {
        partners = MissionPartners.Find(helicopter: true);
        sound = GetComponent<AudioSource>();
        if (partners.myCopterInput.Exists()) partners.myCopterInput.myRescueHeli = this;
        if (!myLadder.Exists() && myHeli.Exists()) myLadder = myHeli.GetComponentInChildren<Ladder>(true);
    }

    protected override void Start()
    {
        MissionFlow.ResetScores();
        if (!myLadder.Exists() && myHeli.Exists()) myLadder = myHeli.GetComponentInChildren<Ladder>(true);
        if (myHeli.Exists()) initSpeedHeli = myHeli.FORWARD_MAXSPEED;
        partners.myGui?.RefreshSecondBTTexture(false);
        if (Star2.Exists()) Star2.SetActive(false);
        if (CheckLadder.Exists()) CheckLadder.SetActive(false);
        if (Config.currentMISSION?.opt1 == 1)
        {
            manwoman = "woman";
            herhim = "her";
        }
        count = 0f;
        isFinnished = false;
        Step = stepIntro;
        if (CameraFirstPos.Exists() && myMan.Exists())
            MissionIntro.Begin(partners, CameraFirstPos.Position, myMan.Transform.Position + myMan.Transform.Up * 2f, CameraFirstPos.Right);
        partners.myWrite?.InstructionMsg("A " + manwoman + " need help. Go with your copter to help " + herhim, 0f, 1f);
    }

    protected override void Update()
    {
        if (isFinnished) return;
        if (Step == stepIntro)
        {
            count += GameTime.DeltaTime;
            if (count > 2f && (MissionIntro.Tapped() || count > 10f)) EndIntro();
            return;
        }
        if (Step != stepManClimbLadder) return;
        if (myHeli.Exists()) myHeli.SetForceReset();
        if (once && myLadder.Exists() && myLadder.isLadderReady)
        {
            once = false;
            if (myMan.Exists()) myMan.GoLadder();
        }
    }

    private void EndIntro()
    {
        count = 0f;
        Step = stepGoBeacon;
        new MissionIntro(IntroRule.Helicopter10).End(partners);
        partners.myWrite?.ecrireTopLeft("Go help the " + manwoman, 0, true);
        MoveBeacon(Beacon1pos);
    }

    private void MoveBeacon(Transform? to)
    {
        if (!Beacon.Exists()) return;
        if (to.Exists()) Beacon.Position = to.Position;
        Beacon.GameObject.SetActive(true);
        if (partners.myWrite.Exists()) partners.myWrite.radarTarget = Beacon;
    }

    /// <summary>The second button: lowers the ladder, then takes it in, in turn.</summary>
    public virtual void SecondBT()
    {
        partners.myGui?.RefreshSecondBTTexture(SecondBTOn);
        if (myLadder.Exists())
        {
            if (SecondBTOn) myLadder.RetractRope();
            else myLadder.ExtandRope();
        }
        SecondBTOn = !SecondBTOn;
    }

    public void EnterSlowMode()
    {
        if (isFinnished || Step != stepGoBeacon) return;
        Step = stepSlowMode;
        HeliSlowMode.Enter(myHeli);
        partners.myWrite?.InstructionMsg("Great, now drop the ladder, and go to the checkpoint", 7f, 0.3f);
        if (Beacon.Exists()) Beacon.GameObject.SetActive(false);
        if (CheckLadder.Exists())
        {
            CheckLadder.SetActive(true);
            if (partners.myWrite.Exists()) partners.myWrite.radarTarget = CheckLadder.Transform;
        }
    }

    public void EnterLadderCheck()
    {
        if (isFinnished || Step != stepSlowMode) return;
        Step = stepManClimbLadder;
        if (myLadder.Exists()) myLadder.ExtandRope();
        SecondBTOn = true;
        MissionIntro.ShowControls(false);
        once = true;
        Config.showGUI = false;
        if (myHeli.Exists() && CheckLadder.Exists())
        {
            var rb = myHeli.GetComponent<Platform.Physics.Rigidbody>();
            myHeli.Transform.SetPositionAndRotation(CheckLadder.Transform.Position, CheckLadder.Transform.Rotation);
            if (rb.Exists())
            {
                rb.Velocity = Vector3.Zero;
                rb.AngularVelocity = Vector3.Zero;
            }
            myHeli.ForceDrag = 5f;
            if (CameraClimbLadder.Exists())
            {
                var h = myHeli.Transform;
                partners.myCameraMove?.DecrocheAndGo(CameraClimbLadder.Position, h.Position - h.Up * 4f + h.Forward * 8f, Vector3.Zero);
            }
        }
        if (CheckLadder.Exists()) CheckLadder.SetActive(false);
    }

    public void SafeInCopter()
    {
        if (isFinnished || Step != stepManClimbLadder) return;
        Step = stepGoBack;
        MissionIntro.ShowControls(true);
        if (myLadder.Exists()) myLadder.RetractRope();
        SecondBTOn = false;
        partners.myCameraMove?.StopDecroche(true);
        if (myHeli.Exists()) myHeli.ForceDrag = 0f;
        if (partners.myWarn.Exists()) partners.myWarn.setWarning(true);
        partners.myWrite?.InstructionMsg("Go back to the base", 5f, 1f);
        partners.myWrite?.ecrireTopLeft("Go back to the base", 0, true);
        MoveBeacon(Beacon2pos);
        HeliSlowMode.Exit(myHeli, initSpeedHeli);
        Config.showGUI = true;
        if (myHeli.Exists() && Beacon2bpos.Exists())
        {
            var d = Beacon2bpos.Position - myHeli.Transform.Position;
            if (d.X != 0f || d.Z != 0f)
                myHeli.Transform.Rotation = Angles.Euler(0f, MathF.Atan2(d.X, d.Z) * Angles.Rad2Deg, 0f);
        }
        if (Star2.Exists()) Star2.SetActive(true);
    }

    public void DeathMan()
    {
        if (isFinnished) return;
        isFinnished = true;
        MissionOutcome.Lose(partners, "You have hurt the " + manwoman);
    }

    public void getStar()
    {
        if (sound.Exists()) sound.Play();
        Config.currentScore += 1f;
    }

    /// <summary>The pad's finish rates the rescue on the bonus stars, and the person steps out.</summary>
    public void RateMission()
    {
        isFinnished = true;
        if (myMan.Exists()) myMan.OutCopter();
        StarRating.Rate(Config.currentScore);
    }

    public void MissionOK() => RateMission();

    // The speed cap and the held inputs stay with the mission.
    protected override void OnDestroy()
    {
        if (Step is stepSlowMode or stepManClimbLadder && myHeli.Exists())
        {
            HeliSlowMode.Exit(myHeli, initSpeedHeli);
            myHeli.ForceDrag = 0f;
        }
    }
}
