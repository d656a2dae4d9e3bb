using Veltrane.Platform.Core;

namespace Veltrane.Game.Player;

/// <summary>Copies the Euler angles of another transform to its own every frame.</summary>
public class Rotatewh : Behaviour
{
    public Transform? wh;

    [NonSerialized] private Transform? thisT;

    protected override void Awake() => thisT = Transform;

    protected override void Update()
    {
        if (!wh.Exists() || !thisT.Exists()) return;
        thisT.EulerAngles = wh.EulerAngles;
    }
}
