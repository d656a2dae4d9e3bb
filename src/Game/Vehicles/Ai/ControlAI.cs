using Veltrane.Game.Core;
using Veltrane.Platform.Core;

namespace Veltrane.Game.Vehicles.Ai;

/// <summary>
/// Wakes the scripted cars of <see cref="allAI"/> when the player comes within each car's
/// <see cref="AIMain.waitBeginDist"/> (|dx| + |dz|), and removes a car 5 s after it falls behind the player
/// (more than 120° off the player's heading). A car with waitBeginDist 0 never wakes.
/// </summary>
public class ControlAI : Behaviour
{
    private const float BehindAngle = 120f;
    private const float RemoveDelay = 5f;

    public List<AIMain> allAI = new();
    [NonSerialized] private Transform? myPlayer;

    protected override void Start()
    {
        myPlayer = GameObject.Find(ObjectNames.Player)?.Transform;
        foreach (var ai in allAI)
            if (ai.Exists()) ai.GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (!myPlayer.Exists()) myPlayer = GameObject.Find(ObjectNames.Player)?.Transform;
        foreach (var ai in allAI)
        {
            if (!ai.Exists()) continue;
            var car = ai.GameObject;
            if (car.ActiveSelf)
            {
                // Asked again every frame while behind; the first request decides when it goes.
                if (ai.AnglePlayer > BehindAngle) Destroy(car, RemoveDelay);
            }
            else if (myPlayer.Exists() && ai.waitBeginDist > Utils.DistanceFast(myPlayer.Position, ai.Transform.Position))
            {
                car.SetActive(true);
            }
        }
    }
}
