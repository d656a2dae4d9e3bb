using Veltrane.Game.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Input;

namespace Veltrane.Game.Player.Controls;

/// <summary>Steering from the device's tilt (accelerometer, in g): <see cref="pitch"/> −1 to 1, full at 35°.</summary>
public class InputGyro : Behaviour
{
    /// <summary>Calibrated roll, degrees; taken while the car waits (<c>Step</c> 5).</summary>
    public float defaultRoll;
    /// <summary>Steering, −1 to 1.</summary>
    [NonSerialized] public float pitch;
    [NonSerialized] public float roll;
    [NonSerialized] private float pitchReal;
    [NonSerialized] private float rollReal;
    private float maxPitch = 35f;
    private float maxRoll = 20f;

    public void StartMe() { }

    public void UpdateMe() => UpdateFrom(Input.Acceleration);

    /// <summary>One reading of the accelerometer, in g.</summary>
    public void UpdateFrom(System.Numerics.Vector3 a)
    {
        pitchReal = a.X * 90f;
        float y = a.Y * 90f, z = a.Z * 90f;
        rollReal = -y;
        if (y < 0f && z > 0f) rollReal = y + 180f;
        else if (y > 0f && z > 0f) rollReal = y - 180f;
        if (Config.Step == GameStep.Ready) defaultRoll = rollReal;
        roll = Math.Clamp(Utils.Angle180(rollReal - defaultRoll), -maxRoll, maxRoll) / maxRoll;
        pitch = Math.Clamp(pitchReal, -maxPitch, maxPitch) / maxPitch;
    }

    public void ResetRoll() => defaultRoll = rollReal;
}
