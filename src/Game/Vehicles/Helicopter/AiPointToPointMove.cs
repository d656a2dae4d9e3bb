using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Platform.Core;

namespace Veltrane.Game.Vehicles.Helicopter;

/// <summary>
/// Autopilot of the AI helicopter "AI": each <see cref="go"/> turns, climbs and flies it toward a point,
/// letting go of each input once the speed on that axis needs the remaining distance to stop.
/// </summary>
public class AiPointToPointMove : Behaviour
{
    [NonSerialized] private float distanceRotationForDcc, distanceTransForDcc, distanceAltitudeForDcc;
    /// <summary>Metres of height difference below which it does not climb.</summary>
    private const float minDistance = 2f;
    /// <summary>Degrees of heading error below which it does not turn.</summary>
    private const float minAngle = 2f;
    /// <summary>Degrees of heading error from which it holds the forward input as it is.</summary>
    public const float ForwardAngleLimit = 70f;
    [NonSerialized] private AiMove? aiMove;
    [NonSerialized] private AiPhysique? physiqueAi;
    [NonSerialized] private Transform? aiHeli;
    [NonSerialized] private Param2Point? myParam2Point;
    [NonSerialized] private int tmpSign;
    [NonSerialized] private bool warnedMissing;

    protected override void Start() => EnsureParts();

    private bool EnsureParts()
    {
        if (!aiHeli.Exists() || !aiHeli.GameObject.Exists())
        {
            aiHeli = GameObject.Find("AI")?.Transform;
            aiMove = aiHeli.Exists() ? aiHeli.GameObject.GetComponent<AiMove>() : null;
            physiqueAi = aiHeli.Exists() ? aiHeli.GameObject.GetComponent<AiPhysique>() : null;
        }
        myParam2Point ??= new Param2Point();
        return aiHeli.Exists() && aiMove.Exists() && physiqueAi.Exists();
    }

    /// <summary>One frame of steering toward <paramref name="goal"/>; returns the larger of the ground distance
    /// and the height difference still to go (metres); <see cref="float.MaxValue"/> while there is no "AI".</summary>
    public float go(Vector3 goal)
    {
        if (!EnsureParts())
        {
            // Never report arrival for a helicopter that is not there: a mission would skip its whole route.
            if (!warnedMissing) Log.Warning("AiPointToPointMove: no object \"AI\" with AiMove and AiPhysique");
            warnedMissing = true;
            return float.MaxValue;
        }
        var p = myParam2Point!;
        var ai = physiqueAi!;
        p.calculParam(aiHeli!.Position, goal, aiHeli.EulerAngles.Y);

        distanceRotationForDcc = ai.vitesseX * ai.vitesseX / (2f * ai.ATTENUATION_ROTATION);
        distanceTransForDcc = ai.vitesseZ * ai.vitesseZ / (2f * ai.ATTENUATION_TRANSLATION);
        distanceAltitudeForDcc = ai.vitesseY * ai.vitesseY / (2f * ai.ATTENUATION_ALTITUDE);

        float angle = MathF.Abs(p.angleXZ);
        if (distanceRotationForDcc < angle && angle >= minAngle)
        {
            tmpSign = p.angleXZ >= 0f ? 1 : -1;
            if (!(ai.forceX != 0f && MathF.Sign(ai.forceX) == tmpSign)) aiMove!.Tourner(tmpSign);
        }
        else if (distanceRotationForDcc >= angle && ai.forceX != 0f) aiMove!.Tourner(0f);

        float height = MathF.Abs(p.distanceY);
        if (distanceAltitudeForDcc < height && height >= minDistance)
        {
            tmpSign = p.distanceY >= 0f ? 1 : -1;
            if (!(ai.forceY != 0f && MathF.Sign(ai.forceY) == tmpSign)) aiMove!.Altitude(tmpSign);
        }
        else if (distanceAltitudeForDcc >= height && ai.forceY != 0f) aiMove!.Altitude(0f);

        if (angle < ForwardAngleLimit)
        {
            if (distanceTransForDcc < p.distanceXZ && ai.forceZ == 0f) aiMove!.Avancer(1f);
            else if (distanceTransForDcc >= p.distanceXZ && ai.forceZ != 0f) aiMove!.Avancer(0f);
        }
        return MathF.Max(p.distanceXZ, height);
    }
}
