using Veltrane.Game.Missions.Scripted.Rescue;
using Veltrane.Game.Vehicles.Helicopter;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Rendering;

namespace Veltrane.Game.Missions.Scripted.Storm;

/// <summary>
/// The storm on a rope-ladder rescue: the same sky, fog and gusts as the storm flight, with no texts, zone or
/// stars of its own. The gusts hold off while the person climbs the ladder, as the ladder could not be held.
/// </summary>
public class TempestSimple : Behaviour
{
    public Material? skyTempest;
    [NonSerialized] public SkyAndFog skyOrigin;
    public RescueHeli? myMission;
    [NonSerialized] public HelicopterController? myHeli;
    [NonSerialized] public StormGusts gusts = new(4200f, 1f);
    [NonSerialized] private Rigidbody? heliBody;
    [NonSerialized] private bool skySwapped;

    protected override void Awake()
    {
        myHeli = MissionPartners.Find(helicopter: true, padName: null).myHeli;
        heliBody = myHeli.Exists() ? myHeli.GetComponent<Rigidbody>() : null;
        if (!myMission.Exists()) myMission = GetComponent<RescueHeli>();
        skyOrigin = StormGusts.SwapSky(skyTempest);
        skySwapped = true;
        Invoke(nameof(ForceForce), 3.5f);
    }

    protected override void FixedUpdate()
    {
        if (myMission.Exists() && myMission.Step == RescueHeli.stepManClimbLadder) return;
        gusts.Step(myHeli, heliBody);
    }

    public void ForceForce() => Invoke(nameof(StopForce), gusts.Begin());

    public void StopForce() => Invoke(nameof(ForceForce), gusts.End());

    protected override void OnDestroy()
    {
        if (!skySwapped) return;
        skySwapped = false;
        StormGusts.Restore(skyOrigin, myHeli);
    }
}
