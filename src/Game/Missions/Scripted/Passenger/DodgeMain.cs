using System.Globalization;
using Veltrane.Game.Core;
using Veltrane.Game.Vehicles.Ai;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;

namespace Veltrane.Game.Missions.Scripted.Passenger;

/// <summary>
/// The bridge crossing: cross a bridge among AI cars; each AI car hit counts once (fewer is better) and
/// bursts a balloon above it; falling from the bridge loses.
/// </summary>
public class DodgeMain : Behaviour, IMissionRating
{
    [NonSerialized] public Write? myWrite;
    [NonSerialized] public bool isFinish;
    public string Msg1 = "Go to the end of the bridge";
    [NonSerialized] public ManageMission? manageMission;
    public Transform? balloonExplode;
    [NonSerialized] public List<AIMain> aicars = new();
    public AudioSource? audioHit;
    [NonSerialized] private MissionPartners partners = new();

    protected override void Awake()
    {
        if (!audioHit.Exists()) audioHit = GetComponent<AudioSource>();
    }

    protected override void Start()
    {
        Config.currentScore = 0f;
        partners = MissionPartners.Find(helicopter: false);
        myWrite = partners.myWrite;
        manageMission = partners.manageMission;
        if (myWrite.Exists()) myWrite.ecrireTopLeft(Msg1, 0, true);
    }

    protected override void Update()
    {
        if (Config.Step == GameStep.Driving) Config.currentScore = aicars.Count;
    }

    /// <summary>An AI car was hit: counted once, with a burst of balloons over it.</summary>
    public void CollisionAi(AIMain aicar)
    {
        if (Config.Step != GameStep.Driving || isFinish || !aicar.Exists() || aicars.Contains(aicar)) return;
        aicars.Add(aicar);
        if (balloonExplode.Exists())
        {
            var burst = Instantiate(balloonExplode.GameObject, aicar.Transform.Position + System.Numerics.Vector3.UnitY * 2f, aicar.Transform.Rotation);
            burst.SetActive(true);
        }
        if (audioHit.Exists()) audioHit.Play();
    }

    /// <summary>The bridge was crossed: rated by the cars hit, then won.</summary>
    public void MissionOK()
    {
        if (isFinish) return;
        RateMission();
        MissionOutcome.WinNow(partners);
    }

    /// <summary>The finish trigger's rating: the fewer cars hit, the more stars.</summary>
    public void RateMission()
    {
        isFinish = true;
        float n = MathF.Round(aicars.Count, MidpointRounding.ToEven);
        var m = Config.currentMISSION;
        int stars = m == null ? 1 : n <= m.star3 ? 3 : n <= m.star2 ? 2 : 1;
        StarRating.Rate(stars, n.ToString(CultureInfo.InvariantCulture));
    }

    public void MissionFailed()
    {
        if (isFinish) return;
        isFinish = true;
        MissionOutcome.Lose(partners, "Don't fall from the bridge !");
    }
}
