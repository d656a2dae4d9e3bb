/*
 * Works in physics steps: FixedUpdate measures the distance to the player, switches the renderer
 * through ShowMesh and, while the mission is being driven, calls Wake once and then Step as long
 * as isActivate is set. isOnceActivate stays set after waking, so a boar that has finished its run
 * does not start again. OnCollisionEnter ends the run early and reports the hit to SanglierMain,
 * which keeps the count.
 */
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Platform.Animation;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Time;
using PhysicsApi = Veltrane.Platform.Physics.Physics;

namespace Veltrane.Game.Missions.Scripted.Animals;

/// <summary>
/// One wild boar: asleep and unseen far off, drawn within <see cref="distActiveMesh"/> (ground-plane Manhattan
/// distance), woken once when the player comes within <see cref="ActiveDist"/>; then it walks or runs up to
/// <see cref="distMove"/>, turning in a circle or a zig-zag, and dies when the car hits it.
/// </summary>
public class SanglierOne : Behaviour, ICollisionHandler
{
    /// <summary>Start time of its idle animation, so that a herd does not move as one.</summary>
    public int ID;
    public float ActiveDist = 100f;
    public bool typeMoveSlow, typeMoveFast, typeTurnCircle, typeTurnZigZag;
    public float distMove = 20f;
    /// <summary>
    /// In units per physics step, as accMove is per step too: with the defaults the first step
    /// already reaches 1, and the run ends on step 21, when distTotal exceeds 20.
    /// </summary>
    public float maxSpeed = 1f;
    public float accMove = 1f;
    /// <summary>
    /// Degrees per step in a circle; in a zig-zag it is the rate of the sine instead, with aRot as
    /// the peak in degrees per step.
    /// </summary>
    public float accRot = 0.1f;
    public float aRot = 0.1f;
    public float distActiveMesh = 240f;

    [NonSerialized] public Animation? myAnim;
    [NonSerialized] public Rigidbody? thisRigidbody;
    [NonSerialized] public Transform? thisTransform;
    [NonSerialized] public Transform? player;
    [NonSerialized] public SanglierMain? myMission;
    [NonSerialized] public SkinnedMeshRenderer? myRenderer;
    [NonSerialized] public bool isActivate, isOnceActivate, isDead, meshActive;
    [NonSerialized] public float vitesseXZ, distTotal;

    private bool Moves => typeMoveSlow || typeMoveFast;

    protected override void Awake()
    {
        myMission = GameObject.Find(ObjectNames.Mission)?.GetComponent<SanglierMain>();
        player = GameObject.Find(ObjectNames.Player)?.Transform;
        myAnim = GetComponent<Animation>();
        thisRigidbody = GetComponent<Rigidbody>();
        thisTransform = Transform;
        myRenderer = GetComponentInChildren<SkinnedMeshRenderer>(true);
        if (myAnim.Exists() && myAnim.Play("idle1") && myAnim["idle1"] is { } idle) idle.Time = ID;
        isActivate = isOnceActivate = false;
        meshActive = false;
        // The renderer must start in the state meshActive records, since FixedUpdate calls
        // ShowMesh on a change only.
        if (myRenderer.Exists()) myRenderer.Enabled = false;
    }

    protected override void FixedUpdate()
    {
        // The player's vehicle may have been replaced since (a respawn): look it up again.
        if (!player.Exists()) player = GameObject.Find(ObjectNames.Player)?.Transform;
        if (!player.Exists() || !thisTransform.Exists()) return;
        float d = Utils.DistanceFast(thisTransform.Position, player.Position);
        // Comes before the driving test, so boars are shown and hidden even when dead or while
        // nobody is driving. At exactly distActiveMesh nothing changes.
        if (d < distActiveMesh && !meshActive) ShowMesh(true);
        else if (d > distActiveMesh && meshActive) ShowMesh(false);
        if (Config.Step != GameStep.Driving || isDead) return;
        if (!isOnceActivate && d < ActiveDist) Wake();
        if (isActivate) Step();
    }

    private void ShowMesh(bool show)
    {
        meshActive = show;
        if (myRenderer.Exists()) myRenderer.Enabled = show;
    }

    private void Wake()
    {
        isActivate = isOnceActivate = true;
        if (Moves && myAnim.Exists()) myAnim.CrossFade(typeMoveSlow ? "walk" : "run");
    }

    private void Step()
    {
        var pos = thisTransform!.Position;
        var rot = thisTransform.Rotation;
        // A boar without a move type only turns: distTotal stays 0, and isActivate stays set until
        // it is hit.
        if (Moves)
        {
            vitesseXZ = Math.Clamp(vitesseXZ + accMove, -maxSpeed, maxSpeed);
            pos += Vector3.Transform(Vector3.UnitZ, rot) * vitesseXZ;
            distTotal += vitesseXZ;
            // Keep its feet on the rolling ground it walks over.
            if (PhysicsApi.Raycast(pos + Vector3.UnitY * 2f, -Vector3.UnitY, out var ground, 6f, 1 << Layers.Ground, QueryTriggerInteraction.Ignore)) pos.Y = ground.Point.Y;
            if (distTotal > distMove)
            {
                isActivate = false;
                if (myAnim.Exists()) myAnim.CrossFade("idle1");
            }
        }
        float turn = typeTurnCircle ? accRot
            : typeTurnZigZag ? aRot * MathF.Sin(GameTime.Time * accRot)
            : 0f;
        // Multiplying from the left turns it about the world's vertical axis. pos was worked out
        // with the old heading, so the turn affects the path from the next step on.
        if (turn != 0f) rot = Angles.Euler(0f, turn, 0f) * rot;
        if (thisRigidbody.Exists())
        {
            thisRigidbody.MovePosition(pos);
            thisRigidbody.MoveRotation(rot);
        }
        else thisTransform.SetPositionAndRotation(pos, rot);
    }

    public void OnCollisionEnter(Collision collision)
    {
        // isDead makes one boar count once, however often the vehicle touches it again.
        if (Config.Step != GameStep.Driving || isDead || collision.GameObject.Layer != Layers.PlayerVehicle) return;
        if (myMission.Exists()) myMission.TouchObject();
        isActivate = false;
        isDead = true;
        // The state is already set here, so a boar without animations still stops for good.
        if (!myAnim.Exists()) return;
        myAnim.Play("death");
        if (myAnim["death"] is { } death) death.Speed = 2f;
    }

    public void OnCollisionStay(Collision collision) { }

    public void OnCollisionExit(Collision collision) { }
}
