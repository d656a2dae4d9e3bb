using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Player;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Missions.Scripted.Passenger;

/// <summary>
/// The trigger below the bridge: the player's car falling into it loses the crossing. It also drops the
/// bridge's middle deck a moment after the car rolls onto it, and puts the deck back when the mission goes.
/// </summary>
public class FallBridge : Behaviour, ITriggerHandler
{
    public DodgeMain? myCheckmain;
    /// <summary>The deck that gives way; the city's middle deck when unset.</summary>
    public Transform? deck;
    /// <summary>Seconds from the car rolling onto the deck to the deck dropping.</summary>
    public float fallDelay = 3f;
    /// <summary>The deck drops a little faster than the car falls, so the car leaves it.</summary>
    public float fallAcceleration = 14f;
    /// <summary>How far it drops before it rests.</summary>
    public float fallDepth = 40f;

    [NonSerialized] public bool isFalling;
    [NonSerialized] private float armed = -1f, speed, dropped;
    [NonSerialized] private Vector3 homePosition;
    [NonSerialized] private Quaternion homeRotation;
    [NonSerialized] private Vector3 deckSize;
    [NonSerialized] private bool hasHome;

    protected override void Start()
    {
        if (!myCheckmain.Exists()) myCheckmain = GameObject.Find(ObjectNames.Mission)?.GetComponent<DodgeMain>();
        if (!deck.Exists()) deck = GameObject.Find(ObjectNames.BridgeMiddleDeck)?.Transform;
        if (!deck.Exists()) return;
        homePosition = deck.Position;
        homeRotation = deck.Rotation;
        hasHome = true;
        var box = deck.GetComponent<BoxCollider>();
        deckSize = box.Exists() ? box.Size : new Vector3(10f, 1f, 20f);
    }

    protected override void FixedUpdate()
    {
        if (!hasHome || !deck.Exists()) return;
        float dt = GameTime.FixedDeltaTime;
        if (isFalling)
        {
            if (dropped >= fallDepth) return;
            speed += fallAcceleration * dt;
            float step = MathF.Min(speed * dt, fallDepth - dropped);
            dropped += step;
            deck.Position -= Vector3.UnitY * step;
            // A car standing still may have gone to sleep on the deck.
            PlayerVehicle.Current?.GetComponent<Rigidbody>()?.WakeUp();
            return;
        }
        if (armed < 0f)
        {
            if (Config.Step == GameStep.Driving && myCheckmain.Exists() && !myCheckmain.isFinish && CarOnDeck()) armed = 0f;
            return;
        }
        armed += dt;
        if (armed >= fallDelay) isFalling = true;
    }

    private bool CarOnDeck()
    {
        if (PlayerVehicle.Current is not { } car) return false;
        var local = Vector3.Transform(car.Transform.Position - deck!.Position, Quaternion.Inverse(deck.Rotation));
        return MathF.Abs(local.X) < deckSize.X / 2f && MathF.Abs(local.Z) < deckSize.Z / 2f && local.Y > -1f && local.Y < 4f;
    }

    protected override void OnDisable()
    {
        // Free ride gets its bridge back, however the mission ended.
        if (hasHome && deck.Exists() && (deck.Position != homePosition || deck.Rotation != homeRotation))
        {
            deck.Position = homePosition;
            deck.Rotation = homeRotation;
        }
        isFalling = false;
        armed = -1f;
        speed = dropped = 0f;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (Config.Step != GameStep.Driving || !PlayerVehicle.Owns(other) || !myCheckmain.Exists()) return;
        myCheckmain.MissionFailed();
    }

    public void OnTriggerStay(Collider other) { }

    public void OnTriggerExit(Collider other) { }
}
