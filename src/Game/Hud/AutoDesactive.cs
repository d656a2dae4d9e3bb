using Veltrane.Platform.Core;

namespace Veltrane.Game.Hud;

/// <summary>Hides its own object a while after it is asked to (the drift result popup).</summary>
public class AutoDesactive : Behaviour
{
    /// <summary>Cancels a pending hide, then hides the object after <paramref name="time"/> seconds of game time.</summary>
    public void SetAutoDesactivate(float time)
    {
        CancelInvoke();
        Invoke(nameof(Desactive), time);
    }

    public void Desactive() => GameObject.SetActive(false);
}
