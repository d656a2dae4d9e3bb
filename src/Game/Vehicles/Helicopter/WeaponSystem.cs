/*
 * Runs the rocket pod as a cycle: Awake finds the scene objects and gathers the targets, Update
 * keeps the pod in place and counts the cooldown down, and Launch spends one rocket and restarts
 * that cooldown. Launch reads the pod transform and target lists that Awake sets, so Awake must
 * come first. The fourth shot schedules Reload, which shows the hidden models again.
 */
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Missions.Scripted.Rockets;
using Veltrane.Game.Player.Controls;
using Veltrane.Platform.Core;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Vehicles.Helicopter;

/// <summary>
/// The helicopter's rocket pod: four rockets fired one at a time, at least 2 s apart, reloaded 1.5 s after
/// the fourth. It follows "PlayerLadder" and aims each shot at the nearest live target.
/// </summary>
public class WeaponSystem : Behaviour
{
    public GameObject? m1, m2, m3, m4;
    /// <summary>
    /// Index of the next rocket, 0 to 3: 0 picks m1, 3 picks m4, and then it wraps to 0.
    /// </summary>
    [NonSerialized] public int currentM;
    public GameObject? RocketT;
    [NonSerialized] public float timeBeforeLaunch;
    [NonSerialized] private ManageGUI? myGui;
    [NonSerialized] private Transform? Target;
    [NonSerialized] private Transform thisT = null!;
    [NonSerialized] private HelicopterController? myHeli;
    public Transform? ViseurPos;
    [NonSerialized] public List<DemolitionHeliOne> AllTarget = new();
    [NonSerialized] public List<NoEscapeOne> AllTargetCar = new();
    [NonSerialized] public Transform? currentTarget;
    public bool isCarMission;

    protected override void Awake()
    {
        myGui = GameObject.Find(ObjectNames.GuiControl)?.GetComponent<ManageGUI>();
        myHeli = GameObject.Find(ObjectNames.Player)?.GetComponent<HelicopterController>();
        Target = GameObject.Find("PlayerLadder")?.Transform;
        thisT = Transform;
        Rocket.SetUpLeavingLayer();
        var all = GameObject.Find("AllTarget");
        // Both lists are filled here once, from the children of one object; without that object
        // they are empty and rockets fly with no target.
        AllTarget = all != null ? new List<DemolitionHeliOne>(all.GetComponentsInChildren<DemolitionHeliOne>()) : new();
        AllTargetCar = all != null ? new List<NoEscapeOne>(all.GetComponentsInChildren<NoEscapeOne>()) : new();
    }

    protected override void Start() { if (myGui.Exists()) myGui.RefreshSecondBTTexture(true); }

    protected override void Update()
    {
        if (timeBeforeLaunch > 0f)
        {
            timeBeforeLaunch -= GameTime.DeltaTime;
            // Sits inside the countdown branch, so the button turns ready once, in the frame the
            // timer reaches zero, not in each frame after it.
            if (timeBeforeLaunch <= 0f && myGui.Exists()) myGui.RefreshSecondBTTexture(true);
        }
        if (Target.Exists())
        {
            // The 0.23 drop is along world Y, while the 0.8 setback follows the target's own
            // forward, so banking does not swing the drop sideways.
            thisT.SetPositionAndRotation(Target.Position - 0.23f * Vector3.UnitY - 0.8f * Target.Forward, Target.Rotation);
        }
        if (ViseurPos.Exists()) ViseurPos.Position = thisT.Position + 25f * thisT.Forward;
    }

    /// <summary>Fires the next rocket unless the pod is cooling down.</summary>
    public void Launch()
    {
        if (timeBeforeLaunch > 0f) return;
        if (myGui.Exists()) myGui.RefreshSecondBTTexture(false);
        timeBeforeLaunch = 2f;
        var model = currentM switch { 0 => m1, 1 => m2, 2 => m3, _ => m4 };
        var from = thisT.Position;
        if (model != null)
        {
            model.SetActive(false);
            from = model.Transform.Position;
        }
        currentM++;
        if (currentM > 3)
        {
            currentM = 0;
            // Shorter than the 2 s cooldown, so the models are back about 0.5 s before m1 can be
            // fired again.
            Invoke(nameof(Reload), 1.5f);
        }

        currentTarget = null;
        // One running best spans both loops, so the nearest target wins across the two lists; the
        // strict comparison keeps the earlier one on a tie.
        float best = 100000f;
        var pod = thisT.Position;
        foreach (var t in AllTarget)
        {
            if (!t.Exists() || t.isDead) continue;
            float d = Utils.DistanceFast(t.Transform.Position, pod);
            if (d < best) { best = d; currentTarget = t.Transform; }
        }
        foreach (var t in AllTargetCar)
        {
            if (!t.Exists() || t.isDead) continue;
            float d = Utils.DistanceFast(t.Transform.Position, pod);
            if (d < best) { best = d; currentTarget = t.Transform; }
        }

        if (!RocketT.Exists()) return;
        // The template waits inactive in the scene; its copy flies.
        var shot = Instantiate(RocketT, from, thisT.Rotation);
        var rocket = shot.GetComponent<Rocket>();
        if (rocket != null && myHeli.Exists()) rocket.LeaveFrom(myHeli.GameObject);
        shot.SetActive(true);
        if (rocket == null) return;
        if (isCarMission)
        {
            // Scales the copy only, so the template keeps its values and the factors do not build
            // up from shot to shot.
            rocket.MAX_VITESSE *= 2f;
            rocket.VitesseChercheuseY *= 3f;
            rocket.VitesseChercheuseX *= 3f;
        }
        rocket.SetInit(myHeli.Exists() ? myHeli.SpeedForward : 0f);
        if (currentTarget.Exists()) rocket.currentTarget = currentTarget;
        else rocket.isTeteChercheuse = false;
    }

    /// <summary>Shows the four rocket models again.</summary>
    public void Reload()
    {
        if (m1.Exists()) m1.SetActive(true);
        if (m2.Exists()) m2.SetActive(true);
        if (m3.Exists()) m3.SetActive(true);
        if (m4.Exists()) m4.SetActive(true);
    }
}
