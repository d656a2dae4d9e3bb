using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Vehicles.Ai;

/// <summary>
/// A boat that sails from <see cref="firstCheck"/> along the chain of checks (their own positions, not goal
/// points) and stops at the last. Every physics step it floats 2 m above the water found by rays on layer 4,
/// pitches with the slope of the water 70 m ahead, and eases its turn and speed. Its body suits kinematic moves.
/// </summary>
public class BoatMove : Behaviour
{
    private const float FloatHeight = 2f;
    private const float LookAhead = 70f;
    private const float RayHeight = 20f;
    private const float RayLength = 50f;
    /// <summary>Degrees off the heading at which the turn is full.</summary>
    private const float FullTurnAngle = 35f;

    [NonSerialized] private Vector3 vGoal;
    public AIChecks? firstCheck;
    [NonSerialized] private AIChecks? currentCheck;
    public bool isFinnish;
    [NonSerialized] private Param2Point myParam2Point = new();
    [NonSerialized] private Param2Point myParam2Point2 = new();
    [NonSerialized] private Transform? thisTransform;
    [NonSerialized] private Rigidbody? thisR;
    /// <summary>The bow wave, kept on the water 2 m ahead of the boat.</summary>
    public Transform? watterEffect;
    [NonSerialized] private Vector3 heigthwaterT, heigthwaterB;
    [NonSerialized] private bool foundWaterAhead, foundWaterBelow;
    [NonSerialized] private int layerMaskGun = LayerMasks.Water;
    [NonSerialized] private float currentSpeedMove, currentSpeedTurn;
    /// <summary>m/s at full speed.</summary>
    public float MAXSPEED = 1f;
    /// <summary>Degrees per second at full turn.</summary>
    public float MAXTURN = 5f;

    // The pose worked out during one step, committed once to the body.
    [NonSerialized] private Vector3 stepPosition;
    [NonSerialized] private float stepPitch, stepYaw, stepRoll, stepDt;

    /// <summary>The surface points last found 70 m ahead and under the boat.</summary>
    public (Vector3 ahead, Vector3 below) WaterPoints => (heigthwaterT, heigthwaterB);

    /// <summary>0..1 and −1..1: the eased speed and turn.</summary>
    public (float move, float turn) CurrentSpeed => (currentSpeedMove, currentSpeedTurn);

    protected override void Awake()
    {
        currentCheck = firstCheck;
        thisTransform = Transform;
        vGoal = firstCheck.Exists() ? firstCheck.Transform.Position : thisTransform.Position;
        thisR = GetComponent<Rigidbody>();
    }

    protected override void FixedUpdate()
    {
        if (isFinnish) return;
        var t = thisTransform.Exists() ? thisTransform : thisTransform = Transform;
        stepDt = GameTime.FixedDeltaTime;
        var euler = t.EulerAngles;
        stepPosition = t.Position;
        stepPitch = euler.X;
        stepYaw = euler.Y;
        stepRoll = euler.Z;
        float k = Math.Clamp(4f * stepDt, 0f, 1f);

        CheckHeight();
        // Until water has been seen both ahead and below, the targets are meaningless zeros: hold pitch and height.
        if (foundWaterAhead && foundWaterBelow)
        {
            myParam2Point2.calculParam(heigthwaterB, heigthwaterT, 0f);
            stepPitch = Angles.LerpAngle(stepPitch, myParam2Point2.angleXY, k);
        }
        if (foundWaterBelow)
            stepPosition.Y += (heigthwaterB.Y + FloatHeight - stepPosition.Y) * k;

        float d = moveGo(vGoal);

        if (currentCheck.Exists() && d < currentCheck.minDistanceOK)
        {
            if (currentCheck.nextId.Exists())
            {
                currentCheck = currentCheck.nextId;
                vGoal = currentCheck.Transform.Position;
            }
            else ForceFinnish();
        }
    }

    private void CheckHeight()
    {
        var t = thisTransform!;
        var down = -Vector3.UnitY;
        var above = stepPosition + Vector3.UnitY * RayHeight;
        if (Physics.Raycast(above + t.Forward * LookAhead, down, out var hit, RayLength, layerMaskGun))
        {
            heigthwaterT = hit.Point;
            foundWaterAhead = true;
        }
        if (!Physics.Raycast(above, down, out hit, RayLength, layerMaskGun)) return;
        heigthwaterB = hit.Point;
        foundWaterBelow = true;
        if (watterEffect.Exists())
        {
            watterEffect.Position = hit.Point + Vector3.UnitY * 0.2f + t.Forward * 2f;
            watterEffect.Rotation = Angles.FromToRotation(Vector3.UnitY, hit.Normal);
        }
    }

    /// <summary>Eases the turn and speed toward <paramref name="goal"/>, moves the body; metres left on the ground plane.</summary>
    private float moveGo(Vector3 goal)
    {
        float k = Math.Clamp(4f * stepDt, 0f, 1f);
        myParam2Point.calculParam(stepPosition, goal, stepYaw);
        float turn = Math.Clamp(myParam2Point.angleXZ / FullTurnAngle, -1f, 1f);
        currentSpeedTurn += (turn - currentSpeedTurn) * k;
        float yaw = stepYaw + currentSpeedTurn * stepDt * MAXTURN;
        currentSpeedMove += (1f - currentSpeedMove) * k;
        float rad = stepYaw * Angles.Deg2Rad;
        var position = stepPosition + new Vector3(MathF.Sin(rad), 0f, MathF.Cos(rad)) * (currentSpeedMove * stepDt * MAXSPEED);
        var rotation = Angles.Euler(stepPitch, yaw, stepRoll);
        if (thisR.Exists())
        {
            thisR.MovePosition(position);
            thisR.MoveRotation(rotation);
        }
        else thisTransform!.SetPositionAndRotation(position, rotation);
        return myParam2Point.distanceXZ;
    }

    /// <summary>Stops the boat for good; its engine sound drops to pitch 0.9.</summary>
    public void ForceFinnish()
    {
        if (isFinnish) return;
        isFinnish = true;
        var sound = GetComponent<AudioSource>();
        if (sound.Exists()) sound.Pitch = 0.9f;
    }
}
