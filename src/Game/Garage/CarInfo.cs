using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;

namespace Veltrane.Game.Garage;

/// <summary>What the garage knows of a car model: its key, name, ratings, paint and how it unlocks.</summary>
public class CarInfo : Behaviour
{
    /// <summary>Key of the car's stored preferences ("iap-" + ID, "color-" + ID + "-r" ...).</summary>
    public string ID = "";
    public new string Name = "";
    /// <summary>Acceleration, speed and handling ratings, percent.</summary>
    public float Acc100 = 50f;
    public float Speed100 = 50f;
    public float Hand100 = 50f;
    /// <summary>The body material; its colour is the car's paint.</summary>
    public Material? MainTexture;
    public Color defaultColor = new(1f, 1f, 1f, 1f);
    public bool canColor;
    /// <summary>Coins to unlock; 0 = free.</summary>
    public int StarToUnlock;
    public float Price;
    /// <summary>Unlocks by time after the first garage visit instead of by coins.</summary>
    public bool TimeToUnlock;
    public int TimeToUnlockDay = 1;
    public bool DateToUnlock;
    /// <summary>Wheel models FL, FR, RL, RR, turned by the garage.</summary>
    public Transform[] wheels = [];
}
