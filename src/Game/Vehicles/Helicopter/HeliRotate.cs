using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Vehicles.Helicopter;

/// <summary>Spins its object about its own x axis; a tail rotor.</summary>
public class HeliRotateX : Behaviour
{
    /// <summary>Degrees per second at rest, default 400.</summary>
    public float rotationSpeedInit = 400f;
    /// <summary>Degrees per second now, default 400.</summary>
    public float rotationSpeed = 400f;
    [NonSerialized] private Transform? thisTransform;

    protected virtual Vector3 Axis => Vector3.UnitX;
    protected virtual float SpeedPerInput => 200f;

    protected override void Start()
    {
        thisTransform = Transform;
        rotationSpeed = rotationSpeedInit;
    }

    protected override void Update() =>
        (thisTransform.Exists() ? thisTransform : Transform).Rotate(Axis * (rotationSpeed * GameTime.DeltaTime));

    /// <param name="one">input −1..1 on top of the rest speed</param>
    public void setSpeed(float one) => rotationSpeed = rotationSpeedInit + SpeedPerInput * one;

    public float getSpeed() => rotationSpeed;

    public void setSpeedAbs(float v) => rotationSpeed = v;
}

/// <summary>Spins its object about its own y axis; a main rotor.</summary>
public class HeliRotateY : HeliRotateX
{
    protected override Vector3 Axis => Vector3.UnitY;
}

/// <summary>Spins its object about its own z axis; reacts less to input than the other two.</summary>
public class HeliRotateZ : HeliRotateX
{
    protected override Vector3 Axis => Vector3.UnitZ;
    protected override float SpeedPerInput => 150f;
}

/// <summary>Spins a rotor or shadow model about <see cref="direction"/> (own axes).</summary>
public class RotationModel : Behaviour
{
    public Vector3 direction = new(0f, 1f, 0f);
    /// <summary>Degrees per second now; 1 until the first <see cref="setSpeed"/>.</summary>
    public float speed = 1f;
    /// <summary>Degrees per second that <see cref="setSpeed"/> adds to.</summary>
    public float initSpeed = 800f;
    [NonSerialized] private Transform? thisTransform;

    protected override void Start() => thisTransform = Transform;

    protected override void Update() =>
        (thisTransform.Exists() ? thisTransform : Transform).Rotate(direction, speed * GameTime.DeltaTime);

    public void setSpeed(float s) => speed = initSpeed + s;

    public void setSpeedAbs(float s) => speed = s;
}
