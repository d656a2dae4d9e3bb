using Veltrane.Game.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Player;

/// <summary>
/// Puts the player's car back on its wheels when it has lain on its side or roof for more than
/// <see cref="MaxFlippedTime"/> while the player drives (<see cref="GameStep.Driving"/>): 2 m up, level at its
/// heading, and the physics reset of the player's <see cref="CarPhysics"/>.
/// </summary>
public class FlipHelper : Behaviour
{
    /// <summary>Seconds the car may lie on its side or roof; default 1.5.</summary>
    public float MaxFlippedTime = 1.5f;

    [NonSerialized] private float m_LastTimeUp;
    [NonSerialized] private Transform? thisTransform;

    protected override void Start()
    {
        thisTransform = Transform;
        m_LastTimeUp = GameTime.Time;
    }

    protected override void Update()
    {
        if (!thisTransform.Exists() || Config.Step != GameStep.Driving) return;
        if (thisTransform.Up.Y > 0f)
        {
            m_LastTimeUp = GameTime.Time;
            return;
        }
        if (GameTime.Time <= m_LastTimeUp + MaxFlippedTime) return;
        thisTransform.Position += new System.Numerics.Vector3(0f, 2f, 0f);
        thisTransform.Rotation = Angles.Euler(0f, thisTransform.EulerAngles.Y, 0f);
        // The player's car is this one; a car without the player root still stops itself.
        var car = Config.MyPlayer.Exists() ? Config.MyPlayer.carPhysics : null;
        if (!car.Exists()) car = GetComponent<CarPhysics>();
        car?.ResetPhysics();
    }
}
