using Veltrane.Game.Core;
using Veltrane.Game.Player.Controls;
using Veltrane.Platform.Core;

namespace Veltrane.Game.Missions.Scripted.Police;

/// <summary>The police equipment of a car: its light bars and siren, switched together; the brake button's
/// picture shows the state when it is forced.</summary>
public class GyroManage : Behaviour
{
    public Gyrophare? gyro1;
    public Gyrophare? gyro2;
    public Siren? audioSiren;
    [NonSerialized] public ManageGUI? myGui;
    public bool isActive;

    protected override void Awake() => myGui = GameObject.Find(ObjectNames.GuiControl)?.GetComponent<ManageGUI>();

    protected override void Start() => SetForceGyro(isActive);

    public void SetForceGyro(bool onoff)
    {
        if (myGui.Exists()) myGui.RefreshBreakTexture(!onoff);
        if (gyro1.Exists()) gyro1.SetActive(onoff);
        if (gyro2.Exists()) gyro2.SetActive(onoff);
        if (audioSiren.Exists())
        {
            if (onoff) audioSiren.Play();
            else audioSiren.Stop();
        }
        isActive = onoff;
    }

    /// <summary>Toggles the light bars and the siren; the new state.</summary>
    public bool SetGyro()
    {
        bool on = !isActive;
        if (gyro1.Exists()) gyro1.SetActive(on);
        if (gyro2.Exists()) gyro2.SetActive(on);
        if (audioSiren.Exists())
        {
            if (on) audioSiren.Play();
            else audioSiren.Stop();
        }
        isActive = on;
        return on;
    }
}
