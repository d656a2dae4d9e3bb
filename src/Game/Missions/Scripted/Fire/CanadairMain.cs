using Veltrane.Game.Core;
using Veltrane.Game.Vehicles.Helicopter;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Missions.Scripted.Fire;

/// <summary>
/// Fire fighting: fill the slung bucket in the water, fly over the fires and drop the water with the second
/// button; when every fire is out, land on the pad. A gauge shows the bucket's water.
/// </summary>
public class CanadairMain : Behaviour, IMissionRating
{
    /// <summary>Of a full bucket, per second.</summary>
    public const float FillRate = 0.14f, DropRate = 0.04f;

    [NonSerialized] public bool isFinnished;
    public AudioSource? audioOk;
    public AudioSource? audioWaterfall;
    [NonSerialized] public CanadairFire[] allChildren = [];
    /// <summary>Hung under the helicopter when the mission starts.</summary>
    public Bucket? myBucket;
    public GameObject? myBeacon;
    public Texture2D? JaugeWater, JaugeFill;
    [NonSerialized] public Rect rectTexture, rectTextureFill;
    public string Msg1 = "Get water and extinguish the fire";
    public string Msg10 = "Good Work ! Land on the pad";
    [MissionRequired] public Transform? CameraFirstPos;
    [NonSerialized] public float FillwaterCL;
    [NonSerialized] public float fillwaterMin, fillwaterMax;
    [NonSerialized] public bool isVidange;
    [NonSerialized] public int nbFireExtinguish;
    [NonSerialized] public bool SlowMode;
    [NonSerialized] public float initSpeedHeli;
    [NonSerialized] public MissionIntro intro = new(IntroRule.Helicopter10);
    public bool isCarAccident;
    [NonSerialized] public bool invokeOnce;
    [NonSerialized] private MissionPartners partners = new();
    [NonSerialized] private AudioSource? sound;

    public HelicopterController? myHeli => partners.myHeli;
    public Write? myWrite => partners.myWrite;

    protected override void Awake()
    {
        partners = MissionPartners.Find(helicopter: true);
        sound = GetComponent<AudioSource>();
        var fires = GameObject.Find(ObjectNames.AllFire);
        allChildren = fires.Exists() ? fires.GetComponentsInChildren<CanadairFire>(true) : [];
        if (audioWaterfall.Exists()) audioWaterfall.Volume = 0.65f;
        isFinnished = false;
        nbFireExtinguish = 0;
        if (partners.myCopterInput.Exists()) partners.myCopterInput.myCanadairMain = this;
    }

    protected override void Start()
    {
        if (allChildren.Length == 0) allChildren = GetComponentsInChildren<CanadairFire>(true);
        if (myHeli.Exists()) initSpeedHeli = myHeli.FORWARD_MAXSPEED;
        MissionFlow.ResetScores();
        myWrite?.ecrireTopLeft(Msg1, 0, false);
        float w = Config.WidthRatio;
        float a = w * 150f;
        rectTexture = new Rect(Screen.Width - a, 0f, a, w * 18f);
        rectTextureFill = new Rect(0f, 0f, 0f, w * 18f);
        fillwaterMin = w * 8f;
        fillwaterMax = a - w * 15f;
        myWrite?.InstructionMsg(isCarAccident
            ? "There is a car accident fire. First take some WATER !"
            : "There is fire in the Temple. First take some WATER !", 0f, 0.5f);
        partners.myGui?.RefreshSecondBTTexture(false);
        if (CameraFirstPos.Exists() && allChildren.Length > 0)
            MissionIntro.Begin(partners, CameraFirstPos.Position, allChildren[0].Transform.Position + new System.Numerics.Vector3(0f, 2f, 0f), CameraFirstPos.Right);
        else intro.StepIntro = false;
        if (myBeacon.Exists()) myBeacon.SetActive(false);
    }

    protected override void Update()
    {
        MissionFlow.RunAtOnce();
        if (MissionFlow.Interrupted)
        {
            if (isVidange) StopDrop();
            CancelInvoke();
            return;
        }
        float dt = GameTime.DeltaTime;
        if (intro.StepIntro && intro.Tick(dt))
        {
            intro.End(partners);
            if (myBeacon.Exists())
            {
                myBeacon.SetActive(true);
                if (myWrite.Exists()) myWrite.radarTarget = myBeacon.Transform;
            }
        }
        Tick(dt, myBucket.Exists() && myBucket.isWatter);
    }

    /// <summary>One frame of the bucket and the fires: fills in water, drains while dropping, recounts the fires.</summary>
    public void Tick(float dt, bool inWater)
    {
        if (inWater && FillwaterCL < 1f)
        {
            if (!invokeOnce)
            {
                invokeOnce = true;
                InvokeRepeating(nameof(writeFire), 5f, 1f);
            }
            FillwaterCL = Math.Clamp(FillwaterCL + dt * FillRate, 0f, 1f);
        }
        if (isVidange)
        {
            if (FillwaterCL > 0f) FillwaterCL -= dt * DropRate;
            if (FillwaterCL <= 0f)
            {
                FillwaterCL = 0f;
                StopDrop();
            }
            else if (inWater) StopDrop();
        }
        if (isFinnished) return;
        int outCount = 0;
        Config.currentScore2 = 0f;
        foreach (var f in allChildren)
        {
            if (!f.Exists()) continue;
            if (f.isLife <= 0f) outCount++;
            if (f.isPlayerIn) Config.currentScore2 = 1f;
        }
        nbFireExtinguish = outCount;
        if (allChildren.Length > 0 && outCount >= allChildren.Length) missionPREOK();
    }

    /// <summary>The second button: starts or stops the drop; an empty bucket ignores it.</summary>
    public virtual void SecondBT()
    {
        if (isVidange) StopDrop();
        else if (FillwaterCL > 0f)
        {
            if (audioWaterfall.Exists()) audioWaterfall.Play();
            isVidange = true;
            partners.myGui?.RefreshSecondBTTexture(true);
        }
    }

    private void StopDrop()
    {
        if (audioWaterfall.Exists()) audioWaterfall.Pause();
        isVidange = false;
        partners.myGui?.RefreshSecondBTTexture(false);
    }

    public void writeFire() => MissionFlow.WriteCounter(myWrite, "Fire Extinguished : ", nbFireExtinguish, allChildren.Length);

    public void missionPREOK()
    {
        isFinnished = true;
        CancelInvoke();
        if (myBeacon.Exists()) myBeacon.SetActive(false);
        MissionOutcome.SettleOnPad(partners, Msg10);
    }

    public void EnterSlowMode()
    {
        if (isFinnished || SlowMode) return;
        SlowMode = true;
        HeliSlowMode.Enter(myHeli);
        myWrite?.InstructionMsg("Now drop the water on the fire.", 5f, 0.3f);
    }

    public void ExitSlowMode()
    {
        if (isFinnished || !SlowMode) return;
        SlowMode = false;
        HeliSlowMode.Exit(myHeli, initSpeedHeli);
    }

    public void getStar() => StarPickup.GetStar(sound);

    public void PlayOwnSound()
    {
        if (sound.Exists()) sound.Play();
    }

    public void RateMission() => StarRating.Rate(Config.currentScore);

    public void MissionOK() => RateMission();

    protected override void OnGUI()
    {
        if (Config.Step is not (GameStep.Driving or GameStep.Ready) || !myWrite.Exists() || myWrite.isInstruction) return;
        float y = myWrite.labelRectLeft.Y + myWrite.labelRectLeft.Height + Config.WidthRatio * 4f;
        rectTexture.Y = y;
        rectTextureFill.Y = y;
        rectTextureFill.Width = fillwaterMax * FillwaterCL;
        rectTextureFill.X = Screen.Width - fillwaterMin - rectTextureFill.Width;
        var fill = JaugeFill ?? myWrite.JaugeFill;
        var frame = JaugeWater ?? myWrite.JaugeDamage;
        if (fill != null) Gui.DrawTexture(rectTextureFill, fill);
        if (frame != null) Gui.DrawTexture(rectTexture, frame);
    }

    protected override void OnDestroy()
    {
        if (SlowMode && myHeli.Exists()) HeliSlowMode.Exit(myHeli, initSpeedHeli);
    }
}
