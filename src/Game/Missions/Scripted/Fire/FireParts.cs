/*
 * Pieces of the helicopter fire mission that react to triggers and physics steps. Bucket pins the
 * rope head to the winch and tracks contact with water. CanadairFire loses life while the water
 * zone is inside it and the mission's isVidange is set. CanadairStar and SlowModeCanadair only
 * pass pickups and zone changes on to CanadairMain, which each looks up in Start.
 */
using Veltrane.Game.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Missions.Scripted.Fire;

/// <summary>
/// The bucket's rope head under the helicopter: holds the rope at the winch, and knows when the bucket is in
/// water. It counts the water volumes it is inside, so leaving one sideways or through its bottom cannot
/// leave it "in water".
/// </summary>
public class Bucket : Behaviour, ITriggerHandler
{
    [NonSerialized] public bool isWatter;
    [NonSerialized] public Transform? thisT;
    /// <summary>
    /// Heights of this object at the latest physics step and the one before; both stop updating
    /// once the mission is interrupted.
    /// </summary>
    [NonSerialized] public float newY, lastY;
    [NonSerialized] public int waterCount;
    public Rigidbody? firstJoin;
    public Transform? Target;

    protected override void Awake()
    {
        thisT = Transform;
        // A target already assigned wins; the ladder is only the fallback.
        if (!Target.Exists()) Target = GameObject.Find(ObjectNames.PlayerLadder)?.Transform;
    }

    protected override void FixedUpdate()
    {
        if (!firstJoin.Exists()) return;
        if (MissionFlow.Interrupted)
        {
            // The rope comes loose and falls.
            firstJoin.IsKinematic = false;
            // Leaving here skips the pinning below, which would pull the rope head back to the
            // winch at every step.
            return;
        }
        lastY = newY;
        newY = Transform.Position.Y;
        if (!Target.Exists()) return;
        // The offset follows the target's own up axis, so it tilts with the target.
        var pos = Target.Position + Target.Up * 0.2f;
        firstJoin.Transform.SetPositionAndRotation(pos, Target.Rotation);
        firstJoin.MovePosition(pos);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Layer != Layers.Water) return;
        waterCount++;
        isWatter = true;
    }

    public void OnTriggerStay(Collider other) { }

    public void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Layer != Layers.Water) return;
        // With two overlapping volumes the count goes 1, 2, then 1 on leaving the first, and
        // isWatter stays set until 0. The clamp keeps an unmatched exit from making the count
        // negative, which would spoil later entries.
        waterCount = Math.Max(0, waterCount - 1);
        if (waterCount == 0) isWatter = false;
    }
}

/// <summary>One fire: burns until the bucket's water has fallen inside it for <see cref="timeToExtinguish"/> seconds.</summary>
public class CanadairFire : Behaviour, ITriggerHandler
{
    /// <summary>The bucket's water zone.</summary>
    public const int WaterZoneLayer = Layers.Medium;

    /// <summary>
    /// Share of the fire left, from 1 down to 0 or slightly below; at or below 0 the fire is out.
    /// </summary>
    [NonSerialized] public float isLife = 1f;
    [NonSerialized] public CanadairMain? myMain;
    public float timeToExtinguish = 2.6f;
    /// <summary>
    /// Set by the water zone's layer, not by the player's vehicle.
    /// </summary>
    [NonSerialized] public bool isPlayerIn;
    public GameObject? colfire;

    protected override void Awake()
    {
        myMain = GetComponentInParent<CanadairMain>(true);
        if (!colfire.Exists()) colfire = Transform.Find("ColFire")?.GameObject;
    }

    protected override void Start()
    {
        isLife = 1f;
        if (!myMain.Exists()) myMain = GameObject.Find(ObjectNames.Mission)?.GetComponent<CanadairMain>();
    }

    protected override void Update() => Tick(GameTime.DeltaTime);

    public void Tick(float dt)
    {
        // Nothing refills isLife after Start, so a fire left half doused resumes from where it
        // stopped.
        if (!isPlayerIn || isLife <= 0f || !myMain.Exists() || !myMain.isVidange) return;
        // With the default 2.6 s and a dt of 0.02, each tick takes about 0.0077, so the fire lasts
        // about 130 ticks.
        isLife -= dt / timeToExtinguish;
        if (isLife > 0f) return;
        // Reached once per fire, because the guard above returns as soon as isLife is spent.
        myMain.PlayOwnSound();
        if (colfire.Exists()) colfire.SetActive(false);
        isPlayerIn = false;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Layer == WaterZoneLayer && isLife > 0f) isPlayerIn = true;
    }

    public void OnTriggerStay(Collider other) { }

    public void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Layer == WaterZoneLayer) isPlayerIn = false;
    }
}

/// <summary>A bonus star of the fire fighting.</summary>
public class CanadairStar : Behaviour, ITriggerHandler
{
    [NonSerialized] public CanadairMain? myWaterLand;

    protected override void Start() => myWaterLand = StarPickup.FindController<CanadairMain>(this);

    public void OnTriggerEnter(Collider other)
    {
        if (StarPickup.TryPick(this, other) && myWaterLand.Exists()) myWaterLand.getStar();
    }

    public void OnTriggerStay(Collider other) { }
    public void OnTriggerExit(Collider other) { }
}

/// <summary>The slow zone near the fires.</summary>
public class SlowModeCanadair : Behaviour, ITriggerHandler
{
    [NonSerialized] public CanadairMain? myMission;
    [NonSerialized] public ZoneCounter counter = new();

    public int nbCol => counter.count;

    protected override void Start() => myMission = StarPickup.FindController<CanadairMain>(this);

    public void OnTriggerEnter(Collider other)
    {
        // The mode changes only when the counter returns true, not at every collider that enters.
        if (counter.Enter(other) && myMission.Exists()) myMission.EnterSlowMode();
    }

    public void OnTriggerStay(Collider other) { }

    public void OnTriggerExit(Collider other)
    {
        if (counter.Exit(other) && myMission.Exists()) myMission.ExitSlowMode();
    }
}
