/*
 * Drives three colour pairs of lens flares from one running phase, while SetActive switches the
 * flares and the component together; the phase is not reset there, so the pulse resumes where it
 * stood.
 */
using Veltrane.Platform.Core;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Missions.Scripted.Police;

/// <summary>A police light bar: red, white and blue flares pulsing at 15 rad/s a quarter period apart, red first.</summary>
public class Gyrophare : Behaviour
{
    public const float Rate = 15f;

    public LensFlare? blue, red, white, blue2, red2, white2;
    public float MaxBright = 6f;
    public bool isActive;
    [NonSerialized] public float time;

    private IEnumerable<LensFlare?> Flares => [blue, red, white, blue2, red2, white2];

    public void SetActive(bool yes)
    {
        isActive = yes;
        Enabled = yes;
        foreach (var f in Flares)
            if (f.Exists()) f.Enabled = yes;
    }

    protected override void Update() => Tick(GameTime.DeltaTime);

    public void Tick(float dt)
    {
        time += dt * Rate;
        // Half the maximum is the midpoint, so brightness swings between 0 and MaxBright. With 6
        // at phase 0, red is 3 and rising, white 6, blue 3 and falling.
        float m = MaxBright / 2f;
        float r = m * (1f + MathF.Sin(time));
        float w = m * (1f + MathF.Sin(time + MathF.PI / 2f));
        float b = m * (1f + MathF.Sin(time + MathF.PI));
        Set(red, r);
        Set(red2, r);
        Set(white, w);
        Set(white2, w);
        Set(blue, b);
        Set(blue2, b);
    }

    private static void Set(LensFlare? f, float brightness)
    {
        if (f.Exists()) f.Brightness = brightness;
    }
}
