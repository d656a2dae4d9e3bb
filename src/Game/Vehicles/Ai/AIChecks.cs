using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Platform.Core;

namespace Veltrane.Game.Vehicles.Ai;

/// <summary>
/// A check point of a scripted route. Its descendants (nested ones too) are the goal points a car may aim
/// for; <see cref="nextId"/> links the next check, empty on the last one.
/// </summary>
public class AIChecks : Behaviour
{
    public AIChecks? nextId;
    /// <summary>Metres on the ground plane: the pass radius.</summary>
    public float minDistanceOK = 20f;

    // Entry 0 is the check itself; the others are the goal points, depth first.
    [NonSerialized] private Transform[]? allPos;

    protected override void Awake() => allPos = GetComponentsInChildren<Transform>(true);

    /// <summary>
    /// The next goal point: mode 0 a random goal point, 1 the one nearest to <paramref name="from"/> on the ground
    /// plane (random on the last check), 2 either at random. A check without goal points gives its own position.
    /// </summary>
    public Vector3 getGoal(int mode, Vector3 from)
    {
        // A check that never woke (inactive at load) collects its points when first asked.
        var points = allPos ??= GetComponentsInChildren<Transform>(true);
        if (points.Length <= 1) return Transform.Position;
        if (mode == 2) mode = Utils.nbRandom(2);
        if (mode == 1 && nextId.Exists())
        {
            int best = 1;
            float bestDistance = float.MaxValue;
            for (int i = 1; i < points.Length; i++)
            {
                var p = points[i].Position;
                float dx = p.X - from.X, dz = p.Z - from.Z;
                float d = MathF.Sqrt(dx * dx + dz * dz);
                // Strictly nearer: a tie keeps the first in order.
                if (d < bestDistance) { bestDistance = d; best = i; }
            }
            return points[best].Position;
        }
        return points[1 + Utils.nbRandom(points.Length - 1)].Position;
    }
}
