using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Player;

/// <summary>
/// Puts the player's car back on its wheels when it has lain on its side or roof for more than
/// <see cref="MaxFlippedTime"/> while the player drives: 2 m up, level at its heading, physics reset.
/// </summary>
public class FlipHelper : Behaviour
{
    /// <summary>Seconds the car may lie on its side or roof.</summary>
    public float MaxFlippedTime = 1.5f;

    /// <summary>Whether the player drives now (only then does the helper act). Wired by the car's owner.</summary>
    [NonSerialized] public Func<bool>? IsDriving;

    /// <summary>Stops the car's motion after the flip (the car component's physics reset). Wired by the car's owner.</summary>
    [NonSerialized] public Action? ResetPhysics;

    [NonSerialized] private float m_LastTimeUp;
    [NonSerialized] private Transform? thisTransform;

    protected override void Start()
    {
        thisTransform = Transform;
        m_LastTimeUp = GameTime.Time;
    }

    protected override void Update()
    {
        if (!thisTransform.Exists() || IsDriving == null || !IsDriving()) return;
        if (thisTransform.Up.Y > 0f)
        {
            m_LastTimeUp = GameTime.Time;
            return;
        }
        if (GameTime.Time <= m_LastTimeUp + MaxFlippedTime) return;
        thisTransform.Position += new System.Numerics.Vector3(0f, 2f, 0f);
        thisTransform.Rotation = Angles.Euler(0f, thisTransform.EulerAngles.Y, 0f);
        ResetPhysics?.Invoke();
    }
}
