using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Platform.Core;

namespace Veltrane.Game.Vehicles.Ai;

/// <summary>The distance meter of a scripted car: ground distance from the car to its goal.</summary>
public class AIMoveToPoint : Behaviour
{
    [NonSerialized] private Param2Point? myParam2Point;
    [NonSerialized] private Transform? aiGame;
    public float FORCE_BREAK = 0.5f;
    public float FORCE_TURN = 1f;

    protected override void Start()
    {
        myParam2Point = new Param2Point();
        aiGame = Transform;
    }

    /// <summary>Metres on the ground plane from the car to <paramref name="goal"/>.</summary>
    public float go(Vector3 goal)
    {
        // The referee may ask in the same first frame, before this component's own first run.
        myParam2Point ??= new Param2Point();
        if (!aiGame.Exists()) aiGame = Transform;
        myParam2Point.calculParam(aiGame.Position, goal, aiGame.EulerAngles.Y);
        return myParam2Point.distanceXZ;
    }

    public void Stop() { }
}
