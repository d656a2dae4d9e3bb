/*
 * Simulates a winch with a growing and shrinking chain of segments. ExtandRope, RetractRope and
 * StopRope only set TargetSpeed; FixedUpdate eases ladderSpeed toward it and hands over to Lower
 * or Raise. ladderOneLength is how far the top segment has come out below the winch: above
 * HeightLadder Lower adds a segment, below 0 Raise removes one. ladderRoot is the last entry of
 * allLadder and the one held kinematic, so list, root and kinematic state must change together.
 */
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Time;
using Color = Veltrane.Platform.Maths.Color;

namespace Veltrane.Game.Missions.Scripted.Rescue;

/// <summary>
/// The rope ladder under the helicopter: a chain of hinged segments that the winch pays out or takes in, one
/// segment of <see cref="HeightLadder"/> at a time, every physics step. The top segment is kinematic and held
/// at the winch; the ones below hang from it. It keeps between 1 and <see cref="MaxLadders"/> segments.
/// </summary>
public class Ladder : Behaviour
{
    /// <summary>Builds one segment: a kinematic body with a hinge at its top (its origin), hanging downward.
    /// Null: a plain rung of rope and wood.</summary>
    [NonSerialized] public Func<GameObject>? LadderRigged;
    public int MaxLadders = 10;
    public float HeightLadder = 0.45f;
    /// <summary>Metres per physics step.</summary>
    public float MaxSpeed = 0.01f;
    /// <summary>Per second.</summary>
    public float AccSpeed = 1f;
    [NonSerialized] public bool isLadderReady;
    /// <summary>The segments, the top one last.</summary>
    [NonSerialized] public List<Transform> allLadder = new();
    [NonSerialized] public Transform? ladderRoot;
    [NonSerialized] public float ladderOneLength;
    /// <summary>
    /// Current speed in metres per physics step, positive when paying out.
    /// </summary>
    [NonSerialized] public float ladderSpeed;
    [NonSerialized] public Transform? thisTransform;
    public Transform? Target;
    public AudioClip? treuilDebut, treuilFin;
    [NonSerialized] private float targetSpeed;
    [NonSerialized] private AudioSource? sound;

    /// <summary>
    /// Created on first use and shared by all default rungs.
    /// </summary>
    private static readonly Lazy<Material> paint = new(() => new Material(Shader.Find("Standard"), "Ladder") { Color = new Color(0.62f, 0.48f, 0.3f) });

    public float TargetSpeed
    {
        get => targetSpeed;
        set
        {
            bool wasMoving = targetSpeed != 0f;
            // The looping clip starts when the winch starts or changes speed, as from -0.01 to
            // 0.01. Setting the same value again leaves the sound alone, and the stop clip plays
            // only if the winch was moving.
            if (value != 0f && (!wasMoving || value != targetSpeed)) PlayWinch(treuilDebut, true);
            else if (value == 0f && wasMoving) PlayWinch(treuilFin, false);
            targetSpeed = value;
        }
    }

    public int Count => allLadder.Count;

    protected override void Awake()
    {
        thisTransform = Transform;
        if (!Target.Exists()) Target = GameObject.Find(ObjectNames.PlayerLadder)?.Transform;
    }

    protected override void Start()
    {
        sound = GetComponent<AudioSource>();
        if (sound.Exists()) sound.Volume = 0.7f;
        // Raise keeps the last segment, so the chain starts with one unless the list has already
        // been filled.
        if (allLadder.Count == 0) AddSegment();
    }

    private void PlayWinch(AudioClip? clip, bool loop)
    {
        if (!sound.Exists() || clip == null) return;
        sound.Stop();
        sound.Clip = clip;
        sound.Loop = loop;
        sound.Play();
    }

    private Vector3 WinchPosition => Target.Exists() ? Target.Position : Transform.Position;
    private Quaternion WinchRotation => Target.Exists() ? Target.Rotation : Transform.Rotation;
    private Vector3 WinchUp => Target.Exists() ? Target.Up : Vector3.UnitY;

    protected override void FixedUpdate()
    {
        if (ladderRoot.Exists())
        {
            // The winch may have moved since the last step, so the held segment is put back under
            // it, lower by the length already paid out.
            var pos = WinchPosition - WinchUp * ladderOneLength;
            ladderRoot.SetPositionAndRotation(pos, WinchRotation);
            var rb = ladderRoot.GetComponent<Rigidbody>();
            if (rb.Exists()) rb.MovePosition(pos);
        }
        // With a 0.02 s step and AccSpeed 1, each step closes 2 % of the gap. The clamp keeps a
        // large AccSpeed from overshooting the target.
        ladderSpeed += (targetSpeed - ladderSpeed) * Math.Clamp(GameTime.FixedDeltaTime * AccSpeed, 0f, 1f);
        // The easing only approaches zero, so a tiny remainder counts as standing still.
        if (MathF.Abs(ladderSpeed) < 1e-6f) return;
        if (ladderSpeed > 0f) Lower();
        else Raise();
    }

    private void Lower()
    {
        // Ready comes one segment before the limit. With MaxLadders at 10, the ninth segment sets
        // the target to 0, and the remaining speed may still bring out the tenth, where the hard
        // stop below takes over.
        if (allLadder.Count >= MaxLadders - 1 && !isLadderReady)
        {
            TargetSpeed = 0f;
            isLadderReady = true;
        }
        if (allLadder.Count >= MaxLadders)
        {
            TargetSpeed = 0f;
            ladderSpeed = 0f;
            return;
        }
        MoveTop(-ladderSpeed);
        ladderOneLength += ladderSpeed;
        if (ladderOneLength <= HeightLadder) return;
        // Kept now because AddSegment replaces ladderRoot.
        var previous = ladderRoot;
        var added = AddSegment();
        if (previous.Exists())
        {
            var hinge = previous.GetComponent<HingeJoint>();
            // The old top is joined to the new one before it stops being kinematic, so it already
            // hangs from the chain when physics takes it over.
            if (hinge.Exists()) hinge.ConnectedBody = added.GetComponent<Rigidbody>();
            var rb = previous.GetComponent<Rigidbody>();
            if (rb.Exists()) rb.IsKinematic = false;
        }
        ladderOneLength = 0f;
    }

    private void Raise()
    {
        if (allLadder.Count > 1)
        {
            // ladderSpeed is negative here, so this moves the segment up and the next line
            // shortens the length.
            MoveTop(-ladderSpeed);
            ladderOneLength += ladderSpeed;
            if (ladderOneLength >= 0f) return;
            // The segment below becomes the top one, a full length under the winch, so its count
            // starts at HeightLadder and runs down to 0 again.
            ladderOneLength = HeightLadder;
            var top = allLadder[^1];
            allLadder.RemoveAt(allLadder.Count - 1);
            if (top.Exists()) Destroy(top.GameObject);
            ladderRoot = allLadder[^1];
            var rb = ladderRoot.GetComponent<Rigidbody>();
            // The new top is held by the winch: kinematic again, and no longer joined to the
            // segment just destroyed.
            if (rb.Exists()) rb.IsKinematic = true;
            var hinge = ladderRoot.GetComponent<HingeJoint>();
            if (hinge.Exists()) hinge.ConnectedBody = null;
            return;
        }
        // The last segment is never removed. Only the length changes here; the next FixedUpdate
        // places the segment from it.
        ladderOneLength += ladderSpeed;
        if (ladderOneLength >= 0f) return;
        TargetSpeed = 0f;
        ladderOneLength = 0f;
        ladderSpeed = 0f;
    }

    /// <summary>Moves the held top segment up by <paramref name="up"/> metres (down when negative).</summary>
    private void MoveTop(float up)
    {
        if (!ladderRoot.Exists()) return;
        var pos = ladderRoot.Position + WinchUp * up;
        ladderRoot.Position = pos;
        var rb = ladderRoot.GetComponent<Rigidbody>();
        if (rb.Exists()) rb.MovePosition(pos);
    }

    private Transform AddSegment()
    {
        // The parent is set first and the world pose after it, so the segment starts exactly at
        // the winch wherever the parent is.
        var go = LadderRigged != null ? LadderRigged() : DefaultSegment(HeightLadder);
        go.Transform.SetParent(Transform, true);
        go.Transform.SetPositionAndRotation(WinchPosition, WinchRotation);
        var rb = go.GetComponent<Rigidbody>();
        if (rb.Exists()) rb.IsKinematic = true;
        allLadder.Add(go.Transform);
        ladderRoot = go.Transform;
        return go.Transform;
    }

    /// <summary>A rung of <paramref name="length"/> metres: its origin at the top, where its hinge is.</summary>
    public static GameObject DefaultSegment(float length)
    {
        var go = new GameObject("LadderRigged") { Layer = Layers.Pickup };
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 1f;
        rb.IsKinematic = true;
        rb.Drag = 0.5f;
        rb.AngularDrag = 1f;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.5f, length, 0.04f);
        // The origin is at the top, so the box is centred half a length below: for 0.45 m it is
        // centred at -0.225 and spans 0 to -0.45.
        box.Center = new Vector3(0f, -length / 2f, 0f);
        box.IsTrigger = true;
        var rung = new GameObject("Rung");
        rung.Transform.SetParent(go.Transform, false);
        rung.Transform.LocalPosition = new Vector3(0f, -length / 2f, 0f);
        rung.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Box(new Vector3(0.5f, length, 0.04f), "Ladder");
        rung.AddComponent<MeshRenderer>().SharedMaterial = paint.Value;
        var hinge = go.AddComponent<HingeJoint>();
        hinge.Anchor = Vector3.Zero;
        hinge.Axis = Vector3.UnitX;
        return go;
    }

    /// <summary>Pays the ladder out to its full length.</summary>
    public void ExtandRope()
    {
        isLadderReady = false;
        // With MaxLadders - 1 segments or more out there is nothing left to pay out, so the ladder
        // is ready at once.
        if (allLadder.Count < MaxLadders - 1) TargetSpeed = MaxSpeed;
        else isLadderReady = true;
    }

    /// <summary>Takes the ladder in down to its last segment.</summary>
    public void RetractRope()
    {
        isLadderReady = false;
        if (allLadder.Count > 1) TargetSpeed = -MaxSpeed;
        else isLadderReady = true;
    }

    public void StopRope()
    {
        isLadderReady = false;
        // The ladder does not halt at once: ladderSpeed eases down to zero over the next steps.
        TargetSpeed = 0f;
    }
}
